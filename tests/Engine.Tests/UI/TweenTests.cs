/*
 * Checks the tweens and the position spring by stepping frames of known length and comparing the
 * values with exact results. Probe is a tweener that stores the factor it is given, so timing,
 * style, delay and curve can be tested apart from any animated property. The later tests use the
 * position, scale and alpha tweens and the spring, each started through its static Begin. A
 * NewProbe tween runs for one second, so a frame of 0.25 seconds moves its factor by a quarter.
 */
using System.Numerics;
using Engine.Animation;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class TweenTests
{
    // Quarter-second frames keep the factors exact in binary.
    private readonly HeadlessHost _host = new() { FrameDelta = 0.25f };
    private readonly Canvas _canvas = MakeCanvas();

    /// <summary>Records the factor of each sample.</summary>
    private sealed class Probe : UITweener
    {
        /// <summary>
        /// NaN until the first sample, so a tween that was never sampled cannot pass for one at
        /// factor 0.
        /// </summary>
        public float last = float.NaN;
        public int finishedSamples;

        protected override void OnUpdate(float factor, bool isFinished)
        {
            last = factor;
            if (isFinished)
            {
                finishedSamples++;
            }
        }
    }

    /// <summary>
    /// The probe has no canvas or graphic, and it starts running without a call to Play, as the
    /// tests that step it at once rely on.
    /// </summary>
    private Probe NewProbe(UITweener.Style style = UITweener.Style.Once)
    {
        var p = new SceneObject("probe").AddComponent<Probe>();
        p.style = style;
        return p;
    }

    /// <summary>
    /// Records one factor per frame. The tween must be a Probe, or the cast throws. After a Once
    /// tween ends, last keeps its final value, so the array repeats it.
    /// </summary>
    private float[] Run(UITweener t, int frames)
    {
        var seen = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            seen[i] = ((Probe)t).last;
        }
        return seen;
    }

    /// <summary>
    /// Past the end, Loop carries the excess over, so 1.25 becomes 0.25, while PingPong reflects it
    /// to 0.75. Both still show the end value itself for one frame.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Style.Once, true, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })]
    [InlineData(UITweener.Style.Once, false, new[] { 0.75f, 0.5f, 0.25f, 0f, 0f, 0f })]
    [InlineData(UITweener.Style.Loop, true, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f })]
    [InlineData(UITweener.Style.Loop, false, new[] { 0.75f, 0.5f, 0.25f, 0f, 0.75f, 0.5f })]
    [InlineData(UITweener.Style.PingPong, true, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f })]
    public void TheFactorRunsAndWrapsByStyle(UITweener.Style style, bool forward, float[] expected)
    {
        var p = NewProbe(style);
        var finished = 0;
        p.onFinished.Add(() => finished++);
        p.Play(forward);
        // Resetting after Play takes the direction into account and samples at once: a forward run
        // shows 0 and a reverse run 1 before any frame.
        p.ResetToBeginning();
        Assert.Equal(forward ? 0f : 1f, p.last);
        Assert.Equal(forward ? UITweener.Direction.Forward : UITweener.Direction.Reverse, p.direction);

        Assert.Equal(expected, Run(p, expected.Length));
        var once = style == UITweener.Style.Once;
        // Looping styles never report an end in these runs and stay enabled. A Once tween reports
        // it a single time and switches itself off, though the frames go on.
        Assert.Equal(once ? 1 : 0, finished);
        Assert.Equal(once ? 1 : 0, p.finishedSamples);
        Assert.Equal(!once, p.enabled);
    }

    [Fact]
    public void AFinishedTweenPlaysBackAndToggleTurnsItRound()
    {
        var p = NewProbe();
        // Four quarter frames bring the tween to 1, where it disables itself. PlayReverse must
        // enable it again and go on from there, not from the start.
        Run(p, 4);
        Assert.False(p.enabled);
        p.PlayReverse();
        Assert.True(p.enabled);
        Assert.Equal([0.75f, 0.5f], Run(p, 2));
        p.Toggle();
        Assert.Equal(UITweener.Direction.Forward, p.direction);
        // Toggle keeps the factor, so the run turns at 0.5 and the next frame gives 0.75.
        Assert.Equal([0.75f], Run(p, 1));
    }

    [Fact]
    public void TheDelayWaitsOnceAfterAResetAndTheRestOfItsFrameCounts()
    {
        var p = NewProbe();
        p.delay = 0.375f;
        p.ResetToBeginning();
        // The first frame uses 0.25 of the 0.375 delay. The second needs 0.125 to finish it and
        // gives the other 0.125 to the tween, and the third adds a full 0.25.
        Assert.Equal([0f, 0.125f, 0.375f], Run(p, 3));

        p.ResetToBeginning();
        // A delay set after the reset still counts, as the wait is measured when frames run. Two
        // frames use up 0.5 exactly, so the second still gives 0.
        p.delay = 0.5f;
        Assert.Equal([0f, 0f, 0.25f], Run(p, 3));
    }

    [Fact]
    public void OnlyATweenThatIgnoresTheTimeScaleRunsWhileTimeStands()
    {
        var unscaled = NewProbe();
        var scaled = NewProbe();
        scaled.ignoreTimeScale = false;
        _host.SetTimeScale(0f);
        _host.StepFrames(2);
        Assert.Equal(0.5f, unscaled.last);
        // The stopped tween reads 0 and not NaN: it is sampled, but its time does not advance.
        Assert.Equal(0f, scaled.last);
        _host.SetTimeScale(2f);
        _host.Step();
        // At double speed one frame of 0.25 counts as 0.5 seconds.
        Assert.Equal(0.5f, scaled.last);
    }

    [Fact]
    public void TheCurveShapesTheSampleAndAPositionFollowsItPastTheEnd()
    {
        var p = NewProbe();
        // A falling curve turns factor 0.25 into 0.75, so OnUpdate receives the shaped value and
        // not the raw one.
        p.animationCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        Assert.Equal([0.75f, 0.5f], Run(p, 2));

        var o = Box("mover", _canvas.transform, new Rect(0, 0, 10, 10));
        o.transform.localPosition = Vector3.Zero;
        var move = TweenPosition.Begin(o, 1f, new Vector3(100, 0, 0));
        move.animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        _host.StepFrames(3);
        // At factor 0.75 the curve gives 1.5, and 1.5 * 100 = 150. The position is not held at the
        // target of 100, which lets a curve overshoot.
        Assert.Equal(150f, o.transform.localPosition.X, 3);
    }

    [Fact]
    public void BeginStartsFromTheCurrentValueReusesTheTweenAndWithNoTimeJumpsToTheEnd()
    {
        var o = Box("mover", _canvas.transform, new Rect(0, 0, 10, 10));
        o.transform.localPosition = new Vector3(20, 40, 0);
        var calls = 0;
        var move = TweenPosition.Begin(o, 1f, new Vector3(120, 40, 0));
        move.onFinished.Add(() => calls++);
        Assert.Equal(new Vector3(20, 40, 0), move.from);
        _host.StepFrames(2);
        // Half of the one second has passed, so the X is 20 + 0.5 * (120 - 20) = 70.
        Assert.Equal(new Vector3(70, 40, 0), o.transform.localPosition);

        // Restarting mid-way takes the tween over: new start, fresh one-shot, old callbacks gone.
        move.style = UITweener.Style.Loop;
        var again = TweenPosition.Begin(o, 0.5f, new Vector3(70, 90, 0));
        Assert.Same(move, again);
        Assert.Equal(UITweener.Style.Once, again.style);
        Assert.Equal(new Vector3(70, 40, 0), again.from);
        // Half a second takes two frames. The third shows that the tween stays at its end, as it
        // would not if the Loop style had been kept.
        _host.StepFrames(3);
        Assert.Equal(new Vector3(70, 90, 0), o.transform.localPosition);
        Assert.False(again.enabled);
        Assert.Equal(0, calls);

        var scale = TweenScale.Begin(o, 0f, new Vector3(2, 2, 1));
        Assert.Equal(new Vector3(2, 2, 1), o.transform.localScale);
        // With no duration the end value is set inside Begin, yet from still holds the scale the
        // object had before.
        Assert.Equal(Vector3.One, scale.from);
        Assert.False(scale.enabled);
        _host.Step();
        Assert.Equal(new Vector3(2, 2, 1), o.transform.localScale);
    }

    /// <summary>
    /// With an Image present the fade writes to its colour's alpha, and without a graphic to the
    /// CanvasGroup.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AlphaFadesTheGraphicOrElseTheCanvasGroup(bool group)
    {
        var o = Box("fade", _canvas.transform, new Rect(0, 0, 10, 10));
        Graphic? image = null;
        CanvasGroup? cg = null;
        if (group)
        {
            cg = o.AddComponent<CanvasGroup>();
        }
        else
        {
            image = o.AddComponent<Image>();
            image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        }
        var fade = TweenAlpha.Begin(o, 1f, 0f);
        Assert.Equal(1f, fade.from);
        _host.Step();
        Assert.Equal(0.75f, fade.value);
        _host.StepFrames(3);
        if (image != null)
        {
            // Red, green and blue must survive the fade, which changes alpha alone.
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.color);
        }
        else
        {
            Assert.Equal(0f, cg!.alpha);
        }
        // Writes the start value back to the target, so the alpha returns from 0 to 1 without a
        // frame.
        fade.SetCurrentValueToStart();
        Assert.Equal(1f, fade.value);
    }

    /// <summary>
    /// The spring closes a share of 1 - e^(-strength * time) of the distance. With strength 4 over
    /// 0.5 seconds that is 1 - e^-2, about 0.865, so X is near 864.7 whether that took 30 frames or
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    public void TheSpringCoversTheSameShareAtAnyFrameRateThenLandsAndStops(float frame)
    {
        _host.FrameDelta = frame;
        var o = Box("page", _canvas.transform, new Rect(0, 0, 10, 10));
        o.transform.localPosition = Vector3.Zero;
        var spring = SpringPosition.Begin(o, new Vector3(1000, 0, 0), 4f);
        var calls = 0;
        spring.onFinished.Add(() => calls++);
        _host.StepSeconds(0.5f);
        Assert.Equal(1000f * (1f - MathF.Exp(-2f)), o.transform.localPosition.X, 1);

        _host.StepSeconds(5f);
        // Exponential approach alone would never arrive, so the spring has to snap to the target.
        // It then switches itself off and reports the end once.
        Assert.Equal(new Vector3(1000, 0, 0), o.transform.localPosition);
        Assert.False(spring.enabled);
        Assert.Equal(1, calls);

        // Switched on again toward a new target it moves once more.
        spring.target = new Vector3(0, 0, 0);
        spring.enabled = true;
        _host.StepSeconds(5f);
        Assert.Equal(Vector3.Zero, o.transform.localPosition);
        // Callbacks are kept across runs, so the second landing is counted as well.
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Durations of 1000 seconds and a far target with a weak spring keep all three running
    /// throughout, so the measurement covers steady frames and no endings.
    /// </summary>
    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var o = Box("busy", _canvas.transform, new Rect(0, 0, 10, 10));
        o.AddComponent<Image>();
        var move = TweenPosition.Begin(o, 1000f, new Vector3(500, 0, 0));
        move.style = UITweener.Style.PingPong;
        var fade = TweenAlpha.Begin(o, 1000f, 0f);
        var spring = SpringPosition.Begin(new SceneObject("spring"), new Vector3(1e9f, 0, 0), 0.001f);
        move.onFinished.Add(() => { });
        Behaviour[] parts = [move, fade, spring];
        // One step and one direct Update each come first, so one-time work such as start-up and
        // JIT compilation is done before the count is taken.
        _host.Step();
        foreach (var p in parts)
        {
            p.Update();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Calls Update directly, so what the host allocates in a step is not measured. Looping
            // over an array needs no enumerator object, so the loop adds nothing to the count
            // either.
            foreach (var p in parts)
            {
                p.Update();
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
