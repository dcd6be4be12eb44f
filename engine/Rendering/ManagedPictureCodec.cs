using System.Runtime.InteropServices;
using StbImageSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Rendering;

/// <summary>
/// The engine's own picture decoding and glyph rasterising, in managed code, so that it runs wherever the engine
/// does. It gives the window platform's native codec's pixels exactly: the same decoders, asked the same way.
/// </summary>
internal sealed unsafe class ManagedPictureCodec : IPictureCodec
{
    public static readonly ManagedPictureCodec Instance = new();

    private ManagedPictureCodec()
    {
    }

    public Texture? Decode(ReadOnlySpan<byte> file, string name)
    {
        if (PictureFiles.TypeOf(file) == null)
        {
            return null;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // The decoder reports a damaged file by throwing.
            return null;
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
        {
            return null;
        }
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    public List<RasterGlyph>? RasterizeGlyphs(byte[] fontFile, int pixelSize, int[] codepoints)
    {
        // The rasteriser trusts the offsets in the file: a damaged one would make it read outside the array.
        if (FontFileCheck.Fault(fontFile, pixelSize, codepoints) != null)
        {
            return null;
        }
        // Each call has its own font record and the rasteriser keeps nothing between calls, so fonts rasterise on
        // several threads at once.
        var info = new stbtt_fontinfo();
        fixed (byte* data = fontFile)
        {
            if (stbtt_InitFont(info, data, 0) == 0)
            {
                return null;
            }
            var scale = stbtt_ScaleForPixelHeight(info, pixelSize);
            int ascent, descent, lineGap;
            stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            var result = new List<RasterGlyph>(codepoints.Length);
            foreach (var cp in codepoints)
            {
                if (stbtt_FindGlyphIndex(info, cp) <= 0)
                {
                    // The font lacks this character.
                    continue;
                }
                int w, h, offsetX, offsetY, advance, bearing;
                var bitmap = stbtt_GetCodepointBitmap(info, scale, scale, cp, &w, &h, &offsetX, &offsetY);
                if (bitmap != null)
                {
                    var coverage = new byte[w * h];
                    Marshal.Copy((IntPtr)bitmap, coverage, 0, coverage.Length);
                    stbtt_FreeBitmap(bitmap, null);
                    stbtt_GetCodepointHMetrics(info, cp, &advance, &bearing);
                    // Whole pixels, as text has always been laid out: the advance cut, the offset from the line top.
                    var inked = new GlyphInfo(cp, new Rect(0, 0, w, h), offsetX, offsetY + (int)(ascent * scale), (int)(advance * scale));
                    result.Add(new RasterGlyph(inked, coverage, w, h));
                }
                else if (cp == ' ')
                {
                    // The space gets a blank picture as wide as its advance and a line high.
                    stbtt_GetCodepointHMetrics(info, cp, &advance, &bearing);
                    // A damaged width table can give a negative advance.
                    var width = Math.Max(0, (int)(advance * scale));
                    result.Add(new RasterGlyph(new GlyphInfo(cp, new Rect(0, 0, width, pixelSize), 0, 0, width), new byte[width * pixelSize], width, pixelSize));
                }
                // Another glyph without ink and so without advance (as the native rasteriser leaves it) is left out.
            }
            return result;
        }
    }
}

/// <summary>Tells picture files by their first bytes.</summary>
internal static class PictureFiles
{
    /// <summary>".png", ".jpg", ".bmp" or ".gif"; null for anything else.</summary>
    public static string? TypeOf(ReadOnlySpan<byte> d)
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
