using System.Security.Cryptography;

namespace Engine.Rendering;

/// <summary>
/// Pictures made in code, kept in the cache folder so that each is drawn once per machine rather than pixel by
/// pixel at every start. An entry is keyed by what describes the picture and kept in a folder of the build of the
/// code that draws it, so a changed drawing is never served stale and an earlier build's pictures are removed; a
/// missing, short or damaged entry is drawn again.
/// </summary>
public static class PictureCache
{
    [ProcessConstant("each folder keyed by its root and drawer, which decide it")]
    private static readonly Dictionary<(string Root, System.Reflection.Assembly Drawer), string> Folders = [];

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
            if (CacheFile.Read(path) is { } cached && cached.Length == length)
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
            CacheFile.Keep(path, pixels, "the picture " + kind);
        }
        return pixels;
    }

    private static string PathFor(Type drawer, string kind, ReadOnlySpan<byte> key)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(kind));
        hash.AppendData(key);
        var id = Convert.ToHexString(hash.GetHashAndReset(), 0, 12).ToLowerInvariant();
        return Path.Combine(FolderFor(drawer.Assembly), Safe(kind) + "-" + id + ".px");
    }

    // One folder per build of the drawing code; the folders of its earlier builds are removed once a run.
    private static string FolderFor(System.Reflection.Assembly drawer)
    {
        var root = Path.Combine(Storage.TemporaryCachePath, "pictures");
        lock (Folders)
        {
            if (Folders.TryGetValue((root, drawer), out var known) && Directory.Exists(known))
            {
                return known;
            }
            var name = Safe(drawer.GetName().Name ?? "code");
            var build = drawer.ManifestModule.ModuleVersionId.ToString("N")[..12];
            var folder = Path.Combine(root, name + "-" + build);
            Directory.CreateDirectory(folder);
            foreach (var old in Directory.GetDirectories(root, name + "-*"))
            {
                if (Path.GetFileName(old).Length == name.Length + 13 && !string.Equals(old, folder, StringComparison.Ordinal))
                {
                    try
                    {
                        Directory.Delete(old, recursive: true);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // Another run of that build may be reading it; the next start tries again.
                    }
                }
            }
            Folders[(root, drawer)] = folder;
            return folder;
        }
    }

    private static string Safe(string text) => string.Concat(text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
}
