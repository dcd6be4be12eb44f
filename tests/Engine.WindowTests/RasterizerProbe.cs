using System.Runtime.InteropServices;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// Opens the window and draws a frame (<c>dotnet Engine.WindowTests.dll rasterizer</c>), then prints the GL renderer's
/// name and how many threads the software rasterizer runs in this process.
/// </summary>
internal static class RasterizerProbe
{
    private const uint GlRenderer = 0x1F01;

    public static int Run()
    {
        RaylibWindow.Open(100, 100, "rasterizer", false, 0);
        try
        {
            using var renderer = new RaylibRenderer();
            renderer.BeginFrame(100, 100, Color.white);
            renderer.DrawQuad(null, default, Quad.FromRect(new Rect(10, 10, 50, 50)), Color.Hex("#336699"));
            renderer.EndFrame();
            var threads = Directory.GetDirectories("/proc/self/task")
                .Count(static t => File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal));
            Console.WriteLine("Renderer: " + Marshal.PtrToStringAnsi(GetString(GlRenderer)));
            Console.WriteLine("Rasterizer threads: " + threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            RaylibWindow.Close();
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);
}
