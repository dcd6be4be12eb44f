using Engine.Hosting;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Runs the engine without a window on a manual clock: each step is one frame of a fixed real delta, run
/// through the same frame pipeline as the window's, with the input tests feed and no window to show it on.
/// Creating a host resets the engine, so each test starts from an empty scene.
/// </summary>
public sealed class HeadlessHost
{
    private readonly FramePipeline _frame;
    private DateTime _utcStart;

    public HeadlessHost(int screenWidth = 1080, int screenHeight = 1920)
    {
        EngineLoop.Reset();
        EngineLoop.SetScreenSize(screenWidth, screenHeight);
        _frame = new FramePipeline(new EngineClient());
        UtcStart = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>Real seconds per frame (default 1/60).</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    /// <summary>When set, each frame is drawn into it.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>The UTC time at real time 0; <see cref="Clock.UtcNow"/> follows the manual clock from it.</summary>
    public DateTime UtcStart
    {
        get => _utcStart;
        set
        {
            _utcStart = value;
            Clock.SetSource(() => _utcStart.AddSeconds(Time.realtimeAsDouble));
        }
    }

    /// <summary>One frame: the input fed since the last step becomes this frame's state, then the loop runs.</summary>
    public void Step()
    {
        // The canvas fills the screen: no bars, canvas and window units alike.
        var box = new Letterbox(Screen.width, Screen.height, Screen.width, Screen.height);
        _frame.Step(FrameDelta, null, Renderer, box);
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps whole frames until at least that many real seconds have passed.</summary>
    public void StepSeconds(float seconds) => StepFrames((int)Math.Ceiling((seconds / FrameDelta) - 1e-4));

    public void SetTimeScale(float scale) => Time.timeScale = scale;

    public void SetScreenSize(int width, int height) => EngineLoop.SetScreenSize(width, height);

    public void Pause() => EngineLoop.NotifyPause(true);

    public void Resume() => EngineLoop.NotifyPause(false);

    public void Focus(bool hasFocus) => EngineLoop.NotifyFocus(hasFocus);

    public void Quit() => EngineLoop.NotifyQuit();
}
