using Engine;
using Engine.Device;
using Engine.Native;
using Korvale.Private;
using Korvale.Public;
using QoBase.Utils;

namespace Glyphwell.Tests.Korvale.Core;

/// <summary>Tests that touch the SDK's process-wide state (storage, resources, caches) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KorvaleStateCollection
{
    public const string Name = "Korvale static state";
}

/// <summary>
/// A fresh install for one test: storage and resources in a temporary folder, every SDK cache
/// forgotten, the phone's tagged log class captured and the links the system would open kept.
/// </summary>
public sealed class KorvaleTestEnv : IDisposable
{
    private readonly string _oldResources = Resources.Root;
    private readonly Action<string> _oldLauncher = UrlOpener.Launcher;
    private readonly DeviceProfile _oldDevice = DeviceProfile.Current;
    private readonly List<string> _nativeClasses = [];

    public KorvaleTestEnv()
    {
        // Nothing an earlier test left in the process decides this one.
        ProcessState.Reset();
        Root = Directory.CreateTempSubdirectory("kv").FullName;
        Storage.UseFolder(Root);
        ResourceRoot = Path.Combine(Root, "res");
        Directory.CreateDirectory(Path.Combine(ResourceRoot, "Data"));
        Resources.Root = ResourceRoot;
        CaptureNativeLog();
        Engine.Log.MessageReceived += KeepWarning;
        UrlOpener.Launcher = Opened.Add;
    }

    public string Root { get; }

    public string ResourceRoot { get; }

    public string DataDir => Storage.PersistentDataPath;

    public List<(LogType Type, string Tag, string Line)> NativeLines { get; } = [];

    /// <summary>The warnings of the engine log since the environment was made.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>The links handed to the system's opener, after its checks.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>Puts the capture of <see cref="NativeLines"/> in place of the phone's log class (again after the native host was emptied).</summary>
    public void CaptureNativeLog() => UseNative(KV_DebugForKV.veltroLogClassName, new NativeLogCapture(NativeLines));

    /// <summary>Puts a phone-side class of the test's own in place of the desktop's until the test ends.</summary>
    public void UseNative(string className, object statics)
    {
        NativeHost.Register(className, statics);
        _nativeClasses.Add(className);
    }

    /// <summary>The device's own identifier, as the base library reads it, for an install without a stored id.</summary>
    public static void UseDeviceId(string id)
    {
        Engine.Device.DeviceProfile.Current.deviceUniqueIdentifier = id;
        QoAppBaseInfo.ResetCache();
        KV_Utils.Reset();
    }

    public void WriteResource(string relPath, string text)
    {
        var path = Path.Combine(ResourceRoot, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Writes a level file of levels 1..count, each level's object made by <paramref name="level"/>.</summary>
    public void WriteLevels(int count, Func<int, string> level) =>
        WriteResource("Data/levels.json", "{" + string.Join(",", Enumerable.Range(1, count).Select(i => "\"" + i + "\":" + level(i))) + "}");

    /// <summary>Switches tags on for the tagged logger, as the tag file would.</summary>
    public void EnableLogTags(string text)
    {
        File.WriteAllText(Path.Combine(DataDir, KV_DebugForKV.debugConfigFile), text);
        KV_DebugForKV.Reset();
    }

    /// <summary>
    /// A headless host whose frames begin as the window's do: input polled and the main thread's
    /// queue (web answers, native messages) drained.
    /// </summary>
    public static HeadlessHost NewHost() => new();

    /// <summary>
    /// Runs frames until the condition holds (answers from other threads), at most ten real seconds. The
    /// manual clock stands still meanwhile: however long the other thread takes, no timer, time-out or
    /// interval of the game moves on while the test waits.
    /// </summary>
    public static void StepUntil(HeadlessHost host, Func<bool> condition) => StepUntil(host, condition, static () => false);

    /// <summary>
    /// As <see cref="StepUntil(HeadlessHost, Func{bool})"/>, but the frames move the clock once
    /// <paramref name="clockMoves"/> holds: for a game that polls on its clock, once the other side has answered.
    /// </summary>
    public static void StepUntil(HeadlessHost host, Func<bool> condition, Func<bool> clockMoves)
    {
        var delta = host.FrameDelta;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!condition() && DateTime.UtcNow < deadline)
            {
                host.FrameDelta = clockMoves() ? delta : 0f;
                host.Step();
                Thread.Sleep(1);
            }
        }
        finally
        {
            host.FrameDelta = delta;
        }
    }

    /// <summary>
    /// As a new process would start: every cache and category read again from disk. What lies outside the
    /// process (analytics' records, the local social network's store) stays, so a test can read what a
    /// restart left.
    /// </summary>
    public static void ResetAll() => ProcessState.Restart();

    private void KeepWarning(LogEntry entry)
    {
        if (entry.Type == LogType.Warning)
        {
            lock (Warnings)
            {
                Warnings.Add(entry.Message);
            }
        }
    }

    public void Dispose()
    {
        Engine.Log.MessageReceived -= KeepWarning;
        foreach (var name in _nativeClasses)
        {
            NativeHost.Unregister(name);
        }
        UrlOpener.Launcher = _oldLauncher;
        DeviceProfile.Current = _oldDevice;
        DeviceProfile.Current.deviceUniqueIdentifier = string.Empty;
        Resources.Root = _oldResources;
        ProcessState.Reset();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The phone's tagged log class: keeps every line it is sent.</summary>
public sealed class NativeLogCapture(List<(LogType Type, string Tag, string Line)> lines)
{
    public void Log(string tag, string line) => lines.Add((LogType.Log, tag, line));

    public void LogWarning(string tag, string line) => lines.Add((LogType.Warning, tag, line));

    public void LogError(string tag, string line) => lines.Add((LogType.Error, tag, line));
}
