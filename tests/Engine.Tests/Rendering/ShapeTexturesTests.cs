using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ShapeTexturesTests
{
    private static int Alpha(Sprite s, int x, int y) => s.Texture.Pixels![(((y * s.Texture.Width) + x) * 4) + 3];

    [Fact]
    public void RoundedRectIsSolidInsideClearInTheCornerAndSoftOnTheArc()
    {
        var s = ShapeTextures.RoundedRect(64, 48, 16, Engine.Color.Hex("#FF8A3D"));
        Assert.Equal((64, 48), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(255, Alpha(s, 32, 24));
        Assert.Equal(255, Alpha(s, 0, 24)); // straight edge: solid to the border
        Assert.Equal(0, Alpha(s, 0, 0));
        Assert.Equal(0, Alpha(s, 63, 47));
        // On the arc the edge is anti-aliased: some pixel there is neither empty nor full.
        var arc = Enumerable.Range(0, 16).Select(i => Alpha(s, i, i)).ToList();
        Assert.Contains(arc, a => a is > 0 and < 255);
        Assert.Equal(new System.Numerics.Vector4(16), s.Border);
        var i0 = ((24 * 64) + 32) * 4;
        Assert.Equal([0xFF, 0x8A, 0x3D], s.Texture.Pixels![i0..(i0 + 3)]);
    }

    [Fact]
    public void PillHasFullyRoundEnds()
    {
        var s = ShapeTextures.Pill(40);
        Assert.Equal(0, Alpha(s, 0, 2));
        Assert.Equal(255, Alpha(s, 1, 20));
        Assert.Equal(new System.Numerics.Vector4(20), s.Border);
    }

    [Fact]
    public void ShadowFallsBelowTheFaceAndWidensTheBorder()
    {
        var shadow = new ShapeShadow(Blur: 8, OffsetDown: 6, Alpha: 0.25f);
        var s = ShapeTextures.RoundedRect(40, 10, Engine.Color.white, shadow);
        var pad = ShapeTextures.ShadowPadding(shadow);
        Assert.Equal((40 + 16, 40 + 16 + 6), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(10 + pad.Y, s.Border.Y);
        var below = Alpha(s, s.Texture.Width / 2, 8 + 40 + 3); // under the face, within the offset band
        var above = Alpha(s, s.Texture.Width / 2, 3);
        Assert.InRange(below, 20, 70);
        Assert.True(above < below);
        Assert.Equal(255, Alpha(s, s.Texture.Width / 2, 8 + 20));
        var i = (((8 + 40 + 3) * s.Texture.Width) + (s.Texture.Width / 2)) * 4;
        Assert.Equal(0, s.Texture.Pixels![i]); // the shadow is black
    }

    [Fact]
    public void AVerticalGradientRunsFromTheTopColourInItsFirstRowToTheBottomColourInItsLast()
    {
        var t = ShapeTextures.VerticalGradient(Color.Hex("#FF0000"), Color.Hex("#0000FF"), 5);
        Assert.Equal((1, 5), (t.Width, t.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, t.Pixels![0..4]);
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, t.Pixels![8..12]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, t.Pixels![16..20]);
    }

    [Fact]
    public void DrawnPartKeepsEveryVisiblePixelAndOneClearPixelAroundIt()
    {
        // The shadow falls below the face, so the rows above the face's top stay clear and are left out.
        var s = ShapeTextures.RoundedRect(128, 128, 23, Engine.Color.white, new ShapeShadow(12f, 8f, 0.25f));
        var part = ShapeTextures.DrawnPart(s.Texture);
        Assert.True(part.yMin > 0);
        int w = s.Texture.Width, h = s.Texture.Height;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var inside = x >= part.xMin && x < part.xMax && y >= part.yMin && y < part.yMax;
                Assert.True(inside || Alpha(s, x, y) == 0, $"visible pixel ({x}, {y}) left out");
                var onRim = x == part.xMin || x == part.xMax - 1 || y == part.yMin || y == part.yMax - 1;
                var atTextureEdge = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                Assert.True(!inside || !onRim || atTextureEdge || Alpha(s, x, y) == 0, $"rim pixel ({x}, {y}) not clear");
            }
        }

        // A picture with nothing to show, or one visible to its edges, is kept whole.
        var clear = new Texture(4, 4, new byte[64], "clear");
        Assert.Equal(new Rect(0, 0, 4, 4), ShapeTextures.DrawnPart(clear));
        var solid = ShapeTextures.RoundedRect(8, 0f);
        Assert.Equal(new Rect(0, 0, 8, 8), ShapeTextures.DrawnPart(solid.Texture));
    }
}
