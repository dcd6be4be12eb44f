using System.Text;
using System.Text.Json.Nodes;

namespace AnalysisCore;

/// <summary>
/// Whether a level's JSON object can be built into a board the game can show and play; the game checks each
/// level as it reads it, and the level analyzer checks each level of a file, by the same rules.
/// </summary>
public static class LevelCheck
{
    /// <summary>The most columns and rows of the board shapes the layout knows.</summary>
    public const int LargestColumns = 9;

    public const int LargestRows = 13;

    /// <summary>Null when the level object can be built into a board, else what is wrong with it.</summary>
    public static string? Problem(JsonNode? level)
    {
        try
        {
            return Check(level);
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate escape ("\ud800") parses as JSON but cannot be read as text.
            return "holds text that is not valid Unicode";
        }
    }

    private static string? Check(JsonNode? level)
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
        if (obj["queue"] is not JsonValue q || !q.TryGetValue<string>(out var queue))
        {
            return "has a \"queue\" that is not a string";
        }
        if (obj["mapsize"] is not JsonValue ms || !ms.TryGetValue<string>(out var size) || Size(size) is not var (columns, rows))
        {
            return "has a \"mapsize\" that is not columns*rows (two whole numbers from 1, without signs, blanks or leading zeros)";
        }
        // Past the layout's largest board the level cannot be shown, and its cell count may not even fit a number.
        if (columns > LargestColumns || rows > LargestRows)
        {
            return $"has a \"mapsize\" of {size}, larger than the largest board, {LargestColumns}*{LargestRows}";
        }
        if (obj["words"] is not JsonArray words || words.Any(w => w is not JsonValue v || !v.TryGetValue<string>(out _)))
        {
            return "has \"words\" that are not an array of strings";
        }
        if (queue.Length != columns * rows)
        {
            return $"has a \"queue\" of {queue.Length} characters for a {size} board of {columns * rows} cells";
        }
        if (Stranger(queue, allowEmpty: true) is { } cell)
        {
            return $"has a \"queue\" holding {Describe(cell)}, which is neither a letter nor '{CharMatrix.null_char}'";
        }
        if (words.Count == 0)
        {
            return "has no words";
        }
        foreach (var word in words.Select(w => w!.GetValue<string>()))
        {
            if (word.Length == 0)
            {
                return "has an empty word";
            }
            if (Stranger(word, allowEmpty: false) is { } c)
            {
                return $"has the word \"{word}\" holding {Describe(c)}, which is not a letter";
            }
        }
        return null;
    }

    /// <summary>
    /// Columns and rows of a size text: two whole numbers from 1 joined by '*', digits only. The board reader
    /// takes blanks, signs and leading zeros too, but a level file writes a size one way only.
    /// </summary>
    public static (int Columns, int Rows)? Size(string text)
    {
        var star = text.IndexOf('*');
        if (star < 0 || Number(text.AsSpan(0, star)) is not { } columns || Number(text.AsSpan(star + 1)) is not { } rows)
        {
            return null;
        }
        return (columns, rows);
    }

    // A decimal number from 1 with no sign, blank or leading zero that fits 32 bits.
    private static int? Number(ReadOnlySpan<char> digits)
    {
        if (digits.Length is 0 or > 10 || digits[0] == '0')
        {
            return null;
        }
        var n = 0L;
        foreach (var d in digits)
        {
            if (d is < '0' or > '9')
            {
                return null;
            }
            n = (n * 10) + (d - '0');
        }
        return n <= int.MaxValue ? (int)n : null;
    }

    // The first character that is not a letter (nor, where allowed, an empty cell). A tile holds one UTF-16
    // character, so a letter beyond the first plane, like an emoji, does not fit one; a lone surrogate reads
    // as the replacement character.
    private static Rune? Stranger(string text, bool allowEmpty)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (!((r.IsBmp && Rune.IsLetter(r)) || (allowEmpty && r.Value == CharMatrix.null_char)))
            {
                return r;
            }
        }
        return null;
    }

    private static string Describe(Rune r) =>
        Rune.IsControl(r) || Rune.IsWhiteSpace(r) || r == Rune.ReplacementChar ? $"U+{r.Value:X4}" : $"'{r}' (U+{r.Value:X4})";
}
