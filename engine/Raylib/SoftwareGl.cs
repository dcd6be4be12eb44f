using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// How many threads the software GL rasterizer (Mesa's llvmpipe, what a machine without a GPU draws with) runs.
/// By default it runs one a core and wakes every one of them for each drawn frame, however little of the window the
/// frame draws. A still screen draws few frames now (a frame like the last is kept), and on 15 cores home, a board
/// and the theme list cost the same on eight threads as on two (some 5%, 5-6% and 3% of a core); but a whole
/// 540x960 frame takes two threads twice as long as eight: home's entry clip (its 19 frames after the first and the
/// screenshot of a counted run) took 171 ms on two, 127 ms on four, 107 ms on eight and 109 ms on fifteen. At most
/// eight, then, and no more than there are cores. Read by the driver when the window's GL context is made; a value
/// the user set stands.
/// </summary>
internal static class SoftwareGl
{
    /// <summary>The most threads the window gives the rasterizer; fewer on a machine with fewer cores.</summary>
    public const int RasterThreads = 8;

    /// <summary>The threads the window gives the rasterizer on this machine.</summary>
    public static int WindowThreads => Math.Clamp(Environment.ProcessorCount, 1, RasterThreads);

    private const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Sets the rasterizer's thread count for GL contexts made after this, unless the user set one.</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }
        // The driver reads the process's own environment, which the runtime's copy does not reach.
        SetEnv(ThreadsVariable, WindowThreads.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
