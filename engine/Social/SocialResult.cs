using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Social;

/// <summary>The graph interface's request methods.</summary>
public enum GraphMethod
{
    GET,
    POST,
    DELETE,
}

/// <summary>What an app request asks the recipient to do with its object.</summary>
public enum OGActionType
{
    SEND,
    ASKFOR,
    TURN,
}

/// <summary>
/// The answer of a social-network call: an error text ("" when none), the cancelled flag, the raw
/// reply text and, for graph requests, the reply parsed into maps and lists.
/// </summary>
public sealed class SocialResult
{
    public SocialResult(string? error, bool cancelled, string? rawResult)
    {
        Error = error ?? "";
        Cancelled = cancelled;
        RawResult = rawResult ?? "";
        ResultDictionary = Json.Deserialize(RawResult) as IDictionary<string, object?>;
    }

    public string Error { get; }

    public bool Cancelled { get; }

    public string RawResult { get; }

    public IDictionary<string, object?>? ResultDictionary { get; }

    public bool HasError => Error.Length > 0;

    /// <summary>The outcome without the reply itself, which may carry the access token.</summary>
    public override string ToString() => HasError ? "error" : Cancelled ? "cancelled" : "ok";
}

/// <summary>The social network's JSON reader: objects become maps, arrays lists, numbers long or double.</summary>
public static class Json
{
    /// <summary>The parsed value, or null for text that is not JSON.</summary>
    public static object? Deserialize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            return Plain(JsonNode.Parse(text));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? Plain(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (k, v) in o)
                {
                    map[k] = Plain(v);
                }
                return map;
            case JsonArray a:
                return a.Select(Plain).ToList();
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.String:
                        return v.GetValue<string>();
                    case JsonValueKind.True:
                        return true;
                    case JsonValueKind.False:
                        return false;
                    case JsonValueKind.Number:
                        return v.TryGetValue<long>(out var l) ? l : v.GetValue<double>();
                    default:
                        return null;
                }
            default:
                return null;
        }
    }
}
