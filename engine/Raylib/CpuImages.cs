using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Picture decoding and glyph rasterising on the CPU through the window library's native code; needs no window.</summary>
internal static unsafe class CpuImages
{
    /// <summary>The native codec, which the window platform puts in while it runs.</summary>
    public static readonly IPictureCodec Codec = new NativeCodec();

    /// <summary>Decodes a PNG/JPEG/BMP/TGA/GIF file into RGBA8 pixels; null when it is not a picture.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> data, string name)
    {
        var type = PictureFiles.TypeOf(data);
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

    /// <summary>Each glyph the font has among the code points, with its own coverage (null for one without ink).</summary>
    public static List<RasterGlyph>? RasterizeGlyphs(byte[] fontFile, int pixelSize, int[] cps)
    {
        // The library's rasteriser trusts the offsets in the file: a damaged one would make it read outside the array.
        if (FontFileCheck.Fault(fontFile, pixelSize, cps) != null)
        {
            return null;
        }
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
            var result = new List<RasterGlyph>(cps.Length);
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
                result.Add(new RasterGlyph(new Rendering.GlyphInfo(g.Value, size, g.OffsetX, g.OffsetY, g.AdvanceX), coverage, inked ? image.Width : 0, inked ? image.Height : 0));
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

    private sealed class NativeCodec : IPictureCodec
    {
        public Texture? Decode(ReadOnlySpan<byte> file, string name) => CpuImages.Decode(file, name);

        public List<RasterGlyph>? RasterizeGlyphs(byte[] fontFile, int pixelSize, int[] codepoints) => CpuImages.RasterizeGlyphs(fontFile, pixelSize, codepoints);
    }
}
