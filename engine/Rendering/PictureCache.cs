using System.Security.Cryptography;

namespace Engine.Rendering;

/// <summary>
/// Pictures made in code, kept in the cache folder so that each is drawn once per machine rather than pixel by
/// pixel at every start. An entry is keyed by what describes the picture and by the build of the code that draws
/// it, so a changed drawing is never served stale; a missing, short or unreadable entry is drawn again.
/// </summary>
public static class PictureCache
{
    private const uint Magic = 0x43505747; // "GWPC"

    /// <summary>
    /// The pixels that <paramref name="make"/> returns for <paramref name="key"/>, read from the cache when it
    /// has them. <paramref name="drawer"/> is a type of the code that draws them.
    /// </summary>
    public static byte[] GetOrMake(Type drawer, string kind, ReadOnlySpan<byte> key, int length, Func<byte[]> make)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        ArgumentNullException.ThrowIfNull(make);
        string? path = null;
        try
        {
            path = PathFor(drawer, kind, key);
            if (File.Exists(path) && Read(path, length) is { } cached)
            {
                return cached;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            path = null;
        }
        var pixels = make();
        if (path != null && pixels.Length == length)
        {
            try
            {
                var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
                using (var stream = File.Create(temp))
                {
                    Span<byte> head = stackalloc byte[8];
                    BitConverter.TryWriteBytes(head, Magic);
                    BitConverter.TryWriteBytes(head[4..], length);
                    stream.Write(head);
                    stream.Write(pixels);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not keep the picture " + kind + " in the cache: " + e.Message);
            }
        }
        return pixels;
    }

    private static byte[]? Read(string path, int length)
    {
        using var stream = File.OpenRead(path);
        Span<byte> head = stackalloc byte[8];
        if (stream.Length != length + 8L || stream.Read(head) != 8 || BitConverter.ToUInt32(head) != Magic || BitConverter.ToInt32(head[4..]) != length)
        {
            return null;
        }
        var pixels = new byte[length];
        stream.ReadExactly(pixels);
        return pixels;
    }

    private static string PathFor(Type drawer, string kind, ReadOnlySpan<byte> key)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(drawer.Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(kind));
        hash.AppendData(key);
        var id = Convert.ToHexString(hash.GetHashAndReset(), 0, 12).ToLowerInvariant();
        var folder = Path.Combine(Storage.TemporaryCachePath, "pictures");
        Directory.CreateDirectory(folder);
        var safe = string.Concat(kind.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
        return Path.Combine(folder, safe + "-" + id + ".px");
    }
}
