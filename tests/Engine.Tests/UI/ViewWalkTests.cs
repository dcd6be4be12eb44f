using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

/// <summary>
/// The draw and pointer walks skip what a clip leaves out of view and the subtrees without graphics, and still
/// find, in sibling order, every graphic that comes back into view or is added, moved or reparented.
/// </summary>
[Collection("Engine")]
public sealed class ViewWalkTests
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingRenderer _rec = new();
    private readonly Canvas _canvas = MakeCanvas();
    private readonly List<RaycastResult> _hits = [];

    public ViewWalkTests() => _host.Renderer = _rec;

    /// <summary>Draws nothing of its own; counts how often it is asked to draw.</summary>
    private sealed class CountingGraphic : Graphic
    {
        public int Draws;

        protected internal override void Draw(IRenderer renderer, float alphaFactor) => Draws++;
    }

    // A 400 x 400 view at (100, 100) and a long column of empty cells under it, the list's rows in some.
    private (RectTransform Content, RectTransform[] Cells) List(int cells)
    {
        var view = Box("view", _canvas.transform, new Rect(100, 100, 400, 400));
        view.AddComponent<RectMask2D>();
        var content = Box("content", view.transform, new Rect(0, 0, 400, 400)).rectTransform!;
        var made = new RectTransform[cells];
        for (var i = 0; i < cells; i++)
        {
            // Cell i stands at 100 * i from the content's foot: cells 0 to 3 in view.
            made[i] = Box("cell" + i, content, new Rect(0, 100 * i, 400, 100)).rectTransform!;
        }
        return (content, made);
    }

    private List<string> Drawn() => [.. _rec.Quads.Select(q => q.Tint.ToString())];

    private List<string> HitNames(float x, float y)
    {
        InputFeed.MoveMouse(new Vector2(x, y));
        _host.Step();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(x, y) }, _hits);
        return [.. _hits.Select(h => h.sceneObject!.name)];
    }

    [Fact]
    public void ARowScrolledOutOfViewIsNeitherDrawnNorHit_AndComesBackWhenScrolledIn()
    {
        var (content, cells) = List(2000);
        var inView = ImageBox("inView", cells[1], new Rect(0, 0, 400, 90), Color.red);
        var across = ImageBox("across", cells[3], new Rect(0, 50, 400, 90), Color.green);
        var away = ImageBox("away", cells[10], new Rect(0, 0, 400, 90), Color.blue);
        _host.Step();
        Assert.Equal([Color.red.ToString(), Color.green.ToString()], Drawn());
        Assert.Empty(HitNames(300, 100 + 1000 + 45));

        // Ten cells down: the first rows leave the view and the far one comes in.
        content.anchoredPosition = new Vector2(0, -1000);
        _host.Step();
        Assert.Equal([Color.blue.ToString()], Drawn());
        Assert.Equal(["away"], HitNames(300, 100 + 45));
        Assert.Empty(HitNames(300, 100 - 1000 + 145));
        Assert.True(inView.enabled && across.enabled && away.enabled);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void OnlyGraphicsThatKeepToTheirRectangleAreLeftOutOfView(bool image, int draws)
    {
        var (_, cells) = List(20);
        var counting = cells[10].sceneObject.AddComponent<CountingGraphic>();
        if (image)
        {
            cells[10].sceneObject.AddComponent<Image>();
        }
        _host.Step();
        // A graphic that cannot tell where it draws (particles, blurs, running text) is asked to draw wherever it is.
        Assert.Equal(draws, image ? _rec.Quads.Count : counting.Draws);
    }

    [Fact]
    public void AClipMeetingTheViewsEdgeKeepsWhatGrazesItsPixels()
    {
        var (_, cells) = List(10);
        // One canvas unit below the view's foot: the window's clip, rounded to whole pixels, can still show it.
        ImageBox("grazing", cells[0], new Rect(0, -101, 400, 100), Color.red);
        ImageBox("far", cells[0], new Rect(0, -110, 400, 100), Color.green);
        _host.Step();
        Assert.Equal([Color.red.ToString()], Drawn());
    }

    [Fact]
    public void GraphicsAddedMovedReparentedOrDestroyedAmongEmptyCellsDrawInSiblingOrder()
    {
        var (_, cells) = List(50);
        var a = ImageBox("a", cells[2], new Rect(0, 0, 10, 10), Color.red);
        ImageBox("b", cells[1], new Rect(0, 0, 10, 10), Color.green);
        _host.Step();
        Assert.Equal([Color.green.ToString(), Color.red.ToString()], Drawn());

        // Into the first cell: now drawn first.
        a.transform.SetParent(cells[0], false);
        var c = ImageBox("c", cells[3], new Rect(0, 0, 10, 10), Color.blue);
        _host.Step();
        Assert.Equal([Color.red.ToString(), Color.green.ToString(), Color.blue.ToString()], Drawn());

        // The last cell with a graphic moves before all others; an empty cell between changes nothing.
        cells[3].SetAsFirstSibling();
        cells[40].SetSiblingIndex(1);
        _host.Step();
        Assert.Equal([Color.blue.ToString(), Color.red.ToString(), Color.green.ToString()], Drawn());

        EngineObject.DestroyImmediate(c);
        EngineObject.Destroy(cells[1].sceneObject);
        _host.Step();
        _host.Step();
        Assert.Equal([Color.red.ToString()], Drawn());
        Assert.Equal(["a"], HitNames(105, 105));
    }
}
