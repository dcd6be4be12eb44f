using System.Globalization;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// A home-like screen drawn in a real window frame after frame (<c>dotnet Engine.WindowTests.dll parts OUT.png</c>):
/// a gradient, ribbons, an opaque sheet and a lettered pill pulsing on it, with a dot crossing the ribbons for a
/// while, then the last of those frames once more, the motion over. The window's picture then is written to
/// OUT.png.part.png, then the same frame drawn whole to OUT.png.whole.png; prints how many frames were drawn in part.
/// </summary>
internal static class PartFramesProbe
{
    private const float Width = 1080f;
    private const float Height = 1920f;
    private const int Frames = 40;

    private static readonly Color[] Hues = [Color.Hex("#E0714A"), Color.Hex("#E9B046"), Color.Hex("#58B98F"), Color.Hex("#3D84C6"), Color.Hex("#8466C4")];

    public static int Run(string outPath)
    {
        RaylibWindow.Open(540, 960, "parts", false, 0);
        using var renderer = new RaylibRenderer();
        var stills = new StillFrames(renderer);
        var gradient = ShapeTextures.VerticalGradient(Color.Hex("#1E3A5F"), Color.Hex("#0F1E33"), 256);
        var strip = ShapeTextures.RoundedRect(128, 256, 32f, Color.white);
        var sheet = ShapeTextures.RoundedRect(128, 48f, Color.white);
        var pill = ShapeTextures.RoundedRect(256, 96, 48f, Color.white, new ShapeShadow(12f, 8f, 0.3f));
        var font = Assets.TitleFont(92);
        try
        {
            for (var frame = 0; frame < Frames; frame++)
            {
                if (frame == Frames - 1)
                {
                    renderer.RequestCapture();
                }
                Frame(stills, frame, gradient, strip, sheet, pill, font);
            }
            // The pulse stops: its last step may have moved less than a pixel and been left for later, and is drawn
            // now, read back as asked above.
            Frame(stills, Frames - 1, gradient, strip, sheet, pill, font);
            var part = renderer.LastCapture;
            stills.Invalidate();
            renderer.RequestCapture();
            Frame(stills, Frames - 1, gradient, strip, sheet, pill, font);
            var whole = renderer.LastCapture;
            if (part == null || whole == null)
            {
                Console.Error.WriteLine("no frame was read back");
                return 1;
            }
            File.WriteAllBytes(outPath + ".part.png", Png.Encode(part));
            File.WriteAllBytes(outPath + ".whole.png", Png.Encode(whole));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frames in part: {stills.PartFrames}"));
            return 0;
        }
        finally
        {
            RaylibWindow.Close();
        }
    }

    private static void Frame(StillFrames r, int frame, Texture gradient, Sprite strip, Sprite sheet, Sprite pill, FontAtlas? font)
    {
        r.BeginFrame(Width, Height, Color.Hex("#0F1E33"));
        r.DrawQuad(gradient, new Rect(0, 0, gradient.Width, gradient.Height), Quad.FromRect(new Rect(0, 0, Width, Height)), Color.white);
        for (var i = 0; i < Hues.Length; i++)
        {
            var w = Width / Hues.Length;
            BoardProbe.DrawSliced(r, strip, new Rect(i * w, 500f, w + 1f, Height - 460f), Hues[i]);
        }
        // The dot crosses the ribbons for a few frames, then stays.
        var dot = Math.Clamp(frame - 5, 0, 10) * 37.3f;
        r.DrawQuad(null, default, Quad.FromRect(new Rect(60f + dot, 1500.7f, 41.3f, 41.3f)), Color.white.WithAlpha(0.6f));
        BoardProbe.DrawSliced(r, sheet, new Rect(30f, 20f, Width - 60f, 1100f), Color.Hex("#16294A"));
        // The pulse: a scale about the pill's middle, never on whole pixels.
        var scale = 1f + (0.06f * MathF.Sin(frame * 0.37f));
        var middle = new System.Numerics.Vector2(Width / 2f, 760.3f);
        var size = new System.Numerics.Vector2(600f, 190f) * scale;
        BoardProbe.DrawSliced(r, pill, new Rect(middle.X - (size.X / 2f), middle.Y - (size.Y / 2f), size.X, size.Y), Color.Hex("#FF8A3D"));
        var x = middle.X - (150f * scale);
        foreach (var letter in "PLAY")
        {
            if (font != null && font.TryGetGlyph(letter, out var g))
            {
                var w = g.AtlasRect.width * scale;
                var h = g.AtlasRect.height * scale;
                r.DrawQuad(font.Texture, g.AtlasRect, Quad.FromRect(new Rect(x, middle.Y - (h / 2f), w, h)), Color.white);
                x += w + (8f * scale);
            }
        }
        r.EndFrame();
        if (!((RaylibRenderer)r.Inner).LastFrameSwapped)
        {
            RaylibWindow.EndKeptFrame(0, 0);
        }
    }
}
