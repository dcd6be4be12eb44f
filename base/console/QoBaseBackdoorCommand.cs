/*
 * Answers typed console commands by reading engine state, reflecting over the configuration
 * tables, calling the ad adapter and working on files, with most results written to the log. Each
 * command that takes a path in the data or cache folder passes it through TryInside, which joins
 * it to a root, follows links and either returns a full path or refuses; the file work then uses
 * that full path. Helpers such as LogObject, LogDictionary and LogText turn results into log
 * entries. The class keeps no state of its own: what the commands change lives in QoDebug, the ad
 * adapter, the file system and the shared console. The console window borrows FormatLogHistory, so
 * its copy button and "log.copy" give the same text.
 */
using System.Globalization;
using System.Reflection;
using Configs;
using Engine;
using QoBase.Ad;
using QoBase.Adapters;
using QoBase.Config;
using QoBase.QoExtensions;
using QoBase.Utils;
using SDKHandlers.AdMediationSDK;

namespace SDKHandlers.DebugConsoleSDK;

/// <summary>
/// The base library's protected console commands: time scale, application facts, configuration
/// tables, developer flags, files, packaged resources, scene objects and the log. File commands stay inside the app's data and cache folders.
/// </summary>
public sealed class QoBaseBackdoorCommand : Singleton<QoBaseBackdoorCommand>
{
    /// <summary>
    /// Longest piece, in characters, that LogText puts into one log entry.
    /// </summary>
    private const int CatPiece = 500;

    private QoBaseBackdoorCommand()
    {
    }

    [QoConsoleCommand("timescale")]
    public void TimeScale() => Log.Info("Time.timeScale=" + Time.timeScale.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The default of 0 halts time that follows the scale. The console window times its corner
    /// press with unscaledTime, so it can still be opened at scale 0.
    /// </summary>
    [QoConsoleCommand("timescale.set")]
    public void TimeScaleSet(float value = 0) => Time.timeScale = value;

    [QoConsoleCommand("dump.application", "Application")]
    public void DumpApplication() => LogDictionary(ApplicationFacts());

    [QoConsoleCommand("dump.qoappbaseinfo", "QoAppBaseInfo")]
    public void DumpQoAppBaseInfo()
    {
        // The device ids stay out of the log, wherever they show (the stored app data holds one too).
        var ids = new[] { QoAppBaseInfo.Did, QoAppBaseInfo.Uuid }.Where(id => id.Length > 0).ToList();
        // Each property text runs through one Replace per id, so an id inside a longer value is
        // masked while the rest stays readable. Empty ids had to be filtered out first, because
        // Replace throws on an empty search text.
        LogDictionary(QoTypeUtils.StaticPropertiesToDictionary(typeof(QoAppBaseInfo))
            .ToDictionary(p => p.Key, p => ids.Aggregate(p.Value, (text, id) => text.Replace(id, Korvale.Private.KV_DebugForKV.MaskedId, StringComparison.Ordinal))));
    }

    /// <summary>
    /// Works in three depths: no arguments list the tables, a table name lists the keys of its
    /// rows, and a name with a key logs that one row as JSON. A name or key that matches nothing
    /// logs "Not Found".
    /// </summary>
    [QoConsoleCommand("config", "配置")]
    public void Config(string configName = "", string primeKey = "")
    {
        if (string.IsNullOrEmpty(configName))
        {
            var tables = ConfigTableTypes();
            foreach (var t in tables)
            {
                Log.Info(t.Name);
            }
            Log.Info("Count=" + tables.Count.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // The name is typed without its namespace. IsConfigTable must pass before the reflection
        // below, which takes for granted that All, EnumKey and SubKey exist and would fail on
        // another type.
        var type = QoTypeUtils.GetTypeByFullName("Configs." + configName);
        if (type == null || !IsConfigTable(type))
        {
            Log.Info("Not Found");
            return;
        }
        // The table type is known only at run time, so its rows are read by reflection.
        // FlattenHierarchy makes the search include public static properties declared on a base
        // class; without it an inherited All would come back as null.
        var rows = ((System.Collections.IEnumerable)type.GetProperty("All", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.GetValue(null)!).Cast<object>().ToList();
        // Builds the text that the user types as primeKey: an EnumKey "A" with SubKey "B" gives
        // "A.B", and with a null or empty SubKey just "A".
        string PrimeOf(object row) =>
            QoConfig.MakePrimeKey(type.GetProperty("EnumKey")!.GetValue(row)!.ToString()!, (string?)type.GetProperty("SubKey")!.GetValue(row));
        if (string.IsNullOrEmpty(primeKey))
        {
            foreach (var row in rows)
            {
                Log.Info(PrimeOf(row));
            }
            Log.Info("Count=" + rows.Count.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // The match is exact, including case, and the first matching row wins.
        var found = rows.FirstOrDefault(r => PrimeOf(r) == primeKey);
        if (found == null)
        {
            Log.Info("Not Found");
            return;
        }
        LogObject(found);
    }

    /// <summary>
    /// The table supplies the names and QoDebug the values, so the number printed is the flag as
    /// QoDebug reports it, not a column of the row.
    /// </summary>
    [QoConsoleCommand("debug", "设置调试状态")]
    public void Debug()
    {
        foreach (var row in DebugConfig.All)
        {
            var key = row.EnumKey;
            // None is a key without a flag to show, so its row is passed over.
            if (key != DebugConfigKey.None)
            {
                Log.Info(row.Key + "=" + QoDebug.Instance.GetDebugFlagLong(key).ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>
    /// With the default of 1, naming a key alone switches its flag on; 0 has to be typed to switch
    /// it off.
    /// </summary>
    [QoConsoleCommand("debug.set", "设置调试状态")]
    public void DebugSet(DebugConfigKey debugKey, long value = 1) => QoDebug.Instance.SetDebugFlag(debugKey, value);

    [QoConsoleCommand("debug.clear", "恢复所有调试默认")]
    public void DebugClear() => QoDebug.Instance.ResetAll();

    /// <summary>
    /// The throw sits in a callback handed to WaitForFrames, so it is raised from there and not
    /// inside the console's call of this command.
    /// </summary>
    [QoConsoleCommand("debug.exception", "抛出异常")]
    public void DebugException() =>
        QoTaskUtils.WaitForFrames(1, () => throw new InvalidOperationException("Test Exception"));

    /// <summary>
    /// Hands the reporter an exception object that was never thrown, so the object has no stack
    /// trace, unlike the one from "debug.exception".
    /// </summary>
    [QoConsoleCommand("debug.crashreportexception", "抛出异常")]
    public void DebugCrashReportException() => QoCrashReporter.DefaultInstance.LogException(new InvalidOperationException("Test Crashbook Log Exc"));

    /// <summary>
    /// An empty path joined to the root gives the root itself, so the command without an argument
    /// lists the whole data folder's top level.
    /// </summary>
    [QoConsoleCommand("file", "列出storeage内文件")]
    public void File(string path = "") => ListFolder(Storage.PersistentDataPath, path);

    [QoConsoleCommand("file.cache", "列出cache内文件")]
    public void FileCache(string path = "") => ListFolder(Storage.TemporaryCachePath, path);

    [QoConsoleCommand("file.clear", "删除storeage内所有文件")]
    public void FileClear() => QoFileUtils.DeleteAllFile(Storage.PersistentDataPath);

    [QoConsoleCommand("file.rm", "删除文件")]
    public void FileRm(string path)
    {
        // linkItself lets a link inside the data folder be removed even when it points elsewhere;
        // with the default, TryInside would follow the link and refuse the path.
        if (string.IsNullOrEmpty(path) || !TryInside(Storage.PersistentDataPath, path, out var full, linkItself: true))
        {
            return;
        }
        if (!Directory.Exists(full))
        {
            return;
        }
        // A link to a folder goes by itself: what it points at is not the app's to empty.
        if (new DirectoryInfo(full).LinkTarget != null)
        {
            // Delete without the recursive flag removes the link entry alone. This branch has to
            // stay ahead of the DeleteAllFile calls, which would be given the link as if it were a
            // folder of the app.
            Directory.Delete(full);
            return;
        }
        // Any path that names the data folder itself ("./", ".", "a/..") only empties it.
        if (SamePath(full, Storage.PersistentDataPath))
        {
            QoFileUtils.DeleteAllFile(full);
            return;
        }
        // Only a real folder strictly below the data folder gets here, as links and the data
        // folder itself have returned above.
        QoFileUtils.DeleteAllFile(full, true);
    }

    [QoConsoleCommand("file.mkdir")]
    public void FileMkdir(string path)
    {
        // The folder need not exist yet: RealPath keeps missing parts as typed, so the check works
        // on a new path too. CreateDirectory then also makes missing parents, and does nothing
        // when the folder is already there.
        if (!string.IsNullOrEmpty(path) && TryInside(Storage.PersistentDataPath, path, out var full))
        {
            Directory.CreateDirectory(full);
        }
    }

    [QoConsoleCommand("file.cat", "显示文件")]
    public void FileCat(string path)
    {
        if (string.IsNullOrEmpty(path) || !TryInside(Storage.PersistentDataPath, path, out var full))
        {
            return;
        }
        if (!System.IO.File.Exists(full))
        {
            Log.Info("File " + full + " Not Exists");
        }
        // LoadTextFile wants a path relative to its location, so the checked full path is turned
        // back into one. Going through the full path also tidies the input: "a/../b.json" is read
        // as "b.json".
        LogText(full, QoFileUtils.LoadTextFile(QoLocation.PersistentDataPath, Path.GetRelativePath(Storage.PersistentDataPath, full))!);
    }

    [QoConsoleCommand("file.email", "发送文件内容到email")]
    public void FileEmail(string path)
    {
        if (string.IsNullOrEmpty(path) || !TryInside(Storage.PersistentDataPath, path, out var full))
        {
            return;
        }
        if (!System.IO.File.Exists(full))
        {
            Log.Info("File " + full + " Not Exists");
        }
        // Passes the path and not the text, because the mail hook that QoConsoleWindow.Open
        // installs copies the file itself as the attachment.
        DebugConsoleSDKHandler.Console.SendMail("LevelData", "See Attchhment", full, "application/json");
    }

    [QoConsoleCommand("file.clipboard", "复制文件到剪贴板")]
    public void FileClipboard(string path)
    {
        if (string.IsNullOrEmpty(path) || !TryInside(Storage.PersistentDataPath, path, out var full))
        {
            return;
        }
        if (!System.IO.File.Exists(full))
        {
            Log.Info("File " + full + " Not Exists");
        }
        // The text goes over in one piece, while "file.cat" cuts it into several log entries.
        DebugConsoleSDKHandler.Console.SetClipboard(QoFileUtils.LoadTextFile(QoLocation.PersistentDataPath, Path.GetRelativePath(Storage.PersistentDataPath, full))!);
    }

    [QoConsoleCommand("resource.text", "资源文字")]
    public void ResourceText(string name) => LogText(name, QoFileUtils.LoadTextFile(QoLocation.Resource, name)!);

    [QoConsoleCommand("ad.debugger", "显示调试器")]
    public void AdDebugger() => QoAdapters.Ad.Adapter.ShowDebugger();

    [QoConsoleCommand("ad.unitready", "广告是否准备好")]
    public void AdUnitReady(AdUnitConfigKey key) => Log.Info(string.Format(CultureInfo.InvariantCulture, "AdReady Return {0}", QoAdapters.Ad.Adapter.AdReady(key)));

    /// <summary>
    /// Repeats the call back to back within one command; a callTimes of 0 or less makes no call.
    /// </summary>
    [QoConsoleCommand("ad.unitshowbanner", "条形广告显示")]
    public void AdUnitShowBanner(AdUnitConfigKey key, int callTimes = 1)
    {
        for (var i = 0; i < callTimes; i++)
        {
            QoAdapters.Ad.Adapter.AdShowBanner(key);
        }
    }

    [QoConsoleCommand("ad.unithidebanner", "条形广告隐藏")]
    public void AdUnitHideBanner(AdUnitConfigKey key, int callTimes = 1)
    {
        for (var i = 0; i < callTimes; i++)
        {
            QoAdapters.Ad.Adapter.AdHideBanner(key);
        }
    }

    [QoConsoleCommand("ad.unitload", "广告读取")]
    public void AdUnitLoad(AdUnitConfigKey key) => QoAdapters.Ad.Adapter.AdLoad(key);

    /// <summary>
    /// The row is looked up by the ad unit together with the integrator's name as text. A pair
    /// without a row logs "null".
    /// </summary>
    [QoConsoleCommand("ad.unitinfo", "广告信息")]
    public void AdUnitInfo(AdUnitConfigKey key, QoAdIntegrator integrator)
    {
        var row = AdUnitConfig.GetItem(key, integrator.ToString());
        if (row == null)
        {
            Log.Info("null");
            return;
        }
        LogObject(row);
    }

    /// <summary>
    /// The outcome is logged by the callback, so this method returning says nothing about whether
    /// the ad was shown.
    /// </summary>
    [QoConsoleCommand("ad.unitshowlocal", "本地广告显示")]
    public void AdUnitShowLocal(AdLocalConfigKey adLocalConfigKey) =>
        QoAdService.Instance.ShowRewardVideoLocal(adLocalConfigKey, param => Log.Info(string.Format(CultureInfo.InvariantCulture, "ShowLocalAdPlayer play callback {0}", param)), null);

    [QoConsoleCommand("ad.showLog", "广告log显示")]
    public void AdShowLog(bool showLog = true)
    {
        // The developer flag and the SDK's own switch are set together so that they agree. The
        // last line asks the SDK for its state instead of echoing the argument, and so shows what
        // took effect.
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.ADLog, showLog ? 1 : 0);
        LocalMediationSdk.SetVerboseLogging(showLog);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Verbose Logging Status: {0}", LocalMediationSdk.IsVerboseLoggingEnabled()));
    }

    [QoConsoleCommand("ad.unitshow", "广告显示")]
    public void AdUnitShow(AdUnitConfigKey key, int callTimes = 1)
    {
        // Read once, so that each repeat in the loop goes to the same adapter.
        var adapter = QoAdapters.Ad.Adapter;
        for (var i = 0; i < callTimes; i++)
        {
            if (!adapter.AdReady(key))
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "AdReady Return {0}", false));
            }
            // The adapter gets two callbacks: the first logs the network, the second the outcome.
            // The outcome is logged as separate values, so an ad that was shown without earning
            // its reward can be told from one that failed to show.
            adapter.AdShow(key, param =>
            {
                Log.Info("CallBack WillShowCallBack");
                Log.Info("param.Network = " + param.Network);
            }, param =>
            {
                Log.Info("CallBack ResultCallBack");
                Log.Info(string.Format(CultureInfo.InvariantCulture, "param.WillShowSuccess = {0}", param.WillShowSuccess));
                Log.Info(string.Format(CultureInfo.InvariantCulture, "param.ShowSuccess = {0}", param.ShowSuccess));
                Log.Info(string.Format(CultureInfo.InvariantCulture, "param.RewardEarn = {0}", param.RewardEarnSuccess));
                Log.Info(string.Format(CultureInfo.InvariantCulture, "param.RewardEarnActionCalled = {0}", param.RewardEarnActionCalled));
            });
        }
    }

    /// <summary>
    /// The default "/" stands for the scene, so the command without an argument lists what lies
    /// directly under it.
    /// </summary>
    [QoConsoleCommand("gameobject", "游戏对象")]
    public void GameObject(string path = "/")
    {
        Log.Info("List Objects under \"" + path + "\"");
        var children = QoGameObjectExtension.GetChildrenByGOPath(path);
        foreach (var child in children)
        {
            Log.Info(child.GOName() + " RealName=" + child.name);
        }
        Log.Info("Count=" + children.Count.ToString(CultureInfo.InvariantCulture));
    }

    [QoConsoleCommand("gameobject.info", "游戏对象")]
    public void GameObjectInfo(string path = "/", string componentClassName = "")
    {
        // "/" has no object behind it and so no components; it is answered with the scene's name
        // before any object lookup.
        if (path == "/")
        {
            var scene = SceneManager.GetActiveScene();
            Log.Info("\"" + path + "\" is not a Object, It is Scene");
            Log.Error("SceneName=" + scene.name);
            // Scenes here are built by name; the name is also where they come from.
            Log.Error("ScenePath=" + scene.name);
            return;
        }
        var go = QoGameObjectExtension.GetObjectByGOPath(path);
        if (go == null)
        {
            Log.Info("No Object Found gopath=\"" + path + "\"");
            return;
        }
        Log.Info("Info of Object gopath=\"" + path + "\"");
        Log.Info("Components:");
        var components = go.GetComponents<Component>();
        foreach (var c in components)
        {
            Log.Info(c.GetType().Name);
        }
        // Without a class name the list of component types is the whole answer; with one, the
        // properties of the matching components follow.
        if (string.IsNullOrEmpty(componentClassName))
        {
            return;
        }
        Log.Info("====" + componentClassName + ":");
        // The project's own types first, then the engine's components.
        var type = QoTypeUtils.GetTypeByLastPartOfTypeName(componentClassName)
            ?? typeof(Component).Assembly.GetExportedTypes().FirstOrDefault(t => typeof(Component).IsAssignableFrom(t) && QoTypeUtils.LastPartOfTypeName(t) == componentClassName);
        // An unknown class name leaves only the heading line above in the log.
        if (type == null)
        {
            return;
        }
        // IsInstanceOfType accepts derived types too, so naming a base class logs each component
        // that inherits from it. A type that is no component matches nothing.
        foreach (var c in components.Where(type.IsInstanceOfType))
        {
            LogObjectProperties(c);
        }
    }

    [QoConsoleCommand("log.copy", "复制Log")]
    public void LogCopy()
    {
        var console = DebugConsoleSDKHandler.Console;
        console.SetClipboard(FormatLogHistory(console.StartTime, console.History));
    }

    /// <summary>The console history as one text, the form "log.copy" puts on the clipboard.</summary>
    public static string FormatLogHistory(DateTime startTime, IEnumerable<QoConsoleLogItem> items) =>
        string.Join("\n", items.Select(item =>
        {
            var sb = new System.Text.StringBuilder();
            // Seconds counts from startTime, so an item at 12.5 is dated 12.5 seconds after the
            // start and then followed by "  (12.5)". The type stands directly before the date,
            // with no space between.
            sb.Append(item.Type).Append(startTime.AddSeconds(item.Seconds).ToString(QoTypeUtils.EnUsGeneralDateTime, QoTypeUtils.EnUs));
            sb.Append("  (").Append(item.Seconds.ToString(CultureInfo.InvariantCulture)).Append(")\n");
            sb.Append(item.Message.Trim());
            // Only these two types take their stack into the text; other items give their message
            // alone.
            if (item.Type is "Error" or "Exception")
            {
                sb.Append(item.StackTrace.Trim()).Append('\n');
            }
            sb.Append("\n\n");
            return sb.ToString();
        }));

    // ---- logging helpers ----

    public static void LogLinedString(string? info)
    {
        // Null or empty text logs nothing at all, not an empty entry.
        if (string.IsNullOrEmpty(info))
        {
            return;
        }
        // One entry per line, because a row of the console window shows an entry only up to its
        // first line break; indented JSON logged whole would show just its opening brace.
        foreach (var line in info.Split('\n'))
        {
            Log.Info(line);
        }
    }

    /// <summary>
    /// Logs one entry per pair. A value with line breaks is not split here, unlike the text in
    /// LogLinedString.
    /// </summary>
    public static void LogDictionary<V>(IDictionary<string, V> dict)
    {
        foreach (var pair in dict)
        {
            Log.Info(pair.Key + "=" + QoTypeUtils.ToText(pair.Value));
        }
    }

    public static void LogObject(object? obj) => LogLinedString(QoTypeUtils.ObjectToJson(obj, true));

    public static void LogClassStaticProperties(Type typeClass) => LogDictionary(QoTypeUtils.StaticPropertiesToDictionary(typeClass));

    public static void LogObjectProperties(object obj) => LogDictionary(QoTypeUtils.PropertiesToDictionary(obj));

    // ---- helpers ----

    /// <summary>
    /// A path typed at the console, resolved inside root; anything outside is refused, also a path that a symbolic
    /// link leads out of the app's folders. With <paramref name="linkItself"/> the last part may be a link that
    /// points anywhere (the caller acts on the link, not on what it points at).
    /// </summary>
    internal static bool TryInside(string root, string path, out string full, bool linkItself = false)
    {
        // GetFullPath folds "." and ".." away, and the trim makes the root the same text whether
        // or not it was given with a closing separator.
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        // "away/" names the same entry as "away" (a link, when it is one).
        full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(rootFull, path)));
        // Within tests the text first: under "/data", "../x" becomes "/x" and fails, and so does
        // an absolute path, since Path.Combine then drops the root. It compares with the separator
        // added, so "/data2" is not below "/data". Then links are followed. With linkItself the
        // parent folder is tested in place of the last part, except for the root, whose parent
        // lies outside and would be refused.
        if (Within(full, rootFull)
            && InsideAppFolders(linkItself && !SamePath(full, rootFull) ? Path.GetDirectoryName(full)! : full))
        {
            return true;
        }
        // On refusal, full still holds the outside path, so a caller must test the result before
        // using it.
        Log.Warning("Refused a path outside the app folders: " + path);
        return false;
    }

    // Where the path really leads, every link on the way followed, lies in the data or the cache folder.
    private static bool InsideAppFolders(string path)
    {
        try
        {
            var real = RealPath(path);
            // Both sides are resolved, because the app folders may themselves be reached through a
            // link; a resolved path compared with an unresolved folder would then never match.
            // Either folder will do, so a link from the cache into the data folder is accepted.
            return Within(real, RealPath(Storage.PersistentDataPath)) || Within(real, RealPath(Storage.TemporaryCachePath));
        }
        catch (IOException)
        {
            // A loop of links, or one that cannot be read.
            return false;
        }
    }

    /// <summary>The path with every symbolic link on it replaced by what it points at; parts that do not exist stay as they are.</summary>
    internal static string RealPath(string path, int links = 0)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var real = root;
        // Walks down from the root one part at a time, so real holds no links when the next part
        // is joined to it.
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(real, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                // links counts how deep the recursion is, not how many links the path has. A link
                // that leads back to itself gets here after 40 steps and throws, which
                // InsideAppFolders turns into a refusal.
                if (links >= 40)
                {
                    throw new IOException("Too many links on " + path);
                }
                // A relative target counts from the folder that holds the link: "/data/a" pointing
                // at "../b" gives "/b". An absolute target replaces the folder, since Path.Combine
                // drops its first part. The result is resolved again because the target may be or
                // contain a link.
                next = RealPath(Path.Combine(real, target), links + 1);
            }
            real = next;
        }
        return real;
    }

    // A full path that is the folder or lies below it.
    private static bool Within(string full, string folder) =>
        SamePath(full, folder) || full.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// Compares full paths without their closing separators, so "/data/." and "/data/" are the same
    /// as "/data". Case counts.
    /// </summary>
    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    private static void ListFolder(string root, string path)
    {
        // TryInside has already logged the refusal, so nothing more is said here.
        if (!TryInside(root, path, out var folder))
        {
            return;
        }
        Log.Info("List " + folder);
        var dirs = QoFileUtils.GetAllDirectorysInDirectory(folder);
        var files = QoFileUtils.GetAllFilesInDirectory(folder);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} Dirs  {1} Files", dirs.Count, files.Count));
        foreach (var d in dirs)
        {
            var info = new DirectoryInfo(Path.Combine(folder, d));
            Log.Info(string.Format(QoTypeUtils.EnUs, "{0} <DIR> writetime={1} createtime={2}", d, LocalTime(info.LastWriteTime), LocalTime(info.CreationTime)));
        }
        foreach (var f in files)
        {
            var info = new FileInfo(Path.Combine(folder, f));
            Log.Info(string.Format(QoTypeUtils.EnUs, "{0} size={1} writetime={2} createtime={3}", f, info.Length, LocalTime(info.LastWriteTime), LocalTime(info.CreationTime)));
        }
    }

    private static string LocalTime(DateTime t) => t.ToString(QoTypeUtils.EnUsGeneralDateTime, QoTypeUtils.EnUs);

    private static void LogText(string name, string text)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "File {0}  text.Length={1}", name, text.Length));
        // A text of 1200 characters gives pieces at 0, 500 and 1000, the last one 200 long;
        // Math.Min keeps Substring from running past the end. Cuts go by length and may fall
        // inside a line. An empty text logs only the header.
        for (var i = 0; i < text.Length; i += CatPiece)
        {
            Log.Info(text.Substring(i, Math.Min(CatPiece, text.Length - i)));
        }
    }

    /// <summary>What the engine tells about the application, by name.</summary>
    internal static Dictionary<string, string> ApplicationFacts()
    {
        // Values are read anew at each call, so screen size, frame rate and reachability are those
        // of the moment.
        var p = Engine.Device.DeviceProfile.Current;
        return new Dictionary<string, string>
        {
            ["platform"] = p.platform.ToString(),
            ["isEditor"] = p.isEditor.ToString(),
            ["isMobilePlatform"] = p.isMobilePlatform.ToString(),
            ["version"] = p.appVersion,
            ["identifier"] = p.appIdentifier,
            ["systemLanguage"] = p.systemLanguage,
            ["internetReachability"] = p.internetReachability.ToString(),
            ["operatingSystem"] = p.operatingSystem,
            ["deviceModel"] = p.deviceModel,
            ["dataPath"] = AppContext.BaseDirectory,
            ["persistentDataPath"] = Storage.PersistentDataPath,
            ["temporaryCachePath"] = Storage.TemporaryCachePath,
            ["targetFrameRate"] = Time.targetFrameRate.ToString(CultureInfo.InvariantCulture),
            ["screen"] = Screen.width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.height.ToString(CultureInfo.InvariantCulture),
            ["realtimeSinceStartup"] = Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture),
        };
    }

    private static List<Type> ConfigTableTypes() => QoTypeUtils.KnownTypes().Where(IsConfigTable).ToList();

    private static bool IsConfigTable(Type t)
    {
        // Abstract classes and open generic types are bases for tables and not tables themselves,
        // and only the Configs namespace is searched by the "config" command.
        if (t.IsAbstract || t.IsGenericTypeDefinition || t.Namespace != "Configs")
        {
            return false;
        }
        // Climbs the whole base chain, so a table that inherits through a class in between is
        // found as well.
        for (var b = t.BaseType; b != null; b = b.BaseType)
        {
            // Each table fills ConfigBase with its own type arguments, so a direct comparison with
            // the open type would never be true; the generic definition has to be compared.
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(ConfigBase<,>))
            {
                return true;
            }
        }
        return false;
    }
}
