/*
 * Checks a set of levels and returns every broken rule it finds as a line of text, so an empty
 * list means the set passes. AllProblems takes a whole set: it checks the key sequence, runs
 * LevelProblems on the entries in parallel, then joins the results in entry order. LevelProblems
 * starts with the structure and ends with the analyzer's results, returning early where later
 * checks would have nothing sound to work on.
 */
using System.Text.Json.Nodes;
using AnalysisCore;
using LevelAnalyzer;

namespace Glyphwell.Tests.Tools;

/// <summary>What every shipped level must satisfy, as a list of readable problems.</summary>
internal static class LevelSetRules
{
    /// <summary>
    /// Inclusive: level 20 must have no reachable stuck board, while from level 21 on one is
    /// accepted.
    /// </summary>
    public const int NeverStuckUpTo = 20;
    public static readonly int[] TutorialLevels = [1, 11];

    // Column and row counts the board layout has sizes for; nine columns take any row count.
    public static bool SupportedSize(int cols, int rows) => (cols, rows) switch
    {
        (6, >= 8 and <= 10) => true,
        (7, >= 9 and <= 11) => true,
        (8, >= 10 and <= 13) => true,
        (9, >= 1) => true,
        _ => false,
    };

    public static List<string> LevelProblems(int num, JsonNode? node)
    {
        var problems = new List<string>();
        void Add(string p) => problems.Add($"level {num}: {p}");

        // A structural problem ends the check, because the level built below and its
        // null-forgiving reads rely on a well-formed node.
        var structural = LevelCheck.Problem(node);
        if (structural != null)
        {
            Add(structural);
            return problems;
        }
        var level = new LevelStruct(node);
        var size = level.basic_map!.mtr_size;
        if (!SupportedSize(size.x, size.y))
        {
            Add($"board size {size} has no layout");
        }
        if (level.queue!.Length != size.x * size.y)
        {
            Add($"queue holds {level.queue.Length} cells for {size}");
        }
        var words = level.words!;
        if (words.Any(w => w.Length < 2 || w.Any(c => c is < 'A' or > 'Z')))
        {
            Add("a word is not two or more upper-case letters");
        }
        if (words.Distinct().Count() != words.Length)
        {
            Add("a word is listed twice");
        }
        // Row 0 is the bottom, so the scan starts at row 1 and looks one cell down. With C in
        // column 0 above an empty bottom cell it reports 0*1.
        for (var x = 0; x < size.x; x++)
        {
            for (var y = 1; y < size.y; y++)
            {
                if (level.basic_map.mtr[x, y] != '-' && level.basic_map.mtr[x, y - 1] == '-')
                {
                    Add($"floating letter at {x}*{y}");
                }
            }
        }
        // The columns that hold letters stand together over the middle column, as after any collapse.
        var filled = Enumerable.Range(0, size.x).Where(x => level.basic_map.mtr[x, 0] != '-').ToList();
        // The count test comes first because an empty list has no last item. Six columns have
        // middle 3: letters in columns 0 to 2 miss it, 1 to 3 pass, and 0, 1, 3, 4 fail because 4
        // - 0 is not 3.
        if (filled.Count == 0 || filled[^1] - filled[0] != filled.Count - 1 || size.x / 2 < filled[0] || size.x / 2 > filled[^1])
        {
            Add("the columns with letters are not one block over the middle column");
        }
        var analyzer = new SingleLevelAnalyzer(level, num);
        if (!analyzer.is_charactter_matched)
        {
            Add("board letters differ from the words' letters");
            return problems;
        }
        var standard = AnalysisUtils.GetStandardSolution(level.basic_map, words);
        if (standard == null)
        {
            Add("the listed word order does not clear the board");
        }
        if (num <= NeverStuckUpTo && analyzer.is_stuck_solution_exist)
        {
            Add("a stuck board can be reached");
        }
        else if (num <= NeverStuckUpTo && analyzer.stuck_search_limit_reached)
        {
            Add("the stuck search stopped at its limit before it could tell");
        }
        // The null test must precede the read of word_solutions; only the first two words of the
        // standard solution matter here.
        if (TutorialLevels.Contains(num) && (words.Length < 2 || standard == null || standard.word_solutions.Take(2).Any(p => p.is_null)))
        {
            Add("the two-word tutorial has no two words to teach");
        }
        return problems;
    }

    /// <summary>Keys "1".."N" without a gap, at least the given count.</summary>
    public static List<string> KeyProblems(JsonObject levels, int minCount)
    {
        var problems = new List<string>();
        var keys = levels.Select(kv => kv.Key).ToList();
        // Keys are compared in the object's own order. Only the first mismatch is reported, since
        // one gap shifts all later keys: "1", "2", "4" gives just key 3.
        for (var i = 0; i < keys.Count; i++)
        {
            var expected = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (keys[i] != expected)
            {
                problems.Add($"key {i + 1} is \"{keys[i]}\", expected \"{expected}\"");
                break;
            }
        }
        if (keys.Count < minCount)
        {
            problems.Add($"{keys.Count} levels, expected at least {minCount}");
        }
        return problems;
    }

    public static List<string> AllProblems(JsonObject levels, int minCount)
    {
        var problems = KeyProblems(levels, minCount);
        var entries = levels.ToList();
        // One slot per entry: parallel runs never write to the same element, and the report order
        // does not depend on which finishes first.
        var perLevel = new List<string>[entries.Count];
        Parallel.For(0, entries.Count, i =>
            perLevel[i] = int.TryParse(entries[i].Key, out var n) ? LevelProblems(n, entries[i].Value) : [$"key \"{entries[i].Key}\" is no number"]);
        problems.AddRange(perLevel.SelectMany(p => p));
        return problems;
    }
}
