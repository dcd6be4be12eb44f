/*
 * Checks on a real X11 screen what becomes of a still window once another window has covered it
 * and gone. The frame counter drives it all: a white window is put up at frame 10, the screen is
 * read and the cover removed at frame 30, and the screen is read again at frame 60 before
 * quitting. The probe draws nothing itself, so its red is the clear colour alone. It talks to the
 * X server over a display connection of its own, opened and closed within those steps.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// A still red window that another window covers for a while and then leaves (<c>dotnet Engine.WindowTests.dll
/// expose</c>); prints the colour the screen shows at one spot of it while covered and after.
/// </summary>
internal sealed class ExposeProbe : QuietHooks, IHostClient
{
    private IntPtr _display;
    private nuint _cover;
    private (int X, int Y) _spot;
    private int _frame;

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Color.Hex("#FF0000");

    public static int Run() => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new ExposeProbe(), new WindowHostOptions { Title = "expose", Width = 100, Height = 200 });

    public void Start()
    {
    }

    public void Frame(float realDeltaSeconds)
    {
        switch (++_frame)
        {
            case 10:
                _display = Engine.Raylib.ExposeWatch.X11.XOpenDisplay(null);
                var root = Engine.Raylib.ExposeWatch.X11.XDefaultRootWindow(_display);
                var own = Engine.Raylib.ExposeWatch.X11.FindOwnWindow(_display);
                // The cover is a child of the root window and the screen is read through the root,
                // so both need the window's origin in root coordinates.
                XTranslateCoordinates(_display, own, root, 0, 0, out var x, out var y, out _);
                // The cover spans 10 to 60 from the window's corner on both axes, so a spot at 30
                // lies well inside it.
                _spot = (x + 30, y + 30);
                // White, over the window's top-left corner.
                _cover = XCreateSimpleWindow(_display, root, x + 10, y + 10, 50, 50, 0, 0, 0xFFFFFF);
                XMapRaised(_display, _cover);
                // Xlib buffers requests; this sends them and waits until the server has handled
                // them.
                XSync(_display, 0);
                break;
            case 30:
                // Read before the cover is destroyed, twenty frames after it was mapped.
                Console.WriteLine("covered: " + Spot());
                XDestroyWindow(_display, _cover);
                XSync(_display, 0);
                break;
            case 60:
                Console.WriteLine("uncovered: " + Spot());
                // The last reading is done by now, and Spot needs the connection open.
                Engine.Raylib.ExposeWatch.X11.XCloseDisplay(_display);
                WindowHost.RequestQuit();
                break;
        }
    }

    private string Spot()
    {
        var root = Engine.Raylib.ExposeWatch.X11.XDefaultRootWindow(_display);
        // Reading the root rather than the window gives what the screen shows there, the cover
        // included.
        var image = XGetImage(_display, root, _spot.X, _spot.Y, 1, 1, ~0UL, 2);
        if (image == IntPtr.Zero)
        {
            return "unread";
        }
        // Keeps the low 24 bits, so the text has exactly six digits: pure red prints as FF0000.
        var pixel = XGetPixel(image, 0, 0) & 0xFFFFFF;
        // The image is client memory owned by the caller, to be freed only after the pixel is
        // taken from it.
        XDestroyImage(image);
        return pixel.ToString("X6", CultureInfo.InvariantCulture);
    }

    public void Draw(IRenderer? renderer)
    {
    }

    [DllImport("libX11.so.6")]
    private static extern int XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    [DllImport("libX11.so.6")]
    private static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);

    [DllImport("libX11.so.6")]
    private static extern int XMapRaised(IntPtr display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyWindow(IntPtr display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport("libX11.so.6")]
    private static extern ulong XGetPixel(IntPtr image, int x, int y);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(IntPtr image);
}
