/*
 * Loads a table of JSON rows on first use and answers look-ups by key from memory. Reading Data
 * runs Load once per row type: it reads the packaged file, scores rows that share a prime key with
 * CalcFilterScore and keeps the best. The static fields belong to each closed generic type, so
 * every table has its own cache, which lasts until Unload. The two derived bases turn a found row
 * into a value, one from a single text and the other from a text per store target. Tables without
 * AllowNoInit must not be read before the configuration is initialised.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;
using QoBase.Utils;

namespace QoBase.Config;

/// <summary>
/// A configuration table: the packaged JSON rows of "Configs/{row type}", one row kept per prime
/// key (key, or key.subkey) by its filter score against the context, chosen once per run.
/// </summary>
public abstract class ConfigBase<TItem, TKey> : QoConfig
    where TItem : ConfigBase<TItem, TKey>
    where TKey : struct, Enum
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(ConfigBase<TItem, TKey>), Unload);

    public const string LOG_TAG = "Config";

    /// <summary>
    /// Null means not loaded yet; an empty dictionary means loaded with no rows, and is not read
    /// again.
    /// </summary>
    private static Dictionary<string, TItem>? dictData;

    public int FilterTarget { get; set; }

    public string? FilterGroup { get; set; }

    public int FilterInstallVersionLE { get; set; }

    public string? SubKey { get; set; }

    public string Key { get; set; } = string.Empty;

    public static string ConfigName { get; private set; } = typeof(TItem).Name;

    /// <summary>The key parsed as the key enum; an unknown name logs an error and gives 0.</summary>
    [JsonIgnore]
    public TKey EnumKey => QoTypeUtils.EnumParse<TKey>(Key);

    public string GetPrimeKey() => MakePrimeKey(Key, SubKey);

    public static Dictionary<string, TItem> Data => dictData ?? Load();

    /// <summary>
    /// Builds a new list at each call, so callers may change the list, but the rows in it are the
    /// shared ones.
    /// </summary>
    public static List<TItem> All => Data.Values.ToList();

    public static TItem? GetItem(TKey key, string? subKey = null, bool mayNotExists = false) => GetItem(key.ToString(), subKey, mayNotExists);

    public static TItem? GetItem(string key, string? subKey = null, bool mayNotExists = false)
    {
        var data = Data;
        var trimmed = key.Trim();
        // The second look-up takes the key exactly as given and ignores subKey. It lets a caller
        // pass a full prime key such as "r_key1.AdMediation", and it also makes key "x" with sub
        // key "y" fall back from "x.y" to the plain row "x".
        if (data.TryGetValue(MakePrimeKey(trimmed, subKey), out var row) || data.TryGetValue(key, out row))
        {
            return row;
        }
        if (!mayNotExists)
        {
            LogWarning(ConfigName + " key [" + trimmed + "] subKey [" + subKey + "] config not found");
        }
        return null;
    }

    /// <summary>
    /// Tests the exact prime key only, without the fallback of GetItem, so it can be false for a
    /// pair that GetItem still answers.
    /// </summary>
    public static bool ContainsKey(TKey key, string? subKey = null) => Data.ContainsKey(MakePrimeKey(key.ToString(), subKey));

    public static bool ContainsKey(string key, string? subKey = null) => Data.ContainsKey(MakePrimeKey(key.Trim(), subKey));

    /// <summary>
    /// Exact comparison: null finds the rows that have no sub key, but not those whose sub key is
    /// an empty text.
    /// </summary>
    public static List<TItem> GetItemsbySubKey(string? subKey) => Data.Values.Where(r => r.SubKey == subKey).ToList();

    public static List<TItem> GetItemsbyOnlyKey(string key) => Data.Values.Where(r => r.Key == key).ToList();

    public static string GetMainKey(string? primeKey)
    {
        if (string.IsNullOrEmpty(primeKey))
        {
            return string.Empty;
        }
        // Cuts at the first dot: "r_key1.AdMediation" gives "r_key1", and a key without a dot
        // comes back unchanged.
        var dot = primeKey.IndexOf('.');
        return dot < 0 ? primeKey : primeKey[..dot];
    }

    /// <summary>Higher is better: target, then group, then the smallest install-version bound that applies.</summary>
    public static int CalcFilterScore(TItem row)
    {
        // The steps are sized so that a later test cannot outweigh an earlier one. A row for this
        // target with a foreign group scores 80,000,000 and beats a row for all targets with the
        // right group at 60,000,000. A filter that does not match adds nothing but does not rule
        // the row out, so it is still kept when no better row shares its key.
        var score = 0;
        if (row.FilterTarget == 0)
        {
            score += 40_000_000;
        }
        else if (row.FilterTarget == (int)_AppTarget)
        {
            score += 80_000_000;
        }
        if (string.IsNullOrWhiteSpace(row.FilterGroup))
        {
            score += 10_000_000;
        }
        else if (row.FilterGroup.Contains(_AppGroup.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
        {
            score += 20_000_000;
        }
        var bound = row.FilterInstallVersionLE;
        // Zero means no bound. The bound applies only while the install version is below it, and a
        // smaller one scores more: for version 50, a bound of 100 adds 999,900 and a bound of 200
        // adds 999,800.
        if (bound != 0 && _AppInstallVersion < bound)
        {
            score += unchecked(1_000_000 - bound);
        }
        return score;
    }

    public static void LogWarning(string message) => Log.Warning("[" + LOG_TAG + "] " + message);

    /// <summary>Forgets the loaded rows (tests).</summary>
    internal static void Unload() => dictData = null;

    private static Dictionary<string, TItem> Load()
    {
        var type = typeof(TItem);
        // Scoring depends on the app's target, group and install version, so an early read could
        // fix the wrong rows for the run. The throw stands outside the try below and reaches the
        // caller.
        if (!Attribute.IsDefined(type, typeof(AllowNoInitAttribute), false) && !_Inited)
        {
            throw new InvalidOperationException("QoConfig " + type.Name + " Need Init but didn't Init!");
        }
        ConfigName = type.Name;
        List<TItem>? rows;
        try
        {
            // The game's own tables have a build-time reader; any other row type reads by reflection.
            rows = QoJsonContext.Default.GetTypeInfo(typeof(List<TItem>)) is JsonTypeInfo<List<TItem>> info
                ? QoFileUtils.LoadJsonFile(QoLocation.Resource, "Configs/" + type.Name, info, NoExistsOption.ReturnNull)
                : QoFileUtils.LoadJsonFile<List<TItem>>(QoLocation.Resource, "Configs/" + type.Name, NoExistsOption.ReturnNull);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // A broken table answers as empty for the rest of the run: parsing it again at every
            // look-up would cost each one the whole file.
            Log.Error("[" + LOG_TAG + "] QoConfig " + type.Name + " load failed: " + e.Message);
            dictData = [];
            RememberLoaded(Unload);
            return dictData;
        }
        var best = new Dictionary<string, (TItem Row, int Score)>();
        // A missing file gives null rows and ends as an empty table, cached like any other.
        foreach (var row in rows ?? [])
        {
            if (row == null)
            {
                continue;
            }
            // JSON can put null into Key although its type does not allow it.
            row.Key ??= string.Empty;
            var prime = row.GetPrimeKey();
            var score = CalcFilterScore(row);
            // On equal scores the row that comes first in the file stays.
            if (!best.TryGetValue(prime, out var kept) || score > kept.Score)
            {
                best[prime] = (row, score);
            }
        }
        var data = new Dictionary<string, TItem>(best.Count);
        foreach (var pair in best)
        {
            // Keys keep the order of their first appearance in the file, since nothing is removed
            // from either dictionary; the network matching in QoAdUnit depends on the order of
            // All.
            data[pair.Key] = pair.Value.Row;
        }
        dictData = data;
        RememberLoaded(Unload);
        return data;
    }
}

/// <summary>A table whose rows hold one text value.</summary>
public abstract class SingleValueConfigBase<TItem, TKey> : ConfigBase<TItem, TKey>
    where TItem : SingleValueConfigBase<TItem, TKey>
    where TKey : struct, Enum
{
    public string? SingleValue { get; set; }

    public static string GetString(TKey key, string? subKey = null, string defaultValue = "") => GetString(key.ToString(), subKey, defaultValue);

    public static string GetString(string key, string? subKey = null, string defaultValue = "")
    {
        var row = GetItem(key, subKey, false);
        // The default replaces a missing row or a null value, while an empty text in the row is
        // returned as it is.
        return row?.SingleValue ?? defaultValue;
    }

    /// <summary>
    /// A missing row reaches the parser as an empty text, with defaultValue handed over as the
    /// fallback. The other typed getters work the same way, and a missing key also logs the warning
    /// from GetItem.
    /// </summary>
    public static long GetLong(TKey key, string? subKey = null, long defaultValue = 0) => QoTypeUtils.SafeLongParse(GetString(key, subKey), defaultValue);

    public static long GetLong(string key, string? subKey = null, long defaultValue = 0) => QoTypeUtils.SafeLongParse(GetString(key, subKey), defaultValue);

    public static int GetInt(TKey key, string? subKey = null, int defaultValue = 0) => QoTypeUtils.SafeIntParse(GetString(key, subKey), defaultValue);

    public static int GetInt(string key, string? subKey = null, int defaultValue = 0) => QoTypeUtils.SafeIntParse(GetString(key, subKey), defaultValue);

    public static bool GetBool(TKey key, string? subKey = null, bool defaultValue = false) => QoTypeUtils.SafeBoolParse(GetString(key, subKey), defaultValue);

    public static bool GetBool(string key, string? subKey = null, bool defaultValue = false) => QoTypeUtils.SafeBoolParse(GetString(key, subKey), defaultValue);

    public static float GetFloat(TKey key, string? subKey = null, float defaultValue = 0) => QoTypeUtils.SafeFloatParse(GetString(key, subKey), defaultValue);

    public static float GetFloat(string key, string? subKey = null, float defaultValue = 0) => QoTypeUtils.SafeFloatParse(GetString(key, subKey), defaultValue);
}

/// <summary>A table whose rows hold one text per store target name ("Google", ...).</summary>
public abstract class TargetValuesConfigBase<TItem, TKey> : ConfigBase<TItem, TKey>
    where TItem : TargetValuesConfigBase<TItem, TKey>
    where TKey : struct, Enum
{
    public Dictionary<string, string>? TargetValues { get; set; }

    public static string GetStringByTarget(TKey key, string? subKey = null, StoreTargetEnum storeTarget = StoreTargetEnum.None, string defaultValue = "") =>
        GetStringByTarget(key.ToString(), subKey, storeTarget, defaultValue);

    public static string GetStringByTarget(string key, string? subKey = null, StoreTargetEnum storeTarget = StoreTargetEnum.None, string defaultValue = "")
    {
        var row = GetItem(key, subKey, false);
        if (row?.TargetValues == null)
        {
            return defaultValue;
        }
        // None stands for the target of the running app; pass another value to read a different
        // store's text.
        var target = storeTarget == StoreTargetEnum.None ? _AppTarget : storeTarget;
        return row.TargetValues.TryGetValue(target.ToString(), out var v) ? v : defaultValue;
    }
}
