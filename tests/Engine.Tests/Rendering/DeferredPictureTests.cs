/*
 * Checks textures whose pixels are produced on demand, and the PNG header reading that gives such
 * a texture its size before anything is decoded. Pictures.DecodeWhenRead builds one from PNG
 * bytes, while Texture.Deferred takes any callback, which lets the tests count how often the
 * source is asked. Reading Pixels runs the source and keeps the result until ReleasePixels drops
 * it.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class DeferredPictureTests
{
    /// <summary>
    /// Four bytes per pixel, filled from a seed so that a run can be repeated with the same
    /// content.
    /// </summary>
    private static byte[] Pixels(int width, int height, int seed)
    {
        var pixels = new byte[width * height * 4];
        new Random(seed).NextBytes(pixels);
        return pixels;
    }

    [Fact]
    public void APngIsDecodedWhenItsPixelsAreFirstRead_AndAgainAfterTheyAreLetGo()
    {
        var pixels = Pixels(5, 3, 7);
        var picture = Pictures.DecodeWhenRead(Png.Encode(5, 3, pixels), "p.png");

        Assert.NotNull(picture);
        Assert.Equal((5, 3, "p.png"), (picture.Width, picture.Height, picture.Name));
        // HasPixels is already true though nothing is decoded; HoldsPixels tells whether the bytes
        // are in memory now.
        Assert.True(picture.HasPixels);
        Assert.False(picture.HoldsPixels);
        Assert.Equal(pixels, picture.Pixels);
        Assert.True(picture.HoldsPixels);

        Assert.True(picture.ReleasePixels());
        Assert.False(picture.HoldsPixels);
        Assert.Equal(pixels, picture.Pixels);
    }

    [Fact]
    public void APictureWithoutASourceKeepsItsPixels()
    {
        var pixels = Pixels(2, 2, 1);
        var picture = new Texture(2, 2, pixels);

        // Nothing could make these pixels again, so the release is refused and the very same array
        // stays in place.
        Assert.False(picture.ReleasePixels());
        Assert.Same(pixels, picture.Pixels);
    }

    [Fact]
    public void BytesWithoutAPngHeaderAreDecodedAtOnce_AndNoPictureIsNull()
    {
        Assert.Null(Pictures.DecodeWhenRead("hello, world"u8.ToArray()));
        // A header that promises a picture whose data is cut short: no pixels, and the decode is not tried at every draw.
        var cut = Pictures.DecodeWhenRead(Png.Encode(4, 4, new byte[64])[..40]);
        Assert.NotNull(cut);
        Assert.Null(cut.Pixels);
        Assert.False(cut.HasPixels);
    }

    [Fact]
    public void ASourceIsAskedOnlyWhenPixelsAreNotHeld_AndAFailedOneOnlyOnce()
    {
        var calls = 0;
        var picture = Texture.Deferred(2, 1, () =>
        {
            calls++;
            return new byte[8];
        });
        _ = picture.Pixels;
        _ = picture.Pixels;
        Assert.Equal(1, calls);

        var wrongSize = 0;
        var broken = Texture.Deferred(2, 1, () =>
        {
            wrongSize++;
            // A 2x1 picture needs 8 bytes; 4 counts as a failure, which is remembered so the
            // second read does not ask again.
            return new byte[4];
        });
        Assert.Null(broken.Pixels);
        Assert.Null(broken.Pixels);
        Assert.Equal(1, wrongSize);
    }

    [Fact]
    public void OpacityIsStillKnownAfterThePixelsAreLetGo_WithoutMakingThemAgain()
    {
        var calls = 0;
        // 4x1: opaque but for the last pixel.
        var picture = Texture.Deferred(4, 1, () =>
        {
            calls++;
            var p = new byte[16];
            Array.Fill(p, (byte)255);
            // Byte 15 is the alpha of the fourth pixel.
            p[15] = 0;
            return p;
        });
        Assert.True(picture.IsOpaque(new Rect(0, 0, 1, 1)));
        // Made for the answer only: not held after it.
        Assert.False(picture.HoldsPixels);

        Assert.True(picture.IsOpaque(new Rect(0, 0, 1, 1)));
        // This rectangle was not asked about before, yet the call count stays at 1, so opacity is
        // kept for more than the first rectangle.
        Assert.False(picture.IsOpaque(new Rect(0, 0, 4, 1)));
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A width of 1022 is 3 * 256 + 254, so it is read correctly only if more than the lowest byte
    /// of the field is used.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(150, 150)]
    [InlineData(1022, 3)]
    public void APngsSizeIsReadFromItsHeader(int width, int height)
    {
        Assert.True(Png.TryReadSize(Png.Encode(width, height, new byte[width * height * 4]), out var w, out var h));
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// Width and height end at byte 24 of a PNG, so 23 bytes are one too few.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(23)]
    public void AShortOrForeignHeaderGivesNoSize(int keep)
    {
        var png = Png.Encode(3, 3, new byte[36]);
        Assert.False(Png.TryReadSize(png.AsSpan(0, keep), out _, out _));
        // Byte 12 is the first letter of the header chunk's type, so the file is long enough here
        // but its first chunk is not IHDR.
        png[12] = (byte)'X';
        Assert.False(Png.TryReadSize(png, out _, out _));
    }
}
