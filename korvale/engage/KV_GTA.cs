using System.Text.Json.Nodes;
using Engine;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// Analytics: each operation records one event with its values and returns at once; recording
/// never fails towards the caller. Events are kept in memory and written to the log, with the
/// counters they read (items, coins, per-level plays, wins and fails, the level's play clock) held
/// for this process; the uploader, the stored parameter file and the session hooks come on top.
/// </summary>
public static class KV_GTA
{
    public const string logTag = "gta";

    private static readonly List<GtaEvent> _recorded = [];
    private static JsonObject? _params;
    private static readonly Dictionary<int, LevelCounters> _levels = [];
    private static readonly Dictionary<string, int> _useItems = [];
    private static (int Level, long BeginTime)? _currentLevelInfo;
    private static int _openCountToday;
    private static DateTime _lastOpenDate;

    private sealed class LevelCounters
    {
        public int played;
        public int succ;
        public int fail;
    }

    /// <summary>One recorded event: its name and its values ("v1", "v2", ...) in order.</summary>
    public sealed record GtaEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values)
    {
        public string Get(string key) => values.FirstOrDefault(v => v.Key == key).Value ?? "";

        public override string ToString() => name + " " + string.Join(" ", values.Select(v => v.Key + "=" + v.Value));
    }

    /// <summary>Every event recorded in this process, oldest first.</summary>
    public static IReadOnlyList<GtaEvent> recorded => _recorded;

    /// <summary>The social network's level-achieved app event, sent with the current analytics level.</summary>
    public static Action<int> SendLevelAchievedAppEvent { get; set; } = LogLevelAchieved;

    public static bool inited => _params != null;

    /// <summary>The analytics level that the last level start made current.</summary>
    public static int currentLevel { get; private set; } = 1;

    /// <summary>The highest analytics level made current.</summary>
    public static int maxLevel { get; private set; } = 1;

    /// <summary>Where the player came from, sent with several events.</summary>
    public static string eventFrom { get; set; } = "";

    /// <summary>The click origin before the current one ("" for none).</summary>
    public static string previousEventFrom { get; private set; } = "";

    /// <summary>The screen entered last and the one before it ("" for none).</summary>
    public static string currentSceneName { get; private set; } = "";

    public static string previousSceneName { get; private set; } = "";

    /// <summary>Starts analytics once per process with the start-up values ({"items": {id: count}}).</summary>
    public static void Init(JsonObject? startValues)
    {
        if (_params != null)
        {
            return;
        }
        _params = new JsonObject { ["max_level"] = 1, ["cur_level"] = 1, ["coins"] = 0, ["items"] = new JsonObject() };
        if (startValues == null)
        {
            return;
        }
        foreach (var (key, value) in startValues)
        {
            if (key == "items" && value is JsonObject items)
            {
                var mine = (JsonObject)_params["items"]!;
                foreach (var (id, count) in items)
                {
                    mine[id] = count?.DeepClone();
                }
            }
            else
            {
                _params[key] = value?.DeepClone();
            }
        }
    }

    /// <summary>Makes a level the current one; the highest level follows it up.</summary>
    public static void TrackeventSetCurrLevel(int levelNum)
    {
        currentLevel = levelNum;
        maxLevel = Math.Max(maxLevel, levelNum);
    }

    public static void TrackeventLevelBegin(int level, int difficulty, string? answer)
    {
        TrackeventSetCurrLevel(level);
        var counters = Counters(level);
        Record("level_begin", ("v1", ItemSummary()), ("v2", Coins()), ("v3", Text(difficulty)), ("v4", Text(counters.played)), ("v5", answer ?? ""));
        counters.played++;
        _useItems.Clear();
        _currentLevelInfo = (level, KV_Utils.GetUtcDtSec());
    }

    /// <summary>A level's end: 1 a win, 0 a loss, 2 the player left it (counted as neither).</summary>
    public static void TrackeventLevelEnd(int levelPassed, int levelDifficulty, int levelTrynum, int levelScore)
    {
        var counters = Counters(currentLevel);
        var seconds = _currentLevelInfo is { } info && info.Level == currentLevel ? Math.Max(0L, KV_Utils.GetUtcDtSec() - info.BeginTime) : 0L;
        _currentLevelInfo = null;
        Record("level_end", ("v1", Text(levelPassed)), ("v2", Summary(_useItems)), ("v3", Text(levelDifficulty)), ("v4", Text(counters.succ)),
            ("v5", Text(counters.fail)), ("v6", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("v7", Text(levelTrynum)), ("v8", Text(levelScore)));
        if (levelPassed == 1)
        {
            counters.succ++;
            Guard(() => SendLevelAchievedAppEvent(currentLevel));
        }
        else if (levelPassed == 0)
        {
            counters.fail++;
        }
    }

    public static void TrackeventStageUnlock(string? stageId, string? price, string? itemGetMethod) =>
        Record("stage_unlock", ("v1", stageId ?? ""), ("v2", price ?? ""), ("v3", string.IsNullOrEmpty(itemGetMethod) ? "1" : itemGetMethod),
            ("v4", TrackeventGetEventFrom()));

    /// <summary>Records a click origin: the view's name, a dot and the button's name; the old one becomes the previous.</summary>
    public static void TrackeventSetEventFrom(string? eventFromName, string? viewName)
    {
        if (!string.IsNullOrEmpty(eventFrom))
        {
            previousEventFrom = eventFrom;
        }
        eventFrom = (viewName ?? "") + "." + (eventFromName ?? "");
    }

    /// <summary>The current click origin, followed by "@" and the previous one when there is one.</summary>
    public static string TrackeventGetEventFrom() => string.IsNullOrEmpty(previousEventFrom) ? eventFrom : eventFrom + "@" + previousEventFrom;

    /// <summary>Moves the screen marks on: the current becomes the previous.</summary>
    public static void TrackeventSetCurrScene(string? sceneName)
    {
        if (!string.IsNullOrEmpty(currentSceneName))
        {
            previousSceneName = currentSceneName;
        }
        currentSceneName = sceneName ?? "";
    }

    public static void TrackeventScreenEnter(string? sceneName)
    {
        TrackeventSetCurrScene(sceneName);
        Record("screen_enter", ("v1", currentSceneName), ("v2", previousSceneName));
    }

    public static void TrackeventTutorialView(string? type, string? btnName) => Record("tour", ("v1", type ?? ""), ("v2", btnName ?? ""));

    public static void TrackeventMarkTestDevice() =>
        Record("mark_test", ("v1", ItemSummary()), ("v2", Coins()), ("v3", "0"), ("v4", Text(GetTodayOpenTimes())));

    /// <summary>Counts an open of the (UTC) day and gives the day's count.</summary>
    public static int GetTodayOpenTimes()
    {
        var today = Clock.UtcNow.Date;
        _openCountToday = _lastOpenDate == today ? _openCountToday + 1 : 1;
        _lastOpenDate = today;
        return _openCountToday;
    }

    public static void TrackeventSyncUpBegin(string? syncTag, string? syncData) => Record("sync_up_begin", ("v1", syncTag ?? ""), ("v2", syncData ?? ""));

    public static void TrackeventSyncUpEnd(string? syncTag, string? syncData, bool success) =>
        Record("sync_up_end", ("v1", syncTag ?? ""), ("v2", syncData ?? ""), ("v3", success ? "1" : "0"));

    public static void TrackeventSetMusicOn() => Record("set", ("v1", "music_on"));

    public static void TrackeventSetMusicOff() => Record("set", ("v1", "music_off"));

    public static void TrackeventSetSoundOn() => Record("set", ("v1", "sound_on"));

    public static void TrackeventSetSoundOff() => Record("set", ("v1", "sound_off"));

    public static void TrackeventItemUse(string? itemId, int count, string? levelStatus, string? useTag)
    {
        Record("item_use", ("v1", itemId ?? ""), ("v2", Text(count)), ("v3", HeldCount(itemId)), ("v5", useTag ?? ""), ("v6", levelStatus ?? ""));
        var id = itemId ?? "";
        _useItems[id] = _useItems.GetValueOrDefault(id) + count;
        if (Items() is { } items && items.ContainsKey(id))
        {
            items[id] = ItemCount(items, id) - count;
        }
    }

    public static void TrackeventItemGot(string? itemId, int count, int source)
    {
        Record("item_got", ("v1", itemId ?? ""), ("v2", Text(count)), ("v3", Text(source)), ("v4", TrackeventGetEventFrom()));
        if (Items() is { } items)
        {
            items[itemId ?? ""] = ItemCount(items, itemId ?? "") + count;
        }
    }

    /// <summary>An event the game built itself: "event_name" and its fields in order.</summary>
    public static void TrackEvent(JsonObject eventJson)
    {
        var name = eventJson["event_name"]?.ToString() ?? "";
        var values = eventJson.Where(p => p.Key != "event_name").Select(p => (p.Key, p.Value?.ToString() ?? "")).ToArray();
        Record(name, values);
    }

    public static void TrackeventShopView(string? type) => Record("shop_view", ("v1", TrackeventGetEventFrom()), ("v2", type ?? ""));

    public static void TrackeventRateStar(int starCount, int rateBCount, string? btnName) =>
        Record("rate_star", ("v1", TrackeventGetEventFrom()), ("v2", Text(starCount)), ("v3", Text(rateBCount)), ("v4", btnName ?? ""));

    public static void TrackeventRateStar2(string? dialogName, string? btnName) =>
        Record("rate_star2", ("v1", TrackeventGetEventFrom()), ("v2", dialogName ?? ""), ("v3", btnName ?? ""));

    public static void TrackeventSupportView() => Record("support_view", ("v1", TrackeventGetEventFrom()));

    public static void TrackeventSupportClose() => Record("support_close", ("v1", TrackeventGetEventFrom()));

    /// <summary>
    /// The support page's parameters: Base64 of the UTF-8 JSON object with the app version, the
    /// current and highest level, opens, play seconds, the click origin, the device, items and coins.
    /// </summary>
    public static string GetBase64ParamsForSupport()
    {
        var o = new JsonObject
        {
            ["v"] = _params?["app_ver"]?.ToString() ?? "",
            ["c"] = Text(currentLevel),
            ["m"] = Text(Math.Max(maxLevel, currentLevel)),
            ["o"] = Text(Guarded(() => KV_Data.GetInt(KV_Const.CATEG_SYS, "open_times", 0))),
            ["p"] = Text(Guarded(KV_Utils.GetPlaySeconds)),
            ["in"] = TrackeventGetEventFrom(),
            ["dv"] = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            ["dm"] = Guarded(() => KV_Seams.DeviceModel()) ?? "",
            ["dc"] = Text(Guarded(KV_Utils.GetDeviceType)),
            ["im"] = ItemSummary(),
            ["cn"] = Coins(),
        };
        return Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(o.ToJsonString()));
    }

    /// <summary>Forgets every recorded event and the start-up (tests).</summary>
    internal static void Reset()
    {
        _recorded.Clear();
        _params = null;
        _levels.Clear();
        _useItems.Clear();
        _currentLevelInfo = null;
        _openCountToday = 0;
        _lastOpenDate = default;
        currentLevel = 1;
        maxLevel = 1;
        eventFrom = "";
        previousEventFrom = "";
        currentSceneName = "";
        previousSceneName = "";
        SendLevelAchievedAppEvent = LogLevelAchieved;
    }

    private static void LogLevelAchieved(int level) => Log.Info("[" + logTag + "]:level achieved app event " + level);

    private static void Record(string name, params (string Key, string Value)[] values)
    {
        var e = new GtaEvent(name, values.Select(v => new KeyValuePair<string, string>(v.Key, v.Value)).ToList());
        _recorded.Add(e);
        Log.Info("[" + logTag + "]:" + e);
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

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Coins() => _params?["coins"]?.ToString() ?? "0";

    // Item id, ".", count; pairs joined by "," in the order the items came.
    private static string ItemSummary() => Items() is { } items ? string.Join(",", items.Select(kv => kv.Key + "." + kv.Value)) : "";

    private static string Summary(Dictionary<string, int> counts) => string.Join(",", counts.Select(kv => kv.Key + "." + Text(kv.Value)));

    private static JsonObject? Items() => _params?["items"] as JsonObject;

    private static int ItemCount(JsonObject items, string id) =>
        items[id] is JsonValue v && v.TryGetValue<int>(out var n) ? n : int.TryParse(items[id]?.ToString(), out var m) ? m : 0;

    private static LevelCounters Counters(int level)
    {
        if (!_levels.TryGetValue(level, out var c))
        {
            _levels[level] = c = new LevelCounters();
        }
        return c;
    }

    private static T? Guarded<T>(Func<T> read)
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

    private static string HeldCount(string? itemId)
    {
        if (string.IsNullOrEmpty(itemId))
        {
            return "0";
        }
        try
        {
            return Text(KV_ItemMgr.GetItemCount(itemId));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return "0";
        }
    }
}
