/*
 * Checks that GlyphPacking moves glyphs into a smaller atlas without changing their pixels or
 * metrics. One test packs a small hand-made atlas and examines the result pixel by pixel; the
 * other rasterises real fonts and measures how well the atlas is filled.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class GlyphPackingTests
{
    [Fact]
    public void EachGlyphKeepsItsPixelsAndAClearBorder()
    {
        // A sparse 64x64 atlas, white with no coverage, holding three glyphs of distinct ink and an empty one.
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Colour is white everywhere, and only alpha carries a glyph's coverage.
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        }
        GlyphInfo[] glyphs =
        [
            new('A', new Rect(2, 2, 5, 9), 0, 1, 6),
            new(' ', new Rect(0, 0, 0, 0), 0, 0, 4),
            new('B', new Rect(40, 30, 7, 3), 1, 2, 8),
            new('C', new Rect(20, 50, 4, 12), 0, 0, 5),
        ];
        foreach (var g in glyphs)
        {
            // The codepoint serves as the alpha value ('A' is 65), so a pixel tells which glyph it
            // came from.
            Ink(pixels, size, g.AtlasRect, g.Codepoint);
        }

        var (packed, placed) = GlyphPacking.Pack(new Texture(size, size, pixels, "f@9"), glyphs, 2);

        // With two pixels of padding on each side the three cells need 117 + 77 + 128 = 322
        // pixels, well below the limit of 1024.
        Assert.True(packed.Width * packed.Height < size * size / 4, "the packed atlas drops the empty room");
        Assert.Equal("f@9", packed.Name);
        for (var i = 0; i < glyphs.Length; i++)
        {
            // Results are matched by index, so packing must keep the input order; only a glyph's
            // position in the atlas may change.
            var (before, after) = (glyphs[i], placed[i]);
            Assert.Equal((before.Codepoint, before.OffsetX, before.OffsetY, before.Advance), (after.Codepoint, after.OffsetX, after.OffsetY, after.Advance));
            Assert.Equal((before.AtlasRect.width, before.AtlasRect.height), (after.AtlasRect.width, after.AtlasRect.height));
        }
        // Every pixel is either inside the glyph drawn there, with its ink, or clear; the padding keeps
        // neighbours two pixels apart.
        for (var y = 0; y < packed.Height; y++)
        {
            for (var x = 0; x < packed.Width; x++)
            {
                var at = ((y * packed.Width) + x) * 4;
                // Pixel centres are tested so that none falls on a cell's edge. The empty glyph is
                // left out because inflating it would claim a 4x4 area that holds no ink.
                var owner = placed.Where(g => g.AtlasRect.width > 0 && Inflate(g.AtlasRect, 2).Contains(new System.Numerics.Vector2(x + 0.5f, y + 0.5f))).ToList();
                // Cells grown by two pixels may not overlap, so the glyph rectangles themselves
                // are at least four pixels apart.
                Assert.True(owner.Count <= 1, $"glyph cells overlap at {x},{y}");
                var inside = owner.Count == 1 && owner[0].AtlasRect.Contains(new System.Numerics.Vector2(x + 0.5f, y + 0.5f));
                Assert.Equal((255, 255, 255), (packed.Pixels![at], packed.Pixels[at + 1], packed.Pixels[at + 2]));
                Assert.Equal(inside ? owner[0].Codepoint : 0, packed.Pixels[at + 3]);
            }
        }
    }

    [Theory]
    [InlineData("LeagueSpartan-Bold.otf", 76)]
    [InlineData("LeagueSpartan-Bold.otf", 92)]
    [InlineData("Quicksand-Medium.ttf", 34)]
    public void ARasterisedFontFillsMostOfAnAtlasHalfAPageWide(string file, int pixelSize)
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestPaths.RepoResources, "Fonts", file));
        var font = Pictures.RasterizeFont(bytes, pixelSize, null, file)!;
        var tex = font.Texture!;
        Assert.InRange(tex.Width, 1, GlyphPacking.MaxWidth);
        Assert.InRange(tex.Height, 1, GlyphPacking.MaxWidth);
        // The 4 is two pixels of padding on both sides, so the share measures whole cells rather
        // than bare glyphs.
        var ink = font.Glyphs.Sum(g => (g.AtlasRect.width + 4) * (g.AtlasRect.height + 4));
        Assert.True(ink / (tex.Width * tex.Height) > 0.6, $"glyph cells fill {ink / (tex.Width * tex.Height):P0} of the atlas");
    }

    /// <summary>
    /// The origin moves back by the margin and the size grows by twice the margin, so the centre
    /// stays where it was.
    /// </summary>
    private static Rect Inflate(Rect r, float by) => new(r.x - by, r.y - by, r.width + (2 * by), r.height + (2 * by));

    /// <summary>
    /// Sets only the alpha byte and leaves out the right and bottom edges; an empty rectangle
    /// writes nothing. Values above 255 would be cut by the byte cast.
    /// </summary>
    private static void Ink(byte[] pixels, int size, Rect r, int alpha)
    {
        for (var y = (int)r.y; y < (int)r.yMax; y++)
        {
            for (var x = (int)r.x; x < (int)r.xMax; x++)
            {
                // Rows follow one another with four bytes per pixel: for (2, 2) at size 64 this is
                // (2 * 64 + 2) * 4 + 3 = 523.
                pixels[(((y * size) + x) * 4) + 3] = (byte)alpha;
            }
        }
    }
}
