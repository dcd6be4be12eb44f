/*
 * Drives the social network through callbacks: public calls reach LocalSocialNetwork directly or
 * by way of CheckConnect, which logs in if needed, loads the profile and reduces the outcome to a
 * number code, then to a bool. Replies pass through Once, which lets one answer through, and
 * caller callbacks mostly run inside Safe, so their exceptions are logged. The shared static state
 * is the profile with its two friend lists, the busy tags and the steps of an unanswered login or
 * share. Init has to run before the default object id is read and before OnSystemCall hears pause
 * changes. OnSystemCall then uses the stored steps to close dialogs left open and the saved load
 * time to decide on a reload.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Social;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// The SDK's wrapper of the social network: login with read permissions, the player's profile and
/// friend lists from one graph query, invitations and app requests, reading and deleting requests,
/// link shares and the level app event. While one of its dialogs is open the busy tag "fb" holds
/// interstitials back. Back in the foreground it finishes dialogs that never answered and reloads
/// the friends at most once an hour. Log lines carry outcomes only: replies hold the access token
/// and friends' names.
/// </summary>
public static class KV_Facebook
{
    /// <summary>
    /// Hands Reset to ProcessState, so a mutable static field added to this class needs a line in
    /// Reset too, or its value would outlive a reset.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Facebook), Reset);

    public const string logTag = "fb";
    /// <summary>
    /// Key under CATEG_SYS of the time of the last successful profile load; CallUpdateMeAndFriends
    /// writes it and OnSystemCall reads it.
    /// </summary>
    public const string KEY_LAST_UPDATE_FBFRIEND = "last_update_fbfriend";

    public const string queryMeWithInvitable =
        "me?fields=first_name,middle_name,last_name,name,id,picture.width(100).height(100),friends.limit(5000).fields(first_name,middle_name,last_name,name,id,picture.width(100).height(100)),invitable_friends.limit(5000).fields(first_name,middle_name,last_name,name,id,picture.width(100).height(100))";

    /// <summary>
    /// The same query without invitable_friends. After a load with it fbInvitableFriends is an
    /// empty dictionary, not null, because the reply has no such member.
    /// </summary>
    public const string queryMe =
        "me?fields=first_name,middle_name,last_name,name,id,picture.width(100).height(100),friends.limit(5000).fields(first_name,middle_name,last_name,name,id,picture.width(100).height(100))";

    public const string queryAppRequests = "me/apprequests?fields=id,application,to,from,data,message,action_type,object,created_time";

    [ProcessConstant("filled once with the permissions asked")]
    private static readonly string[] readPermissions = ["public_profile", "email", "user_friends"];
    /// <summary>
    /// A tag set to false stays as an entry, so being busy is decided by the values and not by the
    /// number of entries. A tag is a flag, not a count: however often it was set to true, one false
    /// clears it.
    /// </summary>
    private static readonly Dictionary<string, bool> facebookBusyingTags = [];
    /// <summary>
    /// The Once-wrapped step of the latest login still without an answer, otherwise null.
    /// CheckLoginProcess calls it to finish a dialog that stayed silent.
    /// </summary>
    private static Action<SocialResult>? processingLoginDelegate;
    private static Action<SocialResult>? processingShareDelegate;
    /// <summary>
    /// True while OnSystemCall is registered, so that a repeated Init does not register it a second
    /// time and double the work on each resume.
    /// </summary>
    private static bool listening;

    /// <summary>The logged-in player's profile; null until it is loaded and after a disconnect.</summary>
    public static FBFriend? me { get; private set; }

    /// <summary>Friends who use the app, by user id; null until loaded and after a disconnect.</summary>
    public static Dictionary<string, FBFriend>? fbFriends { get; private set; }

    /// <summary>Friends who can be invited, by user id; null until loaded and after a disconnect.</summary>
    public static Dictionary<string, FBFriend>? fbInvitableFriends { get; private set; }

    /// <summary>The object id of ask-for and send requests when the caller gives none.</summary>
    public static string DEFAULT_OBJECT_ID { get; private set; } = "";

    // ---- start ----

    public static void Init(Action<bool>? callback = null)
    {
        LocalSocialNetwork.Init(() =>
        {
            // Only a session that is already logged in loads the profile here, and only on that
            // path is the callback called, with true for code 0.
            if (LocalSocialNetwork.IsLoggedIn)
            {
                // With the profile already loaded CheckMeAndFriends answers at once, inside this
                // call; without Safe an exception from the callback would skip ActivateApp below.
                CheckMeAndFriends(code => Safe(() => callback?.Invoke(code == 0)));
            }
            LocalSocialNetwork.ActivateApp();
        });
        DEFAULT_OBJECT_ID = KV_Data.GetString(KV_Const.CATEG_CFG, "fb_object_id", "");
        if (!listening)
        {
            listening = true;
            KV_Helper.AddOnSystem(OnSystemCall);
        }
    }

    public static bool IsConnected() => LocalSocialNetwork.IsInitialized && LocalSocialNetwork.IsLoggedIn;

    /// <summary>
    /// Only reads state and starts no load. It is stricter than IsConnected: after
    /// ConnectWithoutFriends alone the player is logged in, but me is still null and the answer is
    /// false.
    /// </summary>
    public static bool IsConnectedAndUpdate()
    {
        var connected = IsConnected();
        KV_DebugForKV.Log(logTag, "KV_Facebook IsConnected " + (connected ? "True" : "False"));
        return connected && me != null && fbFriends != null;
    }

    public static string? GetUserId()
    {
        if (!IsConnected())
        {
            return null;
        }
        var id = LocalSocialNetwork.CurrentUserId;
        // An empty id is turned into null, so callers have a single "no user" value to test.
        return string.IsNullOrEmpty(id) ? null : id;
    }

    // ---- connecting ----

    /// <summary>A connection check reported to analytics.</summary>
    public static void Connect(Action<bool>? callback = null)
    {
        KV_DebugForKV.Log(logTag, "KV_Facebook Connect");
        KV_GTA.TrackeventFbConnBegin();
        // The step may call the callback without Safe, because CheckConnect already runs it inside
        // one. The analytics event goes out first, so a throwing callback cannot lose it.
        CheckConnect(ok =>
        {
            if (ok)
            {
                KV_GTA.TrackeventFbConnEndSucc(me?.fbId, fbFriends?.Count ?? 0);
            }
            else
            {
                KV_GTA.TrackeventFbConnEndFail();
            }
            callback?.Invoke(ok);
        });
    }

    /// <summary>Logs in when needed and loads the profile; after an expired authorisation one logout and one more try.</summary>
    public static void CheckConnect(Action<bool>? callback)
    {
        CheckConnectInternal(code =>
        {
            // Code 2 means the session looks logged in but its authorisation was refused. The
            // logout is needed because CheckConnectInternal skips the login while IsConnected is
            // true. Example: the load gives 2, DisConnect ends the session, the second round logs
            // in and loads, r is 0 and the caller hears true. A second 2 is simply false, so this
            // cannot loop.
            if (code == 2)
            {
                DisConnect(() => CheckConnectInternal(r => Safe(() => callback?.Invoke(r == 0))));
                return;
            }
            Safe(() => callback?.Invoke(code == 0));
        });
    }

    /// <summary>Logs in without loading the profile.</summary>
    public static void ConnectWithoutFriends(Action<bool>? callback)
    {
        Login(result =>
        {
            KV_DebugForKV.Log(logTag, "KV_Facebook ConnectWithoutFriends: " + result);
            if (!result.HasError && !result.Cancelled)
            {
                KV_DebugForKV.Log(logTag, "KV_Facebook ConnectWithoutFriends: success");
                // Safe keeps a throwing callback from skipping the analytics event on the next
                // line.
                Safe(() => callback?.Invoke(true));
                // Passes -1 where Connect passes the friend count, as this path loads no friends.
                KV_GTA.TrackeventFbConnEndSucc(GetUserId(), -1);
            }
            else
            {
                KV_DebugForKV.LogFormat(logTag, "KV_Facebook ConnectWithoutFriends: Error:{0} cancel:{1}", result.Error, result.Cancelled);
                Safe(() => callback?.Invoke(false));
                KV_GTA.TrackeventFbConnEndFail();
            }
        });
    }

    /// <summary>Logs out, forgets the profile and calls back once the network reports the logout.</summary>
    public static void DisConnect(Action? callback = null) => KV_Helper.GetInstance().StartRoutine(DisConnectRoutine(callback));

    // ---- requests ----

    public static void InviteFriends(string? title, string? message, List<string>? userIds, Action<bool>? callback)
    {
        // A null list and an empty one are treated alike: both open the request with the
        // "app_non_users" filter and no ids, while a filled list goes out as ids with no filter.
        var ids = userIds ?? [];
        KV_DebugForKV.Log(logTag, "KV_Facebook InviteFriends userCount:" + ids.Count);
        KV_GTA.TrackeventFbInvite();
        // Has to come before the request: an answer given during the call would otherwise clear
        // the tag first, and setting it afterwards would leave it on with no dialog open.
        SetBusyingTag(logTag, true);
        LocalSocialNetwork.AppRequest(message ?? "", ids.Count > 0 ? ids : null, ids.Count > 0 ? null : ["app_non_users"], null, 0, "", title ?? "",
            Once<SocialResult>(result => RequestDone("KV_Facebook InviteFriends Error:", result, callback)));
    }

    public static void AskForObject(string? title, string? message, List<string>? userIds, string? objectId, Action<bool>? callback)
    {
        KV_DebugForKV.Log(logTag, "KV_Facebook AskFroObject");
        KV_GTA.TrackeventFbAsk();
        // Only null selects the default id; any other value, an empty string included, is passed
        // on as given.
        var objectUsed = objectId ?? DEFAULT_OBJECT_ID;
        Request(OGActionType.ASKFOR, title, message, userIds ?? [], objectUsed, "KV_Facebook AskForObject Error:", callback);
    }

    /// <summary>
    /// Names no recipients: the null list makes Request use the "app_users" filter in place of user
    /// ids.
    /// </summary>
    public static void AskForObject(string? title, string? message, string? objectId, Action<bool>? callback)
    {
        KV_DebugForKV.Log(logTag, "KV_Facebook AskFroObject");
        KV_GTA.TrackeventFbAsk();
        var objectUsed = objectId ?? DEFAULT_OBJECT_ID;
        Request(OGActionType.ASKFOR, title, message, null, objectUsed, "KV_Facebook AskForObject Error:", callback);
    }

    public static void SendObject(string? title, string? message, List<string>? userIds, string? objectId, Action<bool>? callback)
    {
        var ids = userIds ?? [];
        KV_DebugForKV.Log(logTag, "KV_Facebook SendObject " + ids.Count);
        KV_GTA.TrackeventFbSend();
        var objectUsed = objectId ?? DEFAULT_OBJECT_ID;
        if (ids.Count == 0)
        {
            return;
        }
        Request(OGActionType.SEND, title, message, ids, objectUsed, "KV_Facebook SendObject Error:", callback);
    }

    /// <summary>
    /// The variant without recipients; like its ask-for counterpart it passes a null list, so
    /// Request filters by "app_users".
    /// </summary>
    public static void SendObject(string? title, string? message, string? objectId, Action<bool>? callback)
    {
        KV_DebugForKV.Log(logTag, "KV_Facebook SendObject");
        KV_GTA.TrackeventFbSend();
        var objectUsed = objectId ?? DEFAULT_OBJECT_ID;
        Request(OGActionType.SEND, title, message, null, objectUsed, "KV_Facebook SendObject Error:", callback);
    }

    /// <summary>The app's send and ask-for requests addressed to the player, by request id; null when not logged in or on an error.</summary>
    public static void GetAppRequests(Action<Dictionary<string, object?>?>? callback)
    {
        // Null tells the caller that nothing could be read, whereas an empty map means the reply
        // held no matching request.
        if (!IsConnected())
        {
            KV_DebugForKV.Log(logTag, "KV_Facebook GetAppRequests: not login");
            Safe(() => callback?.Invoke(null));
            return;
        }
        KV_DebugForKV.Log(logTag, "KV_Facebook GetAppRequests");
        LocalSocialNetwork.API(queryAppRequests, GraphMethod.GET, Once<SocialResult>(result =>
        {
            if (result.HasError)
            {
                KV_DebugForKV.LogError(logTag, "KV_Facebook GetAppRequests: " + result.Error);
                Safe(() => callback?.Invoke(null));
                return;
            }
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            // A reply without a "data" list is not an error here: the map stays empty and is still
            // delivered.
            if (result.ResultDictionary?.TryGetValue("data", out var data) == true && data is List<object?> list)
            {
                var appId = LocalSocialNetwork.AppId;
                foreach (var item in list)
                {
                    // A request is kept when it belongs to this app, is addressed to the loaded
                    // player, is a "send" or "askfor" and has a string id not seen before, so the
                    // first of two equal ids wins. The profile has to be loaded first: while me is
                    // null each item is skipped, and a player connected only through
                    // ConnectWithoutFriends gets an empty map.
                    if (item is not IDictionary<string, object?> r
                        || Member(r, "application") is not IDictionary<string, object?> app || Member(app, "id") as string != appId
                        || Member(r, "to") is not IDictionary<string, object?> to || me == null || Member(to, "id") as string != me.fbId
                        || Member(r, "action_type") is not ("send" or "askfor")
                        || Member(r, "id") is not string id || map.ContainsKey(id))
                    {
                        continue;
                    }
                    // Stores the reply's own dictionary for the request, so callers read its
                    // fields by the names asked for in queryAppRequests.
                    map[id] = r;
                }
            }
            KV_DebugForKV.Log(logTag, "KV_Facebook GetAppRequests: " + map.Count + " request(s)");
            Safe(() => callback?.Invoke(map));
        }));
    }

    public static void DeleteApprequest(string requestId, Action<bool>? callback)
    {
        KV_DebugForKV.Log(logTag, "KV_Facebook DeleteApprequest requestId:" + requestId);
        if (!IsConnected())
        {
            Safe(() => callback?.Invoke(false));
            return;
        }
        KV_DebugForKV.Log(logTag, "KV_Facebook DeleteApprequest " + requestId);
        // The request id itself is the graph path. True means the network reported no error.
        LocalSocialNetwork.API(requestId, GraphMethod.DELETE, Once<SocialResult>(result => Safe(() => callback?.Invoke(!result.HasError))));
    }

    public static void DeleteApprequests(List<string> requestIds, Action<bool>? callback)
    {
        KV_DebugForKV.Log(logTag, "KV_Facebook DeleteApprequests requestIdsCount:" + requestIds.Count);
        if (!IsConnected())
        {
            Safe(() => callback?.Invoke(false));
            return;
        }
        KV_DebugForKV.Log(logTag, "KV_FacebookDeleteApprequest " + requestIds.Count);
        // Joins the ids into one call, for example "a" and "b" into "/?ids=a,b", so one result
        // stands for the whole batch.
        LocalSocialNetwork.API("/?ids=" + string.Join(",", requestIds), GraphMethod.DELETE, Once<SocialResult>(result => Safe(() => callback?.Invoke(!result.HasError))));
    }

    // ---- sharing and events ----

    /// <summary>Shares a link; the callback hears 0 when shared, 1 when it failed or was cancelled.</summary>
    public static void ShareLink(string? link, string? picture, string? title, string? description, Action<int>? callback)
    {
        KV_DebugForKV.Log(logTag, "KV_Facebook ShareLink");
        KV_GTA.TrackeventFbShare();
        SetBusyingTag(logTag, true);
        // Declared before it is assigned because the lambda compares itself with the stored step.
        Action<SocialResult>? step = null;
        step = Once<SocialResult>(result =>
        {
            SetBusyingTag(logTag, false);
            // Empties the slot only if it still holds this share. If a second share has started
            // meanwhile, a late answer to the first must not take away the step the resume check
            // would need for the second.
            if (ReferenceEquals(processingShareDelegate, step))
            {
                processingShareDelegate = null;
            }
            if (result.Cancelled || result.HasError)
            {
                KV_DebugForKV.Log(logTag, "KV_Facebook ShareLink Error:" + result.Error);
                Safe(() => callback?.Invoke(1));
            }
            else
            {
                Safe(() => callback?.Invoke(0));
            }
        });
        // Stored before the dialog opens, so that an answer given during the call finds its own
        // step in the slot and clears it.
        processingShareDelegate = step;
        // TryCreate does not throw on a null or malformed link; content is then null and is passed
        // on like that. Relative links are accepted as well.
        Uri.TryCreate(link, UriKind.RelativeOrAbsolute, out var content);
        // A missing picture and one that cannot be parsed both end as null, so a bad picture does
        // not stop the share.
        Uri? photo = string.IsNullOrEmpty(picture) ? null : Uri.TryCreate(picture, UriKind.RelativeOrAbsolute, out var p) ? p : null;
        LocalSocialNetwork.ShareLink(content, title ?? "", description ?? "", photo, step);
    }

    public static void ShareNewLink(Action<int>? callback, string mode, int level) => ShareLink(KV_Share.GetShareLink(mode, level), null, "", "", callback);

    public static void LogEventLevelEnd(string level) =>
        LocalSocialNetwork.LogAppEvent("fb_mobile_level_achieved", null, new Dictionary<string, object> { ["fb_level"] = level ?? "" });

    // ---- busy ----

    public static void SetBusyingTag(string? tag, bool isBusying)
    {
        // A null or empty tag is ignored; null would throw as a dictionary key.
        if (!string.IsNullOrEmpty(tag))
        {
            facebookBusyingTags[tag] = isBusying;
        }
    }

    public static void ClearBusyingTags() => facebookBusyingTags.Clear();

    /// <summary>
    /// Tags that were set and later cleared remain as false entries and do not count.
    /// </summary>
    public static bool IsBusying() => facebookBusyingTags.ContainsValue(true);

    public static void SetAudioMuteForiOS(bool isMute)
    {
    }

    /// <summary>Forgets the profile, the busy tags and the pending dialogs (tests: a new run).</summary>
    internal static void Reset()
    {
        me = null;
        fbFriends = null;
        fbInvitableFriends = null;
        DEFAULT_OBJECT_ID = "";
        facebookBusyingTags.Clear();
        processingLoginDelegate = null;
        processingShareDelegate = null;
        // Unregisters before the flag is cleared; otherwise the next Init would add OnSystemCall
        // while the old registration is still there.
        if (listening)
        {
            KV_Helper.RemoveOnSystem(OnSystemCall);
        }
        listening = false;
    }

    // ---- inside ----

    /// <summary>Logs in with the read permissions; the caller's step hears the result after the wrapper's own.</summary>
    internal static void Login(Action<SocialResult> callback)
    {
        Action<SocialResult>? combined = null;
        // A dialog finished by the resume check may still answer later: each login answers once.
        combined = Once<SocialResult>(result =>
        {
            SetBusyingTag(logTag, false);
            // Clears the slot only for this login, so an older login answering late leaves a newer
            // one's step in place.
            if (ReferenceEquals(processingLoginDelegate, combined))
            {
                processingLoginDelegate = null;
            }
            if (result.HasError && LocalSocialNetwork.Token() != null)
            {
                LocalSocialNetwork.LogOut();
                Login(callback);
            }
            callback(result);
        });
        // The slot and the busy tag are set before the network is called, because the answer
        // clears both and may come during the call.
        processingLoginDelegate = combined;
        SetBusyingTag(logTag, true);
        if (LocalSocialNetwork.IsInitialized)
        {
            LocalSocialNetwork.LogInWithReadPermissions(readPermissions, combined);
            return;
        }
        // Logging in needs an initialised network, so the dialog waits for Init to finish; the
        // same combined step is used on both paths.
        LocalSocialNetwork.Init(() =>
        {
            KV_DebugForKV.Log(logTag, "KV_Facebook Login: social network initialised");
            LocalSocialNetwork.LogInWithReadPermissions(readPermissions, combined);
        });
    }

    /// <summary>
    /// Answers with a code: 0 when the profile is loaded, 1 on an error, 2 when the graph reply is
    /// an OAuthException, 3 when the player cancelled the login. CheckConnect singles out 2 and
    /// treats the other non-zero codes as failure.
    /// </summary>
    internal static void CheckConnectInternal(Action<int> callback)
    {
        if (IsConnected())
        {
            CheckMeAndFriends(callback);
            return;
        }
        Login(result =>
        {
            KV_DebugForKV.Log(logTag, "KV_Facebook Login: " + result);
            // An error takes precedence: a result that is both failed and cancelled gives 1, not
            // 3.
            if (!result.HasError && result.Cancelled)
            {
                KV_DebugForKV.Log(logTag, "KV_Facebook Login: user cancelled");
                callback(3);
            }
            else if (!result.HasError)
            {
                KV_DebugForKV.Log(logTag, "KV_Facebook Login Success");
                CheckMeAndFriends(callback);
            }
            else
            {
                KV_DebugForKV.Log(logTag, "KV_Facebook Login Error: " + result.Error);
                callback(1);
            }
        });
    }

    /// <summary>
    /// Uses the loaded profile as a cache with no age limit and then answers before it returns. A
    /// forced reload goes through UpdateMeAndFriends.
    /// </summary>
    internal static void CheckMeAndFriends(Action<int> callback)
    {
        if (me == null || fbFriends == null)
        {
            UpdateMeAndFriends(callback);
            return;
        }
        callback(0);
    }

    internal static void UpdateMeAndFriends(Action<int>? callback)
    {
        // With no setting present the value is 1, which asks for invitable friends too; only 0
        // selects the shorter query.
        var hasCanvas = KV_Data.GetInt(KV_Const.CATEG_APP_PARAMS, "has_fb_canvas", 1);
        KV_DebugForKV.Log(logTag, "UpdateMeAndFriends:E");
        LocalSocialNetwork.API(hasCanvas != 0 ? queryMeWithInvitable : queryMe, GraphMethod.GET, Once<SocialResult>(result =>
        {
            KV_DebugForKV.Log(logTag, "UpdateMeAndFriends: " + result + (result.HasError ? " " + result.Error : ""));
            int code;
            if (!result.HasError)
            {
                // The new profile and lists are in place before the caller hears 0, so the
                // callback can read them at once.
                CallUpdateMeAndFriends(result);
                code = 0;
            }
            else
            {
                // A raw reply shaped like {"error":{"type":"OAuthException"}} gives 2, which makes
                // CheckConnect log out and try again. Another error type, or a reply that is not
                // an object, gives 1.
                code = Json.Deserialize(result.RawResult) is IDictionary<string, object?> reply
                    && Member(reply, "error") is IDictionary<string, object?> error && Member(error, "type") as string == "OAuthException" ? 2 : 1;
            }
            // The callback is null when the reload comes from OnSystemCall; the code is then
            // dropped and no new login follows.
            callback?.Invoke(code);
        }));
    }

    internal static void CallUpdateMeAndFriends(SocialResult result)
    {
        // Written in the current culture because OnSystemCall parses it in the current culture;
        // changing one side alone would break the hourly limit.
        KV_Data.SetString(KV_Const.CATEG_SYS, KEY_LAST_UPDATE_FBFRIEND, Clock.UtcNow.ToString(CultureInfo.CurrentCulture), true);
        // The results are built in locals and published at the end, so the previous profile stays
        // readable while the reply is being read.
        var newMe = new FBFriend();
        var friends = new Dictionary<string, FBFriend>(StringComparer.Ordinal);
        var invitable = new Dictionary<string, FBFriend>(StringComparer.Ordinal);
        KV_DebugForKV.Log(logTag, "KV_Facebook CallUpdateMeAndFriends: fbId: " + KV_DebugForKV.MaskId(LocalSocialNetwork.CurrentUserId));
        var map = result.ResultDictionary;
        if (map != null)
        {
            Fill(newMe, map);
            ReadList(map, "friends", friends);
            ReadList(map, "invitable_friends", invitable);
        }
        // Replaces the objects instead of refilling them: code that kept an earlier dictionary
        // goes on seeing the old friends. A reply without a dictionary still leaves a blank
        // profile and empty lists, which CheckMeAndFriends counts as loaded.
        me = newMe;
        fbFriends = friends;
        fbInvitableFriends = invitable;
        KV_DebugForKV.Log(logTag, "KV_Facebook CallUpdateMeAndFriends fbFriends: " + friends.Count);
        KV_DebugForKV.Log(logTag, "KV_Facebook CallUpdateMeAndFriends fbInvitableFriends: " + invitable.Count);
    }

    internal static void OnSystemCall(bool pause)
    {
        if (pause)
        {
            return;
        }
        if (LocalSocialNetwork.IsInitialized)
        {
            LocalSocialNetwork.ActivateApp();
        }
        else
        {
            LocalSocialNetwork.Init(LocalSocialNetwork.ActivateApp);
        }
        // The delay gives a real answer time to arrive after the return to the foreground. If it
        // does, the slot is null by then and the check does nothing.
        KV_Helper.PerformWithDelayRealtime(0.5f, CheckLoginProcess, 1);
        KV_Helper.PerformWithDelayRealtime(0.5f, CheckShareProcess, 1);
        var last = KV_Data.GetString(KV_Const.CATEG_SYS, KEY_LAST_UPDATE_FBFRIEND, "");
        // A last load ahead of now (the device clock was set back) says nothing of how long ago it was: reload,
        // rather than keep old friend lists until the clock passes it again.
        if (last.Length > 0 && DateTime.TryParse(last, CultureInfo.CurrentCulture, DateTimeStyles.None, out var then)
            && Clock.UtcNow - then is var since && since >= TimeSpan.Zero && since < TimeSpan.FromHours(1))
        {
            return;
        }
        if (IsConnected())
        {
            UpdateMeAndFriends(null);
        }
    }

    /// <summary>
    /// Answers a waiting login from the current login state, as the dialog itself said nothing. The
    /// call runs through Once, so an answer from the network that comes later is ignored.
    /// </summary>
    internal static void CheckLoginProcess() =>
        processingLoginDelegate?.Invoke(new SocialResult("", !LocalSocialNetwork.IsLoggedIn, ""));

    /// <summary>
    /// Unlike a login, a share leaves no state to ask about, so the result passed here is fixed.
    /// </summary>
    internal static void CheckShareProcess() => processingShareDelegate?.Invoke(new SocialResult("", true, ""));

    /// <summary>
    /// Common path of the ask-for and send requests: connects first, then opens the dialog. A null
    /// userIds means "filter by app_users", while a list, even an empty one, goes out as the
    /// recipients.
    /// </summary>
    private static void Request(OGActionType type, string? title, string? message, List<string>? userIds, string objectId, string errorLog, Action<bool>? callback)
    {
        CheckConnect(ok =>
        {
            if (!ok)
            {
                // Needs no Safe of its own, since CheckConnect runs this whole step inside one.
                callback?.Invoke(false);
                return;
            }
            SetBusyingTag(logTag, true);
            var done = Once<SocialResult>(result => RequestDone(errorLog, result, callback));
            if (userIds != null)
            {
                LocalSocialNetwork.AppRequest(message ?? "", type, objectId, userIds, "", title ?? "", done);
            }
            else
            {
                LocalSocialNetwork.AppRequest(message ?? "", type, objectId, ["app_users"], null, null, "", title ?? "", done);
            }
        });
    }

    private static void RequestDone(string errorLog, SocialResult result, Action<bool>? callback)
    {
        // Cleared before the callback, so the callback already sees the dialog as closed and a tag
        // it sets by opening another is not wiped afterwards.
        SetBusyingTag(logTag, false);
        if (result.Cancelled || result.HasError)
        {
            KV_DebugForKV.Log(logTag, errorLog + result.Error);
            Safe(() => callback?.Invoke(false));
            return;
        }
        Safe(() => callback?.Invoke(true));
    }

    private static IEnumerator DisConnectRoutine(Action? callback)
    {
        KV_DebugForKV.Log(logTag, "KV_Facebook DisConnect");
        KV_GTA.TrackeventFbDisconnect();
        LocalSocialNetwork.LogOut();
        // The profile goes before the wait, so nobody reads the old player's data meanwhile, and
        // the next CheckMeAndFriends has to load again.
        me = null;
        fbFriends = null;
        fbInvitableFriends = null;
        // Looks again each time the routine is resumed; the callback comes only after the network
        // stops reporting a login, which CheckConnect relies on for its second try.
        while (LocalSocialNetwork.IsLoggedIn)
        {
            yield return null;
        }
        Safe(() => callback?.Invoke());
    }

    /// <summary>
    /// Expects the shape {"friends":{"data":[...]}}. When the member is missing or shaped
    /// differently, the target dictionary is left as it was, which for the caller here means empty.
    /// </summary>
    private static void ReadList(IDictionary<string, object?> map, string key, Dictionary<string, FBFriend> into)
    {
        if (Member(map, key) is not IDictionary<string, object?> holder || Member(holder, "data") is not List<object?> list)
        {
            return;
        }
        foreach (var item in list)
        {
            if (item is not IDictionary<string, object?> person)
            {
                continue;
            }
            var friend = new FBFriend();
            Fill(friend, person);
            // The id is tested before fbId is used as a key, because Fill sets fbId only from a
            // string id. People without a usable id are left out, and the first entry of a
            // repeated id is kept.
            if (Member(person, "id") is string { Length: > 0 } && !into.ContainsKey(friend.fbId))
            {
                into[friend.fbId] = friend;
            }
        }
    }

    /// <summary>
    /// Reads the fields shared by the player and friends. A missing or non-string name becomes
    /// null, while a missing id leaves fbId at the value it had.
    /// </summary>
    private static void Fill(FBFriend friend, IDictionary<string, object?> map)
    {
        friend.firstName = Member(map, "first_name") as string;
        friend.middleName = Member(map, "middle_name") as string;
        friend.lastName = Member(map, "last_name") as string;
        friend.name = Member(map, "name") as string;
        if (Member(map, "id") is string id)
        {
            friend.fbId = id;
        }
        // The picture's address is nested as {"picture":{"data":{"url":...}}}; if a level is
        // absent, picUrl is not touched.
        if (Member(map, "picture") is IDictionary<string, object?> picture && Member(picture, "data") is IDictionary<string, object?> data)
        {
            friend.picUrl = Member(data, "url") as string;
        }
    }

    /// <summary>
    /// A missing key and a null value look the same to the caller, which lets the type patterns
    /// above chain lookups without separate checks.
    /// </summary>
    private static object? Member(IDictionary<string, object?> map, string key) => map.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// Each call makes its own flag, held by the returned delegate, so two dialogs do not affect
    /// each other.
    /// </summary>
    private static Action<T> Once<T>(Action<T> step)
    {
        var done = false;
        return value =>
        {
            if (done)
            {
                KV_DebugForKV.Log(logTag, "KV_Facebook: a second answer to one dialog is ignored");
                return;
            }
            // Set before the step runs, so a step that throws or causes a second answer while
            // running still counts as done.
            done = true;
            step(value);
        };
    }

    /// <summary>
    /// Keeps an exception in a caller's callback from reaching the network's callback or the code
    /// that follows here; it is logged and goes no further.
    /// </summary>
    private static void Safe(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
