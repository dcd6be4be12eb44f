/*
 * Drives the console window the way a user would: input is fed to the headless engine, a frame is
 * stepped, and the panel's objects, the typed line or the log are checked. xUnit makes a new
 * instance for each test, so the constructor and Dispose wrap every one of them. Both reset the
 * dispatcher, the handler and its console, which are static and would otherwise carry state from
 * test to test. Tap and Click pair the input with the frames that process it, while typed text
 * needs a step from the test itself.
 */
using System.Numerics;
using Configs;
using Engine;
using Engine.UI;
using QoBase.Config;
using QoBase.Utils;
using SDKHandlers;
using SDKHandlers.DebugConsoleSDK;

namespace Glyphwell.Tests.Base.Console;

/// <summary>The console's window on the headless engine: keys, gesture, typing, buttons.</summary>
[Collection("BaseStorage")]
public class ConsoleWindowTests : StorageTest
{
    private readonly HeadlessHost _host = new();
    private readonly QoConsoleWindow _window;

    public ConsoleWindowTests()
    {
        // Init state is static, so leftovers from an earlier test are cleared before the handler
        // is initialised again below.
        QoTaskUtils.ResetComponentForTests();
        DebugConsoleSDKHandler.ResetInitForTests();
        QoDebug.Instance.Load();
        QoConfig.Init(0, 0);
        _window = QoConsoleWindow.Open();
        DebugConsoleSDKHandler.Init();
        DebugConsoleSDKHandler.Instance.AddProtectedCommandHandler(QoBaseBackdoorCommand.Instance);
        // An in-memory clipboard lets the copy test read back what was copied without touching the
        // clipboard of the machine.
        Engine.Device.Clipboard.Backend = new Engine.Device.MemoryClipboard();
    }

    public override void Dispose()
    {
        // Capture stops first, so lines logged during the rest of the teardown do not land in the
        // console.
        _window.Console.StopCapture();
        DebugConsoleSDKHandler.Console.ResetForTests();
        DebugConsoleSDKHandler.ResetInitForTests();
        QoTaskUtils.ResetComponentForTests();
        base.Dispose();
    }

    /// <summary>
    /// The panel does not exist until it is first shown. Find then gives null, and comparing with
    /// true makes a missing panel count as hidden.
    /// </summary>
    private bool PanelShown => _window.transform.Find("Panel")?.sceneObject.activeSelf == true;

    private void Tap(KeyCode key)
    {
        // Feeding the key changes nothing by itself; the window reacts in the frame that is
        // stepped next.
        Engine.InputFeed.TapKey(key);
        _host.Step();
    }

    private void Click(string path)
    {
        // The path must name an existing object, or the call on the next lines throws. Corners 0
        // and 2 lie opposite each other, so their average is the centre: (100, 40) and (180, 60)
        // give (140, 50).
        var rt = (RectTransform)_window.transform.Find(path)!;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Engine.InputFeed.PressMouse(new Vector2(centre.X, centre.Y));
        Engine.InputFeed.ReleaseMouse();
        _host.Step();
        _host.Step();
    }

    [Fact]
    public void KeysOpenAndCloseOnlyOnceUnlocked()
    {
        Tap(KeyCode.BackQuote);
        Tap(KeyCode.F1);
        // False could also mean a panel that was built and then hidden, hence the stricter null
        // check that follows.
        Assert.False(PanelShown);
        // Nothing of the window is built before it first shows.
        Assert.Null(_window.transform.Find("Panel"));

        // Once unlocked, the keys are interchangeable: the console opened with one of them closes
        // with another.
        DebugConsoleSDKHandler.Instance.Unlock();
        Tap(KeyCode.BackQuote);
        Assert.True(PanelShown);
        Tap(KeyCode.F1);
        Assert.False(PanelShown);
        Tap(KeyCode.Backslash);
        Assert.True(_window.Console.IsVisible);
        Assert.True(PanelShown);

        // The key that closes also types its character; it must not reach the line.
        Engine.InputFeed.TapKey(KeyCode.BackQuote);
        // No step comes between key and character, so both arrive in the same frame, as they would
        // from a keyboard.
        Engine.InputFeed.TypeText("`");
        _host.Step();
        Assert.False(PanelShown);
        Assert.Equal(string.Empty, _window.TypedLine);
    }

    [Fact]
    public void ShowConsoleOpensALockedConsoleThatOffersUnlock()
    {
        // Unlike the keys, this call opens the console while it is still locked.
        DebugConsoleSDKHandler.Instance.ShowConsole();
        _host.Step();
        Assert.True(PanelShown);
        // The newline at the end submits the line, so no Return key is needed.
        Engine.InputFeed.TypeText("debug.set NetSlow 3\n");
        _host.Step();
        // A flag still at 0 shows that the command was refused, not just that a warning was
        // logged.
        Assert.Equal(0, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.NetSlow));
        Assert.True(Logged(LogType.Warning, "Unknown command: debug.set"));
    }

    [Fact]
    public void TypingRunsLinesWithBackspaceAndRecall()
    {
        DebugConsoleSDKHandler.Instance.Unlock();
        DebugConsoleSDKHandler.Instance.ShowConsole();
        // The stray x is there for Backspace to remove; Return then runs "debug.set NetSlow 3" and
        // the flag becomes 3.
        Engine.InputFeed.TypeText("debug.set NetSlow 3x");
        _host.Step();
        Assert.Equal("debug.set NetSlow 3x", _window.TypedLine);
        Tap(KeyCode.Backspace);
        Tap(KeyCode.Return);
        Assert.Equal(3, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.NetSlow));
        Assert.Equal(string.Empty, _window.TypedLine);

        // Two lines are run from one feed, but recall goes from "timescale" straight to the
        // debug.set line: the unlock line is not offered again.
        Engine.InputFeed.TypeText("unlock 000000\ntimescale\n");
        _host.Step();
        Tap(KeyCode.UpArrow);
        Assert.Equal("timescale", _window.TypedLine);
        Tap(KeyCode.UpArrow);
        Assert.Equal("debug.set NetSlow 3", _window.TypedLine);
        // The first step down returns to "timescale"; the second goes past the newest line and
        // leaves the input empty.
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Assert.Equal(string.Empty, _window.TypedLine);
    }

    [Fact]
    public void LongPressInTheCornerOpensOnceTheGestureIsOn()
    {
        // Presses 20 units in from the corner and holds slightly longer than the gesture needs, so
        // that frame rounding cannot leave it short. The same hold is used before and after
        // unlocking, which makes the lock the only difference.
        void Hold()
        {
            Engine.InputFeed.PressMouse(new Vector2(20, Screen.height - 20));
            _host.StepSeconds(QoConsoleWindow.GestureSeconds + 0.1f);
            Engine.InputFeed.ReleaseMouse();
            _host.Step();
        }
        Hold();
        Assert.False(PanelShown);
        DebugConsoleSDKHandler.Instance.Unlock();
        Hold();
        Assert.True(PanelShown);
    }

    [Fact]
    public void OpensOnErrorsAndItsButtonsCopyAndShowStacks()
    {
        DebugConsoleSDKHandler.Instance.Unlock();
        // Nothing calls ShowConsole here; the logged error alone opens the unlocked console.
        Log.Error("something broke");
        _host.Step();
        Assert.True(PanelShown);

        Click("Panel/btn_Copy");
        Assert.Contains("something broke", Engine.Device.Clipboard.text, StringComparison.Ordinal);

        Assert.False(_window.transform.Find("Panel/Detail")!.sceneObject.activeSelf);
        Click("Panel/btn_Stack");
        var detail = _window.transform.Find("Panel/Detail")!;
        Assert.True(detail.sceneObject.activeSelf);
        // No row has been clicked, yet the detail holds a stack that passes through this test
        // method. Using nameof keeps the check valid if the method is renamed.
        Assert.Contains(nameof(OpensOnErrorsAndItsButtonsCopyAndShowStacks), detail.Find("Text")!.sceneObject.GetComponent<Text>()!.text, StringComparison.Ordinal);

        Click("Panel/btn_Close");
        Assert.False(PanelShown);
    }

    [Fact]
    public void ASelectedLineShowsItsMessageAndStack()
    {
        DebugConsoleSDKHandler.Instance.ShowConsole();
        // Rows are numbered from 0, so with an emptied history "first" is Row0 and the error is
        // Row1.
        _window.Console.ClearHistory();
        Log.Warning("first");
        Log.Error("picked\nsecond line");
        _host.Step();
        var row = _window.transform.Find("Panel/Log/Row1")!.sceneObject.GetComponent<Text>()!;
        // A row shows only the first line of a message; the detail further down has the whole
        // message followed by the stack.
        Assert.EndsWith("Error: picked", row.text, StringComparison.Ordinal);

        Click("Panel/Log/Row1");
        var detail = _window.transform.Find("Panel/Detail")!;
        Assert.True(detail.sceneObject.activeSelf);
        var text = detail.Find("Text")!.sceneObject.GetComponent<Text>()!.text;
        Assert.StartsWith("picked\nsecond line\n", text, StringComparison.Ordinal);
        Assert.Contains(nameof(ASelectedLineShowsItsMessageAndStack), text, StringComparison.Ordinal);
        // Clicking the selected row a second time closes the detail.
        Click("Panel/Log/Row1");
        Assert.False(detail.sceneObject.activeSelf);
    }

    [Fact]
    public void HistoryKeepsTheNewestItems()
    {
        var console = _window.Console;
        console.ClearHistory();
        // The switch is static, so its value is saved and put back in the finally block even if
        // logging throws. The history still receives the lines while it is off.
        var echo = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            // The bound is inclusive, which logs one line more than the limit and so forces a
            // trim.
            for (var i = 0; i <= QoDevConsole.HistoryLimit; i++)
            {
                Log.Info("line " + i);
            }
        }
        finally
        {
            Log.ConsoleEnabled = echo;
        }
        // Passing the limit drops 500 items at once, not just one: limit + 1 - 500 = limit - 499.
        // With a limit of 2000, 2001 lines would leave 1501.
        Assert.Equal(QoDevConsole.HistoryLimit - 499, console.HistoryCount);
        var last = new List<QoConsoleLogItem>();
        console.CopyHistory(console.HistoryCount - 1, 1, last);
        Assert.Equal("line " + QoDevConsole.HistoryLimit, last.Single().Message);
    }

    [Fact]
    public void MailGoesToAFolderUnderTheDataFolder()
    {
        File.WriteAllText(Path.Combine(DataDir, "level.json"), "{}");
        DebugConsoleSDKHandler.Instance.Unlock();
        _window.Console.Execute("file.email level.json");
        // The name of the mail's own folder is not known here, so subfolders are searched; Single
        // also fails if more than one mail was written.
        var mail = Directory.GetFiles(Path.Combine(DataDir, "outbox"), "mail.txt", SearchOption.AllDirectories).Single();
        Assert.StartsWith("Subject: LevelData\nAttachment: level.json (application/json)\n\nSee Attchhment", File.ReadAllText(mail), StringComparison.Ordinal);
        // The attachment is expected as a copy beside mail.txt.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(mail)!, "level.json")));
        Assert.True(Logged(LogType.Log, "Mail written to " + Path.GetDirectoryName(mail)));
    }
}
