using System.Text.Json.Nodes;

namespace AnalysisCore;

/// <summary>Whether a level's JSON object can be built into a board; the game and the level analyzer ask alike.</summary>
public static class LevelCheck
{
    /// <summary>The most columns and rows of the board shapes the layout knows.</summary>
    public const int LargestColumns = 9;

    public const int LargestRows = 13;

    /// <summary>Null when the level object can be built into a board, else what is wrong with it.</summary>
    public static string? Problem(JsonNode? level)
    {
        if (level is not JsonObject obj)
        {
            return "is not a JSON object";
        }
        foreach (var key in new[] { "queue", "mapsize", "words" })
        {
            if (!obj.ContainsKey(key) || obj[key] == null)
            {
                return $"lacks the key \"{key}\"";
            }
        }
        if (obj["queue"] is not JsonValue q || !q.TryGetValue<string>(out _))
        {
            return "has a \"queue\" that is not a string";
        }
        if (obj["mapsize"] is not JsonValue ms || !ms.TryGetValue<string>(out var size) || Vec2.Parse(size, '*') is not { x: > 0, y: > 0 } cells)
        {
            return "has a \"mapsize\" that is not columns*rows";
        }
        // Past the layout's largest board the level cannot be shown, and its cell count may not even fit a number.
        if (cells.x > LargestColumns || cells.y > LargestRows)
        {
            return $"has a \"mapsize\" of {size}, larger than the largest board, {LargestColumns}*{LargestRows}";
        }
        if (obj["words"] is not JsonArray words || words.Any(w => w is not JsonValue v || !v.TryGetValue<string>(out _)))
        {
            return "has \"words\" that are not an array of strings";
        }
        return null;
    }
}
