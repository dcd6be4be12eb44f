/*
 * Checks how the window pass trims quads that lie beneath opaque images drawn after them, so
 * hidden pixels are not filled twice. Each test lays out a quad and a covering image, steps the
 * host and reads the calls kept by the recording renderer. Boxes turns those calls into sorted
 * text, which the data rows compare with the pieces that should remain. The cases cover what
 * counts as a cover, how a picture's source rectangle is cut along with its quad, and which
 * pictures are asked for their pixels.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

/// <summary>What opaque images drawn later leave of the quads under them in the window pass.</summary>
[Collection("Engine")]
public sealed class OpaqueBoxTests
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingRenderer _rec = new();
    private readonly Canvas _canvas = MakeCanvas();

    /// <summary>
    /// Set before any box is made, so that the frame stepped in the test goes to the recorder.
    /// </summary>
    public OpaqueBoxTests() => _host.Renderer = _rec;

    // Under: 100..900 x 100..1700. Over: the full width, rows 1000..1400.
    private const string Whole = "100,100,900,1700";
    /// <summary>
    /// The covered band 1000 to 1400 falls inside the quad's height, so a piece is left below it
    /// and another above.
    /// </summary>
    private const string CutByOver = "100,100,900,1000 100,1400,900,1700";

    /// <summary>Draws nothing of its own: a graphic that may read back what lies under it.</summary>
    private sealed class Reader : Graphic
    {
        protected internal override void Draw(IRenderer renderer, float alphaFactor)
        {
        }
    }

    // 6x6 white, its four corner pixels see-through: with a border of 2, only the middle is opaque.
    private static Sprite RoundCorners()
    {
        // Four bytes per pixel, all 255 to begin with, which gives opaque white.
        var pixels = Enumerable.Repeat((byte)255, 6 * 6 * 4).ToArray();
        foreach (var (x, y) in new[] { (0, 0), (5, 0), (0, 5), (5, 5) })
        {
            // Steps to the pixel's fourth byte, its alpha: for the corner (5, 0) that is (0 * 6 +
            // 5) * 4 + 3 = 23.
            pixels[(((y * 6) + x) * 4) + 3] = 0;
        }
        return Sprite.Whole(new Texture(6, 6, pixels, "round"), new Vector4(2, 2, 2, 2));
    }

    /// <summary>
    /// Two by two pixels of four bytes make the 16 bytes, all 255, so no pixel is see-through.
    /// </summary>
    private static Texture Opaque(string name) => new(2, 2, Enumerable.Repeat((byte)255, 16).ToArray(), name);

    /// <summary>
    /// Takes the smaller and larger of two opposite corners, so a mirrored quad, whose corners are
    /// swapped, reads the same as an upright one. Sorting by lower edge and then left edge makes
    /// the text independent of the order in which the pieces were drawn, and the invariant format
    /// keeps the decimal point the same in any culture.
    /// </summary>
    private static string Boxes(IEnumerable<RenderCall> quads) => string.Join(" ", quads
        .Select(q => (X0: Math.Min(q.Corners.BottomLeft.X, q.Corners.TopRight.X), Y0: Math.Min(q.Corners.BottomLeft.Y, q.Corners.TopRight.Y),
            X1: Math.Max(q.Corners.BottomLeft.X, q.Corners.TopRight.X), Y1: Math.Max(q.Corners.BottomLeft.Y, q.Corners.TopRight.Y)))
        .OrderBy(b => b.Y0).ThenBy(b => b.X0)
        .Select(b => FormattableString.Invariant($"{b.X0},{b.Y0},{b.X1},{b.Y1}")));

    /// <summary>
    /// Rows that expect Whole each break one condition for cutting: the cover must be opaque,
    /// unclipped, unrotated, drawn later and large enough, with no reader in between, and the quad
    /// beneath must be opaque too.
    /// </summary>
    [Theory]
    [InlineData("plain colour", CutByOver)]
    [InlineData("opaque picture", CutByOver)]
    [InlineData("sliced picture with see-through corners", "100,100,900,1002 100,1398,900,1700")]
    [InlineData("mirrored", CutByOver)]
    [InlineData("two boxes", "100,100,900,1000 100,1400,500,1700")]
    [InlineData("alpha just under one", Whole)]
    [InlineData("group alpha", Whole)]
    [InlineData("inside a clip", Whole)]
    [InlineData("turned", Whole)]
    [InlineData("a reader between", Whole)]
    [InlineData("drawn first", Whole)]
    [InlineData("too small to count", Whole)]
    [InlineData("see-through under", Whole)]
    public void APlainQuadUnderAnOpaqueImageIsCutToWhatShows(string over, string drawn)
    {
        var under = ImageBox("under", _canvas.transform, new Rect(100, 100, 800, 1600), Color.red);
        // The holder spans the window and draws nothing itself. It lets a case change the cover's
        // parent, by alpha, clip or order, without touching the quad beneath.
        var holder = Box("holder", _canvas.transform, new Rect(0, 0, 1080, 1920));
        var top = ImageBox("over", holder.transform, new Rect(0, 1000, 1080, 400), Color.blue);
        switch (over)
        {
            case "opaque picture":
                top.sprite = Sprite.Whole(Opaque("opaque"));
                break;
            case "sliced picture with see-through corners":
                top.sprite = RoundCorners();
                // The see-through corners lie in the 2 wide border, so just the middle slice
                // covers: 1000 + 2 = 1002 to 1400 - 2 = 1398. Sideways it runs from 2 to 1078,
                // still past both edges of the quad.
                top.type = ImageType.Sliced;
                break;
            case "mirrored":
                // The pivots move to the centres and the positions with them, (500, 900) being the
                // middle of 100..900 by 100..1700, so the flipped boxes cover the same ground as
                // before.
                under.rectTransform.pivot = new Vector2(0.5f, 0.5f);
                under.rectTransform.anchoredPosition = new Vector2(500, 900);
                under.rectTransform.localScale = new Vector3(-1, -1, 1);
                top.rectTransform.pivot = new Vector2(0.5f, 0.5f);
                top.rectTransform.anchoredPosition = new Vector2(540, 1200);
                top.rectTransform.localScale = new Vector3(-1, -1, 1);
                break;
            case "two boxes":
                // This second cover spans x 500 to 1080 and y 1400 to 1920. It takes the right
                // part of the upper piece, which leaves 100 to 500.
                ImageBox("beside", holder.transform, new Rect(500, 1400, 580, 520), Color.green);
                break;
            case "alpha just under one":
                top.color = top.color.WithAlpha(0.999f);
                break;
            case "group alpha":
                holder.AddComponent<CanvasGroup>().alpha = 0.99f;
                break;
            case "inside a clip":
                // The clip is as large as the window and cuts nothing off, but a cover drawn under
                // a clip is still not used to trim what lies below.
                holder.AddComponent<RectMask2D>();
                break;
            case "turned":
                top.rectTransform.localEulerAngles = new Vector3(0, 0, 0.5f);
                break;
            case "a reader between":
                // Index 1 puts the reader after the quad and before the holder. Trimming the quad
                // would change what the reader could read back, so the quad has to stay whole.
                SceneObject.CreateUI("reader", _canvas.transform).AddComponent<Reader>().transform.SetSiblingIndex(1);
                break;
            case "drawn first":
                holder.transform.SetAsFirstSibling();
                break;
            case "too small to count":
                top.rectTransform.sizeDelta = new Vector2(1080, 29);
                top.rectTransform.anchoredPosition = new Vector2(0, 1000);
                break;
            case "see-through under":
                under.color = Color.red.WithAlpha(0.5f);
                break;
        }
        _host.Step();
        // Picks the pieces of the lower quad by tint. Alpha is not tested, so the half-transparent
        // case is found as well.
        var reds = _rec.Quads.Where(q => q.Tint.r == 1f && q.Tint.g == 0f).ToList();
        Assert.Equal(drawn, Boxes(reds));
        // Trimming must come from changed corners and not from a clip rectangle set on the quad.
        Assert.All(reds, q => Assert.Null(q.Clip));
        // What covers is drawn as it was.
        Assert.Contains(_rec.Quads, q => q.Tint.b == 1f && q.Tint.r == 0f);
    }

    // Under: a picture over 100..900 x 100..1700, its source rows 0..2 top down; over: rows 1000..1400.
    [Theory]
    [InlineData("upright", "100,100,900,1000 from 0,0.875,2,2; 100,1400,900,1700 from 0,0,2,0.375")]
    [InlineData("mirrored", "100,100,900,1000 from 0,0,2,1.125; 100,1400,900,1700 from 0,1.625,2,2")]
    [InlineData("inside a clip", "100,100,900,1000 from 0,0.875,2,2; 100,1400,900,1700 from 0,0,2,0.375")]
    public void APictureUnderAnOpaqueImageIsCutWithItsSourceAlike(string under, string drawn)
    {
        var parent = Box("parent", _canvas.transform, new Rect(0, 0, 1080, 1920));
        if (under == "inside a clip")
        {
            // Here the clip is on the covered picture. Unlike a clip on the cover, it does not
            // prevent the cut.
            parent.AddComponent<RectMask2D>();
        }
        var picture = Opaque("under");
        var image = ImageBox("under", parent.transform, new Rect(100, 100, 800, 1600));
        image.sprite = Sprite.Whole(picture);
        if (under == "mirrored")
        {
            image.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            image.rectTransform.anchoredPosition = new Vector2(500, 900);
            image.rectTransform.localScale = new Vector3(-1, -1, 1);
        }
        ImageBox("over", _canvas.transform, new Rect(0, 1000, 1080, 400), Color.blue);
        _host.Step();
        // Selecting by texture finds the pieces whatever their tint, and sorting the texts puts
        // the lower piece first.
        var pieces = _rec.Quads.Where(q => q.Texture == picture)
            .Select(q => Boxes([q]) + " from " + FormattableString.Invariant($"{q.Source.xMin},{q.Source.yMin},{q.Source.xMax},{q.Source.yMax}"));
        Assert.Equal(drawn, string.Join("; ", pieces.Order()));
    }

    /// <summary>
    /// The hidden box, 200 to 250 by 1100 to 1150, lies well inside the cover. A plain colour can
    /// be left out, but a picture is still handed to the renderer as a quad without area, so its
    /// texture is seen there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AQuadWhollyUnderAnOpaqueImageDrawsNoPixel_APictureStillMeetsTheRenderer(bool picture)
    {
        var texture = Opaque("hidden");
        var hidden = ImageBox("hidden", _canvas.transform, new Rect(200, 1100, 50, 50), Color.red);
        if (picture)
        {
            hidden.sprite = Sprite.Whole(texture);
        }
        ImageBox("over", _canvas.transform, new Rect(0, 1000, 1080, 400), Color.blue);
        _host.Step();
        var drawn = _rec.Quads.Where(q => q.Tint.r == 1f && q.Tint.g == 0f).ToList();
        if (!picture)
        {
            Assert.Empty(drawn);
            return;
        }
        // Flat on its diagonal, in its place in the drawing order.
        var q = Assert.Single(drawn);
        Assert.Equal(texture, q.Texture);
        // Each left corner pair and right corner pair falls together, which leaves a line from
        // (200, 1100) to (250, 1150) and no area to fill.
        Assert.Equal(q.Corners.BottomLeft, q.Corners.TopLeft);
        Assert.Equal(q.Corners.TopRight, q.Corners.BottomRight);
        Assert.Equal(new Vector2(200, 1100), q.Corners.BottomLeft);
        Assert.Equal(new Vector2(250, 1150), q.Corners.TopRight);
    }

    // A picture that lets its pixels go once uploaded makes them again when asked whether it is opaque: only images
    // large enough to hide something are asked.
    [Theory]
    [InlineData(100, 0)]
    [InlineData(400, 1)]
    public void OnlyLargeImagesAreAskedWhetherTheirPictureIsOpaque(int side, int made)
    {
        // Counts how often the pixels are produced. The factory runs on demand, so the count shows
        // whether anything asked for them.
        var makes = 0;
        var picture = Texture.Deferred(2, 2, () =>
        {
            makes++;
            return Enumerable.Repeat((byte)255, 16).ToArray();
        }, "deferred");
        ImageBox("image", _canvas.transform, new Rect(0, 0, side, side)).sprite = Sprite.Whole(picture);
        // Three frames show that the answer is remembered: the large image makes its pixels once,
        // not once per frame.
        _host.StepFrames(3);
        Assert.Equal(made, makes);
    }
}
