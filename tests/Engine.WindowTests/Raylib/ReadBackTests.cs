/*
 * Checks that Unpremultiply divides colours by their alpha in place: 64 at alpha 128 gives 64 *
 * 255 / 128 = 127.5, stored as 128, and alpha 0 gives all zeros.
 */
using Engine.Raylib;

namespace Engine.WindowTests.Raylib;

public sealed class ReadBackTests
{
    [Theory]
    [InlineData(128, 128, 128, 128, 255, 255, 255, 128)]
    [InlineData(10, 20, 30, 0, 0, 0, 0, 0)]
    [InlineData(1, 2, 3, 255, 1, 2, 3, 255)]
    [InlineData(64, 0, 32, 128, 128, 0, 64, 128)]
    public void ReadBackColoursAreUnmultipliedFromTheirAlpha(byte r, byte g, byte b, byte a, byte er, byte eg, byte eb, byte ea)
    {
        var px = new[] { r, g, b, a };
        RaylibRenderer.Unpremultiply(px);
        Assert.Equal(new[] { er, eg, eb, ea }, px);
    }
}
