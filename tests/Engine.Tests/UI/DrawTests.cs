/*
 * Checks what the UI sends to the renderer, by building small canvases, stepping the headless host
 * one frame and reading the quads a recording renderer took down. The recorder holds the quads of
 * the latest frame, so a test must step after a change before it reads, and must copy what it
 * wants to compare with a later frame. At the default 540 by 960 screen the canvas scale is 0.5;
 * tests that state corners in plain units first set 1080 by 1920, where one unit is one pixel.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;


namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class DrawTests
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly RecordingRenderer _rec = new();

    public DrawTests() => _host.Renderer = _rec;

    private static Canvas MakeCanvas(string name, int order)
    {
        var o = SceneObject.CreateUI(name);
        o.AddComponent<CanvasScaler>();
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    private static Image MakeImage(string name, Transform parent, Color color, Vector2 size)
    {
        var img = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        img.color = color;
        img.rectTransform.sizeDelta = size;
        return img;
    }

    [Fact]
    public void CanvasesDrawBySortingOrderThenSiblingOrder()
    {
        var top = MakeCanvas("top", 1);
        var bottom = MakeCanvas("bottom", 0);
        MakeImage("a", top.transform, Color.red, new Vector2(10, 10));
        var b = MakeImage("b", bottom.transform, Color.green, new Vector2(10, 10));
        var c = MakeImage("c", bottom.transform, Color.blue, new Vector2(10, 10));
        var hidden = MakeImage("hidden", bottom.transform, Color.white, new Vector2(10, 10));
        hidden.sceneObject.SetActive(false);
        // This canvas sits under b in the lowest canvas, but overriding its sorting with order 5
        // takes it out of its parent's place: it draws after the top canvas, which has order 1.
        var nested = SceneObject.CreateUI("nested", b.transform).AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        MakeImage("n", nested.transform, Color.yellow, new Vector2(10, 10));

        _host.Step();
        Assert.Equal((540f, 960f), (_rec.CanvasWidth, _rec.CanvasHeight));
        Assert.Equal([Color.green, Color.blue, Color.red, Color.yellow], _rec.Quads.Select(q => q.Tint));

        // Only the siblings b and c trade places. Red and yellow are placed by their canvases'
        // sorting orders, so they stay where they were.
        c.transform.SetAsFirstSibling();
        _host.Step();
        Assert.Equal([Color.blue, Color.green, Color.red, Color.yellow], _rec.Quads.Select(q => q.Tint));
    }

    // Canvases of one sorting order draw as a walk of the tree from the roots meets them: parents first, then
    // children in sibling order.
    [Theory]
    [InlineData("as made", "red green blue yellow")]
    [InlineData("sibling moved", "red blue green yellow")]
    [InlineData("moved under the later root", "red blue yellow green")]
    [InlineData("deeper", "red green blue yellow")]
    public void CanvasesOfOneSortingOrderDrawInHierarchyOrder(string change, string drawn)
    {
        var first = MakeCanvas("first", 0);
        MakeImage("r", first.transform, Color.red, new Vector2(10, 10));
        // Wraps the canvas in a plain holder, so the cases below can move the holder while the
        // canvas keeps its own sibling index. An order taken from the canvas's own index alone
        // would miss those moves.
        Canvas Nested(string name, Transform parent, Color color)
        {
            var holder = SceneObject.CreateUI(name, parent);
            var c = SceneObject.CreateUI(name + " canvas", holder.transform).AddComponent<Canvas>();
            c.overrideSorting = true;
            MakeImage(name + " image", c.transform, color, new Vector2(10, 10));
            return c;
        }
        var green = Nested("p", first.transform, Color.green);
        var blue = Nested("q", first.transform, Color.blue);
        var second = MakeCanvas("second", 0);
        MakeImage("y", second.transform, Color.yellow, new Vector2(10, 10));
        switch (change)
        {
            case "sibling moved":
                blue.transform.parentRef!.SetAsFirstSibling();
                break;
            case "moved under the later root":
                green.transform.parentRef!.SetParent(second.transform, false);
                break;
            case "deeper":
                // Puts green's canvas two levels further down, under the same holder. The expected
                // order does not change, since a walk of the tree still meets it before q; sorting
                // by depth would put it after blue.
                var deep = SceneObject.CreateUI("deep", green.transform.parentRef!);
                green.transform.SetParent(SceneObject.CreateUI("deeper", deep.transform).transform, false);
                break;
        }
        _host.Step();
        var names = new Dictionary<Color, string> { [Color.red] = "red", [Color.green] = "green", [Color.blue] = "blue", [Color.yellow] = "yellow" };
        Assert.Equal(drawn, string.Join(" ", _rec.Quads.Select(q => names[q.Tint])));
    }

    /// <summary>
    /// Corners are named by the image's own sides, not by where they end up on screen. The local
    /// bottom left (-50, -25) scales to (-100, -25), turns to (25, -100), halves to (12.5, -50) and
    /// lands at (282.5, 430), to the right of the top left corner.
    /// </summary>
    [Fact]
    public void QuadCornersFollowRotationAndScaleAboutThePivot()
    {
        var canvas = MakeCanvas("c", 0);
        var img = MakeImage("img", canvas.transform, Color.white, new Vector2(100, 50));
        img.rectTransform.localEulerAngles = new Vector3(0, 0, 90);
        img.rectTransform.localScale = new Vector3(2, 1, 1);
        _host.Step();
        var q = Assert.Single(_rec.Quads).Corners;
        var centre = new Vector2(270, 480);
        // Canvas scale 0.5; local (-50,-25) scaled by (2,1) then turned 90 degrees.
        Approx.Equal(centre + (0.5f * new Vector2(25, -100)), q.BottomLeft);
        Approx.Equal(centre + (0.5f * new Vector2(-25, -100)), q.TopLeft);
        Approx.Equal(centre + (0.5f * new Vector2(-25, 100)), q.TopRight);
        Approx.Equal(centre + (0.5f * new Vector2(25, 100)), q.BottomRight);
    }

    [Fact]
    public void SlicedImageDrawsNineQuadsWithBordersKept()
    {
        _host.SetScreenSize(1080, 1920);
        var canvas = MakeCanvas("c", 0);
        var tex = new Texture(30, 30, null, "panel");
        var img = MakeImage("img", canvas.transform, Color.white, new Vector2(100, 60));
        img.sprite = Sprite.Whole(tex, new Vector4(10, 10, 10, 10));
        img.type = ImageType.Sliced;
        // Anchors and pivot at zero put the image's bottom left at the canvas origin, so the
        // corners below read directly as distances within the 100 by 60 rectangle.
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = Vector2.Zero;
        img.rectTransform.pivot = Vector2.Zero;
        _host.Step();
        // Three columns by three rows. With borders of 10 the middle piece stretches from 10 by 10
        // texels to 80 by 40 units, while the corners keep 10 by 10.
        Assert.Equal(9, _rec.Quads.Count);
        Assert.All(_rec.Quads, q => Assert.Same(tex, q.Texture));
        // First quad: bottom-left corner, the texture's bottom-left 10x10 (rows run top down).
        Assert.Equal(new Rect(0, 20, 10, 10), _rec.Quads[0].Source);
        Assert.Equal(new Vector2(0, 0), _rec.Quads[0].Corners.BottomLeft);
        Assert.Equal(new Vector2(10, 10), _rec.Quads[0].Corners.TopRight);
        // Last quad: top-right corner.
        Assert.Equal(new Rect(20, 0, 10, 10), _rec.Quads[8].Source);
        Assert.Equal(new Vector2(90, 50), _rec.Quads[8].Corners.BottomLeft);
        Assert.Equal(new Vector2(100, 60), _rec.Quads[8].Corners.TopRight);
        // Middle stretches.
        Assert.Equal(new Rect(10, 10, 10, 10), _rec.Quads[4].Source);
        Assert.Equal(new Vector2(90, 50), _rec.Quads[4].Corners.TopRight);
    }

    /// <summary>
    /// The quad and its source are cut by the same quarter, from the same end. Horizontal from
    /// origin 1 keeps x 75 to 100 of the rectangle and texels 30 to 40 of the picture. Vertical
    /// from origin 0 keeps the bottom 15 units, whose texels start at row 30 because source rows
    /// run top down while canvas y runs up.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0, 0, 25, 60, 0, 0, 10, 40)]
    [InlineData(FillMethod.Horizontal, 1, 75, 0, 100, 60, 30, 0, 10, 40)]
    [InlineData(FillMethod.Vertical, 0, 0, 0, 100, 15, 0, 30, 40, 10)]
    [InlineData(FillMethod.Vertical, 1, 0, 45, 100, 60, 0, 0, 40, 10)]
    public void FilledImageCutsRectAndSourceAlike(FillMethod method, int origin, float x0, float y0, float x1, float y1, float sx, float sy, float sw, float sh)
    {
        _host.SetScreenSize(1080, 1920);
        var canvas = MakeCanvas("c", 0);
        var img = MakeImage("img", canvas.transform, Color.white, new Vector2(100, 60));
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = img.rectTransform.pivot = Vector2.Zero;
        img.sprite = Sprite.Whole(new Texture(40, 40, null));
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.25f;
        _host.Step();
        var q = Assert.Single(_rec.Quads);
        Assert.Equal(new Vector2(x0, y0), q.Corners.BottomLeft);
        Assert.Equal(new Vector2(x1, y1), q.Corners.TopRight);
        Assert.Equal(new Rect(sx, sy, sw, sh), q.Source);
    }

    [Fact]
    public void SetNativeSizeAndPreserveAspect()
    {
        _host.SetScreenSize(1080, 1920);
        var canvas = MakeCanvas("c", 0);
        var img = MakeImage("img", canvas.transform, Color.white, new Vector2(10, 10));
        img.sprite = Sprite.Whole(new Texture(40, 20, null));
        img.SetNativeSize();
        // The size is read without a step, so SetNativeSize has to take effect at once.
        Assert.Equal(new Vector2(40, 20), img.rectTransform.rect.size);
        img.rectTransform.sizeDelta = new Vector2(100, 100);
        img.preserveAspect = true;
        _host.Step();
        var q = Assert.Single(_rec.Quads).Corners;
        // A 2 to 1 picture in a 100 by 100 rectangle is limited by its width, so it draws 100 by
        // 50 while the rectangle itself stays square.
        Approx.Equal(new Vector2(100, 50), q.TopRight - q.BottomLeft);
    }

    [Fact]
    public void AlphaFactorHookTintsGraphicsBelowIt()
    {
        var canvas = MakeCanvas("c", 0);
        var group = SceneObject.CreateUI("group", canvas.transform);
        group.AddComponent<HalfAlpha>();
        MakeImage("img", group.transform, new Color(1, 1, 1, 0.8f), new Vector2(10, 10));
        _host.Step();
        Approx.Equal(0.4f, Assert.Single(_rec.Quads).Tint.a);
    }

    /// <summary>
    /// Supplies its factor through the interface alone, without being a CanvasGroup, so the image's
    /// alpha of 0.8 must come out as 0.8 * 0.5 = 0.4.
    /// </summary>
    private sealed class HalfAlpha : Behaviour, ICanvasAlpha
    {
        public float alpha => 0.5f;

        public bool ignoreParentGroups => false;
    }

    /// <summary>
    /// At size 10 a letter is 8 by 10, starts 1 in from the pen and moves it on by 10; the space
    /// moves it 5 and has an empty rectangle, so it yields no quad. Lines are 12 apart. Characters
    /// other than these three have no glyph, which the tests below rely on.
    /// </summary>
    private static FontAtlas Font() => new(
        "test",
        10,
        null,
        [
            new GlyphInfo('A', new Rect(0, 0, 8, 10), 1, 0, 10),
            new GlyphInfo('B', new Rect(10, 0, 8, 10), 1, 0, 10),
            new GlyphInfo(' ', new Rect(20, 0, 0, 0), 0, 0, 5),
        ],
        10,
        12);

    /// <summary>
    /// Also switches the screen to 1080 by 1920 and makes a canvas of its own at sorting order 0,
    /// so a test that calls this has its scale changed too. The text box starts at the canvas
    /// origin, and font size 20 doubles the metrics of the test font.
    /// </summary>
    private Text MakeText(string value, Vector2 size, TextAnchor align)
    {
        _host.SetScreenSize(1080, 1920);
        var canvas = MakeCanvas("c", 0);
        var t = SceneObject.CreateUI("t", canvas.transform).AddComponent<Text>();
        t.font = Font();
        t.fontSize = 20;
        t.text = value;
        t.alignment = align;
        t.color = Color.red;
        var rt = t.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = size;
        return t;
    }

    /// <summary>
    /// Unwrapped, "AB A" needs 20 + 20 + 10 + 20 = 70 units, which is the preferred width; the box
    /// has 45, so it breaks at the space. The two lines of 24 make the preferred height of 48, and
    /// the second line's letter stands on 100 - 24 - 20 = 56.
    /// </summary>
    [Fact]
    public void TextWrapsWordsAndPlacesGlyphsFromScaledMetrics()
    {
        var t = MakeText("AB A", new Vector2(45, 100), TextAnchor.UpperLeft);
        _host.Step();
        Assert.Equal(3, _rec.Quads.Count);
        Assert.All(_rec.Quads, q => Assert.Equal(Color.red, q.Tint));
        // Scale 2: glyph 16x20 at offset 2, advance 20, line height 24.
        Assert.Equal(new Vector2(2, 80), _rec.Quads[0].Corners.BottomLeft);
        Assert.Equal(new Vector2(18, 100), _rec.Quads[0].Corners.TopRight);
        Assert.Equal(new Vector2(22, 80), _rec.Quads[1].Corners.BottomLeft);
        Assert.Equal(new Vector2(2, 56), _rec.Quads[2].Corners.BottomLeft);
        Assert.Equal(new Rect(10, 0, 8, 10), _rec.Quads[1].Source);
        Assert.Equal(70, t.preferredWidth);
        Assert.Equal(48, t.preferredHeight);
    }

    /// <summary>
    /// "AB" takes 40 by 24 units, with the letter 2 in from the left and 4 above the bottom of its
    /// line. Lower right therefore starts at 100 - 40 + 2 = 62 and 0 + 4 = 4; the middle starts at
    /// 30 + 2 = 32 and 38 + 4 = 42.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.LowerRight, 62, 4)]
    [InlineData(TextAnchor.MiddleCenter, 32, 42)]
    [InlineData(TextAnchor.UpperCenter, 32, 80)]
    [InlineData(TextAnchor.MiddleLeft, 2, 42)]
    public void TextAlignsNineWays(TextAnchor align, float x, float y)
    {
        MakeText("AB", new Vector2(100, 100), align);
        _host.Step();
        Assert.Equal(new Vector2(x, y), _rec.Quads[0].Corners.BottomLeft);
    }

    [Fact]
    public void MissingGlyphsAreSkippedAndOverflowingLinesTruncated()
    {
        var t = MakeText("AZB\nA\nB", new Vector2(200, 50), TextAnchor.UpperLeft);
        _host.Step();
        // Two lines fit in 50 units of 24 each; Z has no glyph and takes no room.
        Assert.Equal(3, _rec.Quads.Count);
        // B starts at 20 + 2 = 22, right after A's advance, which shows that Z left no gap.
        Assert.Equal(new Vector2(22, 30), _rec.Quads[1].Corners.BottomLeft);
        // Three lines need 72 units, so the last B appears only once lines may run past the 50 the
        // box has.
        t.verticalOverflow = VerticalWrapMode.Overflow;
        _host.Step();
        Assert.Equal(4, _rec.Quads.Count);
    }

    /// <summary>
    /// A tag's colour replaces the text's, but the text's own alpha of 0.5 still multiplies it,
    /// even where the tag spells out a full alpha. The size tag is dropped without effect: the
    /// third letter stands at 2 * 20 + 2 = 42, as at font size 20.
    /// </summary>
    [Theory]
    [InlineData("A<color=\"#00FF00\">B</color>A", true)]
    [InlineData("A<color=lime>B</color>A", true)]
    [InlineData("<b>A</b><color=#00FF00FF>B</color><size=40>A</size>", true)]
    [InlineData("A<color=nonsense>B", false)]
    public void ColourTagsTintTheirLettersAndOtherTagsDrop(string value, bool tagged)
    {
        var t = MakeText(value, new Vector2(500, 100), TextAnchor.UpperLeft);
        t.color = new Color(1, 0, 0, 0.5f);
        _host.Step();
        if (!tagged)
        {
            // An unknown colour stays as text; only the letters the font has are drawn.
            Assert.Equal(2, _rec.Quads.Count(q => q.Tint == t.color));
            return;
        }
        Assert.Equal(3, _rec.Quads.Count);
        Assert.Equal(new Color(1, 0, 0, 0.5f), _rec.Quads[0].Tint);
        Assert.Equal(new Color(0, 1, 0, 0.5f), _rec.Quads[1].Tint);
        Assert.Equal(new Color(1, 0, 0, 0.5f), _rec.Quads[2].Tint);
        Assert.Equal(new Vector2(42, 80), _rec.Quads[2].Corners.BottomLeft);
    }

    /// <summary>Draws nothing of its own; counts how often it is asked to draw.</summary>
    private sealed class CountingGraphic : Graphic
    {
        public int Draws;

        protected internal override void Draw(IRenderer renderer, float alphaFactor) => Draws++;
    }

    private static Texture OpaquePicture(bool oneSeeThroughPixel)
    {
        var pixels = Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray();
        if (oneSeeThroughPixel)
        {
            // Four bytes make a pixel, so this is the alpha byte of pixel 5, the second in the
            // second row. At 254 it is one step short of opaque, which must be enough to stop the
            // picture from hiding anything.
            pixels[(5 * 4) + 3] = 254;
        }
        return new Texture(4, 4, pixels, "opaque");
    }

    /// <summary>
    /// Two canvases at order 0 hold a red image, a counting graphic and a yellow text; the canvas
    /// at order 1 lays the background over them. Where the background is opaque and fills the
    /// screen, the red and yellow quads must be missing from the frame. Each other case breaks one
    /// condition, and both must then be drawn.
    /// </summary>
    [Theory]
    [InlineData("plain colour", true)]
    [InlineData("opaque picture", true)]
    [InlineData("sliced opaque picture", true)]
    [InlineData("picture with a see-through pixel", false)]
    [InlineData("alpha just under one", false)]
    [InlineData("group alpha", false)]
    [InlineData("one unit short of the right edge", false)]
    [InlineData("turned", false)]
    [InlineData("filled", false)]
    [InlineData("inside a clip", false)]
    public void WhatAnOpaqueFullScreenImageCoversIsLeftOut_AndNothingElse(string cover, bool hides)
    {
        var backdrop = MakeCanvas("backdrop", 0);
        var under = MakeImage("under", backdrop.transform, Color.red, new Vector2(100, 100));
        var counting = SceneObject.CreateUI("counting", backdrop.transform).AddComponent<CountingGraphic>();
        var text = MakeText("A", new Vector2(100, 100), TextAnchor.MiddleCenter);
        text.color = Color.yellow;
        var screen = MakeCanvas("screen", 1);
        var holder = SceneObject.CreateUI("holder", screen.transform);
        holder.rectTransform!.Stretch();
        var background = MakeImage("background", holder.transform, new Color(0.1f, 0.2f, 0.3f, 1f), Vector2.Zero);
        background.rectTransform.Stretch();
        var over = MakeImage("over", screen.transform, Color.blue, new Vector2(100, 100));
        switch (cover)
        {
            case "opaque picture":
                background.sprite = Sprite.Whole(OpaquePicture(false));
                break;
            case "sliced opaque picture":
                background.sprite = Sprite.Whole(OpaquePicture(false), new Vector4(1, 1, 1, 1));
                background.type = ImageType.Sliced;
                break;
            case "picture with a see-through pixel":
                background.sprite = Sprite.Whole(OpaquePicture(true));
                break;
            case "alpha just under one":
                // Rounded to a byte this alpha would be 255, so the test for opacity has to look
                // at the unrounded value.
                background.color = background.color.WithAlpha(0.999f);
                break;
            case "group alpha":
                holder.AddComponent<CanvasGroup>().alpha = 0.5f;
                break;
            case "one unit short of the right edge":
                background.rectTransform.offsetMax = new Vector2(-1, 0);
                // Out into the strip it leaves, as what lies wholly under an opaque image is left out too.
                under.rectTransform.anchoredPosition = new Vector2(500, 0);
                // The background now ends at 1079 of 1080. The letter is centred in a box from
                // 1030 to 1130, so it spans 1072 to 1088 and crosses the open strip.
                text.rectTransform.anchoredPosition = new Vector2(1030, 100);
                break;
            case "turned":
                // Turned about its centre, the image no longer reaches the screen's corners.
                background.rectTransform.localEulerAngles = new Vector3(0, 0, 30);
                break;
            case "filled":
                background.type = ImageType.Filled;
                background.fillMethod = FillMethod.Horizontal;
                break;
            case "inside a clip":
                // The clip is as large as the screen and cuts nothing off, yet an image inside one
                // is not counted as a cover.
                holder.AddComponent<RectMask2D>();
                break;
        }
        _host.Step();
        var tints = _rec.Quads.Select(q => q.Tint).ToList();
        Assert.Equal(!hides, tints.Contains(under.color));
        Assert.Equal(!hides, tints.Contains(Color.yellow));
        // Compares red and green only, since two of the cases lower the background's alpha.
        Assert.Contains(tints, t => t.r == background.color.r && t.g == background.color.g);
        Assert.Equal(Color.blue, tints[^1]);
        // Graphics that do more than draw quads are still asked to draw.
        Assert.Equal(1, counting.Draws);
    }

    [Fact]
    public void ThePicturesAFrameDrawsAreAnnouncedBeforeItsFirstQuad_InsideClipsToo_AndFadedOnesAreNot()
    {
        var shown = new Texture(2, 2, new byte[16], "shown");
        var clipped = new Texture(2, 2, new byte[16], "clipped");
        var faded = new Texture(2, 2, new byte[16], "faded");
        var inFadedGroup = new Texture(2, 2, new byte[16], "in faded group");
        var glyphs = new Texture(32, 16, new byte[32 * 16 * 4], "glyphs");
        var canvas = MakeCanvas("c", 0);
        MakeImage("shown", canvas.transform, Color.white, new Vector2(50, 50)).sprite = Sprite.Whole(shown);
        var clip = SceneObject.CreateUI("clip", canvas.transform);
        clip.rectTransform!.sizeDelta = new Vector2(200, 200);
        clip.AddComponent<RectMask2D>();
        MakeImage("clipped", clip.transform, Color.white, new Vector2(50, 50)).sprite = Sprite.Whole(clipped);
        var text = SceneObject.CreateUI("text", clip.transform).AddComponent<Text>();
        text.font = new FontAtlas("test", 10, glyphs, [new GlyphInfo('A', new Rect(0, 0, 8, 10), 1, 0, 10)], 10, 12);
        text.text = "A";
        text.rectTransform.sizeDelta = new Vector2(100, 40);
        MakeImage("faded", canvas.transform, Color.white.WithAlpha(0f), new Vector2(50, 50)).sprite = Sprite.Whole(faded);
        var group = SceneObject.CreateUI("group", canvas.transform);
        group.AddComponent<CanvasGroup>().alpha = 0f;
        MakeImage("in group", group.transform, Color.white, new Vector2(50, 50)).sprite = Sprite.Whole(inFadedGroup);

        _host.Step();

        // The whole list is compared, so each picture must be announced once, in drawing order.
        // Neither an image with zero alpha nor one under a group with zero alpha may appear.
        Assert.Equal([shown, clipped, glyphs], _rec.Announced.Select(a => a.Texture));
        Assert.All(_rec.Announced, a => Assert.Equal(0, a.QuadsBefore));
        Assert.Contains(_rec.Quads, q => q.Texture == glyphs);
    }

    /// <summary>
    /// Has to stay above the two fonts: static fields are set in textual order, and a font built
    /// earlier would be given null. The fonts share this texture and the same letter rectangles for
    /// characters 32 to 126, and differ only in advance, 10 against 16, so swapping them changes
    /// nothing but where letters fall and lines break.
    /// </summary>
    private static readonly Texture Glyphs = new(32, 16, new byte[32 * 16 * 4], "glyphs");
    private static readonly FontAtlas Narrow = new("narrow", 10, Glyphs, Enumerable.Range(32, 95).Select(c => new GlyphInfo(c, new Rect(0, 0, 8, 10), 0, 0, 10)), 8, 12);
    private static readonly FontAtlas Wide = new("wide", 10, Glyphs, Enumerable.Range(32, 95).Select(c => new GlyphInfo(c, new Rect(0, 0, 8, 10), 0, 0, 16)), 8, 12);

    private static Text Words(Transform parent, string value, float width, int size, FontAtlas font)
    {
        var text = SceneObject.CreateUI("words", parent).AddComponent<Text>();
        text.font = font;
        text.fontSize = size;
        text.text = value;
        text.rectTransform.sizeDelta = new Vector2(width, 200);
        return text;
    }

    // A text drawn frame after frame keeps its lines; a change of what it is broken by breaks it again, as a text
    // made in that state is.
    [Theory]
    [InlineData("text")]
    [InlineData("width")]
    [InlineData("size")]
    [InlineData("font")]
    public void ATextDrawnAgainAfterAChangeIsBrokenIntoLinesAsAFreshOne(string change)
    {
        var canvas = MakeCanvas("c", 0);
        var text = Words(canvas.transform, "one two three four", 100, 10, Narrow);
        // Draws the text twice before the change, so that its lines are already kept when the
        // change comes.
        _host.StepFrames(2);
        // Each change moves the breaks. At first "one two" takes 70 of the 100 units and shares a
        // line; it no longer fits when the width is 60, when size 20 makes it 140, or when the
        // wide font makes it 112.
        switch (change)
        {
            case "text":
                text.text = "five six seven eight nine";
                break;
            case "width":
                text.rectTransform.sizeDelta = new Vector2(60, 200);
                break;
            case "size":
                text.fontSize = 20;
                break;
            case "font":
                text.font = Wide;
                break;
        }
        _host.Step();
        // Copied now, because the next step records new quads and a query left unread would see
        // those instead.
        var changed = _rec.Quads.Select(q => q.Corners).ToList();
        // With the changed text hidden, the fresh one with the same settings is alone in the next
        // frame, and its quads can be compared one for one.
        text.sceneObject.SetActive(false);
        Words(canvas.transform, text.text, text.rectTransform.sizeDelta.X, text.fontSize, text.font!);
        _host.Step();
        Assert.Equal(_rec.Quads.Select(q => q.Corners), changed);
        // Without this, two frames that drew nothing would count as equal.
        Assert.True(changed.Count > 0);
    }
}
