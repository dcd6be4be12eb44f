/*
 * Runs the covers probe twice in processes of their own, once with images the canvas walk may cut
 * under and once with look-alikes it does not know, and compares the two saved pictures pixel by
 * pixel. Equality alone would also hold for two blank pictures, so three spots are then checked
 * against the scene's own colours. The pictures are deleted whether or not the checks pass.
 */
using System.Globalization;

namespace Engine.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class CoverWindowTests
{
    [Fact]
    public void QuadsCutUnderOpaqueImages_LeaveTheWindowPixelForPixelAsDrawnWhole()
    {
        var path = Path.Combine(Path.GetTempPath(), "glyphwell-covers-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var kind in new[] { "plain", "alike" })
            {
                var result = WindowRunner.RunDotnet(WindowRunner.ProbeDll, ["covers", path + "." + kind + ".png", kind]);
                Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
            }
            var cut = WindowRunner.Load(path + ".plain.png");
            var whole = WindowRunner.Load(path + ".alike.png");
            Assert.Equal((whole.Width, whole.Height), (cut.Width, cut.Height));
            // Only the first ten differences are kept, so a wholly different picture still gives a
            // readable failure message.
            var differing = new List<string>();
            for (var y = 0; y < whole.Height; y++)
            {
                for (var x = 0; x < whole.Width; x++)
                {
                    if (WindowRunner.Pixel(cut, x, y) != WindowRunner.Pixel(whole, x, y) && differing.Count < 10)
                    {
                        differing.Add(string.Create(CultureInfo.InvariantCulture, $"({x},{y}) {WindowRunner.Pixel(cut, x, y)} against {WindowRunner.Pixel(whole, x, y)}"));
                    }
                }
            }
            Assert.True(differing.Count == 0, "pixels that differ: " + string.Join("; ", differing));
            // The scene shows what it is made of: a ribbon above the sheet, the sheet, the box.
            WindowRunner.AssertColour(cut, 50, 100, "#E0714A", 0);
            // Picture rows count down and canvas y counts up: row 700 is canvas y 260, inside the
            // sheet's 10.25 to 610.75.
            WindowRunner.AssertColour(cut, 270, 700, "#16294A", 0);
            WindowRunner.AssertColour(cut, 400, 160, "#FF8A3D", 0);
        }
        finally
        {
            foreach (var kind in new[] { "plain", "alike" })
            {
                File.Delete(path + "." + kind + ".png");
            }
        }
    }
}
