/*
 * Checks how canvases and UI rectangles get their size and position from the screen, their parents
 * and their anchors, and when size notices are raised. The host starts with a 540 by 960 screen;
 * tests build a small tree, change something near its top and read the rectangles below. Small
 * behaviours count or record the notices, and one answers a notice with another resize. The last
 * part runs a table of ways to stretch a child through one common test.
 */
using System.Numerics;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class CanvasLayoutTests
{
    private readonly HeadlessHost _host = new(540, 960);
    /// <summary>
    /// Shared buffer that each corner call overwrites. Index 0 is the bottom left corner and index
    /// 2 the top right.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    private static (Canvas Canvas, CanvasScaler Scaler) MakeCanvas(string name = "canvas")
    {
        var o = SceneObject.CreateUI(name);
        var scaler = o.AddComponent<CanvasScaler>();
        var canvas = o.AddComponent<Canvas>();
        return (canvas, scaler);
    }

    private sealed class SizeWatcher : Behaviour
    {
        public int Notices;

        protected internal override void OnRectTransformDimensionsChange() => Notices++;
    }

    [Fact]
    public void StretchedAndCornerAnchoredRectsUnderTheScaler()
    {
        var (canvas, _) = MakeCanvas();
        // 540 of 1080 reference units gives 0.5, so the canvas measures 1080 by 1920 units on this
        // screen.
        Assert.Equal(0.5f, canvas.scaleFactor);
        Assert.Equal(new Vector2(1080, 1920), canvas.rectTransform.rect.size);

        var panel = SceneObject.CreateUI("panel", canvas.transform).rectTransform!;
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.offsetMin = new Vector2(10, 20);
        panel.offsetMax = new Vector2(-30, -40);
        // The offsets are insets from the stretched anchors: 1080 - 10 - 30 = 1040 and 1920 - 20 -
        // 40 = 1860. sizeDelta is the difference to the parent's size, hence negative.
        Assert.Equal(new Vector2(1040, 1860), panel.rect.size);
        Assert.Equal(new Vector2(-40, -60), panel.sizeDelta);
        panel.GetWorldCorners(_corners);
        // World corners are canvas units times 0.5: (10, 20) becomes (5, 10), and (1050, 1880)
        // becomes (525, 940).
        Approx.Equal(new Vector3(5, 10, 0), _corners[0]);
        Approx.Equal(new Vector3(525, 940, 0), _corners[2]);

        var badge = SceneObject.CreateUI("badge", panel).rectTransform!;
        badge.anchorMin = badge.anchorMax = Vector2.One;
        badge.pivot = Vector2.One;
        badge.sizeDelta = new Vector2(100, 50);
        badge.anchoredPosition = new Vector2(-20, -10);
        badge.GetWorldCorners(_corners);
        // The badge's top right corner is the panel's, (1050, 1880), moved by (-20, -10) to (1030,
        // 1870). Its bottom left is 100 by 50 units away at (930, 1820); halved, these are the
        // expected corners.
        Approx.Equal(new Vector3(465, 910, 0), _corners[0]);
        Approx.Equal(new Vector3(515, 935, 0), _corners[2]);
        badge.GetLocalCorners(_corners);
        // Local corners are measured from the pivot, which sits in the top right corner here, so
        // that corner is zero.
        Approx.Equal(new Vector3(-100, -50, 0), _corners[0]);
        Approx.Equal(new Vector3(0, 0, 0), _corners[2]);

        // Moving the pivot keeps the anchored position and moves the rectangle around it.
        badge.pivot = new Vector2(0.5f, 0.5f);
        badge.GetWorldCorners(_corners);
        // The point (1030, 1870) is now the badge's centre, so its bottom left lies at (980,
        // 1845), or (490, 922.5) on screen.
        Approx.Equal(new Vector3(490, 922.5f, 0), _corners[0]);
    }

    /// <summary>
    /// Match 0 takes the width ratio and match 1 the height ratio: 600/1080 = 0.5556 against
    /// 960/1920 = 0.5. Values between blend them as powers, not as a plain average: ratios 1 and
    /// 0.5 at match 0.5 give the square root of 0.5, about 0.7071, not 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(600, 960, 0f, 0.5555556f)]
    [InlineData(600, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    public void ScaleMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        var (canvas, scaler) = MakeCanvas();
        scaler.matchWidthOrHeight = match;
        _host.SetScreenSize(w, h);
        Approx.Equal(expected, canvas.scaleFactor, 1e-4f);
        // The canvas is the screen divided by the factor, so its world corners span the screen in
        // pixels whatever the factor is.
        Approx.Equal(new Vector2(w / expected, h / expected), canvas.rectTransform.rect.size, 0.05f);
        canvas.rectTransform.GetWorldCorners(_corners);
        Approx.Equal(Vector3.Zero, _corners[0], 0.01f);
        Approx.Equal(new Vector3(w, h, 0), _corners[2], 0.01f);
    }

    [Fact]
    public void SizeChangeNoticeFollowsTheScreenDownStretchedChildren()
    {
        var (canvas, scaler) = MakeCanvas();
        // Matching the height keeps the factor at 0.5 when the screen widens, so the canvas grows
        // from 1080 to 1200 units in width alone.
        scaler.matchWidthOrHeight = 1f;
        var panel = SceneObject.CreateUI("panel", canvas.transform);
        panel.rectTransform!.Stretch();
        var fixedSize = SceneObject.CreateUI("fixed", panel.transform);
        var watchPanel = panel.AddComponent<SizeWatcher>();
        var watchFixed = fixedSize.AddComponent<SizeWatcher>();
        _host.Step();
        _host.SetScreenSize(600, 960);
        _host.Step();
        // The count runs from when the watcher was added, so 1 also shows that the first step
        // raised no notice. The child with a fixed size hears nothing, although its parent
        // changed.
        Assert.Equal(1, watchPanel.Notices);
        Assert.Equal(0, watchFixed.Notices);
        fixedSize.rectTransform!.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        // Setting the size raises the notice within the call; no frame is stepped in between.
        Assert.Equal(1, watchFixed.Notices);
        Assert.Equal(300, fixedSize.rectTransform.rect.width);
    }

    private sealed class ParentResizer : Behaviour
    {
        public Vector2? Resize;

        protected internal override void OnRectTransformDimensionsChange()
        {
            if (Resize is { } size)
            {
                // Cleared before the parent is resized, because that resize notifies this
                // stretched child again; left set, the handler would call itself without end.
                Resize = null;
                ((RectTransform)transform.parent!).sizeDelta = size;
            }
        }
    }

    /// <summary>
    /// Records the size as it is read inside the notice, so a notice that comes with an outdated
    /// size shows up in the list.
    /// </summary>
    private sealed class SizeRecorder : Behaviour
    {
        public readonly List<Vector2> Sizes = [];

        protected internal override void OnRectTransformDimensionsChange() => Sizes.Add(((RectTransform)transform).rect.size);
    }

    [Fact]
    public void ANoticeThatResizesTheParentMidWayLeavesLaterSiblingsWithTheSizeTheyHave()
    {
        var parent = SceneObject.CreateUI("parent").rectTransform!;
        parent.sizeDelta = new Vector2(100, 100);
        var first = SceneObject.CreateUI("first", parent).rectTransform!;
        var second = SceneObject.CreateUI("second", parent).rectTransform!;
        first.Stretch();
        second.Stretch();
        var resizer = first.sceneObject.AddComponent<ParentResizer>();
        var recorder = second.sceneObject.AddComponent<SizeRecorder>();
        _host.Step();

        resizer.Resize = new Vector2(300, 300);
        // Setting 200 notifies the first child, which sets 300 before the second has been told.
        // The last size the second one hears must be 300, not the 200 still being passed on.
        parent.sizeDelta = new Vector2(200, 200);
        Assert.Equal(new Vector2(300, 300), recorder.Sizes[^1]);
        recorder.Sizes.Clear();

        // The second child's last size is 300, so going back to 200 is a change it hears of.
        parent.sizeDelta = new Vector2(200, 200);
        Assert.Equal([new Vector2(200, 200)], recorder.Sizes);
    }

    [Theory]
    [InlineData(RectTransform.Edge.Left, 10, 100, 0, 0, 10, 110)]
    [InlineData(RectTransform.Edge.Right, 10, 100, 1, 1, 890, 990)]
    [InlineData(RectTransform.Edge.Bottom, 20, 50, 0, 0, 20, 70)]
    [InlineData(RectTransform.Edge.Top, 20, 50, 1, 1, 430, 480)]
    public void InsetAndSizeFromParentEdge(RectTransform.Edge edge, float inset, float size, float aMin, float aMax, float lo, float hi)
    {
        var parent = SceneObject.CreateUI("p").rectTransform!;
        parent.sizeDelta = new Vector2(1000, 500);
        // With the pivot at zero the parent's bottom left corner is the world origin, so corners
        // read as distances from its edges: for the right edge, 1000 - 10 = 990 and 990 - 100 =
        // 890.
        parent.pivot = Vector2.Zero;
        var child = SceneObject.CreateUI("c", parent).rectTransform!;
        child.SetInsetAndSizeFromParentEdge(edge, inset, size);
        child.GetWorldCorners(_corners);
        // An edge governs one axis, so anchors and corners are checked on that axis alone.
        var vertical = edge is RectTransform.Edge.Top or RectTransform.Edge.Bottom;
        Assert.Equal(aMin, vertical ? child.anchorMin.Y : child.anchorMin.X);
        Assert.Equal(aMax, vertical ? child.anchorMax.Y : child.anchorMax.X);
        Approx.Equal(lo, vertical ? _corners[0].Y : _corners[0].X);
        Approx.Equal(hi, vertical ? _corners[2].Y : _corners[2].X);
    }

    [Fact]
    public void ReparentingARectKeepsItsWorldPosition()
    {
        var (canvas, _) = MakeCanvas();
        var a = SceneObject.CreateUI("a", canvas.transform).rectTransform!;
        a.anchoredPosition = new Vector2(100, 200);
        var b = SceneObject.CreateUI("b", canvas.transform).rectTransform!;
        b.anchorMin = b.anchorMax = Vector2.Zero;
        var child = SceneObject.CreateUI("child", a).rectTransform!;
        child.anchoredPosition = new Vector2(10, 10);
        var before = child.position;
        child.SetParent(b, true);
        Approx.Equal(before, child.position);
        // The child sits at (110, 210) from the canvas centre. b is anchored to the bottom left
        // corner, half a canvas (540, 960) away, so the same world point is that much further from
        // b.
        Approx.Equal(new Vector2(110 + 540, 210 + 960), child.anchoredPosition);
    }

    [Fact]
    public void AStretchedRectsSizeFollowsEveryChangeAboveItAfterBeingRead()
    {
        static RectTransform Stretched(string name, Transform parent)
        {
            var r = SceneObject.CreateUI(name, parent).rectTransform!;
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = Vector2.Zero;
            return r;
        }
        var a = SceneObject.CreateUI("a").rectTransform!;
        a.sizeDelta = new Vector2(100, 50);
        var b = SceneObject.CreateUI("b").rectTransform!;
        b.sizeDelta = new Vector2(300, 30);
        var mid = Stretched("mid", a);
        var leaf = Stretched("leaf", mid);
        // Each size is read before the next change, so a value cached by the read must be dropped
        // when anything above it changes.
        Assert.Equal(new Vector2(100, 50), leaf.rect.size);

        a.sizeDelta = new Vector2(120, 50);
        Assert.Equal(new Vector2(120, 50), leaf.rect.size);
        mid.anchorMax = new Vector2(0.5f, 1f);
        // Half of the 120 width remains for mid, and leaf follows. After the move below, the same
        // half anchor gives 150 of b's 300.
        Assert.Equal(new Vector2(60, 50), leaf.rect.size);
        mid.SetParent(b, false);
        Assert.Equal(new Vector2(150, 30), leaf.rect.size);

        // Under a plain transform a rectangle has no parent size, until that transform becomes a rectangle too.
        var plain = new SceneObject("plain");
        plain.transform.SetParent(b, false);
        var under = Stretched("under", plain.transform);
        Assert.Equal(Vector2.Zero, under.rect.size);
        var made = plain.AddComponent<RectTransform>();
        made.anchorMin = Vector2.Zero;
        // The new rectangle keeps its default size of 100 by 100 on top of its anchor span, which
        // runs from 0 to the middle of b: half of 300 by 30 is 150 by 15.
        Assert.Equal(new Vector2(100 + 150, 100 + 15), under.rect.size);
    }

    // Ways a rectangle comes to have its anchors apart under a parent "p" (or to lose them), and whether its size
    // then follows the parent's.
    private static readonly Dictionary<string, (Func<RectTransform, RectTransform> Make, bool Follows)> StretchWays = new()
    {
        ["anchors set apart"] = (p => Child(p, c =>
        {
            c.anchorMin = Vector2.Zero;
            c.anchorMax = Vector2.One;
        }), true),
        ["stretched"] = (p => Child(p, c => c.Stretch()), true),
        ["stretched, then its anchors brought together"] = (p => Child(p, c =>
        {
            c.Stretch();
            c.anchorMin = c.anchorMax = new Vector2(0.5f, 0.5f);
        }), false),
        ["moved in stretched from another parent"] = (p =>
        {
            var c = Child(SceneObject.CreateUI("elsewhere").rectTransform!, c => c.Stretch());
            // The child was stretched under another parent, so the new parent has to learn of it
            // through the move and not through an anchor change.
            c.SetParent(p, false);
            return c;
        }, true),
        ["moved out after being stretched here"] = (p =>
        {
            var c = Child(p, c => c.Stretch());
            c.SetParent(SceneObject.CreateUI("elsewhere").rectTransform!, false);
            return c;
        }, false),
        ["copied in from a stretched one"] = (p =>
        {
            var model = Child(SceneObject.CreateUI("model").rectTransform!, c => c.Stretch());
            return EngineObject.Instantiate(model.sceneObject, p).rectTransform!;
        }, true),
        ["placed by a column"] = (p => Child(p, c =>
        {
            c.Stretch();
            p.sceneObject.AddComponent<VerticalLayoutGroup>();
            // The rebuild runs at once, so the column has already placed the child when the test
            // reads its size.
            LayoutRebuilder.ForceRebuildLayoutImmediate(p);
        }), false),
    };

    private static RectTransform Child(RectTransform parent, Action<RectTransform> shape)
    {
        var c = SceneObject.CreateUI("c", parent).rectTransform!;
        shape(c);
        return c;
    }

    /// <summary>
    /// Passes just the keys to the theory; the delegates stay in the table and are looked up by
    /// name.
    /// </summary>
    public static TheoryData<string> StretchWayNames => [.. StretchWays.Keys];

    [Theory]
    [MemberData(nameof(StretchWayNames))]
    public void AChildWithItsAnchorsApartFollowsItsParentsSize_AndOnlySuch(string way)
    {
        var p = SceneObject.CreateUI("p").rectTransform!;
        p.sizeDelta = new Vector2(200, 100);
        // Many children at one anchor point beside it, as a list's cells.
        for (var i = 0; i < 3; i++)
        {
            SceneObject.CreateUI("cell", p);
        }
        var (make, follows) = StretchWays[way];
        var child = make(p);
        // Added after the child is made, so notices raised while it was being shaped are not
        // counted.
        var watcher = child.sceneObject.AddComponent<SizeWatcher>();
        var before = child.rect.size;

        p.sizeDelta = new Vector2(260, 140);

        // A stretched child keeps its difference to the parent, so it grows by what the parent
        // grows: 260 - 200 = 60 and 140 - 100 = 40.
        Assert.Equal(follows ? before + new Vector2(60, 40) : before, child.rect.size);
        // Both axes change in one assignment, which must raise one notice and not one for each
        // axis.
        Assert.Equal(follows ? 1 : 0, watcher.Notices);
    }
}
