/*
 * Draws the leaderboard cup and checks its shape by the alpha of its pixels: both handles must be
 * solid, and the left half must mirror the right.
 */
using Glyphwell.Tests.Korvale.Core;

namespace Glyphwell.Tests.Screens;

[Collection(KorvaleStateCollection.Name)]
public sealed class GameIconsTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Takes x and y as shares of a square RGBA picture, each below 1. At size 64 the point (0.08,
    /// 0.32) is column 5 of row 20, whose alpha is byte (20 * 64 + 5) * 4 + 3 = 5143.
    /// </summary>
    private static int Alpha(byte[] pixels, int size, float x, float y) => pixels[((((int)(y * size) * size) + (int)(x * size)) * 4) + 3];

    [Fact]
    public void TheLeaderboardCup_HasAHandleOnEachSide_AndIsTheSameMirrored()
    {
        var texture = GameIcons.CupOf(Engine.Color.Hex("#FFD54F")).Texture;
        var size = texture.Width;
        var pixels = texture.Pixels!;
        // Each handle's outer bend, beside the bowl's widest line.
        Assert.True(Alpha(pixels, size, 0.08f, 0.32f) > 200, "left handle");
        Assert.True(Alpha(pixels, size, 0.92f, 0.32f) > 200, "right handle");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size / 2; x++)
            {
                // A difference of 2 out of 255 is let through as rounding at the edges.
                Assert.True(
                    Math.Abs(pixels[(((y * size) + x) * 4) + 3] - pixels[(((y * size) + size - 1 - x) * 4) + 3]) <= 2,
                    $"the cup differs from its mirror at ({x}, {y})");
            }
        }
    }
}
