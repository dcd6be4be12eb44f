/*
 * Builds form fields, posts them through KV_Helper.NetworkHelper and hands the answer to a
 * callback. The config sync runs from RequestSend: success passes the body to the handler given to
 * Init, while failure goes to DoRequestFailed, which schedules RequestSend again with a doubled
 * delay. Cloud reads share Read, cloud writes share Write, and both leaderboard calls share
 * LeaderBoards; none of these are retried. An empty KV_Const.baseUrl is treated as a failed
 * request without touching the network. The in-flight flag, failure count and handler are static,
 * so they belong to the config sync as a whole.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;
using Engine.Web;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// The client of the SDK's own server: the config sync at "/a/" (one at a time, retried after
/// 20, 40, 80 ... seconds) and per-user cloud values at "/fb2/". Every request is a form POST.
/// </summary>
public static class KV_Api
{
    /// <summary>
    /// Hands ResetState to ProcessState when the statics are initialised, so that a new run does
    /// not inherit the handler, the flag or the failure count.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Api), ResetState);

    public const string logTag = "api";
    /// <summary>
    /// Tags the config-sync messages; the cloud and leaderboard messages use logTag.
    /// </summary>
    private const string kvTag = "kv";
    /// <summary>
    /// Applies to the config sync only. ReadTimeout covers GetFBData and GetAllFBData, while writes
    /// and leaderboards use the NetworkHelper overload that takes no time-out.
    /// </summary>
    private const int RequestTimeout = 10;
    private const int ReadTimeout = 5;

    private static Action<string>? doResponeCallback;
    /// <summary>
    /// True from the start of RequestSend until its success or failure has been handled. Every way
    /// out of a send must clear it, or later syncs would be dropped.
    /// </summary>
    private static bool sendingFlag;
    private static int requestFailedCount;

    public static bool SendingFlag => sendingFlag;

    public static int RequestFailedCount => requestFailedCount;

    /// <summary>
    /// Replaces the handler and frees the in-flight flag but keeps the failure count, so a running
    /// back-off carries on from where it was. The handler is read when an answer arrives, so the
    /// latest one given here receives it.
    /// </summary>
    public static void Init(Action<string>? callback)
    {
        sendingFlag = false;
        doResponeCallback = callback;
    }

    /// <summary>Sends the config sync unless one is in flight (the call is dropped, not queued).</summary>
    public static void RequestSend()
    {
        if (sendingFlag)
        {
            return;
        }
        sendingFlag = true;
        var form = GetBaseParam();
        KV_DebugForKV.Log(kvTag, "RequestSend" + EncodeForLog(form));
        // A missing address counts as a failed try and also schedules a retry, so a sync can still
        // go out later if the address has been set by then.
        if (KV_Const.baseUrl.Length == 0)
        {
            KV_DebugForKV.LogError(kvTag, "RequestSend failed. Response error:\n" + NoServer);
            DoRequestFailed();
            return;
        }
        KV_Helper.NetworkHelper(KV_Const.activeUrl, RequestTimeout, form, request =>
        {
            if (Succeeded(request))
            {
                KV_DebugForKV.Log(kvTag, "RequestSend: Success.");
                // State is settled before the handler runs, so a handler that calls RequestSend
                // again is not turned away by the flag. The zeroed count makes the next failure
                // wait 20 seconds again.
                sendingFlag = false;
                requestFailedCount = 0;
                doResponeCallback?.Invoke(request.text);
                return;
            }
            if (request.isDone)
            {
                KV_DebugForKV.LogError(kvTag, "RequestSend failed. Response error:\n" + request.error);
            }
            else
            {
                KV_DebugForKV.LogError(kvTag, "RequestSend timeout.");
            }
            DoRequestFailed();
        });
    }

    public static void RequestDelaySend(float time) => KV_Helper.PerformWithDelay(time, RequestSend, 1);

    /// <summary>The config-sync form, fields in the server's order.</summary>
    public static Dictionary<string, string> GetBaseParam()
    {
        // The stored config version is sent as "v" and also picks the two timestamps below, "ai"
        // from the app parameters and "as" from the ads data. A missing or unreadable ads
        // timestamp is sent as 0.
        var version = KV_Data.GetString(KV_Const.CATEG_CFG, "ver", "");
        return new Dictionary<string, string>
        {
            ["a"] = KV_Data.GetString(KV_Const.CATEG_CFG, "aid", ""),
            ["v"] = version,
            ["av"] = Text(KV_Const.ver),
            ["d"] = KV_Utils.GetDeviceId(),
            ["t"] = Text(KV_Utils.GetTargetType()),
            ["dv"] = Text(KV_Utils.GetDeviceType()),
            ["ot"] = Text(KV_Utils.GetOrientationType()),
            ["m"] = DeviceProfile.Current.deviceModel,
            ["ln"] = KV_Utils.GetLanguage(),
            ["ai"] = Text(KV_Data.GetInt(KV_Const.CATEG_APP_PARAMS, "timestamp_" + version, 0)),
            ["as"] = Text(int.TryParse(KV_AdsUtils.GetAdsData("timestamp_" + version), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ads) ? ads : 0),
            ["ps"] = "0",
            ["ml"] = "0",
            ["lc"] = "0",
            ["lb"] = "0",
            ["pc"] = "0",
            ["pa"] = "0",
            ["ss"] = "0",
        };
    }

    /// <summary>Reads values of several users; calls back with the answer body, or null on failure or time-out.</summary>
    public static void GetFBData(List<string> fbIds, List<string> fields, Action<string?>? callback)
    {
        var form = new Dictionary<string, string>
        {
            ["fbu"] = string.Join(",", fbIds),
            ["n"] = string.Join(",", fields),
            ["aid"] = AppId(),
            ["a"] = "get",
        };
        Read("GetFBData", form, callback);
    }

    /// <summary>
    /// Sends "*" where GetFBData sends a list of field names, and is otherwise handled by the same
    /// Read path.
    /// </summary>
    public static void GetAllFBData(string fbId, Action<string?>? callback)
    {
        var form = new Dictionary<string, string>
        {
            ["fbu"] = fbId,
            ["aid"] = AppId(),
            ["n"] = "*",
            ["a"] = "get",
        };
        Read("GetAllFBData", form, callback);
    }

    public static void SetFBData(string fbId, IEnumerable<KeyValuePair<string, string>> values, string? syncTag, string? syncData)
    {
        KV_DebugForKV.Log(logTag, "SetFBData " + KV_DebugForKV.MaskId(fbId));
        var form = WriteForm(fbId, values, false);
        Write("SetFBData", form, syncTag, syncData);
    }

    public static void SetLargeFBData(string fbId, IEnumerable<KeyValuePair<string, int>> values, string? syncTag, string? syncData)
    {
        // Numbers become culture-independent text here, so both kinds of write share WriteForm;
        // the true argument adds a "large" mark to each pair.
        var form = WriteForm(fbId, values.Select(p => new KeyValuePair<string, string>(p.Key, Text(p.Value))), true);
        KV_DebugForKV.Log(logTag, "SetLargeFBData\n" + EncodeForLog(form));
        Write("SetLargeFBData", form, syncTag, syncData);
    }

    /// <summary>The player and friends ranked by the value under key; nothing at all when the social network is not connected.</summary>
    public static void GetLeaderBoards(string key, Action<List<FBFriend>?>? callback, bool addZero) =>
        LeaderBoards(key, callback, addZero, null);

    /// <summary>As <see cref="GetLeaderBoards"/> with the player's own value given and ties broken by the latest time.</summary>
    public static void GetNewLeaderBoards(string key, Action<List<FBFriend>?>? callback, bool addZero, int localrecord) =>
        LeaderBoards(key, callback, addZero, localrecord);

    /// <summary>Forgets the handler and the failure count (tests: a new run).</summary>
    internal static void ResetState()
    {
        doResponeCallback = null;
        sendingFlag = false;
        requestFailedCount = 0;
    }

    /// <summary>
    /// Stands in for the request's error text in the log when no request was made.
    /// </summary>
    private const string NoServer = "no server address";

    /// <summary>Clears the in-flight flag and schedules the next try after 10 × 2^(failures) seconds.</summary>
    private static void DoRequestFailed()
    {
        // The count before this failure sets the delay: 0 gives 10 × 2 = 20 seconds, 1 gives 40, 2
        // gives 80. It stops at int.MaxValue, since wrapping to a negative number would make the
        // delay tiny.
        var n = requestFailedCount;
        // Must be cleared before the retry fires, because RequestSend returns at once while the
        // flag is set.
        sendingFlag = false;
        requestFailedCount = n == int.MaxValue ? n : n + 1;
        var delay = 10.0 * Math.Pow(2, n + 1.0);
        // The limit is reached at a previous count of 124, where 10 × 2^125 is about 4.3e38 and no
        // longer fits a float. Writing the test as a negated <= also stops an infinite delay.
        if (!(delay <= float.MaxValue))
        {
            // Too far away for the timer: that retry never comes; session starts still send.
            KV_DebugForKV.LogWarning(kvTag, "RequestSend: no more retries");
            return;
        }
        RequestDelaySend((float)delay);
    }

    private static void LeaderBoards(string key, Action<List<FBFriend>?>? callback, bool addZero, int? localrecord)
    {
        // The callback is not called at all in this case, unlike a failed request, which calls it
        // with null.
        if (!KV_Facebook.IsConnected())
        {
            return;
        }
        // A given local record selects the newer variant, which also fetches nothing extra by name
        // but sends "d", stores times under timeKey, breaks ties by them and logs failures as
        // errors.
        var newer = localrecord.HasValue;
        var timeKey = string.Format("{0}_dt", key);
        var friends = (IReadOnlyDictionary<string, FBFriend>?)KV_Facebook.fbFriends ?? new Dictionary<string, FBFriend>();
        // Without a loaded profile a bare record with the login id stands in, so the player can
        // still be matched in the answer and listed.
        var me = KV_Facebook.me ?? new FBFriend(KV_Facebook.GetUserId() ?? "");
        var ids = string.Join(",", friends.Keys) + "," + me.fbId;
        if (newer)
        {
            KV_DebugForKV.Log(logTag, "GetNewLeaderBoards: " + key);
            KV_DebugForKV.Log(logTag, "GetNewLeaderBoards users: " + Text(friends.Count + 1) + " key: " + key);
        }
        else
        {
            KV_DebugForKV.Log(logTag, "GetLeaderBoards: " + key);
        }
        var form = new Dictionary<string, string> { ["fbu"] = ids, ["aid"] = AppId(), ["n"] = key };
        if (newer)
        {
            form["d"] = "1";
        }
        form["a"] = "get";
        if (KV_Const.baseUrl.Length == 0)
        {
            LeaderBoardFailed(newer, NoServer, callback);
            return;
        }
        KV_Helper.NetworkHelper(KV_Const.fbUrl, form, request =>
        {
            if (!Succeeded(request))
            {
                LeaderBoardFailed(newer, request.error ?? "", callback);
                return;
            }
            // The player's score starts from the given record or, in the older variant, from the
            // stored one. The server value can only raise it: 120 here and 150 there gives 150,
            // and 150 here stays when the server has 120.
            var own = localrecord ?? KV_Data.GetInt(KV_Const.CATEG_APP_RECORDER, key, 0);
            KV_DebugForKV.Log(logTag, "KV_Api my local score: " + own);
            var list = new List<FBFriend>();
            // An answer that does not have the expected shape skips the loop, so the result is
            // then the player alone or an empty list, not null.
            if (KV_Utils.GetJsonMap(request.text, true) is JsonObject root && root["response"] is JsonObject response)
            {
                foreach (var (id, node) in response)
                {
                    var values = node as JsonObject;
                    // Tested before the friends, so a player who is also in the friends map is not
                    // listed twice. Ids that match neither are ignored, and friends absent from
                    // the answer are left out even with addZero.
                    if (id == me.fbId)
                    {
                        var server = IntOf(ValueText(values, key));
                        KV_DebugForKV.Log(logTag, "KV_Api my server score: " + server);
                        own = Math.Max(own, server);
                    }
                    else if (friends.TryGetValue(id, out var friend))
                    {
                        // These are the shared records from KV_Facebook, not copies: each
                        // leaderboard request wipes the extra values of the one before, including
                        // those under another key.
                        friend.property.Clear();
                        friend.property[key] = ValueText(values, key);
                        if (newer)
                        {
                            friend.property[timeKey] = ValueText(values, timeKey);
                        }
                        if (addZero || IntOf(friend.property[key]) > 0)
                        {
                            list.Add(friend);
                        }
                    }
                }
            }
            me.property.Clear();
            me.property[key] = Text(own);
            if (newer)
            {
                // The player's time is taken now, not from the server, so on equal scores the
                // player ranks ahead of friends with earlier times.
                me.property[timeKey] = Text(KV_Utils.GetUtcDtSec());
            }
            if (addZero || own > 0)
            {
                list.Add(me);
            }
            // LINQ ordering is stable, so ties in the older variant keep their list order. As the
            // player is added last, a friend with the same 150 points comes first there, while the
            // newer variant lets the later time win.
            var sorted = newer
                ? list.OrderByDescending(f => IntOf(f.property.GetValueOrDefault(key))).ThenByDescending(f => LongOf(f.property.GetValueOrDefault(timeKey))).ToList()
                : list.OrderByDescending(f => IntOf(f.property.GetValueOrDefault(key))).ToList();
            callback?.Invoke(sorted);
        });
    }

    private static void LeaderBoardFailed(bool newer, string error, Action<List<FBFriend>?>? callback)
    {
        if (newer)
        {
            KV_DebugForKV.LogError(logTag, "GetNewLeaderBoards: " + error);
        }
        else
        {
            KV_DebugForKV.Log(logTag, "GetLeaderBoards: " + error);
        }
        callback?.Invoke(null);
    }

    /// <summary>
    /// Calls back exactly once per finished request: with the body on success, with null otherwise.
    /// Without a server address the null comes before this method returns, so callers must be ready
    /// for an immediate callback.
    /// </summary>
    private static void Read(string name, Dictionary<string, string> form, Action<string?>? callback)
    {
        if (KV_Const.baseUrl.Length == 0)
        {
            KV_DebugForKV.LogError(logTag, string.Format(CultureInfo.InvariantCulture, name + " failed. isDone:{0} error:{1}", "True", NoServer));
            callback?.Invoke(null);
            return;
        }
        KV_Helper.NetworkHelper(KV_Const.fbUrl, ReadTimeout, form, request =>
        {
            if (Succeeded(request))
            {
                KV_DebugForKV.Log(logTag, name + ": " + request.text);
                callback?.Invoke(request.text);
                return;
            }
            KV_DebugForKV.LogError(logTag, string.Format(CultureInfo.InvariantCulture, name + " failed. isDone:{0} error:{1}", request.isDone ? "True" : "False", request.isDone ? request.error : ""));
            callback?.Invoke(null);
        });
    }

    private static Dictionary<string, string> WriteForm(string fbId, IEnumerable<KeyValuePair<string, string>> values, bool large)
    {
        var form = new Dictionary<string, string> { ["fbu"] = fbId, ["aid"] = AppId(), ["a"] = "set" };
        var i = 0;
        foreach (var (name, value) in values)
        {
            // The first pair has no number and later ones count from 1: three pairs become n/v,
            // n1/v1 and n2/v2, with t, t1 and t2 beside them when large is set. No values at all
            // leaves just the three leading fields.
            var suffix = i == 0 ? "" : Text(i);
            form["n" + suffix] = name;
            form["v" + suffix] = value;
            if (large)
            {
                form["t" + suffix] = "large";
            }
            i++;
        }
        return form;
    }

    private static void Write(string name, Dictionary<string, string> form, string? syncTag, string? syncData)
    {
        // Each begin event is matched by one end event below, for a missing address, a success and
        // a failure alike. A new way out of this method needs its own end event. Null tags and
        // data are tracked as "".
        KV_GTA.TrackeventSyncUpBegin(syncTag ?? "", syncData ?? "");
        if (KV_Const.baseUrl.Length == 0)
        {
            KV_DebugForKV.LogError(logTag, name + " failed. Response code: " + NoServer);
            KV_GTA.TrackeventSyncUpEnd(syncTag ?? "", syncData ?? "", false);
            return;
        }
        KV_Helper.NetworkHelper(KV_Const.fbUrl, form, request =>
        {
            // The name is compared as well as logged, so renaming it at a caller changes what is
            // logged. SetFBData logs its answer even on failure, SetLargeFBData only on success.
            if (name == "SetFBData")
            {
                KV_DebugForKV.Log(logTag, "SetFBData: " + request.text);
            }
            if (Succeeded(request))
            {
                if (name == "SetLargeFBData")
                {
                    KV_DebugForKV.Log(logTag, "SetLargeFBData: " + request.text);
                }
                KV_GTA.TrackeventSyncUpEnd(syncTag ?? "", syncData ?? "", true);
                return;
            }
            KV_DebugForKV.LogError(logTag, name + " failed. Response code: " + request.error);
            KV_GTA.TrackeventSyncUpEnd(syncTag ?? "", syncData ?? "", false);
        });
    }

    /// <summary>Finished, no error text and no error status: an HTTP 4xx/5xx answer is a failure too.</summary>
    private static bool Succeeded(WebRequest request) =>
        request.isDone && string.IsNullOrEmpty(request.error) && request.result == WebRequestResult.Success;

    private static string AppId() => KV_Data.GetString(KV_Const.CATEG_CFG, "aid", "");

    private static string ValueText(JsonObject? values, string key)
    {
        var node = values?[key];
        if (node == null)
        {
            return "";
        }
        // A JSON string gives its bare content and other values their JSON text, so "42" and 42
        // both become 42 for IntOf. A missing field, a JSON null or an entry that is not an object
        // has already given "".
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
    }

    /// <summary>
    /// Null, empty, non-numeric or out-of-range text counts as 0, so such a score is listed only
    /// with addZero.
    /// </summary>
    private static int IntOf(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Same rule as IntOf with a wider range, used for the times that break ties; a friend without
    /// a time sorts as 0, behind later times.
    /// </summary>
    private static long LongOf(string? text) => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Takes a long so that int values widen into it too. The invariant culture keeps the numbers
    /// sent to the server independent of the device's language.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    // The device id ("d") and the social ids ("fbu") stay out of the log.
    private static string EncodeForLog(Dictionary<string, string> form) =>
        Encode(form.ToDictionary(p => p.Key, p => p.Key is "d" or "fbu" ? KV_DebugForKV.MaskId(p.Value) : p.Value));

    /// <summary>
    /// Goes through WebForm, so the logged text is encoded in the same form style as a post;
    /// callers mask the ids first through EncodeForLog.
    /// </summary>
    private static string Encode(Dictionary<string, string> form)
    {
        var web = new WebForm();
        foreach (var (k, v) in form)
        {
            web.AddField(k, v);
        }
        return web.Encode();
    }
}
