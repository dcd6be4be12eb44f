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

    [Fact]
    public void AClickOnAStillScreenIsDrawnInTheFrameThatSeesIt()
    {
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
