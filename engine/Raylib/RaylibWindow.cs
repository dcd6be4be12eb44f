using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The native window: open, query, close.</summary>
internal static class RaylibWindow
{
    public static void Open(int width, int height, string title, bool resizable, int targetFps)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(resizable ? ConfigFlags.ResizableWindow : 0);
        SoftwareGl.LimitThreads();
        InitWindow(width, height, title);
        // Escape is the back key, not a way out.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(180, 320);
        SetTargetFPS(targetFps);
    }

    public static bool IsReady => IsWindowReady();

    public static bool CloseRequested => WindowShouldClose();

    public static bool Focused => IsWindowFocused();

    public static bool Minimized => IsWindowMinimized();

    /// <summary>
    /// Ends a frame that drew nothing as a drawn frame's end would, but for the picture: waits out the frame at
    /// <paramref name="targetFps"/> (0: no wait) from <paramref name="started"/> (a stopwatch reading), then
    /// reads the window's events for the next frame.
    /// </summary>
    public static void EndKeptFrame(int targetFps, long started)
    {
        if (targetFps > 0)
        {
            var left = (1.0 / targetFps) - ((double)(System.Diagnostics.Stopwatch.GetTimestamp() - started) / System.Diagnostics.Stopwatch.Frequency);
            if (left > 0)
            {
                WaitTime(left);
            }
        }
        PollInputEvents();
    }

    public static int Width => GetScreenWidth();

    public static int Height => GetScreenHeight();

    public static void SetFps(int fps) => SetTargetFPS(fps);

    public static void Minimize() => MinimizeWindow();

    public static void Close() => CloseWindow();
}
