/*
 * Checks the layout groups, the layout size queries and the content size fitter against rectangles
 * worked out by hand. A test builds a 500 by 300 group under the canvas, sets its properties and
 * steps the host so that layout runs, then compares the children's rectangles as Placed reads
 * them. The step must come after the set-up, since the expected rectangles are those of the
 * laid-out frame. xUnit makes a new instance for each test and data row, so each starts with its
 * own host and canvas.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the engine keeps static state such as its input.
/// </summary>
[Collection("Engine")]
public sealed class LayoutTests
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas = MakeCanvas();

    /// <summary>Each child's rectangle measured from the group's lower-left corner.</summary>
    private static List<Rect> Placed(SceneObject group)
    {
        // Both corners go through TransformPoint, so the result does not depend on the pivots or
        // anchors of group and child. Rounding to two decimals lets the tests compare whole Rects
        // exactly despite float noise from the transforms. The list follows child order, including
        // children the layout ignores.
        var list = new List<Rect>();
        var g = group.rectTransform!;
        var origin = g.TransformPoint(new Vector3(g.rect.xMin, g.rect.yMin, 0));
        foreach (var t in g)
        {
            var rt = (RectTransform)t;
            var min = rt.TransformPoint(new Vector3(rt.rect.xMin, rt.rect.yMin, 0)) - origin;
            list.Add(new Rect(MathF.Round(min.X, 2), MathF.Round(min.Y, 2), MathF.Round(rt.rect.width, 2), MathF.Round(rt.rect.height, 2)));
        }
        return list;
    }

    /// <summary>
    /// Makes the group with its component already added and then the children, each at the group's
    /// corner, so any other position in a result comes from the layout. Callers set the group's
    /// properties afterwards, before the first step.
    /// </summary>
    private SceneObject Group<T>(int children, Vector2 childSize)
        where T : LayoutGroup
    {
        var o = Box("group", _canvas.transform, new Rect(0, 0, 500, 300));
        o.AddComponent<T>();
        for (var i = 0; i < children; i++)
        {
            Box("c" + i, o.transform, new Rect(0, 0, childSize.X, childSize.Y));
        }
        return o;
    }

    [Fact]
    public void AVerticalGroupStacksFromTheTopWithPaddingSpacingAndAlignment()
    {
        var o = Group<VerticalLayoutGroup>(3, new Vector2(100, 50));
        var g = o.GetComponent<VerticalLayoutGroup>()!;
        g.padding = new RectOffset(10, 20, 30, 40);
        g.spacing = 5;
        g.childAlignment = TextAnchor.UpperCenter;
        g.childControlWidth = false;
        g.childControlHeight = false;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = false;
        // The middle child is taken out of the layout, so the third child must follow the first
        // directly, with one spacing between them and not two.
        o.transform.GetChild(1).sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        _host.Step();
        // Centred in the 470 wide inner area: x = 10 + (470 - 100) / 2 = 195.
        Assert.Equal(new Rect(195, 220, 100, 50), Placed(o)[0]);
        // From the top: 300 - 30 padding - 50 height = 220 for the first child, then 220 - 5
        // spacing - 50 = 165 for the third.
        Assert.Equal(new Rect(195, 165, 100, 50), Placed(o)[2]);
    }

    // A long column (a catalogue's cells) keeps its lists of children in arrays short-lived objects live in, until
    // there are too many for that; every child is placed either way.
    [Theory]
    [InlineData(10_001)]
    [InlineData(12_000)]
    public void ALongColumnPlacesEveryChild_AndKeepsItsChildListSmallWhileItCan(int children)
    {
        var o = Box("column", _canvas.transform, new Rect(0, 0, 500, 300));
        var g = o.AddComponent<VerticalLayoutGroup>();
        // With control and expansion off, the children keep the 100 by 0 size given below.
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        g.spacing = 10f;
        for (var i = 0; i < children; i++)
        {
            SceneObject.CreateUI((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), o.transform).rectTransform!.sizeDelta = new Vector2(100f, 0f);
        }
        _host.Step();

        var last = (RectTransform)o.transform.GetChild(children - 1);
        // Children have no height, so each one sits a spacing of 10 below the one before: the last
        // of 10,001 is at -100,000. The 50 is half the child's width of 100.
        Assert.Equal(new Vector2(50f, -10f * (children - 1)), last.anchoredPosition);
        // Capacity must fall on the same side of the limit as the count: a list that could fit
        // under the limit may not grow past it by over-allocating.
        Assert.Equal(children <= ListRoom.SmallArrayLimit, o.transform.children.Capacity <= ListRoom.SmallArrayLimit);
        Assert.True(o.transform.children.Capacity >= children);
    }

    [Fact]
    public void AHorizontalGroupSharesSpareRoomByFlexibleSizeWhenItControlsSizes()
    {
        var o = Group<HorizontalLayoutGroup>(3, new Vector2(10, 10));
        var g = o.GetComponent<HorizontalLayoutGroup>()!;
        g.spacing = 10;
        g.childForceExpandWidth = false;
        // The three children each take another route to a width: preferred alone, preferred plus
        // flexible, and minimum alone. The last shows that a minimum also counts as preferred
        // size, since it gets 80.
        o.transform.GetChild(0).sceneObject.AddComponent<LayoutElement>().preferredWidth = 100;
        var flex = o.transform.GetChild(1).sceneObject.AddComponent<LayoutElement>();
        flex.preferredWidth = 50;
        flex.flexibleWidth = 1;
        o.transform.GetChild(2).sceneObject.AddComponent<LayoutElement>().minWidth = 80;
        _host.Step();
        // 500 - 100 - 50 - 80 - 2 * 10 = 250 spare, all to the flexible child; heights fill the group.
        Assert.Equal([new Rect(0, 0, 100, 300), new Rect(110, 0, 300, 300), new Rect(420, 0, 80, 300)], Placed(o));
        // Flexible room is not part of the group's preferred width: 100 + 50 + 80 + 2 * 10 = 250,
        // although the children now fill 500.
        Assert.Equal(250f, g.preferredWidth);
    }

    /// <summary>
    /// The numbers are x and y pairs, one pair per child in child order. With two columns from the
    /// lower right, the first child is at the right of the lower row, the second to its left and
    /// the third above the first. The block of cells itself stays at the top left of the group, so
    /// its right column starts at 110.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, new[] { 0f, 200, 110, 200, 0, 100 })]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.FixedRowCount, new[] { 0f, 200, 0, 100, 110, 200 })]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, new[] { 110f, 100, 0, 100, 110, 200 })]
    public void AGridFillsCellsFromItsStartCornerAlongItsStartAxis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, GridLayoutGroup.Constraint constraint, float[] xy)
    {
        var o = Group<GridLayoutGroup>(3, new Vector2(10, 10));
        var g = o.GetComponent<GridLayoutGroup>()!;
        g.cellSize = new Vector2(100, 90);
        g.spacing = new Vector2(10, 10);
        g.startCorner = corner;
        g.startAxis = axis;
        g.constraint = constraint;
        g.constraintCount = 2;
        _host.Step();
        var placed = Placed(o);
        for (var i = 0; i < 3; i++)
        {
            // Cells are 90 high with a gap of 10, so rows are 100 apart and the top one starts at
            // 300 - 90 = 210. The data holds 200 and 100, and the 10 is added here.
            Assert.Equal(new Rect(xy[i * 2], xy[(i * 2) + 1] + 10, 100, 90), placed[i]);
        }
    }

    [Fact]
    public void ImagesOfferTheirSpriteSizeAndSlicedImagesOnlyTheirBorders()
    {
        var tex = new Engine.Rendering.Texture(60, 40, new byte[60 * 40 * 4]);
        var image = ImageBox("img", _canvas.transform, new Rect(0, 0, 10, 10));
        image.sprite = Engine.Rendering.Sprite.Whole(tex, new Vector4(5, 6, 7, 8));
        Assert.Equal(new Vector2(60, 40), new Vector2(LayoutUtility.GetPreferredWidth(image.rectTransform), LayoutUtility.GetPreferredHeight(image.rectTransform)));
        image.type = ImageType.Sliced;
        // Sliced, the width is the left and right borders, 5 + 7 = 12, and the height the other
        // two, 6 + 8 = 14.
        Assert.Equal(new Vector2(12, 14), new Vector2(LayoutUtility.GetPreferredWidth(image.rectTransform), LayoutUtility.GetPreferredHeight(image.rectTransform)));
        // An explicit preferred width on the same object wins over what the image offers. No step
        // is needed, as LayoutUtility reads the components directly.
        image.sceneObject.AddComponent<LayoutElement>().preferredWidth = 99;
        Assert.Equal(99f, LayoutUtility.GetPreferredWidth(image.rectTransform));
        Assert.True(LayoutUtility.HasLayoutElement(image.sceneObject));
    }

    [Fact]
    public void AContentSizeFitterTakesThePreferredSizeOfItsGroup()
    {
        var o = Group<VerticalLayoutGroup>(4, new Vector2(10, 10));
        var g = o.GetComponent<VerticalLayoutGroup>()!;
        g.spacing = 10;
        g.padding = new RectOffset(0, 0, 5, 5);
        foreach (Transform t in o.transform)
        {
            t.sceneObject.AddComponent<LayoutElement>().preferredHeight = 40;
        }
        var fit = o.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _host.Step();
        Assert.Equal(5 + (4 * 40) + (3 * 10) + 5, o.rectTransform!.rect.height);
        // The last child rests on the bottom padding of 5. This holds only if the children were
        // placed in the fitted height of 200 and not in the first height of 300.
        Assert.Equal(new Rect(0, 5, 500, 40), Placed(o)[3]);
    }
}
