/*
 * Drives the static DebugGui through simulated frames and checks what it draws, what it clicks and
 * which input it leaves to the scene. A test subscribes handlers to DebugGui.Gui and then calls
 * Step, which queues input, lets the GUI claim it, samples what the scene would see and runs the
 * handlers into a recording renderer. Input is processed before the handlers run, so tests with a
 * pointer start with an empty Step that lets the GUI learn where its widgets are. GUI, input,
 * assets and resource root are static, so the constructor and Dispose both reset them.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps other members of it from
/// changing the same static state meanwhile.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DebugGuiTests : IDisposable
{
    // The canvas at half size: GUI pixels 540 x 960.
    private static readonly Letterbox Box = new(1080, 1920, 540, 960);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string _oldRoot = Resources.Root;
    private readonly RecordingRenderer _renderer = new();

    public DebugGuiTests()
    {
        Resources.Root = TestPaths.RepoResources;
        Assets.Clear();
        // Tests add handlers to the static Gui event and never remove them, so their isolation
        // rests on the resets here and in Dispose.
        Engine.Input.Reset();
        DebugGui.Reset();
        DebugGui.SetScreen(Box);
    }

    public void Dispose()
    {
        DebugGui.Reset();
        Engine.Input.Reset();
        Assets.Clear();
        Resources.Root = _oldRoot;
        // The clipboard backend is not restored but replaced with a fresh in-memory one.
        Engine.Device.Clipboard.Backend = new Engine.Device.MemoryClipboard();
    }

    /// <summary>
    /// As a record it compares by value, so one Assert.Equal checks all four readings of a frame.
    /// </summary>
    private sealed record SceneView(bool Down, bool Held, bool Up, int Touches);

    /// <summary>One host frame: queued input, the GUI's input step, the scene's view of input, the GUI pass.</summary>
    private SceneView Step(Action? feed = null)
    {
        feed?.Invoke();
        Engine.Input.BeginFrame();
        DebugGui.SetScreen(Box);
        // Must come after BeginFrame, which takes in the queued input, and before the view is
        // built, because the view has to show what is left once the GUI has claimed the pointer.
        DebugGui.ProcessInput();
        var view = new SceneView(Engine.Input.GetMouseButtonDown(0), Engine.Input.GetMouseButton(0), Engine.Input.GetMouseButtonUp(0), Engine.Input.touchCount);
        _renderer.BeginFrame(1080, 1920, Engine.Color.black);
        // The handlers run only here, so a variable set by a widget call has its new value when
        // Step returns, while the returned view dates from before the handlers.
        DebugGui.RunPass(_renderer, Box);
        _renderer.EndFrame();
        return view;
    }

    /// <summary>
    /// One GUI pixel is two canvas units here, and y turns over because GUI y runs down and canvas
    /// y runs up: GUI (100, 300) becomes canvas (200, 1320), from 1920 - 2 * 300.
    /// </summary>
    private static Vector2 At(float x, float y) => DebugGui.GuiToCanvas(new Vector2(x, y));

    [Fact]
    public void AButtonClickIsTheGuisAndTheSceneSeesNeitherEndOfIt()
    {
        var clicks = 0;
        DebugGui.Gui += () =>
        {
            if (DebugGui.Button(new Rect(10, 10, 100, 40), "Go"))
            {
                clicks++;
            }
        };
        // Without this pass no button would have been declared when the press arrives, and the
        // scene would see the press.
        Step();
        Assert.Equal(new SceneView(false, false, false, 0), Step(() => InputFeed.PressMouse(At(50, 30))));
        Assert.Equal(new SceneView(false, false, false, 0), Step());
        Assert.Equal(0, clicks);
        // The release is five pixels away from the press but still on the button, which is enough
        // for a click; the click counts on release, not on press.
        Assert.Equal(new SceneView(false, false, false, 0), Step(() => InputFeed.ReleaseMouse(At(55, 30))));
        Assert.Equal(1, clicks);

        // Off the GUI the scene has the pointer as usual.
        Assert.Equal(new SceneView(true, true, false, 1), Step(() => InputFeed.PressMouse(At(300, 500))));
        Assert.Equal(new SceneView(false, false, true, 0), Step(() => InputFeed.ReleaseMouse(At(300, 500))));

        // Pressed on it but let go elsewhere: no click; a press and release within one frame still clicks.
        Step(() => InputFeed.PressMouse(At(50, 30)));
        Step(() => InputFeed.ReleaseMouse(At(300, 500)));
        Step(() =>
        {
            InputFeed.PressMouse(At(20, 20));
            InputFeed.ReleaseMouse(At(20, 20));
        });
        Step();
        // One click from the first press and release, none from the one let go elsewhere, one from
        // the tap within a single frame.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TheLowerDepthLiesOnTopForDrawingAndForThePointer()
    {
        string? clicked = null;
        var behind = ShapeTextures.RoundedRect(4, 1);
        DebugGui.Gui += () =>
        {
            DebugGui.Depth = 0;
            DebugGui.BackgroundColor = Engine.Color.red;
            if (DebugGui.Button(new Rect(0, 0, 200, 100), ""))
            {
                clicked = "old";
            }
        };
        DebugGui.Gui += () =>
        {
            DebugGui.Depth = -2;
            DebugGui.BackgroundColor = Engine.Color.green;
            if (DebugGui.Button(new Rect(50, 50, 200, 100), ""))
            {
                clicked = "new";
            }
        };
        DebugGui.Gui += () =>
        {
            // Each handler starts at depth 0 again: this one is drawn behind the green one.
            DebugGui.BackgroundColor = Engine.Color.blue;
            DebugGui.Box(new Rect(400, 400, 10, 10));
        };
        Step();
        // Picks out quads by their dominant colour channel and keeps their index, which is the
        // drawing order; a later quad covers an earlier one.
        var greens = _renderer.Quads.Select((q, i) => (q, i)).Where(x => x.q.Tint.g > x.q.Tint.r && x.q.Tint.g > x.q.Tint.b).Select(x => x.i).ToList();
        var others = _renderer.Quads.Select((q, i) => (q, i)).Where(x => !(x.q.Tint.g > x.q.Tint.r && x.q.Tint.g > x.q.Tint.b)).Select(x => x.i).ToList();
        Assert.True(greens.Min() > others.Max(), "the depth -2 button is drawn last");

        // GUI (100, 75) lies in both buttons, so the lower depth has to win; (20, 20) further down
        // lies only in the red one.
        Step(() => InputFeed.PressMouse(At(100, 75)));
        Step(() => InputFeed.ReleaseMouse(At(100, 75)));
        Assert.Equal("new", clicked);
        Step(() => InputFeed.PressMouse(At(20, 20)));
        Step(() => InputFeed.ReleaseMouse(At(20, 20)));
        Assert.Equal("old", clicked);
    }

    [Fact]
    public void TogglesFlipAndTextFieldsTypeOnlyWhileTheyHaveTheKeyboard()
    {
        var on = false;
        var text = "ab";
        DebugGui.Gui += () =>
        {
            on = DebugGui.Toggle(new Rect(10, 100, 150, 30), on, "Sound");
            text = DebugGui.TextField(new Rect(10, 200, 200, 30), text, maxLength: 4);
        };
        Step();
        Step(() => InputFeed.PressMouse(At(15, 110)));
        Step(() => InputFeed.ReleaseMouse(At(15, 110)));
        Assert.True(on);

        // The text field has not been pressed yet, so typed characters must not reach it.
        Step(() => InputFeed.TypeText("zz"));
        Assert.Equal("ab", text);
        Step(() =>
        {
            InputFeed.PressMouse(At(50, 210));
            InputFeed.ReleaseMouse(At(50, 210));
        });
        // The tap's release shows a frame after its press.
        Step();
        Assert.True(DebugGui.HasKeyboardFocus);
        Step(() =>
        {
            InputFeed.TypeText("cde");
            InputFeed.TapKey(KeyCode.Return);
        });
        // "ab" plus "cde" is cut to the maximum length of 4, and Return adds no character. The
        // Backspace in the next step still works, so Return leaves the keyboard with the field.
        Assert.Equal("abcd", text);
        Step(() => InputFeed.TapKey(KeyCode.Backspace));
        Assert.Equal("abc", text);

        // A press elsewhere takes the keyboard away.
        Step(() => InputFeed.PressMouse(At(400, 800)));
        Step(() => InputFeed.ReleaseMouse(At(400, 800)));
        Step(() => InputFeed.TypeText("x"));
        Assert.Equal("abc", text);
        Assert.False(DebugGui.HasKeyboardFocus);
    }

    [Fact]
    public void AScrollViewDragsWithinItsContentAndClipsWhatIsInIt()
    {
        var scroll = Vector2.Zero;
        var clicks = 0;
        DebugGui.Gui += () =>
        {
            scroll = DebugGui.BeginScrollView(new Rect(100, 100, 200, 200), scroll, new Rect(0, 0, 200, 500));
            if (DebugGui.Button(new Rect(0, 250, 200, 40), "row"))
            {
                clicks++;
            }
            DebugGui.EndScrollView();
        };
        Step();
        // At scroll 0 the row covers GUI y 350 to 390, below the view's end at 300, so this press
        // lands on empty content and starts a drag.
        Step(() => InputFeed.PressMouse(At(150, 250)));
        Step(() => InputFeed.MoveMouse(At(150, 150)));
        // Dragging the pointer up from 250 to 150 scrolls the content by the same 100 GUI pixels.
        Assert.Equal(new Vector2(0, 100), scroll);
        Step(() => InputFeed.MoveMouse(At(150, -400)));
        Step(() => InputFeed.ReleaseMouse(At(150, -400)));
        // The full drag is 650 pixels, but the scroll stops at content height minus view height:
        // 500 - 200 = 300.
        Assert.Equal(new Vector2(0, 300), scroll);

        // Scrolled by 300 the row sits at GUI y 100 - 300 + 250 = 50: above the view, clipped and out of reach.
        var clip = _renderer.Calls.First(c => c.Kind == RenderCallKind.PushClip).Clip!.Value;
        // The clip is in canvas units, so the GUI rectangle's lower-left corner (100, 300) gives
        // the minimum and its upper-right (300, 100) the maximum.
        Assert.Equal(Rect.MinMax(At(100, 300).X, At(100, 300).Y, At(300, 100).X, At(300, 100).Y), clip);
        Step(() => InputFeed.PressMouse(At(150, 60)));
        Step(() => InputFeed.ReleaseMouse(At(150, 60)));
        Assert.Equal(0, clicks);
        Assert.False(DebugGui.IsOverGui(new Vector2(150, 60)));
    }

    [Fact]
    public void LabelsWrapAtTheirWidthAndWidgetsNeedAPass()
    {
        DebugGui.FontSize = 20;
        DebugGui.Gui += () => DebugGui.Label(new Rect(0, 0, 120, 200), "one two three four five six");
        Step();
        // Glyph tops are grouped in bands of 10 canvas units before the distinct ones are counted.
        var rows = _renderer.Quads.Select(q => MathF.Round(q.Corners.TopLeft.Y / 10f)).Distinct().Count();
        Assert.True(rows >= 2, "wrapped over " + rows + " rows");
        // The label is 120 GUI pixels wide; the limit of 125 leaves five pixels of tolerance for
        // the glyph quads.
        Assert.True(_renderer.Quads.All(q => q.Corners.TopRight.X <= DebugGui.GuiToCanvas(new Vector2(125, 0)).X));
        // The pass ended inside Step, so a widget call made here is outside it and must throw.
        Assert.Throws<InvalidOperationException>(() => DebugGui.Button(new Rect(0, 0, 1, 1), "x"));
    }

    [Fact]
    public void WithThePhonesScreenWidthPanelsLaidOutForThePhoneCoverTheSameCanvas()
    {
        DebugGui.ScreenWidthOverride = 1080;
        // The constructor set the screen before the override existed, so it is set again for the
        // new size to be readable before the first Step.
        DebugGui.SetScreen(Box);
        Assert.Equal((1080, 1920), (DebugGui.ScreenWidth, DebugGui.ScreenHeight));
        var clicks = 0;
        DebugGui.FontSize = 40;
        DebugGui.Gui += () =>
        {
            if (DebugGui.Button(new Rect(540, 960, 540, 960), "Half"))
            {
                clicks++;
            }
        };
        Step();
        // The lower-right quarter of the screen is the lower-right quarter of the canvas, in either unit.
        var face = _renderer.Quads.First();
        Assert.Equal(new Rect(540, 0, 540, 960), Rect.MinMax(face.Corners.BottomLeft.X, face.Corners.BottomLeft.Y, face.Corners.TopRight.X, face.Corners.TopRight.Y));
        // These are canvas coordinates, passed without At. Canvas (800, 400) is GUI (800, 1520),
        // inside the button.
        Step(() => InputFeed.PressMouse(new Vector2(800, 400)));
        Step(() => InputFeed.ReleaseMouse(new Vector2(800, 400)));
        Assert.Equal(1, clicks);
        // Text is rasterised at the window pixels it covers (20) and drawn at 40 GUI pixels.
        Assert.Contains(_renderer.Quads, q => q.Texture == Assets.DefaultFont(20)!.Texture);
    }

    [Fact]
    public void ACharacterNoFontHasShowsAsTheFontsQuestionMark()
    {
        DebugGui.FontSize = 16;
        DebugGui.Gui += () => DebugGui.Label(new Rect(0, 0, 100, 40), "\u2603");
        Step();
        var font = Assets.DefaultFont(16)!;
        Assert.True(font.TryGetGlyph('?', out var question));
        // Single also shows that the missing character yields exactly one quad.
        var quad = _renderer.Quads.Single();
        Assert.Same(font.Texture, quad.Texture);
        Assert.Equal(question.AtlasRect, quad.Source);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillDraw()
    {
        var drawn = false;
        var logged = new List<LogEntry>();
        void OnLog(LogEntry e) => logged.Add(e);
        // The log event outlives the test, so the finally block unsubscribes even if Step throws.
        Log.MessageReceived += OnLog;
        try
        {
            DebugGui.Gui += () =>
            {
                DebugGui.BeginScrollView(new Rect(0, 0, 10, 10), Vector2.Zero, new Rect(0, 0, 10, 10));
                throw new InvalidOperationException("panel broke");
            };
            // The "|| true" records that the handler ran past its widget call, whatever Button
            // returns.
            DebugGui.Gui += () => drawn = DebugGui.Button(new Rect(0, 0, 10, 10), "b") || true;
            Step();
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        Assert.True(drawn);
        Assert.Contains(logged, e => e.Type == LogType.Exception && e.Message.Contains("panel broke"));
        // The broken handler's scroll view was closed: the next handler draws unclipped.
        // Text keeps to its button; nothing is clipped by the scroll view left open.
        var button = Rect.MinMax(At(0, 10).X, At(0, 10).Y, At(10, 0).X, At(10, 0).Y);
        Assert.NotEmpty(_renderer.Quads);
        Assert.All(_renderer.Quads, q => Assert.True(q.Clip == null || q.Clip == button, "clip " + q.Clip));
    }
}
