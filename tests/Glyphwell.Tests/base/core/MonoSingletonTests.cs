/*
 * Checks the two singleton bases through small services declared here. One base finds or creates
 * its component on first access and lets duplicates destroy themselves; the other refuses access
 * until an init has succeeded. Instances and init flags are static, so the constructor clears them
 * before each test. The engine host is stepped wherever a scene load, a destruction or queued work
 * has to take effect.
 */
using Engine;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Core;

/// <summary>
/// Has no code of its own, so what the tests see is purely the behaviour of the base.
/// </summary>
public sealed class SceneService : QoBase.Utils.MonoSingleton<SceneService>
{
}

/// <summary>
/// Answers false before DoInit returns, so the init is finished and failed by the time Init comes
/// back.
/// </summary>
public sealed class FailingSceneService : MonoSingletonNeedInit<FailingSceneService>
{
    public override void DoInit(Action<bool> callbackResult) => callbackResult(false);
}

/// <summary>
/// Keeps the inherited DoInit, which answers true at once.
/// </summary>
public sealed class GoodSceneService : MonoSingletonNeedInit<GoodSceneService>
{
}

[Collection("BaseStorage")]
public class MonoSingletonTests : StorageTest
{
    private readonly HeadlessHost _host = new();

    public MonoSingletonTests()
    {
        FailingSceneService.ResetInitForTests();
        GoodSceneService.ResetInitForTests();
        SceneService.ForgetInstanceForTests();
        QoTaskUtils.ResetComponentForTests();
    }

    public override void Dispose()
    {
        QoTaskUtils.ResetComponentForTests();
        base.Dispose();
    }

    [Fact]
    public void MadeUnderTheKeptRootAndSurvivesSceneLoads()
    {
        // The first access creates the object, named with an underscore and the type name, under
        // the shared parent.
        var made = SceneService.Instance;
        Assert.Equal("_SceneService", made.sceneObject.name);
        Assert.Equal(SceneService.PARENT_NAME, made.transform.parent!.sceneObject.name);
        Assert.Same(made, SceneService.Instance);

        SceneManager.LoadScene("Next", () => { });
        _host.Step();
        // A destroyed component can still be referenced from C#, so a null check would not tell
        // whether it survived.
        Assert.True(EngineObject.IsAlive(made));
        Assert.Same(made, SceneService.Instance);
    }

    [Fact]
    public void AnExistingComponentIsTakenAndADuplicateRemovesItself()
    {
        // Added before anything asks for Instance, so this component is adopted and no new one is
        // made.
        var first = new SceneObject("holder").AddComponent<SceneService>();
        Assert.Same(first, SceneService.Instance);
        var second = new SceneObject("other").AddComponent<SceneService>();
        Assert.True(Logged(LogType.Error, "Another instance of Glyphwell.Tests.Base.Core.SceneService is already exist! Destroying self..."));
        // The error is logged while the component is added, but the destruction is only checked
        // after a frame.
        _host.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(first, SceneService.Instance);
    }

    [Fact]
    public void DuplicateDispatcherDrainsOnlyOnce()
    {
        QoTaskUtils.Init();
        new SceneObject("extra").AddComponent<QoTaskUtils>();
        var ran = 0;
        // The different weights show what ran how often: once each gives 1 + 10 = 11, while a
        // timer run twice would give 12 and an action run twice 21.
        QoTaskUtils.Timers.WaitForFrames(1, () => ran++);
        QoTaskUtils.ExecuteInMainThread(() => ran += 10);
        _host.Step();
        Assert.Equal(11, ran);
        Assert.Single(EngineObject.FindObjectsOfType<QoTaskUtils>());
    }

    [Fact]
    public void InitOnceErrors()
    {
        Assert.Equal("GoodSceneService Not Ready. Initializing=False,Initialized=False,InitializedResult=False", Assert.Throws<InvalidOperationException>(() => GoodSceneService.Instance).Message);
        bool? result = null;
        // The callback has already run when Init returns, so the result can be read without
        // stepping a frame.
        GoodSceneService.Init(r => result = r);
        Assert.True(result);
        Assert.True(Logged(LogType.Log, "GoodSceneService Init Started"));
        Assert.True(Logged(LogType.Log, "GoodSceneService Init Finished result=True"));
        Assert.NotNull(GoodSceneService.Instance);
        // A second Init throws even after a success; the flags in the message tell the cases
        // apart.
        Assert.Equal("GoodSceneService Dup Init Called. Initializing=False,Initialized=True,InitializedResult=True", Assert.Throws<InvalidOperationException>(() => GoodSceneService.Init()).Message);

        // A failed init counts as initialized with a false result. Instance keeps throwing, and
        // Init cannot simply be called again.
        FailingSceneService.Init();
        Assert.True(Logged(LogType.Log, "FailingSceneService Init Finished result=False"));
        Assert.Equal("FailingSceneService Not Ready. Initializing=False,Initialized=True,InitializedResult=False", Assert.Throws<InvalidOperationException>(() => FailingSceneService.Instance).Message);
        Assert.Equal("FailingSceneService Dup Init Called. Initializing=False,Initialized=True,InitializedResult=False", Assert.Throws<InvalidOperationException>(() => FailingSceneService.Init()).Message);
    }
}
