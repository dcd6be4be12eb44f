using System.Text;
using Engine;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The SDK's tagged logger: a line "[tag]:message" reaches the native log only when its tag, or
/// "all", is listed in "debug_config.txt" in the app's internal files folder.
/// </summary>
public static class KV_DebugForKV
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_DebugForKV), Reset);

    public const string logAllEnableTag = "all";
    public const string debugConfigFile = "debug_config.txt";
    public const string veltroLogClassName = "com.veltro3d.nativelog.NativeLog";

    /// <summary>The fixed tag of the native log.</summary>
    public const string NativeLogTag = "Veltro";

    private static List<string>? _logEnableTags;
    private static string? internalStoragePath;

    /// <summary>The switched-on tags, read from the file on first use.</summary>
    public static List<string> logEnableTags => _logEnableTags ??= ReadDebugConfig();

    /// <summary>What a log line shows of a device or user id: that there is one, never which.</summary>
    public const string MaskedId = "***";

    public static string MaskId(string? id) => string.IsNullOrEmpty(id) ? "" : MaskedId;

    public static void Log(string logTag, object? message) => Emit(LogType.Log, logTag, message);

    public static void LogError(string logTag, object? message) => Emit(LogType.Error, logTag, message);

    public static void LogWarning(string logTag, object? message) => Emit(LogType.Warning, logTag, message);

    public static void LogFormat(string logTag, string format, params object?[] args) => EmitFormat(LogType.Log, logTag, format, args);

    public static void LogErrorFormat(string logTag, string format, params object?[] args) => EmitFormat(LogType.Error, logTag, format, args);

    public static void LogWarningFormat(string logTag, string format, params object?[] args) => EmitFormat(LogType.Warning, logTag, format, args);

    public static void SetLogEnable(string logTag, bool isEnable)
    {
        Toggle(logTag, isEnable);
        WriteDebugConfig();
    }

    public static void SetLogEnable(IEnumerable<string> logTags, bool isEnable)
    {
        foreach (var tag in logTags)
        {
            Toggle(tag, isEnable);
        }
        WriteDebugConfig();
    }

    /// <summary>Reads the tag file (split at every ","; blanks stay part of a tag); no file means no tag.</summary>
    public static List<string> ReadDebugConfig()
    {
        var path = ConfigPath();
        var tags = new List<string>();
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path, Encoding.UTF8);
                tags.AddRange(text.Split(','));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("KV_DebugForKV: cannot read " + path + ": " + e.Message);
        }
        _logEnableTags = tags;
        return tags;
    }

    public static void WriteDebugConfig()
    {
        var path = ConfigPath();
        try
        {
            File.WriteAllText(path, string.Join(",", logEnableTags), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("KV_DebugForKV: cannot write " + path + ": " + e.Message);
        }
    }

    public static string GetInternalStoragePath()
    {
        if (string.IsNullOrEmpty(internalStoragePath))
        {
            var native = KV_Android.NativeFolder(false);
            internalStoragePath = string.IsNullOrEmpty(native) ? Storage.PersistentDataPath : native;
        }
        return internalStoragePath;
    }

    public static void EnableLogForiOS()
    {
    }

    /// <summary>Forgets the tags and the folder; the next log call reads the file again (tests).</summary>
    internal static void Reset()
    {
        _logEnableTags = null;
        internalStoragePath = null;
    }

    private static bool IsEnabled(string logTag)
    {
        var tags = logEnableTags;
        return tags.Contains(logAllEnableTag) || tags.Contains(logTag);
    }

    private static void Toggle(string logTag, bool isEnable)
    {
        var tags = logEnableTags;
        if (isEnable && !tags.Contains(logTag))
        {
            tags.Add(logTag);
        }
        else if (!isEnable)
        {
            tags.Remove(logTag);
        }
    }

    private static void Emit(LogType type, string logTag, object? message)
    {
        // Logging never fails towards the caller; with no native log the line is dropped.
        try
        {
            if (!IsEnabled(logTag))
            {
                return;
            }
            var line = string.Format("[{0}]:{1}", logTag, message);
            if (KV_Android.InEditor)
            {
                return;
            }
            KV_DesktopNative.RegisterMissing();
            var method = type switch { LogType.Error or LogType.Exception or LogType.Assert => "LogError", LogType.Warning => "LogWarning", _ => "Log" };
            Engine.Native.NativeHost.CallStatic(veltroLogClassName, method, NativeLogTag, line);
        }
        catch (Exception e)
        {
            Engine.Log.Warning("KV_DebugForKV: " + e.Message);
        }
    }

    private static void EmitFormat(LogType type, string logTag, string format, object?[] args)
    {
        if (!IsEnabled(logTag))
        {
            return;
        }
        string message;
        try
        {
            message = string.Format(format, args);
        }
        catch (FormatException)
        {
            message = format;
        }
        Emit(type, logTag, message);
    }

    private static string ConfigPath() => Path.Combine(GetInternalStoragePath(), debugConfigFile);
}
