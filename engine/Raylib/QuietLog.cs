using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Holds the window library's log at errors only while a noisy call runs. The level is process-wide and the
/// sound probe runs on another thread, so overlapping quiet spans are counted rather than each one restoring it.
/// </summary>
internal static class QuietLog
{
    private static readonly object Gate = new();
    [ProcessConstant("a nesting depth, back to zero when every quiet stretch ends")]
    private static int _depth;

    public static void Begin()
    {
        lock (Gate)
        {
            if (_depth++ == 0)
            {
                SetTraceLogLevel(TraceLogLevel.Error);
            }
        }
    }

    public static void End()
    {
        lock (Gate)
        {
            if (--_depth == 0)
            {
                SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
    }
}
