/*
 * Books the daily-puzzle reminder. The app-run path and the daily-finished path differ only in the
 * number of days they wait; both end in Schedule, which rereads the time, picks one text and books
 * it under the fixed id. ReadNotifyTime leaves its result in the static hour and minute that
 * Schedule then passes on.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>Schedules the daily-puzzle reminder; one id, so a new reminder replaces the old one.</summary>
public static class NotificationMgr
{
    /// <summary>
    /// This callback sets the same 18:00 as the field initializers below, so change both together.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(NotificationMgr), static () => (notifyHour, notifyMinute) = (18, 0));

    public const int dailyPuzzleNotificationId = 99;

    public static int notifyHour = 18;

    public static int notifyMinute;

    public static void Init()
    {
    }

    public static JsonArray? GetNotifacationMessages() => KV_Data.GetJsonNode(KV_Localization.language, "NotifacationMessages") as JsonArray;

    public static void ModifyDailyNotificationOnRun(JsonArray? notifacationMessages)
    {
        var levels = GameApp.levelMgr;
        // Returning here books nothing and leaves an earlier reminder as it was.
        if (!levels.IsReasonableDailyLevel)
        {
            return;
        }
        // With current level 10 and next effective level 13, the reminder waits 3 days.
        var afterDays = levels.IsEffectiveDailyLevel ? 0 : levels.NextEffectiveDailyLevel - levels.CurrentDailyLevel;
        Schedule(notifacationMessages, afterDays);
    }

    public static void ModifyDailyNotificationOnDailyFinished() => Schedule(GetNotifacationMessages(), 1);

    /// <summary>
    /// Reads "dp_nt_t" (hour, a colon, minute); a missing or bad piece counts as 0. A time of day that
    /// does not exist (":45" reads as hour 45) is refused with a warning: the reminder keeps 18:00.
    /// </summary>
    public static void ReadNotifyTime()
    {
        var text = ParamsUtils.GetString("dp_nt_t");
        var pieces = text.Split(':', StringSplitOptions.RemoveEmptyEntries);
        var hour = pieces.Length > 0 && int.TryParse(pieces[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) ? h : 0;
        var minute = pieces.Length > 1 && int.TryParse(pieces[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : 0;
        // One bad half discards both: "24:10" becomes 18:00, not 18:10, while "20" passes as
        // 20:00.
        if (hour is < 0 or > 23 || minute is < 0 or > 59)
        {
            Engine.Log.Warning("Reminder time \"" + text + "\" is no time of day; 18:00 is used");
            (hour, minute) = (18, 0);
        }
        (notifyHour, notifyMinute) = (hour, minute);
    }

    private static void Schedule(JsonArray? messages, int afterDays)
    {
        ReadNotifyTime();
        var title = KV_Localization.GetText("NotifacationAndroidTitle", (string?)null);
        var ticker = KV_Localization.GetText("NotifacationAndroidTicker", (string?)null);
        var message = PickMessage(messages);
        KV_Notification.AddNotification(title, message, ticker, message, dailyPuzzleNotificationId, afterDays, notifyHour, notifyMinute, true, "");
    }

    private static string PickMessage(JsonArray? messages)
    {
        // Next(0) would return 0 and the index would throw on an empty array, so that case leaves
        // first.
        if (messages == null || messages.Count == 0)
        {
            return KV_Localization.GetText("NotifacationMessages", (string?)null);
        }
        var node = messages[Random.Shared.Next(messages.Count)];
        // A JSON null gives an empty text; a number such as 5 gives "5".
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToString() ?? "";
    }
}
