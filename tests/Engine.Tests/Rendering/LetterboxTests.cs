using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 960, 0.5f, 270, 0)] // wide window: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)] // tall window: bars above and below
    [InlineData(1080, 1920, 1f, 0, 0)]
    public void FitsTheCanvasCentred(float w, float h, float scale, float ox, float oy)
    {
        var box = new Letterbox(1080, 1920, w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
        // Canvas top-left (y up) is the viewport's top-left in the window (y down).
        Assert.Equal(new Vector2(ox, oy), box.CanvasToWindow(new Vector2(0, 1920)));
        Assert.Equal(new Vector2(ox + (1080 * scale), oy + (1920 * scale)), box.CanvasToWindow(new Vector2(1080, 0)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    [InlineData(333, 999)]
    public void WindowToCanvasUndoesCanvasToWindow(float w, float h)
    {
        var box = new Letterbox(1080, 1920, w, h);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(540, 960), new Vector2(17.5f, 1800) })
        {
            var back = box.WindowToCanvas(box.CanvasToWindow(p));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }

    [Fact]
    public void APointOnABarLiesOutsideTheCanvas()
    {
        var box = new Letterbox(1080, 1920, 1080, 960);
        Assert.True(box.WindowToCanvas(new Vector2(10, 480)).X < 0);
    }

    [Fact]
    public void CanvasRectMapsToWholeWindowPixels()
    {
        var box = new Letterbox(1080, 1920, 540, 960);
        Assert.Equal((50, 860, 100, 50), box.CanvasRectToWindow(new Rect(100, 100, 200, 100)));
        Assert.Equal((0, 0, 0, 0), box.CanvasRectToWindow(new Rect(0, 1920, 0, 0)));
    }
}
