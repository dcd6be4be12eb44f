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

    internal void DisplayFailed(string id, MediationErrorInfo error, MediationAdInfo info) => OnAdDisplayFailedEvent?.Invoke(id, error, info);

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
/// The local stand-in of the ad-mediation SDK: one test network that serves every unit id. It
/// answers as the phone SDK does, later and through its events: the initialised event and every
/// load answer arrive at the main thread's next queue run. It cannot put a full-screen test ad on
/// screen yet: a show is answered with a display failure.
/// </summary>
public static class LocalMediationSdk
{
    public const string TestNetworkName = "LocalTestNetwork";

    private static readonly HashSet<string> readyInterstitials = [];
    private static readonly HashSet<string> readyRewarded = [];
    private static readonly HashSet<string> shownBanners = [];

    public static MediationFormatEvents Interstitial { get; } = new();

    public static MediationFormatEvents Rewarded { get; } = new();

    public static MediationFormatEvents Banner { get; } = new();

    public static event Action? OnSdkInitializedEvent;

    public static string SdkKey { get; private set; } = string.Empty;

    public static string UserId { get; private set; } = string.Empty;

    public static bool IsInitialized { get; private set; }

    /// <summary>Whether the stand-in ever reports that it is initialised (tests hold it back).</summary>
    public static bool ReportsInitialized { get; set; } = true;

    /// <summary>Unit ids whose loads fail (tests).</summary>
    public static HashSet<string> FailingUnits { get; } = [];

    /// <summary>Every SDK load call, by unit id, in call order (tests).</summary>
    public static List<string> LoadCalls { get; } = [];

    private static bool verbose;

    public static void SetSdkKey(string? sdkKey) => SdkKey = sdkKey ?? string.Empty;

    public static void SetUserId(string? userId) => UserId = userId ?? string.Empty;

    public static void SetVerboseLogging(bool enabled) => verbose = enabled;

    public static bool IsVerboseLoggingEnabled() => verbose;

    public static void InitializeSdk()
    {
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

    public static bool IsInterstitialReady(string adUnitId) => readyInterstitials.Contains(adUnitId);

    public static bool IsRewardedAdReady(string adUnitId) => readyRewarded.Contains(adUnitId);

    public static void ShowInterstitial(string adUnitId) => Show(adUnitId, readyInterstitials, Interstitial);

    public static void ShowRewardedAd(string adUnitId) => Show(adUnitId, readyRewarded, Rewarded);

    /// <summary>Creates the banner; the test network answers it as loaded.</summary>
    public static void CreateBanner(string adUnitId, bool bottom)
    {
        Trace("create banner " + adUnitId + (bottom ? " at the bottom" : " at the top"));
        LoadCalls.Add(adUnitId);
        QoTaskUtils.ExecuteInMainThread(() => Banner.Loaded(adUnitId, new MediationAdInfo(adUnitId, TestNetworkName)));
    }

    public static void SetBannerBackgroundColor(string adUnitId, Color color)
    {
    }

    public static void ShowBanner(string adUnitId) => shownBanners.Add(adUnitId);

    public static void HideBanner(string adUnitId) => shownBanners.Remove(adUnitId);

    public static bool IsBannerShown(string adUnitId) => shownBanners.Contains(adUnitId);

    public static void ShowMediationDebugger() => Log.Info("[LocalMediationSdk] one test network, serving every unit; SDK key " + (SdkKey.Length > 0 ? "set" : "empty"));

    /// <summary>Back to a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        Interstitial.Clear();
        Rewarded.Clear();
        Banner.Clear();
        OnSdkInitializedEvent = null;
        SdkKey = string.Empty;
        UserId = string.Empty;
        IsInitialized = false;
        ReportsInitialized = true;
        verbose = false;
        readyInterstitials.Clear();
        readyRewarded.Clear();
        shownBanners.Clear();
        FailingUnits.Clear();
        LoadCalls.Clear();
    }

    private static void Load(string adUnitId, HashSet<string> ready, MediationFormatEvents events)
    {
        Trace("load " + adUnitId);
        LoadCalls.Add(adUnitId);
        var fails = FailingUnits.Contains(adUnitId);
        QoTaskUtils.ExecuteInMainThread(() =>
        {
            if (fails)
            {
                events.LoadFailed(adUnitId, new MediationErrorInfo("no fill"));
                return;
            }
            ready.Add(adUnitId);
            events.Loaded(adUnitId, new MediationAdInfo(adUnitId, TestNetworkName));
        });
    }

    private static void Show(string adUnitId, HashSet<string> ready, MediationFormatEvents events)
    {
        ready.Remove(adUnitId);
        QoTaskUtils.ExecuteInMainThread(() =>
            events.DisplayFailed(adUnitId, new MediationErrorInfo("the test network cannot show full-screen ads yet"), new MediationAdInfo(adUnitId, TestNetworkName)));
    }

    private static void Trace(string message)
    {
        if (verbose)
        {
            Log.Info("[LocalMediationSdk] " + message);
        }
    }
}
