/*
 * Checks how cheaply the game's boards draw by running the real head program in a child process
 * and reading the figures it prints. A sample of levels from each board size goes in as one
 * comma-separated argument, and a regular expression turns the printed lines into records. Each
 * level must appear once per round, draw a believable number of quads, stay within the batch limit
 * and cover the window with opaque pixels.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.WindowTests;

[Collection(WindowCollection.Name)]
public sealed partial class BoardBatchTests
{
    private const int MaxBatches = 4;

    /// <summary>The first, middle and last level of every board size in the head's level file.</summary>
    private static List<int> SampleLevels()
    {
        var bySize = WindowRunner.LevelsBySize();
        Assert.True(bySize.Count > 1, "board sizes in the level file: " + bySize.Count);
        // A size with five levels gives indexes 0, 2 and 4; with a single level all three picks
        // are the same, and Distinct leaves one.
        return [.. bySize.Values.SelectMany(l => new[] { l[0], l[l.Count / 2], l[^1] }).Distinct()];
    }

    [Fact]
    public void EveryBoardSizeDrawsInAFewBatchesOverAnOpaqueBackground_OnAFreshStartAndAfterTheGamesScreen()
    {
        var levels = SampleLevels();
        var root = Path.Combine(Path.GetTempPath(), "glyphwell-batches-" + Guid.NewGuid().ToString("N"));
        // Points the child's data and cache folders at a new temporary place, so it neither reads
        // nor changes the user's own.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(root, "data"), ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") };
        try
        {
            var run = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--board-batches", string.Join(',', levels)], env);
            Assert.True(run.ExitCode == 0, run.Output);
            var lines = BoardLine().Matches(run.Output).Select(m => (
                Level: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                Round: m.Groups[2].Value,
                Batches: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                Quads: int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
                Opaque: long.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture),
                Window: long.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture))).ToList();
            foreach (var round in new[] { "fresh", "after" })
            {
                // Sorted lists are compared, so a missing or repeated level fails here. Without
                // this, the checks below would pass on empty output.
                Assert.Equal(levels.Order(), lines.Where(l => l.Round == round).Select(l => l.Level).Order());
            }
            Assert.All(lines, l => Assert.True(l.Quads > 10, $"board {l.Level} {l.Round} drew only {l.Quads} quads"));
            var over = lines.Where(l => l.Batches > MaxBatches).Select(l => $"{l.Level} {l.Round}: {l.Batches}").ToList();
            Assert.True(over.Count == 0, "boards over " + MaxBatches + " batches: " + string.Join(", ", over));
            // The background under the board is opaque and fills the window: it goes out without blending.
            Assert.All(lines, l => Assert.True(l.Window > 0 && l.Opaque >= l.Window, $"board {l.Level} {l.Round}: {l.Opaque} of {l.Window} pixels drawn opaque"));
        }
        finally
        {
            // The folder exists only if the child got far enough to create it.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [GeneratedRegex(@"^board (\d+) (fresh|after): (\d+) batches, (\d+) quads, (\d+) of (\d+) window pixels drawn opaque", RegexOptions.Multiline)]
    private static partial Regex BoardLine();
}
