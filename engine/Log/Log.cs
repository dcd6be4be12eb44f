using System.Diagnostics;
using System.Globalization;

namespace Engine;

public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
    Assert,
}

/// <summary>One line of the engine log, as the console and the log file see it.</summary>
public sealed record LogEntry(LogType Type, string Message, string StackTrace, DateTime TimeUtc);

/// <summary>
/// The engine log: every line goes to the listeners (developer console, tests), to standard
/// error when enabled, and to the log file when one is set.
/// </summary>
[SetByHost("the log's outlets and listeners, set by the head or a test")]
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageReceived;

    /// <summary>Lowest level written to standard error.</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Opens (appending) the log file; null closes it.</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (path == null)
            {
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void Info(string message) => Write(LogType.Log, message, null);

    public static void Warning(string message) => Write(LogType.Warning, message, null);

    public static void Error(string message) => Write(LogType.Error, message, null);

    public static void Exception(Exception e) => Write(LogType.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace ?? string.Empty);

    public static void Write(LogType type, string message, string? stackTrace)
    {
        var entry = new LogEntry(type, message, stackTrace ?? (type >= LogType.Error ? new StackTrace(2, false).ToString() : string.Empty), DateTime.UtcNow);
        var line = string.Create(CultureInfo.InvariantCulture, $"{entry.TimeUtc:HH:mm:ss.fff} [{type}] {message}");
        lock (Gate)
        {
            if (ConsoleEnabled && Rank(type) >= Rank(ConsoleLevel))
            {
                Console.Error.WriteLine(line);
            }
            if (_file != null)
            {
                _file.WriteLine(line);
                if (entry.StackTrace.Length > 0 && type >= LogType.Error)
                {
                    _file.WriteLine(entry.StackTrace);
                }
            }
        }
        MessageReceived?.Invoke(entry);
    }

    private static int Rank(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };
}
