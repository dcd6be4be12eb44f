/*
 * Looks up the effect settings for a move from one view to another. GetEffectParam scans the
 * component's rows, and FromJson turns the matching row's JSON text into a Hashtable; when no row
 * matches, the default effect's name is wrapped in a table instead. The component found in the
 * scene is kept in a static field, which ResetInstance clears so that the next read searches
 * again.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Korvale.Public;

namespace KVUI.UIFrame;

/// <summary>One row of transition parameters: target view, source view, tag and a JSON value.</summary>
[Serializable]
public sealed class EffectParam
{
    public string name = "";
    public string to = "";
    public string from = "";
    public int tag;
    public string value = "";
}

/// <summary>Transition parameters of the scene chosen by target view, source view and tag.</summary>
public sealed class KV_ViewSettings : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_ViewSettings), ResetInstance);

    private static KV_ViewSettings? _instance;

    public EffectParam[] m_EffectParams = [];

    public static KV_ViewSettings? instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = FindObjectOfType<KV_ViewSettings>();
            }
            return _instance;
        }
    }

    /// <summary>
    /// The first matching row wins, so row order matters when two share a key. A matching row whose
    /// JSON is malformed or not an object gives null, not the default effect.
    /// </summary>
    public Hashtable? GetEffectParam(string? to, string? from, int tag, string? defaultEffect)
    {
        if (!string.IsNullOrEmpty(to))
        {
            foreach (var row in m_EffectParams)
            {
                // Null and empty sources count as equal here, which string.Equals alone would
                // deny. An empty source in a row is no wildcard: it matches only a call without a
                // source.
                var fromMatches = (string.IsNullOrEmpty(row.from) && string.IsNullOrEmpty(from))
                    || string.Equals(row.from, from, StringComparison.OrdinalIgnoreCase);
                if (string.Equals(row.to, to, StringComparison.OrdinalIgnoreCase) && fromMatches && row.tag == tag)
                {
                    return FromJson(row.value);
                }
            }
        }
        return string.IsNullOrEmpty(defaultEffect) ? null : KV_Tween.Hash("name", defaultEffect);
    }

    private static Hashtable? FromJson(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            Log.Warning("effect params format error!");
            return null;
        }
        if (node is not JsonObject o)
        {
            return null;
        }
        var table = new Hashtable();
        // A name ends the reading, so {"name":"a","exitanim":"b"} yields only the name.
        if (o.ContainsKey("name"))
        {
            table["name"] = Text(o["name"]);
            return table;
        }
        if (o.ContainsKey("exitanim") || o.ContainsKey("enteranim"))
        {
            if (o.ContainsKey("exitanim"))
            {
                table["exitanim"] = Text(o["exitanim"]);
            }
            if (o.ContainsKey("enteranim"))
            {
                table["enteranim"] = Text(o["enteranim"]);
            }
            if (o.ContainsKey("blendingtime") && float.TryParse(Text(o["blendingtime"]), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var bt))
            {
                table["blendingtime"] = bt;
            }
        }
        return table;
    }

    /// <summary>
    /// Strings lose their quotes and other values keep their JSON text, so 0.3 and "0.3" both parse
    /// as a blending time.
    /// </summary>
    private static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n?.ToJsonString() ?? "";

    internal static void ResetInstance() => _instance = null;
}
