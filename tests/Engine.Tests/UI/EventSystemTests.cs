/*
 * Feeds synthetic mouse input to a headless host and checks which UI object the event system finds
 * under the pointer and which callbacks follow, in which order. A test lays boxes on the canvas
 * made in the constructor, moves, presses and releases through the kit helpers or queues raw
 * events with InputFeed, then compares the result with the lines collected in EventLog. Those
 * lines, the current event system and Engine.Input are static, so they outlive a single test: the
 * constructor empties the log and Dispose resets the input. The small behaviours at the end record
 * callbacks that the shared log does not cover.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another. That is needed here because the tests
/// share the static log, the current event system and the static input state.
/// </summary>
[Collection("Engine")]
public sealed class EventSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public EventSystemTests()
    {
        // The tests compare the whole list, so lines left by an earlier test would make them fail.
        EventLog.Lines.Clear();
        _canvas = MakeCanvas();
    }

    /// <summary>
    /// Some tests end with the button still down, such as the one that presses elsewhere to
    /// deselect. Without the reset the next test would start with a held button.
    /// </summary>
    public void Dispose() => Engine.Input.Reset();

    /// <summary>
    /// Moves the pointer and reads what the event system then reports under it. The result is null
    /// where nothing catches the pointer; the system itself must exist and be enabled, or the read
    /// throws.
    /// </summary>
    private SceneObject? TopAt(float x, float y)
    {
        Move(_host, x, y);
        return EventSystem.current!.pointerOverObject;
    }

    [Fact]
    public void TheEventSystemIsMadeOnDemandAndRunsBeforeUpdate()
    {
        var seen = new List<string>();
        var probe = ImageBox("probe", _canvas.transform, new Rect(0, 0, 100, 100)).sceneObject.AddComponent<UpdateProbe>();
        probe.Seen = seen;
        // The press is queued before any frame has run, so the single step below has to create the
        // event system and deliver the press as well.
        InputFeed.PressMouse(new Vector2(50, 50));
        _host.Step();
        Assert.NotNull(EventSystem.current);
        // Only the first two entries count: the press must reach the probe before its first
        // Update. Anything logged after that is ignored.
        Assert.Equal(["down", "update"], seen.Take(2));
        Assert.Single(SceneObject.FindObjectsOfType<EventSystem>());
    }

    [Fact]
    public void ASwitchedOffSystemStaysTheOneAndTheUiTakesNoInputUntilItIsSwitchedOn()
    {
        ImageBox("a", _canvas.transform, new Rect(0, 0, 100, 100)).sceneObject.AddComponent<EventLog>();
        _host.Step();
        var es = EventSystem.current!;
        es.enabled = false;
        EventLog.Lines.Clear();
        // Several frames give the on-demand creation a chance to make a second system by mistake.
        // The count further down shows that the disabled one still fills the place, although
        // current is null.
        for (var i = 0; i < 3; i++)
        {
            _host.Step();
        }
        Assert.Null(EventSystem.current);
        Move(_host, 50, 50);
        Press(_host, 50, 50);
        Release(_host, 50, 50);
        Assert.Empty(EventLog.Lines);
        Assert.Single(SceneObject.FindObjectsOfType<EventSystem>());

        es.enabled = true;
        // Enabling takes effect at once: current is checked before another frame runs.
        Assert.Same(es, EventSystem.current);
        Move(_host, 50, 50);
        Press(_host, 50, 50);
        Release(_host, 50, 50);
        // The log starts with an enter because the moves made while the system was off left no
        // hover state behind.
        Assert.Equal(["a:enter", "a:down0", "a:up0", "a:click0"], EventLog.Lines);

        // Once the switched-off one is gone, a new one is made again.
        es.enabled = false;
        EngineObject.Destroy(es.sceneObject);
        // Two frames are allowed for the old object to go and a replacement to appear.
        _host.Step();
        _host.Step();
        Assert.NotNull(EventSystem.current);
        Assert.NotSame(es, EventSystem.current);
    }

    [Fact]
    public void TheTopmostTargetWinsAtAlphaZeroInsideMasksAndOutsideBlockingGroups()
    {
        // The boxes overlap on purpose, and later siblings lie above earlier ones. At (50, 50)
        // back, clear and noTarget are stacked, so the answer depends on which of them accept
        // raycasts.
        var back = ImageBox("back", _canvas.transform, new Rect(0, 0, 400, 400));
        var clear = ImageBox("clear", _canvas.transform, new Rect(0, 0, 200, 200), Color.clear);
        var noTarget = ImageBox("noTarget", _canvas.transform, new Rect(0, 0, 100, 100));
        noTarget.raycastTarget = false;
        var mask = Box("mask", _canvas.transform, new Rect(300, 0, 100, 300)).AddComponent<RectMask2D>();
        // Offset by -300 from a mask that starts at x 300, the image spans x 0 to 600 and y 150 to
        // 250. Only x 300 to 400 lies inside the mask, so (250, 170) misses it and (350, 170) hits
        // it.
        ImageBox("wide", mask.transform, new Rect(-300, 150, 600, 100));
        var passing = Box("passing", _canvas.transform, new Rect(0, 300, 100, 100));
        passing.AddComponent<CanvasGroup>().blocksRaycasts = false;
        ImageBox("ghost", passing.transform, new Rect(0, 0, 100, 100));
        var upper = MakeCanvas("upper", 1);
        ImageBox("over", upper.transform, new Rect(350, 350, 50, 50));

        Assert.Equal("clear", TopAt(50, 50)?.name);       // alpha 0 still catches; the non-target above does not
        Assert.Equal("back", TopAt(250, 250)?.name);
        Assert.Equal("back", TopAt(250, 170)?.name);      // the wide image is clipped away here...
        Assert.Equal("wide", TopAt(350, 170)?.name);      // ...and hit inside its mask
        Assert.Equal("back", TopAt(50, 350)?.name);       // a group that lets raycasts through
        Assert.Equal("over", TopAt(375, 375)?.name);      // a later canvas draws on top
        upper.sceneObject.AddComponent<GraphicRaycaster>().enabled = false;
        Assert.Equal("back", TopAt(375, 375)?.name);      // unless its raycaster is off
        Assert.Null(TopAt(800, 800));

        var results = new List<RaycastResult>();
        var data = new PointerEventData(EventSystem.current) { position = new Vector2(50, 50) };
        // RaycastAll returns the whole stack, topmost first, and not just the winner. Here
        // noTarget is missing from the list although it lies above both results.
        EventSystem.current!.RaycastAll(data, results);
        Assert.Equal(["clear", "back"], results.Select(r => r.sceneObject!.name));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void ADisabledParentGroupBlocksAChildUnlessItIgnoresParentGroups(bool parentBlocks, bool childIgnores, bool clickable)
    {
        var outer = Box("outer", _canvas.transform, new Rect(0, 0, 500, 500));
        var og = outer.AddComponent<CanvasGroup>();
        // When parentBlocks is true both flags go false, so the outer group shuts its children
        // off: the button is not interactable and the pointer passes through it. With childIgnores
        // the inner group cuts itself loose from this.
        og.interactable = !parentBlocks;
        og.blocksRaycasts = !parentBlocks;
        og.alpha = 0.5f;
        // A nested canvas in between: groups still combine across it.
        var nested = Box("nested", outer.transform, new Rect(0, 0, 500, 500)).AddComponent<Canvas>();
        nested.overrideSorting = true;
        var inner = Box("inner", nested.transform, new Rect(0, 0, 500, 500));
        var ig = inner.AddComponent<CanvasGroup>();
        ig.ignoreParentGroups = childIgnores;
        var image = ImageBox("button", inner.transform, new Rect(0, 0, 100, 100));
        var button = image.sceneObject.AddComponent<Button>();
        // Without a transition the button's own state does not tint the image, so the alpha
        // measured below comes from the groups alone.
        button.transition = Selectable.Transition.None;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Press(_host, 50, 50);
        Release(_host, 50, 50);

        Assert.Equal(clickable, button.IsInteractable());
        Assert.Equal(clickable ? 1 : 0, clicks);
        var rec = new Engine.Rendering.RecordingRenderer();
        _host.Renderer = rec;
        _host.Step();
        // The outer alpha of 0.5 applies in every case, so the tint shows whether the inner group
        // inherits it (0.5) or ignores it (1). Single works because the button image is the only
        // thing that draws; the other boxes carry no graphic.
        Assert.Equal(childIgnores ? 1f : 0.5f, rec.Quads.Single().Tint.a, 3);
    }

    [Fact]
    public void APressDraggedAcrossThreeTargetsEntersAndExitsEachAndClicksOnlyWhereItStarted()
    {
        foreach (var (n, x) in new[] { ("a", 0f), ("b", 200f), ("c", 400f) })
        {
            ImageBox(n, _canvas.transform, new Rect(x, 0, 100, 100)).sceneObject.AddComponent<EventLog>();
        }
        Move(_host, 50, 50);
        Press(_host, 50, 50);
        Move(_host, 250, 50);
        Move(_host, 450, 50);
        Release(_host, 450, 50);
        // The up goes to a, which took the press, although the pointer is over c by then. No click
        // follows because press and release lie over different objects.
        Assert.Equal(["a:enter", "a:down0", "a:exit", "b:enter", "b:exit", "c:enter", "a:up0"], EventLog.Lines);

        EventLog.Lines.Clear();
        Press(_host, 450, 50);
        Move(_host, 250, 50);
        Move(_host, 450, 50);
        Release(_host, 450, 50);
        // Leaving the pressed object does not spoil the click as long as the pointer is back over
        // it at release. There is no c:enter at the start because the pointer never left c after
        // the first part.
        Assert.Equal(["c:down0", "c:exit", "b:enter", "b:exit", "c:enter", "c:up0", "c:click0"], EventLog.Lines);

        // The other buttons carry their id and click too.
        EventLog.Lines.Clear();
        Press(_host, 450, 50, 1);
        Release(_host, 450, 50, 1);
        Assert.Equal(["c:down1", "c:up1", "c:click1"], EventLog.Lines);
    }

    [Fact]
    public void EventsThatArriveBetweenTwoFramesStillClickAndDrag()
    {
        foreach (var (n, x) in new[] { ("a", 0f), ("b", 200f), ("c", 400f) })
        {
            ImageBox(n, _canvas.transform, new Rect(x, 0, 100, 100)).sceneObject.AddComponent<EventLog>();
        }
        // A quick tap: press and release before the next frame.
        Move(_host, 50, 50);
        // The raw feed queues both events without running a frame between them, which the Press
        // and Release helpers would not show.
        InputFeed.PressMouse(new Vector2(50, 50));
        InputFeed.ReleaseMouse(new Vector2(50, 50));
        _host.Step();
        _host.Step();
        Assert.Equal(["a:enter", "a:down0", "a:up0", "a:click0"], EventLog.Lines);

        // A fast swipe: press, moves and release before the next frame; the last target is entered held.
        EventLog.Lines.Clear();
        InputFeed.PressMouse(new Vector2(50, 50));
        InputFeed.MoveMouse(new Vector2(250, 50));
        InputFeed.MoveMouse(new Vector2(450, 50));
        InputFeed.ReleaseMouse(new Vector2(450, 50));
        for (var i = 0; i < 3; i++)
        {
            _host.Step();
        }
        // b gets no events: the moves queued between two frames count only by their last position.
        // The release at c is still reported to a, without a click.
        Assert.Equal(["a:down0", "a:exit", "c:enter", "a:up0"], EventLog.Lines);
        Assert.True(EventLog.Lines.IndexOf("c:enter") < EventLog.Lines.IndexOf("a:up0"));
    }

    [Fact]
    public void APressTheWindowLosesComesUpWithoutAClick()
    {
        ImageBox("a", _canvas.transform, new Rect(0, 0, 100, 100)).sceneObject.AddComponent<EventLog>();
        Move(_host, 50, 50);
        Press(_host, 50, 50);
        InputFeed.CancelMouse();
        _host.Step();
        // The pointer is still over a, so an ordinary release would have clicked. A cancelled
        // press sends the up, which lets a leave its pressed state, but no click.
        Assert.Equal(["a:enter", "a:down0", "a:up0"], EventLog.Lines);
        Assert.False(Engine.Input.GetMouseButton(0));
    }

    [Fact]
    public void EnterWhileHeldCarriesTheHeldState()
    {
        var a = ImageBox("a", _canvas.transform, new Rect(0, 0, 100, 100)).sceneObject.AddComponent<EventLog>();
        var b = ImageBox("b", _canvas.transform, new Rect(200, 0, 100, 100)).sceneObject.AddComponent<EventLog>();
        Press(_host, 50, 50);
        var held = false;
        // The button state is sampled inside the callback, since reading it after Move would not
        // prove what a handler sees while it runs.
        b.sceneObject.AddComponent<HeldProbe>().OnEnter = () => held = Engine.Input.GetMouseButton(0);
        Move(_host, 250, 50);
        Assert.True(held);
        // Single also proves that b received nothing but the enter. The press data still belongs
        // to a and to (50, 50), while delta covers the last move only: 250 - 50 = 200.
        var enter = b.Data.Single();
        Assert.Equal(b.sceneObject, enter.pointerEnter);
        Assert.Equal(a.sceneObject, enter.pointerPress);
        Assert.Equal(new Vector2(50, 50), enter.pressPosition);
        Assert.Equal(new Vector2(200, 0), enter.delta);
    }

    [Fact]
    public void DragsBeginPastTheThresholdOnTheNearestDragHandlerAndLiftThePress()
    {
        var list = ImageBox("list", _canvas.transform, new Rect(0, 0, 500, 500)).sceneObject.AddComponent<DragLog>();
        var item = ImageBox("item", list.transform, new Rect(0, 0, 100, 100)).sceneObject;
        // The item handles presses but not drags, so the press stays with it while the drag has to
        // look further up and finds the list.
        item.AddComponent<PressOnly>();
        Press(_host, 50, 50);
        Move(_host, 55, 50);     // inside the threshold
        Assert.DoesNotContain("list:begin", EventLog.Lines);
        // At 20 units from the press the drag begins, and the same move already counts as its
        // first drag. The move to 300 gives the second.
        Move(_host, 70, 50);
        Move(_host, 300, 50);
        Release(_host, 300, 50);
        // Hover lines are filtered out, because only the order of the drag callbacks is being
        // checked.
        var drags = EventLog.Lines.Where(l => l.StartsWith("list:", StringComparison.Ordinal) && l is not "list:enter" and not "list:exit").ToList();
        Assert.Equal(["list:begin", "list:drag", "list:drag", "list:end"], drags);
        Assert.Equal(["down", "up"], item.GetComponent<PressOnly>()!.Seen);
        var end = list.Data.Last();
        Assert.False(end.dragging);
        Assert.Equal(new Vector2(300, 50), end.position);
    }

    [Fact]
    public void ScrollGoesToTheNearestHandlerAndEventsBubbleToAncestors()
    {
        var parent = ImageBox("parent", _canvas.transform, new Rect(0, 0, 500, 500)).sceneObject.AddComponent<EventLog>();
        // The child has no handler of its own, so whatever happens over it must climb to the
        // parent.
        ImageBox("child", parent.transform, new Rect(0, 0, 100, 100));
        Move(_host, 50, 50);
        InputFeed.ScrollMouse(new Vector2(0, 2));
        _host.Step();
        Assert.Equal(["parent:enter", "parent:scroll"], EventLog.Lines);
        Assert.Equal(new Vector2(0, 2), parent.Data.Last().scrollDelta);

        // ExecuteHierarchy climbs from the child and returns the object that handled the event.
        // Execute, tried below, asks only the object it is given and returns false when that has
        // no handler.
        Assert.Equal(parent.sceneObject, ExecuteEvents.ExecuteHierarchy(parent.transform.GetChild(0).sceneObject, new PointerEventData(null), ExecuteEvents.pointerClickHandler));
        Assert.Equal("parent:click0", EventLog.Lines.Last());
        Assert.False(ExecuteEvents.Execute(parent.transform.GetChild(0).sceneObject, new PointerEventData(null), ExecuteEvents.pointerClickHandler));
    }

    [Fact]
    public void PressingASelectableSelectsItAndPressingElsewhereDeselects()
    {
        var button = ImageBox("b", _canvas.transform, new Rect(0, 0, 100, 100)).sceneObject.AddComponent<Button>();
        ImageBox("bg", _canvas.transform, new Rect(200, 0, 100, 100));
        Press(_host, 50, 50);
        Release(_host, 50, 50);
        Assert.Equal(button.sceneObject, EventSystem.current!.currentSelectedObject);
        Press(_host, 250, 50);
        // Checked before any release, so it is the press that deselects. The background is a
        // raycast target but not selectable.
        Assert.Null(EventSystem.current.currentSelectedObject);
    }

    /// <summary>
    /// Both callbacks write to one list, which the test replaces with its own, so the order of
    /// entries is the order of the calls.
    /// </summary>
    private sealed class UpdateProbe : Behaviour, IPointerDownHandler
    {
        public List<string> Seen { get; set; } = [];

        public void OnPointerDown(PointerEventData eventData) => Seen.Add("down");

        protected internal override void Update() => Seen.Add("update");
    }

    /// <summary>
    /// Lets a test run code during the enter callback; an enter that arrives before OnEnter is set
    /// does nothing.
    /// </summary>
    private sealed class HeldProbe : Behaviour, IPointerEnterHandler
    {
        public Action? OnEnter { get; set; }

        public void OnPointerEnter(PointerEventData eventData) => OnEnter?.Invoke();
    }

    /// <summary>
    /// Keeps its own list rather than the shared log, so the item's press and release can be
    /// checked apart from the list's drag lines.
    /// </summary>
    private sealed class PressOnly : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Seen { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Seen.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Seen.Add("up");
    }
}
