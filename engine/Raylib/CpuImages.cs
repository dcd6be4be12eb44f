using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Picture decoding and font rasterising on the CPU; needs no window.</summary>
internal static unsafe class CpuImages
{
    /// <summary>Decodes a PNG/JPEG/BMP/TGA/GIF file into RGBA8 pixels; null when it is not a picture.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> data, string name)
    {
        var type = FileType(data);
        if (type == null)
        {
            return null;
        }
        var bytes = data.ToArray();
        var img = LoadImageFromMemory(type, bytes);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            return null;
        }
        try
        {
            return ToTexture(ref img, name);
        }
        finally
        {
            UnloadImage(img);
        }
    }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of a TrueType/OpenType font at a pixel height into an
    /// atlas of coverage (white ink, one byte a pixel). Characters the font lacks come from
    /// <paramref name="fallbackFile"/> when given, set on the font's baseline; those neither has are left out.
    /// </summary>
    public static FontAtlas? RasterizeFont(byte[] fontFile, int pixelSize, IReadOnlyList<int> codepoints, string name, byte[]? fallbackFile = null)
    {
        if (pixelSize <= 0 || codepoints.Count == 0 || !FontMetrics.TryRead(fontFile, out var metrics))
        {
            return null;
        }
        var cps = codepoints.Distinct().ToArray();
        var glyphs = RasterizeGlyphs(fontFile, pixelSize, cps);
        if (glyphs == null)
        {
            return null;
        }
        var scale = pixelSize / (float)(metrics.Ascender - metrics.Descender);
        var ascent = metrics.Ascender * scale;
        var have = glyphs.Select(g => g.Glyph.Codepoint).ToHashSet();
        var missing = cps.Where(cp => !have.Contains(cp)).ToArray();
        if (missing.Length > 0 && fallbackFile != null && FontMetrics.TryRead(fallbackFile, out var fb)
            && RasterizeGlyphs(fallbackFile, pixelSize, missing) is { } extra)
        {
            // Offsets are from each font's own line top: move the fall-back's glyphs onto this font's baseline.
            var shift = ascent - (fb.Ascender * (pixelSize / (float)(fb.Ascender - fb.Descender)));
            glyphs.AddRange(extra.Select(g => g with { Glyph = g.Glyph with { OffsetY = g.Glyph.OffsetY + shift } }));
        }
        const int padding = 2;
        var (width, height, coverage, infos) = GlyphPacking.PackCoverage(glyphs, padding);
        var texture = Texture.Coverage(width, height, coverage, name + "@" + pixelSize);
        return new FontAtlas(name, pixelSize, texture, infos, ascent, (metrics.Ascender - metrics.Descender + metrics.LineGap) * scale);
    }

    // Each glyph the font has among the code points, with its own coverage (null for one without ink).
    private static List<(Rendering.GlyphInfo Glyph, byte[]? Coverage, int W, int H)>? RasterizeGlyphs(byte[] fontFile, int pixelSize, int[] cps)
    {
        Raylib_cs.GlyphInfo* glyphs;
        // Glyphs such as brackets reach past the pixel size by design, and the library warns about each at
        // every start: a first run stays quiet.
        QuietLog.Begin();
        try
        {
            fixed (byte* file = fontFile)
            fixed (int* cp = cps)
            {
                glyphs = LoadFontData(file, fontFile.Length, pixelSize, cp, cps.Length, FontType.Default);
            }
        }
        finally
        {
            QuietLog.End();
        }
        if (glyphs == null)
        {
            return null;
        }
        try
        {
            var result = new List<(Rendering.GlyphInfo, byte[]?, int, int)>(cps.Length);
            for (var i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var image = g.Image;
                // One byte of coverage a pixel; the blank picture made for the space holds no ink.
                var inked = image.Data != null && image.Width > 0 && image.Height > 0 && image.Format == PixelFormat.UncompressedGrayscale;
                if (g.AdvanceX <= 0 && !inked)
                {
                    // The font lacks this character.
                    continue;
                }
                byte[]? coverage = null;
                if (inked)
                {
                    coverage = new byte[image.Width * image.Height];
                    Marshal.Copy((IntPtr)image.Data, coverage, 0, coverage.Length);
                }
                var size = inked ? new Rect(0, 0, image.Width, image.Height) : new Rect(0, 0, 0, 0);
                result.Add((new Rendering.GlyphInfo(g.Value, size, g.OffsetX, g.OffsetY, g.AdvanceX), coverage, inked ? image.Width : 0, inked ? image.Height : 0));
            }
            return result;
        }
        finally
        {
            UnloadFontData(glyphs, cps.Length);
        }
    }

    internal static Texture ToTexture(ref Image img, string name)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        }
        var pixels = new byte[img.Width * img.Height * 4];
        Marshal.Copy((IntPtr)img.Data, pixels, 0, pixels.Length);
        return new Texture(img.Width, img.Height, pixels, name);
    }

    private static string? FileType(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G')
        {
            return ".png";
        }
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF)
        {
            return ".jpg";
        }
        if (d.Length >= 2 && d[0] == (byte)'B' && d[1] == (byte)'M')
        {
            return ".bmp";
        }
        if (d.Length >= 4 && d[0] == (byte)'G' && d[1] == (byte)'I' && d[2] == (byte)'F')
        {
            return ".gif";
        }
        return null;
    }
}
