/*
 * Tests when routines resume within a frame, how they nest and what ends them. The routines write
 * a tag and mostly the frame number into _events, and MakeHost makes the host behaviour write its
 * updates into the same list, so one sequence shows how both interleave. Tests that look at the
 * routine alone give the host a separate list first. A routine runs up to its first yield inside
 * StartRoutine, so entries of frame 0 exist before the host has stepped.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

[Collection("Engine")]
public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _events = [];

    public void Dispose() => _log.Dispose();

    private sealed class Host : Behaviour
    {
        public List<string> Events = [];

        protected internal override void Update() => Events.Add("update@" + Time.frameCount);

        protected internal override void LateUpdate() => Events.Add("late@" + Time.frameCount);

        /// <summary>
        /// Started by its name as a string, with n as the argument. It writes to the host's Events,
        /// not to the test's list, once these have been split.
        /// </summary>
        private IEnumerator Named(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Events.Add("named" + i);
                yield return null;
            }
        }
    }

    private Host MakeHost()
    {
        var h = new SceneObject("host").AddComponent<Host>();
        h.Events = _events;
        return h;
    }

    /// <summary>
    /// Started in frame 0 it logs at frames 0, 1 and 3: a null yield resumes in the next frame, and
    /// WaitForFrames(2) reached in frame 1 resumes in frame 3.
    /// </summary>
    private IEnumerator Frames(string tag)
    {
        _events.Add(tag + "0@" + Time.frameCount);
        yield return null;
        _events.Add(tag + "1@" + Time.frameCount);
        yield return new WaitForFrames(2);
        _events.Add(tag + "2@" + Time.frameCount);
    }

    [Fact]
    public void FirstStepRunsInsideStartAndYieldNullResumesAfterUpdateBeforeLateUpdate()
    {
        var h = MakeHost();
        h.StartRoutine(Frames("r"));
        Assert.Equal(["r0@0"], _events);
        _host.StepFrames(3);
        Assert.Equal(["r0@0", "update@1", "r1@1", "late@1", "update@2", "late@2", "update@3", "r2@3", "late@3"], _events);
    }

    private IEnumerator Seconds(YieldInstruction wait, string tag)
    {
        yield return wait;
        _events.Add(tag);
    }

    [Fact]
    public void GameSecondsStallAtTimeScaleZeroWhileRealSecondsRunOn()
    {
        var h = MakeHost();
        h.Events = [];
        h.StartRoutine(Seconds(new WaitForSeconds(1f), "game"));
        h.StartRoutine(Seconds(new WaitForRealSeconds(1f), "real"));
        _host.SetTimeScale(0f);
        // Two real seconds finish the real wait of 1 s, while at scale 0 no game time passes.
        _host.StepSeconds(2f);
        Assert.Equal(["real"], _events);
        _host.SetTimeScale(1f);
        _host.StepSeconds(0.9f);
        Assert.Equal(["real"], _events);
        // Game time is now 0.9 + 0.2 = 1.1 s, past the 1 s wait.
        _host.StepSeconds(0.2f);
        Assert.Equal(["real", "game"], _events);
    }

    /// <summary>
    /// The expected frames come from 60 steps a second: frames = seconds / scale * 60, so 1 s at
    /// scale 0.5 takes 2 real seconds, or 120 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(2f, 1f, 30)]
    [InlineData(0.5f, 1f, 120)]
    public void GameSecondsFollowTheTimeScale(float scale, float seconds, int expectedFrame)
    {
        var h = MakeHost();
        h.Events = [];
        var done = -1;
        h.StartRoutine(Wait());
        _host.SetTimeScale(scale);
        _host.StepFrames(200);
        // One frame of slack allows for summed frame times that land just short of the wait. A
        // routine that never finished leaves -1 and fails.
        Assert.InRange(done, expectedFrame, expectedFrame + 1);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            done = Time.frameCount;
        }
    }

    [Fact]
    public void EndOfFrameResumesAfterLateUpdateInTheSameFrame()
    {
        var h = MakeHost();
        _host.Step();
        // Drops frame 1, so that the routine starts between frames and its first wait ends in
        // frame 2.
        _events.Clear();
        h.StartRoutine(Eof());
        _host.StepFrames(2);
        Assert.Equal(["update@2", "late@2", "eof@2", "update@3", "late@3", "eof@3"], _events.Take(6));

        IEnumerator Eof()
        {
            yield return new WaitForEndOfFrame();
            _events.Add("eof@" + Time.frameCount);
            // Reached at the end of frame 2, so it waits for the end of frame 3 and doesn't resume
            // at once. The shared instance works like a new one.
            yield return WaitForEndOfFrame.Instance;
            _events.Add("eof@" + Time.frameCount);
        }
    }

    [Fact]
    public void NestedRoutinesRunToTheirEndBeforeTheOuterGoesOn()
    {
        var h = MakeHost();
        h.Events = [];
        h.StartRoutine(Outer());
        _host.StepFrames(6);
        Assert.Equal(["outer", "r0@0", "r1@1", "r2@3", "inner done", "handle", "h1", "after handle"], _events);

        IEnumerator Outer()
        {
            _events.Add("outer");
            // Two ways to nest: a bare enumerator here, and below the handle that StartRoutine
            // returns. Either way the outer routine stays put until the inner one has ended.
            yield return Frames("r");
            _events.Add("inner done");
            yield return h.StartRoutine(Handle());
            _events.Add("after handle");
        }

        IEnumerator Handle()
        {
            _events.Add("handle");
            yield return null;
            _events.Add("h1");
        }
    }

    [Fact]
    public void StoppedRoutinesGoNoFurther()
    {
        var h = MakeHost();
        h.Events = [];
        var a = h.StartRoutine(Frames("a"));
        h.StartRoutine("Named", 5);
        h.StartRoutine(Frames("c"));
        // Both stops come after the first part has run and before any frame, so "a" and "Named"
        // leave one entry each while "c" runs on to frame 3.
        h.StopRoutine(a);
        h.StopRoutine("Named");
        _host.StepFrames(4);
        Assert.False(a.IsRunning);
        Assert.Equal(["a0@0", "c0@0", "c1@1", "c2@3"], _events);
        Assert.Equal(["named0"], h.Events.Where(e => e.StartsWith("named", StringComparison.Ordinal)));

        h.StartRoutine(Frames("d"));
        h.StopAllRoutines();
        _host.StepFrames(2);
        // Four frames have passed, so "d" starts at 4. It is still the last entry two frames
        // later.
        Assert.Equal("d0@4", _events[^1]);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var h = MakeHost();
        h.Events = [];
        var r = h.StartRoutine(Frames("a"));
        h.sceneObject.SetActive(false);
        // Activating the object again doesn't revive the routine, which ended with the
        // deactivation.
        h.sceneObject.SetActive(true);
        _host.StepFrames(3);
        Assert.False(r.IsRunning);
        Assert.Equal(["a0@0"], _events);

        var r2 = h.StartRoutine(Frames("b"));
        EngineObject.Destroy(h.sceneObject);
        _host.StepFrames(3);
        Assert.False(r2.IsRunning);
        // "b" starts in frame 3 and would reach its last entry in frame 6. Destroy takes effect at
        // the end of frame 4, so only that last entry is sure to be missing.
        Assert.DoesNotContain("b2@6", _events);
    }

    [Fact]
    public void DisablingTheBehaviourAloneKeepsItsRoutines()
    {
        var h = MakeHost();
        h.Events = [];
        var r = h.StartRoutine(Frames("a"));
        // Unlike deactivating the object, this stops Update but not the routine, which runs to its
        // normal end in frame 3.
        h.enabled = false;
        _host.StepFrames(3);
        Assert.Equal("a2@3", _events[^1]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void StartCanBeARoutineAndAnErrorEndsOnlyThatRoutine()
    {
        var o = new SceneObject("o");
        o.AddComponent<StartRoutineProbe>();
        _host.StepFrames(3);
        Assert.Equal([1, 2], StartRoutineProbe.Steps);
        Assert.Contains(_log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("routine boom"));
    }

    private sealed class StartRoutineProbe : Behaviour
    {
        public static readonly List<int> Steps = [];

        protected internal override IEnumerator? Start()
        {
            // Start itself isn't an iterator, so the static list is cleared as soon as it is
            // called, before Body runs its first part.
            Steps.Clear();
            return Body();

            static IEnumerator Body()
            {
                Steps.Add(1);
                yield return null;
                Steps.Add(2);
                throw new InvalidOperationException("routine boom");
            }
        }
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithALogLine()
    {
        var h = MakeHost();
        h.sceneObject.SetActive(false);
        var r = h.StartRoutine(Frames("x"));
        // A refused start still returns a handle, one that isn't running, and not even the part
        // before the first yield has run.
        Assert.False(r.IsRunning);
        Assert.Empty(_events);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void WaitUntilChecksOnceAFrame()
    {
        var h = MakeHost();
        h.Events = [];
        var flag = false;
        var doneAt = -1;
        h.StartRoutine(W());
        _host.StepFrames(2);
        // Set between frames 2 and 3, so the check made in frame 3 is the first to see it.
        flag = true;
        _host.Step();
        Assert.Equal(3, doneAt);

        IEnumerator W()
        {
            yield return new WaitUntil(() => flag);
            doneAt = Time.frameCount;
        }
    }
}
