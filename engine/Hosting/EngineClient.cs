using System.Numerics;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine's frame loop inside a window host. The canvas is the phone's screen (the
/// reference 1080x1920 portrait by default); the host letterboxes it into the window and maps the
/// mouse into it, so scene code sees the same units on every window size.
/// </summary>
public sealed class EngineClient : IHostClient
{
    private readonly Action _loadFirstScene;
    private readonly FrameOnlyRenderer _nested = new();
    private float _pendingDelta;
    private bool _framePending;

    private readonly Vector2 _startSize;

    /// <param name="loadFirstScene">Builds or loads the first scene; the window host runs it on another thread while the window opens.</param>
    public EngineClient(Action loadFirstScene, int screenWidth = 1080, int screenHeight = 1920)
    {
        _loadFirstScene = loadFirstScene;
        _startSize = new Vector2(screenWidth, screenHeight);
    }

    /// <summary>A client whose host builds the scene itself and sets the screen (the headless host); never started.</summary>
    internal EngineClient()
        : this(static () => { }, Screen.width, Screen.height)
    {
    }

    /// <summary>The engine's screen: the size given, from <see cref="Start"/> on.</summary>
    public Vector2 CanvasSize => new(Screen.width, Screen.height);

    public Color ClearColor => EngineLoop.ClearColor;

    /// <summary>The reading ahead that a start inside a host's start-up began (done when there was none).</summary>
    internal Task ReadAhead { get; private set; } = Task.CompletedTask;

    public void Start()
    {
        // The reset forgets the start-up window the host has just opened; the first scene is built inside it, so
        // that what it holds back for after the first frame (writes flushed to the disk) is held back.
        var startingUp = StartUp.InProgress;
        EngineLoop.Reset();
        if (startingUp)
        {
            StartUp.Begin();
            // Read ahead after the reset, which forgets the fonts and pictures read so far: read ahead before it, a
            // font the first screen asked for while its read was under way was read a second time. The fonts the
            // first screen needed last time are read while the window opens, and the pictures earlier sessions drew
            // are decoded.
            ReadAhead = Task.WhenAll(Assets.PrefetchStartFonts(), Assets.PrefetchSessionPictures());
        }
        EngineLoop.SetScreenSize((int)_startSize.X, (int)_startSize.Y);
        AudioDevice.OpenDefaultInBackground();
        _loadFirstScene();
    }

    // The loop draws in the middle of its frame (before end-of-frame routines), so the logic runs
    // when the host hands over the renderer.
    public void Frame(float realDeltaSeconds)
    {
        _pendingDelta = realDeltaSeconds;
        _framePending = true;
    }

    public void Draw(IRenderer? renderer)
    {
        if (!_framePending)
        {
            return;
        }
        _framePending = false;
        if (renderer == null)
        {
            EngineLoop.RunFrame(_pendingDelta, null);
            return;
        }
        _nested.Inner = renderer;
        EngineLoop.RunFrame(_pendingDelta, _nested);
        _nested.Inner = null;
    }

    public void OnFocus(bool focused) => EngineLoop.NotifyFocus(focused);

    public void OnPause(bool paused)
    {
        AudioDevice.Paused = paused;
        EngineLoop.NotifyPause(paused);
    }

    public void OnQuit()
    {
        EngineLoop.NotifyQuit();
        AudioDevice.Close();
    }

    /// <summary>Passes the loop's drawing through; the host itself begins and ends the frame.</summary>
    private sealed class FrameOnlyRenderer : IRenderer
    {
        public IRenderer? Inner { get; set; }

        public void BeginFrame(float canvasWidth, float canvasHeight, Color clear)
        {
        }

        public void DrawQuad(Texture? texture, Rect source, in Quad corners, Color tint) => Inner?.DrawQuad(texture, source, corners, tint);

        public void PushClip(Rect canvasRect) => Inner?.PushClip(canvasRect);

        public void PopClip() => Inner?.PopClip();

        // Effects and off-screen passes go straight to the window's renderer.
        public void DrawBlurredBackdrop(Rect canvasRect, float radius, Color tint) => Inner?.DrawBlurredBackdrop(canvasRect, radius, tint);

        public void BeginRenderTarget(RenderTexture target, float canvasWidth, float canvasHeight, Color clear) =>
            Live.BeginRenderTarget(target, canvasWidth, canvasHeight, clear);

        public void EndRenderTarget() => Live.EndRenderTarget();

        public Texture ReadPixels(RenderTexture target) => Live.ReadPixels(target);

        public void RequestScreenshot(Action<Texture> onCaptured) => Inner?.RequestScreenshot(onCaptured);

        public void WillDraw(Texture texture) => Inner?.WillDraw(texture);

        private IRenderer Live => Inner ?? throw new InvalidOperationException("no window frame is being drawn");

        public void EndFrame()
        {
        }
    }
}
