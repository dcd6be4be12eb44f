using System.Buffers.Binary;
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
[ProcessConstant("the window library's button callback, hooked once for the process")]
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
            var address = window == IntPtr.Zero ? IntPtr.Zero : LocalFunction("glfwSetMouseButtonCallback");
            if (address == IntPtr.Zero)
            {
                return false;
            }
            var setter = Marshal.GetDelegateForFunctionPointer<SetButtonCallback>(address);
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

    /// <summary>
    /// The address of a function the window library keeps to itself (the window toolkit inside it), or zero
    /// where it cannot be found.
    /// </summary>
    internal static IntPtr LocalFunction(string name)
    {
        var at = Array.IndexOf(LocalNames, name);
        if (at < 0)
        {
            throw new ArgumentException("not a function looked up in the window library: " + name, nameof(name));
        }
        _locals ??= FindLocals();
        return _locals[at];
    }

    // The functions the host uses, found in one read of the library's tables.
    private static readonly string[] LocalNames = ["glfwSetMouseButtonCallback", "glfwWaitEventsTimeout"];
    private static IntPtr[]? _locals;

    private static IntPtr[] FindLocals()
    {
        var none = new IntPtr[LocalNames.Length];
        try
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib))
            {
                return none;
            }
            if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported)
                || DlAddr(exported, out var info) == 0 || info.FileName == IntPtr.Zero)
            {
                return none;
            }
            var offsets = LocalSymbolOffsets(Marshal.PtrToStringUTF8(info.FileName)!, LocalNames);
            return offsets.Select(o => o == 0 ? IntPtr.Zero : info.FileBase + (nint)o).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The window library's own functions could not be looked up: " + e.Message);
            return none;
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
    internal static ulong LocalSymbolOffset(string path, string name) => LocalSymbolOffsets(path, name)[0];

    /// <summary>The values of symbols in an ELF64 file's full symbol table (local symbols included), 0 for those not there.</summary>
    internal static ulong[] LocalSymbolOffsets(string path, params string[] names)
    {
        var found = new ulong[names.Length];
        // Whole tables at a time: read symbol by symbol, the library's thousands of symbols cost thousands of
        // reads while the first frame waits.
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        var head = Read(file, 0, 64, length);
        if (head == null || BinaryPrimitives.ReadUInt32LittleEndian(head) != 0x464C457F || head[4] != 2 || head[5] != 1)
        {
            return found;
        }
        var sectionTable = BinaryPrimitives.ReadInt64LittleEndian(head.AsSpan(0x28));
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(0x3A));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(0x3C));
        var table = entrySize < 64 ? null : Read(file, sectionTable, (long)entrySize * count, length);
        if (table == null)
        {
            return found;
        }
        var sections = new (uint type, long offset, long size, uint link, long entry)[count];
        for (var i = 0; i < count; i++)
        {
            var e = table.AsSpan(i * entrySize);
            sections[i] = (BinaryPrimitives.ReadUInt32LittleEndian(e[4..]), BinaryPrimitives.ReadInt64LittleEndian(e[24..]),
                BinaryPrimitives.ReadInt64LittleEndian(e[32..]), BinaryPrimitives.ReadUInt32LittleEndian(e[40..]),
                BinaryPrimitives.ReadInt64LittleEndian(e[56..]));
        }
        var wanted = names.Select(n => Encoding.ASCII.GetBytes(n + "\0")).ToArray();
        foreach (var symtab in sections.Where(s => s.type == 2 && s.entry == 24 && s.link < count))
        {
            var strings = sections[symtab.link];
            var symbols = Read(file, symtab.offset, symtab.size, length);
            var text = Read(file, strings.offset, strings.size, length);
            if (symbols == null || text == null)
            {
                continue;
            }
            for (var at = 0; at + 24 <= symbols.Length; at += 24)
            {
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbols.AsSpan(at));
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbols.AsSpan(at + 8));
                if (value == 0)
                {
                    continue;
                }
                for (var w = 0; w < wanted.Length; w++)
                {
                    if (found[w] == 0 && nameAt + (long)wanted[w].Length <= text.Length && text.AsSpan((int)nameAt, wanted[w].Length).SequenceEqual(wanted[w]))
                    {
                        found[w] = value;
                    }
                }
            }
        }
        return found;
    }

    // A stretch of the file, or null where it lies outside it (a damaged or foreign file).
    private static byte[]? Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, long size, long length)
    {
        if (offset < 0 || size < 0 || size > int.MaxValue || offset > length - size)
        {
            return null;
        }
        var bytes = new byte[size];
        return RandomAccess.Read(file, bytes, offset) == size ? bytes : null;
    }
}
