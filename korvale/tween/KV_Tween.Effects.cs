/*
 * Holds the tween effects that go beyond plain moves: shakes, punches, looks, audio fades, spline
 * paths and the camera fade. Public calls pack their values into a Hashtable and launch a tween,
 * whose Generate step records start, goal and working slots in vector3s or vector2s. The matching
 * Apply step then reads percentage and writes the pose or sound, so Generate has to run first.
 * LookUpdate works without a tween and turns the object by one frame per call. The path steps rest
 * on the static spline helpers, which expect control points with a steering point at each end, and
 * the camera-fade calls share the static cameraFade overlay.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Korvale.Public;

/// <summary>Shake, punch, look, audio, stab, spline paths and the camera-fade overlay.</summary>
public partial class KV_Tween
{
    /// <summary>The camera-fade overlay object, once added.</summary>
    public static SceneObject? cameraFade;

    /// <summary>
    /// Read from the arguments once in GenerateMoveToPathTargets, so ApplyMoveToPathTargets needs
    /// no table lookup per step.
    /// </summary>
    private bool _orientToPath;
    /// <summary>
    /// Added to the tween's progress before easing, so it is a share of the run's time and not a
    /// distance along the path.
    /// </summary>
    private float _lookAhead;

    private const string ShortPathError = "Tavrel Error: Attempting a path movement with MoveTo requires an array of more than 1 entry!";

    /// <summary>A uniform Catmull-Rom spline through control points (the first and last only steer).</summary>
    public sealed class CRSpline
    {
        /// <summary>
        /// Includes the two steering points, so a curve through n points holds n + 2 entries.
        /// </summary>
        public Vector3[] pts;

        public CRSpline(params Vector3[] pts)
        {
            // An array passed to a params parameter arrives as the caller's own, so it is copied
            // to keep later changes from bending the curve.
            this.pts = new Vector3[pts.Length];
            Array.Copy(pts, this.pts, pts.Length);
        }

        public Vector3 Interp(float t) => KV_Tween.Interp(pts, t);
    }

    // ---- Shake ----

    public static KV_Tween ShakePosition(SceneObject target, Vector3 amount, float time) =>
        ShakePosition(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween ShakePosition(SceneObject target, Hashtable args) => LaunchKind(target, args, "shake", "position");

    public static KV_Tween ShakeScale(SceneObject target, Vector3 amount, float time) =>
        ShakeScale(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween ShakeScale(SceneObject target, Hashtable args) => LaunchKind(target, args, "shake", "scale");

    public static KV_Tween ShakeRotation(SceneObject target, Vector3 amount, float time) =>
        ShakeRotation(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween ShakeRotation(SceneObject target, Hashtable args) => LaunchKind(target, args, "shake", "rotation");

    // ---- Punch ----

    public static KV_Tween PunchPosition(SceneObject target, Vector3 amount, float time) =>
        PunchPosition(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween PunchPosition(SceneObject target, Hashtable args) => LaunchPunch(target, args, "position");

    public static KV_Tween PunchRotation(SceneObject target, Vector3 amount, float time) =>
        PunchRotation(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween PunchRotation(SceneObject target, Hashtable args) => LaunchPunch(target, args, "rotation");

    public static KV_Tween PunchScale(SceneObject target, Vector3 amount, float time) =>
        PunchScale(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween PunchScale(SceneObject target, Hashtable args) => LaunchPunch(target, args, "scale");

    private static KV_Tween LaunchPunch(SceneObject target, Hashtable args, string method)
    {
        args = CleanArgs(args);
        // Set after the cleaning and whatever the caller passed, because the swing comes from
        // PunchCurve and not from a chosen ease.
        args["easetype"] = EaseType.punch;
        return Launch(target, args, "punch", method);
    }

    // ---- Look ----

    public static void LookTo(SceneObject target, Vector3 looktarget, float time) =>
        LookTo(target, Hash("looktarget", looktarget, "time", time)!);

    public static KV_Tween LookTo(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        // The target's pose is read here, at the call. The "looktarget" entry stays in the table,
        // and GenerateLookToTargets takes the direction from it.
        if (args["looktarget"] is Transform t)
        {
            args["position"] = t.position;
            args["rotation"] = t.eulerAngles;
        }
        return Launch(target, args, "look", "to");
    }

    public static void LookFrom(SceneObject target, Vector3 looktarget, float time) =>
        LookFrom(target, Hash("looktarget", looktarget, "time", time)!);

    /// <summary>Turns the object to face the look target at once and turns it back.</summary>
    public static KV_Tween LookFrom(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        var t = target.transform;
        // Saved before the object turns, since these angles become the goal of the tween.
        var present = t.eulerAngles;
        // The turn takes effect within this call, before the tween is launched. Without a usable
        // "looktarget" nothing turns, and the tween then ends at the angles it started from.
        FaceLookTarget(t, args);
        if (args["axis"] is string axis)
        {
            t.eulerAngles = KeepAxis(t.eulerAngles, present, axis);
        }
        args["rotation"] = present;
        // Launched as a plain rotation to the saved angles, because the look target has done its
        // part by now.
        return Launch(target, args, "rotate", "to");
    }

    /// <summary>
    /// Turns the transform itself. Callers that only want the resulting angles read them and put
    /// the old ones back. A missing target, or one that is neither a Transform nor a Vector3,
    /// leaves the rotation as it was.
    /// </summary>
    private static void FaceLookTarget(Transform t, Hashtable args)
    {
        var up = args["up"] is Vector3 u ? u : Defaults.up;
        switch (args["looktarget"])
        {
            case Transform target:
                t.LookAt(target.position, up);
                break;
            case Vector3 point:
                t.LookAt(point, up);
                break;
        }
    }

    /// <summary>Keeps one axis ("x", "y", "z") of the new angles and the old angles of the other two; any other text keeps all.</summary>
    private static Vector3 KeepAxis(Vector3 now, Vector3 before, string axis) => axis switch
    {
        "x" => new Vector3(now.X, before.Y, before.Z),
        "y" => new Vector3(before.X, now.Y, before.Z),
        "z" => new Vector3(before.X, before.Y, now.Z),
        _ => now,
    };

    public static void LookUpdate(SceneObject target, Vector3 looktarget, float time) =>
        LookUpdate(target, Hash("looktarget", looktarget, "time", time)!);

    /// <summary>One frame's smooth turn toward "looktarget".</summary>
    public static void LookUpdate(SceneObject target, Hashtable args) => LookUpdate(target, args, true);

    private static void LookUpdate(SceneObject target, Hashtable args, bool clean)
    {
        if (clean)
        {
            // Only for the float conversion in the caller's table; a tween's own table is clean already.
            CleanArgs(args);
        }
        float smooth;
        if (args.Contains("looktime"))
        {
            // "looktime" wins over "time". The cast unboxes and throws on anything but a float,
            // which is why the table is cleaned first.
            smooth = (float)args["looktime"]! * Defaults.updateTimePercentage;
        }
        else if (args.Contains("time"))
        {
            // A plain "time" counts for only 15% here: a time of 2 gives 0.3, before the update
            // percentage is applied.
            smooth = (float)args["time"]! * 0.15f * Defaults.updateTimePercentage;
        }
        else
        {
            smooth = Defaults.updateTime;
        }
        if (!args.Contains("looktarget"))
        {
            Log.Error("Tavrel Error: LookUpdate needs a 'looktarget' property!");
            return;
        }
        var t = target.transform;
        var from = t.eulerAngles;
        // The goal angles are found by really turning the object, reading the result and restoring
        // the old angles on the following lines.
        FaceLookTarget(t, args);
        var to = t.eulerAngles;
        t.eulerAngles = from;
        var dt = Time.deltaTime;
        // No speed is kept between calls. Each frame starts a fresh step from the present angles,
        // so the caller has to call again every frame to finish the turn.
        var turned = SmoothAngles(from, to, smooth, dt);
        t.eulerAngles = turned;
        if (args["axis"] is string axis)
        {
            // The axis limit is applied to the smoothed angles, so the two other axes return to
            // their values from before this call.
            t.eulerAngles = KeepAxis(turned, from, axis);
        }
    }

    // ---- Audio ----

    public static KV_Tween AudioTo(SceneObject target, float volume, float pitch, float time) =>
        AudioTo(target, Hash("volume", volume, "pitch", pitch, "time", time)!);

    public static KV_Tween AudioTo(SceneObject target, Hashtable args) => LaunchLinear(target, CleanArgs(args), "audio", "to");

    public static void AudioFrom(SceneObject target, float volume, float pitch, float time) =>
        AudioFrom(target, Hash("volume", volume, "pitch", pitch, "time", time)!);

    /// <summary>Sets volume and pitch at once and tweens them back; null without an audio source.</summary>
    public static KV_Tween? AudioFrom(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        // A source given in the arguments comes before one on the object.
        var source = args["audiosource"] as IAudioSource ?? target.GetComponent<IAudioSource>();
        if (source == null)
        {
            Log.Error("Tavrel Error: AudioFrom requires an AudioSource.");
            return null;
        }
        // Both present values are saved before either is overwritten, as they are the goal of the
        // tween.
        var volume = source.volume;
        var pitch = source.pitch;
        if (args.Contains("volume"))
        {
            source.volume = (float)args["volume"]!;
        }
        if (args.Contains("pitch"))
        {
            source.pitch = (float)args["pitch"]!;
        }
        // Written even when the caller gave no volume or pitch. The goal then equals the present
        // value, so that channel stays still.
        args["volume"] = volume;
        args["pitch"] = pitch;
        return LaunchLinear(target, args, "audio", "to");
    }

    public static void Stab(SceneObject target, object audioclip, float delay) =>
        Stab(target, Hash("audioclip", audioclip, "delay", delay)!);

    /// <summary>Plays a clip once after the delay; the tween lasts as long as the clip.</summary>
    public static KV_Tween Stab(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        // Only the type is set, as a stab has no method. Its duration comes from the clip in
        // GenerateStabTargets.
        args["type"] = "stab";
        return Launch(target, args);
    }

    private void GenerateAudioToTargets()
    {
        // The start is read from the source here, when the tween is set up. AudioFrom relies on
        // this: it changes the source first and lets the tween begin from those values.
        audioSource = tweenArguments["audiosource"] as IAudioSource ?? GetComponent<IAudioSource>();
        if (audioSource == null)
        {
            Log.Error("Tavrel Error: AudioTo requires an AudioSource.");
            Dispose();
            return;
        }
        var start = new Vector2(audioSource.volume, audioSource.pitch);
        // Starting the goal at the present values means that a missing "volume" or "pitch" leaves
        // that channel unchanged.
        var end = start;
        if (Has("volume"))
        {
            end.X = GetFloat("volume");
        }
        if (Has("pitch"))
        {
            end.Y = GetFloat("pitch");
        }
        // Slots are start, goal and latest eased value, with volume in X and pitch in Y.
        vector2s = [start, end, start];
    }

    private void ApplyAudioToTargets()
    {
        // Setup may have found no source, and then vector2s was not filled either.
        if (audioSource == null)
        {
            return;
        }
        var v = vector2s;
        var p = percentage;
        var e = Ease;
        v[2] = new Vector2(e(v[0].X, v[1].X, p), e(v[0].Y, v[1].Y, p));
        // The last step takes the goal itself, because some eases stop just short of it:
        // easeOutExpo gives about 0.999 at progress 1.
        var now = p == 1f ? v[1] : v[2];
        audioSource.volume = now.X;
        audioSource.pitch = now.Y;
    }

    private void GenerateStabTargets()
    {
        // Unlike AudioTo, a stab falls back to adding a source to the object and gives up only if
        // that yields none.
        audioSource = tweenArguments["audiosource"] as IAudioSource ?? GetComponent<IAudioSource>() ?? AddAudioSource(sceneObject);
        if (audioSource == null)
        {
            Log.Error("Tavrel Error: Stab requires an AudioSource.");
            Dispose();
            return;
        }
        audioSource.clip = tweenArguments["audioclip"];
        if (Has("pitch"))
        {
            audioSource.pitch = GetFloat("pitch");
        }
        if (Has("volume"))
        {
            audioSource.volume = GetFloat("volume");
        }
        // Has to follow the pitch assignment, since a higher pitch plays the clip faster: 3
        // seconds at pitch 1.5 last 2.
        time = audioSource.clipLength / audioSource.pitch;
    }

    private void PlayStab() => audioSource?.Play();

    /// <summary>
    /// Empty because the source plays by itself once started, and the tween only measures the time.
    /// </summary>
    private void ApplyStabTargets()
    {
    }

    // ---- Shake and punch steps ----

    private Vector3 AmountOrXyz()
    {
        // A whole "amount" wins over single axes. Without it the base is zero, so an axis that
        // WithXyz leaves alone has no effect.
        if (Has("amount"))
        {
            return (Vector3)tweenArguments["amount"]!;
        }
        var v = Vector3.Zero;
        return WithXyz(v);
    }

    private void GenerateShakePositionTargets()
    {
        // The rest pose is kept in the space the steps write it back to.
        var t = thisTransform!;
        // Slots are rest pose, amount and latest offset. The rest pose stays untouched during the
        // run.
        vector3s = [isLocal ? t.localPosition : t.position, AmountOrXyz(), Vector3.Zero];
    }

    private void GenerateShakeScaleTargets() => vector3s = [thisTransform!.localScale, AmountOrXyz(), Vector3.Zero];

    private void GenerateShakeRotationTargets() => vector3s = [thisTransform!.eulerAngles, AmountOrXyz(), Vector3.Zero];

    private Vector3 ShakeOffset(Vector3 amount, float p)
    {
        // The range shrinks evenly to nothing. An amount of 2 gives offsets within 0.5 either way
        // at progress 0.75 and exactly 0 at 1, so the shake ends on the rest pose.
        var k = 1f - p;
        return new Vector3(RandomRange(-k * amount.X, k * amount.X), RandomRange(-k * amount.Y, k * amount.Y), RandomRange(-k * amount.Z, k * amount.Z));
    }

    /// <summary>
    /// Also works when min is above max, which happens for a negative amount: the span is then
    /// walked downwards.
    /// </summary>
    private static float RandomRange(float min, float max) => min + ((max - min) * Random.Shared.NextSingle());

    private void ApplyShakePositionTargets()
    {
        var t = thisTransform!;
        var v = vector3s;
        // With physics on, the pose before and after the step is recorded and the new one is
        // handed to BodyMoveTo.
        if (physics)
        {
            preUpdate = t.position;
        }
        SetPosition(t, v[0], isLocal);
        v[2] = ShakeOffset(v[1], percentage);
        // The offset is added to the rest pose and not to the present one, so the random offsets
        // do not pile up.
        SetPosition(t, v[0] + v[2], isLocal);
        if (physics)
        {
            postUpdate = t.position;
            BodyMoveTo(postUpdate);
        }
    }

    private void ApplyShakeScaleTargets()
    {
        var v = vector3s;
        v[2] = ShakeOffset(v[1], percentage);
        thisTransform!.localScale = v[0] + v[2];
    }

    private void ApplyShakeRotationTargets()
    {
        var t = thisTransform!;
        var v = vector3s;
        if (physics)
        {
            preUpdate = t.eulerAngles;
        }
        // Rotate turns from the present pose, so the rest angles must be restored first or each
        // shake would add to the last.
        t.eulerAngles = v[0];
        v[2] = ShakeOffset(v[1], percentage);
        t.Rotate(v[2], space);
        if (physics)
        {
            postUpdate = t.eulerAngles;
            BodyRotateTo(postUpdate);
        }
    }

    /// <summary>A damped swing: 0 at both ends.</summary>
    private static float PunchCurve(float amplitude, float p)
    {
        // At progress 1 the formula still leaves nearly a thousandth of the amplitude, so the end
        // is set to rest exactly.
        if (p == 0f || p == 1f)
        {
            return 0f;
        }
        // The sine swings once per 0.3 of progress while the power damps it. The first peak, near
        // progress 0.075, reaches about 0.59 of the amplitude.
        return MathF.Pow(2f, -10f * p) * amplitude * MathF.Sin(p * (2f * MathF.PI) / 0.3f);
    }

    /// <summary>
    /// A negative amount mirrors the swing: -2 at progress 0.075 gives about -1.19, where 2 gives
    /// 1.19.
    /// </summary>
    private static float PunchAxis(float amount, float p) =>
        amount > 0f ? PunchCurve(amount, p) : amount < 0f ? -PunchCurve(-amount, p) : 0f;

    private Vector3 PunchOffset(Vector3 amount, float p) =>
        new(PunchAxis(amount.X, p), PunchAxis(amount.Y, p), PunchAxis(amount.Z, p));

    private void GeneratePunchPositionTargets()
    {
        var t = thisTransform!;
        // The fifth slot holds the start angles, which the rotation and scale forms do not need.
        vector3s = [t.position, AmountOrXyz(), Vector3.Zero, Vector3.Zero, t.eulerAngles];
    }

    private void GeneratePunchRotationTargets() => vector3s = [thisTransform!.eulerAngles, AmountOrXyz(), Vector3.Zero, Vector3.Zero];

    private void GeneratePunchScaleTargets() => vector3s = [thisTransform!.localScale, AmountOrXyz(), Vector3.Zero];

    /// <summary>
    /// PunchOffset gives the whole displacement from the start for this progress, not the change
    /// since the last step.
    /// </summary>
    private void ApplyPunchPositionTargets() => TranslateToOffset(PunchOffset(vector3s[1], percentage));

    private void ApplyPunchRotationTargets() => RotateToOffset(PunchOffset(vector3s[1], percentage));

    private void ApplyPunchScaleTargets()
    {
        var v = vector3s;
        v[2] = PunchOffset(v[1], percentage);
        thisTransform!.localScale = v[0] + v[2];
    }

    // ---- Look step ----

    private void GenerateLookToTargets()
    {
        var t = thisTransform!;
        var start = t.eulerAngles;
        if (!Has("looktarget"))
        {
            Log.Error("Tavrel Error: LookTo needs a 'looktarget' property!");
            Dispose();
            // Filled although the tween was disposed, so a step that still runs finds its slots
            // and keeps the object where it is.
            vector3s = [start, start, start];
            return;
        }
        // Turns the object only to read the goal angles, and the start is restored two lines on.
        FaceLookTarget(t, tweenArguments);
        var end = t.eulerAngles;
        t.eulerAngles = start;
        if (tweenArguments["axis"] is string axis)
        {
            end = KeepAxis(end, start, axis);
        }
        // Comes after the axis limit and before the distance, so that TimeFromSpeed gets the
        // length of the turn that is really eased.
        end = ShortWay(start, end);
        vector3s = [start, end, start];
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    private void ApplyLookToTargets()
    {
        var v = vector3s;
        v[2] = Ease3(v[0], v[1], percentage);
        if (isLocal)
        {
            thisTransform!.localEulerAngles = v[2];
        }
        else
        {
            thisTransform!.eulerAngles = v[2];
        }
    }

    // ---- Path move ----

    /// <summary>The points of a path value: 3-vectors copied, or the world positions of transforms.</summary>
    private static Vector3[] PathPoints(object? path) => path switch
    {
        Vector3[] v => (Vector3[])v.Clone(),
        Transform[] t => Array.ConvertAll(t, x => x.position),
        IEnumerable<Vector3> v => [.. v],
        IEnumerable<Transform> t => [.. t.Select(x => x.position)],
        _ => [],
    };

    private void GenerateMoveToPathTargets()
    {
        // A missing path or an unsupported type comes back as an empty array and ends in the error
        // below.
        var points = PathPoints(tweenArguments["path"]);
        if (points.Length < 2)
        {
            // A spline needs two points; fewer would read outside the array.
            Log.Error(ShortPathError);
            Dispose();
            // This branch builds no spline, and ApplyMoveToPathTargets does nothing while path is
            // null.
            vector3s = [];
            return;
        }
        var here = thisTransform!.position;
        // The present position becomes the first point unless the object already stands there or
        // "movetopath" is false. Leaving the key out counts as true. Squared distances are
        // compared, so no root is needed.
        if (Vector3.DistanceSquared(here, points[0]) >= SamePointSq
            && !(Has("movetopath") && !GetBool("movetopath")))
        {
            points = [here, .. points];
        }
        vector3s = PathControlPointGenerator(points);
        path = new CRSpline(vector3s);
        _orientToPath = Has("orienttopath") && GetBool("orienttopath");
        _lookAhead = Has("lookahead") ? GetFloat("lookahead") : Defaults.lookAhead;
        if (Has("speed"))
        {
            time = PathLength(vector3s) / GetFloat("speed");
        }
    }

    private void ApplyMoveToPathTargets()
    {
        if (path == null)
        {
            return;
        }
        var t = thisTransform!;
        if (physics)
        {
            preUpdate = t.position;
        }
        var e = Ease;
        var p = percentage;
        // Clamped because eases such as back and elastic leave 0..1, and Interp would then run
        // past the ends of the path.
        var at = Math.Clamp(e(0f, 1f, p), 0f, 1f);
        SetPosition(t, path.Interp(at), isLocal);
        if (_orientToPath)
        {
            // Looks ahead in progress first and eases afterwards. With progress 0.5 and a
            // look-ahead of 0.05 the object faces the point it will reach at 0.55. The inner limit
            // stops the sum at the end of the run.
            var at2 = Math.Clamp(e(0f, 1f, Math.Min(1f, p + _lookAhead)), 0f, 1f);
            SetLookTarget(path.Interp(at2));
        }
        if (physics)
        {
            postUpdate = t.position;
            BodyMoveTo(postUpdate);
        }
    }

    // ---- Spline operations ----

    /// <summary>The points with one steering point before and after; a closed path steers round its join.</summary>
    public static Vector3[] PathControlPointGenerator(Vector3[] path)
    {
        var n = path.Length;
        // The result is a new array with the path shifted by one place, so the caller's array is
        // not changed.
        var pts = new Vector3[n + 2];
        Array.Copy(path, 0, pts, 1, n);
        if (n < 2)
        {
            // Nothing to steer with: repeat the one point (or none).
            if (n == 1)
            {
                pts[0] = pts[2] = path[0];
            }
            return pts;
        }
        // Mirrors the second point through the first, and the next line does the same at the far
        // end. Points at 0 and 2 on a line get steering points at -2 and 4.
        pts[0] = pts[1] + (pts[1] - pts[2]);
        pts[^1] = pts[^2] + (pts[^2] - pts[^3]);
        if (Vector3.DistanceSquared(pts[1], pts[^2]) < SamePointSq)
        {
            var loop = new Vector3[pts.Length];
            Array.Copy(pts, loop, pts.Length);
            // On a closed path the steering points are the real neighbours across the join, so the
            // curve passes it smoothly. A, B, C, A becomes C, A, B, C, A, B.
            loop[0] = loop[^3];
            loop[^1] = loop[2];
            pts = loop;
        }
        return pts;
    }

    /// <summary>The point at fraction t (0..1) of the spline through control points <paramref name="pts"/>.</summary>
    public static Vector3 Interp(Vector3[] pts, float t)
    {
        // Each section needs four neighbouring control points, so four points make one section and
        // every further point adds one.
        var sections = pts.Length - 3;
        if (sections < 1)
        {
            // Too few points for a curve: gives the first point after the steering one, the only
            // point, or zero for an empty array.
            return pts.Length > 1 ? pts[1] : pts.Length == 1 ? pts[0] : Vector3.Zero;
        }
        // Each section gets an equal share of t, however long it is. With two sections, t = 0.75
        // gives 1.5, so section 1 at u = 0.5. At t = 1 the upper limit keeps the last section with
        // u = 1, where the index would otherwise run past the array.
        var current = Math.Max(0, Math.Min((int)MathF.Floor(t * sections), sections - 1));
        var u = (t * sections) - current;
        var a = pts[current];
        var b = pts[current + 1];
        var c = pts[current + 2];
        var d = pts[current + 3];
        // The Catmull-Rom cubic. It gives b at u = 0 and c at u = 1, so the curve passes through
        // both, while a and d only set the direction there.
        return 0.5f * ((((-a + (3f * b) - (3f * c) + d) * (u * u * u)) + (((2f * a) - (5f * b) + (4f * c) - d) * (u * u)) + ((-a + c) * u)) + (2f * b));
    }

    /// <summary>Length of the spline through the points, summed over 20 steps per point.</summary>
    public static float PathLength(Vector3[] path)
    {
        if (path.Length < 2)
        {
            return 0f;
        }
        // The steering points are added here, so callers pass the bare path points.
        var pts = PathControlPointGenerator(path);
        var prev = Interp(pts, 0f);
        // Straight pieces stand in for the curve, so a bend measures slightly short. Three points
        // give 60 pieces.
        var steps = path.Length * 20;
        var length = 0f;
        for (var i = 1; i <= steps; i++)
        {
            var cur = Interp(pts, (float)i / steps);
            length += Vector3.Distance(prev, cur);
            prev = cur;
        }
        return length;
    }

    public static float PathLength(Transform[] path) => PathLength(Array.ConvertAll(path, x => x.position));

    // ---- Camera fade ----

    public static SceneObject? CameraFadeAdd() => CameraFadeAdd(null, Defaults.cameraFadeDepth);

    public static SceneObject? CameraFadeAdd(Texture? texture) => CameraFadeAdd(texture, Defaults.cameraFadeDepth);

    /// <summary>
    /// Adds the full-screen fade overlay (grey, transparent) once; null when it exists. The depth
    /// orders it over the other canvases.
    /// </summary>
    public static SceneObject? CameraFadeAdd(Texture? texture, int depth)
    {
        _ = texture;
        // Tests for a live object and not just for null, so a new overlay can be added after the
        // old one was destroyed.
        if (IsAlive(cameraFade))
        {
            return null;
        }
        var o = SceneObject.CreateUI("Tavrel Camera Fade");
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = depth;
        o.transform.position = new Vector3(0.5f, 0.5f, depth);
        var image = o.AddComponent<Image>();
        image.color = new Color(0.5f, 0.5f, 0.5f, 0f);
        // Lets clicks and touches reach the interface under the full-screen image.
        image.raycastTarget = false;
        cameraFade = o;
        return o;
    }

    public static void CameraFadeTo(float amount, float time) => CameraFadeTo(Hash("amount", amount, "time", time)!);

    public static void CameraFadeTo(Hashtable args)
    {
        if (!IsAlive(cameraFade))
        {
            Log.Error("Tavrel Error: You must first add a camera fade object with CameraFadeAdd() before atttempting to use camera fading.");
            return;
        }
        // The fade is an ordinary colour tween on the overlay object.
        ColorTo(cameraFade, args);
    }

    public static void CameraFadeFrom(float amount, float time) => CameraFadeFrom(Hash("amount", amount, "time", time)!);

    public static void CameraFadeFrom(Hashtable args)
    {
        if (!IsAlive(cameraFade))
        {
            Log.Error("Tavrel Error: You must first add a camera fade object with CameraFadeAdd() before atttempting to use camera fading.");
            return;
        }
        ColorFrom(cameraFade, args);
    }

    public static void CameraFadeDepth(int depth)
    {
        if (IsAlive(cameraFade))
        {
            var p = cameraFade.transform.position;
            // The depth is kept both in z and in the canvas order, as in CameraFadeAdd, and the
            // two have to change together.
            cameraFade.transform.position = new Vector3(p.X, p.Y, depth);
            if (cameraFade.GetComponent<Canvas>() is { } c)
            {
                c.sortingOrder = depth;
            }
        }
    }

    public static void CameraFadeDestroy()
    {
        if (IsAlive(cameraFade))
        {
            // The static reference is not cleared, so the other fade methods check IsAlive before
            // they use it.
            Destroy(cameraFade);
        }
    }

    public static void CameraFadeSwap(Texture? texture)
    {
        _ = texture;
    }

    /// <summary>A screen-sized texture of one colour.</summary>
    public static Texture CameraTexture(Color color)
    {
        int w = Screen.width, h = Screen.height;
        // Four bytes per pixel in the order red, green, blue, alpha: a 1920 by 1080 screen takes
        // 8,294,400 bytes. The size is that of the screen at the call and does not follow later
        // changes.
        var px = new byte[w * h * 4];
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return new Texture(w, h, px, "CameraTexture");
    }

    // ---- Smoothing ----

    /// <summary>One critically damped step from <paramref name="current"/> toward <paramref name="target"/>, starting at rest; never passes the target.</summary>
    internal static float SmoothStep(float current, float target, float smoothTime, float dt)
    {
        // The lower limit keeps the division below from dividing by zero.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A cheap approximation of exp(-x), the decay over this step. With dt 0 it is 1 and the
        // value stays put.
        var k = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        // From 0 toward 10 with smoothTime 1 and dt 0.5, x is 1 and k about 0.368, so the step
        // reaches about 2.63.
        var output = target + ((current - target) * (1f + x) * k);
        // True when the output has passed the target from either side. It also holds when current
        // and target are equal, where returning the target changes nothing.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
        }
        return output;
    }

    /// <summary>The same step for angles in degrees, taking the shorter way round.</summary>
    internal static float SmoothAngle(float current, float target, float smoothTime, float dt)
    {
        // The remainder keeps the sign of the difference, so it is lifted into 0..360 and then
        // folded to at most 180 either way. From 350 to 10 the difference -340 becomes 20, and
        // from 10 to 350 it becomes -20.
        var d = (target - current) % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        if (d > 180f)
        {
            d -= 360f;
        }
        // The goal is given relative to current, so the result may leave 0..360: from 350 toward
        // 10 the step heads for 370.
        return SmoothStep(current, current + d, smoothTime, dt);
    }

    /// <summary>That step for each of three Euler angles.</summary>
    private static Vector3 SmoothAngles(Vector3 current, Vector3 target, float smoothTime, float dt) =>
        new(SmoothAngle(current.X, target.X, smoothTime, dt), SmoothAngle(current.Y, target.Y, smoothTime, dt), SmoothAngle(current.Z, target.Z, smoothTime, dt));
}
