/*
 * Exercises the tween effects beyond plain moves: shakes, punches, looking, paths, audio and the
 * camera fade. Each test that needs time opens a TweenTestEnv, launches a tween on a fresh object,
 * advances frames with Step, and then reads the transform, component or logged errors. The first
 * frame after a launch brings no progress, so tests step at least one frame more than the duration
 * needs. An environment made without an argument advances a quarter of a second per frame, while
 * others pass a shorter frame to sample the motion more finely.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using static Glyphwell.Tests.Korvale.Tween.TweenTestEnv;

namespace Glyphwell.Tests.Korvale.Tween;

/// <summary>
/// KV_Tween.tweens and the audio device are static, so tests that touch them must not overlap.
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_TweenEffectsTests
{
    /// <summary>
    /// Compares each component on its own, so a failure shows which axis is off.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.Equal(expected.X, actual.X, tol);
        Assert.Equal(expected.Y, actual.Y, tol);
        Assert.Equal(expected.Z, actual.Z, tol);
    }

    /// <summary>
    /// The parent sits at x = 50, so mixing local and world space in the position case would show
    /// as an offset near 50, far above the bound of 1. Eight frames of 0.05 s sample the shake
    /// while it runs, and six more carry it past its 0.5 s.
    /// </summary>
    [Theory]
    [InlineData("position")]
    [InlineData("scale")]
    [InlineData("rotation")]
    public void Shake_JittersAroundTheRestPose_AndEndsExactlyOnIt(string method)
    {
        using var env = new TweenTestEnv(0.05f);
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(50, 0, 0);
        var o = new SceneObject("o");
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = new Vector3(1, 2, 3);
        o.transform.localScale = new Vector3(2, 2, 2);
        o.transform.eulerAngles = new Vector3(0, 30, 0);
        // Vector3 is a value type, so this tuple keeps the rest pose while the transform changes.
        var pose = (o.transform.localPosition, o.transform.localScale, o.transform.eulerAngles);
        var amount = new Vector3(1, 1, 1);
        _ = method switch
        {
            "position" => KV_Tween.ShakePosition(o, H("amount", amount, "time", 0.5, "islocal", true)),
            "scale" => KV_Tween.ShakeScale(o, amount, 0.5f),
            _ => KV_Tween.ShakeRotation(o, H("amount", amount * 10, "time", 0.5)),
        };
        var offsets = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            env.Step();
            // Position and scale are measured against the rest pose in flight. The rotation case
            // records zero here and is judged by its final pose.
            var now = method switch
            {
                "position" => o.transform.localPosition - pose.localPosition,
                "scale" => o.transform.localScale - pose.localScale,
                _ => Vector3.Zero,
            };
            // Keeps the largest absolute component, because the amount limits each axis separately
            // and the length of the vector could exceed 1.
            offsets.Add(MathF.Max(MathF.Abs(now.X), MathF.Max(MathF.Abs(now.Y), MathF.Abs(now.Z))));
        }
        // Offsets stay inside the shrinking range instead of piling up.
        Assert.All(offsets, d => Assert.True(d <= 1f + 1e-4f));
        env.Step(6);
        Near(pose.localPosition, o.transform.localPosition);
        Near(pose.localScale, o.transform.localScale);
        Near(pose.eulerAngles, o.transform.eulerAngles, 0.01f);
    }

    /// <summary>
    /// Samples 55 frames of 0.02 s, or 1.1 s, so the list covers the whole one-second punch and its
    /// rest. Both signs run, to show that the swing follows the sign of the amount.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void PunchPosition_SwingsAlongItsAxis_OvershootsBack_AndSettlesAtRest(float amount)
    {
        using var env = new TweenTestEnv(0.02f);
        var o = new SceneObject("o");
        KV_Tween.PunchPosition(o, new Vector3(0, amount, 0), 1f);
        var ys = new List<float>();
        for (var i = 0; i < 55; i++)
        {
            env.Step();
            Assert.Equal(0f, o.transform.position.X, 1e-5f);
            ys.Add(o.transform.position.Y);
        }
        // Skips the still first frame and tiny values, whose sign says nothing about direction. If
        // no sample passes 0.05, First throws and the test fails.
        var first = ys.First(y => MathF.Abs(y) > 0.05f);
        Assert.Equal(MathF.Sign(amount), MathF.Sign(first));
        // One sample on the far side of rest proves the swing goes back past zero instead of
        // merely decaying to it.
        Assert.Contains(ys, y => MathF.Sign(y) == -MathF.Sign(amount) && MathF.Abs(y) > 0.05f);
        Near(Vector3.Zero, o.transform.position, 1e-4f);
    }

    /// <summary>
    /// The caller asks for a linear ease, yet the tween must report punch and hold no easing
    /// delegate, which agrees with the lookup returning null for punch.
    /// </summary>
    [Fact]
    public void PunchScale_AndRotation_ReturnToRest()
    {
        using var env = new TweenTestEnv(0.05f);
        var o = new SceneObject("o");
        var tw = KV_Tween.PunchScale(o, H("amount", new Vector3(0.5f, 0.5f, 0), "time", 0.5, "easetype", "linear"));
        Assert.Equal(KV_Tween.EaseType.punch, tw.easeType);
        Assert.Null(tw.ease);
        var p = new SceneObject("p");
        KV_Tween.PunchRotation(p, new Vector3(0, 30, 0), 0.5f);
        env.Step(13);
        Near(Vector3.One, o.transform.localScale);
        // Angles are read in the range up to 360, so a tiny negative remainder such as -0.005
        // appears as 359.995. Subtracting 360 above 180 brings it back next to zero.
        Assert.Equal(0f, p.transform.eulerAngles.Y is > 180f ? p.transform.eulerAngles.Y - 360f : p.transform.eulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// The target is as high as it is far along X, so an unrestricted look would also pitch upward.
    /// With axis y only the heading changes, and facing +X is a yaw of 90 degrees.
    /// </summary>
    [Fact]
    public void LookTo_OnOneAxis_TurnsAboutThatAxisOnly()
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        KV_Tween.LookTo(o, H("looktarget", new Vector3(10, 10, 0), "axis", "y", "time", 0.5));
        env.Step(4);
        var e = o.transform.eulerAngles;
        Assert.Equal(0f, e.X, 0.01f);
        Assert.Equal(0f, e.Z, 0.01f);
        Assert.Equal(90f, e.Y, 0.1f);
    }

    /// <summary>
    /// A missing target must leave a message and no entry in the tween list; an entry left behind
    /// would stay as a tween with nothing to aim at.
    /// </summary>
    [Fact]
    public void LookTo_WithoutATarget_LogsAndEnds()
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        KV_Tween.LookTo(o, H("time", 0.5));
        env.Step(2);
        Assert.Contains("Tavrel Error: LookTo needs a 'looktarget' property!", env.Errors);
        Assert.Empty(KV_Tween.tweens);
    }

    /// <summary>
    /// The first assertion runs before any Step, so the object must already face -X, a yaw of 270
    /// degrees, when LookFrom returns. The remainder by 360 folds a reading of a full turn to 0.
    /// </summary>
    [Fact]
    public void LookFrom_FacesAtOnce_AndTurnsBack()
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        KV_Tween.LookFrom(o, H("looktarget", new Vector3(-5, 0, 0), "time", 0.5));
        Assert.Equal(270f, o.transform.eulerAngles.Y, 0.1f);
        env.Step(4);
        Assert.Equal(0f, o.transform.eulerAngles.Y % 360f, 0.01f);
    }

    /// <summary>
    /// By default the object's position is put in front of the given path. Three points, that start
    /// point and two outer control points make 6 entries in vector3s; with movetopath false the
    /// start point is left out and 5 remain.
    /// </summary>
    [Fact]
    public void Path_StartsFromWhereTheObjectIs_EndsOnTheLastPoint()
    {
        using var env = new TweenTestEnv(0.05f);
        var o = new SceneObject("o");
        o.transform.position = new Vector3(-5, 0, 0);
        Vector3[] path = [new(0, 0, 0), new(5, 5, 0), new(10, 0, 0)];
        var tw = KV_Tween.MoveTo(o, H("path", path, "time", 1, "easetype", "linear", "orienttopath", true));
        env.Step();
        // The first frame leaves the object in place, so a jump to the first path point would be
        // caught here.
        Assert.Equal(new Vector3(-5, 0, 0), o.transform.position);
        Assert.Equal(6, tw.vector3s.Length);
        env.Step(22);
        Near(new Vector3(10, 0, 0), o.transform.position);
        // orienttopath stores a point to face in the tween's own arguments, replacing the need for
        // the caller to pass a looktarget.
        Assert.IsType<Vector3>(tw.tweenArguments["looktarget"]);

        var p = new SceneObject("p");
        var direct = KV_Tween.MoveTo(p, H("path", path, "movetopath", false, "time", 1));
        env.Step();
        Assert.Equal(5, direct.vector3s.Length);
    }

    /// <summary>
    /// Four points gain one control point at each end. For a closed ring these must come from the
    /// other side of the seam: the lead-in equals the point before the closing one, (5,5,0), and
    /// the lead-out equals the second point, (5,0,0). Without this the curve would bend differently
    /// on the two sides of the join.
    /// </summary>
    [Fact]
    public void Path_ThatClosesOnItself_LoopsSmoothly()
    {
        Vector3[] ring = [new(0, 0, 0), new(5, 0, 0), new(5, 5, 0), new(0, 0, 0)];
        var pts = KV_Tween.PathControlPointGenerator(ring);
        Assert.Equal(pts[^3], pts[0]);
        Assert.Equal(pts[2], pts[^1]);
        Assert.Equal(new Vector3(0, 0, 0), KV_Tween.Interp(pts, 0f));
        Assert.Equal(new Vector3(0, 0, 0), KV_Tween.Interp(pts, 1f));
    }

    /// <summary>
    /// Covers an empty path and a single point. The refusal must be a logged error that also clears
    /// the tween, and the last assertion separates it from an exception caught and logged by the
    /// engine.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Path_OfFewerThanTwoPoints_IsRefused(int points)
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        o.transform.position = new Vector3(3, 3, 3);
        var path = Enumerable.Repeat(new Vector3(3, 3, 3), points).ToArray();
        KV_Tween.MoveTo(o, H("path", path, "time", 1, "movetopath", false));
        env.Step(3);
        Assert.Contains("Tavrel Error: Attempting a path movement with MoveTo requires an array of more than 1 entry!", env.Errors);
        Assert.Empty(KV_Tween.tweens);
        Assert.DoesNotContain(env.Lines, l => l.Type == LogType.Exception);
    }

    /// <summary>
    /// The object jumps to the first path point within the call, and its former position (7,7,0)
    /// becomes the end of the path. Twelve frames of 0.05 s outlast the 0.5 s.
    /// </summary>
    [Fact]
    public void MoveFrom_AlongAPath_EndsWhereTheObjectWas()
    {
        using var env = new TweenTestEnv(0.05f);
        var o = new SceneObject("o");
        o.transform.position = new Vector3(7, 7, 0);
        KV_Tween.MoveFrom(o, H("path", new Vector3[] { new(0, 0, 0), new(3, 0, 0) }, "time", 0.5, "easetype", "linear"));
        Assert.Equal(Vector3.Zero, o.transform.position);
        env.Step(12);
        Near(new Vector3(7, 7, 0), o.transform.position);
    }

    /// <summary>
    /// Two spans of 5 add up to 10, with a tolerance for summed float lengths. An empty path gives
    /// exactly 0 instead of throwing.
    /// </summary>
    [Fact]
    public void PathLength_OfAStraightLine_IsItsLength()
    {
        Assert.Equal(10f, KV_Tween.PathLength(new Vector3[] { new(0, 0, 0), new(5, 0, 0), new(10, 0, 0) }), 1e-3f);
        Assert.Equal(0f, KV_Tween.PathLength(Array.Empty<Vector3>()));
    }

    /// <summary>
    /// A component that satisfies the audio interface, so the audio tweens can be checked through
    /// plain properties without an audio device.
    /// </summary>
    private sealed class Source : Behaviour, KV_Tween.IAudioSource
    {
        public float volume { get; set; } = 1f;

        public float pitch { get; set; } = 1f;

        public object? clip { get; set; }

        /// <summary>
        /// Lets a test state a length directly: a clip of 2f counts as 2, while null or another
        /// kind of object counts as 0.
        /// </summary>
        public float clipLength => clip is float f ? f : 0f;

        public int Plays { get; private set; }

        public void Play() => Plays++;
    }

    /// <summary>
    /// AudioFrom names only the volume, so pitch must stay at 2 while volume drops to 0 at once and
    /// climbs back to 0.5. An object without a source gets an error, and AudioFrom then returns
    /// null.
    /// </summary>
    [Fact]
    public void AudioTo_AndFrom_TweenVolumeAndPitch()
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        var src = o.AddComponent<Source>();
        var tw = KV_Tween.AudioTo(o, 0.5f, 2f, 0.5f);
        Assert.Equal(KV_Tween.EaseType.linear, tw.easeType);
        env.Step(4);
        Assert.Equal((0.5f, 2f), (src.volume, src.pitch));
        KV_Tween.AudioFrom(o, H("volume", 0f, "time", 0.5));
        Assert.Equal(0f, src.volume);
        env.Step(4);
        Assert.Equal((0.5f, 2f), (src.volume, src.pitch));

        var bare = new SceneObject("bare");
        Assert.Null(KV_Tween.AudioFrom(bare, H("volume", 0f)));
        KV_Tween.AudioTo(bare, 0f, 1f, 0.5f);
        env.Step(2);
        Assert.Equal(["Tavrel Error: AudioFrom requires an AudioSource.", "Tavrel Error: AudioTo requires an AudioSource."], env.Errors);
    }

    /// <summary>
    /// The clip lasts 200 / 100 = 2 s, and at pitch 2 the tween takes 1 s. With quarter-second
    /// frames the 0.5 s delay leaves two frames silent, the third starts the sound, and the tween
    /// ends five frames later.
    /// </summary>
    [Fact]
    public void Stab_PlaysOnceAfterTheDelay_AndLastsTheClipOverPitch()
    {
        using var env = new TweenTestEnv();
        var device = new RecordingAudioBackend();
        // The device is static, so the finally block must close it even when an assertion fails;
        // otherwise later tests would keep writing to this recorder.
        AudioDevice.Use(device);
        try
        {
            var o = new SceneObject("o");
            // Two seconds of silence at 100 samples a second.
            var clip = new AudioClip("stab", new short[200], 1, 100);
            int Plays() => device.Events.Count(e => e.Kind == AudioEventKind.Start && e.Clip == "stab");
            var tw = KV_Tween.Stab(o, H("audioclip", clip, "pitch", 2f, "delay", 0.5));
            env.Step(2);
            Assert.Equal(0, Plays());
            env.Step();
            Assert.Equal(1, Plays());
            // The object was created without an audio source, so finding one here shows that Stab
            // added it and handed it the clip.
            Assert.Same(clip, o.GetComponent<AudioSourceComponent>()!.clip);
            Assert.Equal(1f, tw.time);
            env.Step(4);
            Assert.True(tw.isRunning);
            env.Step();
            Assert.Empty(KV_Tween.tweens);
            Assert.Equal(1, Plays());
        }
        finally
        {
            AudioDevice.Close();
        }
    }

    /// <summary>
    /// Fading before the overlay exists logs an error and leaves no tween. A second CameraFadeAdd
    /// returns null while the first overlay lives, and after a destroy and one frame it succeeds
    /// again.
    /// </summary>
    [Fact]
    public void CameraFade_NeedsTheOverlay_AddedOnce()
    {
        using var env = new TweenTestEnv();
        KV_Tween.CameraFadeTo(1f, 0.5f);
        // The text is compared character by character, so a change of wording in KV_Tween must be
        // made here too.
        Assert.Equal(["Tavrel Error: You must first add a camera fade object with CameraFadeAdd() before atttempting to use camera fading."], env.Errors);
        Assert.Empty(KV_Tween.tweens);

        var fade = KV_Tween.CameraFadeAdd();
        Assert.NotNull(fade);
        Assert.Equal("Tavrel Camera Fade", fade!.name);
        Assert.Null(KV_Tween.CameraFadeAdd());
        var img = fade.GetComponent<Image>()!;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0f), img.color);
        KV_Tween.CameraFadeTo(0.75f, 0.5f);
        env.Step(4);
        Assert.Equal(0.75f, img.color.a);
        KV_Tween.CameraFadeDestroy();
        env.Step();
        Assert.NotNull(KV_Tween.CameraFadeAdd());
        var tex = KV_Tween.CameraTexture(Color.red);
        Assert.Equal((540, 960), (tex.Width, tex.Height));
        // The last four bytes are the final pixel in red, green, blue, alpha order, which shows
        // that the fill reaches the end of the buffer.
        Assert.Equal([255, 0, 0, 255], tex.Pixels![^4..]);
    }

    /// <summary>
    /// Twenty frames of 0.05 s are about half of the 2 s move, so the heading is read while the
    /// object still travels. Facing +X is a yaw of 90 degrees.
    /// </summary>
    [Fact]
    public void OrientToPath_TurnsAMovingObjectTowardItsEnd()
    {
        using var env = new TweenTestEnv(0.05f);
        var o = new SceneObject("o");
        KV_Tween.MoveTo(o, H("position", new Vector3(10, 0, 0), "time", 2, "orienttopath", true, "looktime", 0.1));
        env.Step(20);
        Assert.Equal(90f, o.transform.eulerAngles.Y, 1f);
    }
}
