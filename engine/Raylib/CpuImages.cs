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
    /// atlas of white pixels whose alpha is the glyph's coverage.
    /// </summary>
    public static FontAtlas? RasterizeFont(byte[] fontFile, int pixelSize, IReadOnlyList<int> codepoints, string name)
    {
        if (pixelSize <= 0 || codepoints.Count == 0 || !FontMetrics.TryRead(fontFile, out var metrics))
        {
            return null;
        }
        var cps = codepoints.ToArray();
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
        Rectangle* recs = null;
        try
        {
            const int padding = 2;
            var atlas = GenImageFontAtlas(glyphs, &recs, cps.Length, pixelSize, padding, 0);
            Texture texture;
            try
            {
                texture = ToTexture(ref atlas, name + "@" + pixelSize);
            }
            finally
            {
                UnloadImage(atlas);
            }
            var infos = new List<Rendering.GlyphInfo>(cps.Length);
            for (var i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var r = recs[i];
                if (g.AdvanceX <= 0 && (r.Width <= 0 || r.Height <= 0))
                {
                    // The font lacks this character: leave it out so that text can fall back to another font.
                    continue;
                }
                infos.Add(new Rendering.GlyphInfo(g.Value, new Rect(r.X, r.Y, r.Width, r.Height), g.OffsetX, g.OffsetY, g.AdvanceX));
            }
            (texture, infos) = GlyphPacking.Pack(texture, infos, padding);
            var scale = pixelSize / (float)(metrics.Ascender - metrics.Descender);
            return new FontAtlas(name, pixelSize, texture, infos, metrics.Ascender * scale,
                (metrics.Ascender - metrics.Descender + metrics.LineGap) * scale);
        }
        finally
        {
            if (recs != null)
            {
                MemFree(recs);
            }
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
