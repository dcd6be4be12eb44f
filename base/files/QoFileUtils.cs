/*
 * Moves data between stored files and bytes, text, lines, JSON or CSV rows. Loads are stacked: the
 * typed loaders go through LoadTextFile to LoadBytesFile, ask each inner layer for null when
 * nothing is there, and let Missing apply the caller's NoExistsOption at the outer layer. Saves
 * run the other way: each turns its data into text and ends in SaveBytesFile, which adds the byte
 * order mark, scrambles, writes and swaps. RealPath maps a location to a disk path for both
 * directions. The helpers under "real paths" take disk paths as given and don't go through
 * RealPath.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace QoBase.Utils;

/// <summary>
/// The base library's file store: loads and saves by location and relative path, with a
/// missing-file policy, automatic unscrambling, safe writes through "_temp" keeping "_last",
/// and helpers on real paths.
/// </summary>
public static class QoFileUtils
{
    public const string LOG_TAG = "QoFileUtils";

    /// <summary>
    /// SaveBytesFile puts these bytes in front of the content before scrambling, so in a scrambled
    /// file the mark sits behind the header and is XORed with the rest.
    /// </summary>
    [ProcessConstant("filled once with the byte order mark")]
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Used by the reflection overload of LoadJsonFile. A converter added here must also be added
    /// to QoJsonContext, or the same file would read differently through the two readers.
    /// </summary>
    [ProcessConstant("options fixed at start")]
    internal static readonly JsonSerializerOptions ReadOptions = new()
    {
        Converters = { new QoJsonEnumConverter() },
    };

    /// <summary>
    /// Null properties are left out of the file, so on reading back they keep whatever value the
    /// type's constructor or initializer gives them, which need not be null.
    /// </summary>
    [ProcessConstant("options fixed at start")]
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new QoJsonEnumConverter() },
    };

    /// <summary>
    /// Copies the converters and the null rule from WriteOptions. Static fields are initialized
    /// from top to bottom, so this one must stay below WriteOptions; above it, the copy would be
    /// given null and the class would fail to initialize.
    /// </summary>
    [ProcessConstant("options fixed at start")]
    private static readonly JsonSerializerOptions WriteIndentedOptions = new(WriteOptions) { WriteIndented = true };

    /// <summary>
    /// Null until a root is set; the EditorRoot getter then falls back to the program's base
    /// directory.
    /// </summary>
    [SetByHost("the editor's folder, set by a test")]
    private static string? _editorRoot;

    /// <summary>The application data folder behind <see cref="QoLocation.Editor"/>.</summary>
    public static string EditorRoot
    {
        get => _editorRoot ?? AppContext.BaseDirectory;
        set => _editorRoot = value;
    }

    // ---- paths ----

    public static string RealPath(QoLocation location, string filepath)
    {
        // Resources are read through Resources.LoadBytes and have no disk path, so a save to
        // Resource ends here: SaveBytesFile logs the exception and answers false, while
        // AppendFileText lets it through. Real returns the path unchanged, so the rule in Inside
        // does not apply to it.
        return location switch
        {
            QoLocation.Resource => throw new ArgumentException("Try to Save File to Resource"),
            QoLocation.PersistentDataPath => Inside(Storage.PersistentDataPath, filepath),
            QoLocation.StreamingAssets => Inside(Storage.StreamingAssetsPath, filepath),
            QoLocation.Editor => Inside(EditorRoot, filepath),
            QoLocation.Real => filepath,
            _ => throw new ArgumentException("Unknow QoLocation " + (int)location),
        };
    }

    /// <summary>A path relative to a location stays inside it: no rooted path, no "..".</summary>
    private static string Inside(string root, string filepath)
    {
        // The rooted check is needed because Path.Combine drops its first argument when the second
        // is rooted. Backslashes are turned into slashes first, so "a\..\b" is refused on every
        // system. Segments are compared whole: "a/../b" is refused, "a..b/c" passes.
        if (Path.IsPathRooted(filepath) || filepath.Replace('\\', '/').Split('/').Contains(".."))
        {
            throw new ArgumentException("Path leaves its location: " + filepath);
        }
        return Path.Combine(root, filepath);
    }

    // ---- loads ----

    public static byte[]? LoadBytesFile(QoLocation location, string filepath, NoExistsOption noExistsOption = NoExistsOption.ThrowException)
    {
        // The try also covers RealPath, so a refused path is logged and then handled by the
        // caller's option just like a missing file.
        try
        {
            byte[]? bytes;
            if (location == QoLocation.Resource)
            {
                bytes = Resources.LoadBytes(filepath);
            }
            else
            {
                var real = RealPath(location, filepath);
                bytes = File.Exists(real) ? File.ReadAllBytes(real) : null;
            }
            if (bytes == null)
            {
                // Logging is off because, when the option is to throw, this exception lands in the
                // catch below, which logs it; logging here too would report it twice.
                return Missing<byte[]>(location, filepath, noExistsOption, () => [], false);
            }
            // Plain and scrambled files can be mixed freely, since the header alone decides. An
            // empty file has no header and comes back as an empty array, not as missing.
            if (!QoEncryptUtils.IsEncrypt(bytes))
            {
                return bytes;
            }
            // Without the key the file cannot be read; the settings said so once at start-up.
            return QoEncryptUtils.HasKey ? QoEncryptUtils.DecryptBytes(bytes) : Missing<byte[]>(location, filepath, noExistsOption, () => [], false);
        }
        catch (Exception e)
        {
            // The real cause, such as a locked file or denied access, appears only in the log. The
            // caller gets null, an empty array or a new FileNotFoundException, depending on the
            // option.
            Engine.Log.Exception(e);
            return Missing<byte[]>(location, filepath, noExistsOption, () => [], false);
        }
    }

    public static string? LoadTextFile(QoLocation location, string filepath, NoExistsOption noExistsOption = NoExistsOption.ThrowException)
    {
        // Asking for null keeps the policy in this method: the option decides between null, an
        // empty string and an exception, and Missing logs the latter once. An existing empty file
        // also gives an empty string.
        var bytes = LoadBytesFile(location, filepath, NoExistsOption.ReturnNull);
        if (bytes == null)
        {
            return Missing(location, filepath, noExistsOption, () => string.Empty);
        }
        // GetString keeps a byte-order mark as a leading U+FEFF.
        return new UTF8Encoding(false).GetString(bytes);
    }

    public static List<string>? LoadStringListFile(QoLocation location, string filepath, NoExistsOption noExistsOption = NoExistsOption.ThrowException)
    {
        var text = LoadTextFile(location, filepath, NoExistsOption.ReturnNull);
        if (text == null)
        {
            return Missing(location, filepath, noExistsOption, () => new List<string>());
        }
        // Splitting at either character and dropping empty pieces handles both line-ending styles,
        // and blank lines disappear: "a\r\n\r\nb" gives "a" and "b".
        return text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>The file read as JSON; a JSON syntax or type error reaches the caller.</summary>
    public static T? LoadJsonFile<T>(QoLocation location, string filepath, NoExistsOption noExistsOption = NoExistsOption.ThrowException)
        where T : class
    {
        var text = LoadTextFile(location, filepath, NoExistsOption.ReturnNull);
        // The serializer rejects a leading U+FEFF, which LoadTextFile leaves in place, so it is
        // trimmed here. A file holding just the JSON word null yields a null object and is treated
        // as missing; an empty file is a syntax error and throws JsonException.
        var obj = text == null ? null : JsonSerializer.Deserialize<T>(text.TrimStart('\uFEFF'), ReadOptions);
        return obj ?? Missing(location, filepath, noExistsOption, NewEmpty<T>);
    }

    /// <summary>The file read as JSON through a build-time reader; a JSON syntax or type error reaches the caller.</summary>
    public static T? LoadJsonFile<T>(QoLocation location, string filepath, JsonTypeInfo<T> typeInfo, NoExistsOption noExistsOption = NoExistsOption.ThrowException)
        where T : class
    {
        var text = LoadTextFile(location, filepath, NoExistsOption.ReturnNull);
        // ReadOptions plays no part here: converters and naming come from the options behind
        // typeInfo.
        var obj = text == null ? null : JsonSerializer.Deserialize(text.TrimStart('\uFEFF'), typeInfo);
        return obj ?? Missing(location, filepath, noExistsOption, NewEmpty<T>);
    }

    /// <summary>
    /// A file that safe writes keep: when it does not parse, the previous version beside it is read
    /// instead (one warning line) and the damaged file is set aside, so that the next save keeps
    /// the good copy as the previous version. When neither reads, the file's own error reaches the caller.
    /// </summary>
    public static T? LoadJsonFileOrPrevious<T>(QoLocation location, string filepath, NoExistsOption noExistsOption = NoExistsOption.ThrowException)
        where T : class => LoadOrPrevious(location, filepath, (l, f, o) => LoadJsonFile<T>(l, f, o), noExistsOption);

    /// <summary><see cref="LoadJsonFileOrPrevious{T}(QoLocation, string, NoExistsOption)"/> through a build-time reader.</summary>
    public static T? LoadJsonFileOrPrevious<T>(QoLocation location, string filepath, JsonTypeInfo<T> typeInfo, NoExistsOption noExistsOption = NoExistsOption.ThrowException)
        where T : class => LoadOrPrevious(location, filepath, (l, f, o) => LoadJsonFile(l, f, typeInfo, o), noExistsOption);

    private static T? LoadOrPrevious<T>(QoLocation location, string filepath, Func<QoLocation, string, NoExistsOption, T?> load, NoExistsOption noExistsOption)
        where T : class
    {
        // Only errors from parsing lead to the previous version. A missing file raises
        // FileNotFoundException or gives the null or empty result, so "_last" is not consulted for
        // it.
        try
        {
            return load(location, filepath, noExistsOption);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            T? previous;
            try
            {
                // ReturnNull makes an absent previous version look the same as an unreadable one:
                // both leave previous null, and the first error is thrown again below.
                previous = load(location, filepath + "_last", NoExistsOption.ReturnNull);
            }
            catch (Exception inner) when (inner is JsonException or InvalidOperationException)
            {
                previous = null;
            }
            if (previous == null)
            {
                // A bare throw keeps the first error and its stack trace, so the caller sees what
                // is wrong with the main file rather than with "_last".
                throw;
            }
            LogWarning(filepath + " did not read; its previous version was read instead");
            // With the damaged file gone, the next safe save finds no target and takes the
            // File.Move branch in SaveBytesFile. Left in place, File.Replace would push the
            // damaged file over the good "_last".
            SetAside(RealPath(location, filepath));
            return previous;
        }
    }

    private static void SetAside(string real)
    {
        try
        {
            // The move overwrites an earlier ".bak.corrupt", so just the latest damaged copy is
            // kept. A failure is logged and goes no further, because the caller's data has already
            // been read.
            File.Move(real, real + ".bak.corrupt", true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogWarning("could not set " + real + " aside: " + e.Message);
        }
    }

    public static List<List<string>>? LoadCsvFileList2D(QoLocation location, string filepath, NoExistsOption noExistsOption = NoExistsOption.ThrowException)
    {
        var text = LoadTextFile(location, filepath, NoExistsOption.ReturnNull);
        // The byte order mark is trimmed so that it does not become part of the first cell, which
        // LoadCsvFile uses as a column name.
        return text == null ? Missing(location, filepath, noExistsOption, () => new List<List<string>>()) : QoCsv.Read(text.TrimStart('\uFEFF'));
    }

    public static List<Dictionary<string, string>>? LoadCsvFile(QoLocation location, string filepath, NoExistsOption noExistsOption = NoExistsOption.ThrowException)
    {
        var rows = LoadCsvFileList2D(location, filepath, NoExistsOption.ReturnNull);
        if (rows == null)
        {
            return Missing(location, filepath, noExistsOption, () => new List<Dictionary<string, string>>());
        }
        var result = new List<Dictionary<string, string>>();
        // A file that exists but has no rows gives an empty list whatever the option; the option
        // matters only when LoadCsvFileList2D returns null.
        if (rows.Count == 0)
        {
            return result;
        }
        var header = rows[0];
        foreach (var row in rows.Skip(1))
        {
            var map = new Dictionary<string, string>();
            for (var i = 0; i < header.Count; i++)
            {
                // The header sets the shape of each map. With header a,b,c, the row 1,2 gives c an
                // empty string, and in the row 1,2,3,4 the 4 is ignored. When a column name occurs
                // twice, the later column wins.
                map[header[i]] = i < row.Count ? row[i] : string.Empty;
            }
            result.Add(map);
        }
        return result;
    }

    public static List<T>? LoadCsvFile<T>(QoLocation location, string filepath, NoExistsOption noExistsOption = NoExistsOption.ThrowException)
        where T : class, new()
    {
        var maps = LoadCsvFile(location, filepath, NoExistsOption.ReturnNull);
        if (maps == null)
        {
            return Missing(location, filepath, noExistsOption, () => new List<T>());
        }
        // A file with a header and no data rows gives an empty list, not the missing-file result.
        return maps.Select(m => QoTypeUtils.DictionaryToObject<T>(m)).ToList();
    }

    // ---- saves: each answers whether the file was written ----

    public static bool SaveBytesFile(QoLocation location, string filepath, byte[] bytes, bool isEncrypt = false, bool isSafe = false, bool ensureParent = false, bool utf8bom = false)
    {
        try
        {
            var data = bytes;
            if (utf8bom)
            {
                // The mark goes in before scrambling, so unscrambling gives it back as the start
                // of the content.
                data = [.. Utf8Bom, .. data];
            }
            if (isEncrypt)
            {
                if (!QoEncryptUtils.HasKey)
                {
                    // Nothing is written without the key (the settings said so once at start-up).
                    return false;
                }
                data = QoEncryptUtils.EncryptBytes(data);
            }
            var real = RealPath(location, filepath);
            if (ensureParent)
            {
                EnsureFileParentDirectory(real);
            }
            if (!isSafe)
            {
                // This overwrites the target directly and keeps no "_last"; callers that rely on
                // LoadJsonFileOrPrevious need isSafe.
                File.WriteAllBytes(real, data);
                return true;
            }
            // The temporary file lies beside the target, so the swap is a rename within one
            // folder. FileMode.Create overwrites a "_temp" left by an interrupted save.
            var temp = real + "_temp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                // On disk before the swap, so a crash never leaves a half-written target.
                stream.Flush(true);
            }
            // File.Replace needs an existing target, so the first save is a plain move. On later
            // saves of a.json, the old a.json becomes a.json_last, replacing the one before, and
            // a.json_temp becomes a.json. The last argument lets the swap go on when attributes
            // can't be merged.
            if (File.Exists(real))
            {
                File.Replace(temp, real, real + "_last", true);
            }
            else
            {
                File.Move(temp, real);
            }
            // The result is ignored: the new file is already in place, so a folder that could not
            // be flushed does not turn the save into a failure.
            QoFolderSync.SyncParent(real);
            return true;
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e);
            Engine.Log.Error("[" + LOG_TAG + "] Save failed " + location + " : " + filepath);
            return false;
        }
    }

    /// <summary>
    /// The text is encoded before SaveBytesFile's try is entered, so a null text throws instead of
    /// answering false. The encoder adds no byte order mark; only utf8bom does.
    /// </summary>
    public static bool SaveTextFile(QoLocation location, string filepath, string text, bool isEncrypt = false, bool isSafe = false, bool ensureParent = false, bool utf8bom = false) =>
        SaveBytesFile(location, filepath, new UTF8Encoding(false).GetBytes(text), isEncrypt, isSafe, ensureParent, utf8bom);

    /// <summary>
    /// Items are joined without a final line break. An item that itself holds a line break comes
    /// back from LoadStringListFile as two.
    /// </summary>
    public static bool SaveStringListFile(QoLocation location, string filepath, IEnumerable<string> stringList, bool isEncrypt = false, bool isSafe = false, bool ensureParent = false, bool utf8bom = false) =>
        SaveTextFile(location, filepath, string.Join("\n", stringList), isEncrypt, isSafe, ensureParent, utf8bom);

    /// <summary>
    /// <see cref="SaveJsonFile(QoLocation, string, object, bool, bool, bool, bool, bool)"/> through a build-time writer,
    /// made with this class's writing options (unindented).
    /// </summary>
    public static bool SaveJsonFile<T>(QoLocation location, string filepath, T obj, JsonTypeInfo<T> typeInfo, bool isEncrypt = false, bool isSafe = false, bool ensureParent = false, bool utf8bom = false)
    {
        string text;
        try
        {
            // The whole text is built before a file is touched, so an object that can't be
            // serialized leaves the stored file as it was.
            text = JsonSerializer.Serialize(obj, typeInfo);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e);
            return false;
        }
        return SaveTextFile(location, filepath, text, isEncrypt, isSafe, ensureParent, utf8bom);
    }

    public static bool SaveJsonFile(QoLocation location, string filepath, object obj, bool isEncrypt = false, bool formatJson = false, bool isSafe = false, bool ensureParent = false, bool utf8bom = false)
    {
        string text;
        try
        {
            // The runtime type is passed because the parameter is a plain object. A null obj fails
            // at GetType inside the try, so it is logged and answered with false.
            text = JsonSerializer.Serialize(obj, obj.GetType(), formatJson ? WriteIndentedOptions : WriteOptions);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e);
            return false;
        }
        return SaveTextFile(location, filepath, text, isEncrypt, isSafe, ensureParent, utf8bom);
    }

    public static bool SaveCsvFile(QoLocation location, string filepath, List<Dictionary<string, string>> dictList, List<string>? csvheader = null, bool isEncrypt = false, bool sortedHeader = false, bool isSafe = false, bool ensureParent = false, bool utf8bom = false)
    {
        var text = string.Empty;
        // Without rows the file is written empty, with no header line even when csvheader is
        // given.
        if (dictList.Count > 0)
        {
            // A given csvheader fixes both the order and the choice of columns: keys it lacks are
            // not written, and sortedHeader is then ignored.
            var header = csvheader ?? QoTypeUtils.GetKeysofDictionarys(dictList, sortedHeader);
            var lines = new List<IList<string?>> { header.ToList<string?>() };
            // A row without one of the header's keys gets an empty cell, so the cells stay under
            // their columns.
            lines.AddRange(dictList.Select(m => (IList<string?>)header.Select(h => m.TryGetValue(h, out var v) ? v : string.Empty).ToList<string?>()));
            text = QoCsv.Write(lines, header.Count);
        }
        return SaveTextFile(location, filepath, text, isEncrypt, isSafe, ensureParent, utf8bom);
    }

    public static bool SaveCsvFileList2D(QoLocation location, string filepath, List<List<string>> list2D, bool isEncrypt = false, bool isSafe = false, bool ensureParent = false, bool utf8bom = false)
    {
        // The first row's cell count is handed to the writer as the column count, and an empty
        // list gives an empty file.
        var text = list2D.Count == 0 ? string.Empty : QoCsv.Write(list2D.Select(l => (IList<string?>)l.ToList<string?>()), list2D[0].Count);
        return SaveTextFile(location, filepath, text, isEncrypt, isSafe, ensureParent, utf8bom);
    }

    /// <summary>
    /// Each object becomes one dictionary of cells, and the header is gathered from the keys of
    /// those dictionaries without sorting.
    /// </summary>
    public static bool SaveCsvFileWithType<Q>(QoLocation location, string filepath, List<Q> dataList, bool isEncrypt = false, bool isSafe = false, bool ensureParent = false, bool utf8bom = false) =>
        SaveCsvFile(location, filepath, dataList.Select(d => QoTypeUtils.ObjectToDictionary(d)).ToList(), null, isEncrypt, false, isSafe, ensureParent, utf8bom);

    /// <summary>Appends plain UTF-8 text; every error reaches the caller.</summary>
    public static void AppendFileText(QoLocation location, string filepath, string text, bool ensureParent = false)
    {
        var real = RealPath(location, filepath);
        if (ensureParent)
        {
            EnsureFileParentDirectory(real);
        }
        // Creates the file when it is absent, and then without a byte order mark. The text is
        // added as it is, not scrambled.
        File.AppendAllText(real, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// Callers are not told about a failure: a missing source gives a warning, other errors an
    /// error line, and the method returns normally.
    /// </summary>
    public static void BackupFile(QoLocation location, string filepath, string? customSuffix = null)
    {
        try
        {
            var real = RealPath(location, filepath);
            if (!File.Exists(real))
            {
                LogWarning("file not found on " + real);
                return;
            }
            // a.json is copied to a.json.bak, or with the suffix old to a.json.bak.old; an earlier
            // backup of the same name is overwritten.
            var backup = real + ".bak" + (string.IsNullOrEmpty(customSuffix) ? string.Empty : "." + customSuffix);
            // Matters when the suffix contains a slash; otherwise the backup lies in the source's
            // own folder, which exists.
            EnsureFileParentDirectory(backup);
            File.Copy(real, backup, true);
        }
        catch (Exception e)
        {
            Engine.Log.Error("[" + LOG_TAG + "] " + e.Message);
        }
    }

    // ---- real paths ----

    public static void EnsureFileParentDirectory(string realPath)
    {
        // The path is made full first because a bare name such as a.txt has no folder part of its
        // own. For a root the folder is null and nothing is created.
        var dir = Path.GetDirectoryName(Path.GetFullPath(realPath));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    public static void EnsureDirectory(string realPath) => Directory.CreateDirectory(realPath);

    public static bool DirectoryExists(string realPath) => Directory.Exists(realPath);

    public static void FileCopy(string realPath1, string realPath2, bool ensureDestParent = true, bool overwrite = true)
    {
        if (ensureDestParent)
        {
            EnsureFileParentDirectory(realPath2);
        }
        File.Copy(realPath1, realPath2, overwrite);
    }

    /// <summary>Copies a folder tree; refuses a destination inside the source (or equal to it).</summary>
    public static void DirectoryCopy(string realPath1, string realPath2, bool clearDest = true, bool ensureDestParent = true)
    {
        var source = Path.GetFullPath(realPath1).TrimEnd('/', '\\');
        var dest = Path.GetFullPath(realPath2).TrimEnd('/', '\\');
        // Trailing separators were trimmed above and one is added back for the comparison, so
        // /a/bc is not mistaken for a folder inside /a/b.
        if (dest == source || dest.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            // Clearing the destination would delete the source, and copying into it would recurse.
            throw new ArgumentException("Cannot copy a folder into itself: " + realPath2);
        }
        // The list is complete before the destination is cleared or written. It holds files only,
        // so empty folders are not copied.
        var files = GetAllFilesInDirectory(realPath1, string.Empty, true);
        if (clearDest && Directory.Exists(realPath2))
        {
            Directory.Delete(realPath2, true);
        }
        foreach (var rel in files)
        {
            var to = Path.Combine(realPath2, rel);
            // File.Copy creates no folders, so this also makes the subfolders of the tree. With
            // false, the folder for each file must already exist.
            if (ensureDestParent)
            {
                EnsureFileParentDirectory(to);
            }
            File.Copy(Path.Combine(realPath1, rel), to, true);
        }
    }

    public static List<string> GetAllFilesInDirectory(string realpath, string? ext = "", bool recursion = false)
    {
        var dir = realpath.TrimEnd('\\', '/');
        if (!Directory.Exists(dir))
        {
            return [];
        }
        var option = recursion ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
        // With the trailing separators trimmed, cutting dir.Length + 1 characters removes the
        // folder and one separator: for /data/ the file /data/x/y.txt becomes x/y.txt. ext is a
        // case-sensitive name ending, and null or empty lets every file through.
        return Directory.EnumerateFiles(dir, "*", option)
            .Where(f => string.IsNullOrEmpty(ext) || f.EndsWith(ext, StringComparison.Ordinal))
            .Select(f => f[(dir.Length + 1)..])
            .ToList();
    }

    public static List<string> GetAllDirectorysInDirectory(string realfilePath)
    {
        var dir = realfilePath.TrimEnd('\\', '/');
        // Lists direct subfolders only, by name relative to the folder; a missing folder gives an
        // empty list.
        return Directory.Exists(dir) ? Directory.EnumerateDirectories(dir).Select(d => d[(dir.Length + 1)..]).ToList() : [];
    }

    public static void DirectoryDelete(string realPath, bool recursive = false, bool ignoreNoExists = true)
    {
        if (ignoreNoExists && !Directory.Exists(realPath))
        {
            return;
        }
        // A folder that still has content throws unless recursive is set, and a missing one throws
        // when ignoreNoExists is false.
        Directory.Delete(realPath, recursive);
    }

    public static void DeleteAllFile(string realPath, bool deleteDirectory = false)
    {
        if (!Directory.Exists(realPath))
        {
            return;
        }
        // ToList takes a snapshot, so deleting does not disturb the enumeration. Subfolders go
        // with their whole content.
        foreach (var entry in Directory.EnumerateFileSystemEntries(realPath).ToList())
        {
            var p = entry.Replace('\\', '/');
            if (Directory.Exists(p))
            {
                Directory.Delete(p, true);
            }
            else if (File.Exists(p))
            {
                File.Delete(p);
            }
        }
        if (deleteDirectory && Directory.Exists(realPath))
        {
            // The plain delete is enough because the folder was just emptied; if something has
            // appeared in it since, this throws instead of deleting it.
            Directory.Delete(realPath);
        }
    }

    public static void FileDelete(string realPath, bool IgnoreNoExists = true)
    {
        // File.Delete says nothing about a missing file, so this check is what lets IgnoreNoExists
        // = false raise an error.
        if (!File.Exists(realPath))
        {
            if (IgnoreNoExists)
            {
                return;
            }
            throw new FileNotFoundException("Could not find file '" + realPath + "'.", realPath);
        }
        File.Delete(realPath);
    }

    public static string GetFileMd5(string realPath)
    {
        using var stream = File.OpenRead(realPath);
        // Hashes the bytes as stored, so a scrambled file's hash covers its header and scrambled
        // content. The result is 32 lowercase hex digits, and the stream spares loading the whole
        // file into memory.
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static void LogWarning(string message) => Engine.Log.Warning("[" + LOG_TAG + "] " + message);

    /// <summary>
    /// Inside this class the name Log means this method, so calls to the engine's logger have to be
    /// written as Engine.Log.
    /// </summary>
    public static void Log(string message)
    {
    }

    /// <summary>
    /// The one place that turns NoExistsOption into a result. The factory runs only for
    /// ReturnEmptyObject; every value other than the two named ones throws. Callers whose own catch
    /// does the logging pass log = false.
    /// </summary>
    private static T? Missing<T>(QoLocation location, string filepath, NoExistsOption option, Func<T> empty, bool log = true) where T : class
    {
        switch (option)
        {
            case NoExistsOption.ReturnNull:
                return null;
            case NoExistsOption.ReturnEmptyObject:
                return empty();
            default:
                var e = NotFound(location, filepath);
                if (log)
                {
                    Engine.Log.Exception(e);
                }
                throw e;
        }
    }

    private static T NewEmpty<T>() where T : class
    {
        // JsonObject and JsonArray are built directly because their constructors take optional
        // parameters, and Activator finds only a constructor with no parameters at all.
        if (typeof(T) == typeof(System.Text.Json.Nodes.JsonObject))
        {
            return (T)(object)new System.Text.Json.Nodes.JsonObject();
        }
        if (typeof(T) == typeof(System.Text.Json.Nodes.JsonArray))
        {
            return (T)(object)new System.Text.Json.Nodes.JsonArray();
        }
        // The true argument admits a non-public constructor. A type without a parameterless one
        // throws MissingMethodException, which reaches the caller of LoadJsonFile.
        return (T)Activator.CreateInstance(typeof(T), true)!;
    }

    private static FileNotFoundException NotFound(QoLocation location, string filepath) => new("file " + location + " : " + filepath);
}
