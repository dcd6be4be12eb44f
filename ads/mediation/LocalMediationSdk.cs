using System.Collections.Concurrent;
using Engine;
using QoBase.Utils;

namespace SDKHandlers.AdMediationSDK;

/// <summary>What an ad event says about the ad: its unit and the network that served it.</summary>
public sealed class MediationAdInfo
{
    public MediationAdInfo(string adUnitId, string networkName)
    {
        AdUnitIdentifier = adUnitId;
        NetworkName = networkName;
    }

    public string AdUnitIdentifier { get; }

    public string NetworkName { get; }
}

public sealed class MediationErrorInfo
{
    public MediationErrorInfo(string message)
    {
        Message = message;
    }

    public string Message { get; }
}

public sealed class MediationReward
{
    public string Label { get; init; } = "reward";

    public int Amount { get; init; } = 1;
}

/// <summary>The events of one ad format; each carries the unit id first.</summary>
public sealed class MediationFormatEvents
{
    public event Action<string, MediationAdInfo>? OnAdLoadedEvent;

    public event Action<string, MediationErrorInfo>? OnAdLoadFailedEvent;

    public event Action<string, MediationAdInfo>? OnAdClickedEvent;

    public event Action<string, MediationAdInfo>? OnAdDisplayedEvent;

    public event Action<string, MediationAdInfo>? OnAdHiddenEvent;

    public event Action<string, MediationErrorInfo, MediationAdInfo>? OnAdDisplayFailedEvent;

    public event Action<string, MediationReward, MediationAdInfo>? OnAdReceivedRewardEvent;

    public event Action<string, MediationAdInfo>? OnAdRevenuePaidEvent;

    /// <summary>How many handlers listen, over all events (tests).</summary>
    internal int ListenerCount =>
        Count(OnAdLoadedEvent) + Count(OnAdLoadFailedEvent) + Count(OnAdClickedEvent) + Count(OnAdDisplayedEvent) +
        Count(OnAdHiddenEvent) + Count(OnAdDisplayFailedEvent) + Count(OnAdReceivedRewardEvent) + Count(OnAdRevenuePaidEvent);

    internal void Loaded(string id, MediationAdInfo info) => OnAdLoadedEvent?.Invoke(id, info);

    internal void LoadFailed(string id, MediationErrorInfo error) => OnAdLoadFailedEvent?.Invoke(id, error);

    internal void Clicked(string id, MediationAdInfo info) => OnAdClickedEvent?.Invoke(id, info);

    internal void Displayed(string id, MediationAdInfo info) => OnAdDisplayedEvent?.Invoke(id, info);

    internal void Hidden(string id, MediationAdInfo info) => OnAdHiddenEvent?.Invoke(id, info);

    internal void DisplayFailed(string id, MediationErrorInfo error, MediationAdInfo info) => OnAdDisplayFailedEvent?.Invoke(id, error, info);

    internal void Rewarded(string id, MediationReward reward, MediationAdInfo info) => OnAdReceivedRewardEvent?.Invoke(id, reward, info);

    internal void RevenuePaid(string id, MediationAdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);

    internal void Clear()
    {
        OnAdLoadedEvent = null;
        OnAdLoadFailedEvent = null;
        OnAdClickedEvent = null;
        OnAdDisplayedEvent = null;
        OnAdHiddenEvent = null;
        OnAdDisplayFailedEvent = null;
        OnAdReceivedRewardEvent = null;
        OnAdRevenuePaidEvent = null;
    }

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}

/// <summary>
/// How the local test network behaves: its fill, its delays and the faults it can fake. A
/// developer sets them in "local_ad_network.json" in the data folder, read when the network starts.
/// </summary>
public sealed class LocalAdNetworkSettings
{
    public const string FileName = "local_ad_network.json";

    /// <summary>Share of loads that fill, 0 to 1; the rest fail with "no fill".</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Real seconds from a load call to its answer.</summary>
    public float LoadDelaySeconds { get; set; } = 1.0f;

    /// <summary>The next this many loads fail, whatever the fill rate.</summary>
    public int FailNextLoads { get; set; }

    /// <summary>Loads are never answered.</summary>
    public bool NeverAnswer { get; set; }

    /// <summary>Every load answer is sent twice.</summary>
    public bool AnswerTwice { get; set; }

    /// <summary>Real seconds a rewarded test ad must be watched to earn its reward.</summary>
    public int RewardSeconds { get; set; } = 5;

    /// <summary>Real seconds before an interstitial test ad may be closed.</summary>
    public int InterstitialCloseSeconds { get; set; } = 2;

    /// <summary>Height of the banner strip in canvas units.</summary>
    public float BannerHeight { get; set; } = 150f;

    /// <summary>The developer's settings file; null when there is none, the defaults when it does not read.</summary>
    public static LocalAdNetworkSettings? Load()
    {
        var path = Path.Combine(Storage.PersistentDataPath, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            var read = System.Text.Json.JsonSerializer.Deserialize<LocalAdNetworkSettings>(File.ReadAllText(path), new System.Text.Json.JsonSerializerOptions { PropertyNameCaseInsensitive = true });
            if (read != null)
            {
                read.FillRate = Math.Clamp(read.FillRate, 0.0, 1.0);
                read.LoadDelaySeconds = Math.Max(0f, read.LoadDelaySeconds);
                return read;
            }
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Log.Warning("[LocalMediationSdk] " + FileName + " does not read, the defaults hold: " + e.Message);
        }
        return new LocalAdNetworkSettings();
    }
}

/// <summary>
/// The local stand-in of the ad-mediation SDK: one test network that serves every unit id. It
/// answers as the phone SDK does: later, and from its own worker thread, so the wrapper must move
/// every event to the main thread. Its full-screen ads and banners are drawn in the window,
/// unmistakably as test material.
/// </summary>
public static class LocalMediationSdk
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(LocalMediationSdk), ResetForTests);

    public const string TestNetworkName = "LocalTestNetwork";

    private static readonly object Gate = new();
    private static readonly HashSet<string> readyInterstitials = [];
    private static readonly HashSet<string> readyRewarded = [];
    private static readonly Dictionary<string, LocalTestBannerView> banners = [];
    private static readonly List<(double Due, Action Deliver)> scheduled = [];
    private static readonly Random random = new();
    private static BlockingCollection<Action>? workQueue;
    private static Thread? worker;
    private static int generation;
    private static int inFlight;
    private static bool verbose;
    private static bool settingsRead;

    public static MediationFormatEvents Interstitial { get; } = new();

    public static MediationFormatEvents Rewarded { get; } = new();

    public static MediationFormatEvents Banner { get; } = new();

    public static event Action? OnSdkInitializedEvent;

    public static LocalAdNetworkSettings Settings { get; private set; } = new();

    public static string SdkKey { get; private set; } = string.Empty;

    public static string UserId { get; private set; } = string.Empty;

    public static bool IsInitialized { get; private set; }

    /// <summary>Whether the stand-in ever reports that it is initialised (tests hold it back).</summary>
    public static bool ReportsInitialized { get; set; } = true;

    /// <summary>Unit ids whose loads fail.</summary>
    public static HashSet<string> FailingUnits { get; } = [];

    /// <summary>Every SDK load call, by unit id, in call order.</summary>
    public static List<string> LoadCalls { get; } = [];

    /// <summary>The full-screen test ad on screen, if any.</summary>
    public static LocalTestAdView? CurrentAd { get; internal set; }

    /// <summary>The thread the events come from.</summary>
    public static int WorkerThreadId => worker?.ManagedThreadId ?? 0;

    /// <summary>Whether every event handed to the worker thread has been sent.</summary>
    public static bool WorkerIdle => Volatile.Read(ref inFlight) == 0;

    public static void SetSdkKey(string? sdkKey) => SdkKey = sdkKey ?? string.Empty;

    public static void SetUserId(string? userId) => UserId = userId ?? string.Empty;

    public static void SetVerboseLogging(bool enabled) => verbose = enabled;

    public static bool IsVerboseLoggingEnabled() => verbose;

    public static void InitializeSdk()
    {
        if (!settingsRead)
        {
            settingsRead = true;
            Settings = LocalAdNetworkSettings.Load() ?? Settings;
        }
        if (!ReportsInitialized)
        {
            return;
        }
        QoTaskUtils.ExecuteInMainThread(() =>
        {
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke();
        });
    }

    public static void LoadInterstitial(string adUnitId) => Load(adUnitId, readyInterstitials, Interstitial);

    public static void LoadRewardedAd(string adUnitId) => Load(adUnitId, readyRewarded, Rewarded);

    public static bool IsInterstitialReady(string adUnitId) => IsReady(readyInterstitials, adUnitId);

    public static bool IsRewardedAdReady(string adUnitId) => IsReady(readyRewarded, adUnitId);

    public static void ShowInterstitial(string adUnitId) => Show(adUnitId, readyInterstitials, Interstitial, false);

    public static void ShowRewardedAd(string adUnitId) => Show(adUnitId, readyRewarded, Rewarded, true);

    /// <summary>Creates the banner strip (hidden until shown); the test network answers it as loaded.</summary>
    public static void CreateBanner(string adUnitId, bool bottom)
    {
        Trace("create banner " + adUnitId + (bottom ? " at the bottom" : " at the top"));
        lock (Gate)
        {
            LoadCalls.Add(adUnitId);
        }
        if (!banners.TryGetValue(adUnitId, out var view) || !EngineObject.IsAlive(view))
        {
            banners[adUnitId] = LocalTestBannerView.Create(adUnitId, bottom, Settings.BannerHeight);
        }
        var gen = generation;
        Schedule(Settings.LoadDelaySeconds, () => Deliver(gen, () => Banner.Loaded(adUnitId, new MediationAdInfo(adUnitId, TestNetworkName))));
    }

    public static void SetBannerBackgroundColor(string adUnitId, Color color)
    {
    }

    public static void ShowBanner(string adUnitId)
    {
        if (banners.TryGetValue(adUnitId, out var view) && EngineObject.IsAlive(view))
        {
            view.sceneObject.SetActive(true);
        }
    }

    public static void HideBanner(string adUnitId)
    {
        if (banners.TryGetValue(adUnitId, out var view) && EngineObject.IsAlive(view))
        {
            view.sceneObject.SetActive(false);
        }
    }

    public static bool IsBannerShown(string adUnitId) =>
        banners.TryGetValue(adUnitId, out var view) && EngineObject.IsAlive(view) && view.sceneObject.activeSelf;

    public static void ShowMediationDebugger() =>
        Log.Info("[LocalMediationSdk] one test network serving every unit; SDK key " + (SdkKey.Length > 0 ? "set" : "empty") +
                 "; fill " + Settings.FillRate.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) +
                 ", load delay " + Settings.LoadDelaySeconds.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s");

    /// <summary>
    /// The back key while a full-screen test ad is up: it closes the ad once it may be closed, and is
    /// taken either way, as the phone's ad screen keeps it from the game. False when no ad is up.
    /// </summary>
    public static bool TakeBackKey()
    {
        // A reset engine forgets its objects without destroying them: the ad must be in the scene.
        var ad = CurrentAd;
        if (ad == null || !EngineObject.IsAlive(ad) || !EngineObject.FindObjectsOfType<LocalTestAdView>().Contains(ad))
        {
            return false;
        }
        ad.Close();
        return true;
    }

    /// <summary>Runs the answers that are due; the network's own frame step.</summary>
    internal static void Tick()
    {
        List<Action>? due = null;
        lock (Gate)
        {
            for (var i = 0; i < scheduled.Count; i++)
            {
                if (scheduled[i].Due <= Time.realtimeAsDouble)
                {
                    (due ??= []).Add(scheduled[i].Deliver);
                    scheduled.RemoveAt(i);
                    i--;
                }
            }
        }
        if (due != null)
        {
            foreach (var action in due)
            {
                action();
            }
        }
    }

    /// <summary>Sends the close of a full-screen test ad: its reward first when it was earned, then hidden.</summary>
    internal static void AdClosed(LocalTestAdView view)
    {
        if (CurrentAd == view)
        {
            CurrentAd = null;
        }
        var gen = generation;
        var events = view.Rewarded ? Rewarded : Interstitial;
        var info = new MediationAdInfo(view.UnitId, TestNetworkName);
        Deliver(gen, () => events.Hidden(view.UnitId, info));
    }

    internal static void RewardEarned(LocalTestAdView view)
    {
        var gen = generation;
        var info = new MediationAdInfo(view.UnitId, TestNetworkName);
        Deliver(gen, () => Rewarded.Rewarded(view.UnitId, new MediationReward(), info));
    }

    internal static void AdClicked(LocalTestAdView view)
    {
        var gen = generation;
        var events = view.Rewarded ? Rewarded : Interstitial;
        var info = new MediationAdInfo(view.UnitId, TestNetworkName);
        Deliver(gen, () => events.Clicked(view.UnitId, info));
    }

    /// <summary>Back to a fresh process (tests): handlers, answers in flight and settings are forgotten.</summary>
    internal static void ResetForTests()
    {
        Interlocked.Increment(ref generation);
        Interstitial.Clear();
        Rewarded.Clear();
        Banner.Clear();
        OnSdkInitializedEvent = null;
        SdkKey = string.Empty;
        UserId = string.Empty;
        IsInitialized = false;
        ReportsInitialized = true;
        verbose = false;
        Settings = new LocalAdNetworkSettings();
        settingsRead = false;
        lock (Gate)
        {
            readyInterstitials.Clear();
            readyRewarded.Clear();
            scheduled.Clear();
            LoadCalls.Clear();
        }
        foreach (var view in banners.Values)
        {
            if (EngineObject.IsAlive(view))
            {
                EngineObject.Destroy(view.sceneObject);
            }
        }
        banners.Clear();
        if (CurrentAd != null && EngineObject.IsAlive(CurrentAd))
        {
            EngineObject.Destroy(CurrentAd.sceneObject);
        }
        CurrentAd = null;
        FailingUnits.Clear();
        LocalTestNetworkTicker.Forget();
    }

    private static bool IsReady(HashSet<string> ready, string adUnitId)
    {
        lock (Gate)
        {
            return ready.Contains(adUnitId);
        }
    }

    private static void Load(string adUnitId, HashSet<string> ready, MediationFormatEvents events)
    {
        Trace("load " + adUnitId);
        bool fails;
        lock (Gate)
        {
            LoadCalls.Add(adUnitId);
        }
        if (Settings.NeverAnswer)
        {
            return;
        }
        if (Settings.FailNextLoads > 0)
        {
            Settings.FailNextLoads--;
            fails = true;
        }
        else
        {
            fails = FailingUnits.Contains(adUnitId) || random.NextDouble() >= Settings.FillRate;
        }
        var answers = Settings.AnswerTwice ? 2 : 1;
        var gen = generation;
        Schedule(Settings.LoadDelaySeconds, () =>
        {
            for (var i = 0; i < answers; i++)
            {
                Deliver(gen, () =>
                {
                    if (fails)
                    {
                        events.LoadFailed(adUnitId, new MediationErrorInfo("no fill"));
                        return;
                    }
                    lock (Gate)
                    {
                        ready.Add(adUnitId);
                    }
                    events.Loaded(adUnitId, new MediationAdInfo(adUnitId, TestNetworkName));
                });
            }
        });
    }

    private static void Show(string adUnitId, HashSet<string> ready, MediationFormatEvents events, bool rewarded)
    {
        bool wasReady;
        lock (Gate)
        {
            wasReady = ready.Remove(adUnitId);
        }
        var gen = generation;
        var info = new MediationAdInfo(adUnitId, TestNetworkName);
        if (!wasReady || (CurrentAd != null && EngineObject.IsAlive(CurrentAd)))
        {
            Deliver(gen, () => events.DisplayFailed(adUnitId, new MediationErrorInfo(wasReady ? "another test ad is on screen" : "not loaded"), info));
            return;
        }
        CurrentAd = LocalTestAdView.Create(adUnitId, rewarded, rewarded ? Settings.RewardSeconds : Settings.InterstitialCloseSeconds);
        Deliver(gen, () =>
        {
            events.Displayed(adUnitId, info);
            events.RevenuePaid(adUnitId, info);
        });
    }

    private static void Schedule(float delaySeconds, Action deliver)
    {
        LocalTestNetworkTicker.Ensure();
        lock (Gate)
        {
            scheduled.Add((Time.realtimeAsDouble + Math.Max(0f, delaySeconds), deliver));
        }
    }

    // Events come from the network's own thread, one after another, as the phone SDK sends them.
    private static void Deliver(int gen, Action raise)
    {
        EnsureWorker();
        Interlocked.Increment(ref inFlight);
        workQueue!.Add(() =>
        {
            try
            {
                if (gen == Volatile.Read(ref generation))
                {
                    raise();
                }
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        });
    }

    private static void EnsureWorker()
    {
        if (worker != null)
        {
            return;
        }
        lock (Gate)
        {
            if (worker != null)
            {
                return;
            }
            var queue = new BlockingCollection<Action>();
            workQueue = queue;
            worker = new Thread(() =>
            {
                foreach (var action in queue.GetConsumingEnumerable())
                {
                    try
                    {
                        action();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
            })
            {
                IsBackground = true,
                Name = "LocalMediationSdk",
            };
            worker.Start();
        }
    }

    private static void Trace(string message)
    {
        if (verbose)
        {
            Log.Info("[LocalMediationSdk] " + message);
        }
    }
}

/// <summary>The test network's frame step: hands out the answers whose delay has run out (real time).</summary>
public sealed class LocalTestNetworkTicker : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(LocalTestNetworkTicker), Forget);

    private static LocalTestNetworkTicker? instance;

    internal static void Ensure()
    {
        // A reset engine forgets its objects without destroying them: look for it in the scene too.
        if (IsAlive(instance) && SceneObject.Find("LocalMediationSdk") == instance.sceneObject)
        {
            return;
        }
        var go = new SceneObject("LocalMediationSdk");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<LocalTestNetworkTicker>();
    }

    internal static void Forget() => instance = null;

    protected override void Update() => LocalMediationSdk.Tick();
}
