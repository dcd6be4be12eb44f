using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored integer preferences: a JSON object of names to integers in "prefs.json" in the data
/// folder, read on first use and written by <see cref="Save"/> (and at quit).
/// </summary>
public static class Preferences
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Preferences), ResetMemory, StateKind.Engine);

    public const string FileName = "prefs.json";
    private static Dictionary<string, int>? _values;
    private static bool _dirty;

    private static string FilePath => Path.Combine(Storage.PersistentDataPath, FileName);

    private static Dictionary<string, int> Values => _values ??= Read();

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        Values[key] = value;
        _dirty = true;
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) => _dirty |= Values.Remove(key);

    public static void DeleteAll()
    {
        Values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the values when they changed: to a temporary file first, then moved into place.</summary>
    public static void Save()
    {
        if (!_dirty || _values == null)
        {
            return;
        }
        try
        {
            SafeFile.ReplaceText(FilePath, JsonSerializer.Serialize(_values));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences could not be saved: " + e.Message);
        }
    }

    /// <summary>Forgets what is in memory (the next read loads the file again).</summary>
    internal static void ResetMemory()
    {
        _values = null;
        _dirty = false;
    }

    private static Dictionary<string, int> Read()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
        try
        {
            var d = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));
            return d == null ? new(StringComparer.Ordinal) : new Dictionary<string, int>(d, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // Keep the unreadable file aside rather than overwrite it on the next save.
            Log.Warning("Preferences file unreadable, starting empty: " + e.Message);
            try
            {
                File.Copy(path, path + ".bad", true);
            }
            catch (IOException)
            {
            }
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }
}
