using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Rendering;

namespace Engine.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class PartFramesWindowTests
{
    [Fact]
    public void FramesDrawnInPart_LeaveTheWindowPixelForPixelAsTheSameFrameDrawnWhole()
    {
        var path = Path.Combine(Path.GetTempPath(), "glyphwell-parts-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var result = WindowRunner.RunDotnet(WindowRunner.ProbeDll, ["parts", path]);
            Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
            var parts = Regex.Match(result.Output, @"Frames in part: (\d+)");
            Assert.True(parts.Success, result.Output);
            // All but the first frame, those the dot and the pulse changed together and the pulse's steps of less
            // than a pixel near its turns (kept, and drawn with the next) could be drawn in part.
            Assert.True(int.Parse(parts.Groups[1].Value, CultureInfo.InvariantCulture) >= 30, parts.Value);

            var part = WindowRunner.Load(path + ".part.png");
            var whole = WindowRunner.Load(path + ".whole.png");
            Assert.Equal((whole.Width, whole.Height), (part.Width, part.Height));
            var differing = new List<string>();
            for (var y = 0; y < whole.Height; y++)
            {
                for (var x = 0; x < whole.Width; x++)
                {
                    if (WindowRunner.Pixel(part, x, y) != WindowRunner.Pixel(whole, x, y) && differing.Count < 10)
                    {
                        differing.Add(string.Create(CultureInfo.InvariantCulture, $"({x},{y}) {WindowRunner.Pixel(part, x, y)} against {WindowRunner.Pixel(whole, x, y)}"));
                    }
                }
            }
            Assert.True(differing.Count == 0, "pixels that differ: " + string.Join("; ", differing));
        }
        finally
        {
            foreach (var p in new[] { path + ".part.png", path + ".whole.png" })
            {
                File.Delete(p);
            }
        }
    }

    // Without a compositor the X server keeps nothing of a window under another: once uncovered, a still frame is
    // drawn again, or the window goes on showing what covered it.
    [Fact]
    public void AStillWindowUncoveredByAnotherIsDrawnAgain()
    {
        var result = WindowRunner.RunDotnet(WindowRunner.ProbeDll, ["expose"]);
        Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
        Assert.Contains("covered: FFFFFF", result.Output);
        Assert.Contains("uncovered: FF0000", result.Output);
    }
}
