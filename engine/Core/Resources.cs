namespace Engine;

/// <summary>
/// Packaged resources by path ("Data/levels", "Configs/AppConfig"): files under the resource
/// root copied beside the program. A path names a file with or without its extension.
/// </summary>
public static class Resources
{
    [ProcessConstant("filled once with the resource file types")]
    private static readonly string[] Extensions = [".json", ".txt", ".xml", ".bytes", ".csv", ".png", ".wav", ".ogg", ".ttf", ".otf"];
    [SetByHost("the packaged resources' folder, set by the head or a test")]
    private static string _root = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder the resource paths are relative to.</summary>
    public static string Root
    {
        get => _root;
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>The file behind a resource path, or null when there is none or the path leaves the root.</summary>
    public static string? FindFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }
        var rel = path.Replace('\\', '/').TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(_root, rel));
        if (!Inside(full))
        {
            return null;
        }
        if (File.Exists(full))
        {
            return full;
        }
        foreach (var ext in Extensions)
        {
            if (File.Exists(full + ext))
            {
                return full + ext;
            }
        }
        return null;
    }

    public static bool Exists(string path) => FindFile(path) != null;

    /// <summary>The text of a resource, or null when it is missing.</summary>
    public static string? LoadText(string path)
    {
        var file = FindFile(path);
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>The bytes of a resource, or null when it is missing.</summary>
    public static byte[]? LoadBytes(string path)
    {
        var file = FindFile(path);
        return file == null ? null : File.ReadAllBytes(file);
    }

    /// <summary>Resource paths (without extension) of the files directly in a folder, in name order.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        var rel = folder.Replace('\\', '/').Trim('/');
        var dir = Path.GetFullPath(Path.Combine(_root, rel));
        if (!Directory.Exists(dir) || !(dir == _root || Inside(dir)))
        {
            return [];
        }
        return Directory.GetFiles(dir)
            .Select(f => (rel.Length == 0 ? "" : rel + "/") + Path.GetFileNameWithoutExtension(f))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static bool Inside(string full)
    {
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal);
    }
}
