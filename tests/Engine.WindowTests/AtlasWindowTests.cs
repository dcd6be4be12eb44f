using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Rendering;

namespace Engine.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class AtlasWindowTests
{
    [Fact]
    public void PicturesGatheredOntoOnePageOnTheGpuDrawTheSamePixelsInFewerBatches_WithoutACpuCopy()
    {
        var path = Path.Combine(Path.GetTempPath(), "glyphwell-gather-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var result = WindowRunner.RunDotnet(WindowRunner.ProbeDll, ["gather", path]);
            Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
            Texture Load(string p) => Pictures.Decode(File.ReadAllBytes(p)) ?? throw new InvalidDataException(p + " is no PNG");
            var before = Load(path + ".2.png");
            var after = Load(path + ".4.png");
            int Batches(int frame) => int.Parse(Regex.Match(result.Output, "frame " + frame.ToString(CultureInfo.InvariantCulture) + ": (\\d+) batches").Groups[1].Value, CultureInfo.InvariantCulture);

            // Apart on the second frame, together by the fourth.
            Assert.True(Batches(4) < Batches(2), result.Output);
            // The pictures' noise is on screen, and every pixel of it the same after the move.
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < before.Height; y += 3)
            {
                for (var x = 0; x < before.Width; x += 3)
                {
                    var p = WindowRunner.Pixel(before, x, y);
                    colours.Add((p.R, p.G, p.B));
                }
            }
            Assert.True(colours.Count > 500, "distinct colours drawn: " + colours.Count);
            Assert.Equal(before.Pixels, after.Pixels);
            // Uploaded once, moved on the GPU: its pixels were made once and are not kept on the CPU.
            Assert.Contains("first picture made 1 times, its pixels held: False", result.Output, StringComparison.Ordinal);
        }
        finally
        {
            foreach (var p in new[] { path + ".2.png", path + ".4.png" })
            {
                File.Delete(p);
            }
        }
    }

    // A session whose pictures fit on the first page makes no other; once they outgrew it, an empty one waits ahead.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void AnEmptyPageIsMadeAheadOnlyOncePicturesOutgrewTheFirst(int fillers, int pages)
    {
        var result = WindowRunner.RunDotnet(WindowRunner.ProbeDll, ["pages", fillers.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
        Assert.Contains("pages: " + pages.ToString(CultureInfo.InvariantCulture), result.Output, StringComparison.Ordinal);
    }
}
