/*
 * Starts the head with its layout check switched on and judges the run by its exit code and the
 * "layout-check: " lines it prints. The checking itself happens in that process; here the lines
 * are filtered, the one summary line is found and its counts are tested.
 */
namespace Engine.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class LayoutWindowTests
{
    [Fact]
    public void WithTheBannerUp_EveryDialogAndScreenKeepsItsButtonsAboveItAndOnTheCanvas_NoLabelRunsIntoAButtonOrAnotherLabelOrIsCut_AndTheThemeCardFirstDrawsInPlace()
    {
        var root = Path.Combine(Path.GetTempPath(), "glyphwell-layout-" + Guid.NewGuid().ToString("N"));
        // Data and cache go to a fresh folder, so state saved by earlier runs cannot change what
        // is shown.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(root, "data"), ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") };
        try
        {
            var run = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--check-layout"], env);
            Assert.True(run.ExitCode == 0, run.Output);
            var lines = run.Output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("layout-check: ", StringComparison.Ordinal)).ToList();
            var summary = Assert.Single(lines, l => l.Contains("views checked", StringComparison.Ordinal));
            // Every dialog template and every screen of the flow was opened.
            var views = int.Parse(summary.Split("layout-check: ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(views >= 25, summary);
            Assert.Contains(lines, l => l.Contains("the theme-complete card's first drawn frame has its final layout", StringComparison.Ordinal));
            // The leading space matters: without it "10 problems" would pass too.
            Assert.True(summary.EndsWith(" 0 problems", StringComparison.Ordinal), string.Join("\n", lines));
        }
        finally
        {
            // A run that fails early may never have created the folder, and deleting a missing one
            // throws.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
