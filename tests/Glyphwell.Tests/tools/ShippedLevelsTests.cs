using System.Text.Json.Nodes;
using AnalysisCore;

namespace Glyphwell.Tests.Tools;

public class ShippedLevelsTests
{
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

    private static readonly Lazy<JsonObject> Levels = new(() => Read("res", "Data", "levels.json"));

    [Fact]
    public void EveryShippedLevelPassesTheAnalyzer()
    {
        var problems = LevelSetRules.AllProblems(Levels.Value, 600);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
    }

    [Fact]
    public void ThemesNameEveryFiveLevelsAndHoldTheirWords()
    {
        var themes = Read("res", "Data", "themes.json");
        var source = Read("tools", "level_generator", "themes.json")["themes"]!.AsArray();
        var levels = Levels.Value;
        Assert.Equal(120, themes.Count);
        Assert.Equal(levels.Count, themes.Count * 5);
        for (var t = 0; t < themes.Count; t++)
        {
            Assert.Equal(source[t]!["name"]!.GetValue<string>(), themes[(t + 1).ToString()]!.GetValue<string>());
        }
        foreach (var (key, node) in levels)
        {
            var theme = source[(int.Parse(key) - 1) / 5]!;
            var allowed = theme["words"]!.AsArray().Select(w => w!.GetValue<string>()).ToHashSet();
            var level = new LevelStruct(node);
            Assert.All(level.words!, w => Assert.True(allowed.Contains(w), $"level {key}: {w} is not a {theme["name"]} word"));
        }
        Assert.Empty(Read("res", "Data", "levels_daily.json"));
    }

    [Fact]
    public void DifficultyGrowsThroughTheSet()
    {
        var levels = Levels.Value.Select(kv => new LevelStruct(kv.Value)).ToList();
        var cells = levels.Select(l => l.basic_map!.mtr_size.x * l.basic_map.mtr_size.y).ToList();
        for (var i = 1; i < cells.Count; i++)
        {
            Assert.True(cells[i] >= cells[i - 1], $"level {i + 1} has a smaller board than level {i}");
        }
        double Mean(int from, Func<LevelStruct, double> f) => levels.Skip(from).Take(100).Average(f);
        for (var block = 100; block < levels.Count; block += 100)
        {
            Assert.True(Mean(block, l => l.words!.Length) > Mean(block - 100, l => l.words!.Length));
            Assert.True(Mean(block, l => l.letter_count) > Mean(block - 100, l => l.letter_count));
        }
        Assert.Equal(["CAT", "DOG"], levels[0].words!);
    }
}
