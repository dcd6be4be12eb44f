using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// A level file indexed by level key: where each key's object lies in the file's UTF-8 bytes. A level's object
/// is read and parsed when it is first asked for. The catalogue's ten thousand levels would otherwise be parsed
/// whole at every start; and the file's text is not kept either: an opened file is read again at the level's
/// place, and a text given whole is kept as its UTF-8 bytes only.
/// </summary>
public sealed class LevelCatalogue
{
    private readonly SafeFileHandle? _file;
    private readonly byte[]? _bytes;
    private readonly string _name;
    private readonly Dictionary<string, (long start, int length)> _spans;
    private readonly Dictionary<string, JsonNode?> _parsed = [];
    private int _added;

    private LevelCatalogue(SafeFileHandle? file, byte[]? bytes, string name, Dictionary<string, (long, int)> spans)
    {
        _file = file;
        _bytes = bytes;
        _name = name;
        _spans = spans;
    }

    public static LevelCatalogue Empty => new(null, [], "", []);

    // A catalogue indexed on another thread: its lookups go to the catalogue the index gives, once it is there.
    private Task<LevelCatalogue>? _indexing;
    private LevelCatalogue? _indexed;

    /// <summary>
    /// A catalogue that <paramref name="index"/> makes on another thread from now on, so that reading and indexing
    /// a level file overlaps the rest of start-up; the first lookup waits for it.
    /// </summary>
    public static LevelCatalogue InBackground(Func<LevelCatalogue> index)
    {
        var pending = new LevelCatalogue(null, [], "", []);
        pending._indexing = Task.Run(index);
        return pending;
    }

    private LevelCatalogue Indexed => _indexing == null ? this : _indexed ??= _indexing.GetAwaiter().GetResult();

    /// <summary>Indexes a level file's text; a text that is not one JSON object gives an empty catalogue and an error line.</summary>
    public static LevelCatalogue Parse(string? text, string name)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return Empty;
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        var spans = new Dictionary<string, (long, int)>();
        if (!Index(bytes, 0, spans))
        {
            Log.Error("the level file is not one JSON object: " + name);
            return Empty;
        }
        return new LevelCatalogue(null, bytes, name, spans);
    }

    /// <summary>
    /// Indexes a level file on the disk, which its lookups read again; null when the file is not plain JSON text
    /// (an encoded level file is read whole, through <see cref="Parse"/>). Not one JSON object: an empty catalogue
    /// and an error line.
    /// </summary>
    public static LevelCatalogue? Open(string path, string name)
    {
        // The whole file is read once, to index it; only the index stays.
        var bytes = File.ReadAllBytes(path);
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        if (bytes.Length <= start || bytes[start] != '{')
        {
            return null;
        }
        var spans = new Dictionary<string, (long, int)>();
        if (!Index(bytes, start, spans))
        {
            Log.Error("the level file is not one JSON object: " + name);
            return Empty;
        }
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new LevelCatalogue(file, null, name, spans);
    }

    public int Count => Indexed is var c && c != this ? c.Count : _spans.Count + _added;

    /// <summary>The level's object, or null when the file lacks it or its object does not parse.</summary>
    public JsonNode? this[string key]
    {
        get
        {
            if (Indexed is var c && c != this)
            {
                return c[key];
            }
            if (_parsed.TryGetValue(key, out var node))
            {
                return node;
            }
            if (!_spans.TryGetValue(key, out var span))
            {
                return null;
            }
            node = Read(key, span.start, span.length);
            _parsed[key] = node;
            return node;
        }
        set
        {
            if (Indexed is var c && c != this)
            {
                c[key] = value;
                return;
            }
            if (!_spans.ContainsKey(key) && !_parsed.ContainsKey(key))
            {
                _added++;
            }
            _parsed[key] = value;
        }
    }

    private JsonNode? Read(string key, long start, int length)
    {
        if (_bytes != null)
        {
            return ParseLevel(key, _bytes.AsSpan((int)start, length));
        }
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var read = 0;
            while (read < length)
            {
                var n = RandomAccess.Read(_file!, buffer.AsSpan(read, length - read), start + read);
                if (n <= 0)
                {
                    break;
                }
                read += n;
            }
            if (read < length)
            {
                Log.Error("level " + key + " could not be read: " + _name + " is shorter than when it was indexed");
                return null;
            }
            return ParseLevel(key, buffer.AsSpan(0, length));
        }
        catch (IOException e)
        {
            Log.Error("level " + key + " could not be read from " + _name + ": " + e.Message);
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static JsonNode? ParseLevel(string key, ReadOnlySpan<byte> utf8)
    {
        try
        {
            // Bytes that are not UTF-8 read as replacement characters, as a decoded text would hold them.
            return System.Text.Unicode.Utf8.IsValid(utf8) ? JsonNode.Parse(utf8) : JsonNode.Parse(Encoding.UTF8.GetString(utf8));
        }
        catch (JsonException)
        {
            Log.Error("level " + key + " does not parse");
            return null;
        }
    }

    // One pass over the top-level object: each key's value is skipped by its brackets, strings and escapes
    // without building nodes. The first of two equal keys stands. Every byte looked for is ASCII, and no byte
    // of a character written in several bytes is.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Index(ReadOnlySpan<byte> s, int from, Dictionary<string, (long, int)> spans)
    {
        var i = SkipSpace(s, from);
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
            var raw = s.Slice(i + 1, keyEnd - i - 1);
            var key = raw.IndexOf((byte)'\\') < 0
                ? Encoding.UTF8.GetString(raw)
                : JsonSerializer.Deserialize<string>(s.Slice(i, keyEnd - i + 1))!;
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
    private static int SkipSpace(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
        {
            i++;
        }
        return i;
    }

    // The index of the closing quote of the string opening at i, or -1.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int EndOfString(ReadOnlySpan<byte> s, int i)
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
    private static int EndOfValue(ReadOnlySpan<byte> s, int i)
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
            else if (c is (byte)'{' or (byte)'[')
            {
                depth++;
            }
            else if (c is (byte)'}' or (byte)']')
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
            else if (depth == 0 && c is (byte)',' or (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
            {
                return i;
            }
        }
        return depth == 0 ? i : -1;
    }
}
