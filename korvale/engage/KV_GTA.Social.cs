/*
 * Reports sharing, social-network, notification and user-puzzle actions as named events, and
 * builds the parameter text for share links. Each event method puts its values into "v1", "v2" and
 * so on as text, with null turned into "", and passes them to Record. GetBase64Params stands
 * apart: it reads the current state and returns text without recording an event.
 */
using System.Text.Json.Nodes;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>The share, social-network, notification-switch and user-puzzle events.</summary>
public static partial class KV_GTA
{
    /// <summary>
    /// The click origin takes "v1", so the arguments start at "v2".
    /// </summary>
    public static void TrackeventShare(string? shareType, string? shareContent, string? puzzleId) =>
        Record("share", ("v1", TrackeventGetEventFrom()), ("v2", shareType ?? ""), ("v3", shareContent ?? ""), ("v4", puzzleId ?? ""));

    /// <summary>
    /// On and off share the "set" event and differ only in "v1".
    /// </summary>
    public static void TrackeventSetNotificationsOn() => Record("set", ("v1", "notifications_on"));

    public static void TrackeventSetNotificationsOff() => Record("set", ("v1", "notifications_off"));

    public static void TrackeventFbConnBegin() => Record("fb_conn_begin", ("v1", TrackeventGetEventFrom()));

    /// <summary>
    /// With fbConn 0 the id and friend count are blanked whatever was passed: (0, "abc", 5) gives
    /// "0", "", "". Any other value is sent as it is.
    /// </summary>
    public static void TrackeventFbConnEnd(int fbConn, string? fbId, int fbFriendsNum) =>
        Record("fb_conn_end", ("v1", Text(fbConn)), ("v2", fbConn != 0 ? fbId ?? "" : ""), ("v3", fbConn != 0 ? Text(fbFriendsNum) : ""));

    public static void TrackeventFbConnEndSucc(string? fbId, int fbFriendsNum) => TrackeventFbConnEnd(1, fbId, fbFriendsNum);

    public static void TrackeventFbConnEndFail() => TrackeventFbConnEnd(0, "", 0);

    public static void TrackeventFbInvite() => Record("fb_invite", ("v1", TrackeventGetEventFrom()));

    public static void TrackeventFbAsk() => Record("fb_ask", ("v1", TrackeventGetEventFrom()));

    public static void TrackeventFbSend() => Record("fb_send", ("v1", TrackeventGetEventFrom()));

    public static void TrackeventFbShare() => Record("fb_share", ("v1", TrackeventGetEventFrom()));

    public static void TrackeventFbDisconnect() => Record("fb_disconnect", ("v1", TrackeventGetEventFrom()));

    public static void TrackeventPuzzleCreate(string? puzzleId, int result, string? puzzleInfo) =>
        Record("puzzle_create", ("v1", TrackeventGetEventFrom()), ("v2", puzzleId ?? ""), ("v3", Text(result)), ("v4", puzzleInfo ?? ""));

    public static void TrackeventPuzzleFetch(string? puzzleId, int result, string? puzzleInfo) =>
        Record("puzzle_fetch", ("v1", TrackeventGetEventFrom()), ("v2", puzzleId ?? ""), ("v3", Text(result)), ("v4", puzzleInfo ?? ""));

    public static void TrackeventPuzzleEnd(string? puzzleId, int result) =>
        Record("puzzle_end", ("v1", TrackeventGetEventFrom()), ("v2", puzzleId ?? ""), ("v3", Text(result)));

    /// <summary>The share links' parameter text: Base64 of the UTF-8 JSON object of the version, levels, opens, play seconds and click origin.</summary>
    public static string GetBase64Params()
    {
        // Every value is text, numbers included. "m" is never below "c": a stored highest level of
        // 7 with current level 9 gives "9".
        var o = new JsonObject
        {
            ["v"] = _params?["app_ver"]?.ToString() ?? "",
            ["c"] = Text(currentLevel),
            ["m"] = Text(Math.Max(maxLevel, currentLevel)),
            ["o"] = Text(Guarded(() => KV_Data.GetInt(KV_Const.CATEG_SYS, "open_times", 0))),
            ["p"] = Text(Guarded(KV_Utils.GetPlaySeconds)),
            ["in"] = TrackeventGetEventFrom(),
        };
        // Gives the standard Base64 alphabet with "=" padding and no line breaks.
        return Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(o.ToJsonString()));
    }
}
