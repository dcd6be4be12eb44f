using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.WindowTests.Raylib;

[Collection(WindowCollection.Name)]
public sealed class SoftwareGlTests
{
    // Unset: the window's own limit, eight or the cores if fewer; set by the user: theirs.
    [Theory]
    [InlineData(null, 8)]
    [InlineData("3", 3)]
    public void TheSoftwareRasterizerRunsTheWindowsFewThreads_OrAsManyAsTheUserSet(string? set, int expected)
    {
        if (set == null)
        {
            expected = Math.Min(expected, Environment.ProcessorCount);
        }
        var result = WindowRunner.RunDotnet(WindowRunner.ProbeDll, ["rasterizer"], new Dictionary<string, string?> { ["LP_NUM_THREADS"] = set });
        Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
        var renderer = Regex.Match(result.Output, "Renderer: (.*)").Groups[1].Value;
        var threads = int.Parse(Regex.Match(result.Output, @"Rasterizer threads: (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        if (renderer.Contains("llvmpipe", StringComparison.Ordinal))
        {
            Assert.Equal(expected, threads);
        }
        else
        {
            // A GPU's driver: no software rasterizer runs at all.
            Assert.Equal(0, threads);
        }
    }
}
