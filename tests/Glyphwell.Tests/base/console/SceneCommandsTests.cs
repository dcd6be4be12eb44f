/*
 * Runs console commands straight through Execute, with no window, and checks what they log or
 * change. The constructor resets the static console and handler, initialises and unlocks the
 * handler, then builds a small tree: Menu with two children named Item and one named Other. The
 * path tests use the same tree to check lookup by path and the naming of objects, which are
 * inverse operations. Dispose clears the static state again, including the time scale.
 */
using Engine;
using QoBase.Config;
using QoBase.QoExtensions;
using QoBase.Utils;
using SDKHandlers;
using SDKHandlers.DebugConsoleSDK;

namespace Glyphwell.Tests.Base.Console;

/// <summary>The console's scene, time and error commands on the headless engine, unlocked.</summary>
[Collection("BaseStorage")]
public class SceneCommandsTests : StorageTest
{
    private readonly HeadlessHost _host = new();
    private readonly QoDevConsole _console = DebugConsoleSDKHandler.Console;
    private readonly DebugConsoleSDKHandler _handler = DebugConsoleSDKHandler.GetInstance();
    private readonly SceneObject _menu;
    private readonly SceneObject _item0;
    private readonly SceneObject _item1;

    public SceneCommandsTests()
    {
        QoTaskUtils.ResetComponentForTests();
        QoDebug.Instance.Load();
        QoConfig.Init(0, 0);
        QoBaseSettings.Load();
        _console.ResetForTests();
        _handler.ResetForTests();
        _handler.DoInit(_ => { });
        _handler.AddProtectedCommandHandler(QoBaseBackdoorCommand.Instance);
        // Commands registered as protected are only available after this call.
        _handler.Unlock();

        // Two children share a name on purpose, so that a path needs an index to tell them apart.
        // The order in which the loop attaches them decides the index: _item0 gets 0 and _item1
        // gets 1.
        _menu = new SceneObject("Menu");
        _item0 = new SceneObject("Item");
        _item1 = new SceneObject("Item");
        var other = new SceneObject("Other");
        foreach (var child in new[] { _item0, _item1, other })
        {
            child.transform.SetParent(_menu.transform, false);
        }
    }

    public override void Dispose()
    {
        _handler.ResetForTests();
        DebugConsoleSDKHandler.Console.ResetForTests();
        QoTaskUtils.ResetComponentForTests();
        // The time scale is global, and one test leaves it at 0.
        Time.timeScale = 1;
        base.Dispose();
    }

    /// <summary>
    /// An index counts only siblings of the same name, and a missing index means 0. Leading and
    /// doubled slashes make no difference. Item[2] is out of range with two Items, and a missing
    /// link gives null even though Other exists directly under Menu.
    /// </summary>
    [Theory]
    [InlineData("/Menu/Item[1]", "item1")]
    [InlineData("/Menu/Item", "item0")]
    [InlineData("Menu//Item[0]", "item0")]
    [InlineData("/Menu/Item[2]", null)]
    [InlineData("/Menu/Missing/Other", null)]
    [InlineData("/", null)]
    [InlineData("", null)]
    public void ObjectsFoundByPath(string path, string? expected)
    {
        var found = QoGameObjectExtension.GetObjectByGOPath(path);
        // Attributes accept only constants, so the rows name the objects and the names are mapped
        // to instances here.
        var want = expected switch
        {
            "item0" => _item0,
            "item1" => _item1,
            _ => null,
        };
        Assert.Same(want, found);
    }

    [Fact]
    public void PathNamesCarryTheSameNameIndex()
    {
        // The first object of a name carries no index in its path; later ones do.
        Assert.Equal("/Menu/Item[1]", _item1.GOPath());
        Assert.Equal("/Menu/Item", _item0.GOPath());
        // An empty name, or one that contains a bracket, gets its [0] written out, so that its own
        // text cannot be taken for an index.
        Assert.Equal("[0]", new SceneObject(string.Empty).GOName());
        Assert.Equal("a[b[0]", new SceneObject("a[b").GOName());
        // Root objects are counted too: this is the second root called Menu. The lookup below
        // still finds the first one, since its path gives no index.
        Assert.Equal("Menu[1]", new SceneObject("Menu").GOName());

        // Without the closing bracket the index is still read as 1, and a warning is logged.
        Assert.Same(_item1, QoGameObjectExtension.GetObjectByGOPath("/Menu/Item[1"));
        Assert.True(Logged(LogType.Warning, "NameError Item[1 \"[\" was Found, but \"]\" Not Found  "));
    }

    [Fact]
    public void GameObjectCommands()
    {
        _console.Execute("gameobject /Menu");
        Assert.True(Logged(LogType.Log, "List Objects under \"/Menu\""));
        Assert.True(Logged(LogType.Log, "Item[1] RealName=Item"));
        Assert.True(Logged(LogType.Log, "Count=3"));

        // An unknown path is listed as empty; it is gameobject.info that reports a missing object.
        _console.Execute("gameobject /Nothing");
        Assert.True(Logged(LogType.Log, "Count=0"));

        // With no argument the path is "/", which stands for the scene and not for an object.
        _console.Execute("gameobject.info");
        Assert.True(Logged(LogType.Log, "\"/\" is not a Object, It is Scene"));
        Assert.True(Logged(LogType.Error, "SceneName=" + SceneManager.GetActiveScene().name));

        _console.Execute("gameobject.info /Menu/Nope");
        Assert.True(Logged(LogType.Log, "No Object Found gopath=\"/Menu/Nope\""));

        // A sorting order of 7 gives the component dump a distinct value to look for.
        _menu.AddComponent<Engine.UI.Canvas>().sortingOrder = 7;
        _console.Execute("gameobject.info /Menu Canvas");
        Assert.True(Logged(LogType.Log, "Info of Object gopath=\"/Menu\""));
        Assert.True(Logged(LogType.Log, "Transform"));
        Assert.True(Logged(LogType.Log, "====Canvas:"));
        Assert.True(Logged(LogType.Log, "sortingOrder=7"));
    }

    [Fact]
    public void TimeScaleCommands()
    {
        _console.Execute("timescale.set 0.5");
        _console.Execute("timescale");
        Assert.True(Logged(LogType.Log, "Time.timeScale=0.5"));
        // Leaving out the number sets 0, which halts scaled time.
        _console.Execute("timescale.set");
        Assert.Equal(0, Time.timeScale);
    }

    [Fact]
    public void TestExceptionRaisesOneFrameLaterAndOpensTheConsole()
    {
        // No window exists here to do it, so capture is started by hand; without it the console
        // would not see the exception and open.
        _console.StartCapture();
        try
        {
            // The dispatcher has to run before the command, because the exception is raised from a
            // later frame and not inside Execute. That is why the console is still hidden until
            // the step.
            QoTaskUtils.Init();
            _console.Execute("debug.exception");
            Assert.False(_console.IsVisible);
            _host.Step();
            Assert.True(Logged(LogType.Exception, "Test Exception"));
            Assert.True(_console.IsVisible);
        }
        finally
        {
            _console.StopCapture();
        }
    }

    [Fact]
    public void ApplicationFactsAndHelp()
    {
        _console.Execute("dump.application");
        Assert.True(Logged(LogType.Log, "persistentDataPath=" + DataDir));
        _console.Execute("help");
        Assert.True(Logged(LogType.Log, "gameobject  游戏对象"));
        Assert.True(Logged(LogType.Log, "timescale"));
    }

    [Fact]
    public void TheAccessCodeNeverReachesTheHistory()
    {
        _console.Execute("unlock 123456");
        // The entered line is kept, but with the code masked. The second check covers every
        // history entry, so the code may not show up in any other message either.
        Assert.Contains(_console.History, i => i.Type == "ConsoleInput" && i.Message == "unlock ******");
        Assert.DoesNotContain(_console.History, i => i.Message.Contains("123456", StringComparison.Ordinal));
    }
}
