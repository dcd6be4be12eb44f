/*
 * Schedules local notifications through a native class and keeps a record of each one by id. The
 * Add methods build a record and hand it to Keep, which stores it and, while the switch is above
 * 0, passes it through SendNotification and SetNotification to NotificationClassCallStatic, the
 * common gate for scheduling, cancelling and clearing. SetEnable decides whether the system
 * settings must be offered first, and SetEnableInternal then replays or cancels the stored
 * records. Init loads the stored switch and subscribes to pause and resume; until it runs the
 * switch counts as on. The records, switch, busy tags and class lookup are static, and Reset
 * returns them to their starting values.
 */
using System.Globalization;
using Engine;
using Engine.Native;
using Engine.Rendering;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// Local notifications: records kept by id for the run and scheduled through the phone's
/// notification class while the player's switch ("sys"/"notification_enable") is on. Switching
/// off cancels them but keeps the records, so switching on again schedules them anew. Delivered
/// notifications are cleared at start and at every return to the app.
/// </summary>
public static class KV_Notification
{
    /// <summary>
    /// Hands Reset to ProcessState, so any static state added to this class should also be restored
    /// in Reset.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Notification), Reset);

    /// <summary>
    /// Storage key under CATEG_SYS, used by both Init and SetEnableInternal; renaming it would lose
    /// the choice players have already stored.
    /// </summary>
    public const string KEY_NOTIFICATION_ENABLE = "notification_enable";
    public const string NOTIFICATION_SOURCE = "notification_source";
    /// <summary>
    /// Serves both the registration check in HasNativeClass and the static calls, so it must match
    /// the registered native class name exactly.
    /// </summary>
    public const string veltroNotificationClassName = "com.veltro.notification.VeltroNotification";

    private const string logTag = "notify";

    /// <summary>
    /// Tags are set to false and not removed when work ends, so the presence of a key says nothing;
    /// IsBusying looks at the values.
    /// </summary>
    private static readonly Dictionary<string, bool> notifyBusyingTags = [];
    /// <summary>
    /// True while OnSystem is subscribed, which keeps repeated Init calls from adding it twice.
    /// </summary>
    private static bool _listening;
    /// <summary>
    /// Remembers that the class was found once. A miss is not remembered, so the next call looks
    /// again.
    /// </summary>
    private static bool veltroNotificationClass;

    /// <summary>The player's switch: above 0 on.</summary>
    public static int notificationEnable { get; private set; } = 1;

    /// <summary>The notifications asked for in this run, by id.</summary>
    public static Dictionary<int, KV_NotificationData> notificationDatas { get; } = [];

    /// <summary>One notification as the game asked for it.</summary>
    public sealed class KV_NotificationData
    {
        /// <summary>
        /// Short form without iOS title, subtitle or picture. A null iosMessage becomes "" here,
        /// while the long constructor keeps it null.
        /// </summary>
        public KV_NotificationData(string? androidTitle, string? androidMessage, string? androidTicker, string? iosMessage, int id,
            int afterDays, int hour, int minute, bool isRepeat, string? notificationSource)
            : this(androidTitle, androidMessage, androidTicker, null, null, iosMessage ?? "", null, id, afterDays, hour, minute, isRepeat, notificationSource)
        {
        }

        public KV_NotificationData(string? androidTitle, string? androidMessage, string? androidTicker, string? iosTitle, string? iosSubTitle,
            string? iosMessage, string? attachmentPath, int id, int afterDays, int hour, int minute, bool isRepeat, string? notificationSource)
        {
            notificationId = id;
            // The Android texts are never null after construction, whereas the iOS texts, picture
            // path and source keep a null as given.
            this.androidTitle = androidTitle ?? "";
            this.androidMessage = androidMessage ?? "";
            this.androidTicker = androidTicker ?? "";
            this.iosTitle = iosTitle;
            this.iosSubTitle = iosSubTitle;
            this.iosMessage = iosMessage;
            this.attachmentPath = attachmentPath;
            this.afterDays = afterDays;
            this.hour = hour;
            this.minute = minute;
            this.isRepeat = isRepeat;
            this.notificationSource = notificationSource;
            // Local time at which the record was built. Switching off and on reuses the record, so
            // this date stays the same and is not sent along.
            generateDate = Clock.UtcNow.ToLocalTime();
        }

        /// <summary>
        /// Also the key in notificationDatas. Changing it on a stored record would leave the record
        /// under its old key, and cancelling by that key would then miss the new id.
        /// </summary>
        public int notificationId { get; set; }

        public string androidTitle { get; set; }

        public string androidMessage { get; set; }

        public string androidTicker { get; set; }

        public string? iosTitle { get; set; }

        public string? iosSubTitle { get; set; }

        public string? iosMessage { get; set; }

        public string? attachmentPath { get; set; }

        public int afterDays { get; set; }

        public int hour { get; set; }

        public int minute { get; set; }

        public bool isRepeat { get; set; }

        public string? notificationSource { get; set; }

        public DateTime generateDate { get; set; }
    }

    /// <summary>Reads the switch, clears delivered notifications and clears them again at every resume.</summary>
    public static void Init()
    {
        // A stored choice wins; the app's own notification state only supplies the default.
        // Records already kept are not rescheduled here.
        notificationEnable = KV_Data.GetInt(KV_Const.CATEG_SYS, KEY_NOTIFICATION_ENABLE, KV_BaseGameApp.GetNotificationEnabled() ? 1 : 0);
        CleanAllNotifications();
        if (!_listening)
        {
            _listening = true;
            KV_Helper.AddOnSystem(OnSystem);
        }
    }

    public static int GetEnable() => notificationEnable;

    /// <summary>
    /// The player's switch. Turning on while the system blocks notifications first offers the
    /// system settings; cancelling that leaves the switch as it was. The callback hears the switch.
    /// </summary>
    public static void SetEnable(int isEnable, Action<int>? callback)
    {
        // Switching off needs no system permission, so it applies at once. The callback and the
        // tracking event also follow when the switch was already off.
        if (isEnable <= 0)
        {
            SetEnableInternal(isEnable);
            Answer(callback, isEnable);
            KV_GTA.TrackeventSetNotificationsOff();
            return;
        }
        // Also above 0 in the editor, without the native class or after a failed query, so the
        // dialog below appears only when the native class itself answers false.
        if (IsLocalRegistered() > 0)
        {
            SetEnableInternal(isEnable);
            Answer(callback, notificationEnable);
            KV_GTA.TrackeventSetNotificationsOn();
            return;
        }
        KV_Utils.OpenAlertDialogNoBlod(
            KV_LocalizationForKV.GetText("notify_open_settings_title", ""),
            KV_LocalizationForKV.GetText("notify_open_settings_msg", ""),
            KV_LocalizationForKV.GetText("notify_open_settings_ok", ""),
            KV_LocalizationForKV.GetText("notify_open_settings_cancel", ""),
            () =>
            {
                // The switch goes on without asking the system again, so it records the player's
                // wish; it can be above 0 while AreNotificationsEnabled still returns false.
                OpenNotificationSettings();
                SetEnableInternal(isEnable);
                Answer(callback, notificationEnable);
                KV_GTA.TrackeventSetNotificationsOn();
            },
            () => Answer(callback, notificationEnable));
    }

    /// <summary>Applies and stores a change of the switch: on schedules every record, off cancels them (records stay).</summary>
    public static void SetEnableInternal(int isEnable)
    {
        // Only on or off is compared, not the number: going from 1 to 2 changes and stores
        // nothing, while 1 to 0 goes through.
        if ((isEnable > 0) == (notificationEnable > 0))
        {
            return;
        }
        notificationEnable = isEnable;
        KV_Data.SetInt(KV_Const.CATEG_SYS, KEY_NOTIFICATION_ENABLE, isEnable, true);
        if (isEnable > 0)
        {
            // Loops over a copy, so a change to the dictionary during the native calls cannot
            // break the enumeration. SendNotification is called directly because the records are
            // already kept.
            foreach (var d in notificationDatas.Values.ToList())
            {
                SendNotification(d.androidTitle, d.androidMessage, d.androidTicker, d.notificationId, d.afterDays, d.hour, d.minute, d.isRepeat, d.notificationSource);
            }
            return;
        }
        foreach (var id in notificationDatas.Keys.ToList())
        {
            // Cancels without removing the record, which is what lets a later switch-on schedule
            // it again.
            CancelNotification(id);
        }
        CleanAllNotifications();
    }

    /// <summary>
    /// An id already in use replaces the earlier record. With the switch off the record is only
    /// kept.
    /// </summary>
    public static void AddNotification(string? androidTitle, string? androidMessage, string? androidTicker, string? iosMessage, int id,
        int afterDays, int hour, int minute, bool isRepeat, string? notificationSource)
    {
        KV_DebugForKV.LogFormat(logTag, "AddNotification: id:{0} afterDays:{1} hour:{2} minute:{3} isRepeat:{4}", id, afterDays, hour, minute, isRepeat ? "True" : "False");
        Keep(new KV_NotificationData(androidTitle, androidMessage, androidTicker, iosMessage, id, afterDays, hour, minute, isRepeat, notificationSource));
    }

    public static void AddNotificationWithTexture(string? androidTitle, string? androidMessage, string? androidTicker, string? iosTitle, string? iosSubTitle,
        string? iosMessage, Texture? texture, int id, int afterDays, int hour, int minute, bool isRepeat, string? notificationSource)
    {
        // A null texture or a failed save gives a null path; the notification is still added, just
        // without a picture.
        var path = texture == null ? null : SaveImage(texture, id);
        AddNotificationWithImage(androidTitle, androidMessage, androidTicker, iosTitle, iosSubTitle, iosMessage, path, id, afterDays, hour, minute, isRepeat, notificationSource);
    }

    public static void AddNotificationWithImage(string? androidTitle, string? androidMessage, string? androidTicker, string? iosTitle, string? iosSubTitle,
        string? iosMessage, string? imagePath, int id, int afterDays, int hour, int minute, bool isRepeat, string? notificationSource)
    {
        KV_DebugForKV.LogFormat(logTag, "AddNotificationWithImage: id:{0} afterDays:{1} hour:{2} minute:{3} isRepeat:{4}", id, afterDays, hour, minute, isRepeat ? "True" : "False");
        Keep(new KV_NotificationData(androidTitle, androidMessage, androidTicker, iosTitle, iosSubTitle, iosMessage, imagePath, id, afterDays, hour, minute, isRepeat, notificationSource));
    }

    public static void AddNotificationWithImageName(string? androidTitle, string? androidMessage, string? androidTicker, string? iosTitle, string? iosSubTitle,
        string? iosMessage, string? imageName, int id, int afterDays, int hour, int minute, bool isRepeat, string? notificationSource)
    {
        // The name "a.png" becomes "Korvale/VeltroNotification/a.png" under the streaming assets
        // folder. Whether the file exists is not checked.
        var path = string.IsNullOrEmpty(imageName) ? null : Path.Combine(Storage.StreamingAssetsPath, "Korvale/VeltroNotification/" + imageName);
        AddNotificationWithImage(androidTitle, androidMessage, androidTicker, iosTitle, iosSubTitle, iosMessage, path, id, afterDays, hour, minute, isRepeat, notificationSource);
    }

    /// <summary>Writes the picture as "notification/notification_image_{id}.png" in internal storage and returns its path.</summary>
    public static string? SaveImage(Texture texture, int notificationId)
    {
        // The id makes the name unique per notification: id 7 gives "notification_image_7.png",
        // and the same id gives the same path again.
        var path = Path.Combine(KV_File.GetInternalStoragePath(), string.Format(CultureInfo.InvariantCulture, "notification/notification_image_{0}.png", notificationId));
        try
        {
            KV_File.WriteToFileByFullPath(path, Pictures.EncodePng(texture));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file and access errors end as null; any other exception, such as one from
            // encoding, reaches the caller.
            KV_DebugForKV.LogError(logTag, "SaveImage: " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets, cancels and clears one notification; an unknown id does nothing.</summary>
    public static void RemoveNotification(int id)
    {
        // Removing first doubles as the check for a known id, so no native call is made for an id
        // outside the records.
        if (!notificationDatas.Remove(id))
        {
            return;
        }
        CancelNotification(id);
        CleanNotification(id);
    }

    public static void RemoveAllNotifications()
    {
        // Reaches only ids recorded in this run. The keys are copied and the dictionary is emptied
        // after the loop, once each id has been used.
        foreach (var id in notificationDatas.Keys.ToList())
        {
            CancelNotification(id);
            CleanNotification(id);
        }
        notificationDatas.Clear();
    }

    /// <summary>
    /// Leaves the record in place; use RemoveNotification to keep it from returning at the next
    /// switch-on.
    /// </summary>
    public static void CancelNotification(int id)
    {
        KV_DebugForKV.LogFormat(logTag, "CancelNotificationAndorid: id:{0}", id);
        NotificationClassCallStatic("CancelNotification", id);
    }

    public static void CleanNotification(int id)
    {
        KV_DebugForKV.LogFormat(logTag, "CleanNotificationAndorid: id:{0}", id);
        NotificationClassCallStatic("CleanNotification", id);
    }

    public static void CleanAllNotifications()
    {
        KV_DebugForKV.Log(logTag, "CleanAllNotificationsAndorid");
        NotificationClassCallStatic("CleanAllNotifications");
    }

    /// <summary>
    /// Turns the flag into the number the native call takes: true becomes -1, false becomes 0.
    /// Neither this method nor SetNotification checks the switch; Keep and SetEnableInternal do
    /// that beforehand.
    /// </summary>
    public static void SendNotification(string? title, string? message, string? ticker, int id, int afterDays, int hour, int minute, bool isRepeat, string? notificationSource) =>
        SetNotification(id, afterDays, hour, minute, isRepeat ? -1L : 0L, title, message, ticker, notificationSource);

    public static void SetNotification(int id, int afterDays, int hour, int minute, long repeateTime, string? title, string? message, string? ticker, string? notificationSource)
    {
        KV_DebugForKV.LogFormat(logTag, "SetNotificationAndorid: id:{0} afterDays:{1} hour:{2} minute:{3} repeateTime:{4}", id, afterDays, hour, minute, repeateTime);
        // The order and types of these arguments form the native method's signature, with
        // repeateTime as a long. Null texts go out as "".
        NotificationClassCallStatic("SetNotification", id, afterDays, hour, minute, repeateTime, title ?? "", message ?? "", ticker ?? "", notificationSource ?? "");
    }

    /// <summary>Calls the phone's notification class; nothing in the editor or when the class is missing.</summary>
    public static void NotificationClassCallStatic(string methodName, params object?[] args)
    {
        if (!HasNativeClass())
        {
            return;
        }
        try
        {
            NativeHost.CallStatic(veltroNotificationClassName, methodName, args);
        }
        catch (NativeException e)
        {
            // The failure is logged and not passed on, so callers cannot tell whether the call
            // took effect.
            KV_DebugForKV.LogError(logTag, methodName + ": " + e.Message);
        }
    }

    /// <summary>Whether the system lets the app post notifications; true without the native class.</summary>
    public static bool AreNotificationsEnabled()
    {
        if (!HasNativeClass())
        {
            return true;
        }
        try
        {
            return NativeHost.CallStatic<bool>(veltroNotificationClassName, "AreNotificationsEnabled");
        }
        catch (NativeException e)
        {
            KV_DebugForKV.LogError(logTag, "AreNotificationsEnabled: " + e.Message);
            // A failed query counts as allowed, so an error does not send the player to the
            // settings dialog.
            return true;
        }
    }

    public static int IsLocalRegistered() => AreNotificationsEnabled() ? 1 : 0;

    public static bool IsRegisterLocalRequestShown() => true;

    public static void MarkRegisterLocalRequstShown()
    {
    }

    /// <summary>
    /// The permission answer reaches the registration handler through the helper. No permission is asked
    /// on this platform: the answer is 1 at once.
    /// </summary>
    public static void RegisterLocal(Action<int>? callback)
    {
        // The listener is set before the answer is given on the next line, so that the answer
        // finds this callback.
        KV_NotificationHelper.SetListener(answer => OnRegistered(answer, callback));
        KV_NotificationHelper.instance.OnRegisterUserNotificationSettings("1");
    }

    public static void OpenNotificationSettings() => NotificationClassCallStatic("OpenNotificationSettings");

    public static void OpenSettings() => NotificationClassCallStatic("OpenSettings");

    /// <summary>The notification source that opened the app (a static of the current activity's class); "" when none.</summary>
    public static string GetOpenSource()
    {
        try
        {
            // Skips HasNativeClass because the call goes to the activity's class. No activity, a
            // null source and a native error all end as "".
            return KV_Android.GetCurrentActivity() is { } activity ? NativeHost.CallStatic<string>(activity.ClassName, "GetNotificationSource") ?? "" : "";
        }
        catch (NativeException e)
        {
            KV_DebugForKV.LogError(logTag, "GetOpenSource: " + e.Message);
            return "";
        }
    }

    public static void SetBusyingTag(string? tag, bool isBusying)
    {
        // Null or empty tags are ignored; a null key would make the dictionary throw.
        if (!string.IsNullOrEmpty(tag))
        {
            notifyBusyingTags[tag] = isBusying;
        }
    }

    /// <summary>
    /// One busy tag is enough: with "notify" false and another tag true the result is true. With no
    /// tags it is false.
    /// </summary>
    public static bool IsBusying() => notifyBusyingTags.ContainsValue(true);

    /// <summary>The answer of a platform that asks for permission (through <see cref="KV_NotificationHelper"/>).</summary>
    internal static void OnRegistered(int answer, Action<int>? callback)
    {
        // The game resumes and the "notify" tag is released whatever the answer was, before the
        // switch or the callback is touched.
        KV_AdsUtils.ResumeGame("notify");
        SetBusyingTag("notify", false);
        // An answer of 0 or less leaves the switch as it was; it does not turn it off.
        if (answer > 0)
        {
            SetEnableInternal(1);
        }
        // Passes on the permission answer, not the switch, so the two can differ after a refusal.
        Answer(callback, answer);
    }

    internal static void Reset()
    {
        // Clears memory only: no notification is cancelled and the stored switch is left alone, so
        // the next Init reads it again.
        if (_listening)
        {
            KV_Helper.RemoveOnSystem(OnSystem);
        }
        _listening = false;
        notificationEnable = 1;
        notificationDatas.Clear();
        notifyBusyingTags.Clear();
        veltroNotificationClass = false;
    }

    private static void Keep(KV_NotificationData data)
    {
        // Stored before the switch is checked, so a notification added while off is scheduled once
        // the player switches on.
        notificationDatas[data.notificationId] = data;
        if (notificationEnable > 0)
        {
            SendNotification(data.androidTitle, data.androidMessage, data.androidTicker, data.notificationId, data.afterDays, data.hour, data.minute, data.isRepeat, data.notificationSource);
        }
    }

    private static bool HasNativeClass()
    {
        if (KV_Android.InEditor)
        {
            Log.Info("SetNotification would not show a notification in editor");
            return false;
        }
        // RegisterMissing runs before the lookup and is repeated on each call until the class has
        // been found.
        if (!veltroNotificationClass)
        {
            KV_DesktopNative.RegisterMissing();
            veltroNotificationClass = NativeHost.IsRegistered(veltroNotificationClassName);
        }
        // Registration is asked again even after an earlier find, so a class that is no longer
        // registered is not called.
        return veltroNotificationClass && NativeHost.IsRegistered(veltroNotificationClassName);
    }

    private static void OnSystem(bool paused)
    {
        // Acts on the return to the app only; going into pause changes nothing.
        if (!paused)
        {
            CleanAllNotifications();
        }
    }

    private static void Answer(Action<int>? callback, int value)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            // An exception from the callback is logged here, so the steps after Answer, such as
            // the tracking event in SetEnable, still run.
            Log.Exception(e);
        }
    }
}
