/*
 * Finds the text for a key by asking the override, current and default layers in turn, then hands
 * that text to a parser for the type wanted. The typed getters all go through GetString, so the
 * layer order is decided in one place. A null layer is skipped, and the pack keeps no parsed
 * result, so replacing a layer shows in the next call.
 */
namespace QoBase.Utils;

/// <summary>
/// Text values looked up by key in three layers (override, current, default) with typed getters.
/// Lists inside a pack are joined by ",".
/// </summary>
public class ConfigPack<KeyEnum> where KeyEnum : notnull
{
    public ConfigPack(Dictionary<string, string>? values)
    {
        Values = values;
    }

    public ConfigPack(Dictionary<string, string>? values, Dictionary<string, string>? defaultValues)
    {
        Values = values;
        DefaultValues = defaultValues;
    }

    public ConfigPack(string? strValueString)
    {
        Values = QoTypeUtils.SafeDictionaryParse<string, string>(strValueString);
    }

    public Dictionary<string, string>? Values { get; set; }

    public Dictionary<string, string>? DefaultValues { get; set; }

    public Dictionary<string, string>? OverrideValues { get; set; }

    public void SetDefaultValues(Dictionary<string, string>? values) => DefaultValues = values;

    public void SetDefaultValues(string? text) => DefaultValues = QoTypeUtils.SafeDictionaryParse<string, string>(text);

    public void SetOverrideValues(Dictionary<string, string>? values) => OverrideValues = values;

    public void SetOverrideValues(string? text) => OverrideValues = QoTypeUtils.SafeDictionaryParse<string, string>(text);

    public string GetString(KeyEnum key)
    {
        var k = QoTypeUtils.ToText(key);
        // A key present with an empty text still wins here, so an override can blank a lower
        // layer; a missing key alone falls through.
        if (OverrideValues != null && OverrideValues.TryGetValue(k, out var o))
        {
            return o;
        }
        if (Values != null && Values.TryGetValue(k, out var v))
        {
            return v;
        }
        return DefaultValues != null && DefaultValues.TryGetValue(k, out var d) ? d : string.Empty;
    }

    public int GetInt(KeyEnum key) => QoTypeUtils.SafeIntParse(GetString(key));

    public bool GetBool(KeyEnum key) => QoTypeUtils.SafeBoolParse(GetString(key));

    public Vector3Int GetVector3Int(KeyEnum key) => QoTypeUtils.SafeVectorIntParse(GetString(key));

    public IntRanges GetIntRanges(KeyEnum key) => new(GetString(key));

    public int GetClaimIntRanges(KeyEnum key, int value) => GetIntRanges(key).Clamp(value);

    public Dictionary<K, V> GetDictionary<K, V>(KeyEnum key) where K : notnull => QoTypeUtils.SafeDictionaryParse<K, V>(GetString(key));

    public List<T> GetList<T>(KeyEnum key) => QoTypeUtils.ParseList<T>(GetString(key), ',');

    /// <summary>
    /// The text maps each number to its weight; weights that add up to zero make the draw throw.
    /// </summary>
    public int GetRandInt(KeyEnum key) => QoRandom.RandKeyFromRatioDict(GetDictionary<int, int>(key));

    public string GetRandString(KeyEnum key) => QoRandom.RandKeyFromRatioDict(GetDictionary<string, int>(key));

    /// <summary>
    /// Ranges are expanded and duplicates dropped first, so "1~3;3~4" draws 1, 2, 3 or 4 with equal
    /// chance.
    /// </summary>
    public int GetRandIntForNoProbability(KeyEnum key) => QoRandom.RandValueFromList(GetIntRanges(key).GetList());
}
