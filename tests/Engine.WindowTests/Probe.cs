/*
 * Runs in the child process that the window tests start, and holds two of the scenes it can show.
 * Main picks a mode from the argument count and first word, and returns that run's result as the
 * exit code. Probe and BoardProbe are clients of the window host: Start builds what Draw needs,
 * Frame moves a counter on, and Draw sends the quads. In Probe, Frame also changes a texture
 * between draws, while BoardProbe's Frame and Draw share a clock and a flag that sort frame times
 * into two kinds, summed up in OnQuit.
 */
using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// A small scene of known colours on a 100x200 canvas, drawn in a real window by a child process
/// (<c>dotnet Engine.WindowTests.dll probe OUT.png WIDTH HEIGHT</c>) so that the tests can read its pixels.
/// </summary>
public sealed class Probe : IHostClient
{
    public static readonly Color Bar = Color.Hex("#102030");
    public static readonly Color Background = Color.Hex("#FF0000");

    /// <summary>
    /// Four texels of four bytes each (red, green, blue, alpha), all opaque yellow.
    /// </summary>
    private readonly Texture _yellow = new(2, 2, [.. Enumerable.Range(0, 4).SelectMany(_ => new byte[] { 255, 255, 0, 255 })], "yellow");
    private readonly Texture _changing = new(1, 1, [255, 255, 255, 255], "changing");

    // One byte of coverage a pixel, as fonts hold it: drawn as the tint with that alpha.
    private readonly Texture _ink = Texture.Coverage(6, 1, [255, 255, 128, 128, 0, 0], "ink");
    /// <summary>
    /// Counts Frame calls from 1, so that the texture changes once, on the second.
    /// </summary>
    private int _frame;

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Background;

    /// <summary>
    /// A mode needs its exact argument count as well as its word: "board" without a number matches
    /// nothing, falls through to the usage line and returns 2. Numbers are parsed strictly, so text
    /// that is no integer throws instead of reaching the usage line.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "board")
        {
            return BoardProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
        }
        if (args.Length == 4 && args[0] == "scroll")
        {
            return ScrollProbe.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
        }
        if (args.Length == 1 && args[0] == "terminate")
        {
            return TerminateProbe.Run();
        }
        if (args.Length == 1 && args[0] == "startorder")
        {
            return StartOrderProbe.Run();
        }
        if (args.Length == 1 && args[0] == "expose")
        {
            return ExposeProbe.Run();
        }
        if (args.Length == 1 && args[0] == "mainthread")
        {
            return MainThreadProbe.Run();
        }
        if (args.Length == 2 && args[0] == "banner")
        {
            return BannerProbe.Run(args[1]);
        }
        if (args.Length == 2 && args[0] == "parts")
        {
            return PartFramesProbe.Run(args[1]);
        }
        if (args.Length == 2 && args[0] == "effects")
        {
            return EffectsProbe.Run(args[1]);
        }
        if (args.Length == 2 && args[0] == "gather")
        {
            return GatherProbe.Run(args[1]);
        }
        if (args.Length == 2 && args[0] == "pages")
        {
            return PagesProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
        }
        if (args.Length == 3 && args[0] == "covers")
        {
            // Only the exact word "alike" turns the flag on; any other third argument runs as
            // plain.
            return CoverProbe.Run(args[1], args[2] == "alike");
        }
        if (args.Length == 1 && args[0] == "rasterizer")
        {
            return RasterizerProbe.Run();
        }
        if (args.Length == 1 && args[0] == "resize")
        {
            return ResizeProbe.Run();
        }
        if (args.Length == 2 && args[0] == "ways")
        {
            return WaysProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
        }
        if (args.Length == 1 && args[0] == "profile")
        {
            return new ProfileProbe().Run();
        }
        if (args.Length == 1 && args[0] == "collection")
        {
            return new CollectionProbe().Run();
        }
        if (args.Length != 4 || args[0] != "probe")
        {
            Console.Error.WriteLine("usage: probe OUT.png WIDTH HEIGHT | scroll OUT.png WIDTH HEIGHT | board FRAMES | effects OUT.png | parts OUT.png | covers OUT.png plain|alike | gather OUT.png | pages FILLERS | banner OUT.png | terminate | startorder | expose | mainthread | rasterizer | resize | ways FRAMES | profile | collection");
            return 2;
        }
        // Three frames, because the texture changes in the second Frame call and the picture has
        // to show the changed colour.
        return WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new Probe(), new WindowHostOptions
        {
            Title = "probe",
            Frames = 3,
            ScreenshotPath = args[1],
            Width = int.Parse(args[2], CultureInfo.InvariantCulture),
            Height = int.Parse(args[3], CultureInfo.InvariantCulture),
            BarColor = Bar,
        });
    }

    public void Start()
    {
    }

    public void Frame(float realDeltaSeconds)
    {
        // Drawn white on the first frame, then changed: the window must upload it again.
        if (++_frame == 2)
        {
            // Clears the red byte of the single texel, turning white into cyan (0, 255, 255).
            // MarkDirty has to follow the write, as it is what asks for the new upload.
            _changing.Pixels![0] = 0;
            _changing.MarkDirty();
        }
    }

    public void Draw(IRenderer? r)
    {
        if (r == null)
        {
            return;
        }
        r.DrawQuad(_changing, new Rect(0, 0, 1, 1), Quad.FromRect(new Rect(60, 60, 30, 20)), Color.white);
        // With no texture the source rectangle is unused and the quad is filled with the tint
        // alone.
        r.DrawQuad(null, default, Quad.FromRect(new Rect(10, 10, 30, 30)), Color.green);

        r.PushClip(new Rect(50, 10, 40, 40));
        // The quad spans x 40 to 100 and y 0 to 100, but the clip leaves only x 50 to 90 and y 10
        // to 50 blue.
        r.DrawQuad(null, default, Quad.FromRect(new Rect(40, 0, 60, 100)), Color.blue);
        r.PopClip();

        r.DrawQuad(null, default, Quad.FromRect(new Rect(10, 100, 30, 30)), Color.black);
        // Half-transparent white over the black square just drawn blends to a middle grey, so the
        // order of these two quads matters.
        r.DrawQuad(null, default, Quad.FromRect(new Rect(10, 100, 30, 30)), Color.white.WithAlpha(0.5f));

        r.DrawQuad(_yellow, new Rect(0, 0, 2, 2), Quad.FromRect(new Rect(50, 100, 40, 40)), Color.white);

        // Nested clips draw only where both rectangles meet.
        r.PushClip(new Rect(0, 150, 60, 50));
        r.PushClip(new Rect(30, 150, 70, 50));
        // The clips span x 0 to 60 and x 30 to 100, so magenta shows only from x 30 to 60. Each
        // push needs its own pop, or later quads would stay clipped.
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 150, 100, 50)), Color.Hex("#FF00FF"));
        r.PopClip();
        r.PopClip();

        // Six texels over 80 units take about 13.3 each: solid blue to about x 37, half blue over
        // the red background to about 63, then nothing.
        r.DrawQuad(_ink, new Rect(0, 0, 6, 1), Quad.FromRect(new Rect(10, 51, 80, 8)), Color.blue);

        // A quad mirrored left to right still shows (no face culling).
        r.DrawQuad(null, default, new Quad(new Vector2(40, 60), new Vector2(40, 90), new Vector2(10, 90), new Vector2(10, 60)), Color.white);
    }

    public void OnFocus(bool focused)
    {
    }

    public void OnPause(bool paused)
    {
    }

    public void OnQuit()
    {
    }
}

/// <summary>
/// A manual timing of the play screen's board: every frame draws the screen's background (a full-screen
/// vertical gradient), every other one also the board over it (the translucent plate, 9x13 tiles of one
/// picture each, face over band with its soft shadow, and their letters), unpaced, so that both kinds of
/// frame meet the same machine load. Prints the median frame time of each kind, their ratio, the CPU time
/// spent sending the board and the batches the board frame took.
/// </summary>
internal sealed class BoardProbe : IHostClient
{
    private const int Columns = 9;
    private const int Rows = 13;
    /// <summary>
    /// Distance between the starts of neighbouring tiles: with a side of 108 it leaves a gap of 8.
    /// Nine columns take 8 * 116 + 108 = 1036, which with 22 on the left leaves 22 on the right of
    /// the 1080 canvas.
    /// </summary>
    private const float Pitch = 116f;
    private const float Side = 108f;
    private const float Left = 22f;
    private const float Bottom = 100f;

    private readonly System.Diagnostics.Stopwatch _clock = new();
    private readonly List<double> _boardFrames = [];
    private readonly List<double> _emptyFrames = [];
    private readonly List<double> _submit = [];
    private Texture _background = null!;
    private Sprite _tile = null!;
    private Sprite _plate = null!;
    private FontAtlas? _font;
    private int _frame;
    /// <summary>
    /// Set by Draw and read by the next Frame, to tell which kind of frame the elapsed time belongs
    /// to.
    /// </summary>
    private bool _lastWasBoard;
    private RenderStats _boardStats;

    public Vector2 CanvasSize => new(1080, 1920);

    public Color ClearColor => Color.Hex("#0F1E33");

    public static int Run(int frames) => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new BoardProbe(), new WindowHostOptions { Title = "board", Frames = frames });

    /// <summary>
    /// Pictures and font are made before the first frame, so their creation stays out of the
    /// measured times.
    /// </summary>
    public void Start()
    {
        _background = ShapeTextures.VerticalGradient(Color.Hex("#1E3A5F"), Color.Hex("#0F1E33"), 256);
        // The tile picture's size and shape: a 128-pixel face with a soft shadow around and below it.
        var tile = ShapeTextures.RoundedRect(128, 128, 128 * 0.18f, Color.Hex("#FFF4DE"), new ShapeShadow(12f, 8f, 0.25f));
        _tile = new Sprite(tile.Texture, ShapeTextures.DrawnPart(tile.Texture));
        _plate = ShapeTextures.RoundedRect(128, 32f, Color.white);
        _font = Assets.TitleFont(64);
    }

    public void Frame(float realDeltaSeconds)
    {
        // The first call finds the clock stopped and only starts it, leaving the counter at 0.
        // Later calls measure from one Frame to the next, which takes in the Draw between them.
        // The first 20 intervals are dropped; the one kept at 21 belongs to the Draw that saw 20,
        // a board frame.
        if (_clock.IsRunning && ++_frame > 20)
        {
            (_lastWasBoard ? _boardFrames : _emptyFrames).Add(_clock.Elapsed.TotalMilliseconds);
            if (_lastWasBoard && WindowHost.Current is { } window)
            {
                // Overwritten at each measured board frame, so the report shows the quads and
                // batches of the last one.
                _boardStats = window.LastFrameStats;
            }
        }
        _clock.Restart();
    }

    public void Draw(IRenderer? r)
    {
        if (r == null)
        {
            return;
        }
        r.DrawQuad(_background, new Rect(0, 0, _background.Width, _background.Height), Quad.FromRect(new Rect(0, 0, CanvasSize.X, CanvasSize.Y)), Color.white);
        // Even counts draw the board, odd ones the background alone.
        _lastWasBoard = _frame % 2 == 0;
        if (!_lastWasBoard)
        {
            return;
        }
        // Taken after the background quad, so the send time covers only plate, tiles and letters.
        var t0 = _clock.Elapsed.TotalMilliseconds;
        var board = new Rect(Left - 20, Bottom - 20, ((Columns - 1) * Pitch) + Side + 40, ((Rows - 1) * Pitch) + Side + 40);
        DrawSliced(r, _plate, board, new Color(1, 1, 1, 0.07f));
        var k = Side / 128f;
        var t = _tile.Texture;
        // Pixels trimmed from the texture's left, bottom, right and top. Rows run downwards, so
        // the bottom trim is measured from yMax.
        var cut = new Vector4(_tile.Rect.xMin, t.Height - _tile.Rect.yMax, t.Width - _tile.Rect.xMax, _tile.Rect.yMin);
        // What is left of the shadow's padding after the trim, scaled from the 128-pixel face to
        // the 108-unit tile. The quad grows by this much on each side, so the face itself fills
        // the tile exactly.
        var pad = (ShapeTextures.ShadowPadding(new ShapeShadow(12f, 8f, 0.25f)) - cut) * k;
        for (var c = 0; c < Columns; c++)
        {
            for (var row = 0; row < Rows; row++)
            {
                var tile = new Rect(Left + (c * Pitch), Bottom + (row * Pitch), Side, Side);
                r.DrawQuad(_tile.Texture, _tile.Rect, Quad.FromRect(Rect.MinMax(tile.xMin - pad.X, tile.yMin - pad.Y, tile.xMax + pad.Z, tile.yMax + pad.W)), Color.white);
                // The letter follows column plus row, from A at 0 to U at 8 + 12 = 20, so
                // neighbouring tiles differ. Without a font or glyph the tile stays blank.
                if (_font != null && _font.TryGetGlyph('A' + ((c + row) % 26), out var g))
                {
                    var s = 64f / _font.PixelSize;
                    var w = g.AtlasRect.width * s;
                    var h = g.AtlasRect.height * s;
                    r.DrawQuad(_font.Texture, g.AtlasRect, Quad.FromRect(new Rect(tile.center.X - (w / 2), tile.center.Y - (h / 2), w, h)), Color.Hex("#24324A"));
                }
            }
        }
        if (_frame > 20)
        {
            _submit.Add(_clock.Elapsed.TotalMilliseconds - t0);
        }
    }

    /// <summary>A nine-sliced picture over <paramref name="area"/>: corners kept, edges and middle stretched.</summary>
    internal static void DrawSliced(IRenderer r, Sprite sprite, Rect area, Color tint)
    {
        // Border widths in the order left, bottom, right, top, used unscaled both on the canvas
        // and in the texture.
        var b = sprite.Border;
        float[] xs = [area.xMin, area.xMin + b.X, area.xMax - b.Z, area.xMax];
        float[] ys = [area.yMin, area.yMin + b.Y, area.yMax - b.W, area.yMax];
        // Texture rows run top down: the picture's bottom border is at the end of its rows.
        float[] us = [sprite.Rect.xMin, sprite.Rect.xMin + b.X, sprite.Rect.xMax - b.Z, sprite.Rect.xMax];
        // Runs from high to low, against ys, so that the lowest strip on the canvas takes the last
        // texture rows. That is why the source below takes vs[j + 1] as its minimum.
        float[] vs = [sprite.Rect.yMax, sprite.Rect.yMax - b.Y, sprite.Rect.yMin + b.W, sprite.Rect.yMin];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var source = Rect.MinMax(us[i], vs[j + 1], us[i + 1], vs[j]);
                r.DrawQuad(sprite.Texture, source, Quad.FromRect(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1])), tint);
            }
        }
    }

    public void OnFocus(bool focused)
    {
    }

    public void OnPause(bool paused)
    {
    }

    public void OnQuit()
    {
        // A run too short to record both kinds prints nothing; Median would index into an empty
        // list.
        if (_boardFrames.Count == 0 || _emptyFrames.Count == 0)
        {
            return;
        }
        var board = Median(_boardFrames);
        var empty = Median(_emptyFrames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"board frame: median {board:F3} ms, background-only frame {empty:F3} ms ({board / empty:F2}x), board draw {board - empty:F3} ms (CPU send {Median(_submit):F3} ms, {_boardStats.Quads} quads in {_boardStats.Batches} batches) over {_boardFrames.Count} board frames"));
    }

    /// <summary>
    /// Sorts a copy and takes the upper middle for an even count: of four values, the third.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
