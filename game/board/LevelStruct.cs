/*
 * Turns a level's JSON object into a board, its words and a letter count, and keeps the source
 * node beside them. Set does the reading: it turns values into text with AsText, then hands the
 * size to Vec2.Parse and the queue to CharMatrix.FromQueue. SetRemnantWords later swaps in the
 * state of a game under way.
 */
using System.Text.Json.Nodes;

namespace AnalysisCore;

/// <summary>One level read from its JSON object ("queue", "mapsize", "words").</summary>
public class LevelStruct
{
    private CharMatrix? _basic_map;
    private string? _queue;
    private string[]? _words;
    private JsonNode? _jsn;
    private int _letter_count;

    public CharMatrix? basic_map => _basic_map;

    public string? queue => _queue;

    public string[]? words => _words;

    public JsonNode? jsn => _jsn;

    public int letter_count => _letter_count;

    public LevelStruct()
    {
    }

    public LevelStruct(JsonNode? level)
    {
        _jsn = level;
        Set(level);
    }

    public void Set(JsonNode? level)
    {
        // Reset before the checks, so a rejected level counts 0 letters; the other fields keep
        // what they held.
        _letter_count = 0;
        var obj = level as JsonObject;
        if (obj == null || !obj.ContainsKey("queue") || !obj.ContainsKey("mapsize") || !obj.ContainsKey("words")
            || obj["words"] is not JsonArray wordArray)
        {
            Engine.Log.Info("level_jsn is error...   : " + (level == null ? "null" : level.ToJsonString()));
            return;
        }
        _queue = AsText(obj["queue"]);
        var size = Vec2.Parse(AsText(obj["mapsize"]), '*');
        // A size text that cannot be parsed gives a null size and so a null board, while the words
        // are still read.
        _basic_map = CharMatrix.FromQueue(_queue, size);
        _words = wordArray.Select(AsText).ToArray();
        _letter_count = _words.Sum(w => w.Length);
    }

    // A string value is its own text; any other value is its JSON text without surrounding quotes.
    private static string AsText(JsonNode? node)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var s))
        {
            return s;
        }
        return (node?.ToJsonString() ?? "null").Trim('"');
    }

    public void SetRemnantWords(List<string> words) => _words = words.ToArray();

    /// <summary>
    /// Keeps the given grid itself, not a copy. The queue, the JSON node and the letter count still
    /// describe the level as read.
    /// </summary>
    public void SetRemnantWords(CharMatrix grid, List<string> words)
    {
        _basic_map = grid;
        _words = words.ToArray();
    }

    public string ToConsoleString() =>
        "MapSize : " + _basic_map?.mtr_size + "\n" + "Queue : " + _queue + "\n" + "Words : " + string.Join("  ", _words ?? []);
}
