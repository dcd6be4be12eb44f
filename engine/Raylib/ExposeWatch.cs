using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Tells when part of the window was uncovered. An X server without a compositor keeps nothing of a window under
/// another: what it showed there is gone until drawn again, and a still frame is not drawn again. A connection of
/// its own to the display asks for the window's expose events beside the window library's, which the library does
/// not pass on.
/// </summary>
internal sealed unsafe class ExposeWatch : IDisposable
{
    private const long ExposureMask = 1L << 15;

    private IntPtr _display;

    private ExposeWatch(IntPtr display, nuint window)
    {
        _display = display;
        Window = window;
    }

    /// <summary>The window's X id.</summary>
    public nuint Window { get; }

    /// <summary>
    /// Watches this process's window on the X display, found by the process id the window library sets on it;
    /// null where there is no X display or no such window.
    /// </summary>
    public static ExposeWatch? Open()
    {
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        IntPtr display;
        try
        {
            display = X11.XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        if (display == IntPtr.Zero)
        {
            return null;
        }
        var window = X11.FindOwnWindow(display);
        if (window == 0)
        {
            X11.XCloseDisplay(display);
            return null;
        }
        X11.XSelectInput(display, window, ExposureMask);
        X11.XFlush(display);
        return new ExposeWatch(display, window);
    }

    /// <summary>Whether part of the window was uncovered since the last ask.</summary>
    public bool Take()
    {
        if (_display == IntPtr.Zero)
        {
            return false;
        }
        var exposed = false;
        // An event is a union of 24 longs.
        var ev = stackalloc long[24];
        while (X11.XCheckWindowEvent(_display, Window, ExposureMask, ev) != 0)
        {
            exposed = true;
        }
        return exposed;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            X11.XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    internal static class X11
    {
        private const string Lib = "libX11.so.6";

        // The window library's window is a child of the root, or of a window manager's frame around it.
        public static nuint FindOwnWindow(IntPtr display)
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
            if (pidAtom == 0)
            {
                return 0;
            }
            return Find(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, 2);
        }

        private static nuint Find(IntPtr display, nuint parent, nuint pidAtom, uint pid, int depth)
        {
            if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0)
            {
                return 0;
            }
            try
            {
                // Topmost first: the window just opened, or its frame, is most likely on top, and each look is a
                // round trip to the server.
                for (var i = (int)count - 1; i >= 0; i--)
                {
                    if (PidOf(display, children[i], pidAtom) == pid)
                    {
                        return children[i];
                    }
                    if (depth > 1 && Find(display, children[i], pidAtom, pid, depth - 1) is var found and not 0)
                    {
                        return found;
                    }
                }
                return 0;
            }
            finally
            {
                if (children != null)
                {
                    XFree(children);
                }
            }
        }

        private static long PidOf(IntPtr display, nuint window, nuint pidAtom)
        {
            // XA_CARDINAL is 6; a 32-bit property comes back in a long.
            if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 6, out _, out var format, out var items, out _, out var value) != 0 || value == null)
            {
                return -1;
            }
            var pid = format == 32 && items == 1 ? *(long*)value : -1;
            XFree(value);
            return pid;
        }

        [DllImport(Lib)]
        public static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

        [DllImport(Lib)]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport(Lib)]
        public static extern nuint XDefaultRootWindow(IntPtr display);

        [DllImport(Lib)]
        public static extern nuint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

        [DllImport(Lib)]
        public static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

        [DllImport(Lib)]
        public static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, long offset, long length, int delete, nuint type,
            out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);

        [DllImport(Lib)]
        public static extern int XSelectInput(IntPtr display, nuint window, long mask);

        [DllImport(Lib)]
        public static extern int XCheckWindowEvent(IntPtr display, nuint window, long mask, long* ev);

        [DllImport(Lib)]
        public static extern int XFlush(IntPtr display);

        [DllImport(Lib)]
        public static extern int XFree(void* data);
    }
}
