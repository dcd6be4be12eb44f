/*
 * Takes an ad from load to result callback for interstitials, rewarded ads and banners. Load
 * claims the unit through isLoading and posts the SDK steps to the main thread; the SDK's answers
 * arrive as On...Event calls, which move isLoading, isLoaded and isPlaying. Show needs a ready
 * unit, stores the caller's result callback and starts the SDK show; the hidden or display-failed
 * event later reports through ResultCallBack and then calls Reset. That order matters, because
 * Reset drops both the callback and the record passed to it. The banner adds ShowBanner and
 * HideBanner, which do not go through Load.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Configs;
using Engine;
using QoBase.Adapters;
using QoBase.Utils;

namespace SDKHandlers.AdMediationSDK;

/// <summary>The unit id of a row for this build's store target; null when the row names none.</summary>
public static class AdUnitConfigHelper
{
    /// <summary>
    /// The map is keyed by the name of the store target enum value, so a row whose keys are spelled
    /// differently gives null just as a missing map does.
    /// </summary>
    public static string? GetUnitNetWorkID(AdUnitConfig? row) =>
        row?.UnitNetWorkID != null && row.UnitNetWorkID.TryGetValue(QoAppBaseInfo.EnumStoreTarget.ToString(), out var id) ? id : null;
}

/// <summary>
/// One mediation ad unit: its load state, the record of the current show and the SDK steps of its
/// kind. State changes run on the main thread.
/// </summary>
public abstract class QoAdUnit
{
    public AdUnitConfig AdUnitConfig { get; internal set; } = new();

    public long AdLoadBeginTimeStamp { get; protected set; }

    public bool isLoading { get; protected set; }

    public bool isLoaded { get; protected set; }

    public bool isPlaying { get; protected set; }

    /// <summary>
    /// Failures since the last successful load. Reset leaves it alone on purpose: Load calls Reset
    /// itself and still needs the count to lengthen its pause.
    /// </summary>
    public int continuousLoadingErrors { get; protected set; }

    // When the last load began on the monotonic clock: the waits below must not stall or
    // shrink when the wall clock is set back or forward.
    private double _loadBeginRealtime;

    /// <summary>
    /// Filled in step by step by Show and the event reactions. Reset replaces it, so anything
    /// written here must be reported before Reset runs.
    /// </summary>
    protected AdResultActionParam callBackParam = new();

    protected Action<AdResultActionParam>? resultCallBackAction;

    /// <summary>
    /// Raw network name of the last ad that loaded. Reset does not clear it, so it still names that
    /// network after the show has ended.
    /// </summary>
    protected string? currentNetwork;

    protected string UnitId => AdUnitConfigHelper.GetUnitNetWorkID(AdUnitConfig) ?? string.Empty;

    public virtual void ShowBanner() => LogInfo("ShowBanner ignored: not a banner");

    public virtual void HideBanner() => LogInfo("HideBanner ignored: not a banner");

    public virtual void Show(Action<AdResultActionParam>? willShowCallBack, Action<AdResultActionParam>? resultCallBack)
    {
        if (isPlaying)
        {
            LogInfo("ShowAd false AlreadyShow");
            callBackParam.WillShowSuccess = false;
            resultCallBack?.Invoke(callBackParam);
            return;
        }
        if (IsReady())
        {
            LogInfo("ShowAd");
            // Set before the SDK is called, so a second Show or a Load that comes while the ad is
            // opening is turned away.
            isPlaying = true;
            callBackParam.Network = GetMediationType(currentNetwork);
            callBackParam.WillShowSuccess = true;
            willShowCallBack?.Invoke(callBackParam);
            resultCallBackAction = resultCallBack;
            AdUnitShow();
            return;
        }
        LogInfo("ShowAd false NotReady");
        callBackParam.WillShowSuccess = false;
        resultCallBack?.Invoke(callBackParam);
        // The caller has already had its negative answer; this load only prepares a later Show,
        // and it respects the pause after failures.
        Load(false);
    }

    // The event reactions run on the main thread: the wrapper posts them there in arrival order.
    public virtual void OnAdLoadedEvent(MediationAdInfo adInfo)
    {
        LogInfo("OnAdLoaded");
        currentNetwork = adInfo.NetworkName;
        isLoading = false;
        isLoaded = true;
        continuousLoadingErrors = 0;
    }

    public virtual void OnAdLoadFailedEvent(MediationErrorInfo errorInfo)
    {
        LogInfo("OnAdLoadFailedEvent [" + errorInfo.Message + "]");
        isLoading = false;
        // Reset clears the flags but not the error count, which is raised here and read by the
        // next Load.
        Reset();
        continuousLoadingErrors++;
    }

    public virtual void OnAdDisplayedEvent(MediationAdInfo adInfo) => LogInfo("OnAdDisplayedEvent");

    public virtual void OnAdHiddenEvent(MediationAdInfo adInfo)
    {
        LogInfo("OnAdHiddenEvent");
        isPlaying = false;
        callBackParam.ShowSuccess = false;
        // Must come before Reset, which would null the callback and swap the record, leaving the
        // caller without an answer.
        ResultCallBack();
        Reset();
    }

    public virtual void OnAdDisplayFailedEvent(MediationErrorInfo errorInfo, MediationAdInfo adInfo)
    {
        LogInfo("OnAdDisplayFailedEvent [" + errorInfo.Message + "]");
        isPlaying = false;
        callBackParam.ShowSuccess = false;
        ResultCallBack();
        Reset();
    }

    public virtual void OnAdRevenuePaidEvent(MediationAdInfo adInfo)
    {
    }

    public virtual void OnAdClickedEvent(MediationAdInfo adInfo)
    {
    }

    public virtual void OnAdReceivedRewardEvent(MediationReward reward, MediationAdInfo adInfo)
    {
    }

    public abstract bool AdUnitIsEmpty();

    public abstract void AdUnitDestroy();

    public abstract void AdUnitCreate();

    public abstract void AdUnitLoad();

    public abstract void AdUnitShow();

    public abstract bool AdUnitIsLoaded();

    public bool IsReady()
    {
        // The loaded event alone is not enough: the SDK is asked again at this moment, so an ad it
        // no longer reports as ready is not shown. Load makes the same test without the log line.
        var ready = isLoaded && !AdUnitIsEmpty() && AdUnitIsLoaded();
        LogInfo(ready ? "IsReady true" : "IsReady false");
        return ready;
    }

    /// <summary>Starts a load unless one is loaded, playing, still running or waiting out a failure pause.</summary>
    /// <param name="notCardLoadInterval">A forced load, which skips the pause after failures.</param>
    public bool Load(bool notCardLoadInterval)
    {
        if (isPlaying || (isLoaded && !AdUnitIsEmpty() && AdUnitIsLoaded()))
        {
            return false;
        }
        var now = QoTimeUtils.GetDateTimeUtcNowSec();
        var sinceBegin = (long)Math.Floor(Time.realtimeAsDouble - _loadBeginRealtime);
        if (isLoading)
        {
            var elapsed = sinceBegin;
            // The configured limit can only lengthen the wait: 120 gives 300 seconds, 600 gives
            // 600. Past the limit a load that never answered is given up and started again,
            // without counting as a failure.
            var limit = Math.Max(AdUnitConfig.MaxLoadingSeconds, 300);
            if (elapsed < limit)
            {
                return false;
            }
            LogInfo("loading too long [" + elapsed + "]>[" + limit + "] so Reload");
        }
        // The pause doubles with each failure in a row and stops growing at the sixth: 1 failure
        // gives 2 seconds, 3 give 8, 6 or more give 64. It runs from the start of the last load,
        // not from its failure, so after one load that took 10 seconds to fail the next may begin
        // at once.
        if (!notCardLoadInterval && continuousLoadingErrors > 0 && (1L << Math.Min(6, continuousLoadingErrors)) > sinceBegin)
        {
            return false;
        }
        Reset();
        // Has to follow Reset, which clears it, and precede the posted work, so that another Load
        // arriving before that work runs is refused.
        isLoading = true;
        AdLoadBeginTimeStamp = now;
        _loadBeginRealtime = Time.realtimeAsDouble;
        QoTaskUtils.ExecuteInMainThread(() =>
        {
            AdUnitCreate();
            AdUnitLoad();
        });
        return true;
    }

    /// <summary>
    /// Returns the unit to idle without telling the caller; use ResultCallBack first when a show is
    /// still owed an answer.
    /// </summary>
    public void Reset()
    {
        isLoading = false;
        isLoaded = false;
        isPlaying = false;
        resultCallBackAction = null;
        callBackParam = new AdResultActionParam();
        LogInfo("Reset");
        if (!AdUnitIsEmpty())
        {
            AdUnitDestroy();
        }
    }

    public void ResultCallBack()
    {
        // The field is emptied before the call, so a show reports at most once, even if the
        // callback leads back here. An exception from the callback is logged and not passed on, so
        // the event reaction that called this still reaches its Reset.
        var callback = resultCallBackAction;
        resultCallBackAction = null;
        if (callback == null)
        {
            return;
        }
        try
        {
            callback(callBackParam);
        }
        catch (Exception e)
        {
            Log.Error("Ad result callback failed: " + e);
        }
    }

    public string? AdUnitGetMediationAdapterClassName() => currentNetwork;

    /// <summary>
    /// The report name of a network: the first network row whose pattern matches, else the name itself.
    /// A row with an empty pattern matches every name.
    /// </summary>
    public static string? GetMediationType(string? networkName)
    {
        if (networkName == null)
        {
            return null;
        }
        foreach (var row in AdNetworkConfig.All)
        {
            // The pattern may match anywhere in the name and ignores case. Rows are tried in table
            // order, so a broad pattern placed early hides the narrower ones after it.
            if (Regex.IsMatch(networkName, row.ClassNameRegex ?? "", RegexOptions.IgnoreCase))
            {
                return row.Network;
            }
        }
        return networkName;
    }

    public void LogInfo(string message)
    {
        if (QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.Test))
        {
            Log.Info("Ad " + AdUnitConfig.AdType + " [" + AdUnitConfig.Key + "] " + message);
        }
    }
}

public sealed class QoInterstitialAdUnit : QoAdUnit
{
    /// <summary>
    /// There is no object of its own to create or destroy: the SDK finds the ad by unit id.
    /// Readiness therefore rests on isLoaded and the SDK's own check.
    /// </summary>
    public override bool AdUnitIsEmpty() => false;

    public override void AdUnitDestroy()
    {
    }

    public override void AdUnitCreate()
    {
    }

    public override void AdUnitLoad()
    {
        LogInfo("AdUnitLoad");
        LocalMediationSdk.LoadInterstitial(UnitId);
    }

    public override void AdUnitShow()
    {
        LogInfo("AdUnitShow");
        LocalMediationSdk.ShowInterstitial(UnitId);
    }

    public override bool AdUnitIsLoaded() => LocalMediationSdk.IsInterstitialReady(UnitId);
}

public sealed class QoRewardAdUnit : QoAdUnit
{
    public override bool AdUnitIsEmpty() => false;

    public override void AdUnitDestroy()
    {
    }

    public override void AdUnitCreate()
    {
    }

    public override void AdUnitLoad()
    {
        LogInfo("AdUnitLoad");
        LocalMediationSdk.LoadRewardedAd(UnitId);
    }

    public override void AdUnitShow()
    {
        LogInfo("AdUnitShow");
        LocalMediationSdk.ShowRewardedAd(UnitId);
    }

    public override bool AdUnitIsLoaded() => LocalMediationSdk.IsRewardedAdReady(UnitId);

    public override void OnAdReceivedRewardEvent(MediationReward reward, MediationAdInfo adInfo)
    {
        LogInfo("OnAdReceivedRewardEvent");
        callBackParam.RewardEarnSuccess = true;
        // Ends the wait in WaitForReward; if it is already set when the ad is hidden, the result
        // is reported without any delay.
        callBackParam.RewardEarnActionCalled = true;
    }

    /// <summary>
    /// Does not call the base version, which would report and reset at once and lose a late reward.
    /// isPlaying stays true until the wait ends, so Load and Show refuse in the meantime.
    /// </summary>
    public override void OnAdHiddenEvent(MediationAdInfo adInfo)
    {
        LogInfo("OnAdHiddenEvent");
        callBackParam.ShowSuccess = true;
        QoTaskUtils.TaskStartCoroutine(WaitForReward());
    }

    // The reward event may trail the hidden event; wait for it a while before reporting.
    private IEnumerator WaitForReward()
    {
        // The configured time counts only above 15: 0 gives 15 passes of one second, 20 gives 20.
        // When they run out, the result is reported with the reward flags as they stand.
        var limit = Math.Max(15, AdUnitConfig.MaxFetchingRewardSeconds);
        for (var i = 0; ; i++)
        {
            if (i >= limit || callBackParam.RewardEarnActionCalled)
            {
                ResultCallBack();
                Reset();
                yield break;
            }
            yield return QoTaskUtils.GetWaitForSeconds(1f);
        }
    }
}

public sealed class QoBannerAdUnit : QoAdUnit
{
    /// <summary>
    /// The last wish of the caller, kept even before the banner exists, so that the loaded event
    /// can act on it.
    /// </summary>
    private bool hide;
    private bool created;

    public override void ShowBanner()
    {
        if (!created)
        {
            AdUnitCreate();
        }
        hide = false;
        AdUnitShow();
    }

    public override void HideBanner()
    {
        LogInfo("Hide");
        hide = true;
        if (created)
        {
            AdUnitHide();
        }
    }

    public override void OnAdLoadedEvent(MediationAdInfo adInfo)
    {
        LogInfo("OnAdLoaded");
        currentNetwork = adInfo.NetworkName;
        isLoading = false;
        isLoaded = true;
        // A loaded banner counts as playing from here on, which makes Load return false until a
        // Reset, for instance after a failed load.
        isPlaying = true;
        continuousLoadingErrors = 0;
        // A banner that loads while it should be hidden is hidden again.
        if (hide)
        {
            AdUnitHide();
        }
    }

    public override bool AdUnitIsEmpty() => !created;

    public override void AdUnitDestroy()
    {
    }

    /// <summary>
    /// Also reached from ShowBanner without a Load, in which case isLoading and the load start time
    /// are not touched. The SDK is told to show the banner here whatever the hide flag says; the
    /// loaded event hides it again if needed.
    /// </summary>
    public override void AdUnitCreate()
    {
        LogInfo("AdUnitCreate");
        LocalMediationSdk.CreateBanner(UnitId, AdUnitConfig.Position == QoAdPosition.Bottom);
        LocalMediationSdk.SetBannerBackgroundColor(UnitId, new Color(0, 0, 0, 0));
        LocalMediationSdk.ShowBanner(UnitId);
        created = true;
    }

    /// <summary>
    /// Only logs, since the SDK calls that bring up a banner are all made in AdUnitCreate, which
    /// Load runs just before this.
    /// </summary>
    public override void AdUnitLoad() => LogInfo("AdUnitLoad");

    public override void AdUnitShow()
    {
        LogInfo("AdUnitShow");
        LocalMediationSdk.ShowBanner(UnitId);
    }

    public void AdUnitHide()
    {
        LogInfo("AdUnitHide");
        LocalMediationSdk.HideBanner(UnitId);
    }

    /// <summary>
    /// The SDK is not asked for a banner; created and isLoaded decide alone whether it is ready.
    /// </summary>
    public override bool AdUnitIsLoaded() => true;
}
