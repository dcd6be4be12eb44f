/*
 * Starts the SDK once per run through Init, then keeps version, session and play-time records in
 * KV_Data. Init checks the versions, gives DoResponse to KV_Api for sync answers, opens the first
 * session and registers onSystemCall, which turns later pauses and resumes into play time and new
 * sessions. The static properties hold this run's view, while the Sys category keeps what must
 * outlive it. Times are UTC texts in the KV_Utils format. A KV_Data setter whose last argument is
 * false leaves the file write to a later one that passes true.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Mail;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// The SDK's static entry: start-up, SDK and app version tracking, sessions, the config-sync
/// answer, the update dialog, the overlay canvas, support mail, rating page, back key, keyboard.
/// </summary>
public static class KV_Korvale
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Korvale), ResetState);

    public const string logTag = "kv";

    /// <summary>A resume within this many seconds of the pause continues the session.</summary>
    public const double SessionGapSeconds = 120.0;

    public const float AndroidKeyboardAddition = 170f;

    public const string KVCanvasTemplate = "KVPrefabs/KV_Canvas";

    private const string Sys = KV_Const.CATEG_SYS;
    private const string Cfg = KV_Const.CATEG_CFG;

    private static Canvas? kvCanvas;
    private static bool started;

    /// <summary>
    /// UTC text of the last start or resume. A resume moves it even when the session continues, so
    /// time in the background is not counted as play time.
    /// </summary>
    public static string? timeSessionStart { get; private set; }

    /// <summary>
    /// UTC text of this run's last pause, null before the first one; a resume without it opens a
    /// new session.
    /// </summary>
    public static string? timeSuspend { get; private set; }

    public static bool isJustUpdated { get; private set; }

    public static int versionBeforeUpdate { get; private set; }

    public static bool kvIsJustUpdated { get; private set; }

    public static int kvVersionBeforeUpdate { get; private set; }

    /// <summary>Starts the SDK; a run has one start, later calls do nothing.</summary>
    public static void Init()
    {
        if (started)
        {
            KV_DebugForKV.LogWarning(logTag, "KV_Korvale.Init called again");
            return;
        }
        started = true;
        if (GetDebug())
        {
            DoDebug(true);
        }
        CheckKorvaleVersion();
        // Must come before ApplicationStart, whose session start already asks KV_Api to send.
        KV_Api.Init(DoResponse);
        KV_AdsUtils.Init();
        KV_WebView.Init();
        KV_Notification.Init();
        ApplicationStart();
        // Hooked up after ApplicationStart, so a pause finds this run's session start stored and
        // not the previous run's.
        KV_Helper.AddOnSystem(onSystemCall);
        KV_ItemMgr.InitGTAWithItemInfo();
    }

    public static bool GetDebug() => KV_Data.GetInt(Sys, "debug_log_enable", 0) > 0;

    public static void SetDebug(int debug)
    {
        KV_Data.SetInt(Sys, "debug_log_enable", debug, true);
        DoDebug(debug > 0);
    }

    public static void DoDebug(bool isDebugOn) => KV_FPSInfo.ShowFPS(isDebugOn);

    public static bool IsJustUpdated() => isJustUpdated;

    public static int GetVersionBeforeUpdate() => versionBeforeUpdate;

    public static bool IsKVJustUpdated() => kvIsJustUpdated;

    public static int GetKVVersionBeforeUpdate() => kvVersionBeforeUpdate;

    /// <summary>
    /// Oldest first, as CheckVersion appends. With nothing stored the split still gives one empty
    /// string, so the list is not empty.
    /// </summary>
    public static List<string> GetHistoryVersions() => [.. KV_Data.GetString(Sys, "history_version", "").Split(',')];

    /// <summary>Applies a config-sync answer: app ids, house-ad catalogue, remote parameters, update dialog.</summary>
    public static void DoResponse(string jsonResult)
    {
        KV_DebugForKV.Log(logTag, "KV_Korvale DoResponse" + jsonResult);
        // Text that does not parse, a JSON array and an empty object all end the method with
        // nothing changed.
        if (KV_Utils.GetJsonMap(jsonResult, false) is not JsonObject answer || answer.Count == 0)
        {
            return;
        }
        var version = KV_Data.GetString(Cfg, "ver", "");
        if (answer["aids"] is { } aids)
        {
            KV_Data.SetString(Sys, "aids", TextOf(aids), true);
        }
        // A section holding the key "nc" is skipped and the stored data stays as it is.
        if (answer["ads"] is JsonObject ads && !ads.ContainsKey("nc"))
        {
            // Edits a clone, so the parsed answer stays as received. With app version 12, a
            // timestamp of 1700 becomes timestamp_12 holding the text 1700.
            var copy = (JsonObject)ads.DeepClone();
            if (copy["timestamp"] is { } stamp)
            {
                copy["timestamp_" + version] = TextOf(stamp);
            }
            copy.Remove("timestamp");
            KV_AdsUtils.SetAdsData(copy);
        }
        if (answer["params"] is JsonObject parameters && !parameters.ContainsKey("nc"))
        {
            KV_DebugForKV.Log(logTag, "set params..." + parameters.ToJsonString());
            var copy = (JsonObject)parameters.DeepClone();
            if (copy["timestamp"] is { } stamp)
            {
                copy["timestamp_" + version] = TextOf(stamp);
            }
            // Stored before au_interval is read below, so an interval sent in this answer already
            // governs its own update dialog.
            KV_Data.SetJsonNode(KV_Const.CATEG_APP_PARAMS, copy, true);
        }
        // The mere presence of the key ends the work here, even with a null value: ids, ads and
        // parameters are applied by now, but no update dialog follows.
        if (answer.ContainsKey("action"))
        {
            return;
        }
        // A stored debug interval, 0 included, wins over the remote au_interval; -1 stands for not
        // set. With neither stored, 0 holds no dialog back.
        var interval = KV_Data.GetInt(Sys, "debug_interval_update", -1);
        if (interval == -1)
        {
            interval = KV_Data.GetInt(KV_Const.CATEG_APP_PARAMS, "au_interval", 0);
        }
        var last = KV_Data.GetString(Sys, "last_update_time", "");
        // The later tests need the time that TryParseDateTimeText reads, so the order matters.
        // With an interval of 3600 and a last dialog at 10:00, an answer at 10:30 shows nothing
        // and one at 11:00 does; an unreadable time counts as no earlier dialog.
        var mayShow = last.Length == 0
            || !KV_Utils.TryParseDateTimeText(last, out var lastTime)
            || (Clock.UtcNow - lastTime).TotalSeconds >= interval
            // The last dialog ahead of now: the device clock was set back, and the time since it is unknown.
            || lastTime > Clock.UtcNow;
        if (mayShow && answer["update"] is JsonObject update)
        {
            // Written before the dialog opens, so the interval runs from the showing, whichever
            // button is pressed.
            KV_Data.SetString(Sys, "last_update_time", Now(), true);
            ShowUpdateApp(update);
        }
    }

    /// <summary>The overlay canvas drawn over everything; made again when it was destroyed.</summary>
    public static Canvas GetKVCanvas()
    {
        // Looks up the name that AddKVCanvas gives; renaming the object makes the next call build
        // another canvas even while the old one lives.
        if (!EngineObject.IsAlive(kvCanvas) || SceneObject.Find("KV_Canvas") == null)
        {
            AddKVCanvas();
        }
        return kvCanvas!;
    }

    public static void SendSupportMail()
    {
        var subject = string.Format("{0} - Support EN", KV_Data.GetString(Cfg, "target_display_name", ""));
        var body = string.Format(
            "\n\n\n\n\n\n******************************\nPlease write in English.\nVersion: {0}\nDevice: {1}\nOperating System: {2}\n******************************",
            KV_Data.GetString(Cfg, "ver_string", ""),
            Engine.Device.DeviceProfile.Current.deviceModel,
            Engine.Device.DeviceProfile.Current.operatingSystem);
        // The remote address comes first; when it is missing or refused by IsMailAddress, the one
        // in Cfg is tried under the same test.
        var address = KV_Data.GetString(KV_Const.CATEG_APP_PARAMS, "support_mail", "");
        if (!IsMailAddress(address))
        {
            if (address.Length > 0)
            {
                KV_DebugForKV.LogWarning(logTag, "SendSupportMail: not a mail address: " + address);
            }
            address = KV_Data.GetString(Cfg, KV_Const.SUPPORT_MAIL_KEY, "");
        }
        if (!IsMailAddress(address))
        {
            KV_DebugForKV.LogWarning(logTag, "SendSupportMail: no support address");
            return;
        }
        // The address goes in unescaped, which relies on IsMailAddress having refused characters
        // such as ? and & that would start new link fields.
        var url = string.Format("mailto:{0}?subject={1}&body={2}", address, Escape(subject), Escape(body));
        Engine.Device.UrlOpener.Open(url);
    }

    /// <summary>Opens the store's rating page; false when no page could be opened (no opener on the machine, a bad link).</summary>
    public static bool RateApp() => Engine.Device.UrlOpener.Open(GetRateLink());

    /// <summary>
    /// A pattern from Cfg replaces the built-in one and gets a single argument, so one with {1}
    /// would make string.Format throw. KV_Utils.GetTargetType returns TARGET_GOOGLE, so the package
    /// id fills the link.
    /// </summary>
    public static string GetRateLink()
    {
        var appId = KV_Data.GetString(Cfg, "target_app_id", "");
        var packageId = KV_Data.GetString(Cfg, "target_package_id", "");
        return KV_Utils.GetTargetType() switch
        {
            KV_Utils.TARGET_IOS => string.Format(Pattern("rate_url_ios_review", KV_Const.RateUrlIosReview), appId),
            KV_Utils.TARGET_GOOGLE => string.Format(Pattern("rate_url_google", KV_Const.RateUrlGoogle), packageId),
            KV_Utils.TARGET_AMAZON => string.Format(Pattern("rate_url_amazon", KV_Const.RateUrlAmazon), packageId),
            _ => string.Format(Pattern("rate_url_ios", KV_Const.RateUrlIos), appId),
        };
    }

    public static bool MoveTaskToBack() => KV_Android.MoveTaskToBack();

    /// <summary>The back key as the SDK uses it; true when the SDK took it.</summary>
    public static bool OnAndroidBack()
    {
        if (KV_AlertPanel.TakeBackKey())
        {
            return true;
        }
        // The full-screen ads lie over the game and under the alerts; the one on top takes the key,
        // and the screen behind never hears it.
        if (QoBase.Ad.LocalAdController.TakeBackKey() || SDKHandlers.AdMediationSDK.LocalMediationSdk.TakeBackKey())
        {
            return true;
        }
        if (KV_WebView.IsWebViewShown())
        {
            KV_WebView.HideSupport();
            return true;
        }
        if (KV_ScreenAds.IsInterstitialShowed())
        {
            KV_ScreenAds.HideInterstitial();
            return true;
        }
        // Nothing is closed for this ad, but true still keeps the key from the game while it
        // shows.
        return KV_AdsMgr.InterstitialIsShowing;
    }

    /// <summary>Reports the on-screen keyboard's height in canvas units while it grows.</summary>
    public static void GetKeyboardHeight(Action<float>? callback, float detectDuration) =>
        KV_Helper.GetInstance().StartRoutine(KeyboardRoutine(callback, detectDuration));

    /// <summary>Forgets the run (tests: a new process).</summary>
    internal static void ResetState()
    {
        started = false;
        kvCanvas = null;
        timeSessionStart = null;
        timeSuspend = null;
        isJustUpdated = false;
        versionBeforeUpdate = 0;
        kvIsJustUpdated = false;
        kvVersionBeforeUpdate = 0;
    }

    /// <summary>The SDK's pause hook: play time at a pause, a new session after a long one.</summary>
    internal static void onSystemCall(bool pause)
    {
        var now = Now();
        if (pause)
        {
            timeSuspend = now;
            // Adds the seconds since time_session_start to the stored total: 100 stored and 30
            // played keep 130. The resume then moves the start, so those 30 are not added twice.
            // The next line saves both values.
            KV_Data.SetInt(Sys, "playseconds", KV_Utils.GetPlaySeconds(), false);
            KV_Data.SetString(Sys, "time_suspend", now, true);
            KV_DebugForKV.Log(logTag, "KV_Korvale applicationSuspend end");
            return;
        }
        timeSessionStart = now;
        KV_Data.SetString(Sys, "time_session_start", now, true);
        // Pausing at 10:00:00 and resuming at 10:02:00 gives 120 and continues the session;
        // 10:02:01 starts a new one. A clock set back gives a negative gap, which also continues
        // it.
        if (timeSuspend != null
            && KV_Utils.TryParseDateTimeText(timeSuspend, out var suspended)
            && KV_Utils.TryParseDateTimeText(now, out var resumed)
            && (resumed - suspended).TotalSeconds <= SessionGapSeconds)
        {
            return;
        }
        KV_DebugForKV.Log(logTag, "KV_Korvale applicationResume time" + timeSuspend);
        DoSessionStart();
    }

    private static void CheckKorvaleVersion()
    {
        var stored = KV_Data.GetInt(Sys, "kv_cur_ver", 0);
        KV_DebugForKV.LogFormat(logTag, "CheckKorvaleVersion kvVer: {0} cur_ver: {1}", KV_Const.ver, stored);
        // A stored 0 is a first run, not an update. Any other difference counts, a lower version
        // included.
        if (stored != 0 && stored != KV_Const.ver)
        {
            kvIsJustUpdated = true;
            kvVersionBeforeUpdate = stored;
        }
        KV_Data.SetInt(Sys, "kv_cur_ver", KV_Const.ver, true);
    }

    private static void CheckVersion()
    {
        var a = KV_Data.GetInt(Cfg, "ver", 0);
        var b = KV_Data.GetInt(Sys, "cur_ver", 0);
        KV_DebugForKV.LogFormat(logTag, "CheckVersion appcfg_ver: {0} cur_ver: {1}", a, b);
        if (a == b)
        {
            return;
        }
        // Version 0 with no start time is a fresh install; with a start time the app ran before,
        // so it counts as an update from 0. This is why ApplicationStart writes appstarttime after
        // calling CheckVersion.
        if (b != 0 || KV_Data.GetString(Sys, "appstarttime", "").Length > 0)
        {
            isJustUpdated = true;
            versionBeforeUpdate = b;
            KV_BaseGameApp.OnVersionUpdateInter();
        }
        KV_Data.SetInt(Sys, "cur_ver", a, false);
        var history = KV_Data.GetString(Sys, "history_version", "");
        var text = a.ToString(CultureInfo.InvariantCulture);
        // Also saves cur_ver from above. A history of 3,5 and version 7 give 3,5,7; a version
        // returned to is listed again.
        KV_Data.SetString(Sys, "history_version", history.Length == 0 ? text : history + "," + text, true);
    }

    private static void ApplicationStart()
    {
        CheckVersion();
        timeSessionStart = Now();
        // Saved with the open count DoSessionStart stores next: one write of the file instead of two.
        KV_Data.SetString(Sys, "time_session_start", timeSessionStart, false);
        DoSessionStart();
        if (KV_Data.GetString(Sys, "appstarttime", "").Length == 0)
        {
            KV_Data.SetString(Sys, "appstarttime", timeSessionStart, true);
        }
    }

    /// <summary>
    /// Shared by the launch and by a resume after a long pause. Callers store time_session_start
    /// themselves; here the property is refreshed in memory only.
    /// </summary>
    private static void DoSessionStart()
    {
        KV_Data.SetInt(Sys, "open_times", KV_Data.GetInt(Sys, "open_times", 0) + 1, true);
        timeSessionStart = Now();
        KV_Api.RequestDelaySend(2f);
    }

    private static void ShowUpdateApp(JsonObject update)
    {
        KV_DebugForKV.Log(logTag, "KV_Korvale ShowUpdateApp" + update.ToJsonString());
        string Field(string key) => update[key] is { } n ? TextOf(n) : "";
        Action? ActionFor(string cmdKey)
        {
            // Only the part before the first comma decides: updateapp,5 gives the link action,
            // while another command or a missing one gives null, a button with no action.
            if (Field(cmdKey).Split(',')[0] != "updateapp")
            {
                return null;
            }
            return () =>
            {
                KV_DebugForKV.Log(logTag, "KV_Korvale updateApp action");
                // OpenAdUrl returns without opening anything if one of these three keys is
                // missing, so ad_method is passed even though it is empty.
                KV_Utils.OpenAdUrl(new Dictionary<string, string>
                {
                    ["adid"] = "0",
                    ["aid"] = KV_Data.GetString(Cfg, "aid", ""),
                    ["ad_method"] = "",
                });
            };
        }
        KV_Utils.OpenAlertDialogNoBlod(Field("title"), Field("content"), Field("button1_title"), Field("button2_title"), ActionFor("button1_cmd"), ActionFor("button2_cmd"));
    }

    private static void AddKVCanvas()
    {
        // A template already registered under this name is kept, so the built-in canvas serves as
        // the default.
        if (!Templates.Exists(KVCanvasTemplate))
        {
            Templates.Register(KVCanvasTemplate, BuildKVCanvas);
        }
        var go = Templates.Instantiate(KVCanvasTemplate) ?? BuildKVCanvas();
        go.name = "KV_Canvas";
        go.transform.SetAsLastSibling();
        EngineObject.DontDestroyOnLoad(go);
        kvCanvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
    }

    private static SceneObject BuildKVCanvas()
    {
        var go = SceneObject.CreateUI("KV_Canvas");
        go.AddComponent<CanvasScaler>();
        go.AddComponent<Canvas>().sortingOrder = 20000;
        return go;
    }

    private static IEnumerator KeyboardRoutine(Action<float>? callback, float detectDuration)
    {
        var progress = 0f;
        var largest = 0f;
        while (progress < detectDuration)
        {
            var h = TouchScreenKeyboard.area.height;
            // Unscaled time lets the watch end even when the game's time scale is 0.
            progress += Time.unscaledDeltaTime;
            if (h > largest)
            {
                largest = h + (Engine.Device.DeviceProfile.Current.platform == Engine.Device.DevicePlatform.Android ? AndroidKeyboardAddition : 0f);
                var root = KV_Utils.GetCanvasRoot();
                var canvasHeight = root != null ? root.rectTransform.rect.height : Screen.height;
                // Turns pixels into canvas units: 600 on a 1200 pixel screen with an 800 unit
                // canvas gives 400. Without a root canvas the screen height cancels out and the
                // result stays in pixels.
                callback?.Invoke(largest / Screen.height * canvasHeight);
            }
            yield return null;
        }
    }

    private static string Pattern(string key, string fallback)
    {
        var p = KV_Data.GetString(Cfg, key, "");
        return p.Length > 0 ? p : fallback;
    }

    /// <summary>A plain address only: it must not add recipients, headers or a scheme to the mail link.</summary>
    private static bool IsMailAddress(string address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.IndexOfAny(['?', '&', ',', ';', '/', '\\', ':', '<', '>', '"', ' ', '\r', '\n', '%']) >= 0)
        {
            return false;
        }
        // The parsed address must equal the whole text, so input the parser would trim or reshape
        // is refused.
        return MailAddress.TryCreate(address, out var parsed) && parsed.Address == address;
    }

    /// <summary>
    /// UrlEncode writes a space as +, which a mailto link does not read as a space. A real + is %2B
    /// by then, so a + b becomes a%20%2B%20b.
    /// </summary>
    private static string Escape(string text) => WebUtility.UrlEncode(text).Replace("+", "%20");

    private static string Now() => KV_Utils.DateTimeToText(Clock.UtcNow);

    /// <summary>
    /// A string node gives its bare text, where ToJsonString would add quotes. Other values give
    /// their JSON form, so the number 12 becomes the text 12.
    /// </summary>
    private static string TextOf(JsonNode node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
}
