using System.Text.Json.Nodes;
using Engine;

namespace Korvale.Public;

/// <summary>
/// Analytics: each operation records one event with its values and returns at once; recording
/// never fails towards the caller. Events are kept in memory and written to the log; the
/// uploader, the stored analytics parameters and the session hooks come on top of this.
/// </summary>
public static class KV_GTA
{
    public const string logTag = "gta";

    private static readonly List<GtaEvent> _recorded = [];
    private static JsonObject? _params;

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

    public static void TrackeventLevelBegin(int level, int difficulty, string? answer)
    {
        currentLevel = level;
        Record("level_begin", ("v1", ItemSummary()), ("v2", Coins()), ("v3", Text(difficulty)), ("v4", ""), ("v5", answer ?? ""));
    }

    public static void TrackeventLevelEnd(int levelPassed, int levelDifficulty, int levelTrynum, int levelScore)
    {
        Record("level_end", ("v1", Text(levelPassed)), ("v2", ""), ("v3", Text(levelDifficulty)), ("v4", ""), ("v5", ""), ("v6", ""),
            ("v7", Text(levelTrynum)), ("v8", Text(levelScore)));
        if (levelPassed == 1)
        {
            Guard(() => SendLevelAchievedAppEvent(currentLevel));
        }
    }

    public static void TrackeventStageUnlock(string? stageId, string? price, string? itemGetMethod) =>
        Record("stage_unlock", ("v1", stageId ?? ""), ("v2", price ?? ""), ("v3", string.IsNullOrEmpty(itemGetMethod) ? "1" : itemGetMethod),
            ("v4", eventFrom));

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

    public static void TrackeventMarkTestDevice() => Record("mark_test", ("v1", ItemSummary()), ("v2", Coins()), ("v3", "0"), ("v4", ""));

    public static void TrackeventSyncUpBegin(string? syncTag, string? syncData) => Record("sync_up_begin", ("v1", syncTag ?? ""), ("v2", syncData ?? ""));

    public static void TrackeventSyncUpEnd(string? syncTag, string? syncData, bool success) =>
        Record("sync_up_end", ("v1", syncTag ?? ""), ("v2", syncData ?? ""), ("v3", success ? "1" : "0"));

    public static void TrackeventSetMusicOn() => Record("set", ("v1", "music_on"));

    public static void TrackeventSetMusicOff() => Record("set", ("v1", "music_off"));

    public static void TrackeventSetSoundOn() => Record("set", ("v1", "sound_on"));

    public static void TrackeventSetSoundOff() => Record("set", ("v1", "sound_off"));

    public static void TrackeventItemUse(string? itemId, int count, string? levelStatus, string? useTag) =>
        Record("item_use", ("v1", itemId ?? ""), ("v2", Text(count)), ("v3", HeldCount(itemId)), ("v5", useTag ?? ""), ("v6", levelStatus ?? ""));

    public static void TrackeventItemGot(string? itemId, int count, int source) =>
        Record("item_got", ("v1", itemId ?? ""), ("v2", Text(count)), ("v3", Text(source)), ("v4", eventFrom));

    public static void TrackeventSupportView() => Record("support_view", ("v1", eventFrom));

    public static void TrackeventSupportClose() => Record("support_close", ("v1", eventFrom));

    /// <summary>Forgets every recorded event and the start-up (tests).</summary>
    internal static void Reset()
    {
        _recorded.Clear();
        _params = null;
        currentLevel = 1;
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

    private static string ItemSummary() =>
        _params?["items"] is JsonObject items ? string.Join(";", items.Select(kv => kv.Key + ":" + kv.Value)) : "";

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
