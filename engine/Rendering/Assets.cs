namespace Engine.Rendering;

/// <summary>
/// Sprites and fonts loaded from packaged resources ("GameSprite/x" finds res/GameSprite/x.png), cached
/// by path; sprites made in code are registered under a path of their own and found the same way.
/// </summary>
public static class Assets
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Assets), Reset, StateKind.Engine);

    public const string TitleFontPath = "Fonts/LeagueSpartan-Bold";
    public const string BodyFontPath = "Fonts/Quicksand-Medium";
    public const string BodyBoldFontPath = "Fonts/Quicksand-Bold";
    public const string FallbackFontPath = "Fonts/DejaVuSans";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Lazy<Sprite?>> Sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string Path, int Size, string Chars), Lazy<FontAtlas?>> Fonts = [];

    // The fonts the game itself asked for, as against those only read ahead: the start list keeps these alone, so
    // that what one start read ahead is not read ahead at every start after it.
    private static readonly HashSet<(string Path, int Size, string Chars)> AskedFonts = [];
    private const string StartFontsFile = "start-fonts.txt";

    /// <summary>
    /// The packaged resource listing, in the start list's form, the fonts a first screen needs: a new install,
    /// which has no list of its own yet, reads them while the window opens.
    /// </summary>
    public const string PackagedStartFonts = "Fonts/start-fonts";

    /// <summary>
    /// The packaged resource listing, in the session list's form, the pictures a first screen draws: a new install,
    /// which has no list of its own yet, decodes them while the window opens.
    /// </summary>
    public const string PackagedStartPictures = "GameSprite/start-pictures";
    private const string SessionFontsFile = "session-fonts.txt";
    private const string SessionPicturesFile = "session-pictures.txt";

    // Bound the lists however many sizes and pictures a session draws.
    private const int MaxSessionFonts = 64;
    private const int MaxSessionPictures = 256;

    /// <summary>The sprite behind a resource path, or null (logged once) when there is no such picture.</summary>
    public static Sprite? LoadSprite(string resourcePath)
    {
        var key = WithoutPictureExtension(Normalize(resourcePath));
        Lazy<Sprite?> entry;
        lock (Gate)
        {
            if (Registered.TryGetValue(key, out var made))
            {
                return made;
            }
            entry = EntryFor(Sprites, key, ReadSprite);
        }
        return entry.Value;
    }

    // Under the gate. One read per entry: a caller that finds it being read on another thread waits for that read.
    private static Lazy<T> EntryFor<TKey, T>(Dictionary<TKey, Lazy<T>> entries, TKey key, Func<TKey, T> read)
        where TKey : notnull
    {
        if (!entries.TryGetValue(key, out var entry))
        {
            entry = new Lazy<T>(() => read(key), LazyThreadSafetyMode.ExecutionAndPublication);
            entries[key] = entry;
        }
        return entry;
    }

    private static Sprite? ReadSprite(string key)
    {
        byte[]? bytes;
        try
        {
            bytes = Resources.LoadBytes(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept as missing: the decode is made once, whichever thread asked first.
            Log.Warning("Could not read the picture \"" + key + "\": " + e.Message);
            return null;
        }
        var texture = bytes == null ? null : Pictures.Decode(bytes, key);
        var sprite = texture == null ? null : new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), default, null, LastSegment(key));
        if (sprite == null)
        {
            Log.Warning("No picture at \"" + key + "\"");
        }
        return sprite;
    }

    /// <summary>The pictures directly in a resource folder, in name order (code-made ones under it included).</summary>
    public static IReadOnlyList<Sprite> LoadSprites(string folder)
    {
        var prefix = Normalize(folder);
        var result = new List<(string Path, Sprite Sprite)>();
        foreach (var path in Resources.List(prefix))
        {
            var file = Resources.FindFile(path);
            if (file != null && IsPictureFile(file) && LoadSprite(path) is { } s)
            {
                result.Add((path, s));
            }
        }
        lock (Gate)
        {
            foreach (var (path, s) in Registered)
            {
                var slash = path.LastIndexOf('/');
                var dir = slash < 0 ? "" : path[..slash];
                if (dir == prefix && !result.Exists(r => r.Path == path))
                {
                    result.Add((path, s));
                }
            }
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return result.ConvertAll(r => r.Sprite);
    }

    /// <summary>Makes a code-made sprite findable under <paramref name="resourcePath"/> (it wins over a file).</summary>
    public static void RegisterSprite(string resourcePath, Sprite sprite)
    {
        lock (Gate)
        {
            Registered[WithoutPictureExtension(Normalize(resourcePath))] = sprite;
        }
    }

    /// <summary>A font resource rasterised at a pixel size, or null (logged once) when it is missing.</summary>
    public static FontAtlas? LoadFont(string resourcePath, int pixelSize) => LoadFont(resourcePath, pixelSize, "");

    /// <summary>
    /// A font resource rasterised at a pixel size with only <paramref name="characters"/> (all of
    /// <see cref="Pictures.DefaultCodepoints"/> when empty): a text of a few known letters (a tile's, a button's
    /// one glyph) takes the atlas room of those letters, not of a whole font.
    /// </summary>
    public static FontAtlas? LoadFont(string resourcePath, int pixelSize, string characters) => LoadFont(resourcePath, pixelSize, characters, asked: true);

    private static FontAtlas? LoadFont(string resourcePath, int pixelSize, string characters, bool asked)
    {
        var key = (Normalize(resourcePath), pixelSize, CharacterKey(characters));
        Lazy<FontAtlas?> entry;
        lock (Gate)
        {
            entry = EntryFor(Fonts, key, static k => ReadFont(k.Item1, k.Item2, k.Item3));
            if (asked)
            {
                AskedFonts.Add(key);
            }
        }
        return entry.Value;
    }

    // The characters in code point order without repeats, so that one set is one entry however it is written.
    private static string CharacterKey(string characters)
    {
        if (characters.Length == 0)
        {
            return "";
        }
        var points = new SortedSet<int>();
        foreach (var rune in characters.EnumerateRunes())
        {
            points.Add(rune.Value);
        }
        return string.Concat(points.Select(char.ConvertFromUtf32));
    }

    private static FontAtlas? ReadFont(string path, int pixelSize, string characters)
    {
        var bytes = Resources.LoadBytes(path);
        IReadOnlyList<int> codepoints = characters.Length == 0 ? Pictures.DefaultCodepoints : [.. characters.EnumerateRunes().Select(r => r.Value)];
        // What the font lacks comes from the fall-back font, in the same atlas.
        var fallback = bytes == null || path == FallbackFontPath ? null : Resources.LoadBytes(FallbackFontPath);
        var font = bytes == null ? null : FontCache.LoadOrRasterize(bytes, pixelSize, codepoints, LastSegment(path), fallback);
        if (font != null)
        {
            ReportMissing(font, codepoints);
        }
        if (font == null && bytes == null)
        {
            Log.Warning("No font at \"" + path + "\"");
        }
        else if (font == null && TellDamaged(path))
        {
            // A damaged file is left out as a missing one is, and told once whatever sizes are asked of it.
            Log.Warning("The font file \"" + path + "\" cannot be used (" + (FontFileCheck.Fault(bytes!, pixelSize, codepoints) ?? "not a font") + "): left out as a missing font");
        }
        return font;
    }

    private static readonly HashSet<string> ToldDamaged = [];

    private static bool TellDamaged(string path)
    {
        lock (ToldDamaged)
        {
            return ToldDamaged.Add(path);
        }
    }

    private static readonly HashSet<int> ReportedMissing = [];

    // A character no font has is told once, whichever font and size first asked for it.
    private static void ReportMissing(FontAtlas font, IReadOnlyList<int> codepoints)
    {
        List<int> fresh;
        lock (ReportedMissing)
        {
            // A space without a glyph is still laid out as a space.
            fresh = [.. codepoints.Where(cp => !font.TryGetGlyph(cp, out _) && !System.Text.Rune.IsWhiteSpace(new System.Text.Rune(cp)) && ReportedMissing.Add(cp))];
        }
        if (fresh.Count > 0)
        {
            Log.Warning("No font has " + string.Join(", ", fresh.Select(cp => "U+" + cp.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)
                + " \"" + char.ConvertFromUtf32(cp) + "\"")) + ": not drawn");
        }
    }

    /// <summary>
    /// Keeps the list of fonts the game asked for so far in the cache folder (the host calls it once the first frame
    /// is drawn), for <see cref="PrefetchStartFonts"/> at the next start; fonts only read ahead are not listed.
    /// </summary>
    public static void RememberStartFonts() => WriteList(StartFontsFile, LoadedFonts());

    /// <summary>
    /// Keeps the list of fonts this session drew (the host calls it at quit), for <see cref="PrefetchSessionFonts"/>:
    /// the next session reads ahead what this one showed, not every size any session ever read.
    /// </summary>
    public static void RememberSessionFonts()
    {
        List<string> drawn;
        lock (Gate)
        {
            drawn = [.. Fonts.Where(f => f.Value.IsValueCreated && f.Value.Value?.Texture is { WasDrawn: true }).Select(f => FontLine(f.Key))];
        }
        WriteList(SessionFontsFile, [.. drawn.Order(StringComparer.Ordinal).Take(MaxSessionFonts)]);
    }

    /// <summary>
    /// Starts reading, on another thread, the fonts the last start had loaded by its first frame, so that the
    /// first screen finds them ready; a font asked for meanwhile waits for its read rather than reading twice.
    /// </summary>
    public static Task PrefetchStartFonts() => Prefetch(StartFontsFile);

    /// <summary>
    /// Starts reading, on another thread, the fonts the last session drew (the host calls it once the first
    /// screen is drawn), so that a screen or dialog opened later does not read them in its first frame.
    /// </summary>
    public static Task PrefetchSessionFonts() => Prefetch(SessionFontsFile);

    /// <summary>
    /// Keeps the list of pictures this session drew (the host calls it at quit), for <see cref="PrefetchSessionPictures"/>.
    /// </summary>
    public static void RememberSessionPictures()
    {
        List<string> drawn;
        lock (Gate)
        {
            drawn = [.. Sprites.Where(s => s.Value.IsValueCreated && s.Value.Value?.Texture is { WasDrawn: true }).Select(s => s.Key)];
        }
        WriteList(SessionPicturesFile, [.. drawn.Order(StringComparer.Ordinal).Take(MaxSessionPictures)]);
    }

    /// <summary>
    /// Starts decoding, on another thread, the pictures the last session drew (the host calls it while the window
    /// opens), so that a screen does not decode its pictures in the frame that first shows it; a picture asked for
    /// meanwhile waits for its decode rather than decoding twice.
    /// </summary>
    public static Task PrefetchSessionPictures() => Task.Run(static () =>
    {
        var lines = ReadLines(SessionPicturesFile);
        if (lines.Length == 0 && Resources.LoadText(PackagedStartPictures) is { } packaged)
        {
            lines = packaged.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        }
        foreach (var path in lines)
        {
            // A picture gone since (another build) is not asked for; the list is written anew at quit.
            if (path.Length > 0 && Resources.Exists(path))
            {
                LoadSprite(path);
            }
        }
    });

    private static List<string> LoadedFonts()
    {
        lock (Gate)
        {
            return [.. Fonts.Where(f => AskedFonts.Contains(f.Key) && f.Value.IsValueCreated && f.Value.Value != null).Select(f => FontLine(f.Key)).Order(StringComparer.Ordinal)];
        }
    }

    // "SIZE PATH", and for a font of a few characters " +HEX,HEX,..." (their code points).
    private static string FontLine((string Path, int Size, string Chars) font) =>
        font.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + font.Path
        + (font.Chars.Length == 0 ? "" : " +" + string.Join(',', font.Chars.EnumerateRunes().Select(r => r.Value.ToString("X", System.Globalization.CultureInfo.InvariantCulture))));

    private static void WriteList(string file, List<string> lines)
    {
        try
        {
            var path = Path.Combine(Storage.TemporaryCachePath, file);
            if (ReadLines(file).SequenceEqual(lines))
            {
                return;
            }
            CacheFile.Keep(path, System.Text.Encoding.UTF8.GetBytes(string.Concat(lines.Select(static l => l + "\n"))), "the list " + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not keep the list " + file + " in the cache: " + e.Message);
        }
    }

    private static string[] ReadLines(string file)
    {
        try
        {
            var data = CacheFile.Read(Path.Combine(Storage.TemporaryCachePath, file));
            return data == null ? [] : System.Text.Encoding.UTF8.GetString(data).Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static List<(string Path, int Size, string Chars)> ReadList(string file)
    {
        var lines = ReadLines(file);
        if (lines.Length == 0 && file == StartFontsFile && Resources.LoadText(PackagedStartFonts) is { } packaged)
        {
            lines = packaged.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        }
        var fonts = new List<(string Path, int Size, string Chars)>();
        foreach (var line in lines)
        {
            var space = line.IndexOf(' ');
            if (space > 0 && int.TryParse(line.AsSpan(0, space), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size) && size is > 0 and <= 1024)
            {
                var rest = line[(space + 1)..];
                var plus = rest.IndexOf(" +", StringComparison.Ordinal);
                if (plus < 0)
                {
                    fonts.Add((rest, size, ""));
                }
                else if (ParseCodepoints(rest[(plus + 2)..]) is { } chars)
                {
                    fonts.Add((rest[..plus], size, chars));
                }
            }
        }
        return fonts;
    }

    private static string? ParseCodepoints(string list)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var item in list.Split(','))
        {
            if (!int.TryParse(item, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var cp) || !System.Text.Rune.IsValid(cp))
            {
                return null;
            }
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.Length == 0 ? null : sb.ToString();
    }

    // The list too is read on the other thread: the first file read of a start costs milliseconds.
    private static Task Prefetch(string listFile) => Task.Run(() =>
    {
        foreach (var (path, size, chars) in ReadList(listFile))
        {
            // A font gone since (another build) is not read; the list is written anew after this start.
            if (Resources.Exists(path))
            {
                LoadFont(path, size, chars, asked: false);
            }
        }
    });

    /// <summary>The body font at a pixel size, falling back to the fall-back font.</summary>
    public static FontAtlas? DefaultFont(int pixelSize) => LoadFont(BodyFontPath, pixelSize) ?? LoadFont(FallbackFontPath, pixelSize);

    /// <summary>The title and tile font at a pixel size, falling back to the fall-back font.</summary>
    public static FontAtlas? TitleFont(int pixelSize) => LoadFont(TitleFontPath, pixelSize) ?? LoadFont(FallbackFontPath, pixelSize);

    /// <summary>The title font with only <paramref name="characters"/>, falling back to the fall-back font.</summary>
    public static FontAtlas? TitleFont(int pixelSize, string characters) =>
        LoadFont(TitleFontPath, pixelSize, characters) ?? LoadFont(FallbackFontPath, pixelSize, characters);

    /// <summary>The font for characters the others lack, at a pixel size.</summary>
    public static FontAtlas? FallbackFont(int pixelSize) => LoadFont(FallbackFontPath, pixelSize);

    /// <summary>The fall-back font with only <paramref name="characters"/>.</summary>
    public static FontAtlas? FallbackFont(int pixelSize, string characters) => LoadFont(FallbackFontPath, pixelSize, characters);

    /// <summary>Forgets every cached and registered asset (tests).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Sprites.Clear();
            Registered.Clear();
            Fonts.Clear();
            AskedFonts.Clear();
        }
        lock (ToldDamaged)
        {
            ToldDamaged.Clear();
        }
    }

    // A fresh start also reports each missing character again.
    private static void Reset()
    {
        Clear();
        lock (ReportedMissing)
        {
            ReportedMissing.Clear();
        }
    }

    private static bool IsPictureFile(string file)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".jpeg" or ".bmp" or ".gif";
    }

    private static string WithoutPictureExtension(string path) => IsPictureFile(path) ? path[..path.LastIndexOf('.')] : path;

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
