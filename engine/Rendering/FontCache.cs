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
    private const int Version = 2;

    public static FontAtlas? LoadOrRasterize(byte[] fontFile, int pixelSize, IReadOnlyList<int> codepoints, string name, byte[]? fallbackFile = null)
    {
        string? path = null;
        try
        {
            path = PathFor(fontFile, fallbackFile, pixelSize, codepoints, name);
            if (CacheFile.Read(path) is { } data && Read(data, pixelSize, name) is { } cached)
            {
                return cached;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            path = null;
        }
        var font = Pictures.RasterizeFont(fontFile, pixelSize, codepoints, name, fallbackFile);
        if (font?.Texture?.Pixels is { } rasterised && path != null && IsWhite(rasterised))
        {
            try
            {
                var bytes = Write(font);
                CacheFile.Replace(path, stream => stream.Write(bytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not keep the rasterised font " + name + "@" + pixelSize + " in the cache: " + e.Message);
            }
        }
        return font;
    }

    // The cache keeps coverage only, which is all a white atlas holds.
    private static bool IsWhite(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            if ((rgba[i] & rgba[i + 1] & rgba[i + 2]) != 255)
            {
                return false;
            }
        }
        return true;
    }

    private static string PathFor(byte[] fontFile, byte[]? fallbackFile, int pixelSize, IReadOnlyList<int> codepoints, string name)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(fontFile);
        if (fallbackFile != null)
        {
            hash.AppendData(fallbackFile);
        }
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
        var safe = string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
        return Path.Combine(folder, safe + "-" + pixelSize + "-" + id + ".font");
    }

    // Layout: magic, version, width, height, ascent, line height, glyph count, glyphs (code point and six
    // floats each), then one coverage byte per pixel (the atlas is white, its alpha the coverage).
    internal static byte[] Write(FontAtlas font)
    {
        var texture = font.Texture!;
        var glyphs = font.Glyphs.ToList();
        var pixels = texture.Pixels!;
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
        var coverage = new byte[texture.Width * texture.Height];
        for (var i = 0; i < coverage.Length; i++)
        {
            coverage[i] = pixels[(i * 4) + 3];
        }
        w.Write(coverage);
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
            if (data.Length - start != width * height)
            {
                return null;
            }
            var coverage = data.AsSpan(start);
            var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
            // White with the coverage as alpha, written a whole pixel at a time.
            var rgba = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
            var (white, shift) = BitConverter.IsLittleEndian ? (0x00FFFFFFu, 24) : (0xFFFFFF00u, 0);
            for (var i = 0; i < coverage.Length; i++)
            {
                rgba[i] = white | ((uint)coverage[i] << shift);
            }
            return new FontAtlas(name, pixelSize, new Texture(width, height, pixels, name + "@" + pixelSize), glyphs, ascent, lineHeight);
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }
}
