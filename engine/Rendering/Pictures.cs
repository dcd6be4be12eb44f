using Engine.Raylib;

namespace Engine.Rendering;

/// <summary>Pictures and fonts on the CPU side: decoding, PNG encoding, font rasterising. Works without a window.</summary>
public static class Pictures
{
    /// <summary>Decodes a PNG (or JPEG/BMP/GIF) file into an RGBA8 texture; null when the bytes are no picture.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> file, string name = "") => CpuImages.Decode(file, name);

    public static byte[] EncodePng(Texture texture) => Png.Encode(texture);

    /// <summary>
    /// Rasterises a TrueType/OpenType font at a pixel height (the line height from ascender to descender)
    /// for the given code points, those it lacks from <paramref name="fallbackFile"/> when given; null when
    /// the file is not a usable font.
    /// </summary>
    public static FontAtlas? RasterizeFont(byte[] fontFile, int pixelSize, IReadOnlyList<int>? codepoints = null, string name = "", byte[]? fallbackFile = null) =>
        CpuImages.RasterizeFont(fontFile, pixelSize, codepoints ?? DefaultCodepoints, name, fallbackFile);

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
