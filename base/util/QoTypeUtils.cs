/*
 * Turns values into text and back under en-US rules, whatever culture the machine uses; it also
 * packs versions into integers, copies objects through maps or JSON, writes CSV lines and strips
 * symbols. Two methods carry the text formats: ToText writes a value and ConvertText reads one,
 * and the map, list and property methods go through them. The scalar parsers named Safe fall back
 * to a default, while the map and list parsers let conversion errors out to the caller. Enum
 * reading goes through TryParseEnum, which reports failure instead of throwing. The type cache is
 * built on first use and shared by its callers.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace QoBase.Utils;

/// <summary>
/// Conversions between values and text under the en-US culture, the small text formats, JSON
/// helpers and look-ups of the project's own types by name.
/// </summary>
public static partial class QoTypeUtils
{
    public const string LOG_TAG = "QoTypeUtils";

    /// <summary>The culture every number and boolean is read and written in.</summary>
    public static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// The en-US general date-time form written out, so that every platform writes a plain space
    /// before AM/PM (some culture data uses a narrow no-break space there).
    /// </summary>
    public const string EnUsGeneralDateTime = "M/d/yyyy h:mm:ss tt";

    [ProcessConstant("types found by name, the same for every start")]
    private static Dictionary<string, Type?>? _typeNameCache;

    /// <summary>How many full type scans the name cache has run (misses included).</summary>
    [field: ProcessConstant("counts the scans of the assemblies, which the type cache saves for the process")]
    internal static int TypeScanCount { get; private set; }

    /// <summary>
    /// The map itself is handed out, so an entry that one caller adds or removes changes what the
    /// others find.
    /// </summary>
    public static Dictionary<string, Type?> TypeNameCache => _typeNameCache ??= new Dictionary<string, Type?>();

    /// <summary>
    /// Sets the current culture and the defaults that threads without a culture of their own take.
    /// When the current culture is already en-US it returns early and leaves those defaults as they
    /// are.
    /// </summary>
    public static void SetDefaultCultureToENUS()
    {
        if (CultureInfo.CurrentCulture.Name == "en-US")
        {
            return;
        }
        var culture = CultureInfo.CreateSpecificCulture("en-US");
        CultureInfo.CurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
    }

    // ---- scalars ----

    public static bool SafeBoolParse(string? s, bool defaultValue = false)
    {
        if (s == null)
        {
            return defaultValue;
        }
        // Words are tried first, then whole numbers: "TRUE" gives true, "2" and "-1" give true,
        // "0" gives false, and "yes" gives defaultValue.
        if (bool.TryParse(s, out var b))
        {
            return b;
        }
        if (long.TryParse(s, NumberStyles.Integer, EnUs, out var n))
        {
            return n != 0;
        }
        return defaultValue;
    }

    /// <summary>
    /// Outer spaces and a leading sign are accepted. Null, "1.5", "1,000" and a number outside the
    /// int range give defaultValue.
    /// </summary>
    public static int SafeIntParse(string? s, int defaultValue = 0) =>
        int.TryParse(s, NumberStyles.Integer, EnUs, out var v) ? v : defaultValue;

    public static long SafeLongParse(string? s, long defaultValue = 0) =>
        long.TryParse(s, NumberStyles.Integer, EnUs, out var v) ? v : defaultValue;

    /// <summary>
    /// Group separators are accepted here, so "1,234.5" reads as 1234.5, whereas ConvertText throws
    /// on the same text.
    /// </summary>
    public static float SafeFloatParse(string? s, float defaultValue = 0) =>
        float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, EnUs, out var v) ? v : defaultValue;

    /// <summary>
    /// A number succeeds even when no member has that value, so defaultValue covers null, blank
    /// text, text with a comma and unknown names.
    /// </summary>
    public static T SafeEnumParse<T>(string? s, T defaultValue, bool ignoreCase = false, bool logWarning = false) where T : struct, Enum
    {
        if (TryParseEnum<T>(s, ignoreCase, out var v))
        {
            return v;
        }
        if (logWarning)
        {
            Log.Warning("[" + LOG_TAG + "] SafeEnumParse Failed " + typeof(T).Name + " value=" + s);
        }
        return defaultValue;
    }

    /// <summary>The enum value named or numbered by s; an unknown value logs an error and gives 0.</summary>
    public static T EnumParse<T>(string? s) where T : struct, Enum => (T)EnumParse(typeof(T), s);

    /// <summary>
    /// Names must match in case. The fallback is the enum's value 0 whether or not a member has it,
    /// so the result can be cast to enumType after a failure too.
    /// </summary>
    public static object EnumParse(Type enumType, string? s)
    {
        if (TryParseEnum(enumType, s, false, out var v))
        {
            return v;
        }
        Log.Error("[" + LOG_TAG + "] EnumParse<" + enumType.FullName + ">(" + s + ") Unknown Value");
        return Enum.ToObject(enumType, 0);
    }

    public static Color SafeColorParse(string? s) => TryParseColor(s, out var c) ? c : new Color(0, 0, 0, 1);

    // ---- vectors ----

    public static Vector3Int SafeVectorIntParse(string? s, Vector3Int defaultValue = default)
    {
        if (string.IsNullOrEmpty(s))
        {
            return default;
        }
        var parts = s.Split(',');
        // The default serves a part that is there but unreadable, and a missing part is 0: "1,x"
        // with the default (7,8,9) gives (1,8,0).
        int Part(int i, int d) => i < parts.Length ? SafeIntParse(parts[i], d) : 0;
        return new Vector3Int(Part(0, defaultValue.x), Part(1, defaultValue.y), Part(2, defaultValue.z));
    }

    public static Vector3 SafeVectorParse(string? s, Vector3 defaultValue = default)
    {
        if (s == null)
        {
            return default;
        }
        // An empty string gets this far and splits into one empty part, so X takes defaultValue.X
        // while Y and Z become 0.
        var parts = s.Split(',');
        float Part(int i, float d) => i < parts.Length ? SafeFloatParse(parts[i], d) : 0;
        return new Vector3(Part(0, defaultValue.X), Part(1, defaultValue.Y), Part(2, defaultValue.Z));
    }

    /// <summary>
    /// The zero vector is written as null, which SafeVectorIntParse reads back as zero, so the pair
    /// still round-trips.
    /// </summary>
    public static string? VectorToString(Vector3Int vector) =>
        vector == default ? null : string.Create(EnUs, $"{vector.x},{vector.y},{vector.z}");

    // ---- versions ----

    public static int QoVersionStringToInt(string? versionString, int width = 2)
    {
        // Keeps ASCII digits and dots only, so "v1.2.3" becomes "1.2.3" and packs as 10203 at
        // width 2. Null ends up as one empty part, which counts as 0.
        var sb = new StringBuilder();
        foreach (var ch in versionString ?? string.Empty)
        {
            if (ch is (>= '0' and <= '9') or '.')
            {
                sb.Append(ch);
            }
        }
        return QoVersionStringListToInt(sb.ToString().Split('.').ToList(), width);
    }

    public static int QoVersionStringListToInt(List<string> stringList, int width = 2) =>
        QoVersionIntListToInt(stringList.Select(p => SafeIntParse(p)).ToList(), width);

    public static int QoVersionIntListToInt(List<int> intList, int width = 2)
    {
        // Works on a copy, because the padding below would otherwise lengthen the caller's list.
        var parts = new List<int>(intList);
        if (parts.Count > 3)
        {
            Log.Warning("Error Version Parent is more than 3." + intList);
            parts = parts.GetRange(0, 3);
        }
        while (parts.Count < 3)
        {
            parts.Add(0);
        }
        var step = Pow10(width);
        // Each part gets width decimal digits: at width 2 the step is 100, and 1.2.3 gives 1*10000
        // + 2*100 + 3 = 10203. Packed values sort like versions only while the second and third
        // parts stay below the step; 1.100.0 gives 20000, the same as 2.0.0. Overflow wraps
        // without an exception.
        return unchecked((parts[0] * step * step) + (parts[1] * step) + parts[2]);
    }

    public static List<int> QoVersionIntToIntList(int versionInt, int width = 2)
    {
        var step = Pow10(width);
        // Undoes the packing and needs the same width: 10203 gives 10203/10000 = 1, 102 % 100 = 2
        // and 10203 % 100 = 3. The first part is also cut to the step, so 100 or more does not
        // come back whole at width 2.
        return [versionInt / (step * step) % step, versionInt / step % step, versionInt % step];
    }

    /// <summary>
    /// Parts come back without leading zeros, so 10203 reads "1", "2", "3" and joins to "1.2.3".
    /// </summary>
    public static List<string> QoVersionIntToStringList(int versionInt, int width = 2) =>
        QoVersionIntToIntList(versionInt, width).Select(p => p.ToString(EnUs)).ToList();

    public static string QoVersionIntToString(int versionInt, int width = 2) => string.Join(".", QoVersionIntToStringList(versionInt, width));

    // ---- maps, lists, lines ----

    public static string DictionaryToString<K, V>(IDictionary<K, V>? dict, bool noEmptyZeroItem = false)
    {
        if (dict == null)
        {
            return string.Empty;
        }
        var sb = new StringBuilder();
        foreach (var pair in dict)
        {
            var valueText = ToText(pair.Value);
            // The filter goes by the declared value type: an int 0 or an empty string is dropped,
            // but a long 0 or a value held as object stays.
            if (noEmptyZeroItem && ((typeof(V) == typeof(int) && valueText == "0") || (typeof(V) == typeof(string) && valueText.Length == 0)))
            {
                continue;
            }
            // A written pair has at least its colon, so a non-empty buffer means that a pair came
            // before. Nothing is escaped: a key must hold neither ':' nor ';', and a value no ';'.
            if (sb.Length > 0)
            {
                sb.Append(';');
            }
            sb.Append(ToText(pair.Key)).Append(':').Append(valueText);
        }
        return sb.ToString();
    }

    /// <summary>Reads "k:v;k:v" into a new map; raises duplicate-key and conversion errors.</summary>
    public static Dictionary<K, V> SafeDictionaryParse<K, V>(string? value) where K : notnull
    {
        var result = new Dictionary<K, V>();
        if (string.IsNullOrWhiteSpace(value))
        {
            return result;
        }
        // The raw texts are gathered first, so a repeated key text throws before anything is
        // converted.
        var texts = new Dictionary<string, string?>();
        foreach (var piece in value.Split(';'))
        {
            // Only the first colon divides, so "a:x:y" gives the key "a" and the text "x:y". A
            // piece without a colon has null text, unlike "a:", whose text is empty.
            var colon = piece.IndexOf(':');
            var key = colon < 0 ? piece : piece[..colon];
            var text = colon < 0 ? null : piece[(colon + 1)..];
            // Skips blank pieces, such as the one after a trailing ';'.
            if (string.IsNullOrWhiteSpace(key))
            {
                continue;
            }
            texts.Add(key, text);
        }
        foreach (var pair in texts)
        {
            var k = (K)ConvertText(pair.Key, typeof(K))!;
            var v = ConvertText(pair.Value, typeof(V));
            // ConvertText gives null only for null text with a string target, so a bare key is
            // left out of a string map. For other value types it has already thrown.
            if (v == null)
            {
                // Different texts can become the same key, as "1" and "01" do for int. Add catches
                // that for stored values, and this check does it for a bare key that is not
                // stored.
                if (result.ContainsKey(k))
                {
                    throw new ArgumentException("An item with the same key has already been added. Key: " + pair.Key);
                }
                continue;
            }
            result.Add(k, (V)v);
        }
        return result;
    }

    /// <summary>
    /// A null item becomes an empty piece, and a ';' inside an item is not escaped, so it would
    /// read back as two items.
    /// </summary>
    public static string ListToString<T>(IEnumerable<T>? list) => list == null ? string.Empty : string.Join(";", list.Select(i => ToText(i)));

    public static List<T> SafeListParse<T>(string? value) => ParseList<T>(value, ';');

    /// <summary>One CSV line: cells with a comma, a quote or a line break are quoted.</summary>
    public static string ListtoCsvLine(IEnumerable<string?> list) => string.Join(",", list.Select(CsvCell));

    /// <summary>
    /// Keys come in the order they are first met across the maps; the set finds repeats and the
    /// list keeps the order.
    /// </summary>
    public static List<string> GetKeysofDictionarys<V>(IEnumerable<IDictionary<string, V>> data, bool sortKey = false)
    {
        var seen = new HashSet<string>();
        var keys = new List<string>();
        foreach (var map in data)
        {
            foreach (var key in map.Keys)
            {
                if (seen.Add(key))
                {
                    keys.Add(key);
                }
            }
        }
        if (sortKey)
        {
            // Sorts by en-US language rules with case counted, not by character code, so the order
            // does not depend on the machine's culture.
            keys.Sort(StringComparer.Create(EnUs, false));
        }
        return keys;
    }

    /// <summary>
    /// The cast changes the static type, so the call binds to the generic overload; without it this
    /// method would call itself.
    /// </summary>
    public static List<string> GetKeysofDictionarys(IEnumerable<Dictionary<string, string>> data, bool sortKey = false) =>
        GetKeysofDictionarys(data.Cast<IDictionary<string, string>>(), sortKey);

    // ---- JSON ----

    [ProcessConstant("options fixed at start")]
    private static readonly JsonSerializerOptions IndentedOptions = new() { WriteIndented = true };

    /// <summary>
    /// WhenWritingDefault leaves out nulls and also default values such as 0 and false.
    /// </summary>
    [ProcessConstant("options fixed at start")]
    private static readonly JsonSerializerOptions NullIgnoreOptions = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault };

    public static string ObjectToJson<T>(T data, bool format = false) => format ? JsonSerializer.Serialize(data, IndentedOptions) : JsonSerializer.Serialize(data);

    public static string ObjectToJsonNullIgnore(object obj) => JsonSerializer.Serialize(obj, obj.GetType(), NullIgnoreOptions);

    /// <summary>
    /// Copies only what the serializer writes and can read back; by default that leaves out fields
    /// and private state. A reference cycle throws.
    /// </summary>
    public static T NoSafeDeepCloneByJson<T>(T source) => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(source))!;

    // ---- objects and maps of text ----

    public static Dictionary<string, string> ObjectToDictionary<T>(T fromObj, ICollection<string>? excludes = null, ICollection<string>? includes = null)
    {
        var result = new Dictionary<string, string>();
        // Goes by the declared T, not the object's runtime type, so properties added by a subclass
        // are not seen.
        foreach (var prop in PublicProperties(typeof(T)))
        {
            if (Skipped(prop.Name, excludes, includes) || !prop.CanRead)
            {
                continue;
            }
            // Assigning through the indexer lets a name met twice, as with a property hidden by
            // "new", overwrite the entry instead of throwing.
            result[prop.Name] = ToText(prop.GetValue(IsStatic(prop) ? null : fromObj));
        }
        return result;
    }

    /// <summary>
    /// Fills a new T from text, so the property types must be ones that ConvertText knows; an enum
    /// property throws.
    /// </summary>
    public static T DictionaryToObject<T>(IDictionary<string, string> fromDict, ICollection<string>? excludes = null, ICollection<string>? includes = null, bool ignorePropNotinSource = false)
        where T : class, new()
    {
        var obj = new T();
        foreach (var prop in PublicProperties(typeof(T)))
        {
            if (Skipped(prop.Name, excludes, includes) || (ignorePropNotinSource && !fromDict.ContainsKey(prop.Name)))
            {
                continue;
            }
            // This check comes before CanWrite, so a read-only property needs its key too, unless
            // it is filtered out or ignorePropNotinSource is set.
            if (!fromDict.TryGetValue(prop.Name, out var text))
            {
                throw new KeyNotFoundException("The given key '" + prop.Name + "' was not present in the dictionary.");
            }
            if (prop.CanWrite)
            {
                prop.SetValue(IsStatic(prop) ? null : obj, ConvertText(text, prop.PropertyType));
            }
        }
        return obj;
    }

    public static Dictionary<string, string> PropertiesToDictionary(object obj)
    {
        var result = new Dictionary<string, string>();
        // Reads the runtime type, unlike ObjectToDictionary, and leaves out indexers, obsolete
        // properties and getters that are not public.
        foreach (var prop in obj.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (prop.GetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0 && prop.GetCustomAttribute<ObsoleteAttribute>() == null)
            {
                result[prop.Name] = ToText(prop.GetValue(prop.GetMethod.IsStatic ? null : obj));
            }
        }
        return result;
    }

    public static Dictionary<string, string> StaticPropertiesToDictionary(Type typeClass)
    {
        var result = new Dictionary<string, string>();
        // Without FlattenHierarchy, static properties declared on base classes are not returned.
        foreach (var prop in typeClass.GetProperties(BindingFlags.Public | BindingFlags.Static))
        {
            if (prop.GetMethod is { IsPublic: true, IsStatic: true } && prop.GetCustomAttribute<ObsoleteAttribute>() == null)
            {
                result[prop.Name] = ToText(prop.GetValue(null));
            }
        }
        return result;
    }

    // ---- emoji ----

    public static string RemoveEmojiFromString(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return string.Empty;
        }
        var sb = new StringBuilder(str.Length);
        for (var i = 0; i < str.Length; i++)
        {
            var c = str[i];
            if (c == '\u00A9' || c == '\u00AE' || (c >= '\u2000' && c <= '\u3300'))
            {
                continue;
            }
            // These three lead surrogates cover U+1F000 to U+1FBFF. The second half is skipped
            // with the first, as half a pair left behind would be invalid text: 'a', D83D, DE00,
            // 'b' gives "ab".
            if ((c == '\uD83C' || c == '\uD83D' || c == '\uD83E') && i + 1 < str.Length && str[i + 1] >= '\uD000' && str[i + 1] <= '\uDFFF')
            {
                i++;
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// True when nothing is left after removal: for null, empty text, or text made up wholly of
    /// dropped characters. A letter next to an emoji gives false.
    /// </summary>
    public static bool EmojiExists(string? s) => RemoveEmojiFromString(s).Length == 0;

    // ---- shared conversion rules ----

    /// <summary>A value's ordinary text: en-US numbers, "True"/"False", enum names, text as it is.</summary>
    public static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, EnUs),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>
    /// The one text-to-value rule of the formats: text stays text, numbers parse under en-US,
    /// booleans are "True"/"False"; anything else is a conversion error.
    /// </summary>
    public static object? ConvertText(string? text, Type target)
    {
        // Strings are handled before the null check, so null text passes through for them alone.
        if (target == typeof(string))
        {
            return text;
        }
        if (text == null)
        {
            throw new InvalidCastException("Null text cannot become " + target.Name);
        }
        if (target == typeof(bool))
        {
            return bool.Parse(text);
        }
        if (target == typeof(int) || target == typeof(long) || target == typeof(short) || target == typeof(byte) || target == typeof(sbyte)
            || target == typeof(uint) || target == typeof(ulong) || target == typeof(ushort))
        {
            // Parsing as long and then converting gives a range check, so "300" for byte throws an
            // OverflowException. The result is boxed as exactly the target type, which the
            // callers' unboxing casts need.
            return Convert.ChangeType(long.Parse(text, NumberStyles.Integer, EnUs), target, EnUs);
        }
        if (target == typeof(float))
        {
            return float.Parse(text, NumberStyles.Float, EnUs);
        }
        if (target == typeof(double))
        {
            return double.Parse(text, NumberStyles.Float, EnUs);
        }
        if (target == typeof(decimal))
        {
            return decimal.Parse(text, NumberStyles.Float, EnUs);
        }
        // Enums, dates and nullable types end here.
        throw new InvalidCastException("No text conversion to " + target.FullName);
    }

    internal static List<T> ParseList<T>(string? value, char separator)
    {
        var result = new List<T>();
        if (string.IsNullOrWhiteSpace(value))
        {
            return result;
        }
        // Empty pieces are not skipped: "a;;b" as strings gives three items, while "1;2;" as int
        // throws on the last piece.
        foreach (var piece in value.Split(separator))
        {
            var v = ConvertText(piece, typeof(T));
            if (v != null)
            {
                result.Add((T)v);
            }
        }
        return result;
    }

    internal static bool TryParseEnum<T>(string? s, bool ignoreCase, out T value) where T : struct, Enum
    {
        if (TryParseEnum(typeof(T), s, ignoreCase, out var v))
        {
            value = (T)v;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>A defined name, or a number; a flags-style list of names is not a stored form here.</summary>
    internal static bool TryParseEnum(Type enumType, string? s, bool ignoreCase, out object value)
    {
        // Set first, so that each failing path still hands back a boxed value of the enum type.
        value = Enum.ToObject(enumType, 0);
        // Enum.Parse would combine "A,B" into one value, so text with a comma is refused here.
        if (string.IsNullOrWhiteSpace(s) || s.Contains(','))
        {
            return false;
        }
        var t = s.Trim();
        // Numbers are not checked against the members: for StoreTargetEnum "3" gives Amazon, and
        // "9" succeeds with a value that has no name.
        if (long.TryParse(t, NumberStyles.Integer, EnUs, out var n))
        {
            value = Enum.ToObject(enumType, n);
            return true;
        }
        foreach (var name in Enum.GetNames(enumType))
        {
            if (string.Equals(name, t, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            {
                value = Enum.Parse(enumType, name);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Inner quotes are doubled before the cell is wrapped: a"b becomes "a""b". Null gives an empty
    /// cell, the same as an empty string.
    /// </summary>
    private static string CsvCell(string? item)
    {
        if (item == null)
        {
            return string.Empty;
        }
        var doubled = item.Replace("\"", "\"\"");
        // A bare line break would split the row when the line is read back.
        return doubled.Contains(',') || item.Contains('"') || item.Contains('\n') || item.Contains('\r') ? "\"" + doubled + "\"" : doubled;
    }

    private static bool TryParseColor(string? s, out Color color)
    {
        color = new Color(0, 0, 0, 1);
        if (string.IsNullOrWhiteSpace(s))
        {
            return false;
        }
        var t = s.Trim();
        if (t.StartsWith('#'))
        {
            var hex = t[1..];
            if (!hex.All(Uri.IsHexDigit))
            {
                return false;
            }
            // Short forms repeat each digit, so "f80" becomes "ff8800"; a fourth digit is doubled
            // in the same way. A bare "#" passes the digit test and is refused by the length test
            // below.
            if (hex.Length is 3 or 4)
            {
                hex = string.Concat(hex.Select(ch => new string(ch, 2)));
            }
            if (hex.Length is not (6 or 8))
            {
                return false;
            }
            return Color.TryParseHex(hex, out color);
        }
        Color? named = t.ToLowerInvariant() switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            "cyan" => new Color(0, 1, 1, 1),
            "magenta" => new Color(1, 0, 1, 1),
            "gray" or "grey" => Color.gray,
            "clear" => Color.clear,
            _ => null,
        };
        if (named == null)
        {
            return false;
        }
        color = named.Value;
        return true;
    }

    /// <summary>
    /// Width 2 gives 100; a width of 0 or less gives 1. From width 10 on, the power no longer fits
    /// an int.
    /// </summary>
    private static int Pow10(int width)
    {
        var v = 1;
        for (var i = 0; i < width; i++)
        {
            v *= 10;
        }
        return v;
    }

    /// <summary>
    /// Reflection promises no order, so sorting by metadata token gives a steady one, in practice
    /// the order of declaration within a type. Indexers are left out because they cannot be read
    /// without arguments.
    /// </summary>
    private static IEnumerable<PropertyInfo> PublicProperties(Type t) =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(p => p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.MetadataToken);

    /// <summary>
    /// A write-only property has no getter, so its setter decides.
    /// </summary>
    private static bool IsStatic(PropertyInfo p) => (p.GetMethod ?? p.SetMethod)!.IsStatic;

    /// <summary>
    /// An exclusion wins over an inclusion. A null list sets no limit, but an empty includes list
    /// skips every name.
    /// </summary>
    private static bool Skipped(string name, ICollection<string>? excludes, ICollection<string>? includes) =>
        (excludes != null && excludes.Contains(name)) || (includes != null && !includes.Contains(name));
}
