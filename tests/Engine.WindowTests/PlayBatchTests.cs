using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.WindowTests;

[Collection(WindowCollection.Name)]
public sealed partial class PlayBatchTests
{
    private const int MaxBatches = 6;
    private const int StatsFrames = 60;

    /// <summary>The first level of every board size, and the first, middle and last of the largest, the most common one.</summary>
    private static List<int> SampleLevels()
    {
        var bySize = WindowRunner.LevelsBySize();
        Assert.True(bySize.Count > 1, "board sizes in the level file: " + bySize.Count);
        var largest = bySize.MaxBy(s => s.Value.Count).Value;
        return [.. bySize.Values.Select(l => l[0]).Concat([largest[0], largest[largest.Count / 2], largest[^1]]).Distinct().Order()];
    }

    /// <summary>Runs the head on a new install of its own (fresh data and cache folders), removed after.</summary>
    private static WindowRunner.Result RunFresh(IEnumerable<string> args)
    {
        var root = Path.Combine(Path.GetTempPath(), "glyphwell-play-batches-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(root, "data"), ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") };
        try
        {
            var run = WindowRunner.RunDotnet(WindowRunner.HeadDll, args, env);
            Assert.True(run.ExitCode == 0, run.Output);
            return run;
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    // Every frame of the play screen counts, its first one included: a screen's first frames upload its pictures,
    // and those must land where the rest of the frame is drawn from, whatever earlier screens left in the atlas.
    [Fact]
    public void ThePlayScreenDrawsEveryBoardSizeInAFewBatchesInEveryFrame_OnAFreshStartAndAfterEveryOtherScreen()
    {
        var levels = SampleLevels();
        var run = RunFresh(["--play-batches", string.Join(',', levels)]);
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
        var over = lines.Where(l => l.Batches.Any(b => b > MaxBatches))
            .Select(l => $"{l.Level} {l.Round}: {string.Join(' ', l.Batches)}").ToList();
        Assert.True(over.Count == 0, "play screens over " + MaxBatches + " batches in a frame:\n" + string.Join("\n", over));
        Assert.All(lines, l => Assert.True(l.Batches.All(b => b > 0), $"level {l.Level} {l.Round}: a frame drew nothing"));
    }

    // The head's frame figures on home, a screen opened by name and a level opened at start (the welcome dialog
    // over the largest board on a new install): one line for every frame, and the play screen within its batches
    // from its first frame on.
    [Theory]
    [InlineData("home")]
    [InlineData("screen")]
    [InlineData("play")]
    public void FrameStatsPrintEveryFramesBatchesAndMainThreadCpu_OnAnyScreen(string view)
    {
        string[] open = view switch
        {
            "home" => [],
            "screen" => ["--screen", "MainLevelScreen"],
            _ => ["--play", WindowRunner.LevelsBySize().MaxBy(s => s.Value.Count).Value[0].ToString(CultureInfo.InvariantCulture)],
        };
        var run = RunFresh([.. open, "--frame-stats", "--frames", StatsFrames.ToString(CultureInfo.InvariantCulture)]);
        var frames = FrameLine().Matches(run.Output).Select(m => (
            Frame: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            Batches: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            Quads: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            Cpu: double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            Kept: m.Groups[5].Success)).ToList();
        Assert.Equal(Enumerable.Range(1, StatsFrames), frames.Select(f => f.Frame));
        // A drawn frame draws something; a kept one draws nothing and says so.
        Assert.All(frames, f => Assert.True(f.Kept ? f.Batches == 0 && f.Quads == 0 : f.Batches > 0 && f.Quads > 0, $"frame {f.Frame}: {f}"));
        Assert.False(frames[0].Kept);
        if (view == "play")
        {
            var over = frames.Where(f => f.Batches > MaxBatches).Select(f => $"frame {f.Frame}: {f.Batches}").ToList();
            Assert.True(over.Count == 0, "play screen frames over " + MaxBatches + " batches:\n" + string.Join("\n", over));
        }
    }

    [GeneratedRegex(@"^play (\d+) (fresh|after) on (\w+): ([\d ]+) batches", RegexOptions.Multiline)]
    private static partial Regex PlayLine();

    [GeneratedRegex(@"^Frame (\d+): (\d+) batches, (\d+) quads, ([\d.]+) ms main-thread CPU( \(kept the frame before\))?\r?$", RegexOptions.Multiline)]
    private static partial Regex FrameLine();
}
