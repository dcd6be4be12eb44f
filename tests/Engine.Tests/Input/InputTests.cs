/*
 * Checks how queued input becomes the state of single frames. InputFeed adds events, BeginFrame
 * takes as many as one frame may show, and the getters answer for that frame until the next call.
 * Mouse presses and releases are spread over frames so that neither is lost, while a key tap shows
 * both edges in one frame. The tests call BeginFrame themselves, without a host.
 */
using System.Numerics;

namespace Engine.Tests.Input;

// Every headless step reads the input queue, so these share the engine's collection.
[Collection("Engine")]
public sealed class InputTests : IDisposable
{
    /// <summary>
    /// Input state is static: it is cleared before each test and again after it, so no queued event
    /// crosses over.
    /// </summary>
    public InputTests() => Engine.Input.Reset();

    public void Dispose() => Engine.Input.Reset();

    [Fact]
    public void APressAndReleaseInsideOneFrameShowInTwoFramesInOrder()
    {
        InputFeed.PressMouse(new Vector2(100, 200));
        InputFeed.ReleaseMouse();
        // Takes the press and leaves the release in the queue. A button counts as held in the
        // frame it goes down.
        Engine.Input.BeginFrame();
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButton(0));
        Assert.False(Engine.Input.GetMouseButtonUp(0));
        Assert.True(Engine.Input.anyKeyDown);
        Assert.Equal(new Vector3(100, 200, 0), Engine.Input.mousePosition);

        // Now the release is taken; in its frame the button is up and no longer held.
        Engine.Input.BeginFrame();
        Assert.False(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        Assert.False(Engine.Input.GetMouseButton(0));
        Assert.False(Engine.Input.anyKeyDown);

        // The queue is empty, yet a frame must still pass for the up edge to end.
        Engine.Input.BeginFrame();
        Assert.False(Engine.Input.GetMouseButtonUp(0));
    }

    // Each row: the events fed before any frame, then what each following frame shows of button 0
    // ("d" down, "h" held, "u" up, "-" nothing) with the pointer's x.
    [Theory]
    [InlineData("p10 m20 m30 r30", "d10 h30 u30")]
    [InlineData("m5 p10 r10 p40 r40", "d10 u10 d40 u40")]
    [InlineData("p10 r10 m50", "d10 u10 -50")]
    [InlineData("p10 m20 c", "d10 h20 u20")]
    public void EveryEdgeOfAFastGestureGetsItsOwnFrame(string fed, string frames)
    {
        // Everything is queued before the first frame. In "p10 m20 m30 r30" the press ends frame
        // one at 10, both moves merge into frame two at 30, and the release gets frame three. A
        // move ahead of a press joins the press's frame, as m5 does with p10. A cancel carries no
        // position, so its up edge shows at the last one, 20.
        foreach (var step in fed.Split(' '))
        {
            // A step of one letter, the cancel, has no number to parse.
            var x = step.Length > 1 ? float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture) : 0;
            switch (step[0])
            {
                case 'p':
                    InputFeed.PressMouse(new Vector2(x, 0));
                    break;
                case 'r':
                    InputFeed.ReleaseMouse(new Vector2(x, 0));
                    break;
                case 'm':
                    InputFeed.MoveMouse(new Vector2(x, 0));
                    break;
                case 'c':
                    InputFeed.CancelMouse();
                    break;
            }
        }
        var seen = new List<string>();
        foreach (var _ in frames.Split(' '))
        {
            Engine.Input.BeginFrame();
            // Down is asked before held because both are true in the frame of a press.
            var state = Engine.Input.GetMouseButtonDown(0) ? "d" : Engine.Input.GetMouseButtonUp(0) ? "u" : Engine.Input.GetMouseButton(0) ? "h" : "-";
            seen.Add(state + Engine.Input.mousePosition.X.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(frames, string.Join(' ', seen));
    }

    [Fact]
    public void AHeldButtonIsOneTouchUntilReleased()
    {
        InputFeed.PressMouse(new Vector2(1, 1));
        Engine.Input.BeginFrame();
        Assert.Equal(1, Engine.Input.touchCount);
        InputFeed.MoveMouse(new Vector2(5, 6));
        Engine.Input.BeginFrame();
        Assert.True(Engine.Input.GetMouseButton(0));
        Assert.False(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.anyKey);
        Assert.Equal(new Vector3(5, 6, 0), Engine.Input.mousePosition);
        InputFeed.ReleaseMouse();
        Engine.Input.BeginFrame();
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        // The touch is already gone in the frame that reports the release, not one frame later.
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.False(Engine.Input.anyKey);
    }

    [Fact]
    public void KeysKeepTheirEdgesAndEscapeIsTheBackKey()
    {
        // A tap queues press and release together. Unlike a mouse click, both edges show in the
        // same frame, so the key is down and up but not held.
        InputFeed.TapKey(KeyCode.Escape);
        InputFeed.PressKey(KeyCode.LeftShift);
        Engine.Input.BeginFrame();
        Assert.True(Engine.Input.backKeyDown);
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Engine.Input.GetKey(KeyCode.Escape));
        Assert.True(Engine.Input.GetKey(KeyCode.LeftShift));

        // A second press of a held key is no new edge; a stray release is ignored.
        InputFeed.PressKey(KeyCode.LeftShift);
        InputFeed.ReleaseKey(KeyCode.A);
        Engine.Input.BeginFrame();
        Assert.False(Engine.Input.GetKeyDown(KeyCode.LeftShift));
        Assert.False(Engine.Input.GetKeyUp(KeyCode.A));
        // Shift is still held from the first frame, although this frame has no new edge.
        Assert.True(Engine.Input.anyKey);
        InputFeed.ReleaseKey(KeyCode.LeftShift);
        Engine.Input.BeginFrame();
        Assert.False(Engine.Input.anyKey);
    }

    [Fact]
    public void TypedTextLastsOneFrame()
    {
        InputFeed.TypeText("hé");
        InputFeed.TapKey(KeyCode.Backspace);
        InputFeed.TapKey(KeyCode.Return);
        Engine.Input.BeginFrame();
        // Backspace and Return add their control characters to the typed text, in the order fed.
        Assert.Equal("hé\b\n", Engine.Input.inputString);
        Engine.Input.BeginFrame();
        Assert.Equal("", Engine.Input.inputString);
    }

    /// <summary>
    /// Reading and feeding differ for a bad button number: the getter answers false, while
    /// PressMouse throws.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void OutOfRangeButtonsAreNeverHeld(int button)
    {
        Assert.False(Engine.Input.GetMouseButton(button));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputFeed.PressMouse(Vector2.Zero, button));
    }
}
