/*
 * Pins down which behaviour hooks run, in what order and in which frame. Small behaviours append a
 * line to one static list, and the tests step a HeadlessHost by hand and compare the list with the
 * expected sequence, where the number after the @ is the frame. Since the list outlives a test,
 * the constructor empties it; xUnit builds a new instance, and so a new host and log capture, for
 * each test. The "Engine" collection keeps these tests from running in parallel with the others in
 * it, which matters because time, lookups and this list are static.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// A new host starts the frame count over, so the first Step of a test is frame 1.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Static because AddComponent makes the probes and leaves no chance to hand them a list before
    /// Awake runs.
    /// </summary>
    internal static List<string> Calls { get; } = [];

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// On an active object Awake and OnEnable have run before AddComponent returns, so an Id
        /// set afterwards shows only from Start on.
        /// </summary>
        public string Id = "p";

        protected internal override void Awake() => Calls.Add(Id + ".Awake");

        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");

        protected internal override IEnumerator? Start()
        {
            Calls.Add(Id + ".Start@" + Time.frameCount);
            // Null means there is nothing to go on with; an enumerator returned here would be run
            // as a routine.
            return null;
        }

        protected internal override void Update() => Calls.Add(Id + ".Update@" + Time.frameCount);

        protected internal override void LateUpdate() => Calls.Add(Id + ".LateUpdate@" + Time.frameCount);

        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");

        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// Records whether Awake can already find its own component through the object, which, whatever
    /// the name suggests, the test expects to be true.
    /// </summary>
    private sealed class AwakeSeesNothingYet : Behaviour
    {
        public static bool SawOwner;

        protected internal override void Awake() => SawOwner = sceneObject.GetComponent<AwakeSeesNothingYet>() == this;
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Awake() => throw new InvalidOperationException("awake boom");

        protected internal override void Update() => throw new InvalidOperationException("update boom");
    }

    /// <summary>
    /// Adds a probe in the middle of an Update pass. The flag limits it to one; without it another
    /// would be added in each frame.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public bool Spawned;

        protected internal override void Update()
        {
            if (!Spawned)
            {
                Spawned = true;
                sceneObject.AddComponent<Probe>().Id = "late";
            }
        }
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void HooksRunInEngineOrder()
    {
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        Assert.Equal(["p.Awake", "p.OnEnable"], Calls);

        _host.Step();
        _host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start@1", "p.Update@1", "p.LateUpdate@1", "p.Update@2", "p.LateUpdate@2"], Calls);

        Calls.Clear();
        EngineObject.Destroy(o);
        // Destroy only schedules: no hook has run, and the object still counts as alive until the
        // end of the next step.
        Assert.Empty(Calls);
        Assert.False(o.IsDestroyed);
        Assert.True(o == o.sceneObject);
        _host.Step();
        // Updates still run in the frame of the Destroy call; disable then destroy come at its end.
        Assert.Equal(["p.Update@3", "p.LateUpdate@3", "p.OnDisable", "p.OnDestroy"], Calls);
        Assert.True(o.IsDestroyed);
        // The variable still holds a reference. The engine's own equality and bool conversion make
        // a destroyed object pass for null.
        Assert.True(o == null);
        Assert.False(o);
    }

    [Fact]
    public void AwakeRunsInsideAddComponentWithTheComponentAttached()
    {
        var o = new SceneObject("o");
        o.AddComponent<AwakeSeesNothingYet>();
        Assert.True(AwakeSeesNothingYet.SawOwner);
    }

    [Fact]
    public void InactiveObjectWakesAtFirstActivationAndStartsOnTheNextFrame()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        o.AddComponent<Probe>();
        // Frame 1 goes by while the object is inactive, which is why Start is expected in frame 2.
        _host.Step();
        Assert.Empty(Calls);

        o.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], Calls);
        _host.Step();
        Assert.Equal("p.Start@2", Calls[2]);

        Calls.Clear();
        o.SetActive(false);
        o.SetActive(true);
        // Awake isn't repeated on a later activation; only the enable and disable hooks are.
        Assert.Equal(["p.OnDisable", "p.OnEnable"], Calls);
    }

    [Fact]
    public void ChildOfInactiveParentIsInactiveInHierarchy()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        parent.SetActive(false);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        // Awake and OnEnable come from AddComponent, while the parent was still active.
        // Deactivating the parent then disables the child's behaviour without touching the child's
        // own activeSelf.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable"], Calls);
    }

    [Fact]
    public void DisabledBehaviourGetsNoStartOrUpdateUntilEnabled()
    {
        var p = new SceneObject("o").AddComponent<Probe>();
        p.enabled = false;
        _host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable"], Calls);
        p.enabled = true;
        _host.Step();
        // Setting enabled calls OnEnable at once, but Start waits for the next frame, here 2, and
        // comes before the first Update.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable", "p.Start@2", "p.Update@2", "p.LateUpdate@2"], Calls);
    }

    [Fact]
    public void ExceptionInOneHookIsLoggedAndOthersStillRun()
    {
        var o = new SceneObject("o");
        // Added before the probe, so an exception that got out of Awake would end the test here,
        // and one that got out of Update could keep the probe from its turn.
        o.AddComponent<Thrower>();
        o.AddComponent<Probe>();
        _host.Step();
        Assert.Contains("p.Update@1", Calls);
        Assert.Contains(_log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("awake boom"));
        Assert.Contains(_log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("update boom"));
    }

    /// <summary>
    /// The probe arrives during frame 1 and gets Start, Update and LateUpdate together in frame 2.
    /// </summary>
    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstUpdateOnTheNextFrame()
    {
        new SceneObject("o").AddComponent<Spawner>();
        _host.Step();
        // Awake ran inside AddComponent, before the id was set; not started yet, so no late update.
        Assert.Equal(["p.Awake", "p.OnEnable"], Calls);
        Calls.Clear();
        _host.Step();
        Assert.Equal(["late.Start@2", "late.Update@2", "late.LateUpdate@2"], Calls);
    }

    [Fact]
    public void DestroyImmediateRunsHooksInsideTheCallAndDestroysChildren()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        var p = child.AddComponent<Probe>();
        // Needs no step: unlike Destroy, the hooks have run and the child is gone from lookups
        // when the call returns.
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy"], Calls);
        Assert.True(child.IsDestroyed);
        Assert.True(p == null);
        Assert.Null(SceneObject.Find("child"));
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        EngineObject.Destroy(p);
        Assert.NotNull(o.GetComponent<Probe>());
        _host.Step();
        Assert.Null(o.GetComponent<Probe>());
        Assert.False(o.IsDestroyed);
        // Frame hooks carry an @ in their entry, so the filter leaves just the four that mark the
        // component's life.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy"], Calls.Where(c => !c.Contains('@')));
    }

    [Fact]
    public void DelayedDestroyWaitsGameSeconds()
    {
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.5f);
        // 0.4 s is short of the 0.5 s delay; the next 0.2 s brings the total to 0.6 s and past it.
        _host.StepSeconds(0.4f);
        Assert.False(o.IsDestroyed);
        _host.StepSeconds(0.2f);
        Assert.True(o.IsDestroyed);
    }

    private sealed class Focus : Behaviour
    {
        protected internal override void OnApplicationFocus(bool hasFocus) => Calls.Add("focus " + hasFocus);

        protected internal override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);

        protected internal override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void PauseFocusAndQuitReachActiveBehavioursOnly()
    {
        new SceneObject("a").AddComponent<Focus>();
        var off = new SceneObject("b");
        off.AddComponent<Focus>();
        off.SetActive(false);
        _host.Focus(false);
        _host.Pause();
        _host.Resume();
        _host.Quit();
        // The behaviour on the inactive object would have doubled these entries. Resume has no
        // hook of its own and arrives as a pause with false.
        Assert.Equal(["focus False", "pause True", "pause False", "quit"], Calls);
    }
}
