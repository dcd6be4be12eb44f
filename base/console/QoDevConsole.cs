using System.Reflection;
using System.Text;
using Engine;
using QoBase.Utils;

namespace SDKHandlers.DebugConsoleSDK;

/// <summary>Marks an operation of a command set as a console command with its word and help text.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class QoConsoleCommandAttribute : Attribute
{
    public QoConsoleCommandAttribute(string word, string help = "")
    {
        Word = word;
        Help = help;
    }

    public string Word { get; }

    public string Help { get; }
}

/// <summary>One line of the console's log history; Seconds counts from the console's start time.</summary>
public sealed record QoConsoleLogItem(string Type, double Seconds, string Message, string StackTrace);

public enum QoConsoleGesture
{
    None,
    TwoFingerSwipeDown,
}

/// <summary>
/// The console's command side: command sets registered from objects, one command per marked
/// operation, typed arguments with defaults, and a command line runner. The window's console
/// draws the log and hands typed lines to <see cref="Execute"/>.
/// </summary>
public class QoDevConsole
{
    private readonly Dictionary<string, (object Target, MethodInfo Method, string Help)> _commands = new(StringComparer.Ordinal);
    private readonly List<QoConsoleLogItem> _history = [];
    /// <summary>Most items the history keeps; the oldest go first, a block at a time.</summary>
    public const int HistoryLimit = 5000;

    private const int HistoryTrim = 500;
    private const string UnlockWord = "unlock";
    private bool _capturing;

    public DateTime StartTime { get; private set; } = DateTime.Now;

    public IReadOnlyList<QoConsoleLogItem> History
    {
        get
        {
            lock (_history)
            {
                return _history.ToList();
            }
        }
    }

    /// <summary>Number of history items, without copying them.</summary>
    public int HistoryCount
    {
        get
        {
            lock (_history)
            {
                return _history.Count;
            }
        }
    }

    /// <summary>Characters whose keys open and close the console; empty: no key does.</summary>
    public string OpenCloseKeys { get; set; } = string.Empty;

    public bool AutoOpenOnError { get; set; }

    public QoConsoleGesture Gesture { get; set; }

    public bool IsVisible { get; private set; }

    /// <summary>The last text put on the clipboard, for consoles without a system clipboard.</summary>
    public string? Clipboard { get; private set; }

    /// <summary>Hands clipboard text to the system; the window's console sets it.</summary>
    public Action<string>? ClipboardSink { get; set; }

    /// <summary>Opens the mail composer; the window's console sets it.</summary>
    public Action<string, string, string, string>? MailSink { get; set; }

    /// <summary>Registered command words and their help texts, in registration order.</summary>
    public IReadOnlyList<(string Word, string Help)> Commands => _commands.Select(c => (c.Key, c.Value.Help)).ToList();

    public bool HasCommand(string word) => _commands.ContainsKey(word);

    /// <summary>Copies up to count history items from start into the list (cleared first).</summary>
    public void CopyHistory(int start, int count, List<QoConsoleLogItem> into)
    {
        into.Clear();
        lock (_history)
        {
            for (var i = Math.Max(0, start); i < _history.Count && into.Count < count; i++)
            {
                into.Add(_history[i]);
            }
        }
    }

    /// <summary>How many items were dropped from the front of the history so far.</summary>
    public int DroppedCount { get; private set; }

    // Called under the history lock.
    private void Keep(QoConsoleLogItem item)
    {
        _history.Add(item);
        if (_history.Count > HistoryLimit)
        {
            _history.RemoveRange(0, HistoryTrim);
            DroppedCount += HistoryTrim;
        }
    }

    /// <summary>Back to a new console: no commands, no history, hidden, not keeping the log (tests).</summary>
    internal void ResetForTests()
    {
        StopCapture();
        _commands.Clear();
        lock (_history)
        {
            _history.Clear();
        }
        DroppedCount = 0;
        StartTime = DateTime.Now;
        OpenCloseKeys = string.Empty;
        AutoOpenOnError = false;
        Gesture = QoConsoleGesture.None;
        IsVisible = false;
        Clipboard = null;
        ClipboardSink = null;
        MailSink = null;
    }

    public void ClearHistory()
    {
        lock (_history)
        {
            DroppedCount += _history.Count;
            _history.Clear();
        }
    }

    /// <summary>A typed line as the history keeps and shows it: the access code never appears.</summary>
    public static string MaskSecrets(string line)
    {
        var trimmed = line.TrimStart();
        return trimmed.StartsWith(UnlockWord + " ", StringComparison.Ordinal) ? UnlockWord + " ******" : line;
    }

    /// <summary>Starts keeping the engine log as the console's history (and opening on errors when asked).</summary>
    public void StartCapture()
    {
        if (_capturing)
        {
            return;
        }
        _capturing = true;
        StartTime = DateTime.Now;
        Log.MessageReceived += OnLog;
    }

    public void StopCapture()
    {
        _capturing = false;
        Log.MessageReceived -= OnLog;
    }

    private void OnLog(LogEntry entry)
    {
        var item = new QoConsoleLogItem(entry.Type.ToString(), (entry.TimeUtc.ToLocalTime() - StartTime).TotalSeconds, entry.Message, entry.StackTrace);
        lock (_history)
        {
            Keep(item);
        }
        if (AutoOpenOnError && entry.Type is LogType.Error or LogType.Exception or LogType.Assert)
        {
            Show();
        }
    }

    public void RegisterObjectHandler(object handler)
    {
        foreach (var method in handler.GetType().GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            var attr = method.GetCustomAttribute<QoConsoleCommandAttribute>();
            if (attr != null)
            {
                _commands[attr.Word] = (handler, method, attr.Help);
            }
        }
    }

    public virtual void Show() => IsVisible = true;

    public virtual void Hide() => IsVisible = false;

    public void SetClipboard(string text)
    {
        Clipboard = text;
        ClipboardSink?.Invoke(text);
    }

    public void SendMail(string subject, string message, string attachmentPath, string mimeType) => MailSink?.Invoke(subject, message, attachmentPath, mimeType);

    /// <summary>Runs one typed line: a word, then its arguments (double quotes group words).</summary>
    public bool Execute(string line)
    {
        var parts = Split(line);
        if (parts.Count == 0)
        {
            return false;
        }
        lock (_history)
        {
            Keep(new QoConsoleLogItem("ConsoleInput", (DateTime.Now - StartTime).TotalSeconds, MaskSecrets(line), string.Empty));
        }
        if (parts[0] == "help" && !_commands.ContainsKey("help"))
        {
            foreach (var (word, help) in Commands)
            {
                Log.Info(help.Length == 0 ? word : word + "  " + help);
            }
            return true;
        }
        if (!_commands.TryGetValue(parts[0], out var command))
        {
            Log.Warning("Unknown command: " + parts[0]);
            return false;
        }
        var parameters = command.Method.GetParameters();
        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (i + 1 < parts.Count)
            {
                if (!TryConvert(parts[i + 1], p.ParameterType, out args[i]))
                {
                    Log.Warning("Bad argument " + p.Name + ": " + parts[i + 1]);
                    return false;
                }
            }
            else if (p.HasDefaultValue)
            {
                args[i] = p.DefaultValue;
            }
            else
            {
                Log.Warning("Missing argument " + p.Name + " of " + parts[0]);
                return false;
            }
        }
        try
        {
            command.Method.Invoke(command.Target, args);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
        }
        return true;
    }

    internal static List<string> Split(string line)
    {
        var parts = new List<string>();
        var sb = new StringBuilder();
        var quoted = false;
        var any = false;
        foreach (var c in line)
        {
            if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any)
                {
                    parts.Add(sb.ToString());
                    sb.Clear();
                    any = false;
                }
            }
            else
            {
                sb.Append(c);
                any = true;
            }
        }
        if (any)
        {
            parts.Add(sb.ToString());
        }
        return parts;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        if (type.IsEnum)
        {
            if (QoTypeUtils.TryParseEnum(type, text, false, out var e))
            {
                value = e;
                return true;
            }
            return false;
        }
        if (type == typeof(bool))
        {
            // Typed by hand, so 1/0 count as well as True/False.
            value = QoTypeUtils.SafeBoolParse(text, false);
            return bool.TryParse(text, out _) || long.TryParse(text, out _);
        }
        try
        {
            value = QoTypeUtils.ConvertText(text, type);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            return false;
        }
    }
}
