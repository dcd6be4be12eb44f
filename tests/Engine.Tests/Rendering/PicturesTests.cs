using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class PicturesTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(64, 3)]
    public void PngRoundTripKeepsEveryPixel(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(pixels);
        pixels[3] = 0; // a fully transparent pixel keeps its colour (straight alpha)
        var back = Pictures.Decode(Png.Encode(width, height, pixels));
        Assert.NotNull(back);
        Assert.Equal((width, height), (back.Width, back.Height));
        Assert.Equal(pixels, back.Pixels);
    }

    [Fact]
    public void BytesThatAreNoPictureDecodeToNull()
    {
        var png = Png.Encode(4, 4, new byte[64]);
        Assert.Null(Pictures.Decode("hello, world"u8));
        Assert.Null(Pictures.Decode(png.AsSpan(0, 30)));
        Assert.Null(Pictures.Decode([]));
    }

    [Fact]
    public void EncodingRejectsAMismatchedBuffer() =>
        Assert.Throws<ArgumentException>(() => Png.Encode(4, 4, new byte[10]));

    [Theory]
    [InlineData("LeagueSpartan-Bold.otf")]
    [InlineData("Quicksand-Medium.ttf")]
    [InlineData("DejaVuSans.ttf")]
    public void FontAtlasHasGlyphsWithSaneMetrics(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestPaths.RepoResources, "Fonts", file));
        var font = Pictures.RasterizeFont(bytes, 48, null, file);
        Assert.NotNull(font);
        Assert.NotNull(font.Texture);
        Assert.InRange(font.Ascent, 24, 48);
        Assert.InRange(font.LineHeight, 44, 72);

        Assert.True(font.TryGetGlyph('W', out var w));
        Assert.True(font.TryGetGlyph('i', out var i));
        Assert.True(font.TryGetGlyph('é', out _));
        Assert.True(font.TryGetGlyph(' ', out var space));
        Assert.True(w.Advance > i.Advance);
        Assert.True(space.Advance > 0);
        // A capital stands on the baseline: its top below the line top, its foot near the ascent.
        Assert.InRange(w.OffsetY + w.AtlasRect.height, font.Ascent - 2, font.Ascent + 2);

        var tex = font.Texture;
        Assert.InRange(w.AtlasRect.xMax, 1, tex.Width);
        Assert.InRange(w.AtlasRect.yMax, 1, tex.Height);
        Assert.True(MaxAlpha(tex, w.AtlasRect) > 200, "the glyph's pixels carry ink");
        // White ink held as its coverage alone, one byte a pixel: the text colour comes from the tint.
        Assert.True(tex.IsCoverage);
        Assert.Equal(tex.Width * tex.Height, tex.Pixels!.Length);
    }

    [Fact]
    public void CharactersTheFontLacksAreLeftOut()
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestPaths.RepoResources, "Fonts", "Quicksand-Medium.ttf"));
        var font = Pictures.RasterizeFont(bytes, 32, ['A', 0x4E2D]);
        Assert.NotNull(font);
        Assert.True(font.TryGetGlyph('A', out _));
        Assert.False(font.TryGetGlyph(0x4E2D, out _));
    }

    [Theory]
    [InlineData("LeagueSpartan-Bold.otf", 0x2713)]
    [InlineData("LeagueSpartan-Bold.otf", 0x2193)]
    [InlineData("Quicksand-Medium.ttf", 0x2713)]
    [InlineData("Quicksand-Bold.ttf", 0x2193)]
    public void CharactersTheFontLacksComeFromTheFallBackFontOnTheSameBaseline(string file, int codepoint)
    {
        var fonts = Path.Combine(TestPaths.RepoResources, "Fonts");
        var bytes = File.ReadAllBytes(Path.Combine(fonts, file));
        var fallback = File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf"));
        Assert.False(Pictures.RasterizeFont(bytes, 40, ['H', codepoint])!.TryGetGlyph(codepoint, out _), "the font itself lacks it");

        var font = Pictures.RasterizeFont(bytes, 40, ['H', codepoint], file, fallback)!;
        Assert.True(font.TryGetGlyph(codepoint, out var mark));
        Assert.True(MaxAlpha(font.Texture!, mark.AtlasRect) > 200, "the glyph's pixels carry ink");
        // Where its foot sits against a capital's foot (the baseline) is the same as in the fall-back font.
        var own = Pictures.RasterizeFont(fallback, 40, ['H', codepoint])!;
        static float Foot(FontAtlas f, int cp) => f.TryGetGlyph(cp, out var g) ? g.OffsetY + g.AtlasRect.height : float.NaN;
        Assert.InRange(Foot(font, codepoint) - Foot(font, 'H'), Foot(own, codepoint) - Foot(own, 'H') - 1.5f, Foot(own, codepoint) - Foot(own, 'H') + 1.5f);
    }

    [Fact]
    public void NotAFontGivesNull() => Assert.Null(Pictures.RasterizeFont([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], 32));

    [Theory]
    [InlineData("far glyf")]
    [InlineData("composites made of themselves")]
    public void ADamagedFallBackFontLeavesItsCharactersOut(string damage)
    {
        var fonts = Path.Combine(TestPaths.RepoResources, "Fonts");
        var bytes = File.ReadAllBytes(Path.Combine(fonts, "Quicksand-Medium.ttf"));
        var fallback = DamagedFonts.Make(File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf")), damage);
        // U+012E is built of parts in the fall-back font.
        var font = Pictures.RasterizeFont(bytes, 40, ['H', 0x2713, 0x012E], "Quicksand-Medium", fallback)!;
        Assert.True(font.TryGetGlyph('H', out _));
        Assert.False(font.TryGetGlyph(0x2713, out _));
    }

    private static int MaxAlpha(Texture t, Rect r)
    {
        var max = 0;
        for (var y = (int)r.yMin; y < (int)r.yMax; y++)
        {
            for (var x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                var at = (y * t.Width) + x;
                max = Math.Max(max, t.IsCoverage ? t.Pixels![at] : t.Pixels![(at * 4) + 3]);
            }
        }
        return max;
    }
}
