/*
 * Drives the grid demo screen as a user would, through its buttons, input fields and pointer taps,
 * and checks the resulting item list, selection and log lines. Each test creates its own
 * GridTestEnv and gets the demo from the helper, which has already run one frame. Calls to the
 * demo's handlers act on the list at once, whereas scrolling, pointer input and cell layout need
 * further frames before the test may look at them.
 */
using Engine;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using KVUI;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI.Grid;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_GridViewDemoTests
{
    /// <summary>
    /// The screen is put under the canvas before the frame runs, and that frame must run before
    /// returning: callers read the filled grid straight away.
    /// </summary>
    private static KV_GridViewDemo Demo(GridTestEnv env)
    {
        var screen = KV_GridViewDemoScreen.Build();
        screen.transform.SetParent(env.Canvas.transform, false);
        env.Step();
        return screen.GetComponent<KV_GridViewDemo>()!;
    }

    [Fact]
    public void TheDemo_StartsWithAHundredItems_TheFirstTwentyEnabled_AndRemoveOff()
    {
        using var env = new GridTestEnv();
        var demo = Demo(env);
        var grid = demo.gridView!;
        Assert.Equal(100, grid.itemCount);
        Assert.Equal(("Caption_0", true), (grid.GetItem(0).caption, grid.GetItem(0).interactable));
        Assert.Equal(("Caption_20", false), (grid.GetItem(20).caption, grid.GetItem(20).interactable));
        Assert.Equal(("0", "0"), (demo.insertInput!.text, demo.scrollInput!.text));
        Assert.False(demo.removeBtn!.interactable);
        Assert.NotEmpty(grid.inViewItemIndices);
    }

    /// <summary>
    /// The typed text is parsed and then limited to 0 through the item count, so "250" appends at
    /// 100, while "-7" and the unparsable "x" both end at 0.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("250", 100)]
    [InlineData("-7", 0)]
    [InlineData("x", 0)]
    public void Insert_PutsANewItemAtTheTypedIndex_ClampedToTheList(string typed, int at)
    {
        using var env = new GridTestEnv();
        var demo = Demo(env);
        demo.insertInput!.text = typed;
        demo.OnCtrlBtnClick("insert");
        Assert.Equal(101, demo.gridView!.itemCount);
        Assert.Equal(("New Item", true), (demo.gridView.GetItem(at).caption, demo.gridView.GetItem(at).interactable));
    }

    [Fact]
    public void Remove_TakesTheSelectedItem_AndDoesNothingWithoutASelection()
    {
        using var env = new GridTestEnv();
        var demo = Demo(env);
        var grid = demo.gridView!;
        demo.OnCtrlBtnClick("remove");
        Assert.Equal(100, grid.itemCount);
        grid.SelectItem(3);
        Assert.True(demo.removeBtn!.interactable);
        demo.OnCtrlBtnClick("remove");
        Assert.Equal(99, grid.itemCount);
        // Caption_4 has moved up into the freed index 3, which shows that the selected item went
        // and not a neighbour. The selection is not passed on to it, so the button turns off
        // again.
        Assert.Equal("Caption_4", grid.GetItem(3).caption);
        Assert.False(demo.removeBtn.interactable);
    }

    [Fact]
    public void ScrollAndToggle_DriveTheGrid()
    {
        using var env = new GridTestEnv();
        var demo = Demo(env);
        var grid = demo.gridView!;
        demo.scrollInput!.text = "90";
        demo.OnCtrlBtnClick("scroll");
        // The in-view list is rebuilt during a frame and not by the click, so it is read only
        // after stepping.
        env.Step(2);
        Assert.Contains(90, grid.inViewItemIndices);
        demo.multiSelectionToggle!.isOn = true;
        Assert.True(grid.allowMultipleSelection);
    }

    [Fact]
    public void TappingACell_SelectsItAndLogsTheClick_AndTheRemoveButtonRemovesIt()
    {
        using var env = new GridTestEnv();
        // Pointer input reaches the cells through an event system, which the other tests avoid by
        // calling the handlers directly.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var demo = Demo(env);
        var grid = demo.gridView!;
        // Cells need to exist and be laid out before their positions can serve as tap targets.
        env.Step(2);
        static System.Numerics.Vector2 Centre(Component c)
        {
            var p = c.transform.TransformPoint(System.Numerics.Vector3.Zero);
            return new System.Numerics.Vector2(p.X, p.Y);
        }

        var cell = grid.ItemToView(grid.GetItem(4))!;
        InputFeed.PressMouse(Centre(cell));
        // Press and release fall in separate frames so that the tap is seen as a down followed by
        // an up.
        env.Step();
        InputFeed.ReleaseMouse(Centre(cell));
        env.Step();
        Assert.Equal(4, grid.selectedIndex);
        Assert.Contains(env.Lines, l => l.Message == "Item Click:{itemIndex:4, caption:Caption_4, interactable:True}");
        var remove = demo.removeBtn!;
        InputFeed.PressMouse(Centre(remove));
        env.Step();
        InputFeed.ReleaseMouse(Centre(remove));
        env.Step();
        Assert.Equal("Caption_5", grid.GetItem(4).caption);
        Assert.Equal(-1, grid.selectedIndex);
    }

    [Fact]
    public void AnItemClick_IsLoggedWithTheItemsTextForm()
    {
        using var env = new GridTestEnv();
        var demo = Demo(env);
        demo.OnItemClick(demo.gridView!.GetItem(2));
        Assert.Contains(env.Lines, l => l.Message == "Item Click:{itemIndex:2, caption:Caption_2, interactable:True}");
    }

    [Fact]
    public void TheDemoTimeline_PreparesWithoutErrors()
    {
        using var env = new GridTestEnv();
        env.UsePackaged(KV_GridViewDemoScreen.TimelinePath);
        var anim = Demo(env).GetComponent<KV_ViewAnim>()!;
        Assert.True(anim.HasAnim("enter"));
        Assert.Equal(0.8f, anim.GetTimeline("enter")!.duration, 4);
        Assert.DoesNotContain(env.Lines, l => l.Type == LogType.Error);
    }
}
