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

    public static float FrameTime => GetFrameTime();

    public static int Width => GetScreenWidth();

    public static int Height => GetScreenHeight();

    public static void SetFps(int fps) => SetTargetFPS(fps);

    public static void Minimize() => MinimizeWindow();

    public static void Close() => CloseWindow();
}
