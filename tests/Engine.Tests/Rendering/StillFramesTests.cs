using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class StillFramesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Engine.Rendering.RecordingRenderer _drawn = new();
    private readonly StillFrames _stills;
    private readonly Canvas _canvas = MakeCanvas();
    private readonly Image _image;
    private readonly Texture _picture = new(4, 4, new byte[4 * 4 * 4], "picture");

    public StillFramesTests()
    {
        _stills = new StillFrames(_drawn);
        _host.Renderer = _stills;
        _image = ImageBox("image", _canvas.transform, new Rect(100, 100, 200, 200));
        _image.sprite = Sprite.Whole(_picture);
    }

    public void Dispose() => Engine.Input.Reset();

    public static TheoryData<string> Changes => ["colour", "moved", "pixels", "hidden", "invalidated", "screenshot"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AStillFrameIsNotDrawnAgainAndAnyChangeIsDrawnInItsOwnFrame(string change)
    {
        _host.StepFrames(10);
        Assert.Equal(1, _drawn.FrameCount);
        Assert.False(_stills.LastFrameDrawn);
        Assert.Equal(9, _stills.KeptFrames);

        var shots = 0;
        switch (change)
        {
            case "colour":
                _image.color = Color.red;
                break;
            case "moved":
                _image.rectTransform.anchoredPosition += new Vector2(1, 0);
                break;
            case "pixels":
                _picture.Pixels![3] = 255;
                _picture.MarkDirty();
                break;
            case "hidden":
                _image.enabled = false;
                break;
            case "invalidated":
                _stills.Invalidate();
                break;
            case "screenshot":
                _stills.RequestScreenshot(_ => shots++);
                break;
        }
        _host.Step();
        Assert.True(_stills.LastFrameDrawn);
        Assert.Equal(2, _drawn.FrameCount);
        Assert.Equal(change == "screenshot" ? 1 : 0, shots);

        // The new picture is still in turn.
        _host.StepFrames(5);
        Assert.Equal(2, _drawn.FrameCount);
    }

    [Fact]
    public void ADrawnFrameHandsOnEveryCallInItsOrder()
    {
        var direct = new Engine.Rendering.RecordingRenderer();
        _host.Renderer = direct;
        _host.Step();
        var expected = direct.Calls.ToList();
        _host.Renderer = _stills;
        _host.Step();
        Assert.Equal(expected, _drawn.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickOnAStillScreenIsDrawnInTheFrameThatSeesIt(bool inPart)
    {
        _drawn.KeepsFrame = inPart;
        var button = _image.sceneObject.AddComponent<Button>();
        button.transition = Selectable.Transition.None;
        button.onClick.AddListener(() => _image.color = Color.green);
        _host.StepFrames(30);
        var before = _drawn.FrameCount;

        Press(_host, 150, 150);
        Assert.Equal(before, _drawn.FrameCount);
        Release(_host, 150, 150);

        Assert.Equal(before + 1, _drawn.FrameCount);
        Assert.Contains(_drawn.Quads, q => q.Tint == Color.green);
        Assert.Equal(inPart ? new Rect(100, 100, 200, 200) : null, _drawn.Part);
    }

    private static readonly Texture Opaque = new(2, 2, [.. Enumerable.Repeat((byte)255, 16)], "opaque");

    // Opaque, but not one colour: one grey pixel among white ones.
    private static readonly Texture Shaded = new(2, 2, [128, 128, 128, 255, .. Enumerable.Repeat((byte)255, 12)], "shaded");
    private static readonly Color Backdrop = Color.blue;

    // A plain backdrop, an opaque sheet over 100..700 and a translucent dot 50 wide at dotX on it.
    private void Scene(float dotX, Action<IRenderer>? under = null, Color? sheet = null, Action<IRenderer>? over = null, Texture? sheetPicture = null)
    {
        _stills.BeginFrame(1000, 1000, Color.black);
        _stills.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 1000, 1000)), Backdrop);
        under?.Invoke(_stills);
        _stills.DrawQuad(sheetPicture ?? Opaque, new Rect(0, 0, 2, 2), Quad.FromRect(new Rect(100, 100, 600, 600)), sheet ?? Color.white);
        over?.Invoke(_stills);
        _stills.DrawQuad(null, default, Quad.FromRect(new Rect(dotX, 300, 50, 50)), Color.red.WithAlpha(0.5f));
        _stills.EndFrame();
    }

    // The last quad that covers the part with opaque pixels hides what lies under it; a cover of one colour (a
    // plain quad, or white pixels tinted) is the part's clear instead of a quad.
    [Theory]
    [InlineData("on the sheet", 260f, "sheet cleared")]
    [InlineData("on a tinted sheet", 260f, "sheet cleared")]
    [InlineData("on a sheet of more than one colour", 260f, "sheet drawn")]
    [InlineData("off the sheet's edge", 680f, "backdrop cleared")]
    [InlineData("sheet see-through", 260f, "backdrop cleared")]
    [InlineData("sheet clipped short of the dot", 260f, "backdrop cleared")]
    public void WhenOnlySomeQuadsChanged_OnlyTheAreaTheyCoveredAndCoverNowIsDrawn_WithoutWhatAnOpaqueQuadOverItHides(string change, float to, string cover)
    {
        _drawn.KeepsFrame = true;
        var sheet = change switch
        {
            "sheet see-through" => Color.white.WithAlpha(0.9f),
            "on a tinted sheet" => Color.yellow,
            _ => (Color?)null,
        };
        var picture = change == "on a sheet of more than one colour" ? Shaded : null;
        Action<IRenderer>? clip = change == "sheet clipped short of the dot"
            ? r => r.PushClip(new Rect(0, 0, 1000, 320))
            : null;
        void Draw(float x) => Scene(x, sheet: sheet, under: clip, over: clip == null ? null : r => r.PopClip(), sheetPicture: picture);
        var from = to - 60f;
        Draw(from);
        Draw(from);
        Assert.Equal((1, 1), (_drawn.FrameCount, _stills.KeptFrames));

        Draw(to);
        Assert.True(_stills.LastFrameDrawn);
        Assert.Equal(1, _stills.PartFrames);
        Assert.Equal(Rect.MinMax(from, 300, to + 50, 350), _drawn.Part);
        Assert.Contains(_drawn.Quads, q => q.Tint.r == 1f && q.Tint.g == 0f);
        // Under the sheet, or cleared in its colour: the backdrop is never drawn as a quad.
        Assert.DoesNotContain(_drawn.Quads, q => q.Tint == Backdrop);
        var sheetDrawn = _drawn.Quads.Any(q => q.Texture == (picture ?? Opaque));
        var expected = cover switch
        {
            "sheet cleared" => (sheet ?? Color.white, false),
            "sheet drawn" => (default, true),
            _ => (Backdrop, true),
        };
        Assert.Equal(expected, (_drawn.ClearColor, sheetDrawn));
    }

    // 10x10, opaque but for a clear edge two pixels wide.
    private static readonly Texture Framed = FramedPicture();

    private static Texture FramedPicture()
    {
        var pixels = new byte[10 * 10 * 4];
        for (var y = 2; y < 8; y++)
        {
            for (var x = 2; x < 8; x++)
            {
                pixels[(((y * 10) + x) * 4) + 3] = 255;
            }
        }
        return new Texture(10, 10, pixels, "framed");
    }

    // What opaque quads drawn over the part cover is not cleared: the framed picture 100 wide at x (10 canvas
    // units a pixel) covers x + 30..x + 70 by 230..270 with what it samples of its opaque middle, less half a
    // unit each side.
    [Theory]
    [InlineData("one quad", 230.5f, 269.5f)]
    [InlineData("three strips", 230.5f, 269.5f)]
    [InlineData("under a clip", 230.5f, 249.5f)]
    [InlineData("see-through tint", 0f, 0f)]
    [InlineData("turned", 0f, 0f)]
    public void WhatOpaqueQuadsCoverInAPartIsNotCleared(string how, float y0, float y1)
    {
        _drawn.KeepsFrame = true;
        void Panel(IRenderer r, float x)
        {
            var tint = how == "see-through tint" ? Color.white.WithAlpha(0.99f) : Color.white;
            if (how == "under a clip")
            {
                r.PushClip(new Rect(0, 0, 1000, 250));
            }
            if (how == "three strips")
            {
                r.DrawQuad(Framed, new Rect(0, 0, 10, 4), Quad.FromRect(Rect.MinMax(x, 260, x + 100, 300)), tint);
                r.DrawQuad(Framed, new Rect(0, 4, 10, 2), Quad.FromRect(Rect.MinMax(x, 240, x + 100, 260)), tint);
                r.DrawQuad(Framed, new Rect(0, 6, 10, 4), Quad.FromRect(Rect.MinMax(x, 200, x + 100, 240)), tint);
            }
            else
            {
                var q = Quad.FromRect(Rect.MinMax(x, 200, x + 100, 300));
                if (how == "turned")
                {
                    q = q with { TopLeft = q.TopLeft + new Vector2(1, 0) };
                }
                r.DrawQuad(Framed, new Rect(0, 0, 10, 10), q, tint);
            }
            if (how == "under a clip")
            {
                r.PopClip();
            }
        }
        Scene(260, over: r => Panel(r, 200));
        Scene(260, over: r => Panel(r, 210));

        Assert.Equal(1, _stills.PartFrames);
        Assert.Equal(Rect.MinMax(200, 200, 310, 300), _drawn.Part);
        Assert.Equal(y1 > 0 ? Rect.MinMax(240.5f, y0, 279.5f, y1) : default, _drawn.Covered);
        // The panel is drawn whole all the same.
        Assert.Equal(how == "three strips" ? 3 : 1, _drawn.Quads.Count(q => q.Texture == Framed));
    }

    [Fact]
    public void AFrameThatChangedOnlyOffTheCanvasIsKept()
    {
        _drawn.KeepsFrame = true;
        void Falling(float y) => Scene(200, over: r => r.DrawQuad(null, default, Quad.FromRect(new Rect(300, y, 90, 90)), Color.green));
        Falling(1400);
        Falling(1300);
        Assert.Equal((1, 1, 0), (_drawn.FrameCount, _stills.KeptFrames, _stills.PartFrames));

        // Its next step reaches the canvas: that much is drawn.
        Falling(950);
        Assert.Equal(1, _stills.PartFrames);
        Assert.Equal(Rect.MinMax(300, 950, 390, 1000), _drawn.Part);
    }

    public static TheoryData<string> WholeChanges => ["quad added", "clip moved", "blur", "frame not kept"];

    [Theory]
    [MemberData(nameof(WholeChanges))]
    public void AFrameThatChangedMoreThanQuadsOrOverABlurIsDrawnWhole(string change)
    {
        _drawn.KeepsFrame = change != "frame not kept";
        Action<IRenderer>? before = change switch
        {
            "clip moved" => r => { r.PushClip(new Rect(0, 0, 500, 500)); r.PopClip(); }
            ,
            "blur" => r => r.DrawBlurredBackdrop(new Rect(800, 800, 100, 100), 8f, Color.white),
            _ => null,
        };
        Action<IRenderer>? after = change switch
        {
            "quad added" => r => r.DrawQuad(null, default, Quad.FromRect(new Rect(800, 800, 10, 10)), Color.green),
            "clip moved" => r => { r.PushClip(new Rect(0, 0, 400, 500)); r.PopClip(); }
            ,
            _ => before,
        };
        Scene(200, over: before);
        Scene(260, over: after);

        Assert.Equal(2, _drawn.FrameCount);
        Assert.Null(_drawn.Part);
        Assert.Equal(0, _stills.PartFrames);
        Assert.Contains(_drawn.Quads, q => q.Tint == Backdrop);
    }

    // Two canvas units a window pixel, as a 1080-wide canvas in a 540-wide window.
    private const float Pixel = 2f;

    // The dot moved by that many window pixels from where it was last drawn, its tint or picture changed or not.
    [Theory]
    [InlineData("moved", 1f / 3f, false, false)]
    [InlineData("moved", 1f / 3f, true, false)]
    [InlineData("moved", 0.95f, true, false)]
    [InlineData("moved", 1f, true, true)]
    [InlineData("moved", 1f, false, true)]
    [InlineData("tinted", 0f, true, true)]
    [InlineData("tinted", 1f / 3f, true, true)]
    [InlineData("new pixels", 1f / 3f, true, true)]
    public void AFrameThatOnlyMovedQuadsByLessThanAPixelIsKept_AnyOtherChangeIsDrawn(string change, float pixels, bool inPart, bool drawn)
    {
        _drawn.KeepsFrame = inPart;
        _drawn.Pixel = Pixel;
        var tint = Color.red.WithAlpha(0.5f);
        void Frame(float x, Color dot)
        {
            _stills.BeginFrame(1000, 1000, Color.black);
            _stills.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 1000, 1000)), Backdrop);
            _stills.WillDraw(_picture);
            _stills.DrawQuad(_picture, new Rect(0, 0, 4, 4), Quad.FromRect(new Rect(x, 300, 50, 50)), dot);
            _stills.EndFrame();
        }
        Frame(200, tint);
        if (change == "new pixels")
        {
            _picture.MarkDirty();
        }
        var x = 200 + (pixels * Pixel);
        Frame(x, change == "tinted" ? tint.WithAlpha(0.51f) : tint);

        Assert.Equal((drawn, drawn ? 2 : 1), (_stills.LastFrameDrawn, _drawn.FrameCount));
        // The window shows the dot where it was last drawn.
        Assert.Equal(drawn ? x : 200f, _drawn.Quads[^1].Corners.BottomLeft.X);
    }

    // A slow move is drawn whenever it has gone a pixel from where it was last drawn, and each drawn frame holds
    // the frame's own places; where it stops, the frame is drawn as it is.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASlowMoveIsDrawnInStepsOfAPixelAndWhereItStops(bool inPart)
    {
        _drawn.KeepsFrame = inPart;
        _drawn.Pixel = Pixel;
        var drawnAt = new List<(int Frame, float X)>();
        // 0.3 of a pixel a frame for ten frames, then still.
        for (var frame = 0; frame < 14; frame++)
        {
            var dotX = 200f + (0.3f * Pixel * Math.Min(frame, 10));
            Scene(dotX);
            if (_stills.LastFrameDrawn)
            {
                drawnAt.Add((frame, _drawn.Quads[^1].Corners.BottomLeft.X));
            }
        }
        Assert.Equal(
            [(0, 200f), (4, 202.4f), (8, 204.8f), (11, 206f)],
            drawnAt.Select(d => (d.Frame, MathF.Round(d.X, 3))));
        if (inPart)
        {
            // The step's part takes in where the dot was last drawn, not where it was a frame before.
            Assert.Equal(Rect.MinMax(204.8f, 300, 256f, 350), _drawn.Part!.Value, new RectNear());
        }
    }

    private sealed class RectNear : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) =>
            MathF.Abs(a.xMin - b.xMin) < 1e-3f && MathF.Abs(a.yMin - b.yMin) < 1e-3f && MathF.Abs(a.xMax - b.xMax) < 1e-3f && MathF.Abs(a.yMax - b.yMax) < 1e-3f;

        public int GetHashCode(Rect r) => 0;
    }

    [Fact]
    public void AFrameThatDrawsIntoARenderTextureIsDrawnAndSoIsTheNextThatShowsIt()
    {
        using var target = new RenderTexture(8, 8);
        var shown = ImageBox("shown", _canvas.transform, new Rect(400, 400, 100, 100));
        shown.sprite = Sprite.Whole(target.Texture);
        _host.StepFrames(3);
        var before = _drawn.FrameCount;

        // Between frames, as a capture made from a routine would.
        RenderCapture.Render(_stills, target, Color.blue, r => r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 8, 8)), Color.red));
        _host.Step();
        Assert.Equal(before + 1, _drawn.FrameCount);

        _host.Step();
        Assert.Equal(before + 1, _drawn.FrameCount);
    }
}
