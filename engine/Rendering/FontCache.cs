/*
 * Names an entry by hashing the inputs, parses what is stored under that name, and on a miss
 * rasterises and stores the result. LoadOrRasterize drives this: PathFor gives the file, Read
 * decodes it and Write encodes a fresh atlas. Write and Read must agree field for field, so a
 * change of layout goes into both, together with a new Version. No state is kept between calls.
 */
using System.Security.Cryptography;

namespace Engine.Rendering;

/// <summary>
/// Rasterised fonts kept in the cache folder, so that a font is rasterised once per machine rather than at
/// every start: the atlas's coverage, its glyphs and metrics, keyed by the font file's content, the pixel
/// size and the characters. A missing, stale or damaged entry is rasterised again and rewritten.
/// </summary>
internal static class FontCache
{
    private const uint Magic = 0x43465747; // "GWFC"
    /// <summary>
    /// Goes into both the hashed key and the header, so raising it changes the file names and also
    /// makes Read refuse older data.
    /// </summary>
    private const int Version = 2;

    public static FontAtlas? LoadOrRasterize(byte[] fontFile, int pixelSize, IReadOnlyList<int> codepoints, string name, byte[]? fallbackFile = null)
    {
        string? path = null;
        try
        {
            path = PathFor(fontFile, fallbackFile, pixelSize, codepoints, name);
            // A null from either step counts as a miss and falls through to rasterising.
            if (CacheFile.Read(path) is { } data && Read(data, pixelSize, name) is { } cached)
            {
                return cached;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // With no path the result is not stored either, so a cache folder that cannot be used
            // costs time but does not stop the font from loading.
            path = null;
        }
        var font = Pictures.RasterizeFont(fontFile, pixelSize, codepoints, name, fallbackFile);
        // Write dereferences the texture and its pixels, so an atlas without them is returned but
        // not stored.
        if (font?.Texture is { IsCoverage: true, Pixels: not null } && path != null)
        {
            CacheFile.Keep(path, Write(font), "the rasterised font " + name + "@" + pixelSize);
        }
        return font;
    }

    private static string PathFor(byte[] fontFile, byte[]? fallbackFile, int pixelSize, IReadOnlyList<int> codepoints, string name)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(fontFile);
        if (fallbackFile != null)
        {
            hash.AppendData(fallbackFile);
        }
        // Four bytes per value: version, pixel size, then the characters in the order given. 95
        // characters make (95 + 2) * 4 = 388 bytes, and the same characters in another order make
        // another entry.
        var key = new byte[(codepoints.Count + 2) * 4];
        BitConverter.TryWriteBytes(key.AsSpan(0), Version);
        BitConverter.TryWriteBytes(key.AsSpan(4), pixelSize);
        for (var i = 0; i < codepoints.Count; i++)
        {
            BitConverter.TryWriteBytes(key.AsSpan((i + 2) * 4), codepoints[i]);
        }
        hash.AppendData(key);
        var id = Convert.ToHexString(hash.GetHashAndReset(), 0, 12).ToLowerInvariant();
        var folder = Path.Combine(Storage.TemporaryCachePath, "fonts");
        Directory.CreateDirectory(folder);
        // The name becomes part of a file name, so "My Font.ttf" turns into "My_Font_ttf". It is
        // not hashed: the content tells entries apart, and Read takes the name from its caller.
        var safe = string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
        return Path.Combine(folder, safe + "-" + pixelSize + "-" + id + ".font");
    }

    // Layout: magic, version, width, height, ascent, line height, glyph count, glyphs (code point and six
    // floats each), then one coverage byte per pixel, as the atlas holds them.
    internal static byte[] Write(FontAtlas font)
    {
        var texture = font.Texture!;
        var glyphs = font.Glyphs.ToList();
        var pixels = texture.Pixels!;
        // The header is seven 4-byte fields, 28 bytes, and a glyph is one int and six floats, also
        // 28.
        using var stream = new MemoryStream(28 + (glyphs.Count * 28) + (texture.Width * texture.Height));
        using var w = new BinaryWriter(stream);
        w.Write(Magic);
        w.Write(Version);
        w.Write(texture.Width);
        w.Write(texture.Height);
        w.Write(font.Ascent);
        w.Write(font.LineHeight);
        w.Write(glyphs.Count);
        foreach (var g in glyphs)
        {
            w.Write(g.Codepoint);
            w.Write(g.AtlasRect.x);
            w.Write(g.AtlasRect.y);
            w.Write(g.AtlasRect.width);
            w.Write(g.AtlasRect.height);
            w.Write(g.OffsetX);
            w.Write(g.OffsetY);
            w.Write(g.Advance);
        }
        w.Write(pixels);
        w.Flush();
        return stream.ToArray();
    }

    internal static FontAtlas? Read(byte[] data, int pixelSize, string name)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Version)
            {
                return null;
            }
            var width = r.ReadInt32();
            var height = r.ReadInt32();
            var ascent = r.ReadSingle();
            var lineHeight = r.ReadSingle();
            var count = r.ReadInt32();
            // Checked before anything is allocated from these numbers. The limits also keep width
            // * height at or below 8192 * 8192 = 67108864, which fits an int.
            if (width <= 0 || height <= 0 || width > 8192 || height > 8192 || count < 0 || count > 65536)
            {
                return null;
            }
            var glyphs = new GlyphInfo[count];
            for (var i = 0; i < count; i++)
            {
                var cp = r.ReadInt32();
                var rect = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                glyphs[i] = new GlyphInfo(cp, rect, r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            var start = (int)r.BaseStream.Position;
            // The coverage must fill the rest exactly, so both a cut entry and one with extra
            // bytes are refused.
            if (data.Length - start != width * height)
            {
                return null;
            }
            var coverage = data.AsSpan(start).ToArray();
            return new FontAtlas(name, pixelSize, Texture.Coverage(width, height, coverage, name + "@" + pixelSize), glyphs, ascent, lineHeight);
        }
        catch (EndOfStreamException)
        {
            // The data ended inside the header or the glyph list, which the caller treats as a
            // miss.
            return null;
        }
    }
}
