using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Files of the cache folder, which several runs of the game may read and write at once. Each file is its
/// content followed by a trailer (a 64-bit checksum of the content, then a mark), so that a file damaged on the
/// disk, even at its right size, is found out and made again rather than used.
/// </summary>
internal static class CacheFile
{
    private const uint Mark = 0x4B435747; // "GWCK"
    private const int TrailerSize = 12;

    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(CacheFile), Reset, StateKind.Engine);

    // What was made while the window starts, by path: written on another thread once its first frame is drawn, and
    // read from here until then.
    private static readonly Dictionary<string, byte[]> Held = new(StringComparer.Ordinal);
    private static readonly List<Task> Writes = [];

    /// <summary>
    /// Writes <paramref name="path"/> whole or not at all (see <see cref="SafeFile.Replace"/>), its checksum after it.
    /// </summary>
    public static void Replace(string path, Action<Stream> write)
    {
        byte[] bytes;
        using (var content = new MemoryStream())
        {
            write(content);
            // A writer may close the stream when it is done; the content is still there.
            bytes = content.ToArray();
        }
        var trailer = new byte[TrailerSize];
        BinaryPrimitives.WriteUInt64LittleEndian(trailer, Checksum(bytes));
        BinaryPrimitives.WriteUInt32LittleEndian(trailer.AsSpan(8), Mark);
        SafeFile.Replace(path, stream =>
        {
            stream.Write(bytes);
            stream.Write(trailer);
        });
    }

    /// <summary>
    /// Writes <paramref name="content"/> as <see cref="Replace"/> does, at once, or while the window starts on another
    /// thread once its first frame is drawn: a new install's first frames do not wait for the disk. What is held
    /// until then is what <see cref="Read"/> gives for the path: a copy of <paramref name="content"/>, which the caller
    /// may go on changing. <paramref name="what"/> names it in the warning of a failed write.
    /// </summary>
    public static void Keep(string path, ReadOnlyMemory<byte> content, string what)
    {
        if (!StartUp.InProgress)
        {
            TryReplace(path, content, what);
            return;
        }
        lock (Held)
        {
            Held[path] = content.ToArray();
            Writes.RemoveAll(static w => w.IsCompleted);
            Writes.Add(StartUp.Over.ContinueWith(_ => WriteHeld(path, what), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
        }
    }

    /// <summary>Waits, up to <paramref name="limit"/>, for what <see cref="Keep"/> holds to be written (the host at quit).</summary>
    public static bool FinishWrites(TimeSpan limit)
    {
        Task[] writes;
        lock (Held)
        {
            writes = [.. Writes];
        }
        return Task.WaitAll(writes, limit);
    }

    private static void WriteHeld(string path, string what)
    {
        byte[]? content;
        lock (Held)
        {
            if (!Held.TryGetValue(path, out content))
            {
                return;
            }
        }
        TryReplace(path, content, what);
        lock (Held)
        {
            // Held again meanwhile: that write follows.
            if (Held.TryGetValue(path, out var now) && ReferenceEquals(now, content))
            {
                Held.Remove(path);
            }
        }
    }

    private static void TryReplace(string path, ReadOnlyMemory<byte> content, string what)
    {
        try
        {
            Replace(path, stream => stream.Write(content.Span));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not keep " + what + " in the cache: " + e.Message);
        }
    }

    private static void Reset()
    {
        lock (Held)
        {
            Held.Clear();
        }
    }

    /// <summary>
    /// The content of <paramref name="path"/> as <see cref="Replace"/> wrote it (or <see cref="Keep"/> holds it), or
    /// null when the file is missing, short, of another format or fails its checksum.
    /// </summary>
    public static byte[]? Read(string path)
    {
        lock (Held)
        {
            if (Held.TryGetValue(path, out var held))
            {
                return [.. held];
            }
        }
        FileStream stream;
        try
        {
            stream = File.OpenRead(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        using (stream)
        {
            var length = stream.Length - TrailerSize;
            if (length < 0 || length > Array.MaxLength)
            {
                return null;
            }
            var content = GC.AllocateUninitializedArray<byte>((int)length);
            Span<byte> trailer = stackalloc byte[TrailerSize];
            try
            {
                stream.ReadExactly(content);
                stream.ReadExactly(trailer);
            }
            catch (EndOfStreamException)
            {
                // Cut short by another run meanwhile.
                return null;
            }
            var sound = BinaryPrimitives.ReadUInt32LittleEndian(trailer[8..]) == Mark
                && BinaryPrimitives.ReadUInt64LittleEndian(trailer) == Checksum(content);
            return sound ? content : null;
        }
    }

    private const ulong P1 = 11400714785074694791UL;
    private const ulong P2 = 14029467366897019727UL;
    private const ulong P3 = 1609587929392839161UL;
    private const ulong P4 = 9650029242287828579UL;
    private const ulong P5 = 2870177450012600261UL;

    // A fast 64-bit hash in four lanes of multiply-and-rotate, with a final mix so that every bit of the content
    // moves about half the bits of the result; it guards against damage, not against tampering.
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        // The arithmetic wraps by design.
        unchecked
        {
            var length = (ulong)data.Length;
            ulong h;
            var i = 0;
            if (data.Length >= 32)
            {
                ulong v1 = P1 + P2, v2 = P2, v3 = 0, v4 = 0 - P1;
                for (; i <= data.Length - 32; i += 32)
                {
                    v1 = Round(v1, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
                    v2 = Round(v2, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 8)..]));
                    v3 = Round(v3, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 16)..]));
                    v4 = Round(v4, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 24)..]));
                }
                h = BitOperations.RotateLeft(v1, 1) + BitOperations.RotateLeft(v2, 7) + BitOperations.RotateLeft(v3, 12) + BitOperations.RotateLeft(v4, 18);
                h = Merge(Merge(Merge(Merge(h, v1), v2), v3), v4);
            }
            else
            {
                h = P5;
            }
            h += length;
            for (; i <= data.Length - 8; i += 8)
            {
                h ^= Round(0, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
                h = (BitOperations.RotateLeft(h, 27) * P1) + P4;
            }
            if (i <= data.Length - 4)
            {
                h ^= BinaryPrimitives.ReadUInt32LittleEndian(data[i..]) * P1;
                h = (BitOperations.RotateLeft(h, 23) * P2) + P3;
                i += 4;
            }
            for (; i < data.Length; i++)
            {
                h ^= data[i] * P5;
                h = BitOperations.RotateLeft(h, 11) * P1;
            }
            h ^= h >> 33;
            h *= P2;
            h ^= h >> 29;
            h *= P3;
            h ^= h >> 32;
            return h;
        }
    }

    private static ulong Round(ulong acc, ulong lane) => unchecked(BitOperations.RotateLeft(acc + (lane * P2), 31) * P1);

    private static ulong Merge(ulong h, ulong lane) => unchecked(((h ^ Round(0, lane)) * P1) + P4);
}
