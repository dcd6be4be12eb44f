/*
 * Builds two nested columns, lets them settle, changes one thing and compares the result with a
 * second copy that got the same change before its first frame. Build makes the copies, Changes
 * holds the named alterations and Placed turns a copy into rectangles that can be compared. A row
 * that counts how often it is read shows whether a layout was worked out at all, which positions
 * alone could not tell.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

/// <summary>
/// Layouts at rest are not worked out again; any change of what a layout reads lays it out again in the same
/// frame, as a layout made afresh in that state would stand, the layouts around it included.
/// </summary>
[Collection("Engine")]
public sealed class LayoutChangeTests
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas = MakeCanvas();

    /// <summary>Offers a fixed height and counts how often a layout asks for it.</summary>
    private sealed class CountingElement : Behaviour, ILayoutElement
    {
        /// <summary>
        /// Counts property reads, not layout passes: one pass may read several properties. The
        /// tests therefore only ask whether the number has grown.
        /// </summary>
        public int Reads;

        public float minWidth => Read(-1f);
        public float preferredWidth => Read(-1f);
        public float flexibleWidth => Read(-1f);
        public float minHeight => Read(-1f);
        public float preferredHeight => Read(50f);
        public float flexibleHeight => Read(-1f);
        public int layoutPriority => (int)Read(1f);

        /// <summary>
        /// All the getters go through here, so a layout cannot query the row unnoticed.
        /// </summary>
        private float Read(float v)
        {
            Reads++;
            return v;
        }
    }

    /// <summary>
    /// Handles to the pieces that the alterations touch, so that one action can be applied to
    /// either copy.
    /// </summary>
    private sealed record Parts(SceneObject Outer, SceneObject Inner, LayoutElement First, Image Second, CountingElement Third);

    // An outer column holding an inner column (sized to its rows by a fitter) and a strip below it.
    private Parts Build(float x)
    {
        var outer = Box("outer", _canvas.transform, new Rect(x, 0, 500, 1500));
        var og = outer.AddComponent<VerticalLayoutGroup>();
        // With control on and expansion off, row heights come from what the rows ask for and not
        // from the 10 units of their boxes.
        og.childControlHeight = true;
        og.childForceExpandHeight = false;
        var inner = Box("inner", outer.transform, new Rect(0, 0, 500, 300));
        var ig = inner.AddComponent<VerticalLayoutGroup>();
        ig.childControlHeight = true;
        ig.childForceExpandHeight = false;
        ig.spacing = 5f;
        // The fitter ties the inner column's height to its rows, so a change in a row must also
        // travel to the outer column and shift the strip.
        inner.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var first = Box("first", inner.transform, new Rect(0, 0, 100, 10)).AddComponent<LayoutElement>();
        first.preferredHeight = 40f;
        var second = Box("second", inner.transform, new Rect(0, 0, 100, 10)).AddComponent<Image>();
        second.sprite = Sprite.Whole(new Texture(10, 30, null, "tall"));
        var third = Box("third", inner.transform, new Rect(0, 0, 100, 10)).AddComponent<CountingElement>();
        Box("strip", outer.transform, new Rect(0, 0, 100, 10)).AddComponent<LayoutElement>().preferredHeight = 20f;
        return new Parts(outer, inner, first, second, third);
    }

    /// <summary>Each placed child's rectangle measured from its group's lower-left corner, for both columns (a row left out keeps where it was).</summary>
    private static List<Rect> Placed(Parts p)
    {
        var list = new List<Rect>();
        foreach (var group in new[] { p.Outer, p.Inner })
        {
            var g = group.rectTransform!;
            // Measuring from the group's own corner cancels the horizontal offset between the two
            // copies.
            var origin = g.TransformPoint(new Vector3(g.rect.xMin, g.rect.yMin, 0));
            foreach (var t in g)
            {
                var rt = (RectTransform)t;
                // Rows left out of the layout are skipped because the live copy placed them
                // earlier while the fresh copy never did, so their rectangles could differ without
                // any error.
                if (!rt.sceneObject.activeInHierarchy || rt.sceneObject.GetComponent<LayoutElement>() is { ignoreLayout: true })
                {
                    continue;
                }
                var min = rt.TransformPoint(new Vector3(rt.rect.xMin, rt.rect.yMin, 0)) - origin;
                // Rounding to two decimals keeps float noise from the differing offsets out of the
                // exact comparison.
                list.Add(new Rect(MathF.Round(min.X, 2), MathF.Round(min.Y, 2), MathF.Round(rt.rect.width, 2), MathF.Round(rt.rect.height, 2)));
            }
        }
        return list;
    }

    /// <summary>
    /// An entry is run on both copies, so it may touch only the parts it is given. Adding one here
    /// adds a test case through ChangeNames.
    /// </summary>
    private static readonly Dictionary<string, Action<Parts>> Changes = new()
    {
        ["element's height"] = p => p.First.preferredHeight = 90f,
        ["element left out"] = p => p.First.ignoreLayout = true,
        ["picture"] = p => p.Second.sprite = Sprite.Whole(new Texture(10, 80, null, "taller")),
        ["picture switched off"] = p => p.Second.enabled = false,
        ["row hidden"] = p => p.Second.sceneObject.SetActive(false),
        ["row added"] = p => Box("fourth", p.Inner.transform, new Rect(0, 0, 100, 10)).AddComponent<LayoutElement>().preferredHeight = 70f,
        ["row destroyed"] = p => EngineObject.DestroyImmediate(p.First.sceneObject),
        ["rows reordered"] = p => p.Third.transform.SetAsFirstSibling(),
        ["padding changed in place"] = p => p.Inner.GetComponent<VerticalLayoutGroup>()!.padding.top = 25,
        ["spacing"] = p => p.Inner.GetComponent<VerticalLayoutGroup>()!.spacing = 12f,
        ["group narrowed"] = p => p.Outer.rectTransform!.sizeDelta = new Vector2(300f, 1500f),
        ["row moved by hand"] = p => p.Second.rectTransform.anchoredPosition = new Vector2(40f, -7f),
        ["fitter let go"] = p => p.Inner.GetComponent<ContentSizeFitter>()!.verticalFit = ContentSizeFitter.FitMode.Unconstrained,
    };

    /// <summary>
    /// Only the names are handed to xUnit as test data; the test looks the action up by its key.
    /// </summary>
    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void AChangeLaysOutAgainInItsFrame_AsAFreshLayoutWouldStand(string change)
    {
        var live = Build(0f);
        // Three frames let the layout settle. The next three must not add a single read, which
        // proves it is at rest before the change is made.
        _host.StepFrames(3);
        var rest = live.Third.Reads;
        _host.StepFrames(3);
        Assert.Equal(rest, live.Third.Reads);

        Changes[change](live);
        // The fresh copy starts at x 600, clear of the live one, which is 500 wide.
        var fresh = Build(600f);
        Changes[change](fresh);
        // Exactly one frame is run: a change picked up a frame late would leave the live copy
        // behind the fresh one.
        _host.Step();
        Assert.Equal(Placed(fresh), Placed(live));
    }

    [Fact]
    public void AListAtRestAsksItsRowsNothing_AndAMovedListNothingEither()
    {
        var live = Build(0f);
        _host.Step();
        var asked = live.Third.Reads;
        // Guards the comparison below, which would also hold if the counter were never read.
        Assert.True(asked > 0);
        for (var i = 0; i < 5; i++)
        {
            // Moving a group does not change how it lays out its children.
            live.Outer.rectTransform!.anchoredPosition = new Vector2(0f, 10f * i);
            _host.Step();
        }
        Assert.Equal(asked, live.Third.Reads);
        // Nothing has changed at this point, so the new reads come from the explicit request,
        // which also shows that the counter still works.
        LayoutRebuilder.MarkLayoutForRebuild(live.Inner.rectTransform);
        _host.Step();
        Assert.True(live.Third.Reads > asked);
    }
}
