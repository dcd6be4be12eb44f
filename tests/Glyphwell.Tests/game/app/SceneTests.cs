/*
 * Checks code that depends on a running scene: delayed actions, the life of the GameApp singleton,
 * the MonoSingleton base and component searches through the object tree. PlayFixture supplies a
 * host with a started app, and time passes only when a test steps that host. Probe and
 * MarkerBehaviour at the end are small components that the singleton and search tests place in the
 * scene.
 */
using Engine;
using Glyphwell.Tests.Game.Play;

namespace Glyphwell.Tests.Game.App;

public sealed class SceneTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void WaitForSecondsDo_RunsOnceAfterGameTime()
    {
        var runs = new List<float>();
        GameUtils.WaitForSecondsDo(0.5f, () => runs.Add(Time.time));
        _f.Host.StepSeconds(0.45f);
        Assert.Empty(runs);
        _f.Host.StepSeconds(1f);
        Assert.Single(runs);
        // The times are absolute, so this relies on the game clock standing at about 0 when the
        // wait begins. The small margin is for the frame in which the wait is found to be over.
        Assert.InRange(runs[0], 0.5f, 0.52f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void WaitForFramesDo_RunsAfterThatManyFrames(int frames, int expectedFramesLater)
    {
        var start = Time.frameCount;
        var ranAt = -1;
        GameUtils.WaitForFramesDo(frames, () => ranAt = Time.frameCount - start);
        // Zero or fewer frames run the action inside the call itself, so the result is checked
        // before any step.
        if (frames <= 0)
        {
            Assert.Equal(0, ranAt);
            return;
        }
        Assert.Equal(-1, ranAt);
        // Five steps are more than the longest row needs, so an action that ran late would show up
        // as a wrong number and not as one that never ran.
        _f.Host.StepFrames(5);
        Assert.Equal(expectedFramesLater, ranAt);
    }

    [Fact]
    public void DelayedActions_LiveWithTheAppObjectOnly()
    {
        var runs = 0;
        var other = new SceneObject("Board").AddComponent<MarkerBehaviour>();
        other.StartRoutine(Wait());
        GameUtils.WaitForSecondsDo(0.2f, () => runs++);
        // Stopping the routines of another object and destroying it must not touch the delayed
        // action, which runs on the app.
        other.StopAllRoutines();
        EngineObject.DestroyImmediate(other.sceneObject);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(1, runs);

        GameUtils.WaitForSecondsDo(0.2f, () => runs++);
        // With the app gone its waiting action is dropped, so the count stays at 1, and asking for
        // a new delay throws instead of losing the action silently.
        EngineObject.DestroyImmediate(_f.App);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(1, runs);
        Assert.Throws<InvalidOperationException>(() => GameUtils.WaitForSecondsDo(0.1f, () => runs++));

        static System.Collections.IEnumerator Wait()
        {
            yield return null;
        }
    }

    [Fact]
    public void GameApp_FirstOneStaysAndALaterOneRemovesItself()
    {
        Assert.Same(_f.App, GameApp.Instance);
        Assert.Equal(GameMode.Normal, GameApp.Mode);
        Assert.Same(GameApp.levelMgr, GameApp.player.levelMgr);

        var second = new SceneObject("GameApp 2");
        second.AddComponent<GameApp>();
        // The step gives the second app time to remove itself. Only its component goes; the object
        // that carried it is still there to be asked.
        _f.Host.Step();
        Assert.Null(second.GetComponent<GameApp>());
        Assert.Same(_f.App, GameApp.Instance);
        Assert.Same(SceneManager.KeptScene, _f.App.sceneObject.scene);
    }

    [Fact]
    public void GameApp_SetsTheFrameRateAfterFiveSeconds()
    {
        // A known value from before the five seconds, so that the change to 60 can be seen. The
        // two stretches end at 4.9 and 5.1 seconds, one on each side of the limit.
        Time.targetFrameRate = -1;
        _f.Host.StepSeconds(4.9f);
        Assert.Equal(-1, Time.targetFrameRate);
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(60, Time.targetFrameRate);
    }

    [Fact]
    public void Singleton_PrefersTheSceneInstance()
    {
        var placed = new SceneObject("Placed").AddComponent<Probe>();
        Assert.Same(placed, Probe.Instance);
        Assert.Null(Find("_Probe"));
        // Finding a placed instance through Instance does not call OnCreate; CreateInstance
        // returns the same object and does call it.
        Assert.Equal(0, placed.created);
        Assert.Same(placed, Probe.CreateInstance());
        Assert.Equal(1, placed.created);
    }

    [Fact]
    public void Singleton_MakesAKeptObjectWhenTheSceneHasNone_AndReplacesADestroyedOne()
    {
        var made = Probe.Instance;
        Assert.Equal("_Probe", made.name);
        Assert.Same(SceneManager.KeptScene, made.sceneObject.scene);
        Assert.Same(made, Probe.Instance);

        EngineObject.DestroyImmediate(made.sceneObject);
        var again = Probe.Instance;
        // The destroyed object may still be referenced by the static field, so Instance has to
        // test whether it is alive and not merely whether it is null.
        Assert.NotSame(made, again);
        Assert.True(EngineObject.IsAlive(again));

        _f.Host.Quit();
        // Read through Stored because Instance would make a new object and hide whether quitting
        // cleared the field.
        Assert.Null(Probe.Stored);
    }

    [Fact]
    public void ArrayHelper_FindsDepthFirstBelowTheRootAndUpTheParents()
    {
        var root = new SceneObject("root");
        root.AddComponent<MarkerBehaviour>().tag = "root";
        var a = Child("a", root);
        var a1 = Child("a1", a);
        var b = Child("b", root);
        var plain = new SceneObject("plain");
        plain.transform.SetParent(a.transform, false);
        var deep = Child("deep", plain);

        var found = new List<MarkerBehaviour>();
        P_ArrayHelper.FindInChild(root, found);
        // The root carries the component too but is left out. "plain" has none, yet the search
        // passes through it to "deep", and a whole branch is finished before "b".
        Assert.Equal(["a", "a1", "deep", "b"], found.Select(m => m.name));

        // The search upwards begins at the object itself: "plain" has no marker and yields its
        // parent's, while "deep" yields its own.
        Assert.Same(a.GetComponent<MarkerBehaviour>(), P_ArrayHelper.FindInParent<MarkerBehaviour>(plain));
        Assert.Same(deep.GetComponent<MarkerBehaviour>(), P_ArrayHelper.FindInParent<MarkerBehaviour>(deep));
        Assert.Null(P_ArrayHelper.FindInParent<Probe>(deep));

        // The result keeps one slot for each input, null where the object is null or lacks the
        // component, so positions still match.
        var array = P_ArrayHelper.GetTypeArray<MarkerBehaviour>([a, plain, null, b]);
        Assert.Equal([a.GetComponent<MarkerBehaviour>(), null, null, b.GetComponent<MarkerBehaviour>()], array);

        static SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(parent.transform, false);
            o.AddComponent<MarkerBehaviour>();
            return o;
        }
    }

    private static SceneObject? Find(string name) =>
        EngineObject.FindObjectsOfType<Transform>(true).Select(t => t.sceneObject).FirstOrDefault(o => o.name == name);
}

public sealed class Probe : MonoSingleton<Probe>
{
    public int created;

    /// <summary>
    /// Exposes the stored reference as it is, without the search or creation that Instance
    /// performs.
    /// </summary>
    public static Probe? Stored => instance;

    /// <summary>
    /// Counts the calls, so a test can tell an instance that was merely found from one that was set
    /// up.
    /// </summary>
    public override void OnCreate() => created++;
}

public sealed class MarkerBehaviour : Behaviour
{
}
