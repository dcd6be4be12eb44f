using System.Globalization;
using Engine;
using QoBase.Utils;

namespace SDKHandlers;

public enum QoCrashDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>
/// The local crash reporter: the user id, custom keys and every exception (those handed to it and
/// those that reach the engine log once it runs) are appended to "crash_reports.log" in the data folder.
/// </summary>
public sealed class QoCrashReporter
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(QoCrashReporter), Reset);

    private static void Reset()
    {
        StopForTests();
        DependencyStatus = QoCrashDependencyStatus.Available;
        _writing = false;
    }

    public const string FileName = "crash_reports.log";

    /// <summary>Past this size the file moves to "crash_reports.log.1" (replacing the older one) and a new one starts.</summary>
    public const long MaxFileBytes = 256 * 1024;

    private static QoCrashReporter? _default;

    [ThreadStatic]
    private static bool _writing;

    private readonly Dictionary<string, string> _customKeys = [];

    private QoCrashReporter()
    {
        Log.MessageReceived += OnLog;
    }

    /// <summary>What the dependency check answers; the local reporter has none missing.</summary>
    public static QoCrashDependencyStatus DependencyStatus { get; set; } = QoCrashDependencyStatus.Available;

    /// <summary>The running reporter, started on first use.</summary>
    public static QoCrashReporter DefaultInstance => _default ??= new QoCrashReporter();

    public string UserId { get; private set; } = string.Empty;

    public IReadOnlyDictionary<string, string> CustomKeys => _customKeys;

    /// <summary>Answers on the main thread at its next drain, as the phone SDK answers later.</summary>
    public static void CheckAndFixDependenciesAsync(Action<QoCrashDependencyStatus> answer)
    {
        var status = DependencyStatus;
        QoTaskUtils.ExecuteInMainThread(() => answer(status));
    }

    /// <summary>Keys whose values are identifiers: the file shows a mask.</summary>
    public static readonly IReadOnlySet<string> IdentifierKeys = new HashSet<string>(StringComparer.Ordinal) { "did", "uuid" };

    public void SetUserId(string id)
    {
        UserId = id;
        Append("user " + Korvale.Private.KV_DebugForKV.MaskId(id));
    }

    public void SetCustomKey(string key, string value)
    {
        _customKeys[key] = value;
        Append("key " + key + "=" + (IdentifierKeys.Contains(key) ? Korvale.Private.KV_DebugForKV.MaskId(value) : value));
    }

    public void LogException(Exception e) => Append("exception " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);

    /// <summary>Stops listening to the engine log (tests).</summary>
    internal static void StopForTests()
    {
        if (_default != null)
        {
            Log.MessageReceived -= _default.OnLog;
            _default = null;
        }
    }

    private void OnLog(LogEntry entry)
    {
        if (entry.Type == LogType.Exception && !_writing)
        {
            Append("exception " + entry.Message + "\n" + entry.StackTrace);
        }
    }

    private static void Append(string text)
    {
        // A failing write must not log, or the log listener would report it again.
        _writing = true;
        try
        {
            var line = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture) + " " + text.TrimEnd() + "\n";
            var real = QoFileUtils.RealPath(QoLocation.PersistentDataPath, FileName);
            var file = new FileInfo(real);
            if (file.Exists && file.Length >= MaxFileBytes)
            {
                File.Move(real, real + ".1", true);
            }
            QoFileUtils.AppendFileText(QoLocation.PersistentDataPath, FileName, line, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
        finally
        {
            _writing = false;
        }
    }
}

/// <summary>Starts the crash reporter and tags its reports with the device id.</summary>
public sealed class CrashReportSDKHandler : SingletonNeedInit<CrashReportSDKHandler>
{
    private CrashReportSDKHandler()
    {
    }

    public override void DoInit(Action<bool> callbackResult)
    {
        QoCrashReporter.CheckAndFixDependenciesAsync(status =>
        {
            if (status == QoCrashDependencyStatus.Available)
            {
                _ = QoCrashReporter.DefaultInstance;
                callbackResult(true);
            }
            else
            {
                Log.Error("Could not resolve all CrashReport dependencies: " + status);
                callbackResult(false);
            }
        });
    }

    public static void SetDid(string did)
    {
        var reporter = QoCrashReporter.DefaultInstance;
        reporter.SetUserId(did);
        reporter.SetCustomKey("did", did);
        reporter.SetCustomKey("IsTest", QoAppBaseInfo.IsTest ? "True" : "False");
    }
}
