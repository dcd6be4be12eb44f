/*
 * Decides whether an advert may appear now, picks one from the filtered catalogue and hands it to
 * KV_AdsMgr or KV_ScreenAds. Init loads the catalogue and hooks OnSystem, which asks for more
 * adverts when the app comes back. AdTagShouldShow counts turns as it answers, so merely asking
 * can change the next answer. PauseGame and ResumeGame work on a shared map of sources and one
 * saved time scale. ResetState clears this state and that of KV_AdsMgr, KV_RewardAds and
 * KV_ScreenAds.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Private;
using KVUI.UIFrame;

namespace Korvale.Public;

/// <summary>
/// The game-facing door of advertising: one placement rule that every banner, interstitial and
/// message-box house ad passes, the banner and interstitial entry points, and the game pause
/// while an ad covers the screen. The house-ad catalogue is the other part of this class.
/// </summary>
public static partial class KV_AdsUtils
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_AdsUtils), ResetState);

    public const string AD_TYPE_INTERSTITIAL = "as";
    public const string AD_TYPE_BANNER = "ab";
    public const string AD_TYPE_MESSAGE = "ams";

    private const string logTag = "ads";
    private const string Sys = KV_Const.CATEG_SYS;
    private const string Params = KV_Const.CATEG_APP_PARAMS;

    /// <summary>
    /// A moment in real seconds since start-up; interstitials are refused until it is reached.
    /// </summary>
    private static float timeOfEndSkip;
    private static bool isPaused;
    private static float lastTimeScale;
    /// <summary>
    /// One wish per source: true asks for the pause, false has withdrawn it.
    /// </summary>
    private static readonly Dictionary<string, bool> pauseSourceMap = [];
    private static EventSystem? kEventSystem;
    private static SceneObject? adBannerButton;
    private static KV_AdBannerButtonStyle? currentAdBannerButtonStyle;

    /// <summary>UTC seconds of the last pause notice; 0 before one.</summary>
    internal static long timeSuspend { get; private set; }

    /// <summary>Whether the game stands paused for an ad.</summary>
    public static bool IsPaused => isPaused;

    /// <summary>Loads the catalogue, starts the ad manager and the pause hook, and offers the start-up house ad a second later.</summary>
    public static void Init()
    {
        // The catalogue goes first, so that the delayed message box has entries to pick from.
        SetAdsPriorityData(null);
        KV_AdsMgr.Init();
        KV_Helper.AddOnSystem(OnSystem);
        KV_Helper.PerformWithDelay(1f, () => ShowMessageBox("default"), 1);
    }

    /// <summary>
    /// The placement rule: 0 show, 1 not this call's turn, 3 something is busy, 4 in the skip
    /// window, 5 an interstitial is up, 6 too early in play, 7 within the interval, 8 the placement
    /// is off, 9 still warming up.
    /// </summary>
    public static int AdTagShouldShow(string adType, string? adTag)
    {
        if (IsBusy())
        {
            return 3;
        }
        // These two types pass as soon as nothing is busy, without a counter or an interval.
        if (adType is "at" or "am")
        {
            return 0;
        }
        // The skip window holds back interstitials ("as") but not banners ("ab") or message boxes
        // ("ams").
        if (adType is "am" or "as" && timeOfEndSkip > Time.realtimeSinceStartup)
        {
            return 4;
        }
        if (KV_AdsMgr.InterstitialIsShowing)
        {
            return 5;
        }
        // -1 means not set. A debug_ value in the system category wins over the app parameter,
        // both here and for the interval below.
        var limit = KV_Data.GetInt(Sys, "debug_no_first_seconds_" + adType, -1);
        if (limit == -1)
        {
            limit = KV_Data.GetInt(Params, adType + "_until", -1);
        }
        if (limit != -1)
        {
            var played = KV_Utils.GetPlaySeconds();
            KV_DebugForKV.Log(logTag, "KV_AdsUtils " + adType + "no first seconds--====" + played + " " + limit + " " + (played < limit));
            if (played < limit)
            {
                return 6;
            }
        }
        var interval = KV_Data.GetInt(Sys, "debug_interval_" + adType, -1);
        if (interval == -1)
        {
            interval = KV_Data.GetInt(Params, adType + "_interval", -1);
        }
        if (interval != -1)
        {
            // For "ab" ShowADBanner writes this time, for "as" KV_BaseAds does when an
            // interstitial closes. -1 means no time is stored yet, and the interval is then
            // ignored.
            long last = KV_Data.GetInt(Sys, LastTimeKey(adType), -1);
            var now = KV_Utils.GetUtcDtSec();
            KV_DebugForKV.Log(logTag, "KV_AdsUtils " + adType + "_interval_second " + last + " " + now + " " + interval);
            if (last != -1 && HeldBack(now, last, interval))
            {
                return 7;
            }
        }
        var tagOrDefault = string.IsNullOrEmpty(adTag) ? "default" : adTag;
        // A tag without its own parameter takes the type's default, so "as" with "resume" reads
        // "as_resume" or else "as_default". The turn counter is named after the parameter chosen,
        // so tags on the default share one counter.
        var paramName = KV_Data.GetJsonNode(Params, adType + "_" + tagOrDefault) != null ? adType + "_" + tagOrDefault : GetAdTagDefault(adType);
        var showPerTime = KV_Data.GetInt(Params, paramName, 0);
        KV_DebugForKV.LogFormat(logTag, "KV_AdsUtils paramName {0} showPerTime {1}", paramName, showPerTime);
        // Leaves before the counter moves, and keeps 0 out of the remainder taken below.
        if (showPerTime == 0)
        {
            return 8;
        }
        var callTimes = KV_Data.GetInt(Sys, paramName + "_times", 1);
        // Saved before the verdict, so a turn that ends in 1 or 9 counts too.
        KV_Data.SetInt(Sys, paramName + "_times", callTimes + 1, true);
        var until = KV_Data.GetInt(Params, adType + "_" + tagOrDefault + "_until", 0);
        KV_DebugForKV.Log(logTag, "KV_AdsUtils calltimes < showtimes_until " + callTimes + " " + until + " " + (callTimes < until));
        // With showPerTime 3 and until 5, calls 1 to 4 give 9, call 5 gives 1, call 6 gives 0,
        // calls 7 and 8 give 1 and call 9 gives 0 again.
        var result = callTimes < until ? 9 : (callTimes % showPerTime == 0 ? 0 : 1);
        KV_DebugForKV.Log(logTag, "KV_AdsUtils ad should show " + paramName + " " + result);
        return result;
    }

    /// <summary>
    /// Cuts the type at its first dash: "as-x" and "as" both give "as_default".
    /// </summary>
    public static string GetAdTagDefault(string adType)
    {
        var dash = adType.IndexOf('-', StringComparison.Ordinal);
        return (dash < 0 ? adType : adType[..dash]) + "_default";
    }

    public static void ShowADBanner(bool isSlience, string adTag)
    {
        var ret = AdTagShouldShow(AD_TYPE_BANNER, adTag);
        if (ret != 0)
        {
            KV_DebugForKV.Log(logTag, "KV_AdsUtils ShowBanner: should not show " + AD_TYPE_BANNER + " " + adTag + " ret: " + ret);
            return;
        }
        KV_DebugForKV.Log(logTag, "KV_AdsUtils ShowBanner: should show");
        // Stamped before the pick, so the interval starts even when no "bam" entry comes out of
        // it.
        KV_Data.SetInt(Sys, LastTimeKey(AD_TYPE_BANNER), (int)KV_Utils.GetUtcDtSec(), true);
        var picked = bannerAds.GetRandomAd();
        if (picked != null && Text(picked, "ad_method") == "bam")
        {
            KV_AdsMgr.ShowBanner(adTag, "game", isSlience);
        }
    }

    public static void HideADBanner(bool isSlience) => KV_AdsMgr.HideBanner("game", isSlience);

    public static void ResetADBanner() => KV_AdsMgr.ResetBanner();

    public static bool IsADBannerAlreadyShow() => KV_AdsMgr.IsBannerShow();

    public static bool IsADBannerShow() => KV_AdsMgr.IsBannerShow();

    /// <summary>Whether a screen must keep the banner's space free; asking with mode show takes a turn of the banner's counter.</summary>
    public static bool IsADBannerWillShow(ADBannerMode mode, float maxAdBannerHeight, string adTag)
    {
        // Too little room or mode hide answers without using a turn. A banner already up uses none
        // either, since the last test then stops at its first half.
        if (maxAdBannerHeight < GetADBannerHeight() || mode == ADBannerMode.hide)
        {
            return false;
        }
        if (mode == ADBannerMode.careLess)
        {
            return IsADBannerShow();
        }
        return IsADBannerShow() || AdTagShouldShow(AD_TYPE_BANNER, adTag) == 0;
    }

    /// <summary>The banner height in canvas units.</summary>
    public static float GetADBannerHeight() => 150f;

    /// <summary>The interstitials of a screen change; every request in the next 50 s of real time is then skipped.</summary>
    public static void ShowInterstitialOnScreen(string? fromScreen, string? toScreen)
    {
        if (!string.IsNullOrEmpty(fromScreen))
        {
            // Leaving "Home" asks with the tag "Home_o" and entering it with "Home_i". While a
            // network interstitial from the first request is in progress, the second request gets
            // 5.
            ShowADInterstitial(fromScreen + "_o", null);
        }
        if (!string.IsNullOrEmpty(toScreen))
        {
            ShowADInterstitial(toScreen + "_i", null);
        }
        SkipInterstitial(50f);
    }

    /// <summary>
    /// Uses the same suffixes as a screen change but opens no skip window afterwards.
    /// </summary>
    public static void ShowInterstitialOnDialog(string? dialog, bool isEnter)
    {
        if (!string.IsNullOrEmpty(dialog))
        {
            ShowADInterstitial(dialog + (isEnter ? "_i" : "_o"), null);
        }
    }

    public static void ShowADInterstitial(string adTag, string? adMethod)
    {
        var ret = AdTagShouldShow(AD_TYPE_INTERSTITIAL, adTag);
        if (ret != 0)
        {
            KV_DebugForKV.Log(logTag, "KV_AdsUtils ShowInterstitial: should not show " + AD_TYPE_INTERSTITIAL + " " + adTag + " ret: " + ret);
            return;
        }
        KV_DebugForKV.Log(logTag, "KV_AdsUtils ShowInterstitial: should show");
        var entries = GetAvaiableAdData("screen");
        // "sav" entries are reserved for the tag "dpend" while dp_ad is 1, and that case admits no
        // other method.
        entries = adTag == "dpend" && KV_Data.GetInt(Params, "dp_ad", 0) == 1 ? FilterAdMethod(entries, ["sav"]) : RemoveAdMethod(entries, ["sav"]);
        var adData = GetRandomAd(entries, adTag);
        KV_DebugForKV.Log(logTag, "ShowADInterstitial adData: " + (adData?.ToJsonString() ?? "null"));
        // "sas" hands the entry to KV_ScreenAds; the three methods above it start a network
        // interstitial, which gets the tag but not the entry. A missing entry or another method
        // shows nothing, although the turn has been counted.
        switch (adData == null ? null : Text(adData, "ad_method"))
        {
            case "sam":
            case "scb":
            case "sav":
                KV_AdsMgr.ShowInterstitial(adTag);
                break;
            case "sas":
                KV_ScreenAds.ShowInterstitial(adData!, adTag);
                break;
        }
    }

    /// <summary>
    /// Replaces the current window instead of adding to it, so a short call can end a longer window
    /// early. Real time keeps running while the game's time scale is 0.
    /// </summary>
    public static void SkipInterstitial(float seconds) => timeOfEndSkip = Time.realtimeSinceStartup + seconds;

    /// <summary>Stops game time and input while an ad covers the screen; each source withdraws its own wish.</summary>
    public static void PauseGame(string pauseSource)
    {
        // A source has one flag, not a count: two pauses from "game" are undone by a single
        // ResumeGame("game").
        pauseSourceMap[pauseSource] = true;
        if (isPaused)
        {
            return;
        }
        isPaused = true;
        // Saved on the first pause alone. If a second source saved it again, it would read the 0
        // set here, and ResumeGame would leave the game frozen.
        lastTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        DisableUI(true);
    }

    public static void ResumeGame(string pauseSource)
    {
        pauseSourceMap[pauseSource] = false;
        // Another source that still asks keeps the pause. Without a pause the call does no more
        // than clear the flag.
        if (!isPaused || pauseSourceMap.ContainsValue(true))
        {
            return;
        }
        isPaused = false;
        Time.timeScale = lastTimeScale;
        DisableUI(false);
    }

    public static void DisableUI(bool pause)
    {
        if (pause)
        {
            if (EventSystem.current is { } current)
            {
                // Remembered so that the resume enables the very event system that was disabled
                // here.
                kEventSystem = current;
                current.enabled = false;
            }
            return;
        }
        // The event system may have been destroyed while the ad was up, so it is touched only if
        // still alive.
        if (kEventSystem != null && EngineObject.IsAlive(kEventSystem))
        {
            kEventSystem.enabled = true;
        }
    }

    public static void ShowADBannerButton()
    {
        // The app is asked until it gives a style, which is then kept; without one the button is
        // left as it is.
        currentAdBannerButtonStyle ??= KV_BaseGameApp.GetAdBannerButtonStyle();
        if (currentAdBannerButtonStyle != null)
        {
            ShowADBannerButton(currentAdBannerButtonStyle);
        }
    }

    public static void ShowADBannerButton(KV_AdBannerButtonStyle style)
    {
        if (!style.isShow)
        {
            HideADBannerButton();
            return;
        }
        var canvas = KV_Korvale.GetKVCanvas();
        // Built on first use, and again once the engine object is destroyed, because the C#
        // reference outlives it.
        if (adBannerButton == null || !EngineObject.IsAlive(adBannerButton))
        {
            adBannerButton = BuildBannerButton(canvas.transform);
        }
        var image = adBannerButton.GetComponent<Image>()!;
        image.sprite = style.sprite;
        image.type = style.sprite != null ? style.imageType : ImageType.Simple;
        image.color = style.color;
        // Looks the label up by the name BuildBannerButton gives it, so the two must match.
        var text = adBannerButton.transform.Find("Text")!.sceneObject.GetComponent<Text>()!;
        text.font = style.textFont ?? Assets.DefaultFont(style.textSize);
        text.color = style.textColor;
        text.text = style.text;
        text.fontSize = style.textSize;
        adBannerButton.SetActive(true);
        adBannerButton.transform.SetAsLastSibling();
    }

    public static void HideADBannerButton() => adBannerButton?.SetActive(false);

    public static void SetAdBannerButtonSytle(KV_AdBannerButtonStyle style)
    {
        // Kept as well as applied, so a later ShowADBannerButton() without a style uses it again.
        currentAdBannerButtonStyle = style;
        ShowADBannerButton(style);
    }

    /// <summary>Forgets the run (tests: a new process).</summary>
    internal static void ResetState()
    {
        adsJsonData = null;
        bannerAds = new AdsMethod(["bam"]);
        adAlertDialogCount = 0;
        timeSuspend = 0;
        timeOfEndSkip = 0;
        // Must come before the resets of isPaused and lastTimeScale, or a paused game would keep
        // its time scale of 0.
        if (isPaused)
        {
            Time.timeScale = lastTimeScale;
        }
        isPaused = false;
        lastTimeScale = 0;
        pauseSourceMap.Clear();
        kEventSystem = null;
        adBannerButton = null;
        currentAdBannerButtonStyle = null;
        KV_AdsMgr.ResetState();
        KV_RewardAds.ResetState();
        KV_ScreenAds.ResetState();
    }

    // The support page, a social-network, share or notification round trip hold ads back.
    private static bool IsBusy() => KV_WebView.isWebViewShown || KV_Facebook.IsBusying() || KV_Share.IsBusying() || KV_Notification.IsBusying();

    /// <summary>
    /// Whether an ad shown (or clicked) at <paramref name="then"/> still holds the next back at <paramref name="now"/>,
    /// fewer than <paramref name="interval"/> seconds on. A time ahead of now (the device clock set back) says nothing
    /// of how long ago it was, and holds nothing back.
    /// </summary>
    internal static bool HeldBack(long now, long then, long interval) => now >= then && now - then < interval;

    /// <summary>
    /// For "as" this gives "last_ad_as_time", the key KV_BaseAds writes out literally; the two must
    /// change together.
    /// </summary>
    private static string LastTimeKey(string adType) => string.Format(CultureInfo.InvariantCulture, "last_ad_{0}_time", adType);

    private static void OnSystem(bool pauseStatus)
    {
        if (pauseStatus)
        {
            timeSuspend = KV_Utils.GetUtcDtSec();
            return;
        }
        var now = KV_Utils.GetUtcDtSec();
        // The box needs an absence longer than resume_interval seconds, a view manager and a
        // current screen other than "PlayGroundScreen".
        if (timeSuspend != 0 && now - timeSuspend > KV_Data.GetInt(Params, "resume_interval", 0) &&
            KV_ViewManager.main is { } mgr && mgr.GetCurrScreenName() != "PlayGroundScreen")
        {
            KV_Helper.PerformWithDelay(0.5f, () => ShowMessageBox("default"), 1);
        }
        // Asked however short the absence was. The box above waits half a second, so this request
        // reaches the placement rule first.
        ShowADInterstitial("resume", null);
    }

    private static SceneObject BuildBannerButton(Transform canvas)
    {
        var go = SceneObject.CreateUI("ADBannerButton");
        go.transform.SetParent(canvas, false);
        var rect = go.rectTransform!;
        rect.localScale = Vector3.One;
        // Anchors, offsets and pivot stretch the button across the full width of the canvas and
        // rest it on the bottom edge.
        rect.anchorMin = new Vector2(0f, 0f);
        rect.anchorMax = new Vector2(1f, 0f);
        rect.offsetMin = new Vector2(0f, rect.offsetMin.Y);
        rect.offsetMax = new Vector2(0f, rect.offsetMax.Y);
        rect.pivot = new Vector2(0.5f, 0f);
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, 0f);
        // The same height as GetADBannerHeight returns; change both together.
        rect.sizeDelta = new Vector2(rect.sizeDelta.X, 150f);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.transition = Selectable.Transition.None;
        button.onClick.AddListener(KV_BaseGameApp.OnADBannerButtonClickInter);
        var text = SceneObject.CreateUI("Text", go.transform).AddComponent<Text>();
        text.rectTransform.Stretch();
        text.alignment = TextAnchor.MiddleCenter;
        // The label takes no taps itself and leaves them to the button.
        text.raycastTarget = false;
        return go;
    }
}
