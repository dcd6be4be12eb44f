using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Paces the window's frames to a rate by waiting for window events until the next frame is due: the thread
/// sleeps in the window toolkit's own wait, events (a click, a key) are handled as they come, and a frame
/// starts with everything that came before it. Frames fall on a fixed grid, so that a late frame does not
/// push the later ones back.
/// </summary>
internal sealed unsafe class FramePacer : Engine.Hosting.IFramePacer
{
    private readonly delegate* unmanaged[Cdecl]<double, void> _waitEvents;
    private long _period;
    private long _next;

    private FramePacer(IntPtr waitEvents, int framesPerSecond)
    {
        _waitEvents = (delegate* unmanaged[Cdecl]<double, void>)waitEvents;
        FramesPerSecond = framesPerSecond;
    }

    public int FramesPerSecond
    {
        get;
        set
        {
            field = value;
            _period = value > 0 ? Stopwatch.Frequency / value : 0;
        }
    }

    /// <summary>A pacer for the open window's library, or null where its event wait cannot be reached.</summary>
    public static FramePacer? Create(int framesPerSecond)
    {
        var wait = MouseButtonHook.LocalFunction("glfwWaitEventsTimeout");
        return wait == IntPtr.Zero ? null : new FramePacer(wait, framesPerSecond);
    }

    /// <summary>Handles window events until the next frame is due (at once when no rate is set).</summary>
    public void Wait()
    {
        if (_period <= 0)
        {
            return;
        }
        var now = Stopwatch.GetTimestamp();
        _next += _period;
        if (_next < now - _period || _next > now + _period)
        {
            // Far behind (a long frame, a stop in a debugger) or a first frame: the grid starts again here.
            _next = now + _period;
        }
        while (true)
        {
            var left = _next - Stopwatch.GetTimestamp();
            if (left <= 0)
            {
                return;
            }
            _waitEvents((double)left / Stopwatch.Frequency);
        }
    }
}
