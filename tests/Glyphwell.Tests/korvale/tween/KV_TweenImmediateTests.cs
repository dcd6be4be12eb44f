/*
 * Tests the immediate side of KV_Tween: update methods that a caller invokes once per frame, plus
 * path placement and debug drawing. The update methods keep easing toward a target over repeated
 * calls, so InFrames attaches a small driver component, lets the environment run some frames, and
 * removes the driver again. Path and drawing methods work in a single call and need no frames. The
 * tests share static tween and log state, so the class joins a collection that runs one test at a
 * time.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using static Glyphwell.Tests.Korvale.Tween.TweenTestEnv;

namespace Glyphwell.Tests.Korvale.Tween;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_TweenImmediateTests
{
    /// <summary>Runs one frame with the update step called inside it, as a caller's Update would.</summary>
    private sealed class Each : Behaviour
    {
        /// <summary>
        /// Stays null until InFrames assigns it, and Update then does nothing.
        /// </summary>
        public Action? Step;

        protected override void Update() => Step?.Invoke();
    }

    /// <summary>
    /// Runs the step from inside a frame, where the frame's elapsed time applies. The driver is
    /// destroyed immediately because a test may call this twice; a driver left alive would keep
    /// applying the earlier step against the later one.
    /// </summary>
    private static void InFrames(TweenTestEnv env, int frames, Action step)
    {
        var each = new SceneObject("driver").AddComponent<Each>();
        each.Step = step;
        env.Step(frames);
        EngineObject.DestroyImmediate(each.sceneObject);
    }

    /// <summary>
    /// The change is the remaining distance times speed times frame time. With a quarter-second
    /// frame, speed 2 gives 2 + (10 - 2) * 2 * 0.25 = 6, speed 4 lands exactly on 10, and speed 0
    /// leaves the value alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(4f, 10f)]
    [InlineData(2f, 6f)]
    public void FloatUpdate_MovesBySpeedTimesTheFrame(float speed, float expected)
    {
        using var env = new TweenTestEnv();
        var got = 0f;
        InFrames(env, 1, () => got = KV_Tween.FloatUpdate(2f, 10f, speed));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The upper bounds matter as much as the lower ones: the smoothing may come close but not pass
    /// the target. A time of 0 must not divide by zero or stall. The second move runs 30 frames,
    /// half of its one-second time, and must have covered at least four fifths of the way.
    /// </summary>
    [Fact]
    public void MoveUpdate_WithNoTime_AlmostArrivesInOneFrame_AndNeverPasses()
    {
        using var env = new TweenTestEnv(1f / 60f);
        var o = new SceneObject("o");
        InFrames(env, 1, () => KV_Tween.MoveUpdate(o, H("position", new Vector3(100, 0, 0), "time", 0)));
        Assert.InRange(o.transform.position.X, 99.99f, 100f);
        var child = new SceneObject("c");
        InFrames(env, 30, () => KV_Tween.MoveUpdate(child, new Vector3(0, 5, 0), 1f));
        Assert.InRange(child.transform.position.Y, 4f, 5f);
    }

    /// <summary>
    /// X and Z are compared exactly because they must not be touched, while Y only approaches 4 and
    /// needs a tolerance. Sixty frames are one second, five times the smoothing time.
    /// </summary>
    [Fact]
    public void ScaleUpdate_OnlyY_KeepsXAndZ()
    {
        using var env = new TweenTestEnv(1f / 60f);
        var o = new SceneObject("o");
        o.transform.localScale = new Vector3(2, 1, 3);
        InFrames(env, 60, () => KV_Tween.ScaleUpdate(o, H("y", 4, "time", 0.2)));
        Assert.Equal(2f, o.transform.localScale.X);
        Assert.Equal(3f, o.transform.localScale.Z);
        Assert.Equal(4f, o.transform.localScale.Y, 0.01f);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees through 360, and the long way is 340 back. After
    /// one frame the angle must therefore lie above 350 or below 10; anything between means the
    /// turn went backward.
    /// </summary>
    [Fact]
    public void RotateUpdate_TakesTheShorterWay()
    {
        using var env = new TweenTestEnv(1f / 60f);
        var o = new SceneObject("o");
        o.transform.eulerAngles = new Vector3(0, 350, 0);
        InFrames(env, 1, () => KV_Tween.RotateUpdate(o, new Vector3(0, 10, 0), 1f));
        var y = o.transform.eulerAngles.Y;
        Assert.True(y > 350f || y < 10f, "turned the long way: " + y);
        InFrames(env, 120, () => KV_Tween.RotateUpdate(o, new Vector3(0, 10, 0), 1f));
        Assert.Equal(10f, o.transform.eulerAngles.Y, 0.1f);
    }

    /// <summary>
    /// First the child must stay white while the parent loses its red. The later fade passes no
    /// such option, so it must reach the child as well.
    /// </summary>
    [Fact]
    public void ColorUpdate_WithoutChildren_ChangesOnlyTheObject()
    {
        using var env = new TweenTestEnv(1f / 60f);
        var parent = SceneObject.CreateUI("p").AddComponent<Image>();
        var child = SceneObject.CreateUI("c", parent.transform).AddComponent<Image>();
        InFrames(env, 90, () => KV_Tween.ColorUpdate(parent.sceneObject, H("r", 0, "time", 0.2, "includechildren", false)));
        Assert.Equal(0f, parent.color.r, 0.01f);
        Assert.Equal(Color.white, child.color);
        InFrames(env, 90, () => KV_Tween.FadeUpdate(parent.sceneObject, 0f, 0.2f));
        Assert.Equal(0f, child.color.a, 0.01f);
    }

    /// <summary>
    /// No frame is stepped, so the error has to come from the call itself.
    /// </summary>
    [Fact]
    public void AudioUpdate_WithoutASource_Logs()
    {
        using var env = new TweenTestEnv();
        KV_Tween.AudioUpdate(new SceneObject("o"), 1f, 1f, 1f);
        Assert.Equal(["Tavrel Error: AudioUpdate requires an AudioSource."], env.Errors);
    }

    /// <summary>
    /// Progress 0 and 1 give the first and last points, and 0.5 on three points gives the middle
    /// one. A path with one point logs a single error and leaves the object where the previous call
    /// put it.
    /// </summary>
    [Fact]
    public void PutOnPath_AtBothEnds_AndAShortPathIsRefused()
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        Vector3[] path = [new(0, 0, 0), new(4, 4, 0), new(8, 0, 0)];
        KV_Tween.PutOnPath(o, path, 0f);
        Assert.Equal(new Vector3(0, 0, 0), o.transform.position);
        KV_Tween.PutOnPath(o.transform, path, 1f);
        Assert.Equal(new Vector3(8, 0, 0), o.transform.position);
        Assert.Equal(new Vector3(4, 4, 0), KV_Tween.PointOnPath(path, 0.5f));
        KV_Tween.PutOnPath(o, [new Vector3(1, 1, 1)], 0.5f);
        Assert.Equal(new Vector3(8, 0, 0), o.transform.position);
        Assert.Single(env.Errors);
    }

    /// <summary>
    /// A curved path is drawn with 20 segments per point, so three points give 60, while straight
    /// lines give one fewer than the points, here 2. The handle variants draw nothing and log once
    /// per segment instead: 2 + 60 = 62 errors.
    /// </summary>
    [Fact]
    public void Drawing_SegmentsPerShape_HandlesOnlyLog()
    {
        using var env = new TweenTestEnv();
        var segments = 0;
        // The debug lines go to the engine's line drawer, which a developer view would listen to.
        DebugDraw.LineDrawn += (_, _, _) => segments++;
        Vector3[] three = [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)];
        KV_Tween.DrawPath(three);
        Assert.Equal(60, segments);
        // Restarts the count, so the figures below cover the straight lines alone.
        segments = 0;
        KV_Tween.DrawLine(three, Color.red);
        Assert.Equal(2, segments);
        KV_Tween.DrawLine(Array.Empty<Vector3>());
        Assert.Equal(2, segments);
        KV_Tween.DrawLineHandles(three);
        KV_Tween.DrawPathHandles(three);
        Assert.Equal(2, segments);
        Assert.Equal(62, env.Errors.Count());
    }
}
