using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// A level file held as its text and indexed by level key; a level's object is parsed when it is first
/// asked for. The catalogue's ten thousand levels would otherwise be parsed whole at every start.
/// </summary>
public sealed class LevelCatalogue
{
    private readonly string _text;
    private readonly Dictionary<string, (int start, int length)> _spans;
    private readonly Dictionary<string, JsonNode?> _parsed = [];
    private int _added;

    private LevelCatalogue(string text, Dictionary<string, (int, int)> spans)
    {
        _text = text;
        _spans = spans;
    }

    public static LevelCatalogue Empty => new("", []);

    /// <summary>Indexes a level file's text; a text that is not one JSON object gives an empty catalogue and an error line.</summary>
    public static LevelCatalogue Parse(string? text, string name)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return Empty;
        }
        var spans = new Dictionary<string, (int, int)>();
        if (!Index(text, spans))
        {
            Log.Error("the level file is not one JSON object: " + name);
            return Empty;
        }
        return new LevelCatalogue(text, spans);
    }

    public int Count => _spans.Count + _added;

    /// <summary>The level's object, or null when the file lacks it or its object does not parse.</summary>
    public JsonNode? this[string key]
    {
        get
        {
            if (_parsed.TryGetValue(key, out var node))
            {
                return node;
            }
            if (!_spans.TryGetValue(key, out var span))
            {
                return null;
            }
            try
            {
                node = JsonNode.Parse(_text.AsSpan(span.start, span.length).ToString());
            }
            catch (JsonException)
            {
                Log.Error("level " + key + " does not parse");
                node = null;
            }
            _parsed[key] = node;
            return node;
        }
        set
        {
            if (!_spans.ContainsKey(key) && !_parsed.ContainsKey(key))
            {
                _added++;
            }
            _parsed[key] = value;
        }
    }

    // One pass over the top-level object: each key's value is skipped by its brackets, strings and escapes
    // without building nodes. The first of two equal keys stands.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Index(string s, Dictionary<string, (int, int)> spans)
    {
        var i = SkipSpace(s, 0);
        if (i >= s.Length || s[i] != '{')
        {
            return false;
        }
        i = SkipSpace(s, i + 1);
        if (i < s.Length && s[i] == '}')
        {
            return SkipSpace(s, i + 1) == s.Length;
        }
        while (i < s.Length)
        {
            if (s[i] != '"')
            {
                return false;
            }
            var keyEnd = EndOfString(s, i);
            if (keyEnd < 0)
            {
                return false;
            }
            var key = s.IndexOf('\\', i + 1, keyEnd - i - 1) < 0
                ? s.Substring(i + 1, keyEnd - i - 1)
                : JsonSerializer.Deserialize<string>(s.AsSpan(i, keyEnd - i + 1))!;
            i = SkipSpace(s, keyEnd + 1);
            if (i >= s.Length || s[i] != ':')
            {
                return false;
            }
            var start = SkipSpace(s, i + 1);
            var end = EndOfValue(s, start);
            if (end < 0)
            {
                return false;
            }
            spans.TryAdd(key, (start, end - start));
            i = SkipSpace(s, end);
            if (i >= s.Length)
            {
                return false;
            }
            if (s[i] == '}')
            {
                return SkipSpace(s, i + 1) == s.Length;
            }
            if (s[i] != ',')
            {
                return false;
            }
            i = SkipSpace(s, i + 1);
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SkipSpace(string s, int i)
    {
        while (i < s.Length && s[i] is ' ' or '\n' or '\r' or '\t')
        {
            i++;
        }
        return i;
    }

    // The index of the closing quote of the string opening at i, or -1.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int EndOfString(string s, int i)
    {
        for (i++; i < s.Length; i++)
        {
            if (s[i] == '\\')
            {
                i++;
            }
            else if (s[i] == '"')
            {
                return i;
            }
        }
        return -1;
    }

    // The index just past the value starting at i, or -1 when brackets or strings do not close.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int EndOfValue(string s, int i)
    {
        var depth = 0;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '"')
            {
                i = EndOfString(s, i);
                if (i < 0)
                {
                    return -1;
                }
                if (depth == 0)
                {
                    return i + 1;
                }
            }
            else if (c is '{' or '[')
            {
                depth++;
            }
            else if (c is '}' or ']')
            {
                if (depth == 0)
                {
                    return i;
                }
                if (--depth == 0)
                {
                    return i + 1;
                }
            }
            else if (depth == 0 && c is ',' or ' ' or '\n' or '\r' or '\t')
            {
                return i;
            }
        }
        return depth == 0 ? i : -1;
    }
}
