/*
 * Checks the quads that a filled image hands to a recording renderer. The constructor places one
 * 200 by 100 image at (100, 100); each test sets the fill, runs a frame and reads the recorded
 * quads. Straight fills are compared corner by corner along with their source rectangle, radial
 * ones by total area and by staying inside the image.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class FilledImageTests
{
    private readonly HeadlessHost _host = new();
    private readonly Engine.Rendering.RecordingRenderer _rec = new();
    private readonly Image _image;

    public FilledImageTests()
    {
        _host.Renderer = _rec;
        _image = ImageBox("fill", MakeCanvas().transform, new Rect(100, 100, 200, 100));
        _image.type = ImageType.Filled;
    }

    /// <summary>
    /// Splits the quad along its diagonal into two triangles and takes absolute cross products, so
    /// the winding does not matter. For the full image each product is 20000, and (20000 + 20000) /
    /// 2 gives 20000.
    /// </summary>
    private static float Area(Quad q) =>
        (MathF.Abs(Cross(q.TopLeft - q.BottomLeft, q.TopRight - q.BottomLeft)) + MathF.Abs(Cross(q.TopRight - q.BottomLeft, q.BottomRight - q.BottomLeft))) / 2f;

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    [Fact]
    public void AHorizontalFillCutsTheRectangleAndTheSpriteFromItsOrigin()
    {
        var tex = new Texture(40, 20, new byte[40 * 20 * 4]);
        _image.sprite = Sprite.Whole(tex);
        _image.fillMethod = FillMethod.Horizontal;
        _image.fillAmount = 0.25f;
        _image.fillOrigin = 1;
        _host.Step();
        var q = Assert.Single(_rec.Quads);
        // Origin 1 fills from the right: a quarter of 200 is 50, so x runs from 250 to 300. The
        // sprite is cut alike, the last 10 of its 40 columns.
        Assert.Equal(Quad.FromRect(new Rect(250, 100, 50, 100)), q.Corners);
        Assert.Equal(new Rect(30, 0, 10, 20), q.Source);

        _image.fillMethod = FillMethod.Vertical;
        _image.fillOrigin = 0;
        _host.Step();
        q = Assert.Single(_rec.Quads);
        Assert.Equal(Quad.FromRect(new Rect(100, 100, 200, 25)), q.Corners);
        // The bottom quarter of the box shows source rows 15 to 20, so source y counts down from
        // the top while the box counts up.
        Assert.Equal(new Rect(0, 15, 40, 5), q.Source);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0, true, 0.5f)]
    [InlineData(FillMethod.Radial360, 3, false, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, true, 1f)]
    [InlineData(FillMethod.Radial180, 0, true, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, true, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, false, 1f)]
    public void ARadialFillCoversItsShareOfTheSweptArea(FillMethod method, int origin, bool clockwise, float amount)
    {
        _image.fillMethod = method;
        _image.fillOrigin = origin;
        _image.fillClockwise = clockwise;
        _image.fillAmount = amount;
        _host.Step();
        // A radial fill may need several quads, so their areas are added up.
        var area = _rec.Quads.Sum(q => Area(q.Corners));
        var rect = new Rect(100, 100, 200, 100);
        Assert.All(_rec.Quads, q => Assert.True(Inside(rect, q.Corners.BottomLeft) && Inside(rect, q.Corners.TopLeft) && Inside(rect, q.Corners.TopRight)));
        if (method == FillMethod.Radial360 || amount == 1f)
        {
            // Equal angles do not cover equal areas of a rectangle, except where the sweep is symmetric.
            Assert.Equal(amount == 1f ? 20000f : 10000f, area, 1);
        }
        else
        {
            Assert.InRange(area, 1f, 20000f);
        }
    }

    [Fact]
    public void AnEmptyFillDrawsNothing()
    {
        _image.fillAmount = 0f;
        _host.Step();
        // A zero fill must yield no quad at all, not one without area.
        Assert.Empty(_rec.Quads);
    }

    /// <summary>
    /// The margin of 0.01 absorbs rounding in the computed corners.
    /// </summary>
    private static bool Inside(Rect r, Vector2 p) => p.X >= r.xMin - 0.01f && p.X <= r.xMax + 0.01f && p.Y >= r.yMin - 0.01f && p.Y <= r.yMax + 0.01f;
}
