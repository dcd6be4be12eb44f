using Korvale.Private;

namespace Korvale.Public;

/// <summary>Local notifications behind the player's switch. Nothing is scheduled on this platform yet.</summary>
public static class KV_Notification
{
    private static bool _listening;

    /// <summary>The stored switch ("sys"/`notification_enable`).</summary>
    public static bool enabled { get; private set; }

    /// <summary>Reads the switch, clears what was scheduled and listens to pause and resume.</summary>
    public static void Init()
    {
        enabled = KV_Data.GetBool(KV_Const.CATEG_SYS, "notification_enable", KV_BaseGameApp.GetNotificationEnabled());
        ClearAll();
        if (!_listening)
        {
            _listening = true;
            KV_Helper.AddOnSystem(OnSystem);
        }
    }

    /// <summary>Cancels every scheduled local notification.</summary>
    public static void ClearAll()
    {
    }

    private static void OnSystem(bool paused)
    {
    }

    /// <summary>The notifications asked for, by id (in memory only).</summary>
    public static Dictionary<int, KV_NotificationData> notificationDatas { get; } = [];

    /// <summary>Keeps the reminder under its id, replacing an earlier one of the same id.</summary>
    public static void AddNotification(string? androidTitle, string? androidMessage, string? androidTicker, string? iosMessage, int id, int afterDays, int hour, int minute, bool isRepeat, string? notificationSource)
    {
        Engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[notify]:AddNotification: id:{0} afterDays:{1} hour:{2} minute:{3} isRepeat:{4}", id, afterDays, hour, minute, isRepeat ? "True" : "False"));
        notificationDatas[id] = new KV_NotificationData(androidTitle, androidMessage, androidTicker, iosMessage, id, afterDays, hour, minute, isRepeat, notificationSource);
    }

    /// <summary>One asked-for notification.</summary>
    public sealed class KV_NotificationData
    {
        public KV_NotificationData(string? androidTitle, string? androidMessage, string? androidTicker, string? iosMessage, int id, int afterDays, int hour, int minute, bool isRepeat, string? source)
        {
            notificationId = id;
            this.androidTitle = androidTitle ?? "";
            this.androidMessage = androidMessage ?? "";
            this.androidTicker = androidTicker ?? "";
            this.iosMessage = iosMessage ?? "";
            this.afterDays = afterDays;
            this.hour = hour;
            this.minute = minute;
            this.isRepeat = isRepeat;
            notificationSource = source ?? "";
            generateDate = DateTime.Now;
        }

        public int notificationId { get; set; }

        public string androidTitle { get; set; }

        public string androidMessage { get; set; }

        public string androidTicker { get; set; }

        public string iosMessage { get; set; }

        public int afterDays { get; set; }

        public int hour { get; set; }

        public int minute { get; set; }

        public bool isRepeat { get; set; }

        public string notificationSource { get; set; }

        public DateTime generateDate { get; set; }
    }

    internal static void Reset()
    {
        if (_listening)
        {
            KV_Helper.RemoveOnSystem(OnSystem);
        }
        _listening = false;
        enabled = false;
        notificationDatas.Clear();
    }
}
