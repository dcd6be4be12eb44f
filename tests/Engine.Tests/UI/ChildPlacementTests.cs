using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

/// <summary>
/// A row or column of like children (bare rectangles of one size, as a long list's empty cells are) is placed without
/// a walk over them: each child takes its place when first read or changed. Whenever it is read, it stands to the bit
/// where a walk over the children would have put it, before and after any change.
/// </summary>
[Collection("Engine")]
public sealed class ChildPlacementTests
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas = MakeCanvas();

    /// <summary>Makes a child unlike the others without changing what layouts read: its column is walked.</summary>
    private sealed class Marker : Behaviour
    {
    }

    /// <summary>How a column is set up: its group's settings and its children's shape.</summary>
    public sealed record Setup(bool Vertical, float Spacing, TextAnchor Align, bool Expand, Vector2 ChildSize, Vector2 ChildPivot, int Children)
    {
        public override string ToString() =>
            $"{(Vertical ? "column" : "row")} of {Children}, spacing {Spacing}, {Align}{(Expand ? ", expanding" : "")}, child {ChildSize} pivot {ChildPivot}";
    }

    private static readonly Dictionary<string, Setup> Setups = new()
    {
        ["theme list"] = new(true, 210f, TextAnchor.UpperCenter, false, new Vector2(920f, 0f), new Vector2(0.5f, 0.5f), 2_001),
        ["tall cells, lower right"] = new(true, 6f, TextAnchor.LowerRight, false, new Vector2(80f, 30f), new Vector2(0f, 1f), 40),
        ["expanding into spare room"] = new(true, 4f, TextAnchor.MiddleCenter, true, new Vector2(60f, 20f), new Vector2(0.25f, 0.75f), 8),
        ["crowded past the group's end"] = new(true, 8f, TextAnchor.MiddleLeft, true, new Vector2(50f, 40f), new Vector2(0.5f, 0.5f), 30),
        ["row in halves"] = new(false, 2.5f, TextAnchor.MiddleCenter, false, new Vector2(12.5f, 30f), new Vector2(0.5f, 0.5f), 50),
        // Tenths do not add up exactly in floats: the sum of a thousand steps is not a thousand times the step.
        ["steps that round"] = new(true, 0.1f, TextAnchor.UpperLeft, false, new Vector2(10f, 0.3f), new Vector2(0.5f, 0.5f), 1_000),
        ["row past a float's whole numbers"] = new(false, 3f, TextAnchor.UpperLeft, false, new Vector2(20_000f, 5f), new Vector2(0.5f, 0.5f), 1_000),
    };

    public static TheoryData<string> SetupNames => [.. Setups.Keys];

    // The run, and beside it the same column with a marked child, which the group walks.
    private (RectTransform Run, RectTransform Walked) Pair(Setup s)
    {
        var run = Column(s, 0f);
        var walked = Column(s, 600f);
        walked.GetChild(s.Children / 2).sceneObject.AddComponent<Marker>();
        return (run, walked);
    }

    private RectTransform Column(Setup s, float x)
    {
        var o = Box("group", _canvas.transform, new Rect(x, 0, 500, 300));
        HorizontalOrVerticalLayoutGroup g = s.Vertical ? o.AddComponent<VerticalLayoutGroup>() : o.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(7, 3, 30, 5);
        g.spacing = s.Spacing;
        g.childAlignment = s.Align;
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = s.Expand;
        for (var i = 0; i < s.Children; i++)
        {
            Cell(o.transform, s);
        }
        return o.rectTransform!;
    }

    private static RectTransform Cell(Transform parent, Setup s)
    {
        var c = SceneObject.CreateUI("cell", parent).rectTransform!;
        c.pivot = s.ChildPivot;
        c.sizeDelta = s.ChildSize;
        return c;
    }

    /// <summary>Every child's anchors, anchored position and world position, bit for bit, read from the last child to the first.</summary>
    private static List<(int, int, int, int, int, int, int, int)> Read(RectTransform group)
    {
        var list = new List<(int, int, int, int, int, int, int, int)>();
        for (var i = group.childCount - 1; i >= 0; i--)
        {
            var c = (RectTransform)group.GetChild(i);
            var world = c.localToWorldMatrix.Translation - group.localToWorldMatrix.Translation;
            list.Add((Bits(c.anchorMin.X), Bits(c.anchorMin.Y), Bits(c.anchorMax.X), Bits(c.anchorMax.Y),
                Bits(c.anchoredPosition.X), Bits(c.anchoredPosition.Y), Bits(world.X), Bits(world.Y)));
        }
        return list;
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    [Theory]
    [MemberData(nameof(SetupNames))]
    public void ARunReadLaterStandsWhereAWalkPutsIt(string setup)
    {
        var s = Setups[setup];
        var (run, walked) = Pair(s);
        _host.Step();
        Assert.Equal(Read(walked), Read(run));
        _host.StepFrames(2);
        Assert.Equal(Read(walked), Read(run));
    }

    [Fact]
    public void ALongColumnsLayoutVisitsNoCell_AndAReadPlacesOnlyTheCellRead()
    {
        var run = Column(Setups["theme list"], 0f);
        _host.Step();
        var plan = run.placement!;
        var cells = Enumerable.Range(0, run.childCount).Select(i => (RectTransform)run.GetChild(i)).ToList();
        Assert.All(cells, c => Assert.NotEqual(plan.version, c.placedBy));

        // Centred across (7 + (500 - 930) / 2 + 460), 30 down and 1,500 steps of 210.
        Assert.Equal(new Vector2(252f, -315_030f), cells[1500].anchoredPosition);
        Assert.Equal([1500], cells.Select((c, i) => (c, i)).Where(p => p.c.placedBy == plan.version).Select(p => p.i));
    }

    private static readonly Dictionary<string, Action<RectTransform>> Changes = new()
    {
        ["cell resized"] = g => ((RectTransform)g.GetChild(3)).sizeDelta = new Vector2(70f, 90f),
        ["all cells resized"] = g =>
        {
            foreach (var c in g)
            {
                ((RectTransform)c).sizeDelta = new Vector2(70f, 90f);
            }
        },
        ["cell pivot"] = g => ((RectTransform)g.GetChild(0)).pivot = Vector2.One,
        ["cell hidden"] = g => g.GetChild(2).sceneObject.SetActive(false),
        ["cell stretched"] = g => ((RectTransform)g.GetChild(4)).anchorMax = Vector2.One,
        ["cell given a part"] = g => g.GetChild(5).sceneObject.AddComponent<LayoutElement>().preferredHeight = 5f,
        ["cell left out"] = g => g.GetChild(5).sceneObject.AddComponent<LayoutElement>().ignoreLayout = true,
        ["cell added"] = g => Cell(g, Setups["tall cells, lower right"]),
        ["cell added first"] = g => Cell(g, Setups["tall cells, lower right"]).SetAsFirstSibling(),
        ["cell removed"] = g => EngineObject.DestroyImmediate(g.GetChild(3).sceneObject),
        ["cell moved away"] = g => g.GetChild(1).SetParent(null, false),
        ["cell moved to the end"] = g => g.GetChild(6).SetAsLastSibling(),
        ["cell placed by hand"] = g => ((RectTransform)g.GetChild(7)).anchoredPosition = new Vector2(3f, 4f),
        ["cell given a child"] = g => SceneObject.CreateUI("inner", g.GetChild(8)),
        ["spacing"] = g => g.sceneObject.GetComponent<VerticalLayoutGroup>()!.spacing = 11f,
        ["group resized"] = g => g.sizeDelta = new Vector2(300f, 2000f),
        ["group switched off"] = g => g.sceneObject.GetComponent<VerticalLayoutGroup>()!.enabled = false,
    };

    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void AChangeAfterTheRunWasPlacedStandsAsInAWalkedColumn_BeforeAndAfterTheNextLayout(string change)
    {
        var s = Setups["tall cells, lower right"];
        var (run, walked) = Pair(s);
        _host.Step();
        // The walked column's mark sits in the middle; the changes touch cells before it.
        Changes[change](run);
        Changes[change](walked);
        Assert.Equal(Read(walked), Read(run));
        _host.Step();
        Assert.Equal(Read(walked), Read(run));
    }

    [Fact]
    public void CellsRemovedAndAddedUnreadKeepTheirPlacesUntilTheNextLayout_ThenTheOnesAfterMove()
    {
        var s = Setups["tall cells, lower right"];
        var (run, walked) = Pair(s);
        _host.Step();
        foreach (var g in new[] { run, walked })
        {
            EngineObject.DestroyImmediate(g.GetChild(0).sceneObject);
            Cell(g, s).SetSiblingIndex(10);
            g.GetChild(20).SetAsFirstSibling();
        }
        Assert.Equal(Read(walked), Read(run));
        var before = Read(run);
        _host.Step();
        Assert.Equal(Read(walked), Read(run));
        Assert.NotEqual(before, Read(run));
    }
}
