using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Shows a rectangle of the window's back buffer in the window without swapping the buffers (the GL's copy of a
/// sub-buffer, where the GLX in use has it). The back buffer is then never given up: it always holds the whole
/// frame last shown, so that a frame can be drawn over it in part and only that part shown.
/// </summary>
[ProcessConstant("the GL's functions, looked up once for the process")]
internal static unsafe class BackBufferCopy
{
    private static bool _loaded;
    private static delegate* unmanaged[Cdecl]<IntPtr> _currentDisplay;
    private static delegate* unmanaged[Cdecl]<IntPtr> _currentDrawable;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr> _extensions;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> _defaultScreen;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void> _copy;

    /// <summary>Whether the window's current GL context can show part of its back buffer.</summary>
    public static bool Available()
    {
        Load();
        if (_copy == null)
        {
            return false;
        }
        var display = _currentDisplay();
        if (display == IntPtr.Zero || _currentDrawable() == IntPtr.Zero)
        {
            // Not a GLX context (a Wayland or EGL window): buffers are swapped.
            return false;
        }
        var names = Marshal.PtrToStringAnsi(_extensions(display, _defaultScreen(display))) ?? "";
        return names.Split(' ').Contains("GLX_MESA_copy_sub_buffer");
    }

    /// <summary>Shows the back buffer's pixels from (x, y), counted from the window's bottom-left, w x h of them.</summary>
    public static void Show(int x, int y, int w, int h)
    {
        if (w > 0 && h > 0)
        {
            // The copy flushes the GL first.
            _copy(_currentDisplay(), _currentDrawable(), x, y, w, h);
        }
    }

    private static void Load()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return;
        }
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procAddress)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screen))
        {
            return;
        }
        var name = "glXCopySubBufferMESA\0"u8;
        IntPtr copy;
        fixed (byte* n = name)
        {
            copy = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)procAddress)(n);
        }
        if (copy == IntPtr.Zero)
        {
            return;
        }
        _currentDisplay = (delegate* unmanaged[Cdecl]<IntPtr>)display;
        _currentDrawable = (delegate* unmanaged[Cdecl]<IntPtr>)drawable;
        _extensions = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)extensions;
        _defaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)screen;
        _copy = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void>)copy;
    }
}
