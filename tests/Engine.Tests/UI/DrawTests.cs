using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;

using RecordingRenderer = Engine.Tests.Support.RecordingRenderer;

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
        var nested = SceneObject.CreateUI("nested", b.transform).AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        MakeImage("n", nested.transform, Color.yellow, new Vector2(10, 10));

        _host.Step();
        Assert.Equal((540f, 960f), _rec.Canvas);
        Assert.Equal([Color.green, Color.blue, Color.red, Color.yellow], _rec.Quads.Select(q => q.Tint));

        c.transform.SetAsFirstSibling();
        _host.Step();
        Assert.Equal([Color.blue, Color.green, Color.red, Color.yellow], _rec.Quads.Select(q => q.Tint));
    }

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
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = Vector2.Zero;
        img.rectTransform.pivot = Vector2.Zero;
        _host.Step();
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

    [Fact]
    public void SetNativeSizeAndPreserveAspect()
    {
        _host.SetScreenSize(1080, 1920);
        var canvas = MakeCanvas("c", 0);
        var img = MakeImage("img", canvas.transform, Color.white, new Vector2(10, 10));
        img.sprite = Sprite.Whole(new Texture(40, 20, null));
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), img.rectTransform.rect.size);
        img.rectTransform.sizeDelta = new Vector2(100, 100);
        img.preserveAspect = true;
        _host.Step();
        var q = Assert.Single(_rec.Quads).Corners;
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

    private sealed class HalfAlpha : Behaviour, ICanvasAlpha
    {
        public float alpha => 0.5f;

        public bool ignoreParentGroups => false;
    }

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
        Assert.Equal(new Vector2(22, 30), _rec.Quads[1].Corners.BottomLeft);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        _host.Step();
        Assert.Equal(4, _rec.Quads.Count);
    }
}
