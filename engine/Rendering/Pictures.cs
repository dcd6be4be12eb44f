namespace Engine.Rendering;

/// <summary>
/// What turns picture files into pixels and font outlines into glyph coverage. The engine's own works
/// everywhere; a window platform puts its native one in while it runs, which gives the same pixels sooner.
/// </summary>
public interface IPictureCodec
{
    /// <summary>Decodes a PNG/JPEG/BMP/GIF file into an RGBA8 texture; null when the bytes are no picture.</summary>
    Texture? Decode(ReadOnlySpan<byte> file, string name);

    /// <summary>
    /// Each glyph the font has among <paramref name="codepoints"/> at a pixel height, with its own coverage (one
    /// byte a pixel, null for a glyph without ink); offsets are from the line top. Null when the file is no font.
    /// </summary>
    List<RasterGlyph>? RasterizeGlyphs(byte[] fontFile, int pixelSize, int[] codepoints);
}

/// <summary>One rasterised glyph: its metrics and, for an inked one, its coverage of <paramref name="Width"/> by <paramref name="Height"/>.</summary>
public readonly record struct RasterGlyph(GlyphInfo Glyph, byte[]? Coverage, int Width, int Height);

/// <summary>Pictures and fonts on the CPU side: decoding, PNG encoding, font rasterising. Works without a window.</summary>
public static class Pictures
{
    /// <summary>The codec in use: the engine's own, or the window platform's while a window runs.</summary>
    [field: SetByHost("the platform's picture codec, set by the head")]
    public static IPictureCodec Codec { get; set; } = ManagedPictureCodec.Instance;

    /// <summary>Decodes a PNG (or JPEG/BMP/GIF) file into an RGBA8 texture; null when the bytes are no picture.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> file, string name = "") => Codec.Decode(file, name);

    /// <summary>
    /// A PNG file as a picture whose pixels are decoded when first read (and again after a renderer let them go):
    /// until then only the file's compressed bytes are kept. Other pictures, and bytes whose header gives no size,
    /// are decoded at once; null when they are no picture.
    /// </summary>
    public static Texture? DecodeWhenRead(byte[] file, string name = "")
    {
        if (!Png.TryReadSize(file, out var width, out var height))
        {
            return Decode(file, name);
        }
        return Texture.Deferred(width, height, () =>
        {
            var pixels = Decode(file, name)?.Pixels;
            if (pixels == null || pixels.Length != width * height * 4)
            {
                Log.Warning("Could not decode the picture \"" + name + "\"");
                return null;
            }
            return pixels;
        }, name);
    }

    public static byte[] EncodePng(Texture texture) => Png.Encode(texture);

    /// <summary>
    /// Rasterises a TrueType/OpenType font at a pixel height (the line height from ascender to descender)
    /// for the given code points, those it lacks from <paramref name="fallbackFile"/> when given; null when
    /// the file is not a usable font.
    /// </summary>
    public static FontAtlas? RasterizeFont(byte[] fontFile, int pixelSize, IReadOnlyList<int>? codepoints = null, string name = "", byte[]? fallbackFile = null)
    {
        codepoints ??= DefaultCodepoints;
        if (pixelSize <= 0 || codepoints.Count == 0 || !FontMetrics.TryRead(fontFile, out var metrics))
        {
            return null;
        }
        var codec = Codec;
        var cps = codepoints.Distinct().ToArray();
        var glyphs = codec.RasterizeGlyphs(fontFile, pixelSize, cps);
        if (glyphs == null)
        {
            return null;
        }
        var scale = pixelSize / (float)(metrics.Ascender - metrics.Descender);
        var ascent = metrics.Ascender * scale;
        var have = glyphs.Select(g => g.Glyph.Codepoint).ToHashSet();
        var missing = cps.Where(cp => !have.Contains(cp)).ToArray();
        if (missing.Length > 0 && fallbackFile != null && FontMetrics.TryRead(fallbackFile, out var fb)
            && codec.RasterizeGlyphs(fallbackFile, pixelSize, missing) is { } extra)
        {
            // Offsets are from each font's own line top: move the fall-back's glyphs onto this font's baseline.
            var shift = ascent - (fb.Ascender * (pixelSize / (float)(fb.Ascender - fb.Descender)));
            glyphs.AddRange(extra.Select(g => g with { Glyph = g.Glyph with { OffsetY = g.Glyph.OffsetY + shift } }));
        }
        const int padding = 2;
        var (width, height, coverage, infos) = GlyphPacking.PackCoverage(glyphs.Select(static g => (g.Glyph, g.Coverage, g.Width, g.Height)).ToList(), padding);
        var texture = Texture.Coverage(width, height, coverage, name + "@" + pixelSize);
        return new FontAtlas(name, pixelSize, texture, infos, ascent, (metrics.Ascender - metrics.Descender + metrics.LineGap) * scale);
    }

    /// <summary>ASCII, Latin-1, the common typographic punctuation and the symbols the game's texts use.</summary>
    public static IReadOnlyList<int> DefaultCodepoints { get; } = MakeDefaultCodepoints();

    private static int[] MakeDefaultCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122]);
        // Arrows and the tick of the game's own texts.
        list.AddRange([0x2190, 0x2191, 0x2192, 0x2193, 0x2713]);
        return list.ToArray();
    }
}
