/*
 * Developer panels are driven here the way a user would drive them, except that the test runs each
 * GUI pass itself. GuiFrame feeds input and draws one pass into a recording renderer, and Click
 * uses three such passes to find a row, press it and release it. Results are read from the log
 * lines, from the panel's own fields or from the static services that the button reached. DebugGui
 * is static as well, so it is reset before and after each test.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>The developer panels on the headless host: GUI passes are run by hand, clicks go through the debug GUI.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class DevPanelTests : IDisposable
{
    private static readonly Letterbox Box = new(1080, 1920, 540, 960);
    private readonly ScreenGame _game = new();
    private readonly RecordingRenderer _renderer = new();

    public DevPanelTests()
    {
        DebugGui.Reset();
        DebugGui.SetScreen(Box);
    }

    public void Dispose()
    {
        DebugGui.Reset();
        _game.Dispose();
    }

    /// <summary>
    /// The order matters: input is fed before Input.BeginFrame takes it up, and the GUI processes
    /// it before the pass that draws the buttons and reacts to them. Without a feed the pass just
    /// draws.
    /// </summary>
    private void GuiFrame(Action? feed = null)
    {
        feed?.Invoke();
        Input.BeginFrame();
        DebugGui.SetScreen(Box);
        DebugGui.ProcessInput();
        _renderer.BeginFrame(1080, 1920, Color.black);
        DebugGui.RunPass(_renderer, Box);
        _renderer.EndFrame();
    }

    /// <summary>Clicks the panel's row (0 = its first button) through the GUI.</summary>
    private void Click(DevPanel panel, string row)
    {
        // A pass without input comes first, because the row list and the panel's origin used below
        // are those of the last drawing.
        GuiFrame();
        var index = panel.drawnRows.IndexOf(row);
        Assert.True(index >= 0, row + " is not drawn");
        // Aims 40 units in from the panel's left edge and 10 units below the row's start. Row 2,
        // for instance, starts two steps of RowHeight + Gap below row 0. A change to the panel's
        // layout has to be repeated here.
        var at = DebugGui.GuiToCanvas(panel.guiOrigin + new Vector2(40, DevPanel.Gap + 20 + (index * (DevPanel.RowHeight + DevPanel.Gap)) + 10));
        // Press and release go into separate passes, so the GUI sees the button held before it is
        // let go.
        GuiFrame(() => InputFeed.PressMouse(at));
        GuiFrame(() => InputFeed.ReleaseMouse(at));
    }

    private static T Panel<T>()
        where T : DevPanel => new SceneObject(typeof(T).Name).AddComponent<T>();

    /// <summary>
    /// Plain type names, looked up by reflection in the test. The lookup adds no namespace, so a
    /// panel listed here must be in the global one.
    /// </summary>
    public static TheoryData<string> Panels => ["TestLoading", "TestConvert1032", "TestInsTime", "TestTween", "TestIEnumerator", "TestRecursion"];

    [Theory]
    [MemberData(nameof(Panels))]
    public void APanelDrawsNothingWhileItsFlagIsOff(string name)
    {
        var panel = (DevPanel)new SceneObject(name).AddComponent(typeof(TestLoading).Assembly.GetType(name)!);
        // The panels spell their flag in three ways. One without any of them fails at SetValue
        // below, so a panel that has no flag does not belong in the list.
        var flag = panel.GetType().GetField("ifShow") ?? panel.GetType().GetField("ifshow") ?? panel.GetType().GetField("if_show");
        GuiFrame();
        Assert.Empty(panel.drawnRows);
        Assert.Empty(_renderer.Quads);
        flag!.SetValue(panel, true);
        GuiFrame();
        Assert.NotEmpty(panel.drawnRows);
        Assert.NotEmpty(_renderer.Quads);
    }

    [Fact]
    public void TimePanelHasNoFlagAndShowsMinusSixtyOne()
    {
        var panel = Panel<TestTime>();
        // No flag is set first: this panel draws its button from the start.
        Click(panel, "ShowTime");
        Assert.Contains(_game.Lines, l => l.Message == "[TestTime] -61");
        Assert.Equal(-61, panel.ShowTime());
    }

    /// <summary>
    /// The codes are base 32 with K as the digit for 0, 7 for 1 and M for 31, so 32 is written 7K,
    /// that is 1 * 32 + 0. Where the code is null, only the way there and back is checked.
    /// </summary>
    [Theory]
    [InlineData(0L, "K")]
    [InlineData(1L, "7")]
    [InlineData(31L, "M")]
    [InlineData(32L, "7K")]
    [InlineData(1234567L, null)]
    [InlineData(987654321012L, null)]
    public void PuzzleCodesRoundTrip(long number, string? code)
    {
        var panel = Panel<TestConvert1032>();
        var text = panel.To32(number);
        if (code != null)
        {
            Assert.Equal(code, text);
        }
        Assert.Equal(number, panel.To10(text));
    }

    [Fact]
    public void CodeToNumberIgnoresSymbolsOutsideTheAlphabetAndLeadingZeros()
    {
        var panel = Panel<TestConvert1032>();
        // K is worth zero, so one in front changes nothing.
        Assert.Equal(panel.To10("7K"), panel.To10("K7K"));
        // An unknown symbol adds nothing but still takes up a place: "7?" gives 32 like "7K", not
        // 1 like "7".
        Assert.Equal(panel.To10("7K"), panel.To10("7?"));
        panel.ifshow = true;
        panel.base10 = 32;
        Click(panel, "10To32");
        Assert.Contains(_game.Lines, l => l.Message == "[TestConvert1032] 32 -> 7K");
    }

    [Fact]
    public void LoadingPanelOpensAndClosesTheOverlay()
    {
        var panel = Panel<TestLoading>();
        panel.ifShow = true;
        Click(panel, "Start Loading");
        Assert.True(KV_ViewManager.loadingInstance!.sceneObject.activeSelf);
        Click(panel, "Stop Loading");
        Assert.False(KV_ViewManager.loadingInstance.sceneObject.activeSelf);
    }

    [Fact]
    public void NewVersionPanelOpensTheDialog_AndAMissingDialogIsOnlyLogged()
    {
        var panel = Panel<TestNewVersionDia>();
        panel.ifShow = true;
        Click(panel, "Show NewVersionDia");
        _game.Host.StepSeconds(1f);
        Assert.Equal("NewVersionDialog", _game.TopDialog);
        // A dialog name without a template must end in a warning and not in an exception.
        DevPanelViews.Popup("NoSuchDialog");
        Assert.Contains(_game.Lines, l => l.Type == LogType.Warning && l.Message.Contains("NoSuchDialog", StringComparison.Ordinal));
    }

    [Fact]
    public void RoutinePanel_StopsOnlyByTheRoutineItselfOrByStoppingAll()
    {
        var panel = Panel<TestIEnumerator>();
        panel.ifShow = true;
        // The "(new)" buttons try to stop a routine by passing a freshly made one, which does not
        // match the one that is running. Test1 and Test2 therefore still write their lines within
        // the first 1.2 seconds.
        Click(panel, "Start Test1");
        Click(panel, "Stop Test1 (new)");
        Click(panel, "Start Test2(2)");
        Click(panel, "Stop Test2(2) (new)");
        Click(panel, "Start Test3");
        _game.Host.StepSeconds(1.2f);
        // These two start a routine and stop all of them in the same click, so the second wait
        // adds no lines and the three from the first round remain the whole output.
        Click(panel, "Start Test1, stop all");
        Click(panel, "Start Test3, stop all");
        _game.Host.StepSeconds(1.2f);
        Assert.Equal(["[TestIEnumerator] Test1 1", "[TestIEnumerator] Test2 2", "[TestIEnumerator] Test3 1"],
            _game.Lines.Where(l => l.Message.StartsWith("[TestIEnumerator]", StringComparison.Ordinal)).Select(l => l.Message));
    }

    [Fact]
    public void DateNotificationPanel_SchedulesAReminderADayAt20UntilDay349()
    {
        var reference = LevelMgr.referenceTime;
        // Today becomes day 340 of the game. The reference time is static, so the finally block
        // puts it back for the tests that follow.
        LevelMgr.referenceTime = Engine.Clock.LocalNow.Date.AddDays(-340);
        try
        {
            var panel = Panel<TestDateNotification>();
            panel.AddNotification();
            var ids = KV_Notification.notificationDatas.Keys.Order().ToList();
            // The last reminder is for day 349. Before 20:00 today still gets one, which makes ten
            // from 340 to 349; later in the day the first is tomorrow's, and nine remain.
            Assert.Equal(Engine.Clock.LocalNow.Hour < 20 ? Enumerable.Range(340, 10) : Enumerable.Range(341, 9), ids);
            Assert.All(KV_Notification.notificationDatas.Values, n =>
            {
                // Each id is the day number, so id 349 must be due 349 - 340 = 9 days from now.
                Assert.Equal((20, 0, n.notificationId - 340, "Glyphwell", "Glyphwell"), (n.hour, n.minute, n.afterDays, n.androidTitle, n.androidTicker));
                Assert.Contains(n.androidMessage, TestDateNotification.Messages);
            });
            Assert.Equal(61, panel.ShowTimeDistance());
        }
        finally
        {
            LevelMgr.referenceTime = reference;
        }
    }

    [Fact]
    public void GridPanelMovesTheChildrenOntoTheCells()
    {
        var grid = SceneObject.CreateUI("Grid").AddComponent<Grid2D>();
        for (var i = 0; i < 3; i++)
        {
            SceneObject.CreateUI("C" + i, grid.transform);
        }
        var panel = new SceneObject("P").AddComponent<TestGrid2D>();
        panel.grid1 = grid;
        panel.grid2 = SceneObject.CreateUI("Grid2").AddComponent<Grid2D>();
        _game.Host.Step();
        panel.CreateGrid2D();
        panel.SortChildren1();
        // The children travel to their cells over time, so their places are compared only after
        // the moves have had time to end.
        _game.Host.StepSeconds(1.2f);
        // The name filter picks C0 to C2 out of the grid's children, in child order: the first
        // goes to cell (0, 0), the second to (1, 0), the third to (2, 0).
        Assert.Equal([grid.GetCellPositon(0, 0), grid.GetCellPositon(1, 0), grid.GetCellPositon(2, 0)],
            grid.transform.Cast<Transform>().Where(t => t.name.StartsWith('C')).Select(t => t.sceneObject.rectTransform!.anchoredPosition));
    }

    [Fact]
    public void TweenPanelMovesAndScalesTheTarget_AndCompletesTheMoveAtOnce()
    {
        var panel = Panel<TestTween>();
        panel.tween_target = new SceneObject("Target");
        panel.pos2 = new SceneObject("Pos2").transform;
        panel.pos2.position = new Vector3(300, 200, 0);
        panel.if_show = true;
        Click(panel, "Move to pos2");
        // One frame lets the move begin, so that completing it acts on a running tween. The target
        // must then stand at pos2 without further waiting.
        _game.Host.Step();
        Click(panel, "Set tween complete");
        Assert.Equal(new Vector3(300, 200, 0), panel.tween_target.transform.position);
        _game.Host.StepSeconds(1.5f);
        Assert.Equal(Vector3.One, panel.tween_target.transform.localScale);
        Click(panel, "Test curve");
        Assert.Contains(_game.Lines, l => l.Message == "[TestTween] curve(0.5) = 0.5");
    }
}
