using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Glyphwell.Tests.Screens.Effects;

[Collection(Glyphwell.Tests.Korvale.Core.KorvaleStateCollection.Name)]
public sealed class RibbonBackdropTests : IDisposable
{
    private readonly ClipFixture _f = new(firstFrame: false);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EachRibbonIsOneOpaqueQuadOfPlainColour_OverALowerEndThatAloneHasSoftEdges()
    {
        var canvas = SceneObject.CreateUI("canvas").AddComponent<Canvas>();
        RibbonBackdrop.Build(canvas.transform);
        var drawn = new RecordingRenderer();
        _f.Host.Renderer = drawn;
        _f.Host.Step();

        for (var i = 0; i < RibbonBackdrop.Hues.Length; i++)
        {
            var hue = RibbonBackdrop.Hues[i];
            var quads = drawn.Quads.Where(q => q.Tint == hue).ToList();
            var ends = quads.Where(q => q.Texture != null).ToList();
            // The body: plain colour at full alpha (drawn without blending once tall enough) from just above the
            // lower end past the canvas's top.
            var body = Assert.Single(quads, q => q.Texture == null);
            Assert.Equal(1f, body.Tint.a);
            Assert.Equal(32f, body.Corners.BottomLeft.Y, 3);
            Assert.True(body.Corners.TopLeft.Y >= 1920f, "the body ends at " + body.Corners.TopLeft.Y);
            // The lower end: the only pictures, within the corners' height below the body.
            Assert.NotEmpty(ends);
            Assert.All(ends, q => Assert.InRange(q.Corners.TopLeft.Y, 0f, 32.001f));
            Assert.Equal(body.Corners.BottomLeft.X, ends.Min(q => q.Corners.BottomLeft.X), 3);
            // The body runs to its end's right edge, or to where the next ribbon's body, drawn over it, begins.
            var right = ends.Max(q => q.Corners.BottomRight.X);
            if (i + 1 < RibbonBackdrop.Hues.Length)
            {
                var next = drawn.Quads.Single(q => q.Tint == RibbonBackdrop.Hues[i + 1] && q.Texture == null);
                right = Math.Min(right, next.Corners.BottomLeft.X);
            }
            Assert.Equal(right, body.Corners.BottomRight.X, 3);
        }
    }
}
