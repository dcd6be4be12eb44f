/*
 * Checks the grid view's layout, its in-view window, scrolling, selection and cell animations
 * against worked numbers. Default cells are 160 by 42 with gaps of 10, so a row takes 52 and a
 * column 170, and the expected sizes follow from that. Most tests build a grid from GridTestEnv,
 * fill it with items captioned Caption_0 onwards and step frames, because changes to items or
 * scroll position only request an update that a later frame carries out. Selection changes and
 * their notices, by contrast, are checked without stepping.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using KVUI;

namespace Glyphwell.Tests.Korvale.UI.Grid;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// templates are registered in a static table.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_GridViewTests
{
    /// <summary>
    /// Builds a cell of the default 160 by 42 size, so the grid shows the same indices as with its
    /// own cells, while CountingCell lets a test see how often a cell was deselected.
    /// </summary>
    private static SceneObject CountingTemplate()
    {
        Templates.Register("Tests/CountingCell", () =>
        {
            var o = SceneObject.CreateUI("Cell");
            o.rectTransform!.sizeDelta = new Vector2(160, 42);
            o.AddComponent<Image>();
            o.AddComponent<CountingCell>();
            return o;
        });
        return Templates.Load("Tests/CountingCell")!;
    }

    [Fact]
    public void VerticalList_ShowsTheItemsTheViewportCovers_AndMovesThePanelToTheFirst()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        GridTestEnv.Fill(grid, 100);
        env.Step();
        Assert.Equal([0, 1, 2, 3, 4, 5], grid.inViewItemIndices);
        Assert.Equal(6, grid.inViewItemObjectDict.Count);
        // The last item has no gap after it: 100 * 52 - 10 = 5190.
        Assert.Equal(new Vector2(400, 5190), grid.contentSize);
        Assert.IsType<VerticalLayoutGroup>(grid.layoutGroup);
        env.Step();
        Assert.Equal(new Vector2(160, 42), grid.ItemToView(grid.GetItem(1))!.GetComponent<RectTransform>()!.rect.size);
        // One cell plus one gap, 42 + 10, downwards.
        Assert.Equal(-52f, grid.ItemToView(grid.GetItem(1))!.GetComponent<RectTransform>()!.anchoredPosition.Y - grid.ItemToView(grid.GetItem(0))!.GetComponent<RectTransform>()!.anchoredPosition.Y, 2);

        GridTestEnv.ScrollDown(grid, 100);
        // Item 1 spans 52 to 94, so at offset 100 the view begins in the gap after it and item 2
        // is the first shown. The panel moves to that item's start, 2 * 52 = 104.
        Assert.Equal([2, 3, 4, 5, 6, 7], grid.inViewItemIndices);
        Assert.Equal(new Vector2(0, -104), grid.itemPanel!.anchoredPosition);
        Assert.Null(grid.ItemToView(grid.GetItem(0)));
        Assert.Equal("DefaultItem_Caption_7", grid.ItemToView(grid.GetItem(7))!.name);
        // Cells are ordered by index under the panel.
        Assert.Equal(0, grid.ItemToView(grid.GetItem(2))!.transform.GetSiblingIndex());
    }

    [Fact]
    public void ColumnGrid_ShowsWholeRowsPlusASpare_FromTheFirstRowInView()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid(lh: 3);
        GridTestEnv.Fill(grid, 100);
        env.Step(2);
        Assert.IsType<GridLayoutGroup>(grid.layoutGroup);
        // Seven rows of three cells, the last row being the spare one.
        Assert.Equal(21, grid.inViewItemIndices.Count);
        Assert.Equal(Math.Ceiling(100 / 3.0) * 52 - 10, grid.contentSize.Y, 3);

        GridTestEnv.ScrollDown(grid, 100);
        // The grid takes the row in which the offset falls, 100 / 52 rounded down to row 1, even
        // though that row's cells end at 94. The list above skips such an item, so here the panel
        // moves by 52 and not by 104.
        Assert.Equal(3, grid.inViewItemIndices[0]);
        Assert.Equal(21, grid.inViewItemIndices.Count);
        Assert.Equal(new Vector2(0, -52), grid.itemPanel!.anchoredPosition);
        // The pair is column, then row: with three columns, 4 % 3 = 1 and 4 / 3 = 1.
        Assert.Equal([1, 1], grid.ItemLayoutIndexOf(4));
    }

    [Fact]
    public void AtTheEndOfAGrid_TheLastRowsKeepTheirPlaces()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid(600, 300, lh: 3);
        GridTestEnv.Fill(grid, 100);
        env.Step(2);
        // Content is 34 * 52 - 10 = 1758 high, so the furthest offset is 1758 - 300 = 1458, and
        // 1458 / 52 gives row 28, whose first item is 28 * 3 = 84.
        GridTestEnv.ScrollDown(grid, grid.contentSize.Y - grid.viewportSize.Y);
        env.Step(2);
        // Rows 28 to 33: six rows, not the seven a full view holds.
        Assert.Equal(84, grid.inViewItemIndices[0]);
        Assert.Equal((6 * 52) - 10, grid.itemPreferredSizeAll.Y, 3);
        var first = grid.ItemToView(grid.GetItem(84))!.GetComponent<RectTransform>()!;
        // Half the cell height of 42: the first row still starts at the top edge of the panel
        // although fewer rows are there to fill it.
        Assert.Equal(-21f, first.anchoredPosition.Y, 2);
    }

    [Fact]
    public void RowGrid_FillsColumnByColumn()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid(lh: 0, lv: 2);
        GridTestEnv.Fill(grid, 7);
        env.Step(2);
        var group = Assert.IsType<GridLayoutGroup>(grid.layoutGroup);
        Assert.Equal((GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.FixedRowCount, 2), (group.startAxis, group.constraint, group.constraintCount));
        // Seven items in two rows need four columns, the last one half empty.
        Assert.Equal((4 * 170) - 10, grid.contentSize.X, 3);
        // Item 5 is in column 5 / 2 = 2 and row 5 % 2 = 1. Index 7 lies just past the last item
        // and gets -1 for both.
        Assert.Equal([2, 1], grid.ItemLayoutIndexOf(5));
        Assert.Equal([-1, -1], grid.ItemLayoutIndexOf(7));
    }

    [Fact]
    public void ChangingFromListToGrid_PutsTheGridGroupInPlaceAFrameLater()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        GridTestEnv.Fill(grid, 30);
        env.Step();
        grid.layoutHorizontal = 3;
        Assert.Null(grid.layoutGroup);
        // The old group goes at the end of the next frame; the new one comes in the frame after.
        env.Step(2);
        Assert.IsType<GridLayoutGroup>(grid.layoutGroup);
        // Putting in the new group asks for another item update, so the cells are arranged by it
        // only after one more frame.
        Assert.True(grid.requestUpdateItems);
        env.Step();
        // Two layout groups would both try to place the same children, so the old one must be gone
        // by now.
        Assert.Single(grid.itemPanel!.GetComponents<LayoutGroup>());
    }

    [Fact]
    public void InsertingAtTheTop_GivesTheNewItemACell_AndTakesOneFromTheItemPushedOut()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        GridTestEnv.Fill(grid, 100);
        env.Step();
        var removed = new List<string?>();
        var committed = new List<string?>();
        // The listeners are added after the first frame, so the commits of the initial six cells
        // are not counted.
        grid.onItemRemoveFromView.AddListener(i => removed.Add(i.caption));
        grid.onItemCommit.AddListener(i => committed.Add(i.caption));
        var fifth = grid.GetItem(5);
        var added = grid.AddItem(0, "New", null, null, true, null);
        // A second change far below the view before the update changes nothing of what it does.
        grid.AddItem(90, "Far", null, null, true, null);
        env.Step();
        // The window stays at indices 0 to 5. The insert moves Caption_5 to index 6, out of the
        // window, while items 0 to 4 keep their cells and are not committed again.
        Assert.Equal(["Caption_5"], removed);
        Assert.Equal(["New"], committed);
        Assert.NotNull(grid.ItemToView(added));
        Assert.Null(grid.ItemToView(fifth));
        Assert.Equal(0, grid.ItemToView(added)!.transform.GetSiblingIndex());
    }

    [Fact]
    public void AnUpdateThatFindsTheSameItems_TouchesNoCell()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid(configure: g => g.m_itemPrefab = CountingTemplate());
        GridTestEnv.Fill(grid, 100);
        env.Step();
        var cells = grid.inViewItemObjectDict.Values.Cast<CountingCell>().ToList();
        // Binding a new cell deselects it once, which is the baseline for the count below.
        Assert.All(cells, c => Assert.Equal(1, c.deselects));
        var commits = 0;
        grid.onItemCommit.AddListener(_ => commits++);
        GridTestEnv.ScrollDown(grid, 5);
        // The request is set by hand so that an update surely runs; the test is about what that
        // update does and not about whether the scroll asked for one.
        grid.requestUpdateItems = true;
        env.Step();
        Assert.Equal(0, commits);
        Assert.All(cells, c => Assert.Equal(1, c.deselects));
        Assert.Equal("Cell_Caption_0", cells[0].name);
    }

    /// <summary>
    /// The values are layoutHorizontal, layoutVertical, the index asked for and the item it should
    /// reach. Indices 500 and -3 are limited to 99 and 0, and the pairs 0, 0 and 1, 1 cover layouts
    /// that are neither a plain list nor a grid with a fixed count.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 500, 99)]
    [InlineData(0, 0, 50, 50)]
    [InlineData(1, 1, 50, 50)]
    [InlineData(3, 0, 40, 40)]
    [InlineData(1, 0, -3, 0)]
    public void ScrollTo_ClampsTheIndex_AndClassifiesTheLayoutAsEverythingElse(int lh, int lv, int index, int target)
    {
        using var env = new GridTestEnv();
        var grid = env.Grid(600, 300, lh, lv);
        GridTestEnv.Fill(grid, 100);
        env.Step(2);
        // From the far end, the index brings its clamped item into view, to where that item itself goes.
        var far = target < 50 ? 99 : 0;
        grid.ScrollTo(far);
        env.Step();
        Assert.DoesNotContain(target, grid.inViewItemIndices);
        grid.ScrollTo(index);
        // Read right after ScrollTo, before a frame runs, to match the moment at which the second
        // position is read below.
        var reached = grid.normalizedPosition;
        env.Step();
        Assert.Contains(target, grid.inViewItemIndices);
        grid.ScrollTo(far);
        env.Step();
        grid.ScrollTo(target);
        Assert.Equal(reached, grid.normalizedPosition);
    }

    /// <summary>
    /// A count of 0 makes the call ScrollTo(-1) on an empty grid. The others are smaller than the
    /// 600 by 300 view, such as three rows of 3 * 52 - 10 = 146.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 0, 3)]
    [InlineData(0, 1, 2)]
    [InlineData(3, 0, 5)]
    public void ScrollTo_OnContentThatFits_TargetsTheStart(int lh, int lv, int count)
    {
        using var env = new GridTestEnv();
        var grid = env.Grid(600, 300, lh, lv);
        GridTestEnv.Fill(grid, count);
        env.Step(2);
        grid.ScrollTo(count - 1);
        // The start is 1 on the vertical axis, where 1 means the top, and 0 for the horizontal
        // list, where 0 means the left.
        Assert.Equal(new Vector2(0, lv == 1 ? 0 : 1), grid.normalizedPosition);
        env.Step();
        // With no distance to scroll, dividing by content size less view size could give NaN,
        // which would then spread into the positions.
        Assert.False(float.IsNaN(grid.scrollRect!.normalizedPosition.Y));
    }

    [Fact]
    public void AScrollReportEqualToTheStoredPosition_RequestsNothing()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        GridTestEnv.Fill(grid, 10);
        env.Step();
        grid.OnScrollChagned(grid.normalizedPosition);
        Assert.False(grid.requestUpdateItems);
        grid.OnScrollChagned(grid.normalizedPosition + new Vector2(0, 0.1f));
        Assert.True(grid.requestUpdateItems);
    }

    [Fact]
    public void MeasuredHeights_SizeTheVerticalList()
    {
        using var env = new GridTestEnv();
        Templates.Register("Tests/TallCell", () =>
        {
            var o = SceneObject.CreateUI("Tall");
            o.AddComponent<Image>();
            o.AddComponent<TallCell>();
            return o;
        });
        var grid = env.Grid(configure: g =>
        {
            g.m_UseMeasuredItemSize = true;
            g.m_itemPrefab = Templates.Load("Tests/TallCell");
        });
        GridTestEnv.Fill(grid, 10);
        // Removing an item before the first frame checks that its measured height leaves the total
        // with it and that the other heights stay with their own items.
        grid.RemoveItem(0);
        env.Step();
        // Heights 100 for even captions, 40 for odd ones; the first left was Caption_1.
        Assert.Equal((8 * 10) + (5 * 40) + (4 * 100), grid.contentSize.Y, 3);
        // Heights 40, 100, 40 and 100 put these items at 0, 50, 160 and 210; the next would start
        // at 320, below the view.
        Assert.Equal([0, 1, 2, 3], grid.inViewItemIndices);
    }

    [Fact]
    public void Selection_ShiftsWithInsertsAndRemoves()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        GridTestEnv.Fill(grid, 10);
        grid.allowMultipleSelection = true;
        var notices = new List<int>();
        grid.onSelectChanged.AddListener(notices.Add);

        // Sets a known selection for the next case. It loops over a copy because deselecting
        // changes the selected indices, and it clears the notices last so that its own changes do
        // not count.
        void Select(params int[] indices)
        {
            foreach (var i in grid.selectedIndices.ToArray())
            {
                grid.DeselectItem(i);
            }
            foreach (var i in indices)
            {
                grid.SelectItem(i);
            }
            notices.Clear();
        }

        Select(2, 5);
        grid.AddItem(3, "x", null, null, true, null);
        // The insert at 3 lies between the two, so only the index after it moves. The removal that
        // follows restores ten items, as the opposite change does after each case but the last.
        Assert.Equal([2, 6], grid.selectedIndices);
        grid.RemoveItem(3);
        Select(2, 5);
        grid.RemoveItem(5);
        Assert.Equal([2], grid.selectedIndices);
        grid.AddItem(5, "x", null, null, true, null);
        Select(2, 5);
        grid.RemoveItem(4);
        Assert.Equal([2, 4], grid.selectedIndices);
        grid.AddItem(4, "x", null, null, true, null);
        Select(2, 5);
        grid.RemoveItem(0);
        Assert.Equal([1, 4], grid.selectedIndices);
        // A notice carries the first selected index, here 2 shifted to 1. One removal gives one
        // notice even though both indices moved.
        Assert.Equal([1], notices);
        grid.AddItem(0, "x", null, null, true, null);
        Select(2, 5);
        grid.AddItem(6, "x", null, null, true, null);
        Assert.Equal([2, 5], grid.selectedIndices);
        // An insert behind both selected items shifts neither, so nothing is reported.
        Assert.Empty(notices);

        grid.dataCollection.Clear();
        // Clearing the list reports -1, the value for no selection, once and not per item.
        Assert.Equal([-1], notices);
        Assert.Equal(-1, grid.selectedIndex);
        Assert.Null(grid.selectedItem);
    }

    [Fact]
    public void SwitchingMultipleSelectionOff_DeselectsAllButTheFirst()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        GridTestEnv.Fill(grid, 10);
        grid.allowMultipleSelection = true;
        grid.SelectItem(7);
        grid.SelectItem(1);
        grid.SelectItem(4);
        // The indices are kept in ascending order, not in the order of selecting, so "the first"
        // below means the lowest index.
        Assert.Equal([1, 4, 7], grid.selectedIndices);
        var notices = new List<int>();
        grid.onSelectChanged.AddListener(notices.Add);
        grid.allowMultipleSelection = false;
        // Items 4 and 7 are deselected one at a time, and each reports the first index still
        // selected, which is 1 both times.
        Assert.Equal([1, 1], notices);
        Assert.Equal([1], grid.selectedIndices);
        // Index 12 is past the ten items and item 3 is not selected, so both calls are ignored
        // without a notice.
        grid.SelectItem(12);
        grid.DeselectItem(3);
        Assert.Equal([1, 1], notices);
    }

    /// <summary>
    /// In multiple selection a pointer down toggles the item, so it is dropped with one notice. In
    /// single selection a repeated press changes nothing and stays silent.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 3 })]
    [InlineData(true, new int[0])]
    public void APointerDownOnTheSelectedItem_KeepsItInSingleAndDropsItInMultipleSelection(bool multiple, int[] after)
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        GridTestEnv.Fill(grid, 10);
        grid.allowMultipleSelection = multiple;
        grid.SelectItem(3);
        var notices = 0;
        grid.onSelectChanged.AddListener(_ => notices++);
        grid.ItemPointerDownHandler(new PointerEventData(null), grid.GetItem(3));
        Assert.Equal(after, grid.selectedIndices);
        Assert.Equal(multiple ? 1 : 0, notices);
    }

    [Fact]
    public void SelectionLooks_ReachTheLiveCells()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        GridTestEnv.Fill(grid, 10);
        env.Step();
        grid.SelectItem(2);
        var bg = grid.ItemToView(grid.GetItem(2))!.GetComponent<Image>()!;
        Assert.Equal(KV_GridItemViewDflt.SelectColor, bg.color);
        // The colour is also spelled out, since comparing with the constant alone would still pass
        // if the constant changed.
        Assert.Equal(new Color(244 / 255f, 231 / 255f, 180 / 255f, 1f), bg.color);
        grid.SelectItem(3);
        // In single selection choosing item 3 deselects item 2, whose cell must get its plain
        // colour back without waiting for a frame.
        Assert.Equal(Color.white, bg.color);
    }

    [Fact]
    public void FiveQueuedCells_AreSpreadOverATwentiethOfASecondEach_EaseInSine()
    {
        using var env = new GridTestEnv(0.01f);
        var grid = env.Grid();
        grid.autoItemEnterAnim = true;
        GridTestEnv.Fill(grid, 5);
        // UpdateNow creates and queues the cells without a frame, so the queue can be seen before
        // UpdateItemsAnim turns it into intervals.
        grid.UpdateNow();
        Assert.Equal(5, grid.enterItemAnimInfo.queue.Count);
        grid.UpdateItemsAnim();
        Assert.Empty(grid.enterItemAnimInfo.queue);
        // The intervals add up to 0.2 seconds, four gaps of 0.05 between five cells. Each is the
        // step between neighbouring values of 0.2 * (1 - cos(k / 5 * 90°)): k = 1 gives 0.0098, k
        // = 2 gives 0.0382, and the difference is the second entry, 0.0284.
        var expected = new[] { 0.0098f, 0.0284f, 0.0442f, 0.0558f, 0.0618f };
        Assert.Equal(5, grid.enterItemAnimInfo.intervals.Count);
        for (var k = 0; k < 5; k++)
        {
            Assert.Equal(expected[k], grid.enterItemAnimInfo.intervals[k], 3);
        }
        // A cell queued for its turn is dimmed and shrunk until it plays.
        var first = grid.ItemToView(grid.GetItem(0))!.transform.GetChild(0);
        Assert.Equal(0.85f, first.localScale.X, 3);
        // Long enough for the 0.2 seconds of staggered starts and for the first cell's own
        // animation to finish.
        env.Host.StepSeconds(0.6f);
        Assert.Empty(grid.enterItemAnimInfo.waittingQueue);
        Assert.Equal(1f, first.localScale.X, 2);
        Assert.Equal(1f, first.GetComponent<CanvasGroup>()!.alpha, 2);
    }

    [Fact]
    public void ExitAnimation_QueuesTheCellsFromTheLast_AndCancelsTheEnterOnes()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        grid.autoItemEnterAnim = true;
        GridTestEnv.Fill(grid, 4);
        grid.UpdateNow();
        grid.PlayItemsExitAnim();
        Assert.Empty(grid.enterItemAnimInfo.queue);
        // Scrolling is switched off while cells leave.
        Assert.False(grid.scrollRect!.enabled);
        Assert.Equal(["Caption_3", "Caption_2", "Caption_1", "Caption_0"], grid.exitItemAnimInfo.queue.Select(c => c.data!.caption));
        // The two animations exclude each other: starting one empties the other's queue, so a cell
        // is not waiting in both.
        grid.PlayItemsEnterAnim();
        Assert.Empty(grid.exitItemAnimInfo.queue);
        Assert.Equal(4, grid.enterItemAnimInfo.queue.Count);
    }

    [Fact]
    public void ACellThatLeavesTheViewBeforeItsTurn_IsSkipped()
    {
        using var env = new GridTestEnv(0.001f);
        var grid = env.Grid();
        grid.autoItemEnterAnim = true;
        GridTestEnv.Fill(grid, 100);
        env.Step();
        // A copy, because the grid takes cells out of its own queue as their turns come.
        var waiting = grid.enterItemAnimInfo.waittingQueue.ToList();
        Assert.Equal(6, waiting.Count);
        GridTestEnv.ScrollDown(grid, 2000);
        env.Host.StepSeconds(0.5f);
        // The scroll destroyed these cells. A destroyed object is still a live reference but
        // compares equal to null through the engine's == operator, which is why Assert.Null is not
        // used.
        Assert.All(waiting, c => Assert.True(c == null));
        Assert.DoesNotContain(env.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }
}

/// <summary>A cell measuring 100 for an even caption number and 40 for an odd one.</summary>
public sealed class TallCell : KV_GridView.KV_GridItemViewBase
{
    public override Vector2 MeasureSize(GridItem item) =>
        new(160, int.Parse(item.caption!["Caption_".Length..], System.Globalization.CultureInfo.InvariantCulture) % 2 == 0 ? 100 : 40);
}
