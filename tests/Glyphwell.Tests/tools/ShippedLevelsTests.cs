/*
 * Tests the level and theme files in the repository itself, found by walking up from the test
 * binaries. The parsed level set is shared by the tests, which only read it. One test applies the
 * general level rules, and the others check starting columns, the link between levels and theme
 * words, and the growth of difficulty. Levels 1 to 600 are theme levels in groups of five; those
 * after them are challenge levels that mix two themes.
 */
using System.Text.Json.Nodes;
using AnalysisCore;

namespace Glyphwell.Tests.Tools;

public class ShippedLevelsTests
{
    /// <summary>
    /// Climbs parent by parent until a folder holds the solution file, so the tests do not depend
    /// on the build output's depth. Without such a folder the loop ends on null and the last line
    /// throws.
    /// </summary>
    private static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Glyphwell.slnx")))
        {
            dir = dir.Parent;
        }
        return dir!.FullName;
    }

    private static JsonObject Read(params string[] parts) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine([Root(), .. parts])))!.AsObject();

    /// <summary>
    /// Parsed on first use and then kept, so the large file is read once for the whole class.
    /// </summary>
    private static readonly Lazy<JsonObject> Levels = new(() => Read("res", "Data", "levels.json"));

    [Fact]
    public void EveryShippedLevelPassesTheAnalyzer()
    {
        var problems = LevelSetRules.AllProblems(Levels.Value, 10000);
        // The message stops at 30 problems to stay readable; the test still fails on a single one.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
    }

    [Fact]
    public void EveryStartingBoardHasALetterInEachColumn()
    {
        var empty = new List<string>();
        foreach (var (key, node) in Levels.Value)
        {
            var grid = new LevelStruct(node).basic_map!;
            // Looking at the bottom row is enough: the level rules forbid a letter above an empty
            // cell, so an empty bottom cell means an empty column.
            var columns = Enumerable.Range(0, grid.mtr_size.x).Where(x => grid.mtr[x, 0] == '-').ToList();
            if (columns.Count > 0)
            {
                empty.Add($"level {key}: column {string.Join(", ", columns)} starts empty");
            }
        }
        Assert.True(empty.Count == 0, string.Join("\n", empty.Take(30)));
    }

    [Fact]
    public void ThemesNameEveryFiveLevelsAndHoldTheirWords()
    {
        var themes = Read("res", "Data", "themes.json");
        var source = Read("tools", "level_generator", "themes.json")["themes"]!.AsArray();
        var levels = Levels.Value;
        // 120 themes of five levels each cover levels 1 to 600.
        Assert.Equal(120, themes.Count);
        for (var t = 0; t < themes.Count; t++)
        {
            // The shipped names are keyed from "1" while the source array counts from 0, and both
            // must have the same order.
            Assert.Equal(source[t]!["name"]!.GetValue<string>(), themes[(t + 1).ToString()]!.GetValue<string>());
        }
        var wordsOf = source.ToDictionary(t => t!["name"]!.GetValue<string>(), t => t!["words"]!.AsArray().Select(w => w!.GetValue<string>()).ToHashSet());
        var challengeNames = new HashSet<string>();
        foreach (var (key, node) in levels)
        {
            var num = int.Parse(key);
            var level = new LevelStruct(node);
            HashSet<string> allowed;
            if (num <= 600)
            {
                Assert.Null(node!["theme"]);
                // Integer division maps five levels to one theme: levels 1 to 5 give index 0,
                // level 6 gives 1 and level 600 gives 119.
                allowed = wordsOf[source[(num - 1) / 5]!["name"]!.GetValue<string>()];
            }
            else
            {
                // A challenge theme is named after the two themes whose words it mixes.
                var name = node!["theme"]?.GetValue<string>() ?? "";
                var parts = name.Split(" & ");
                Assert.True(parts.Length == 2 && parts.All(wordsOf.ContainsKey), $"level {key}: theme \"{name}\"");
                allowed = [.. wordsOf[parts[0]], .. wordsOf[parts[1]]];
                // Levels 601, 606 and so on open a group of five and must bring a new theme name.
                // The other four must repeat the name of the level before, so the whole group
                // shares one.
                if (num % 5 == 1)
                {
                    Assert.True(challengeNames.Add(name), $"level {key}: theme \"{name}\" comes twice");
                }
                else
                {
                    Assert.Equal(levels[(num - 1).ToString()]!["theme"]!.GetValue<string>(), name);
                }
            }
            Assert.All(level.words!, w => Assert.True(allowed.Contains(w), $"level {key}: {w} is not a word of its theme"));
        }
        // 1880 groups of five are 9400 levels, which together with the first 600 make 10000.
        Assert.Equal(1880, challengeNames.Count);
        Assert.Empty(Read("res", "Data", "levels_daily.json"));
    }

    [Fact]
    public void DifficultyGrowsThroughTheSet()
    {
        // Positions stand for level numbers from here on, so this relies on the file listing its
        // levels in order, which the key check covers.
        var all = Levels.Value.Select(kv => new LevelStruct(kv.Value)).ToList();
        var levels = all.Take(600).ToList();
        var cells = levels.Select(l => l.basic_map!.mtr_size.x * l.basic_map.mtr_size.y).ToList();
        for (var i = 1; i < cells.Count; i++)
        {
            Assert.True(cells[i] >= cells[i - 1], $"level {i + 1} has a smaller board than level {i}");
        }
        // Averages 100 levels starting at a zero-based position. Single levels may therefore dip,
        // but each block of 100 must beat the one before it.
        double Mean(int from, Func<LevelStruct, double> f) => levels.Skip(from).Take(100).Average(f);
        for (var block = 100; block < levels.Count; block += 100)
        {
            Assert.True(Mean(block, l => l.words!.Length) > Mean(block - 100, l => l.words!.Length));
            Assert.True(Mean(block, l => l.letter_count) > Mean(block - 100, l => l.letter_count));
        }
        Assert.Equal(["CAT", "DOG"], levels[0].words!);

        // Challenge levels keep the largest board and rise gently from where the themes end.
        var challenge = all.Skip(600).ToList();
        Assert.All(challenge, l => Assert.Equal((9, 13), (l.basic_map!.mtr_size.x, l.basic_map.mtr_size.y)));
        double Block(IEnumerable<LevelStruct> ls, Func<LevelStruct, double> f) => ls.Average(f);
        Assert.True(Block(challenge.Take(500), l => l.words!.Length) >= Block(levels.TakeLast(100), l => l.words!.Length));
        // Compares neighbouring blocks of 1000 and allows equal averages. With 9400 challenge
        // levels the last start is 7000, so the final 400 are left to the check after the loop,
        // which also demands real growth overall.
        for (var from = 0; from + 2000 <= challenge.Count; from += 1000)
        {
            var earlier = challenge.Skip(from).Take(1000).ToList();
            var later = challenge.Skip(from + 1000).Take(1000).ToList();
            Assert.True(Block(later, l => l.words!.Length) >= Block(earlier, l => l.words!.Length), $"challenge block {from + 1000}");
            Assert.True(Block(later, l => l.letter_count) >= Block(earlier, l => l.letter_count), $"challenge block {from + 1000}");
        }
        Assert.True(Block(challenge.TakeLast(1000), l => l.letter_count) > Block(challenge.Take(1000), l => l.letter_count));
    }
}
