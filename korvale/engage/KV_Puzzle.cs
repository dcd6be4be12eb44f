using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Device;
using Engine.Web;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// The user-puzzle service on the SDK server ("/p/"): upload a puzzle and get its id, fetch a
/// puzzle by id, report a fetched puzzle as solved. Each call is one form post whose field holds a
/// JSON text; each callback runs at most once. Without a configured server every call fails at once.
/// </summary>
public static class KV_Puzzle
{
    public const string logTag = "puzzle";
    public const int timeoutSeconds = 10;

    /// <summary>The service address; empty when no SDK server is configured.</summary>
    public static string puzzleUrl => string.IsNullOrEmpty(KV_Const.baseUrl) ? "" : KV_Const.baseUrl + "/p/";

    /// <summary>Uploads the puzzle's JSON; the callback hears its new id, or null on failure.</summary>
    public static void CreatePuzzle(string? puzzleJson, Action<string?>? callback)
    {
        var info = GetPuzzleInfo(puzzleJson);
        var body = Body();
        body.Insert(0, "puzzle", puzzleJson ?? "");
        Post("createpuzzle", body, timeoutSeconds, request =>
        {
            if (request != null && request.isDone)
            {
                KV_DebugForKV.Log(logTag, "CreatePuzzle: " + request.text);
            }
            if (request is { isDone: true, error: null } && Parse(request.text) is JsonObject reply && reply["puzzle_id"] is { } id && Text(id) is { Length: > 0 } puzzleId)
            {
                Safe(() => callback?.Invoke(puzzleId));
                KV_GTA.TrackeventPuzzleCreate(puzzleId, 1, info);
                return;
            }
            KV_DebugForKV.Log(logTag, "CreatePuzzle error: " + Failure(request));
            Safe(() => callback?.Invoke(null));
            KV_GTA.TrackeventPuzzleCreate("0", 0, info);
        });
    }

    /// <summary>
    /// Fetches a puzzle: 0 with its JSON, 1 when the server answered without a usable puzzle (a
    /// puzzle that is not a sound board counts so), 2 on a network error or time-out.
    /// </summary>
    public static void FetchPuzzle(string? puzzleId, Action<int, string?>? callback)
    {
        var body = Body();
        body.Insert(0, "puzzle_id", puzzleId ?? "");
        Post("fetchpuzzle", body, timeoutSeconds, request =>
        {
            var ok = request is { isDone: true, error: null };
            string? problem = null;
            if (ok && Parse(request!.text) is JsonObject reply && IsOne(reply["result"]) && reply["puzzle"] is { } p && Text(p) is { } puzzle)
            {
                problem = LevelProblem(puzzle);
                if (problem == null)
                {
                    Safe(() => callback?.Invoke(0, puzzle));
                    KV_GTA.TrackeventPuzzleFetch(puzzleId, 1, GetPuzzleInfo(puzzle));
                    return;
                }
            }
            var code = ok ? 1 : 2;
            KV_DebugForKV.Log(logTag, "FetchPuzzle error: " + (problem != null ? "the puzzle " + problem : Failure(request)));
            Safe(() => callback?.Invoke(code, null));
            KV_GTA.TrackeventPuzzleFetch(puzzleId, 0, "");
        });
    }

    /// <summary>Reports a fetched puzzle as solved; the callback hears whether the server took the report.</summary>
    public static void PassPuzzle(string? puzzleId, Action<bool>? callback)
    {
        var body = Body();
        body.Insert(0, "puzzle_id", puzzleId ?? "");
        Post("passpuzzle", body, 0, request =>
        {
            if (request is { isDone: true, error: null } && Parse(request.text) is JsonObject reply && IsOne(reply["result"]))
            {
                Safe(() => callback?.Invoke(true));
                KV_GTA.TrackeventPuzzleEnd(puzzleId, 1);
                return;
            }
            KV_DebugForKV.Log(logTag, "PassPuzzle error: " + Failure(request));
            Safe(() => callback?.Invoke(false));
            KV_GTA.TrackeventPuzzleEnd(puzzleId, 0);
        });
    }

    /// <summary>The number of the puzzle's "words" in decimal; "" when it has none.</summary>
    public static string GetPuzzleInfo(string? puzzleJson) =>
        Parse(puzzleJson) is JsonObject o && o["words"] is JsonArray words ? words.Count.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>Null when the puzzle is a level a board can be built from ("queue", "mapsize" as columns*rows, "words" as texts); else what is wrong.</summary>
    public static string? LevelProblem(string? puzzleJson)
    {
        if (Parse(puzzleJson) is not JsonObject obj)
        {
            return "is not a JSON object";
        }
        foreach (var key in new[] { "queue", "mapsize", "words" })
        {
            if (obj[key] == null)
            {
                return "lacks \"" + key + "\"";
            }
        }
        if (obj["queue"] is not JsonValue q || !q.TryGetValue<string>(out _))
        {
            return "has a \"queue\" that is not a string";
        }
        if (obj["mapsize"] is not JsonValue ms || !ms.TryGetValue<string>(out var size) || !IsBoardSize(size))
        {
            return "has a \"mapsize\" that is not columns*rows";
        }
        if (obj["words"] is not JsonArray words || words.Any(w => w is not JsonValue v || !v.TryGetValue<string>(out _)))
        {
            return "has \"words\" that are not a list of texts";
        }
        return null;
    }

    private static bool IsBoardSize(string size)
    {
        var parts = size.Split('*');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var columns) && columns > 0
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rows) && rows > 0;
    }

    private static JsonObject Body() => new()
    {
        ["target"] = 2,
        ["device_model"] = DeviceProfile.Current.deviceModel ?? "",
        ["device_type"] = KV_Utils.GetDeviceType(),
        ["did"] = (KV_Utils.GetDeviceId() ?? "").Replace("-", "", StringComparison.Ordinal),
        ["aid"] = KV_Data.GetString(KV_Const.CATEG_CFG, "aid", ""),
        ["ver"] = KV_Data.GetString(KV_Const.CATEG_CFG, "ver", ""),
    };

    private static void Post(string field, JsonObject body, int timeout, Action<WebRequest?> reply)
    {
        var url = puzzleUrl;
        if (url.Length == 0)
        {
            reply(null);
            return;
        }
        KV_Helper.NetworkHelper(url, timeout, new Dictionary<string, string> { [field] = body.ToJsonString() }, r => reply(r));
    }

    /// <summary>What went wrong with a call: no server, a time-out, a network or HTTP error, or an answer that was not the one hoped for.</summary>
    private static string Failure(WebRequest? request) => request switch
    {
        null => "no server address",
        { isDone: false } => "TIMEOUT",
        { error: { } error } => request.text + " E:  " + error,
        _ => "the server answered " + request.text,
    };

    private static JsonNode? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A text member is its text; a number its digits.
    private static string? Text(JsonNode node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node is JsonValue n && n.GetValueKind() == JsonValueKind.Number ? n.ToJsonString() : null;

    private static bool IsOne(JsonNode? node) => node is JsonValue && Text(node) == "1";

    private static void Safe(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e);
        }
    }
}
