using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// The data store: named categories of key/value data held as JSON objects, backed by a packaged
/// resource, by a scrambled file in internal storage, or by a file over resource defaults.
/// Values are text; typed reads parse it and fall back to the caller's default.
/// </summary>
public static class KV_Data
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Data), Reset);

    public const string STR_SYS = "sys";
    public const string CATEGORY_APPCFG = "appcfg";
    public const string CATEGORY_APPPARAMS = "appparams";
    public const string logTag = "data";
    public const string PATH_FORMAT = "/{0}.jsn";

    internal static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    private static Dictionary<string, DataClass>? dataClassDictionary;

    // What the readers of a category take, declared by the code that reads it; kept for the whole process.
    [ProcessConstant("filled by the readers' static constructors, once for the process")]
    private static readonly Dictionary<string, List<(Func<string, string, bool> Takes, string[] Required)>> Expectations = [];

    public enum DataType
    {
        Project = 0,
        Persistent = 1,
        PersistentOrProject = 2,
    }

    private static Dictionary<string, DataClass> Map
    {
        get
        {
            if (dataClassDictionary == null)
            {
                dataClassDictionary = new Dictionary<string, DataClass>();
                var target = KV_Utils.GetStoreTarget();
                AddResourceCategory(CATEGORY_APPCFG, "Data/appcfg_" + target);
                AddDataClass(CATEGORY_APPPARAMS, DataType.PersistentOrProject, "/appparams_" + target + ".jsn", "Data/appparams_" + target);
            }
            return dataClassDictionary;
        }
    }

    public static void AddResourceCategory(string category, string projectPath) => AddDataClass(category, DataType.Project, null, projectPath, "AddResourceCategory");

    public static void AddOrReplaceResourceCategory(string category, string projectPath) => AddOrReplaceDataClass(category, DataType.Project, null, projectPath);

    public static void AddDataClass(string category, DataType dataType, string? persistentPath, string? projectPath) =>
        AddDataClass(category, dataType, persistentPath, projectPath, "AddDataClass");

    public static void AddOrReplaceDataClass(string category, DataType dataType, string? persistentPath, string? projectPath)
    {
        if (string.IsNullOrEmpty(category))
        {
            return;
        }
        Map.Remove(category);
        Map[category] = new DataClass(category, dataType, persistentPath, projectPath);
    }

    /// <summary>
    /// The category record; an unregistered name becomes a persistent category on "/{name}.jsn".
    /// Null when the name names no category (empty, or unfit to be a file name).
    /// </summary>
    public static DataClass? GetDataClass(string? category)
    {
        if (string.IsNullOrEmpty(category))
        {
            return null;
        }
        if (Map.TryGetValue(category, out var dc))
        {
            return dc;
        }
        // The name becomes a file name: only letters, digits and "_" may reach the file system.
        if (!IsFileSafeName(category))
        {
            KV_DebugForKV.LogError(logTag, "GetDataClass refused category name: " + category);
            return null;
        }
        dc = new DataClass(category, DataType.Persistent, string.Format(PATH_FORMAT, category), null);
        Map[category] = dc;
        return dc;
    }

    public static bool IsFileSafeName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    public static string GetString(string category, string key, string defaultValue) => GetDataClass(category)?.GetString(key, defaultValue) ?? defaultValue;

    public static int GetInt(string category, string key, int defaultValue)
    {
        var text = GetDataClass(category)?.GetString(key, null);
        return text != null && int.TryParse(text, NumberStyles.Integer, Culture, out var v) ? v : defaultValue;
    }

    public static float GetFloat(string category, string key, float defaultValue)
    {
        var text = GetDataClass(category)?.GetString(key, null);
        return text != null && float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Culture, out var v) ? v : defaultValue;
    }

    public static bool GetBool(string category, string key, bool defaultValue)
    {
        var text = GetDataClass(category)?.GetString(key, null);
        return text != null && bool.TryParse(text, out var v) ? v : defaultValue;
    }

    public static string GetHierarchyString(string category, string defaultValue, params string[] keys) =>
        GetDataClass(category)?.GetHierarchyString(defaultValue, keys) ?? defaultValue;

    /// <summary>The category's whole object (live), or null for no category.</summary>
    public static JsonObject? GetJsonNode(string category) => GetDataClass(category)?.GetJsonNode();

    /// <summary>The live node under the key, or null when absent.</summary>
    public static JsonNode? GetJsonNode(string category, string? key)
    {
        var dc = GetDataClass(category);
        return dc == null ? null : key == null ? dc.GetJsonNode() : dc.GetJsonNode(key);
    }

    public static JsonNode GetJsonNodeClone(string category, string? key) => GetDataClass(category)?.GetJsonNodeClone(key) ?? new JsonObject();

    public static List<string> GetAllKeys(string category) => GetDataClass(category)?.GetAllKeys() ?? [];

    public static void SetString(string category, string key, string? value, bool saveNow) => GetDataClass(category)?.SetString(key, value, saveNow);

    public static void SetInt(string category, string key, int value, bool saveNow) => SetString(category, key, value.ToString(Culture), saveNow);

    public static void SetFloat(string category, string key, float value, bool saveNow) => SetString(category, key, value.ToString(Culture), saveNow);

    public static void SetBool(string category, string key, bool value, bool saveNow) => SetString(category, key, value ? "True" : "False", saveNow);

    public static void SetJsonNode(string category, JsonNode? value, bool saveNow) => GetDataClass(category)?.SetJsonNode(value, saveNow);

    public static void SetJsonNode(string category, string key, JsonNode? value, bool saveNow) => GetDataClass(category)?.SetJsonNode(key, value, saveNow);

    public static void DeleteKey(string category, string key, bool saveNow) => GetDataClass(category)?.DeleteKey(key, saveNow);

    public static void Save(string category) => GetDataClass(category)?.Save();

    /// <summary>
    /// Declares what the readers of <paramref name="category"/> take: <paramref name="takes"/> answers for a key and
    /// the text of its stored value (an object or array reads as ""), and <paramref name="required"/> names keys
    /// a stored file always holds. A file that breaks either is damaged: its previous version is read when that one
    /// keeps them, and no save makes the damaged content the previous version. A category read already is checked now.
    /// </summary>
    public static void ExpectValues(string category, Func<string, string, bool> takes, params string[] required)
    {
        ArgumentNullException.ThrowIfNull(takes);
        if (!Expectations.TryGetValue(category, out var list))
        {
            Expectations[category] = list = [];
        }
        list.Add((takes, required ?? []));
        if (dataClassDictionary != null && dataClassDictionary.TryGetValue(category, out var dc))
        {
            dc.CheckStoredValues();
        }
    }

    /// <summary>True for the text of a whole number from <paramref name="min"/> up (the stored form of SetInt).</summary>
    public static bool IsInt(string text, int min = int.MinValue) =>
        int.TryParse(text, NumberStyles.Integer, Culture, out var v) && v >= min;

    /// <summary>True for the text of a boolean (the stored form of SetBool).</summary>
    public static bool IsBool(string text) => bool.TryParse(text, out _);

    /// <summary>Drops every category; the next use registers the fixed ones again and rereads files (tests).</summary>
    internal static void Reset() => dataClassDictionary = null;

    private static void AddDataClass(string category, DataType dataType, string? persistentPath, string? projectPath, string op)
    {
        if (string.IsNullOrEmpty(category))
        {
            return;
        }
        if (Map.ContainsKey(category))
        {
            KV_DebugForKV.LogError(logTag, op + " already have category: " + category);
            return;
        }
        Map[category] = new DataClass(category, dataType, persistentPath, projectPath);
    }

    /// <summary>One category: its kind, its file and resource, and the objects read from them.</summary>
    public sealed class DataClass
    {
        // Set when the file was damaged (it did not parse, or holds values its readers do not take): the
        // next save must write over it even when nothing changes.
        private bool fileIsBad;

        // Set by a change not saved yet: a save asked for later must still write it.
        private bool unsaved;

        public DataClass(string category, DataType dataType, string? persistentPath, string? projectPath)
        {
            this.category = category;
            this.dataType = dataType;
            this.persistentPath = persistentPath;
            this.projectPath = projectPath;
            if (dataType != DataType.Project && persistentPath != null)
            {
                persistentJsonNode = ReadPersistent(persistentPath);
            }
            if (dataType != DataType.Persistent && projectPath != null)
            {
                // A packaged table is parsed when first read: registering a large one costs nothing until then.
                projectNode = new Lazy<JsonObject?>(() => ParseObject(KV_File.ReadFromResources(projectPath)));
            }
        }

        public string category { get; set; }

        public DataType dataType { get; }

        public string? persistentPath { get; }

        public string? projectPath { get; }

        public JsonObject? persistentJsonNode { get; private set; }

        private readonly Lazy<JsonObject?>? projectNode;

        public JsonObject? projectJsonNode => projectNode?.Value;

        private bool Writable => dataType != DataType.Project && persistentPath != null;

        /// <summary>The value's text (a JSON string's content, a number's text); objects and arrays read as "".</summary>
        public string? GetString(string key, string? defaultValue)
        {
            if (key == null)
            {
                return defaultValue;
            }
            foreach (var part in ReadParts())
            {
                if (part != null && part.TryGetPropertyValue(key, out var node))
                {
                    return TextOf(node);
                }
            }
            return defaultValue;
        }

        public string GetHierarchyString(string defaultValue, params string[] keys)
        {
            var node = GetHierarchyJsonNode(keys, out var found);
            return found ? TextOf(node) : defaultValue;
        }

        /// <summary>The node reached by following the keys down nested objects, or null.</summary>
        public JsonNode? GetHierarchyJsonNode(params string[] keys) => GetHierarchyJsonNode(keys, out _);

        public JsonObject GetJsonNode() => WholeObject();

        public JsonNode? GetJsonNode(string key)
        {
            if (key == null)
            {
                return null;
            }
            foreach (var part in ReadParts())
            {
                if (part != null && part.TryGetPropertyValue(key, out var node))
                {
                    return node;
                }
            }
            return null;
        }

        public JsonNode GetJsonNodeClone(string? key)
        {
            var node = key == null ? WholeObject() : GetJsonNode(key);
            if (node == null)
            {
                return new JsonObject();
            }
            try
            {
                return JsonNode.Parse(node.ToJsonString(WriteOptions)) ?? new JsonObject();
            }
            catch (JsonException)
            {
                return new JsonObject();
            }
        }

        /// <summary>Compact JSON text of the value under the key, or of the whole object; "" when absent.</summary>
        public string GetJsonString(string? key = null)
        {
            var node = key == null ? WholeObject() : GetJsonNode(key);
            return node == null ? "" : node.ToJsonString(WriteOptions);
        }

        public List<string> GetAllKeys()
        {
            var part = dataType == DataType.Project ? projectJsonNode : persistentJsonNode;
            return part == null ? [] : part.Select(p => p.Key).ToList();
        }

        public void SetString(string key, string? value, bool saveNow)
        {
            if (!Writable || key == null)
            {
                return;
            }
            var text = value ?? "";
            var part = EnsureFilePart();
            // The same text already stored as a string: nothing changes, so nothing is written (start-up
            // sets several settings to what they hold, and each write is a safe write with a flush).
            if (part.TryGetPropertyValue(key, out var old) && old is JsonValue v && v.GetValueKind() == JsonValueKind.String
                && v.GetValue<string>() == text)
            {
                if (saveNow && (unsaved || fileIsBad))
                {
                    Save();
                }
                return;
            }
            part[key] = text;
            SaveIf(saveNow);
        }

        public void SetJsonNode(JsonNode? value, bool saveNow)
        {
            if (!Writable || value == null)
            {
                return;
            }
            if (Clone(value) is not JsonObject obj)
            {
                KV_DebugForKV.LogError(logTag, "SetJsonNode needs an object for category: " + category);
                return;
            }
            persistentJsonNode = obj;
            SaveIf(saveNow);
        }

        public void SetJsonNode(string key, JsonNode? value, bool saveNow)
        {
            if (!Writable || value == null || key == null)
            {
                return;
            }
            EnsureFilePart()[key] = Clone(value);
            SaveIf(saveNow);
        }

        public void DeleteKey(string key, bool saveNow)
        {
            if (!Writable || key == null)
            {
                return;
            }
            EnsureFilePart().Remove(key);
            SaveIf(saveNow);
        }

        /// <summary>Writes the whole file part, scrambled, through a safe write. File-system errors reach the caller.</summary>
        public void Save()
        {
            if (!Writable)
            {
                return;
            }
            var part = EnsureFilePart();
            var text = part.ToJsonString(WriteOptions);
            // Only content its readers take becomes the previous version too; other content leaves the
            // previous version as it is, so a good one is never lost to a damaged or reset value.
            var previous = Damage(part) == Damaged.No ? KV_File.PreviousVersion.Copy : KV_File.PreviousVersion.Untouched;
            // A large category (a config answer's parameters), and any while the app starts, is scrambled and
            // written off the frame.
            if (text.Length >= KV_File.OffFrameChars || Engine.StartUp.InProgress)
            {
                KV_File.WriteToFileSafeOffFrame(persistentPath!, text, true, previous);
            }
            else
            {
                KV_File.WriteToFileSafe(persistentPath!, text, true, previous);
            }
            fileIsBad = false;
            unsaved = false;
        }

        private static string TextOf(JsonNode? node) => node switch
        {
            null => "",
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            JsonValue v => v.ToJsonString(),
            _ => "",
        };

        private static JsonNode? Clone(JsonNode node) => JsonNode.Parse(node.ToJsonString(WriteOptions));

        private static JsonObject? TryParseObject(string? text)
        {
            if (string.IsNullOrEmpty(text))
            {
                return null;
            }
            try
            {
                return JsonNode.Parse(text) as JsonObject;
            }
            catch (JsonException)
            {
                return null;
            }
        }

        private static JsonObject ParseObject(string? text) => TryParseObject(text) ?? new JsonObject();

        private JsonObject ReadPersistent(string path)
        {
            // Not written yet (a first run): nothing to read, and nothing worth a warning.
            if (!KV_File.IsStored(path))
            {
                return new JsonObject();
            }
            var obj = TryParseObject(KV_File.ReadFromFile(path));
            if (obj != null && Damage(obj) == Damaged.No)
            {
                return obj;
            }
            return FromPreviousVersion(obj) ?? obj ?? new JsonObject();
        }

        /// <summary>Checks the values held against what the readers take (declared after the category was read).</summary>
        internal void CheckStoredValues()
        {
            if (persistentJsonNode != null && persistentPath != null && !fileIsBad && Damage(persistentJsonNode) != Damaged.No
                && FromPreviousVersion(persistentJsonNode) is { } previous)
            {
                persistentJsonNode = previous;
            }
        }

        // A cut-short file, or one holding values its readers do not take: the previous version the safe write
        // kept still holds the progress when it is whole. Null when it is not (the damage is then said once).
        private JsonObject? FromPreviousVersion(JsonObject? damaged)
        {
            var previous = TryParseObject(KV_File.ReadPreviousVersion(persistentPath!));
            if (previous != null && Damage(previous) == Damaged.No)
            {
                // Always said, debug tags or not: a maintainer looking at a lost save needs this line.
                Engine.Log.Warning("[" + logTag + "] category " + category + " read from its previous version");
                fileIsBad = true;
                return previous;
            }
            // A file that only lacks a key it always holds, with nothing better beside it, is a first run's.
            if (damaged == null || Damage(damaged) == Damaged.Values)
            {
                Engine.Log.Warning("[" + logTag + "] category " + category + " is damaged and has no whole previous version");
                fileIsBad = true;
            }
            return null;
        }

        private enum Damaged
        {
            No,
            Missing,
            Values,
        }

        private Damaged Damage(JsonObject obj)
        {
            if (!Expectations.TryGetValue(category, out var list))
            {
                return Damaged.No;
            }
            var damage = Damaged.No;
            foreach (var (takes, required) in list)
            {
                foreach (var (key, node) in obj)
                {
                    if (!takes(key, TextOf(node)))
                    {
                        return Damaged.Values;
                    }
                }
                if (required.Any(k => !obj.ContainsKey(k)))
                {
                    damage = Damaged.Missing;
                }
            }
            return damage;
        }

        private IEnumerable<JsonObject?> ReadParts()
        {
            switch (dataType)
            {
                case DataType.Persistent:
                    yield return persistentJsonNode;
                    break;
                case DataType.Project:
                    yield return projectJsonNode;
                    break;
                default:
                    yield return persistentJsonNode;
                    yield return projectJsonNode;
                    break;
            }
        }

        private JsonNode? GetHierarchyJsonNode(string[] keys, out bool found)
        {
            foreach (var part in ReadParts())
            {
                if (part == null)
                {
                    continue;
                }
                JsonNode? node = part;
                var ok = true;
                foreach (var k in keys ?? [])
                {
                    if (node is JsonObject o && k != null && o.TryGetPropertyValue(k, out var child))
                    {
                        node = child;
                    }
                    else
                    {
                        ok = false;
                        break;
                    }
                }
                if (ok)
                {
                    found = true;
                    return node;
                }
            }
            found = false;
            return null;
        }

        private JsonObject WholeObject() => dataType == DataType.Project ? projectJsonNode ?? new JsonObject() : EnsureFilePart();

        private JsonObject EnsureFilePart() => persistentJsonNode ??= new JsonObject();

        private void SaveIf(bool saveNow)
        {
            if (saveNow)
            {
                Save();
            }
            else
            {
                unsaved = true;
            }
        }
    }
}
