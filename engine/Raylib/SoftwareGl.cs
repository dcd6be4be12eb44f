using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// How many threads the software GL rasterizer (Mesa's llvmpipe, what a machine without a GPU draws with) runs.
/// By default it runs one a core and wakes every one of them for each frame, however little of the window the
/// frame draws: on a still screen with one pulsing button that waking cost more than the drawing itself (home
/// on 15 cores: some 22% of a core, against 15% on two threads). Two threads still draw a whole 540x960 frame
/// well within a 60 Hz frame; one would save a little more on home but take twice as long over a whole frame. Read by the driver when the window's GL context is made; a value the user set stands.
/// </summary>
internal static class SoftwareGl
{
    public const int RasterThreads = 2;

    private const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Sets the rasterizer's thread count for GL contexts made after this, unless the user set one.</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }
        // The driver reads the process's own environment, which the runtime's copy does not reach.
        SetEnv(ThreadsVariable, RasterThreads.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
