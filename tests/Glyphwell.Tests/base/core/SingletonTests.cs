/*
 * Checks the two singleton bases: Singleton, which makes one instance even under racing threads,
 * and SingletonNeedInit, whose Instance throws until DoInit has reported success through its
 * callback. The small services each play one case: success at once, failure at once, an answer
 * that comes later, and no Init at all. Their state is static and lasts for the whole test run,
 * and a second Init throws, so each service can be initialised by just one test.
 */
using Engine;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Core;

public sealed class Plain : Singleton<Plain>
{
    /// <summary>
    /// Counted with Interlocked, because a plain increment could lose one of two simultaneous
    /// constructions and hide the very error the test looks for.
    /// </summary>
    public static int Made;

    private Plain()
    {
        Interlocked.Increment(ref Made);
    }
}

public sealed class GoodService : SingletonNeedInit<GoodService>
{
    public override void DoInit(Action<bool> callbackResult) => callbackResult(true);
}

public sealed class FailingService : SingletonNeedInit<FailingService>
{
    public override void DoInit(Action<bool> callbackResult) => callbackResult(false);
}

public sealed class LateService : SingletonNeedInit<LateService>
{
    /// <summary>
    /// Keeps the callback so that the test decides when the initialisation ends.
    /// </summary>
    public Action<bool>? Pending;

    public override void DoInit(Action<bool> callbackResult) => Pending = callbackResult;
}

/// <summary>
/// Must not be initialised by any test, since its own test expects all three flags to be False.
/// </summary>
public sealed class UntouchedService : SingletonNeedInit<UntouchedService>
{
    public override void DoInit(Action<bool> callbackResult) => callbackResult(true);
}

[Collection("BaseStorage")]
public class SingletonTests : StorageTest
{
    [Fact]
    public void PlainSingletonIsMadeOnceAcrossThreads()
    {
        var seen = new Plain[8];
        Parallel.For(0, 8, i => seen[i] = Plain.Instance);
        Assert.All(seen, p => Assert.Same(Plain.Instance, p));
        Assert.Equal(1, Plain.Made);
    }

    [Fact]
    public void NotReadyBeforeInitNamesTheTypeAndFlags()
    {
        var e = Assert.Throws<InvalidOperationException>(() => UntouchedService.Instance);
        Assert.Equal("UntouchedService Not Ready. Initializing=False,Initialized=False,InitializedResult=False", e.Message);
    }

    [Fact]
    public void SuccessfulInit()
    {
        bool? result = null;
        GoodService.Init(r => result = r);
        // Already set here because GoodService calls back inside DoInit, before Init returns.
        Assert.True(result);
        Assert.Same(GoodService.GetInstance(), GoodService.Instance);
        Assert.True(Logged(LogType.Log, "GoodService Init Started"));
        var e = Assert.Throws<InvalidOperationException>(() => GoodService.Init(null));
        Assert.Equal("GoodService Dup Init Called. Initializing=False,Initialized=True,InitializedResult=True", e.Message);
    }

    [Fact]
    public void FailedInitCanNeitherRepeatNorBeUsed()
    {
        FailingService.Init(null);
        // A failed run still counts as Initialized; InitializedResult tells it from success. Hence
        // both Instance and another Init throw from now on.
        Assert.True(FailingService.Initialized);
        Assert.False(FailingService.InitializedResult);
        Assert.Equal("FailingService Not Ready. Initializing=False,Initialized=True,InitializedResult=False", Assert.Throws<InvalidOperationException>(() => FailingService.Instance).Message);
        Assert.Equal("FailingService Dup Init Called. Initializing=False,Initialized=True,InitializedResult=False", Assert.Throws<InvalidOperationException>(() => FailingService.Init(null)).Message);
    }

    [Fact]
    public void InitThatFinishesLater()
    {
        var results = new List<bool>();
        LateService.Init(results.Add);
        Assert.True(LateService.Initializing);
        Assert.Equal("LateService Dup Init Called. Initializing=True,Initialized=False,InitializedResult=False", Assert.Throws<InvalidOperationException>(() => LateService.Init(null)).Message);
        Assert.Throws<InvalidOperationException>(() => LateService.Instance);
        // GetInstance skips the readiness check, so it reaches the object while Instance still
        // throws.
        LateService.GetInstance().Pending!(true);
        Assert.Equal([true], results);
        Assert.False(LateService.Initializing);
        Assert.NotNull(LateService.Instance);
    }

    [Fact]
    public void SceneKindLogsItsFinish()
    {
        var state = new QoInitState("QoTaskUtils");
        state.Begin();
        state.Completion(null, true)(true);
        Assert.True(Logged(LogType.Log, "QoTaskUtils Init Finished result=True"));
        // Has no assertion because it throws when the state is not ready.
        state.EnsureReady();
    }
}
