/*
 * Works on one JSON tree held in memory. The Store getter reads or builds it on first use,
 * Accounts, Session and Array hand out live nodes of it, and Save writes the whole tree back after
 * a change. A public call does its work at once and sends only the reply through Answer, which
 * posts it to the main thread or parks it in Held. Graph and Request look up the session first and
 * reply with an error without one, so LogInAs has to run before them. Reset drops the memory state
 * but leaves the file, so the next use reads it again.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Threading;

namespace Engine.Social;

/// <summary>
/// The desktop's social network: accounts with profiles and friends, the session, app requests,
/// link shares and app events, kept in "social/network.json" in the data folder. It answers the
/// calls a social-network SDK offers, later (on the main thread's next drain) and with an error
/// text, a cancelled flag and the raw reply. Logging in opens <see cref="SocialLoginPage"/> in the
/// window. A new store starts from the packaged example accounts ("Social/friends_example").
/// The access token is kept in the store only; nothing here writes it to the log.
/// </summary>
public static class LocalSocialNetwork
{
    /// <summary>
    /// Hands Reset to the process-state registry, so Reset must clear every static field that is
    /// added here and should not outlive a run.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(LocalSocialNetwork), Reset, StateKind.Outside);

    public const string ExampleResource = "Social/friends_example";
    public const string DefaultAppId = "local-app";
    /// <summary>
    /// The cap LogAppEvent enforces. The whole store is rewritten on each save, so this also bounds
    /// the size of that write.
    /// </summary>
    private const int MaxEvents = 500;

    /// <summary>
    /// Null means not loaded yet. Use the Store property rather than this field, except where
    /// loading must not be set off, as in Save and Reset.
    /// </summary>
    private static JsonObject? _store;

    // The session's token lives in memory only: a new run of a kept session gets a new one.
    private static string? _token;
    /// <summary>
    /// Answers parked while HoldAnswers is set, in the order they were given. They hold finished
    /// work: the store was already changed when they were added.
    /// </summary>
    private static readonly List<Action> Held = [];
    private static SocialLoginPage? _page;

    /// <summary>
    /// Turns true inside the answer that Init gives, not when Init returns, so it stays false for
    /// as long as that answer is held back.
    /// </summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Holds every answer back until <see cref="ReleaseHeldAnswers"/> (tests: a dialog that never answers, or answers late).</summary>
    public static bool HoldAnswers { get; set; }

    /// <summary>Every new login's token is already expired, so graph requests answer the authorisation error (tests).</summary>
    public static bool TokensExpireAtOnce { get; set; }

    public static string StoreFile => Path.Combine(Storage.PersistentDataPath, "social", "network.json");

    public static string AppId => Store["app_id"]?.ToString() ?? DefaultAppId;

    /// <summary>
    /// A session whose user no longer has an account counts as logged out, because Session checks
    /// both.
    /// </summary>
    public static bool IsLoggedIn => Session != null;

    /// <summary>The user id of the current session; null when logged out.</summary>
    public static string? CurrentUserId => Session?["user_id"]?.ToString();

    /// <summary>How many times the app reported its activation (tests).</summary>
    public static int Activations { get; private set; }

    /// <summary>The login page while it is open.</summary>
    public static SocialLoginPage? LoginPage => EngineObject.IsAlive(_page) ? _page : null;

    public static void Init(Action? onInitComplete)
    {
        // Reading the property loads or creates the store now, so file trouble shows up during
        // this call and not at some later first use.
        _ = Store;
        Answer(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public static void ActivateApp() => Activations++;

    /// <summary>Opens the login page; the callback hears the chosen account, or cancelled.</summary>
    public static void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<SocialResult>? callback)
    {
        // Copied to a list at once, because the sequence is used later, when the player has
        // chosen, and twice: for the session and for the reply.
        var granted = (permissions ?? []).ToList();
        // Only one login page may be tracked in _page, so an open one is cancelled before the new
        // page takes its place.
        if (LoginPage is { } open)
        {
            open.Cancel();
        }
        _page = SocialLoginPage.Open(AccountNames(), chosen =>
        {
            _page = null;
            // A null choice means the player backed out. The session is left as it was, and the
            // app gets an empty error text with the cancelled flag set.
            if (chosen == null)
            {
                Answer(() => callback?.Invoke(new SocialResult("", true, "{\"cancelled\":true}")));
                return;
            }
            var userId = LogInAs(chosen, granted);
            // Read right after the login and captured, so the reply carries this login's token
            // even if the answer is held and the session changes meanwhile.
            var token = Token();
            var raw = new JsonObject
            {
                ["access_token"] = token,
                ["user_id"] = userId,
                ["granted_permissions"] = new JsonArray(granted.Select(p => (JsonNode)JsonValue.Create(p)!).ToArray()),
            };
            Answer(() => callback?.Invoke(new SocialResult("", false, raw.ToJsonString())));
        });
    }

    /// <summary>Logs in as the account with that display name, made (with the example friends) when new; gives its id.</summary>
    public static string LogInAs(string displayName, IReadOnlyList<string>? permissions = null)
    {
        // The trimmed name is the key a player account is found by, compared exactly and with
        // case, so "Ada " finds "Ada" but "ada" makes a second account.
        var name = displayName.Trim();
        var accounts = Accounts;
        // Example accounts are passed over even when the name matches, so nobody logs in as one of
        // them. Without a match the default pair has a null key, which leads to the branch that
        // makes an account.
        var id = accounts.FirstOrDefault(a => a.Value is JsonObject o && o["name"]?.ToString() == name && Bool(o, "player")).Key;
        if (id == null)
        {
            id = NewId(accounts);
            // Splits at the first space only: "Ada King Smith" gives first name "Ada" and last
            // name "King Smith", and "Ada" alone gives an empty last name.
            var parts = name.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            // The list is complete before the new account is added below, and it takes accounts
            // without the player flag, so players do not become friends of each other here.
            var friends = new JsonArray(accounts.Where(a => a.Value is JsonObject o && !Bool(o, "player")).Select(a => (JsonNode)JsonValue.Create(a.Key)!).ToArray());
            accounts[id] = new JsonObject
            {
                ["first_name"] = parts.Length > 0 ? parts[0] : name,
                ["last_name"] = parts.Length > 1 ? parts[1] : "",
                ["name"] = name,
                ["uses_app"] = true,
                ["player"] = true,
                ["friends"] = friends,
            };
            // Friendship is stored on both sides, so the new id is also added to the list of each
            // example account.
            foreach (var f in friends)
            {
                if (accounts[f!.ToString()] is JsonObject friend)
                {
                    (friend["friends"] as JsonArray ?? (JsonArray)(friend["friends"] = new JsonArray())).Add(id);
                }
            }
        }
        // Each login gets a new token and a new session object, also for the same user. That is
        // how an expired session becomes usable again.
        _token = NewToken();
        Store["session"] = new JsonObject
        {
            ["user_id"] = id,
            ["expired"] = TokensExpireAtOnce,
            ["permissions"] = new JsonArray((permissions ?? []).Select(p => (JsonNode)JsonValue.Create(p)!).ToArray()),
        };
        Save();
        Log.Info("social: logged in");
        return id;
    }

    public static void LogOut()
    {
        _token = null;
        // Remove tells whether there was a session entry, so logging out twice neither writes the
        // file nor logs a second time.
        if (Store.Remove("session"))
        {
            Save();
            Log.Info("social: logged out");
        }
    }

    /// <summary>Marks the current session's token as expired: graph requests answer the authorisation error until a new login.</summary>
    public static void ExpireToken()
    {
        if (Session is { } s)
        {
            // Only Graph reads this flag. IsLoggedIn, CurrentUserId and Token go on answering as
            // for a live session.
            s["expired"] = true;
            Save();
        }
    }

    /// <summary>A graph request: "me?fields=…", "me/apprequests…", a request id or "/?ids=A,B" (DELETE).</summary>
    public static void API(string? query, GraphMethod method, Action<SocialResult>? callback)
    {
        // The request is carried out here and only its result waits. A DELETE has therefore
        // changed the store even while its answer is held back.
        var result = Graph(query ?? "", method);
        Answer(() => callback?.Invoke(result));
    }

    /// <summary>An invitation or request to the given users, or to the friends the filter picks.</summary>
    public static void AppRequest(string? message, IEnumerable<string>? to, IEnumerable<object>? filters, IEnumerable<string>? excludeIds,
        int? maxRecipients, string? data, string? title, Action<SocialResult>? callback) =>
        Request(message, null, null, to, filters, maxRecipients, data, callback);

    public static void AppRequest(string? message, OGActionType actionType, string? objectId, IEnumerable<string>? to, string? data, string? title,
        Action<SocialResult>? callback) =>
        Request(message, actionType, objectId, to, null, null, data, callback);

    public static void AppRequest(string? message, OGActionType actionType, string? objectId, IEnumerable<object>? filters, IEnumerable<string>? excludeIds,
        int? maxRecipients, string? data, string? title, Action<SocialResult>? callback) =>
        Request(message, actionType, objectId, null, filters, maxRecipients, data, callback);

    public static void ShareLink(Uri? contentURL, string? contentTitle, string? contentDescription, Uri? photoURL, Action<SocialResult>? callback)
    {
        if (contentURL == null)
        {
            Answer(() => callback?.Invoke(Error("a share needs a link", "GraphMethodException", 100)));
            return;
        }
        // Gives "post_" and 12 hex digits from 6 random bytes. The same id goes into the stored
        // share and the reply.
        var id = "post_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        Array("shares").Add(new JsonObject
        {
            ["id"] = id,
            ["user"] = CurrentUserId ?? "",
            ["link"] = contentURL.ToString(),
            ["title"] = contentTitle ?? "",
            ["description"] = contentDescription ?? "",
            ["picture"] = photoURL?.ToString() ?? "",
            ["created_time"] = Now(),
        });
        Save();
        Answer(() => callback?.Invoke(new SocialResult("", false, new JsonObject { ["postId"] = id }.ToJsonString())));
    }

    public static void LogAppEvent(string? logEvent, float? valueToSum, Dictionary<string, object>? parameters)
    {
        var p = new JsonObject();
        foreach (var (k, v) in parameters ?? [])
        {
            // Values are stored as text in the invariant culture, so 1.5 becomes "1.5" on every
            // machine and Events can hand out plain strings.
            p[k] = Convert.ToString(v, CultureInfo.InvariantCulture);
        }
        var events = Array("events");
        events.Add(new JsonObject
        {
            ["name"] = logEvent ?? "",
            ["value"] = valueToSum,
            ["params"] = p,
            ["user"] = CurrentUserId ?? "",
            ["time"] = Now(),
        });
        // New events are appended, so the oldest stand first: with 501 entries the one at index 0
        // goes. The loop also shortens a longer list read from the file.
        while (events.Count > MaxEvents)
        {
            events.RemoveAt(0);
        }
        Save();
    }

    /// <summary>The app events logged so far, oldest first: name and parameters.</summary>
    public static IReadOnlyList<(string Name, IReadOnlyDictionary<string, string> Params)> Events =>
        Array("events").OfType<JsonObject>().Select(e => (e["name"]?.ToString() ?? "",
            (IReadOnlyDictionary<string, string>)(e["params"] as JsonObject ?? []).ToDictionary(kv => kv.Key, kv => kv.Value?.ToString() ?? ""))).ToList();

    /// <summary>The app requests in the store: id, from, to, action type.</summary>
    public static IReadOnlyList<(string Id, string From, string To, string ActionType)> Requests =>
        Array("requests").OfType<JsonObject>().Select(r => (r["id"]?.ToString() ?? "", r["from"]?["id"]?.ToString() ?? "", r["to"]?["id"]?.ToString() ?? "",
            r["action_type"]?.ToString() ?? "")).ToList();

    /// <summary>Adds the example accounts (friends of every player account) from the packaged file, or from a file path; gives how many were new.</summary>
    public static int LoadFriends(string? path = null)
    {
        // No path means the packaged resource. A path that does not exist gives null, which ends
        // with a warning and 0, like a missing resource.
        var text = path == null ? Resources.LoadText(ExampleResource) : File.Exists(path) ? File.ReadAllText(path) : null;
        if (text == null)
        {
            Log.Warning("social: no friends file " + (path ?? ExampleResource));
            return 0;
        }
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Warning("social: the friends file is not valid: " + e.Message);
            return 0;
        }
        var added = 0;
        // Reading Accounts can itself create the store and load the packaged accounts into it.
        // Those then count as already present in the loop below and not as added.
        var accounts = Accounts;
        foreach (var node in parsed?["accounts"] as JsonArray ?? [])
        {
            // An entry needs a non-empty id and name. An id already in the store is skipped and
            // not updated, so loading the same file again cannot overwrite an account or its
            // friends.
            if (node is not JsonObject a || a["id"]?.ToString() is not { Length: > 0 } id || a["name"]?.ToString() is not { Length: > 0 } name || accounts.ContainsKey(id))
            {
                continue;
            }
            accounts[id] = new JsonObject
            {
                ["first_name"] = a["first_name"]?.ToString() ?? name.Split(' ')[0],
                ["middle_name"] = a["middle_name"]?.ToString(),
                ["last_name"] = a["last_name"]?.ToString() ?? "",
                ["name"] = name,
                ["picture"] = a["picture"]?.ToString(),
                ["uses_app"] = a["uses_app"] is JsonValue u && u.TryGetValue<bool>(out var uses) && uses,
                ["player"] = false,
                ["friends"] = new JsonArray(),
            };
            added++;
        }
        // Every player befriends every example account.
        foreach (var (pid, p) in accounts.ToList())
        {
            if (p is not JsonObject player || !Bool(player, "player"))
            {
                continue;
            }
            var friends = player["friends"] as JsonArray ?? (JsonArray)(player["friends"] = new JsonArray());
            foreach (var (fid, f) in accounts.ToList())
            {
                // Covers all example accounts, not just the new ones. The check against the
                // player's own list keeps a repeated load from adding a pair twice, and both sides
                // are written together.
                if (f is JsonObject friend && !Bool(friend, "player") && !friends.Any(x => x?.ToString() == fid))
                {
                    friends.Add(fid);
                    (friend["friends"] as JsonArray ?? (JsonArray)(friend["friends"] = new JsonArray())).Add(pid);
                }
            }
        }
        Save();
        return added;
    }

    /// <summary>Delivers the answers held back so far, in order.</summary>
    public static void ReleaseHeldAnswers()
    {
        // Copied and cleared before delivery, so an answer that leads to new held answers does not
        // disturb this loop or get lost.
        var held = Held.ToList();
        Held.Clear();
        foreach (var a in held)
        {
            // Posted directly, because Answer would put it back into Held while HoldAnswers is
            // still set. This method leaves that switch alone, so later answers are held again.
            MainThread.Post(a);
        }
    }

    /// <summary>Forgets the store in memory, the session state and the switches (tests: a new run).</summary>
    public static void Reset()
    {
        // Nothing is saved first and the file stays. The next read of Store loads what the last
        // Save wrote, including a session, for which Token then makes a new token.
        _store = null;
        _token = null;
        Held.Clear();
        IsInitialized = false;
        HoldAnswers = false;
        TokensExpireAtOnce = false;
        Activations = 0;
        if (EngineObject.IsAlive(_page))
        {
            EngineObject.Destroy(_page.sceneObject);
        }
        _page = null;
    }

    private static JsonObject Store
    {
        get
        {
            if (_store != null)
            {
                return _store;
            }
            if (File.Exists(StoreFile))
            {
                try
                {
                    var stored = JsonNode.Parse(File.ReadAllText(StoreFile)) as JsonObject;
                    // An object's members are read on first use; a duplicate name only throws then.
                    _ = stored?["accounts"];
                    // Set only after the probe above has passed. If parsing or the probe throws,
                    // the field stays null and the block below builds a new store.
                    _store = stored;
                }
                catch (Exception e) when (e is JsonException or IOException or ArgumentException)
                {
                    // A damaged store is kept aside rather than overwritten.
                    Log.Warning("social: the store could not be read, starting a new one: " + e.Message);
                    TryMove(StoreFile, StoreFile + ".damaged");
                }
            }
            if (_store == null)
            {
                // Must be set before LoadFriends runs: that method reads Accounts, which comes
                // back to this getter, and with the field still null it would recurse without end.
                _store = new JsonObject { ["app_id"] = DefaultAppId, ["accounts"] = new JsonObject() };
                LoadFriends();
            }
            return _store;
        }
    }

    /// <summary>
    /// Creates the object when it is missing or of another kind, so callers need no null check. The
    /// node belongs to the tree: changes to it take effect at once but reach the file only with
    /// Save.
    /// </summary>
    private static JsonObject Accounts => Store["accounts"] as JsonObject ?? (JsonObject)(Store["accounts"] = new JsonObject());

    /// <summary>
    /// Null unless there is a session object and its user id is a known account. Callers can
    /// therefore read user_id from the result without a null check.
    /// </summary>
    private static JsonObject? Session => Store["session"] as JsonObject is { } s && Accounts.ContainsKey(s["user_id"]?.ToString() ?? "") ? s : null;

    /// <summary>
    /// Like Accounts, adds an empty array under the key when there is none, so even a read can add
    /// a member to the tree. Callers that change the array must call Save themselves.
    /// </summary>
    private static JsonArray Array(string key) => Store[key] as JsonArray ?? (JsonArray)(Store[key] = new JsonArray());

    /// <summary>
    /// The names offered on the login page: player accounts only, without blank names. LogInAs
    /// finds the account again by this text.
    /// </summary>
    private static List<string> AccountNames() =>
        Accounts.Where(a => a.Value is JsonObject o && Bool(o, "player")).Select(a => a.Value!["name"]?.ToString() ?? "").Where(n => n.Length > 0).ToList();

    /// <summary>
    /// Anything but a JSON true reads as false, a missing member included, so flags in the store
    /// need not be present.
    /// </summary>
    private static bool Bool(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    private static string NewId(JsonObject accounts)
    {
        string id;
        do
        {
            // Yields 15 digits, from 100000000000001 to 100002147483646, as the upper bound of the
            // random number is exclusive. The loop draws again if the id is taken.
            id = (100000000000000L + RandomNumberGenerator.GetInt32(1, int.MaxValue)).ToString(CultureInfo.InvariantCulture);
        }
        while (accounts.ContainsKey(id));
        return id;
    }

    /// <summary>The current session's access token (for the SDK's token object); null when logged out.</summary>
    public static string? Token() => Session == null ? null : _token ??= NewToken();

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    /// <summary>
    /// The ending +0000 is literal text and not worked out from the time, so the value passed in
    /// has to be UTC.
    /// </summary>
    private static string Now() => Clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'+0000'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts the message both in the error text and in the raw reply, so callers may check either.
    /// The cancelled flag stays false, which sets failures apart from a player backing out.
    /// </summary>
    private static SocialResult Error(string message, string type, int code) =>
        new(message, false, new JsonObject { ["error"] = new JsonObject { ["message"] = message, ["type"] = type, ["code"] = code } }.ToJsonString());

    private static SocialResult Graph(string query, GraphMethod method)
    {
        if (Session is not { } session)
        {
            return Error("An active access token must be used to query information about the current user.", "OAuthException", 2500);
        }
        // Checked after the missing session, so the two cases keep their own codes: 2500 without a
        // session, 190 with an expired one.
        if (Bool(session, "expired"))
        {
            return Error("Error validating access token: the session has expired.", "OAuthException", 190);
        }
        var me = session["user_id"]!.ToString();
        // Cuts at the first question mark and drops outer slashes: "me?fields=name" gives path
        // "me" and fields "fields=name", while "/?ids=A,B" gives an empty path and "ids=A,B".
        var path = query.Split('?', 2)[0].Trim('/');
        var fields = query.Contains('?') ? query.Split('?', 2)[1] : "";
        if (method == GraphMethod.GET && path == "me")
        {
            return Ok(Profile(me, fields));
        }
        if (method == GraphMethod.GET && path == "me/apprequests")
        {
            // Only requests sent to the current user are listed. They are cloned because a JSON
            // node can have just one parent, and adding a stored node to the reply array would
            // throw.
            var data = new JsonArray(Array("requests").OfType<JsonObject>().Where(r => r["to"]?["id"]?.ToString() == me).Select(r => (JsonNode)r.DeepClone()).ToArray());
            return Ok(new JsonObject { ["data"] = data });
        }
        if (method == GraphMethod.DELETE)
        {
            // The batch form needs an empty path: "/?ids=A,B" gives A and B. Anything else is
            // taken as one request id, so an empty path without ids ends in the error below.
            var ids = path.Length == 0 && fields.StartsWith("ids=", StringComparison.Ordinal)
                ? fields[4..].Split(',', StringSplitOptions.RemoveEmptyEntries).ToList()
                : [path];
            var requests = Array("requests");
            var answer = new JsonObject();
            foreach (var id in ids)
            {
                // The recipient must match too, so a user can delete only requests addressed to
                // them. The id is the full one, with the recipient's part at its end.
                var found = requests.OfType<JsonObject>().FirstOrDefault(r => r["id"]?.ToString() == id && r["to"]?["id"]?.ToString() == me);
                if (found == null)
                {
                    return Error("Unsupported delete request: no request " + id, "GraphMethodException", 100);
                }
                requests.Remove(found);
                answer[id] = true;
            }
            Save();
            // The reply's shape follows the form of the query, not just the count: "A" answers
            // {"success":true}, but "/?ids=A" answers {"A":true}.
            return Ok(ids.Count == 1 && path.Length > 0 ? new JsonObject { ["success"] = true } : answer);
        }
        return Error("Unknown path components: /" + path, "OAuthException", 2500);
    }

    private static SocialResult Ok(JsonObject reply) => new("", false, reply.ToJsonString());

    private static JsonObject Profile(string id, string fields)
    {
        var accounts = Accounts;
        var profile = Person(id, accounts[id] as JsonObject);
        // Friend ids without an account are dropped, so the lookups and the count below deal only
        // with known people.
        var mine = (accounts[id]?["friends"] as JsonArray ?? []).Select(f => f?.ToString() ?? "").Where(accounts.ContainsKey).ToList();
        if (fields.Contains("friends", StringComparison.Ordinal))
        {
            var users = mine.Where(f => accounts[f] is JsonObject o && Bool(o, "uses_app")).Select(f => (JsonNode)Person(f, accounts[f] as JsonObject)).ToArray();
            // The list holds friends who use the app, while the total counts all of them: with 5
            // friends of whom 2 use it, data has 2 entries and total_count is 5. The other 3
            // belong under invitable_friends.
            profile["friends"] = new JsonObject { ["data"] = new JsonArray(users), ["summary"] = new JsonObject { ["total_count"] = mine.Count } };
        }
        if (fields.Contains("invitable_friends", StringComparison.Ordinal))
        {
            var others = mine.Where(f => accounts[f] is JsonObject o && !Bool(o, "uses_app")).Select(f => (JsonNode)Person(f, accounts[f] as JsonObject)).ToArray();
            profile["invitable_friends"] = new JsonObject { ["data"] = new JsonArray(others) };
        }
        return profile;
    }

    /// <summary>
    /// Builds a new object from text values, so no stored node is moved out of the tree. Absent
    /// names are left out rather than sent as null, and the player flag and friend list are not
    /// passed on.
    /// </summary>
    private static JsonObject Person(string id, JsonObject? a)
    {
        var p = new JsonObject();
        foreach (var key in new[] { "first_name", "middle_name", "last_name", "name" })
        {
            if (a?[key]?.ToString() is { } v)
            {
                p[key] = v;
            }
        }
        p["id"] = id;
        if (a?["picture"]?.ToString() is { Length: > 0 } picture)
        {
            p["picture"] = new JsonObject { ["data"] = new JsonObject { ["url"] = picture } };
        }
        return p;
    }

    private static void Request(string? message, OGActionType? actionType, string? objectId, IEnumerable<string>? to, IEnumerable<object>? filters,
        int? maxRecipients, string? data, Action<SocialResult>? callback)
    {
        if (Session is not { } session)
        {
            Answer(() => callback?.Invoke(Error("A logged-in user is needed to send requests.", "OAuthException", 2500)));
            return;
        }
        var me = session["user_id"]!.ToString();
        var accounts = Accounts;
        var friends = (accounts[me]?["friends"] as JsonArray ?? []).Select(f => f?.ToString() ?? "").Where(accounts.ContainsKey).ToList();
        List<string> recipients;
        // Named recipients win over filters, need not be friends of the sender and are not cut by
        // maxRecipients. Duplicates are removed, since each recipient gets one request.
        if (to != null && to.Any())
        {
            recipients = to.Distinct().ToList();
        }
        else
        {
            // Only the first filter counts. None, a null one or an unknown text picks all friends.
            var filter = filters?.Select(f => f?.ToString()).FirstOrDefault() ?? "all";
            recipients = friends.Where(f => filter switch
            {
                "app_users" => Bool((JsonObject)accounts[f]!, "uses_app"),
                "app_non_users" => !Bool((JsonObject)accounts[f]!, "uses_app"),
                _ => true,
            }).ToList();
            // A null, zero or negative limit means no limit. Otherwise the first friends in list
            // order are kept.
            if (maxRecipients is > 0 && recipients.Count > maxRecipients)
            {
                recipients = recipients.Take(maxRecipients.Value).ToList();
            }
        }
        // Checked before anything is stored, so one unknown id refuses the whole call and no
        // recipient gets a request.
        var unknown = recipients.FirstOrDefault(r => !accounts.ContainsKey(r));
        if (unknown != null)
        {
            Answer(() => callback?.Invoke(Error("Unknown recipient: " + unknown, "GraphMethodException", 100)));
            return;
        }
        if (recipients.Count == 0)
        {
            Answer(() => callback?.Invoke(new SocialResult("", true, "{\"cancelled\":true}")));
            return;
        }
        var requestId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var list = Array("requests");
        foreach (var r in recipients)
        {
            var request = new JsonObject
            {
                ["id"] = requestId + "_" + r,
                ["application"] = new JsonObject { ["id"] = AppId, ["name"] = "app" },
                ["to"] = new JsonObject { ["id"] = r, ["name"] = accounts[r]?["name"]?.ToString() ?? "" },
                ["from"] = new JsonObject { ["id"] = me, ["name"] = accounts[me]?["name"]?.ToString() ?? "" },
                ["data"] = data ?? "",
                ["message"] = message ?? "",
                ["created_time"] = Now(),
            };
            // Without an action type both members are left out, and Requests then shows an empty
            // action type.
            if (actionType is { } type)
            {
                request["action_type"] = type == OGActionType.ASKFOR ? "askfor" : type.ToString().ToLowerInvariant();
                request["object"] = new JsonObject { ["id"] = objectId ?? "" };
            }
            list.Add(request);
        }
        Save();
        var reply = new JsonObject { ["request"] = requestId, ["to"] = new JsonArray(recipients.Select(r => (JsonNode)JsonValue.Create(r)!).ToArray()) };
        Answer(() => callback?.Invoke(new SocialResult("", false, reply.ToJsonString())));
    }

    /// <summary>
    /// Every callback goes through here, so the app hears a reply by way of the main thread's queue
    /// and not from inside its own call.
    /// </summary>
    private static void Answer(Action answer)
    {
        if (HoldAnswers)
        {
            Held.Add(answer);
            return;
        }
        MainThread.Post(answer);
    }

    private static void Save()
    {
        // Tests the field and not the property, because the property would load or create a store
        // just to write it.
        if (_store == null)
        {
            return;
        }
        try
        {
            var path = StoreFile;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.ReplaceText(path, _store.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged. The change stays in memory, and the next Save tries
            // the whole tree again.
            Log.Warning("social: the store could not be written: " + e.Message);
        }
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            // Overwrites an earlier copy of the same name, so only the latest damaged store is
            // kept. An IO failure is swallowed so that the getter can go on to a new store.
            File.Move(from, to, true);
        }
        catch (IOException)
        {
        }
    }
}
