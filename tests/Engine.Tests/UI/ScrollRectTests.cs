/*
 * Checks dragging, coasting, edge behaviour, wheel input, normalised positions and the scroll bar
 * of a ScrollRect. The constructor builds the view, its masked viewport and the content, then
 * steps once so that the first layout is done before a test acts. Tests feed pointer input through
 * the kit's Press, Move and Release or set properties, and then read the content's anchored
 * position. That Y is 0 at the top and grows as the content moves up, to 1200 - 400 = 800 at the
 * bottom.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class ScrollRectTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    // A 400x400 view at (100, 100) over a 400x1200 column of content hanging from its top.
    public ScrollRectTests()
    {
        var canvas = MakeCanvas();
        var view = ImageBox("view", canvas.transform, new Rect(100, 100, 400, 400));
        _scroll = view.sceneObject.AddComponent<ScrollRect>();
        var viewport = SceneObject.CreateUI("Viewport", view.transform).rectTransform!;
        viewport.Stretch();
        viewport.sceneObject.AddComponent<RectMask2D>();
        _content = SceneObject.CreateUI("Content", viewport).rectTransform!;
        // Both anchors and the pivot are at the top left, so sizeDelta is the content's real size
        // and a taller content grows downwards from the view's top edge.
        _content.anchorMin = new Vector2(0, 1);
        _content.anchorMax = new Vector2(0, 1);
        _content.pivot = new Vector2(0, 1);
        _content.sizeDelta = new Vector2(400, 1200);
        _scroll.content = _content;
        _scroll.viewport = viewport;
        _scroll.horizontal = false;
        _host.Step();
    }

    /// <summary>
    /// Input is static and outlives the test, so a pointer position or press left here would reach
    /// the next test.
    /// </summary>
    public void Dispose() => Engine.Input.Reset();

    /// <summary>
    /// Moves in equal steps and ends exactly on toY: from 150 to 450 in 6 frames is 50 a step.
    /// Several steps are used so the release follows a steady movement and not a jump.
    /// </summary>
    private void Drag(float fromY, float toY, int frames)
    {
        Press(_host, 300, fromY);
        for (var i = 1; i <= frames; i++)
        {
            Move(_host, 300, fromY + ((toY - fromY) * i / frames));
        }
        Release(_host, 300, toY);
    }

    [Fact]
    public void ReleasedContentCoastsSlowsAndSettlesInsideTheBounds()
    {
        var values = new List<Vector2>();
        _scroll.onValueChanged.AddListener(values.Add);
        // Dragging upwards by 300 pulls the content up, which scrolls towards its end and leaves
        // room to coast before the limit of 800.
        Drag(150, 450, 6);
        var atRelease = _content.anchoredPosition.Y;
        Assert.True(atRelease > 250, "dragged to " + atRelease);
        Assert.True(_scroll.velocity.Y > 500, "velocity " + _scroll.velocity);
        var speeds = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            _host.Step();
            speeds.Add(_scroll.velocity.Y);
        }
        Assert.True(_content.anchoredPosition.Y > atRelease + 50, "coasted to " + _content.anchoredPosition.Y);
        // Compares each speed with the next one, so coasting may hold its speed or lose it but not
        // gain any.
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second <= p.First), "speeds fall");
        _host.StepSeconds(6);
        Assert.Equal(Vector2.Zero, _scroll.velocity);
        var y = _content.anchoredPosition.Y;
        // The small margin allows for float error at either end of the range 0 to 800.
        Assert.InRange(y, -0.01f, 800.01f);
        _host.StepFrames(3);
        // Zero velocity must also mean standing still: three more frames may not move the content.
        Assert.Equal(y, _content.anchoredPosition.Y);
        Assert.NotEmpty(values);
        // The last value reported to listeners must match the resting place, with 1 at the top: at
        // y = 600 it would be 1 - 600 / 800 = 0.25.
        Assert.Equal(1f - (y / 800f), values.Last().Y, 3);
    }

    [Fact]
    public void ElasticContentPulledPastTheEdgeStretchesLessThanThePointerAndSpringsBack()
    {
        // Without inertia, the way back after release is due to the elastic pull and not to
        // coasting.
        _scroll.inertia = false;
        Press(_host, 300, 450);
        Move(_host, 300, 400);
        Move(_host, 300, 250);
        var pulled = _content.anchoredPosition.Y;
        // The pointer went down by 200 from the top position. The content follows past the edge,
        // hence the negative Y, but by less than the pointer.
        Assert.InRange(pulled, -190f, -20f);
        Release(_host, 300, 250);
        _host.StepSeconds(1.5f);
        Assert.Equal(0f, _content.anchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, _scroll.velocity);
    }

    [Fact]
    public void ClampedContentStopsAtTheEdgeAndTheWheelScrollsBySensitivity()
    {
        _scroll.movementType = ScrollRect.MovementType.Clamped;
        _scroll.inertia = false;
        // A downward drag at the top would pull the content past its edge, and clamping holds it
        // at 0.
        Drag(450, 250, 4);
        Assert.Equal(0f, _content.anchoredPosition.Y, 3);

        _scroll.scrollSensitivity = 50;
        // The pointer must be over the view, which spans 100 to 500 on both axes, for the wheel to
        // reach it.
        Move(_host, 300, 300);
        InputFeed.ScrollMouse(new Vector2(0, -2));
        _host.Step();
        // Two notches down times the sensitivity of 50 moves the content by 100. The next 100
        // notches would add 5000 and are stopped at 800.
        Assert.Equal(100f, _content.anchoredPosition.Y, 3);
        InputFeed.ScrollMouse(new Vector2(0, -100));
        _host.Step();
        Assert.Equal(800f, _content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void NormalisedPositionMapsTopToOneAndBottomToZero()
    {
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 3);
        _scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(800f, _content.anchoredPosition.Y, 3);
        _scroll.normalizedPosition = new Vector2(0, 0.25f);
        // The position runs against the scale: (1 - 0.25) * 800 = 600.
        Assert.Equal(600f, _content.anchoredPosition.Y, 3);
        Assert.Equal(0.25f, _scroll.verticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Content of 300 fits in the 400 high view, so there is nothing to scroll. Then AutoHide
    /// switches the bar's object off, while Permanent keeps it.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.ScrollbarVisibility.Permanent, 1200, true)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHide, 1200, true)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHide, 300, false)]
    [InlineData(ScrollRect.ScrollbarVisibility.Permanent, 300, true)]
    public void TheScrollBarShowsTheViewShareAndHidesWhenNotNeeded(ScrollRect.ScrollbarVisibility mode, float contentHeight, bool shown)
    {
        var bar = Box("bar", _scroll.transform, new Rect(400, 0, 16, 400)).AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        var area = SceneObject.CreateUI("Sliding Area", bar.transform).rectTransform!;
        area.Stretch();
        var handle = SceneObject.CreateUI("Handle", area).rectTransform!;
        handle.Stretch();
        bar.handleRect = handle;
        _scroll.verticalScrollbar = bar;
        _scroll.verticalScrollbarVisibility = mode;
        _content.sizeDelta = new Vector2(400, contentHeight);
        _host.Step();
        Assert.Equal(shown, bar.sceneObject.activeSelf);
        // Size and value are checked just where the content overflows. The handle's share is view
        // over content, 400 / 1200, and the value is 1 at the top.
        if (contentHeight > 400)
        {
            Assert.Equal(400f / 1200f, bar.size, 3);
            Assert.Equal(1f, bar.value, 3);
            // The link works both ways: setting the bar moves the content at once, without a step,
            // to half of 800.
            bar.value = 0.5f;
            Assert.Equal(400f, _content.anchoredPosition.Y, 2);
        }
    }
}
