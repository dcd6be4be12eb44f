using System.Runtime.InteropServices;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// A frame drawn in a resizable window, the window made smaller, and a frame drawn again as the host does after a
/// resize (<c>dotnet Engine.WindowTests.dll resize</c>): prints the colours the window itself shows at a quarter
/// and at three quarters of its new height, read from the X server rather than from the GL's back buffer.
/// </summary>
internal static class ResizeProbe
{
    public static readonly Color Before = Color.Hex("#808080");
    public static readonly Color Upper = Color.Hex("#FFD000");
    public static readonly Color Lower = Color.Hex("#00C060");

    public static int Run()
    {
        RaylibWindow.Open(540, 960, "resize", true, 0);
        using var renderer = new RaylibRenderer();
        var stills = new StillFrames(renderer);
        try
        {
            Frame(stills, Before, Before);
            Raylib_cs.Raylib.SetWindowSize(400, 700);
            for (var i = 0; i < 50 && (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()) != (400, 700); i++)
            {
                Thread.Sleep(20);
                RaylibWindow.EndKeptFrame(0, 0);
            }
            // As the host does when the window's size changes.
            stills.Invalidate();
            for (var i = 0; i < 3; i++)
            {
                Frame(stills, Upper, Lower);
            }
            var (w, h) = (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
            Console.WriteLine($"Window {w}x{h}");
            Console.WriteLine($"Quarter {Shown(w / 2, h / 4)}");
            Console.WriteLine($"Three quarters {Shown(w / 2, h * 3 / 4)}");
            return 0;
        }
        finally
        {
            RaylibWindow.Close();
        }
    }

    // A 100x200 canvas (y up), its upper half one colour and its lower half another.
    private static void Frame(StillFrames r, Color upper, Color lower)
    {
        r.BeginFrame(100, 200, Color.black);
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 100, 100, 100)), upper);
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 100, 100)), lower);
        r.EndFrame();
        if (!((RaylibRenderer)r.Inner).LastFrameSwapped)
        {
            RaylibWindow.EndKeptFrame(0, 0);
        }
    }

    // What the screen shows at (x, y) of the window, as #RRGGBB.
    private static string Shown(int x, int y)
    {
        var display = glXGetCurrentDisplay();
        var at = Raylib_cs.Raylib.GetWindowPosition();
        var image = XGetImage(display, XDefaultRootWindow(display), (int)at.X + x, (int)at.Y + y, 1, 1, ~0UL, 2);
        return image == IntPtr.Zero ? "none" : "#" + (XGetPixel(image, 0, 0) & 0xFFFFFF).ToString("X6", System.Globalization.CultureInfo.InvariantCulture);
    }

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern ulong XGetPixel(IntPtr image, int x, int y);
}
