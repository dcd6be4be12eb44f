using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// Analytics: the parameter object with the device's identity, install facts, counters and play
/// clocks (kept in "gta_params.jsn"), the run-time marks (screen, click origin, level being
/// played), and <see cref="TrackEvent"/>, the one entry every event passes. Every stored scalar is
/// text, so integers travel as JSON strings. Nothing here fails towards a caller.
/// </summary>
public static partial class KV_GTA
{
    public const string logTag = "gta";
    public const string paramsName = "gta_params.jsn";

    // Keys of the two stored values that no operation raises (record "isc", support "ist").
    private const string IscKey = "iap_count";
    private const string IstKey = "iap_total";

    // Most events kept in memory for the developer console and tests.
    private const int RecentLimit = 500;

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    private static JsonObject? paramsJson;

    // The text the last write that reached the disk put in the parameters file.
    private static string? writtenParams;
    private static JsonObject? runtimeParams;
    private static JsonObject? eventFromPair;
    private static JsonObject? currentLevelInfo;
    private static JsonObject? useItems;
    private static bool reserveUseItems;
    private static int currPlaySeconds = -1;
    private static string appInstallInfo = "";
    private static bool initialized;
    private static JsonObject? paramsTrans;
    private static readonly List<GtaEvent> _recorded = [];
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_GTA), ResetRunning);
    private static readonly ProcessState.Member JoinedRecord = ProcessState.Join(typeof(KV_GTA), static () => _recorded.Clear(), StateKind.Outside);

    /// <summary>One tracked event: its name and its fields ("v1", "v2", ...) in order.</summary>
    public sealed record GtaEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values)
    {
        public string Get(string key) => values.FirstOrDefault(v => v.Key == key).Value ?? "";

        public override string ToString() => name + " " + string.Join(" ", values.Select(v => v.Key + "=" + v.Value));
    }

    /// <summary>The latest events tracked in this process, oldest first.</summary>
    public static IReadOnlyList<GtaEvent> recorded => _recorded;

    public static bool inited => initialized;

    /// <summary>The current analytics level ("cur_level").</summary>
    public static int currentLevel => TrackeventGetCurLevel();

    /// <summary>The highest analytics level ("max_level").</summary>
    public static int maxLevel => TrackeventGetMaxLevel();

    public static string currentSceneName => getCurrentSceneName();

    public static string previousSceneName => getPreviousSceneName();

    // ---- start-up ----

    /// <summary>Starts analytics once per process with the start-up values ({"items": {id: count}}).</summary>
    public static void Init(JsonObject? infoParams)
    {
        if (initialized)
        {
            return;
        }
        KV_GTA_Uploader.Init();
        InitTrackeventDescTable();
        KV_IAd.Init();
        var stored = ReadParamsInfo();
        if (stored.Count == 0)
        {
            stored = DefaultParams();
        }
        SetInfo(stored);
        SetInfo(infoParams);
        SetDeviceParams();
        var ad = new JsonObject
        {
            ["ad_provider"] = AdProviderMap(),
            ["ad_type"] = AdTypeMap(),
        };
        Params()["ad"] = ad;
        // Set before the session machinery so a crash in its first events cannot start a second init.
        initialized = true;
        BindSysEvent();
    }

    /// <summary>Merges values into the parameter object; "items" is merged id by id, any other key replaced.</summary>
    public static void SetInfo(JsonObject? infoParams)
    {
        if (infoParams == null)
        {
            return;
        }
        var copy = infoParams.DeepClone().AsObject();
        var p = Params();
        foreach (var (key, value) in copy.ToArray())
        {
            if (key == "items" && value is JsonObject items)
            {
                if (p["items"] is not JsonObject mine)
                {
                    p["items"] = mine = new JsonObject();
                }
                foreach (var (id, count) in items.ToArray())
                {
                    mine[id] = AsText(count);
                }
            }
            else
            {
                copy.Remove(key);
                p[key] = NormaliseScalars(value);
            }
        }
    }

    // The start-up values carry numbers; stored scalars are always text.
    private static JsonNode? NormaliseScalars(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToArray())
                {
                    o[k] = NormaliseScalars(v?.DeepClone());
                }
                return o;
            case JsonArray:
                return node;
            case JsonValue:
                return AsText(node);
            default:
                return null;
        }
    }

    private static JsonObject DefaultParams() => new()
    {
        ["max_level"] = "1",
        ["cur_level"] = "1",
        ["coins"] = "0",
        ["items"] = new JsonObject(),
    };

    private static void SetDeviceParams()
    {
        var p = Params();
        p["country"] = Safe(KV_Utils.GetCountryCode) ?? "";
        var v = KV_Data.GetString(KV_Const.CATEG_CFG, "ver", "");
        p["v"] = v;
        appInstallInfo = "";
        if (p["app_ver"] == null)
        {
            p["app_last_ver"] = "0";
            p["app_ver"] = v;
            appInstallInfo = "install";
        }
        else if (Str(p["app_ver"]) != v)
        {
            p["app_last_ver"] = Str(p["app_ver"]);
            p["app_ver"] = v;
            appInstallInfo = "update";
        }
        p["st"] = Text(KV_Utils.GetTargetType());
        var model = Safe(() => DeviceProfile.Current.deviceModel) ?? "";
        p["sys_ver"] = model + " " + System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        p["did"] = (Safe(KV_Utils.GetDeviceId) ?? "").Replace("-", "", StringComparison.Ordinal);
        p["uuid"] = Safe(KV_Utils.GetDeviceUuid) ?? "";
        p["aid"] = KV_Data.GetString(KV_Const.CATEG_CFG, "aid", "");
        p["device_class"] = "0";
        p["model"] = model;
        if (model.StartsWith("iPad", StringComparison.Ordinal) || model.StartsWith("iPhone", StringComparison.Ordinal) || model.StartsWith("iPod", StringComparison.Ordinal))
        {
            p["client"] = "iOS";
            p["device_class"] = model.StartsWith("iPhone", StringComparison.Ordinal) ? "1" : model.StartsWith("iPad", StringComparison.Ordinal) ? "2" : "4";
        }
        else
        {
            p["client"] = "Android";
            p["device_class"] = Text(Safe(KV_Utils.GetDeviceType));
        }
    }

    // Five outside networks by a neutral lower-case name, then the SDK's own full-screen house ad.
    private static JsonObject AdProviderMap() => new()
    {
        ["mediation"] = "md",
        ["directads"] = "da",
        ["videonet"] = "vn",
        ["bannernet"] = "bn",
        ["offerwall"] = "ow",
        ["sas"] = "sas",
    };

    private static JsonObject AdTypeMap() => new()
    {
        ["screen"] = "s",
        ["banner"] = "b",
        ["message"] = "m",
        ["reward_video"] = "rv",
    };

    // ---- the one entry ----

    /// <summary>Counts the event, builds and signs its record and hands it to the upload queue.</summary>
    public static void TrackEvent(JsonObject eventJson)
    {
        if (eventJson == null)
        {
            return;
        }
        try
        {
            HandleEvent(eventJson);
            var record = BuildRecord(eventJson);
            Remember(eventJson);
            KV_GTA_Uploader.UploadEvent(GetBaseParams(), record);
            if (Str(eventJson["event_name"]) == "level_end" && Int(eventJson["v1"]) == 1)
            {
                var level = TrackeventGetCurLevel();
                Guard(() => KV_Facebook.LogEventLevelEnd(Text(level)));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Remember(JsonObject eventJson)
    {
        var name = Str(eventJson["event_name"]);
        var values = eventJson.Where(kv => kv.Key != "event_name").Select(kv => new KeyValuePair<string, string>(kv.Key, Str(kv.Value))).ToList();
        var e = new GtaEvent(name, values);
        if (_recorded.Count >= RecentLimit)
        {
            _recorded.RemoveAt(0);
        }
        _recorded.Add(e);
        Log.Info("[" + logTag + "]:" + (IdentifierValue(name) is { } id ? e with { values = values.Select(v => v.Key == id ? new KeyValuePair<string, string>(id, KV_DebugForKV.MaskId(v.Value)) : v).ToList() } : e));
    }

    /// <summary>
    /// The value of an event that holds an identifier, kept out of the log: an attribution's device id
    /// (the attribution service's), a social connect's user id.
    /// </summary>
    internal static string? IdentifierValue(string eventName) => eventName is "adjust" or "fb_conn_end" ? "v2" : null;

    /// <summary>The counters that one event moves.</summary>
    public static void HandleEvent(JsonObject eventJson)
    {
        var p = Params();
        switch (Str(eventJson["event_name"]))
        {
            case "install":
                if (p["install_seconds"] == null)
                {
                    p["install_seconds"] = Text(GetUtcDtSec());
                }
                p["install_count"] = Text(Int(p["install_count"]) + 1);
                break;
            case "open":
                p["open_count"] = Text(Int(p["open_count"]) + 1);
                break;
            case "close":
                p["close_count"] = Text(Int(p["close_count"]) + 1);
                break;
            case "level_begin":
                {
                    var level = TrackeventGetCurLevel();
                    var info = GetEventLevelInfo(level);
                    info["num_played"] = Text(ReadCounter(info, "num_played") + 1);
                    RmvUseItems();
                    currentLevelInfo = new JsonObject { ["level_id"] = Text(level), ["level_begin_time"] = Text(GetUtcDtSec()) };
                    break;
                }
            case "level_end":
                {
                    var info = GetEventLevelInfo(TrackeventGetCurLevel());
                    var passed = Str(eventJson["v1"]);
                    if (passed == "0")
                    {
                        info["num_fail"] = Text(ReadCounter(info, "num_fail") + 1);
                    }
                    else if (passed == "1")
                    {
                        info["num_succ"] = Text(ReadCounter(info, "num_succ") + 1);
                    }
                    break;
                }
            case "item_use":
                {
                    var id = Str(eventJson["v1"]);
                    var n = Int(eventJson["v2"]);
                    AddUseItems(id, n);
                    if (p["items"] is JsonObject items && items.ContainsKey(id))
                    {
                        SetInfo(new JsonObject { ["items"] = new JsonObject { [id] = Text(Int(items[id]) - n) } });
                    }
                    break;
                }
            case "item_got":
                {
                    var id = Str(eventJson["v1"]);
                    var n = Int(eventJson["v2"]);
                    var held = p["items"] is JsonObject items ? Int(items[id]) : 0;
                    SetInfo(new JsonObject { ["items"] = new JsonObject { [id] = Text(n + held) } });
                    break;
                }
            case "coin_got":
                SetInfo(new JsonObject { ["coins"] = Text(Int(eventJson["v1"]) + Int(eventJson["v2"])) });
                break;
        }
    }

    // ---- screen, origin and level marks ----

    public static void TrackeventSetCurrScene(string? sceneName)
    {
        runtimeParams ??= new JsonObject();
        if (runtimeParams["cur_scene"] != null)
        {
            runtimeParams["pre_scene"] = Str(runtimeParams["cur_scene"]);
        }
        runtimeParams["cur_scene"] = sceneName ?? "";
    }

    public static string getCurrentSceneName() => Str(runtimeParams?["cur_scene"]);

    public static string getPreviousSceneName() => Str(runtimeParams?["pre_scene"]);

    /// <summary>Records a click origin: the view's name, a dot and the button's name; the old one becomes the previous.</summary>
    public static void TrackeventSetEventFrom(string? eventFromName, string? viewName)
    {
        eventFromPair ??= new JsonObject();
        if (eventFromPair["curr_event_from"] != null)
        {
            eventFromPair["prev_event_from"] = Str(eventFromPair["curr_event_from"]);
        }
        eventFromPair["curr_event_from"] = (viewName ?? "") + "." + (eventFromName ?? "");
    }

    /// <summary>The current click origin, followed by "@" and the previous one when there is one.</summary>
    public static string TrackeventGetEventFrom()
    {
        var current = Str(eventFromPair?["curr_event_from"]);
        return eventFromPair?["prev_event_from"] != null ? current + "@" + Str(eventFromPair["prev_event_from"]) : current;
    }

    /// <summary>Makes a level the current one; the highest level follows it up.</summary>
    public static void TrackeventSetCurrLevel(int levelNum)
    {
        var p = Params();
        p["cur_level"] = Text(levelNum);
        if (Int(p["max_level"]) < levelNum)
        {
            p["max_level"] = Text(levelNum);
        }
    }

    public static int TrackeventGetCurLevel() => paramsJson?["cur_level"] is { } v ? Int(v) : 1;

    public static void TrackeventSetMaxLevel(int levelId)
    {
        var p = Params();
        if (p["max_level"] == null || Int(p["max_level"]) < levelId)
        {
            p["max_level"] = Text(levelId);
        }
    }

    public static int TrackeventGetMaxLevel() => paramsJson?["max_level"] is { } v ? Int(v) : TrackeventGetCurLevel();

    // ---- items and coins ----

    public static string GetItems() => paramsJson?["items"] is JsonObject items ? Pairs(items) : "";

    public static string GetItemsUsed() => useItems is { } used ? Pairs(used) : "";

    private static string Pairs(JsonObject map) => string.Join(",", map.Select(kv => kv.Key + "." + Str(kv.Value)));

    public static int GetCoins() => Int(paramsJson?["coins"]);

    public static void AddUseItems(string? itemId, int itemNum)
    {
        useItems ??= new JsonObject();
        var id = itemId ?? "";
        useItems[id] = Text(useItems[id] == null ? itemNum : Int(useItems[id]) + itemNum);
    }

    public static void RmvUseItems()
    {
        if (!reserveUseItems)
        {
            useItems = new JsonObject();
        }
        reserveUseItems = false;
    }

    public static void ReserveUseItems() => reserveUseItems = true;

    public static string GetLevelKey(int levelId) => "levelid_" + Text(levelId);

    /// <summary>The level's counter object, created empty when absent.</summary>
    public static JsonObject GetEventLevelInfo(int levelId)
    {
        var p = Params();
        var key = GetLevelKey(levelId);
        if (p[key] is not JsonObject info)
        {
            p[key] = info = new JsonObject();
        }
        return info;
    }

    // A counter that is read but absent is created as 0.
    private static int ReadCounter(JsonObject info, string key)
    {
        if (info[key] == null)
        {
            info[key] = "0";
        }
        return Int(info[key]);
    }

    // ---- play clocks ----

    /// <summary>Total foreground seconds since install.</summary>
    public static int GetCurrentPlaySeconds()
    {
        var p = Params();
        var now = GetUtcDtSec();
        p["play_seconds"] ??= "0";
        p["play_seconds_start"] ??= Text(now);
        return Int(p["play_seconds"]) + SecondsSince(Int(p["play_seconds_start"]), now);
    }

    public static void SetCurrentPlaySeconds(bool pauseStatus)
    {
        var p = Params();
        var now = GetUtcDtSec();
        if (pauseStatus)
        {
            p["play_seconds"] ??= "0";
            p["play_seconds_start"] ??= Text(now);
            p["play_seconds"] = Text(Int(p["play_seconds"]) + SecondsSince(Int(p["play_seconds_start"]), now));
        }
        p["play_seconds_start"] = Text(now);
    }

    public static void SetCurrLevelPlaySeconds(bool pauseStatus)
    {
        if (currentLevelInfo?["level_begin_time"] == null)
        {
            return;
        }
        var now = GetUtcDtSec();
        if (pauseStatus)
        {
            currentLevelInfo["play_seconds"] = Text(Int(currentLevelInfo["play_seconds"]) + SecondsSince(Int(currentLevelInfo["level_begin_time"]), now));
        }
        currentLevelInfo["level_begin_time"] = Text(now);
    }

    /// <summary>Seconds of the current session; each call adds them to the day's total once more.</summary>
    public static int GetCurrPlaySeconds()
    {
        var start = Params()["curr_time_session_start"];
        currPlaySeconds = start == null ? 0 : SecondsSince(Int(start), GetUtcDtSec());
        AddTodayPlaySecond(currPlaySeconds);
        return currPlaySeconds;
    }

    /// <summary>
    /// Seconds from a play clock's start to now; none when the device clock was set back past the start, so a
    /// stored total never loses seconds it counted.
    /// </summary>
    internal static int SecondsSince(int start, int now) => Math.Max(0, unchecked(now - start));

    public static int GetTodayPlaySeconds() => Int(Params()["curr_time_session_total"]);

    public static void AddTodayPlaySecond(int s) => Params()["curr_time_session_total"] = Text(s + GetTodayPlaySeconds());

    public static void SetTodayPlaySecond(int s) => Params()["curr_time_session_total"] = Text(s);

    public static void SetCurrPlaySeconds(int t) => Params()["curr_time_session_start"] = Text(t);

    /// <summary>Counts an open of the (UTC) day and gives the day's count.</summary>
    public static int GetTodayOpenTimes()
    {
        var p = Params();
        var today = Clock.UtcNow.Date;
        if (p["last_open_date"] != null && p["open_count_today"] != null
            && TryParseOpenDate(Str(p["last_open_date"]), out var stored)
            && (today - stored.Date).Days == 0)
        {
            var n = Int(p["open_count_today"]) + 1;
            p["open_count_today"] = Text(n);
            return n;
        }
        p["last_open_date"] = today.ToString(OpenDateFormat, CultureInfo.InvariantCulture);
        p["open_count_today"] = "1";
        return 1;
    }

    // The open date is stored as the US short date ("12/27/2026"). Read by its exact form first: the free-form
    // parse builds its culture's word tables at its first use, about 15 ms on the main thread at every start.
    private const string OpenDateFormat = "M/d/yyyy";

    private static bool TryParseOpenDate(string text, out DateTime date) =>
        DateTime.TryParseExact(text, OpenDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)
        || DateTime.TryParse(text, EnUs, DateTimeStyles.None, out date);

    public static int GetOpenCount() => Int(paramsJson?["open_count"]);

    public static int GetCloseCount() => Int(paramsJson?["close_count"]);

    public static int GetInstallCount() => Int(paramsJson?["install_count"]);

    public static int GetInstallTime()
    {
        var v = paramsJson?["install_seconds"];
        Log.Warning(v == null ? "installtime is null" : "installtime is not null " + Str(v));
        return v == null ? GetUtcDtSec() : Int(v);
    }

    public static int GetPlaySecondsFromInstall() => paramsJson?["install_seconds"] is { } v ? GetUtcDtSec() - Int(v) : 0;

    public static string GetAppInstallInfo() => appInstallInfo;

    // ---- device facts ----

    public static string GetModel() => GetStringFromParams("model");

    public static string GetSysVer() => GetStringFromParams("sys_ver");

    public static string GetLastVer() => GetStringFromParams("app_last_ver");

    // The stored text in its JSON form: enclosed in double quotes, escaped inside.
    private static string GetStringFromParams(string key) => paramsJson?[key] is { } v ? JsonValue.Create(Str(v)).ToJsonString() : "";

    public static string GetLocaleCountry() => Safe(KV_Utils.GetCountryCode) ?? "";

    /// <summary>The local zone's offset from UTC now: a sign and four digits ("+0530", "-0300").</summary>
    public static string GetTimezone()
    {
        var offset = Clock.LocalZone.GetUtcOffset(Clock.UtcNow);
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        var abs = offset.Duration();
        return sign + abs.Hours.ToString("00", CultureInfo.InvariantCulture) + abs.Minutes.ToString("00", CultureInfo.InvariantCulture);
    }

    public static int GetDeviceIsTest() => KV_Utils.isEditor() || Safe(KV_Korvale.GetDebug) ? 1 : 0;

    /// <summary>UTC seconds since 1970, truncated to 32 bits as every analytics time is.</summary>
    public static int GetUtcDtSec() => unchecked((int)KV_Utils.GetUtcDtSec());

    public static DateTime GetUtcDt() => Clock.UtcNow;

    public static string GetUtcDtDate() => Clock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // ---- base and Base64 parameters ----

    /// <summary>A new base-parameter object: the identity that accompanies every upload.</summary>
    public static JsonObject GetBaseParams()
    {
        var p = paramsJson;
        return new JsonObject
        {
            ["aid"] = Str(p?["aid"]),
            ["did"] = Str(p?["did"]),
            ["uuid"] = Str(p?["uuid"]),
            ["st"] = Str(p?["st"]),
            ["tt"] = Text(GetDeviceIsTest()),
            ["it"] = p?["install_seconds"] is { } it ? Str(it) : Text(GetUtcDtSec()),
            ["ct"] = Str(p?["country"]),
            ["sc"] = p?["adjust_type"] is { } sc ? Str(sc) : " ",
            ["dml"] = p?["model"] is { } dml ? Str(dml) : " ",
            ["dcl"] = p?["device_class"] is { } dcl ? Str(dcl) : "0",
        };
    }

    /// <summary>The share links' parameters: Base64 (RFC 4648 §4) of the UTF-8 JSON text.</summary>
    public static string GetBase64Params() => Base64(ShareParams());

    /// <summary>The support page's parameters: the share keys and the device, items and coins.</summary>
    public static string GetBase64ParamsForSupport()
    {
        var o = ShareParams();
        o["dv"] = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        o["dm"] = Safe(() => DeviceProfile.Current.deviceModel) ?? "";
        o["dc"] = Text(Safe(KV_Utils.GetDeviceType));
        o["isc"] = Str(Params()[IscKey] ??= "0");
        o["ist"] = Str(Params()[IstKey] ??= "0");
        o["im"] = GetItems();
        o["cn"] = Text(GetCoins());
        return Base64(o);
    }

    private static JsonObject ShareParams()
    {
        var o = GetBaseParams();
        o["v"] = Str(paramsJson?["app_ver"]);
        o["c"] = Text(TrackeventGetCurLevel());
        o["m"] = paramsJson?["max_level"] is { } m ? Str(m) : "1";
        o["o"] = Text(GetOpenCount());
        o["p"] = Text(GetCurrentPlaySeconds());
        o["in"] = TrackeventGetEventFrom();
        return o;
    }

    private static string Base64(JsonObject o) => Convert.ToBase64String(Encoding.UTF8.GetBytes(o.ToJsonString()));

    // ---- the parameter file ----

    /// <summary>The stored parameter object; the previous version when the file does not parse; empty when neither does.</summary>
    public static JsonObject ReadParamsInfo()
    {
        var dir = KV_File.GetInternalStoragePath();
        // None stored yet (a first run): nothing to read, and nothing worth a warning.
        if (!KV_File.IsStored(paramsName))
        {
            return new JsonObject();
        }
        if (ParseObject(Safe(() => KV_File.ReadFromFile(paramsName, dir))) is { } current)
        {
            return current;
        }
        if (ParseObject(Safe(() => KV_File.ReadPreviousVersion(paramsName, dir))) is { } previous)
        {
            KV_DebugForKV.Log(logTag, "ReadParamsInfo: the parameter file did not parse, read its previous version");
            return previous;
        }
        return new JsonObject();
    }

    private static JsonObject? ParseObject(string? text) => KV_Utils.GetJsonMap(text, false) is JsonObject { Count: > 0 } o ? o : null;

    /// <summary>Writes the parameter object safely (temporary file, moved into place, previous kept).</summary>
    public static void WriteParamsInfo()
    {
        if (paramsJson == null)
        {
            return;
        }
        var text = paramsJson.ToJsonString();
        if (text == writtenParams)
        {
            // What the file holds already (the quit's write after the pause's, say): not written twice.
            return;
        }
        writtenParams = null;
        try
        {
            if (StartUp.InProgress)
            {
                // Reaches the disk off the frame, before any later write of the file.
                KV_File.WriteToFileSafeOffFrame(paramsName, text, false);
            }
            else
            {
                KV_File.WriteToFileSafe(paramsName, KV_File.GetInternalStoragePath(), text, false);
                writtenParams = text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The state stays in memory; the next pause or quit tries again.
            Log.Warning("[" + logTag + "]:WriteParamsInfo failed: " + e.Message);
        }
    }

    // ---- helpers ----

    private static JsonObject Params() => paramsJson ??= DefaultParams();

    /// <summary>A value's text: strings as they are, other scalars as their JSON text, absent as "".</summary>
    internal static string Str(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };

    /// <summary>A value read as a 32-bit integer; 0 when it is not an integer text.</summary>
    internal static int Int(JsonNode? node) => int.TryParse(Str(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static JsonNode? AsText(JsonNode? node) => node == null ? null : JsonValue.Create(Str(node));

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static T? Safe<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return default;
        }
    }

    private static void Guard(Action action)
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

    /// <summary>Forgets all state as a new process would start, and what was sent with it (tests).</summary>
    internal static void Reset()
    {
        ResetRunning();
        _recorded.Clear();
    }

    // A restart keeps what was sent: it lies with the analytics server, not in the process.
    private static void ResetRunning()
    {
        paramsJson = null;
        writtenParams = null;
        runtimeParams = null;
        eventFromPair = null;
        currentLevelInfo = null;
        useItems = null;
        reserveUseItems = false;
        currPlaySeconds = -1;
        appInstallInfo = "";
        initialized = false;
        paramsTrans = null;
        ResetSession();
        KV_GTA_Uploader.Reset();
        KV_IAd.Reset();
        KV_Adjust.Reset();
    }
}
