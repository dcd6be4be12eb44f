using System.Collections;
using System.Globalization;
using Configs;
using Engine;
using Engine.Device;
using Korvale.Public;
using QoBase.Ad;
using QoBase.Adapters;

namespace Korvale.Private;

/// <summary>
/// The in-house ad manager: the network banner and interstitial through the ad service, 50 s
/// between two interstitials, the day's interstitial count and the in-progress flag the
/// placement rule reads.
/// </summary>
public static class KV_AdsMgr
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_AdsMgr), ResetState);

    public const string LastInterstitialPreference = "last_Interstitial";

    private const string Sys = KV_Const.CATEG_SYS;

    private static readonly Dictionary<char, KV_BaseAds> adsMap = [];
    private static bool bannerShow;
    private static bool interstitialIsShowing;

    public static int intervalSeconds { get; } = 50;

    public static int LastShowTime { get; private set; }

    /// <summary>
    /// A network interstitial request is in progress. It is tied to the ad service's hold, so an
    /// adapter that never answers cannot keep banners and message boxes refused for the run.
    /// </summary>
    public static bool InterstitialIsShowing
    {
        get
        {
            if (interstitialIsShowing && !QoAdService.Instance.Busy)
            {
                interstitialIsShowing = false;
            }
            return interstitialIsShowing;
        }
        internal set => interstitialIsShowing = value;
    }

    /// <summary>Finished network-interstitial requests of the local day.</summary>
    public static int showInterstitialCount
    {
        get => KV_Data.GetInt(Sys, "show_interstitial_count", 0);
        set => KV_Data.SetInt(Sys, "show_interstitial_count", value, true);
    }

    public static IReadOnlyDictionary<char, KV_BaseAds> Providers => adsMap;

    public static void Init()
    {
        KV_Helper.AddOnRealSystem(OnRealSystem);
        CheckTodayOpen();
    }

    /// <summary>A first start on a new local day counts its interstitials from 0.</summary>
    public static void CheckTodayOpen()
    {
        var today = Clock.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var last = KV_Data.GetString(Sys, "kv_last_open_date", "");
        if (last.Length == 0 || last != today)
        {
            showInterstitialCount = 0;
        }
        KV_Data.SetString(Sys, "kv_last_open_date", today, true);
    }

    public static bool ShowBanner(string adTag, string controlSource, bool isSlience = false)
    {
        bannerShow = true;
        QoAdService.Instance.ShowBanner(AdUnitConfigKey.b_key1);
        return bannerShow;
    }

    public static void HideBanner(string controlSource, bool isSlience = false)
    {
        bannerShow = false;
        QoAdService.Instance.HideBanner(AdUnitConfigKey.b_key1);
    }

    public static bool IsBannerShow() => bannerShow;

    public static void ResetBanner()
    {
        QoAdService.Instance.HideBanner(AdUnitConfigKey.b_key1);
        ShowBanner("", "game");
    }

    public static void ShowInterstitial(string adTag)
    {
        LastShowTime = Preferences.GetInt(LastInterstitialPreference, -1);
        if (KV_AdsUtils.HeldBack(KV_Utils.GetUtcDtSec(), LastShowTime, intervalSeconds))
        {
            return;
        }
        InterstitialIsShowing = true;
        // The ad covers the game the way the phone's full-screen ad does: the game stands still under it
        // from "will show" until the request ends, however it ends (closed, failed, or run out).
        var paused = false;
        var ended = false;
        QoAdService.Instance.ShowInterScreen(AdUnitConfigKey.s_key1, result =>
        {
            KV_AdsUtils.RecordScreenAdShowed(null, result.Network, adTag);
            SetLastShowTime();
            // An announcement that trails the end would pause the game with nothing left to resume it.
            if (!ended && !paused)
            {
                paused = true;
                KV_AdsUtils.PauseGame("game");
            }
        }, _ =>
        {
            ended = true;
            try
            {
                showInterstitialCount++;
                InterstitialIsShowing = false;
                SetLastShowTime();
            }
            finally
            {
                if (paused)
                {
                    paused = false;
                    KV_AdsUtils.ResumeGame("game");
                }
            }
        });
    }

    public static bool IsInterstitialShow() => InterstitialIsShowing;

    public static bool ShowRewardAd(string adTag) => ShowRewardAd('l', adTag);

    public static bool ShowRewardAd(char provider, string adTag)
    {
        if (!adsMap.TryGetValue(provider, out var ads) && !adsMap.TryGetValue('l', out ads))
        {
            return false;
        }
        if (ads.IsRewardAdLoaded())
        {
            ads.ShowRewardAd();
            KV_AdsUtils.RecordReardVideoAdShowed(ads.adProvider, adTag);
            return true;
        }
        ads.LoadRewardAds();
        return false;
    }

    /// <summary>Re-applies the app's orientation: below 2 is portrait, above 5 automatic rotation.</summary>
    public static void ResetOrientation()
    {
        var o = Math.Clamp(KV_Data.GetInt(KV_Const.CATEG_CFG, "orientation_type", 0), 1, 5);
        var orientation = (ScreenOrientation)(o - 1);
        DeviceProfile.Current.orientation = orientation;
        KV_DebugForKV.Log("ads", "Reset orientation: " + orientation);
    }

    /// <summary>Registers a network provider under its one-letter code.</summary>
    public static void AddProvider(char code, KV_BaseAds ads) => adsMap[code] = ads;

    internal static void ResetState()
    {
        bannerShow = false;
        interstitialIsShowing = false;
        LastShowTime = 0;
        adsMap.Clear();
    }

    private static void SetLastShowTime()
    {
        Preferences.SetInt(LastInterstitialPreference, (int)KV_Utils.GetUtcDtSec());
        Preferences.Save();
    }

    // A long resume asks every provider for a fresh interstitial, one a minute.
    private static void OnRealSystem(bool pauseStatus)
    {
        if (!pauseStatus && adsMap.Count > 0)
        {
            KV_Helper.GetInstance().StartRoutine(RequestAll([.. adsMap.Values]));
        }
    }

    private static IEnumerator RequestAll(List<KV_BaseAds> providers)
    {
        foreach (var ads in providers)
        {
            yield return new WaitForSeconds(60f);
            if (!ads.IsInterstitialShowing())
            {
                ads.RequestInterstitial();
            }
        }
    }
}

/// <summary>The reward of a rewarded video.</summary>
public sealed class AdsReward
{
    public string Type { get; set; } = "";

    public double Amount { get; set; }
}

/// <summary>
/// Base of a network ad provider: the common opening and closing of an interstitial (game pause,
/// sound mute, any-key close, the show and hide events).
/// </summary>
public class KV_BaseAds
{
    public const string ADTYPE_INTERSTITIAL = "as";

    protected int anyKeyActionId;
    protected Action<int>? rewardShowCallback;
    protected bool isInterstitialShowing;
    protected bool isInterstitialAlreadyShown;
    protected System.Text.Json.Nodes.JsonObject? interstitialAdData;
    protected string adTag = "";

    public virtual string adProvider => "network";

    public virtual void Init()
    {
    }

    public virtual void LoadRewardAds()
    {
    }

    public virtual bool IsRewardAdLoaded() => false;

    public virtual void ShowRewardAd()
    {
    }

    public virtual bool ShowInterstitial(System.Text.Json.Nodes.JsonObject? adData, string adTag)
    {
        isInterstitialShowing = true;
        interstitialAdData = adData;
        this.adTag = adTag ?? "";
        KV_EventDispatcher.Instance.Dispatch("adinterstitial_show");
        return true;
    }

    public virtual void RequestInterstitial()
    {
    }

    public virtual bool IsInterstitialShowing() => isInterstitialShowing;

    public virtual void CloseInterstitialAutomatic()
    {
        if (!isInterstitialAlreadyShown)
        {
            return;
        }
        KV_GTA.TrackeventAdDebug("close_inter_auto", adProvider, adTag);
        KV_DebugForKV.LogFormat("ads", "CloseInterstitialAutomatic {0} {1}", adProvider, adTag);
        OnInterstitialClosed();
    }

    public virtual void OnInterstitialClosed()
    {
        KV_Helper.RemoveOnAnyKey(anyKeyActionId);
        KV_Data.SetInt(KV_Const.CATEG_SYS, "last_ad_as_time", (int)KV_Utils.GetUtcDtSec(), true);
        KV_AdsUtils.ResumeGame("game");
        KV_EventDispatcher.Instance.Dispatch("adinterstitial_hide");
        KV_DebugForKV.LogFormat("ads", "{0} OnInterstitialClosed event received", adProvider);
        KV_Helper.GetInstance().StartRoutine(SetAudioMuteCoroutine("interstitial", false));
        interstitialAdData = null;
        RequestInterstitial();
        isInterstitialShowing = false;
        isInterstitialAlreadyShown = false;
    }

    public IEnumerator AddAnyKeyCloseInterstitialAutomatic(float waitForTime)
    {
        yield return new WaitForRealSeconds(waitForTime);
        if (isInterstitialAlreadyShown)
        {
            anyKeyActionId = KV_Helper.AddOnAnyKey(CloseInterstitialAutomatic);
        }
    }

    public void OnInterstitialOpened()
    {
        isInterstitialAlreadyShown = true;
        var helper = KV_Helper.GetInstance();
        helper.StartRoutine(AddAnyKeyCloseInterstitialAutomatic(3f));
        KV_AdsUtils.PauseGame("game");
        helper.StartRoutine(SetAudioMuteCoroutine("interstitial", true));
        KV_AdsUtils.RecordScreenAdShowed(interstitialAdData, adProvider, adTag);
        KV_DebugForKV.LogFormat("ads", "{0} OnInterstitialOpened event received", adProvider);
    }

    public IEnumerator SetAudioMuteCoroutine(string controlSource, bool isMute)
    {
        yield return null;
        KV_AudioMgr.SetAudioMute("interstitial", isMute);
    }

    public void OnInterstitialLeftApplication()
    {
        KV_AdsUtils.RecordScreenAdClicked(interstitialAdData, adProvider, adTag);
        KV_DebugForKV.LogFormat("ads", "{0} OnInterstitialLeftApplication event received", adProvider);
    }
}
