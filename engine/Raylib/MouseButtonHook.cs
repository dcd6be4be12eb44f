using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Every mouse button press and release the window delivers, in order, with the pointer where it was.
/// The window library polls button states once a frame, so a press and release inside one poll left
/// no trace; this puts a callback of ours in front of the library's own button callback (which still
/// runs) by finding the window toolkit's setter in the loaded library's symbol table. Where that setter
/// cannot be found, <see cref="Installed"/> stays false and the states are polled as before.
/// </summary>
internal static class MouseButtonHook
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(IntPtr window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetButtonCallback(IntPtr window, IntPtr callback);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    private static readonly ButtonCallback Ours = OnButton;
    private static readonly Queue<(int button, bool down, Vector2 windowPosition)> Edges = new();
    private static ButtonCallback? _previous;
    private static bool _tried;

    public static bool Installed { get; private set; }

    /// <summary>Installs the hook on the open window, trying once; false when it cannot be installed here.</summary>
    public static unsafe bool TryInstall()
    {
        if (_tried)
        {
            return Installed;
        }
        _tried = true;
        try
        {
            var window = (IntPtr)GetWindowHandle();
            if (window == IntPtr.Zero || !OperatingSystem.IsLinux()
                || !NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib))
            {
                return false;
            }
            if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported)
                || DlAddr(exported, out var info) == 0 || info.FileName == IntPtr.Zero)
            {
                return false;
            }
            var offset = LocalSymbolOffset(Marshal.PtrToStringUTF8(info.FileName)!, "glfwSetMouseButtonCallback");
            if (offset == 0)
            {
                return false;
            }
            var setter = Marshal.GetDelegateForFunctionPointer<SetButtonCallback>(info.FileBase + (nint)offset);
            var previous = setter(window, Marshal.GetFunctionPointerForDelegate(Ours));
            _previous = previous == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<ButtonCallback>(previous);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentException)
        {
            Log.Warning("Mouse button events are polled once a frame: " + e.Message);
            return false;
        }
    }

    /// <summary>The edges seen since the last call, oldest first, with window positions.</summary>
    public static bool TryTake(out (int button, bool down, Vector2 windowPosition) edge) => Edges.TryDequeue(out edge);

    // Runs inside the window library's event poll, on the main thread.
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action is 0 or 1)
        {
            Edges.Enqueue((button, action == 1, GetMousePosition()));
        }
        _previous?.Invoke(window, button, action, mods);
    }

    /// <summary>The value of a symbol in an ELF64 file's full symbol table (local symbols included), or 0.</summary>
    internal static ulong LocalSymbolOffset(string path, string name)
    {
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1)
        {
            return 0;
        }
        file.Position = 0x28;
        var sectionTable = r.ReadInt64();
        file.Position = 0x3A;
        var entrySize = r.ReadUInt16();
        var count = r.ReadUInt16();
        var sections = new (uint type, long offset, long size, uint link, long entry)[count];
        for (var i = 0; i < count; i++)
        {
            file.Position = sectionTable + (i * entrySize) + 4;
            var type = r.ReadUInt32();
            file.Position += 16;
            var offset = r.ReadInt64();
            var size = r.ReadInt64();
            var link = r.ReadUInt32();
            file.Position += 12;
            sections[i] = (type, offset, size, link, r.ReadInt64());
        }
        var wanted = Encoding.ASCII.GetBytes(name + "\0");
        foreach (var symtab in sections.Where(s => s.type == 2 && s.entry == 24 && s.link < count))
        {
            var strings = sections[symtab.link];
            for (long at = 0; at + 24 <= symtab.size; at += 24)
            {
                file.Position = symtab.offset + at;
                var nameAt = r.ReadUInt32();
                file.Position += 4;
                var value = r.ReadUInt64();
                if (value == 0 || nameAt + wanted.Length > strings.size)
                {
                    continue;
                }
                file.Position = strings.offset + nameAt;
                if (r.ReadBytes(wanted.Length).AsSpan().SequenceEqual(wanted))
                {
                    return value;
                }
            }
        }
        return 0;
    }
}
