using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextureOpacityTests
{
    // 8x6, opaque but for one half-transparent pixel at (5, 1) and a clear column at x = 7.
    private static Texture Picture()
    {
        var pixels = new byte[8 * 6 * 4];
        for (var y = 0; y < 6; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                pixels[(((y * 8) + x) * 4) + 3] = x == 7 ? (byte)0 : (byte)255;
            }
        }
        pixels[(((1 * 8) + 5) * 4) + 3] = 128;
        return new Texture(8, 6, pixels);
    }

    [Theory]
    [InlineData(0, 0, 3, 6, true)]
    [InlineData(0, 3, 6, 3, true)]
    // The column next to the see-through pixel's is as far as bilinear sampling reads from a rectangle.
    [InlineData(0, 0, 4, 6, true)]
    [InlineData(5, 1, 1, 1, false)]
    [InlineData(0, 0, 5, 6, false)]
    [InlineData(0, 2, 5, 3, false)]
    [InlineData(0, 2.5f, 5, 3.5f, false)]
    // Next to the clear column, and the whole picture.
    [InlineData(6, 3, 1, 3, false)]
    [InlineData(0, 0, 8, 6, false)]
    public void APartIsOpaqueOnlyWhenEveryPixelItSamplesIs(float x, float y, float w, float h, bool opaque) =>
        Assert.Equal(opaque, Picture().IsOpaque(new Rect(x, y, w, h)));

    // Where a draw of the part samples only opaque pixels: a pixel in from what is not opaque, none at the
    // picture's own edge.
    [Theory]
    [InlineData(0, 0, 4, 6, 0, 0, 4, 6)]
    [InlineData(0, 0, 8, 6, 0, 3, 6, 3)]
    [InlineData(2, 2, 4, 2, 2, 3, 4, 1)]
    [InlineData(5, 1, 1, 1, 0, 0, 0, 0)]
    [InlineData(7, 0, 1, 6, 0, 0, 0, 0)]
    public void TheOpaqueAreaOfAPartIsWhereEverySampleReadsOnlyOpaquePixels(float x, float y, float w, float h, float ax, float ay, float aw, float ah)
    {
        var area = Picture().OpaqueArea(new Rect(x, y, w, h));
        Assert.Equal(new Rect(ax, ay, aw, ah), area.width > 0 ? area : new Rect(0, 0, 0, 0));
    }

    [Fact]
    public void ChangedPixelsAreReadAgain_AndATextureWithoutPixelsIsNeverOpaque()
    {
        var picture = Picture();
        var left = new Rect(0, 0, 2, 2);
        Assert.True(picture.IsOpaque(left));
        picture.Pixels![3] = 0;
        picture.MarkDirty();
        Assert.False(picture.IsOpaque(left));

        Assert.False(new Texture(4, 4, null).IsOpaque(new Rect(0, 0, 4, 4)));
        Assert.Equal(0f, picture.OpaqueArea(left).width);
        Assert.Equal(0f, new Texture(4, 4, null).OpaqueArea(new Rect(0, 0, 4, 4)).width);
    }

    // 8x6 opaque white but for a grey pixel at (5, 1) and a clear column at x = 7.
    private static Texture WhitePicture()
    {
        var pixels = Enumerable.Repeat((byte)255, 8 * 6 * 4).ToArray();
        for (var y = 0; y < 6; y++)
        {
            pixels[(((y * 8) + 7) * 4) + 3] = 0;
        }
        pixels[(((1 * 8) + 5) * 4) + 1] = 128;
        return new Texture(8, 6, pixels);
    }

    [Theory]
    [InlineData(0, 0, 3, 6, true)]
    [InlineData(0, 0, 4, 6, true)]
    [InlineData(5, 1, 1, 1, false)]
    [InlineData(0, 0, 5, 6, false)]
    [InlineData(0, 2.5f, 5, 3.5f, false)]
    [InlineData(6, 3, 1, 3, false)]
    public void APartIsWhiteOnlyWhenEveryPixelItSamplesIsOpaqueWhite(float x, float y, float w, float h, bool white) =>
        Assert.Equal(white, WhitePicture().IsWhite(new Rect(x, y, w, h)));

    [Fact]
    public void ChangedPixelsAreAskedAgainWhetherWhite_AndATextureWithoutPixelsIsNeverWhite()
    {
        var picture = WhitePicture();
        var left = new Rect(0, 0, 2, 2);
        Assert.True(picture.IsWhite(left));
        picture.Pixels![0] = 254;
        picture.MarkDirty();
        Assert.False(picture.IsWhite(left));

        Assert.False(new Texture(4, 4, null).IsWhite(new Rect(0, 0, 4, 4)));
    }
}
