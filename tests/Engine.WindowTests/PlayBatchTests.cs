using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.WindowTests;

[Collection(WindowCollection.Name)]
public sealed partial class PlayBatchTests
{
    private const int MaxBatches = 6;

    // In the first fifth of a second a play screen uploads its pictures, and the first one ever (the tutorial's
    // hand and tip coming in) gathers them onto one page, a frame after each first draw.
    private const int SettleFrames = 12;

    /// <summary>The first level of every board size, and the first, middle and last of the largest, the most common one.</summary>
    private static List<int> SampleLevels()
    {
        var bySize = WindowRunner.LevelsBySize();
        Assert.True(bySize.Count > 1, "board sizes in the level file: " + bySize.Count);
        var largest = bySize.MaxBy(s => s.Value.Count).Value;
        return [.. bySize.Values.Select(l => l[0]).Concat([largest[0], largest[largest.Count / 2], largest[^1]]).Distinct().Order()];
    }

    [Fact]
    public void ThePlayScreenDrawsEveryBoardSizeInAFewBatches_OnAFreshStartAndAfterEveryOtherScreen()
    {
        var levels = SampleLevels();
        var root = Path.Combine(Path.GetTempPath(), "glyphwell-play-batches-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(root, "data"), ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") };
        try
        {
            var run = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--play-batches", string.Join(',', levels)], env);
            Assert.True(run.ExitCode == 0, run.Output);
            var lines = PlayLine().Matches(run.Output).Select(m => (
                Level: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                Round: m.Groups[2].Value,
                Screen: m.Groups[3].Value,
                Batches: m.Groups[4].Value.Split(' ').Select(b => int.Parse(b, CultureInfo.InvariantCulture)).ToList())).ToList();
            foreach (var round in new[] { "fresh", "after" })
            {
                Assert.Equal(levels, lines.Where(l => l.Round == round).Select(l => l.Level).Order());
            }
            Assert.All(lines, l => Assert.Equal("PlayGroundScreen", l.Screen));
            var over = lines.Where(l => l.Batches.Skip(SettleFrames).Any(b => b > MaxBatches))
                .Select(l => $"{l.Level} {l.Round}: {string.Join(' ', l.Batches)}").ToList();
            Assert.True(over.Count == 0, "play screens over " + MaxBatches + " batches in a frame:\n" + string.Join("\n", over));
            Assert.All(lines, l => Assert.True(l.Batches.All(b => b > 0), $"level {l.Level} {l.Round}: a frame drew nothing"));
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [GeneratedRegex(@"^play (\d+) (fresh|after) on (\w+): ([\d ]+) batches", RegexOptions.Multiline)]
    private static partial Regex PlayLine();
}
