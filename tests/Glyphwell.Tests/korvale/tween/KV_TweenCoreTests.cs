/*
 * Tests KV_Tween, which moves, scales and rotates objects from tables of named arguments, by
 * stepping a fake clock and comparing exact values. TweenTestEnv supplies the clock, at 0.25 s a
 * step unless told otherwise, and collects warnings and errors; Target gives an object with a
 * recorder of its callbacks, and H builds an argument table. A launch puts a table into the static
 * list KV_Tween.tweens and a component on the object. A tween's first step applies its start
 * values and later steps advance it, so a linear move to 10 in one second reads 0, 2.5, 5, 7.5,
 * 10. Finishing or stopping clears the table at once, while component counts are read after one
 * more step.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using static Glyphwell.Tests.Korvale.Tween.TweenTestEnv;

namespace Glyphwell.Tests.Korvale.Tween;

/// <summary>
/// KV_Tween.tweens is static, so these tests must not run beside others that use it; the shared
/// collection makes xunit run them in turn.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_TweenCoreTests
{
    [Fact]
    public void FrameOrder_StartValuesFirst_EndValuesTheFrameAfterTheEnd_ThenComplete()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        var tw = KV_Tween.MoveTo(o, H("x", 10, "time", 1, "easetype", "linear", "onstart", "Started", "onupdate", "Updated", "oncomplete", "Done"));

        // The launched table is the registered one, completed with its id, target, type and method.
        Assert.Same(KV_Tween.tweens[0], tw.tweenArguments);
        Assert.Same(o, tw.tweenArguments["target"]);
        Assert.Equal(("move", "to"), (tw.type, tw.method));
        Assert.IsType<string>(tw.tweenArguments["id"]);

        var xs = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            env.Step();
            xs.Add(o.transform.position.X);
        }
        // One second is four steps of 2.5 after the step that applies the start value, so five
        // steps reach 10 exactly. The position recorded with the completion is already 10, so the
        // end value is set before the callback runs.
        Assert.Equal([0f, 2.5f, 5f, 7.5f, 10f], xs);
        Assert.Equal(["start", "update", "update", "update", "update", "complete"], rec.Names);
        Assert.Equal(10f, rec.Calls[^1].X);
        Assert.Empty(KV_Tween.tweens);
        // The table has left the registry already; the extra step lets the component go as well
        // before it is counted.
        env.Step();
        Assert.Equal(0, KV_Tween.Count(o));
    }

    [Fact]
    public void Delay_NothingMovesUntilItPasses()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        var tw = KV_Tween.MoveTo(o, H("x", 10, "time", 1, "delay", 1, "easetype", "linear", "onstart", "Started"));
        // The delay of 1 s lasts four steps: three steps leave the tween waiting with no callback,
        // and five have started it.
        env.Step(3);
        Assert.False(tw.isRunning);
        Assert.Empty(rec.Calls);
        Assert.Equal(0f, o.transform.position.X);
        env.Step(2);
        Assert.True(tw.isRunning);
        Assert.Equal(["start"], rec.Names);
        env.Step(6);
        Assert.Equal(10f, o.transform.position.X);
        Assert.Empty(KV_Tween.tweens);
    }

    [Fact]
    public void PingPong_ReversesWithoutAJump_AndReportsEveryRun()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        KV_Tween.MoveTo(o, H("x", 10, "time", 1, "easetype", "linear", "looptype", "pingPong", "onstart", "Started", "oncomplete", "Done"));
        var xs = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            env.Step();
            xs.Add(o.transform.position.X);
        }
        // The 10 appears twice because the way back spends its own first step on its start value,
        // which equals the last end value.
        Assert.Equal([0f, 2.5f, 5f, 7.5f, 10f, 10f, 7.5f, 5f, 2.5f, 0f], xs);
        // The next run's start comes before the finished run's completion.
        Assert.Equal(["start", "start", "complete", "start", "complete"], rec.Names);
        // A looping tween keeps its one table through every run, so the registry neither empties
        // nor grows.
        Assert.Single(KV_Tween.tweens);
    }

    [Fact]
    public void Loop_JumpsBackToTheStartAtTheEndOfEachRun()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        KV_Tween.MoveTo(o, H("x", 10, "time", 1, "easetype", "linear", "looptype", KV_Tween.LoopType.loop, "oncomplete", "Done", "onstart", "Started"));
        env.Step(5);
        // On the step where a single run would show 10, the loop already shows the start value
        // again.
        Assert.Equal(0f, o.transform.position.X);
        // The jump back comes before the completion message.
        Assert.Equal(0f, rec.Calls.Single(c => c.Name == "complete").X);
        // The next run again applies its start values first.
        env.Step(2);
        // Of these two steps, the first applies the start value 0 and the second moves a quarter
        // of the way.
        Assert.Equal(2.5f, o.transform.position.X);
        Assert.Equal(2, rec.CountOf("start"));
    }

    [Fact]
    public void Loop_WithDelay_WaitsBeforeEveryRestart()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        KV_Tween.MoveTo(o, H("x", 10, "time", 0.5, "delay", 0.5, "easetype", "linear", "looptype", "loop", "onstart", "Started"));
        // Six steps are 1.5 s: a delay of 0.5, a run of 0.5 and a second delay of 0.5. A loop that
        // skipped the second wait would have started again by now; three more steps are enough for
        // the second start.
        env.Step(6);
        Assert.Equal(1, rec.CountOf("start"));
        env.Step(3);
        Assert.Equal(2, rec.CountOf("start"));
    }

    [Fact]
    public void Conflict_IdenticalNewcomerGoes_DifferentNewcomerReplaces()
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        var first = KV_Tween.MoveTo(o, H("x", 10, "time", 1));
        env.Step();
        KV_Tween.MoveTo(o, H("x", 10, "time", 1));
        env.Step();
        // The dropped newcomer does not put the object back to its own start values.
        Assert.True(o.transform.position.X > 5f);
        Assert.Same(first, Assert.Single(o.GetComponents<KV_Tween>()));
        Assert.Single(KV_Tween.tweens);

        // A different end value makes this a new request, so the older move is removed and this
        // one stays.
        var other = KV_Tween.MoveTo(o, H("x", 5, "time", 1));
        env.Step();
        Assert.Same(other, Assert.Single(o.GetComponents<KV_Tween>()));

        // Another method of the same type leaves it alone, and so does another type.
        KV_Tween.MoveBy(o, H("x", 1, "time", 1));
        KV_Tween.ScaleTo(o, H("x", 2, "time", 1));
        env.Step();
        // The three are the surviving MoveTo, the MoveBy and the ScaleTo: only tweens with the
        // same type and method compete.
        Assert.Equal(3, KV_Tween.Count(o));
    }

    [Fact]
    public void Conflict_AValueTweenEndsTheCheck()
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        // The value tween has to be on the object first. The later search for a conflicting move
        // stops when it meets it, so both MoveTo tweens stay and the count is 3 where it would
        // otherwise be 2.
        KV_Tween.ValueTo(o, H("from", 0, "to", 1, "time", 1));
        KV_Tween.MoveTo(o, H("x", 10, "time", 1));
        env.Step();
        KV_Tween.MoveTo(o, H("x", 5, "time", 1));
        env.Step();
        Assert.Equal(3, KV_Tween.Count(o));
    }

    [Fact]
    public void SetTweenComplete_WaitsOutADelay_ButEndsARunningTweenAtOnce()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        var tw = KV_Tween.MoveTo(o, H("x", 10, "time", 1, "delay", 0.5, "oncomplete", "Done"));
        env.Step();
        // During the delay this call changes nothing at once: no callback, no movement, and the
        // tween still starts when its delay is over.
        KV_Tween.SetTweenComplete(tw);
        Assert.Empty(rec.Calls);
        Assert.Equal(0f, o.transform.position.X);
        env.Step(3);
        Assert.True(tw.isRunning);
        // Once the tween runs, the end value, the callback and the removal from the registry all
        // happen inside the call, with no step in between. This overload takes the object instead
        // of the tween.
        KV_Tween.SetTweenComplete(o);
        Assert.Equal(10f, o.transform.position.X);
        Assert.Equal(["complete"], rec.Names);
        Assert.Empty(KV_Tween.tweens);
    }

    [Fact]
    public void SetTweenComplete_OnALoop_EndsTheRunOnly()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        var tw = KV_Tween.ScaleTo(o, H("x", 3, "time", 1, "looptype", "loop", "oncomplete", "Done"));
        env.Step(2);
        KV_Tween.SetTweenComplete(tw);
        Assert.Equal(1, rec.CountOf("complete"));
        Assert.True(tw.isRunning);
        // The scale is back at its start value of 1, not at 3: completing a loop ends the present
        // run and the tween goes on with the next.
        Assert.Equal(1f, o.transform.localScale.X);
    }

    [Fact]
    public void Stop_WithoutArguments_DisposesEveryTweenAndEmptiesTheRegistry()
    {
        using var env = new TweenTestEnv();
        var (a, _) = Target("a");
        var (b, _) = Target("b");
        KV_Tween.MoveTo(a, H("x", 1));
        KV_Tween.ScaleTo(a, H("x", 2));
        KV_Tween.MoveTo(b, H("x", 1));
        Assert.Equal(3, KV_Tween.Count());
        KV_Tween.Stop();
        // Zero before any step, because the registry is emptied inside Stop. The counts per object
        // are read after the step, when the components are gone.
        Assert.Equal(0, KV_Tween.Count());
        env.Step();
        Assert.Equal(0, KV_Tween.Count(a) + KV_Tween.Count(b));
    }

    [Fact]
    public void Stop_ByTypePrefix_ByName_AndDownTheTree()
    {
        using var env = new TweenTestEnv();
        var (parent, _) = Target("parent");
        var (child, _) = Target("child");
        child.transform.SetParent(parent.transform);
        KV_Tween.MoveTo(parent, H("x", 1, "name", "Slide"));
        KV_Tween.ScaleTo(parent, H("x", 2));
        KV_Tween.MoveBy(child, H("x", 1));
        KV_Tween.RotateTo(child, H("y", 90, "name", "Spin"));

        // Names are compared with case, so "slide" leaves the tween named "Slide" running. Types
        // are not, as "ROTATE" shows further down.
        KV_Tween.StopByName("slide");
        env.Step();
        Assert.Equal(1, KV_Tween.Count(parent, "move"));
        KV_Tween.StopByName("Slide");
        env.Step();
        Assert.Equal(0, KV_Tween.Count(parent, "move"));

        KV_Tween.Stop("ROTATE");
        env.Step();
        Assert.Equal(0, KV_Tween.Count(child, "rotate"));
        // The child's MoveBy is what remains; stopping a type leaves the other types on the same
        // object alone.
        Assert.Equal(1, KV_Tween.Count(child));

        // The flag carries the stop to the children, so it ends the parent's ScaleTo and the
        // child's MoveBy together.
        KV_Tween.Stop(parent, true);
        env.Step();
        Assert.Equal(0, KV_Tween.Count(parent) + KV_Tween.Count(child));
        Assert.Empty(KV_Tween.tweens);
    }

    /// <summary>
    /// The prefix is matched without case against type and method joined, such as "moveto". So
    /// "MOVE" finds both moves, "movetoo" is longer than any match and finds none, and the empty
    /// prefix finds all three.
    /// </summary>
    [Theory]
    [InlineData("MOVE", 2)]
    [InlineData("moveto", 1)]
    [InlineData("moveby", 1)]
    [InlineData("movetoo", 0)]
    [InlineData("scaleto", 1)]
    [InlineData("", 3)]
    public void Count_MatchesTypeAndMethodAsAPrefix(string prefix, int expected)
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        KV_Tween.MoveTo(o, H("x", 1));
        KV_Tween.MoveBy(o, H("x", 1));
        KV_Tween.ScaleTo(o, H("x", 1));
        Assert.Equal(expected, KV_Tween.Count(prefix));
        Assert.Equal(expected, KV_Tween.Count(o, prefix));
        Assert.Equal(3, KV_Tween.Count(o));
    }

    [Fact]
    public void Pause_FreezesARunningTween_AndResumeGoesOn()
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        var tw = KV_Tween.MoveTo(o, H("x", 10, "time", 1, "easetype", "linear"));
        env.Step(2);
        KV_Tween.Pause(o);
        Assert.True(tw.isPaused);
        // Ten steps are 2.5 s, longer than the whole tween, so any time counted during the pause
        // would show. After Resume a single step goes from 2.5 to 5.
        env.Step(10);
        Assert.Equal(2.5f, o.transform.position.X);
        KV_Tween.Resume(o);
        Assert.False(tw.isPaused);
        env.Step();
        Assert.Equal(5f, o.transform.position.X);
    }

    [Fact]
    public void Pause_DuringADelay_KeepsTheRemainder_OncePerTween()
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        // Two tables on one object: pausing everything must not cut the remainder twice.
        var move = KV_Tween.MoveTo(o, H("x", 10, "time", 1, "delay", 1));
        var scale = KV_Tween.ScaleTo(o, H("x", 2, "time", 1, "delay", 1));
        env.Step(2);
        KV_Tween.Pause();
        KV_Tween.Pause(o);
        // Two steps have passed but only 0.25 s comes off the delay, leaving 0.75. Cutting it
        // again in the second Pause call would give 0.5.
        Assert.Equal(0.75f, move.delay, 1e-5f);
        // Two seconds pass while paused, more than the remainder, and the tween must still not
        // start. The remaining 0.75 s is three steps, so two steps after Resume are too few and
        // four are enough.
        env.Step(8);
        Assert.False(move.isRunning);
        KV_Tween.Resume();
        env.Step(2);
        Assert.False(move.isRunning || scale.isRunning);
        env.Step(2);
        Assert.True(move.isRunning && scale.isRunning);
    }

    [Fact]
    public void Pause_AfterTheDelayRanOut_ResumeContinuesWithoutWaitingAgain()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        var (same, _) = Target("unpaused");
        var args = new object[] { "x", 10, "time", 2, "delay", 0.5f, "easetype", "linear", "onstart", "Started", "oncomplete", "Done" };
        KV_Tween.MoveTo(o, H(args));
        env.Step(6);
        // Paused at 1.5 s, a second into the move; an equal tween started now runs as it should go on.
        Assert.Equal(1.5f, Time.time);
        KV_Tween.Pause(o);
        var atPause = o.transform.position.X;
        // The table is built anew from the same arguments, so the two tweens share values but no
        // table.
        KV_Tween.MoveTo(same, H(args));
        var expected = new List<float>();
        // Exact comparison works here because both tweens take equal steps from equal arguments
        // and so pass through the same floats. After this loop the unpaused tween stands where the
        // other was paused.
        while (same.transform.position.X != atPause)
        {
            env.Step();
        }
        for (var i = 0; i < 6; i++)
        {
            env.Step();
            expected.Add(same.transform.position.X);
        }
        Assert.Equal(atPause, o.transform.position.X);
        KV_Tween.Resume(o);
        var xs = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            env.Step();
            xs.Add(o.transform.position.X);
        }
        // The resumed tween must match the undisturbed one step for step; waiting out the delay
        // again would shift the whole list.
        Assert.Equal(expected, xs);
        Assert.Equal(10f, xs[^1]);
        // Resuming does not send the start callback a second time.
        Assert.Equal(["start", "complete"], rec.Names);
    }

    [Fact]
    public void Pause_ByType_PausesOnlyTheMatchingTweens()
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        var move = KV_Tween.MoveTo(o, H("x", 10, "time", 1));
        var scale = KV_Tween.ScaleTo(o, H("x", 2, "time", 1));
        KV_Tween.Pause("scale");
        Assert.True(scale.isPaused);
        Assert.False(move.isPaused);
        // Resume takes a prefix too, so "sc" is enough to reach the scale tween.
        KV_Tween.Resume(o, "sc");
        Assert.False(scale.isPaused);
    }

    /// <summary>
    /// A time of zero or below still takes two steps: the first applies the start value, the second
    /// the end value and one completion. The middle case shows that this does not depend on scaled
    /// time moving on.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, -1f)]
    public void NoDuration_EndsOnTheEndValues(float timeScale, float time)
    {
        using var env = new TweenTestEnv();
        env.Host.SetTimeScale(timeScale);
        var (o, rec) = Target();
        KV_Tween.MoveTo(o, H("x", 10, "time", time, "oncomplete", "Done"));
        env.Step();
        Assert.Equal(0f, o.transform.position.X);
        env.Step();
        Assert.Equal(10f, o.transform.position.X);
        Assert.Equal(["complete"], rec.Names);
    }

    [Fact]
    public void Registry_ForgetsTablesOfDestroyedObjectsAndOfFailedCallbacks()
    {
        using var env = new TweenTestEnv();
        var (a, _) = Target("a");
        var (b, _) = Target("b");
        KV_Tween.MoveTo(a, H("x", 10, "time", 1));
        // The callback name is the number 5 where a string is required, so completing b logs an
        // error. Its table and component must be removed all the same.
        KV_Tween.MoveTo(b, H("x", 10, "time", 0.25, "oncomplete", 5));
        env.Step();
        EngineObject.Destroy(a);
        env.Step(3);
        Assert.Contains("Tavrel Error: Callback method references must be passed as a String!", env.Errors);
        Assert.Empty(KV_Tween.tweens);
        Assert.Equal(0, KV_Tween.Count(b));
        // Launching on a destroyed object throws, and no table is left behind in the registry.
        Assert.Throws<InvalidOperationException>(() => KV_Tween.MoveTo(a, H("x", 1)));
        Assert.Empty(KV_Tween.tweens);
    }

    [Fact]
    public void Hash_PairsKeysAndValues_AndRefusesAnOddCount()
    {
        using var env = new TweenTestEnv();
        var h = KV_Tween.Hash("time", 1, "x", 2f)!;
        Assert.Equal(2, h.Count);
        Assert.Equal(2f, h["x"]);
        // An odd count logs an error and returns null, while a repeated key throws, as adding a
        // key twice to a Hashtable does.
        Assert.Null(KV_Tween.Hash("time", 1, "x"));
        Assert.Contains("Tween Error: Hash requires an even number of arguments!", env.Errors);
        Assert.Throws<ArgumentException>(() => KV_Tween.Hash("x", 1, "x", 2));
    }

    [Fact]
    public void CleanArgs_FloatsInTheCallersTable_LowerCaseKeysInTheCopy()
    {
        using var env = new TweenTestEnv();
        var caller = new Hashtable { { "Time", 2 }, { "delay", 0.5 }, { "name", "n" } };
        var clean = KV_Tween.CleanArgs(caller);
        // The caller's own table is changed: the int 2 and the double 0.5 become floats in place,
        // but its keys keep their case. Only the returned copy has lower-case keys.
        Assert.Equal(2f, caller["Time"]);
        Assert.Equal(0.5f, caller["delay"]);
        Assert.Equal(2f, clean["time"]);
        Assert.False(clean.ContainsKey("Time"));

        var (o, _) = Target();
        // "Time" and "time" become the same key in the lower-case copy, which throws before
        // anything is registered.
        Assert.Throws<ArgumentException>(() => KV_Tween.MoveTo(o, new Hashtable { { "Time", 1 }, { "time", 2 } }));
        Assert.Empty(KV_Tween.tweens);
        // The cast picks the Hashtable overload for the null.
        Assert.Throws<ArgumentNullException>(() => KV_Tween.MoveTo(o, (Hashtable)null!));
    }

    [Fact]
    public void EnumKeys_TakeValuesOrNamesInAnyCase_AndWarnOnAnythingElse()
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        // Three keys in three spellings: enum names given as text are matched without regard to
        // case.
        var byName = KV_Tween.MoveTo(o, H("x", 1, "easetype", "EASEINSINE", "looptype", "pingpong", "space", "World"));
        Assert.Equal(KV_Tween.EaseType.easeInSine, byName.easeType);
        Assert.Equal(KV_Tween.LoopType.pingPong, byName.loopType);
        Assert.Equal(Space.World, byName.space);

        // A plain integer has become a float by then, which is no ease type.
        var (p, _) = Target("p");
        var bad = KV_Tween.MoveTo(p, H("x", 1, "easetype", 21, "looptype", "twice", "space", 3, "namedcolorvalue", "_Glow"));
        Assert.Equal(KV_Tween.EaseType.easeOutExpo, bad.easeType);
        Assert.Equal(KV_Tween.LoopType.none, bad.loopType);
        Assert.Equal(Space.Self, bad.space);
        Assert.Equal(KV_Tween.NamedValueColor._Color, bad.namedcolorvalue);
        // The comparison covers order as well as text: color, loop type, ease type, space. It also
        // shows that the first, valid tween gave no warning.
        Assert.Equal(
            [
                "Tavrel: Unsupported namedcolorvalue supplied! Default will be used.",
                "Tavrel: Unsupported loopType supplied! Default will be used.",
                "Tavrel: Unsupported easeType supplied! Default will be used.",
                "Tavrel: Unsupported space supplied! Default will be used.",
            ],
            env.Warnings);
    }

    /// <summary>
    /// Has no interface or base class in common with the tween code; an object with an Evaluate
    /// method taking and returning a float is accepted as a curve.
    /// </summary>
    private sealed class Curve(float end)
    {
        public float Evaluate(float t) => t * end;
    }

    [Fact]
    public void CustomCurve_EasesThroughTheCurve_ClampedAtTheEnds()
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        var tw = KV_Tween.MoveTo(o, H("x", 10, "time", 1, "customcurve", new Curve(1.2f)));
        Assert.Equal(KV_Tween.EaseType.customCurve, tw.easeType);
        env.Step(4);
        // Four steps reach three quarters of the time, where the curve gives 0.75 * 1.2 = 0.9, so
        // x is 9. The tolerance is for 1.2, which a float can't hold exactly.
        Assert.Equal(9f, o.transform.position.X, 1e-4f);
        // A plain function is accepted as a curve too. Three steps reach half the time, where it
        // gives 0.5 - 0.5 = 0, so x is still 0.
        var dip = new Func<float, float>(t => t - 0.5f);
        var (p, _) = Target("p");
        KV_Tween.MoveTo(p, H("x", 10, "time", 1, "customcurve", dip));
        env.Step(3);
        Assert.Equal(0f, p.transform.position.X);

        var (q, _) = Target("q");
        var notCurve = KV_Tween.MoveTo(q, H("x", 10, "customcurve", "fast"));
        // A value that is no curve falls back to easeInQuad with a warning, not to the easeOutExpo
        // used for an unsupported easetype.
        Assert.Equal(KV_Tween.EaseType.easeInQuad, notCurve.easeType);
        Assert.Contains("Tavrel: arg customcurve doesn't map to a AnimationCurve.", env.Warnings);
    }

    [Fact]
    public void IgnoreTimeScale_AdvancesByRealTime()
    {
        using var env = new TweenTestEnv();
        // With a time scale of 0 an ordinary tween would stay at its start; this one still reaches
        // 5 in three steps, the first of which applies the start value.
        env.Host.SetTimeScale(0f);
        var (o, _) = Target();
        KV_Tween.MoveTo(o, H("x", 10, "time", 1, "easetype", "linear", "ignoretimescale", true));
        env.Step(3);
        Assert.Equal(5f, o.transform.position.X);
    }

    [Fact]
    public void IgnoreTimeScale_CountsFromTheEndOfTheDelayAndSkipsPauses()
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        KV_Tween.MoveTo(o, H("x", 10, "time", 1, "delay", 1, "easetype", "linear", "ignoretimescale", true));
        env.Step(5);
        // More than a second of real time has passed, yet x is still 0, so the delay is not
        // counted as part of the move.
        Assert.Equal(0f, o.transform.position.X);
        env.Step(2);
        Assert.Equal(2.5f, o.transform.position.X);
        KV_Tween.Pause(o);
        // Two real seconds pass while paused, enough to finish the move if they counted. The two
        // steps after Resume add 2.5 each and bring x to 7.5.
        env.Step(8);
        KV_Tween.Resume(o);
        env.Step(2);
        Assert.Equal(7.5f, o.transform.position.X);
    }

    [Fact]
    public void ValueCallback_GetsTheUpdateParamsAfterEveryStep()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        var got = new List<object?>();
        KV_Tween.MoveTo(o, H("x", 1, "time", 0.5, "valuecallback", new Action<object?>(got.Add), "onupdate", "Updated", "onupdateparams", "p"));
        env.Step(4);
        // A move of 0.5 s gives two updates. The callback receives the onupdateparams value, not
        // the position, and as often as the onupdate message is sent.
        Assert.Equal(["p", "p"], got);
        Assert.Equal(["p", "p"], rec.Calls.Select(c => c.Value));
    }

    [Fact]
    public void CallbackTarget_ReceivesInsteadOfTheTweenedObject()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        var (other, otherRec) = Target("other");
        KV_Tween.MoveTo(o, H("x", 1, "time", 0.25, "oncomplete", "Done", "oncompletetarget", other, "oncompleteparams", 7));
        env.Step(2);
        Assert.Empty(rec.Calls);
        // The 7 arrives as a float, because integers in the argument table are converted at
        // launch.
        Assert.Equal(7f, Assert.Single(otherRec.Calls).Value);
    }

    /// <summary>
    /// Stands for a physics body: it records the positions it is given and moves nothing, so a test
    /// can tell whether the tween drove the body or the transform.
    /// </summary>
    private sealed class Body : Behaviour, KV_Tween.IPhysicsBody
    {
        public List<Vector3> Moves { get; } = [];

        public void MovePosition(Vector3 position) => Moves.Add(position);

        public void MoveRotation(Quaternion rotation)
        {
        }
    }

    [Fact]
    public void PhysicsBody_TakesThePoseOnPhysicsSteps_TheTransformStays()
    {
        using var env = new TweenTestEnv(0.02f);
        var (o, _) = Target();
        // The body is added before the launch; its presence alone turns on physics, with no
        // argument asking for it.
        var body = o.AddComponent<Body>();
        var tw = KV_Tween.MoveTo(o, H("x", 10, "time", 0.1, "easetype", "linear"));
        Assert.True(tw.physics);
        // At 0.02 s a step the move of 0.1 s needs five steps, so ten leave room for the start and
        // the last position.
        env.Step(10);
        Assert.Equal(Vector3.Zero, o.transform.position);
        Assert.Equal(10f, body.Moves[^1].X, 1e-4f);
    }
}
