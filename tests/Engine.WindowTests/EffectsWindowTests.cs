using Engine.Rendering;

namespace Engine.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class EffectsWindowTests
{
    private static (Texture Frame, Texture Capture, Texture Screenshot) RunProbe()
    {
        var path = Path.Combine(Path.GetTempPath(), "glyphwell-fx-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var result = WindowRunner.RunDotnet(WindowRunner.ProbeDll, ["effects", path]);
            Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
            Texture Load(string p) => Pictures.Decode(File.ReadAllBytes(p)) ?? throw new InvalidDataException(p + " is no PNG");
            return (Load(path), Load(path + ".rt.png"), Load(path + ".shot.png"));
        }
        finally
        {
            foreach (var p in new[] { path, path + ".rt.png", path + ".shot.png" })
            {
                File.Delete(p);
            }
        }
    }

    // Canvas 100x200 at scale 2: canvas (x, y) is window (2x, 400 - 2y).
    [Fact]
    public void AFrameWithABlurredBackdropACaptureAndParticlesHasTheExpectedPixels()
    {
        var (shot, _, screenshot) = RunProbe();
        Assert.Equal((200, 400), (shot.Width, shot.Height));

        // Blurred stripes turn grey; the blue band stays on top of the blurred area.
        WindowRunner.AssertColour(shot, 50, 320, "#808080", 8);
        Assert.True(WindowRunner.Pixel(shot, 50, 206) is { R: < 60, B: > 200 }, "blurred band at the top is blue");
        // Beside it the stripes stay sharp.
        WindowRunner.AssertColour(shot, 106, 320, "#000000");
        WindowRunner.AssertColour(shot, 110, 320, "#FFFFFF");

        // The render texture drawn upright, its transparent corner showing the canvas and its half-white corner blended.
        WindowRunner.AssertColour(shot, 40, 80, "#00FF00");
        WindowRunner.AssertColour(shot, 24, 80, "#FFFF00");
        WindowRunner.AssertColour(shot, 80, 70, "#0000FF");
        WindowRunner.AssertColour(shot, 70, 90, "#FF0000");
        WindowRunner.AssertColour(shot, 90, 90, "#FF8080", 4);

        // Particles: a square, a turned one whose tip lies beyond a square's edge, and one not yet born.
        WindowRunner.AssertColour(shot, 150, 140, "#FFFFFF");
        WindowRunner.AssertColour(shot, 150, 17, "#0000FF");
        WindowRunner.AssertColour(shot, 159, 21, "#FF0000");
        WindowRunner.AssertColour(shot, 180, 140, "#FF0000");

        // The debug GUI's translucent box over the red background, drawn after the scene.
        WindowRunner.AssertColour(shot, 120, 115, "#3F1319", 3);

        // A screenshot asked for by the scene is the same frame.
        Assert.Equal((shot.Width, shot.Height), (screenshot.Width, screenshot.Height));
        Assert.Equal(shot.Pixels, screenshot.Pixels);
    }

    [Fact]
    public void ARenderTextureCaptureEncodesToPngAndDecodesBackToTheSameSizeAndPixels()
    {
        var (_, capture, _) = RunProbe();
        Assert.Equal((40, 20), (capture.Width, capture.Height));
        // Rows top to bottom: the blue band is in the top rows, the half-white corner bottom right.
        Assert.Equal((0, 255, 0, 255), Rgba(capture, 10, 5));
        // Clips and nested targets work in the target's own pixels.
        Assert.Equal((255, 255, 0, 255), Rgba(capture, 2, 10));
        Assert.Equal((0, 255, 0, 255), Rgba(capture, 6, 10));
        Assert.Equal((255, 0, 0, 255), Rgba(capture, 22, 18));
        Assert.Equal((0, 0, 255, 255), Rgba(capture, 35, 5));
        Assert.Equal((0, 0, 0, 0), Rgba(capture, 25, 15));
        var (r, g, b, a) = Rgba(capture, 35, 15);
        // Drawn over nothing, a half-transparent white stays white at half alpha.
        Assert.True(r > 250 && g > 250 && b > 250 && Math.Abs(a - 128) <= 2, $"half white is {r},{g},{b},{a}");
    }

    private static (int R, int G, int B, int A) Rgba(Texture t, int x, int y)
    {
        var i = ((y * t.Width) + x) * 4;
        return (t.Pixels![i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }
}
