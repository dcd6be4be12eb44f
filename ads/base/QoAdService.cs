using System.Collections;
using System.Globalization;
using Configs;
using Engine;
using QoBase.Adapters;
using QoBase.Utils;

namespace QoBase.Ad;

/// <summary>
/// The ad service over whatever ad adapter is current: one show of any kind at a time, the
/// rewarded video's wait for readiness and its local fall-back, and the banner calls.
/// </summary>
public sealed class QoAdService : Singleton<QoAdService>
{
    public const string LocalAdNetwork = "LocalAd";

    /// <summary>Seconds after which a show that never answered no longer holds the service.</summary>
    public const double MaxBusySeconds = 600;

    public const string LocalAdPlayerTemplate = "LocalAdPlayer";

    private const string LogTag = "QoAdService";

    private readonly Dictionary<AdUnitConfigKey, bool> _bannerWish = [];
    private bool _busy;
    private double _busySince;
    private int _showId;
    private Action? _expireHeldShow;

    private QoAdService()
    {
    }

    /// <summary>
    /// One ad show at a time. An adapter that never reports the end of its show would hold the
    /// service for the rest of the run, so the hold ends after <see cref="MaxBusySeconds"/> of real
    /// time (a monotonic clock, unmoved by a changed wall clock), and the show's caller then hears
    /// an empty outcome, as for a show that failed.
    /// </summary>
    public bool Busy
    {
        get
        {
            ExpireHold();
            return _busy;
        }
    }

    public long LastInterAdTimeStamp { get; private set; }

    public long lastRewardAdTimeStamp { get; private set; }

    public void ShowInterScreen(AdUnitConfigKey adKey, Action<AdResultActionParam>? willShowCallBack, Action<AdResultActionParam>? resultCallBack)
    {
        Log.Info("[" + LogTag + "] " + string.Format(CultureInfo.InvariantCulture, "ShowInterScreen  adKey={0}", adKey));
        var adapter = QoAdapters.Ad.Adapter;
        if (Busy)
        {
            Log.Warning("[" + LogTag + "] " + string.Format(CultureInfo.InvariantCulture, "Ads Busy adKey{0}", adKey));
            resultCallBack?.Invoke(new AdResultActionParam());
            return;
        }
        if (!adapter.AdReady(adKey))
        {
            Log.Warning("[" + LogTag + "] adapter is null or not ready");
            resultCallBack?.Invoke(new AdResultActionParam());
            return;
        }
        var id = HoldBusy();
        var answered = false;
        void Answer(AdResultActionParam result)
        {
            // An adapter that answers twice, or after its hold expired, must not end a later show.
            if (answered || id != _showId)
            {
                Log.Warning("[" + LogTag + "] a late or repeated answer of ShowInterScreen " + adKey + " was dropped");
                return;
            }
            answered = true;
            LastInterAdTimeStamp = QoTimeUtils.GetDateTimeUtcNowSec();
            Finish(id, resultCallBack, result);
        }
        _expireHeldShow = () => Answer(new AdResultActionParam());
        adapter.AdShow(adKey, willShowCallBack, Answer);
    }

    public void ShowRewardVideo(AdUnitConfigKey adKey, Action<AdResultActionParam>? willShowCallBack, Action<AdResultActionParam>? resultCallBack, Func<bool>? isCanceled = null)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ShowRewardVideo  adKey= {0}", adKey));
        var adapter = QoAdapters.Ad.Adapter;
        if (Busy)
        {
            Log.Warning("[" + LogTag + "] " + string.Format(CultureInfo.InvariantCulture, "Ads Busy adKey{0}", adKey));
            resultCallBack?.Invoke(new AdResultActionParam());
            return;
        }
        var row = AdUnitConfig.GetItem(adKey, adapter.Integrator.ToString());
        if (row == null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "AdUnit Not Found adKey={0}", adKey));
            resultCallBack?.Invoke(new AdResultActionParam());
            return;
        }
        var id = HoldBusy();
        var answered = false;
        void Complete(AdResultActionParam r)
        {
            // A late or second answer of the adapter must not end a later show.
            if (answered || id != _showId)
            {
                Log.Warning("[" + LogTag + "] a late or repeated answer of ShowRewardVideo " + adKey + " was dropped");
                return;
            }
            answered = true;
            if (r.WillShowSuccess)
            {
                lastRewardAdTimeStamp = QoTimeUtils.GetDateTimeUtcNowSec();
                Log.Info("RewardVideo show success");
                Finish(id, resultCallBack, r);
                return;
            }
            if (isCanceled != null && isCanceled())
            {
                Log.Info("RewardVideo Canceled");
                Finish(id, resultCallBack, new AdResultActionParam { Canceled = true });
                return;
            }
            if (row.FinalAdLocalKey != AdLocalConfigKey.None)
            {
                ShowRewardVideoLocal(row.FinalAdLocalKey, willShowCallBack, earned =>
                {
                    // The hold may have run out while the local ad was up; its caller has heard the end then.
                    if (id != _showId || !_busy)
                    {
                        return;
                    }
                    lastRewardAdTimeStamp = QoTimeUtils.GetDateTimeUtcNowSec();
                    Finish(id, resultCallBack, new AdResultActionParam { WillShowSuccess = true, ShowSuccess = true, RewardEarnSuccess = earned });
                });
                return;
            }
            Finish(id, resultCallBack, r);
        }
        _expireHeldShow = () =>
        {
            answered = true;
            Finish(id, resultCallBack, new AdResultActionParam());
        };
        ShowRewardVideoMain(adKey, willShowCallBack, Complete, isCanceled);
    }

    /// <summary>The waiting part of a rewarded show: checks readiness once a second for up to the row's waiting time.</summary>
    public void ShowRewardVideoMain(AdUnitConfigKey adKey, Action<AdResultActionParam>? willShowCallBack, Action<AdResultActionParam> resultCallBack, Func<bool>? isCanceled)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ShowRewardVideoMain  adKey={0}", adKey));
        var adapter = QoAdapters.Ad.Adapter;
        var row = AdUnitConfig.GetItem(adKey, adapter.Integrator.ToString());
        if (row == null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "AdUnit Not Found adKey={0}", adKey));
            resultCallBack(new AdResultActionParam());
            return;
        }
        QoTaskUtils.TaskStartCoroutine(WaitForReady(adapter, adKey, row, willShowCallBack, resultCallBack, isCanceled));
    }

    /// <summary>
    /// Plays the local rewarded ad of the key: a countdown that earns the reward when it has run
    /// out. A key without a row or a missing player template ends at once without a reward.
    /// </summary>
    public void ShowRewardVideoLocal(AdLocalConfigKey adLocalConfigKey, Action<AdResultActionParam>? willShowCallBack, Action<bool>? onComplete)
    {
        willShowCallBack?.Invoke(new AdResultActionParam { WillShowSuccess = true, Network = LocalAdNetwork });
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ShowRewardVideoLocal  adLocalConfigKey={0}", adLocalConfigKey));
        var row = AdLocalConfig.GetItem(adLocalConfigKey);
        LocalAdController.RegisterTemplate();
        var player = row != null ? Templates.Instantiate(LocalAdPlayerTemplate) : null;
        var controller = player?.GetComponent<LocalAdController>();
        if (row == null || controller == null)
        {
            Log.Warning("[" + LogTag + "] no local ad for " + adLocalConfigKey + (row == null ? " (no row)" : " (no player)"));
            if (player != null)
            {
                EngineObject.Destroy(player);
            }
            onComplete?.Invoke(false);
            return;
        }
        player!.name = LocalAdPlayerTemplate;
        controller.Init(onComplete, row.Path ?? "", null, null, row.MinPlayTime);
    }

    public void ShowBanner(AdUnitConfigKey adKey)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ShowBanner  adKey={0}", adKey));
        _bannerWish[adKey] = true;
        QoAdapters.Ad.Adapter.AdShowBanner(adKey);
    }

    public void HideBanner(AdUnitConfigKey adKey)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "HideBanner  adKey={0}", adKey));
        _bannerWish[adKey] = false;
        QoAdapters.Ad.Adapter.AdHideBanner(adKey);
    }

    /// <summary>
    /// Shows again the banners last asked for. The first screen asks for its banner before the ad
    /// network has started; without this the banner would wait for the next screen change.
    /// </summary>
    public void ReapplyBanners()
    {
        foreach (var (key, shown) in _bannerWish)
        {
            if (shown)
            {
                QoAdapters.Ad.Adapter.AdShowBanner(key);
            }
        }
    }

    public Rect GetBannerLayout(AdUnitConfigKey adKey)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GetBannerLayout  adKey={0}", adKey));
        return QoAdapters.Ad.Adapter.AdGetBannerLayout(adKey);
    }

    public QoAdPosition GetBannerPosition(AdUnitConfigKey adKey)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GetBannerPosition  adKey={0}", adKey));
        return QoAdapters.Ad.Adapter.AdGetBannerPosition(adKey);
    }

    public bool RewardVideoReady(AdUnitConfigKey adKey)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "RewardVideoReady  adKey={0}", adKey));
        return QoAdapters.Ad.Adapter.AdReady(adKey);
    }

    /// <summary>Back to a fresh process (tests).</summary>
    internal void ResetForTests()
    {
        _busy = false;
        _expireHeldShow = null;
        _busySince = 0;
        _showId = 0;
        _bannerWish.Clear();
        LastInterAdTimeStamp = 0;
        lastRewardAdTimeStamp = 0;
    }

    private int HoldBusy()
    {
        _busy = true;
        _busySince = Time.realtimeAsDouble;
        _expireHeldShow = null;
        var id = ++_showId;
        // The game may stand paused under the ad and nothing may ask: the hold runs out on real time anyway.
        if (QoTaskUtils.InitializedResult)
        {
            QoTaskUtils.TaskStartCoroutine(WatchHold(id));
        }
        return id;
    }

    private IEnumerator WatchHold(int id)
    {
        yield return new WaitForRealSeconds((float)MaxBusySeconds);
        while (_busy && id == _showId)
        {
            ExpireHold();
            yield return null;
        }
    }

    private void ExpireHold()
    {
        if (!_busy || Time.realtimeAsDouble - _busySince < MaxBusySeconds)
        {
            return;
        }
        Log.Warning("[" + LogTag + "] a show gave no answer for " + MaxBusySeconds.ToString(CultureInfo.InvariantCulture) + " s; the service is free again");
        var expire = _expireHeldShow;
        _expireHeldShow = null;
        _busy = false;
        expire?.Invoke();
    }

    private void Release(int id)
    {
        if (id == _showId)
        {
            _busy = false;
            _expireHeldShow = null;
        }
    }

    private void Finish(int id, Action<AdResultActionParam>? resultCallBack, AdResultActionParam r)
    {
        try
        {
            resultCallBack?.Invoke(r);
        }
        finally
        {
            Release(id);
        }
    }

    private IEnumerator WaitForReady(IAdAdapter adapter, AdUnitConfigKey adKey, AdUnitConfig row, Action<AdResultActionParam>? willShowCallBack, Action<AdResultActionParam> complete, Func<bool>? isCanceled)
    {
        var m = Math.Max(1, row.MaxWaitingTime);
        for (var i = 0; i <= m; i++)
        {
            if (isCanceled != null && isCanceled())
            {
                Log.Info("RewardVideo Canceled");
                complete(new AdResultActionParam { Canceled = true });
                yield break;
            }
            if (adapter.AdReady(adKey))
            {
                adapter.AdShow(adKey, willShowCallBack, complete);
                yield break;
            }
            if (i < m - 1)
            {
                yield return QoTaskUtils.GetWaitForSeconds(1f);
            }
        }
        complete(new AdResultActionParam());
    }
}
