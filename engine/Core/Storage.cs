namespace Engine;

/// <summary>
/// The folders the program keeps its files in. On the desktop they follow the XDG base
/// directories; tests point them at a temporary folder with <see cref="UseFolder"/>.
/// </summary>
[SetByHost("the folders, set by the head or a test")]
public static class Storage
{
    private static string? _persistent;
    private static string? _cache;

    /// <summary>Folder name under the XDG homes; set by the head before first use.</summary>
    public static string AppFolderName { get; set; } = "app";

    /// <summary>The app's own data folder (the phone's internal files and persistent data).</summary>
    public static string PersistentDataPath
    {
        get => _persistent ??= Ensure(Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), AppFolderName));
        set => _persistent = Ensure(value);
    }

    /// <summary>The app's temporary cache folder.</summary>
    public static string TemporaryCachePath
    {
        get => _cache ??= Ensure(Path.Combine(XdgHome("XDG_CACHE_HOME", ".cache"), AppFolderName));
        set => _cache = Ensure(value);
    }

    /// <summary>Read-only files shipped beside the program.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Points data and cache at sub folders of <paramref name="root"/> (tests).</summary>
    public static void UseFolder(string root)
    {
        PersistentDataPath = Path.Combine(root, "data");
        TemporaryCachePath = Path.Combine(root, "cache");
    }

    private static string XdgHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v))
        {
            return v;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }
        return Path.Combine(home, fallback);
    }

    private static string Ensure(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }
}
