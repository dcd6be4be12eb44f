using System.Collections;
using Configs;
using Engine;
using QoBase.Adapters;
using QoBase.Utils;
using SDKHandlers.AdMediationSDK;

namespace SDKHandlers;

/// <summary>
/// The ad adapter over the mediation SDK: one unit per unit id, reloaded by a one-second timer once
/// the SDK is up, one full-screen show at a time. SDK events may arrive on any thread; the units
/// move their work to the main thread.
/// </summary>
public sealed class AdMediationSDKHandler : SingletonNeedInit<AdMediationSDKHandler>, IAdAdapter
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(AdMediationSDKHandler), ResetForTests);

    public const long MaxBusyTime = 600;

    private static readonly Dictionary<string, QoAdUnit> qoAdUnitDictionary = [];

    private Action<bool>? _initCallback;
    private bool _showing;
    private double _showingSince;
    private QoAdUnit? _showingUnit;

    private AdMediationSDKHandler()
    {
    }

    /// <summary>
    /// A full-screen show is in progress. An SDK that never reports the end of a show would refuse
    /// every later one until restart, so the show expires after <see cref="MaxBusyTime"/> seconds of
    /// real time (a monotonic clock, unmoved by a changed wall clock).
    /// </summary>
    public bool Showing
    {
        get
        {
            ExpireShowing();
            return _showing;
        }
    }

    public long ShowingBegin { get; private set; }

    public QoAdIntegrator Integrator => QoAdIntegrator.AdMediation;

    /// <summary>The auto-load timer, once the SDK is up.</summary>
    internal QoTaskTimers.Timer? AutoLoadTimerHandle { get; private set; }

    public override void DoInit(Action<bool> callbackResult)
    {
        Subscribe(LocalMediationSdk.Interstitial, true, false);
        Subscribe(LocalMediationSdk.Rewarded, true, true);
        Subscribe(LocalMediationSdk.Banner, false, false);
        LocalMediationSdk.SetSdkKey(SDKConfig.GetStringByTarget(SDKConfigKey.AdMediation_SdkKey, null, StoreTargetEnum.None, ""));
        LocalMediationSdk.SetUserId(QoAppBaseInfo.Did);
        _initCallback = callbackResult;
        LocalMediationSdk.OnSdkInitializedEvent += OnSdkInitialized;
        LocalMediationSdk.SetVerboseLogging(QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.ADLog));
        LocalMediationSdk.InitializeSdk();
    }

    public bool AdReady(AdUnitConfigKey adKey)
    {
        if (QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.AdReadyFalse))
        {
            return false;
        }
        return UnitOrNull(adKey)?.IsReady() ?? false;
    }

    public void AdShow(AdUnitConfigKey adKey, Action<AdResultActionParam>? willShowCallBack, Action<AdResultActionParam>? resultCallBack)
    {
        var row = GetAdUnitConfigofIntegrator(adKey);
        if (string.IsNullOrEmpty(AdUnitConfigHelper.GetUnitNetWorkID(row)))
        {
            LogInfo(adKey + " adUnitKeyEmpty UnitNetWorkID");
            QoTaskUtils.SafeInvoke(resultCallBack, new AdResultActionParam());
            return;
        }
        if (row!.AdType == QoAdType.b)
        {
            Log.Warning(adKey + " is a Banner Ad, Please use ShowAdBanner");
            QoTaskUtils.SafeInvoke(resultCallBack, new AdResultActionParam());
            return;
        }
        if (Showing)
        {
            LogInfo("An Ad is Showing");
            QoTaskUtils.SafeInvoke(resultCallBack, new AdResultActionParam());
            return;
        }
        var unit = GetAdUnit(adKey);
        if (unit == null)
        {
            QoTaskUtils.SafeInvoke(resultCallBack, new AdResultActionParam());
            return;
        }
        _showing = true;
        _showingSince = Time.realtimeAsDouble;
        _showingUnit = unit;
        ShowingBegin = QoTimeUtils.GetDateTimeUtcNowSec();
        // The auto-load timer runs on game time, which stands still while the ad pauses the game.
        QoTaskUtils.TaskStartCoroutine(WatchShow(unit));
        unit.Show(
            record => QoTaskUtils.SafeInvoke(willShowCallBack, record),
            record =>
            {
                if (_showingUnit == unit)
                {
                    _showing = false;
                    _showingUnit = null;
                }
                QoTaskUtils.SafeInvoke(resultCallBack, record);
            });
    }

    public void AdShowBanner(AdUnitConfigKey adKey) => BannerCall(adKey, u => u.ShowBanner());

    public void AdHideBanner(AdUnitConfigKey adKey) => BannerCall(adKey, u => u.HideBanner());

    public Rect AdGetBannerLayout(AdUnitConfigKey adKey) => throw new NotImplementedException("banner layout is decided by the row's position");

    public QoAdPosition AdGetBannerPosition(AdUnitConfigKey adKey) => throw new NotImplementedException("banner position is decided by the row's position");

    public void AdLoad(AdUnitConfigKey adKey) => UnitOrNull(adKey)?.Load(true);

    public void ShowDebugger() => LocalMediationSdk.ShowMediationDebugger();

    /// <summary>The unit of a key, made on first need; null for a key without a unit id or kind.</summary>
    public QoAdUnit? GetAdUnit(AdUnitConfigKey adKey)
    {
        var row = GetAdUnitConfigofIntegrator(adKey);
        var id = AdUnitConfigHelper.GetUnitNetWorkID(row);
        if (row == null || string.IsNullOrEmpty(id))
        {
            return null;
        }
        if (!qoAdUnitDictionary.TryGetValue(id, out var unit))
        {
            unit = NewUnit(row);
            if (unit == null)
            {
                return null;
            }
            qoAdUnitDictionary[id] = unit;
        }
        return unit;
    }

    public QoAdUnit? GetAdUnit(string adKey) => GetAdUnit(QoTypeUtils.EnumParse<AdUnitConfigKey>(adKey));

    public static QoAdUnit? GetAdUnitByNetworkID(string unitId) => qoAdUnitDictionary.GetValueOrDefault(unitId);

    public static AdUnitConfig? GetAdUnitConfigofIntegrator(AdUnitConfigKey adKey) => AdUnitConfig.GetItem(adKey, nameof(QoAdIntegrator.AdMediation));

    /// <summary>Every second: loads each auto-loaded full-screen unit that needs an ad.</summary>
    public void AutoLoadTimer()
    {
        ExpireShowing();
        foreach (var row in AdUnitConfig.All)
        {
            if (row.SubKey != nameof(QoAdIntegrator.AdMediation) || !row.AutoLoad || row.AdType == QoAdType.b ||
                string.IsNullOrEmpty(AdUnitConfigHelper.GetUnitNetWorkID(row)))
            {
                continue;
            }
            GetAdUnit(row.Key)?.Load(false);
        }
    }

    /// <summary>Back to a fresh process: no instance, no units, a fresh SDK (tests).</summary>
    internal static void ResetForTests()
    {
        if (Initialized || Initializing)
        {
            GetInstance().AutoLoadTimerHandle?.Stop();
        }
        qoAdUnitDictionary.Clear();
        LocalMediationSdk.ResetForTests();
        ResetInitForTests();
    }

    private IEnumerator WatchShow(QoAdUnit unit)
    {
        yield return new WaitForRealSeconds(MaxBusyTime);
        while (_showing && _showingUnit == unit)
        {
            ExpireShowing();
            yield return null;
        }
    }

    // The unit of an expired show is answered and reset, so it can load again and its caller hears the end.
    private void ExpireShowing()
    {
        if (!_showing || Time.realtimeAsDouble - _showingSince < MaxBusyTime)
        {
            return;
        }
        Log.Warning("Ad a full-screen show gave no answer for " + MaxBusyTime + " s; it counts as ended");
        var unit = _showingUnit;
        _showing = false;
        _showingUnit = null;
        if (unit != null)
        {
            unit.ResultCallBack();
            unit.Reset();
        }
    }

    private static QoAdUnit? NewUnit(AdUnitConfig row)
    {
        QoAdUnit? unit = row.AdType switch
        {
            QoAdType.r => new QoRewardAdUnit(),
            QoAdType.s => new QoInterstitialAdUnit(),
            QoAdType.b => new QoBannerAdUnit(),
            _ => null,
        };
        if (unit != null)
        {
            unit.AdUnitConfig = row;
        }
        return unit;
    }

    private QoAdUnit? UnitOrNull(AdUnitConfigKey adKey)
    {
        var unit = GetAdUnit(adKey);
        if (unit == null)
        {
            LogInfo(adKey + " adUnitKeyEmpty UnitNetWorkID");
        }
        return unit;
    }

    private void BannerCall(AdUnitConfigKey adKey, Action<QoAdUnit> call)
    {
        var row = GetAdUnitConfigofIntegrator(adKey);
        if (string.IsNullOrEmpty(AdUnitConfigHelper.GetUnitNetWorkID(row)))
        {
            LogInfo(adKey + " adUnitKeyEmpty UnitNetWorkID");
            return;
        }
        if (row!.AdType != QoAdType.b)
        {
            Log.Warning(adKey + " is Not a Banner Ad");
            return;
        }
        if (GetAdUnit(adKey) is { } unit)
        {
            call(unit);
        }
    }

    private void OnSdkInitialized()
    {
        Log.Info("Ad mediation SDK initialized");
        var callback = _initCallback;
        _initCallback = null;
        if (callback == null)
        {
            return;
        }
        callback(true);
        AutoLoadTimerHandle = QoTaskUtils.WaitForSeconds(1f, AutoLoadTimer, 0);
        QoBase.Ad.QoAdService.Instance.ReapplyBanners();
    }

    private static void Subscribe(MediationFormatEvents events, bool fullScreen, bool rewarded)
    {
        events.OnAdLoadedEvent += (id, info) => Route(id, u => u.OnAdLoadedEvent(info));
        events.OnAdLoadFailedEvent += (id, error) => Route(id, u => u.OnAdLoadFailedEvent(error));
        events.OnAdClickedEvent += (id, info) => Route(id, u => u.OnAdClickedEvent(info));
        events.OnAdRevenuePaidEvent += (id, info) => Route(id, u => u.OnAdRevenuePaidEvent(info));
        if (!fullScreen)
        {
            return;
        }
        events.OnAdDisplayedEvent += (id, info) => Route(id, u => u.OnAdDisplayedEvent(info));
        events.OnAdHiddenEvent += (id, info) => Route(id, u => u.OnAdHiddenEvent(info));
        events.OnAdDisplayFailedEvent += (id, error, info) => Route(id, u => u.OnAdDisplayFailedEvent(error, info));
        if (rewarded)
        {
            events.OnAdReceivedRewardEvent += (id, reward, info) => Route(id, u => u.OnAdReceivedRewardEvent(reward, info));
        }
    }

    // The main thread may be adding units while an event arrives, so the look-up runs there too,
    // in arrival order. An event for a unit id without a unit cannot be routed and is dropped.
    private static void Route(string unitId, Action<QoAdUnit> handler) => QoTaskUtils.ExecuteInMainThread(() =>
    {
        if (qoAdUnitDictionary.TryGetValue(unitId, out var unit))
        {
            handler(unit);
        }
    });

    private static void LogInfo(string message)
    {
        if (QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.Test))
        {
            Log.Info("Ad " + message);
        }
    }
}
