/*
 * Moves a value, pose, colour or audio source one frame nearer its target per call, and also
 * places objects on paths and draws them as debug lines. The object steps keep no state between
 * frames: each reads the object's present value, smooths it toward the goal using Time.deltaTime,
 * and writes it back, so the caller must repeat the call every frame. Typed overloads pack their
 * arguments into a Hashtable and pass it to the table overload, which does the work. Path
 * placement and path drawing both turn the points into control points and sample them with Interp.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Korvale.Public;

/// <summary>
/// Steps a caller runs every frame to let a value, a pose, a colour or an audio source approach a
/// target without a tween; placing objects on paths; drawing lines and paths as debug lines.
/// </summary>
public partial class KV_Tween
{
    // ---- Plain approach steps ----

    public static float FloatUpdate(float currentValue, float targetValue, float speed) =>
        currentValue + ((targetValue - currentValue) * speed * Time.deltaTime);

    public static Vector2 Vector2Update(Vector2 currentValue, Vector2 targetValue, float speed) =>
        currentValue + ((targetValue - currentValue) * speed * Time.deltaTime);

    public static Vector3 Vector3Update(Vector3 currentValue, Vector3 targetValue, float speed) =>
        currentValue + ((targetValue - currentValue) * speed * Time.deltaTime);

    public static Rect RectUpdate(Rect currentValue, Rect targetValue, float speed) => new(
        FloatUpdate(currentValue.x, targetValue.x, speed),
        FloatUpdate(currentValue.y, targetValue.y, speed),
        FloatUpdate(currentValue.width, targetValue.width, speed),
        FloatUpdate(currentValue.height, targetValue.height, speed));

    // ---- Object update steps ----

    private static float UpdateSmoothing(Hashtable args) =>
        args.Contains("time") ? (float)args["time"]! * Defaults.updateTimePercentage : Defaults.updateTime;

    /// <summary>
    /// Smooths the axes independently, with the same smoothing time and frame time for all three.
    /// </summary>
    private static Vector3 Smooth3(Vector3 c, Vector3 g, float t, float dt) =>
        new(SmoothStep(c.X, g.X, t, dt), SmoothStep(c.Y, g.Y, t, dt), SmoothStep(c.Z, g.Z, t, dt));

    public static void MoveUpdate(SceneObject target, Vector3 position, float time) =>
        MoveUpdate(target, Hash("position", position, "time", time)!);

    /// <summary>One frame's smooth move toward "position" (or "x", "y", "z"); the table's keys must be lower-case.</summary>
    public static void MoveUpdate(SceneObject target, Hashtable args)
    {
        CleanArgs(args);
        var smooth = UpdateSmoothing(args);
        var t = target.transform;
        // World position before the step, kept so that the transform can be put back if a physics
        // body is to do the moving.
        var before = t.position;
        var local = args.Contains("islocal") ? (bool)args["islocal"]! : Defaults.isLocal;
        var start = local ? t.localPosition : t.position;
        var goal = GivenOrXyz(args, "position", start, tr => tr.position);
        var next = Smooth3(start, goal, smooth, Time.deltaTime);
        // Facing the direction of travel is done by making this frame's next position the look
        // target. This replaces a "looktarget" the caller gave, and the entry stays in the
        // caller's table after the call.
        if (args["orienttopath"] is true)
        {
            args["looktarget"] = next;
        }
        // Must run before the position is written: once the object stands at next, a look target
        // equal to next would leave no direction to face.
        if (args.Contains("looktarget"))
        {
            LookUpdate(target, args);
        }
        SetPosition(t, next, local);
        // With a physics body the transform serves only as a converter: next, possibly local, was
        // written to it, and the world position is read back. The old position is then restored
        // and the body is given the world position, so that the body makes the move and not the
        // transform.
        if (target.GetComponent<IPhysicsBody>() is { } body)
        {
            var world = t.position;
            t.position = before;
            body.MovePosition(world);
        }
    }

    public static void ScaleUpdate(SceneObject target, Vector3 scale, float time) =>
        ScaleUpdate(target, Hash("scale", scale, "time", time)!);

    public static void ScaleUpdate(SceneObject target, Hashtable args)
    {
        CleanArgs(args);
        var smooth = UpdateSmoothing(args);
        var t = target.transform;
        var start = t.localScale;
        var goal = GivenOrXyz(args, "scale", start, tr => tr.localScale);
        // Scale is smoothed and written in local space only; unlike moving and turning, it takes
        // no "islocal" and involves no physics body.
        t.localScale = Smooth3(start, goal, smooth, Time.deltaTime);
    }

    public static void RotateUpdate(SceneObject target, Vector3 rotation, float time) =>
        RotateUpdate(target, Hash("rotation", rotation, "time", time)!);

    public static void RotateUpdate(SceneObject target, Hashtable args)
    {
        CleanArgs(args);
        var smooth = UpdateSmoothing(args);
        var t = target.transform;
        var before = t.eulerAngles;
        var local = args.Contains("islocal") ? (bool)args["islocal"]! : Defaults.isLocal;
        var start = local ? t.localEulerAngles : t.eulerAngles;
        // The goal is either a Transform's world angles or a Vector3 of angles. Anything else, a
        // missing "rotation" included, makes the goal zero angles, not the current ones.
        var goal = args["rotation"] switch
        {
            Transform tr => tr.eulerAngles,
            Vector3 v => v,
            _ => Vector3.Zero,
        };
        var dt = Time.deltaTime;
        var next = SmoothAngles(start, goal, smooth, dt);
        if (local)
        {
            t.localEulerAngles = next;
        }
        else
        {
            t.eulerAngles = next;
        }
        // Same detour as in MoveUpdate: read the new world rotation, put the old angles back, then
        // let the body turn. It is read as a quaternion because MoveRotation takes one, whichever
        // space the angles were set in.
        if (target.GetComponent<IPhysicsBody>() is { } body)
        {
            var world = t.rotation;
            t.eulerAngles = before;
            body.MoveRotation(world);
        }
    }

    public static void ColorUpdate(SceneObject target, Color color, float time) =>
        ColorUpdate(target, Hash("color", color, "time", time)!);

    /// <summary>One frame's smooth colour change of the object (and, unless "includechildren" is false, its descendants).</summary>
    public static void ColorUpdate(SceneObject target, Hashtable args)
    {
        CleanArgs(args);
        // Children are included when the key is missing, since only an explicit false stops the
        // descent. Each child gets the same table and recurses in turn, so the whole subtree steps
        // toward one goal, each object from its own current colour.
        if (!(args["includechildren"] is false))
        {
            foreach (var child in target.transform)
            {
                ColorUpdate(child.sceneObject, args);
            }
        }
        var smooth = UpdateSmoothing(args);
        var graphic = target.GetComponent<Graphic>();
        // One part per object is coloured, in the order graphic, materials, light. A later kind is
        // looked up only when the earlier ones are absent, so a renderer with zero materials still
        // hides a light, and nothing is written.
        var materials = graphic == null ? target.GetComponent<IMaterialColors>() : null;
        var light = graphic == null && materials == null ? target.GetComponent<ILightColor>() : null;
        // Only material 0 is read, and only it is written below. The transparent black fallback is
        // never stored, because the same conditions guard the writes.
        var current = graphic != null ? graphic.color
            : materials is { materialCount: > 0 } ? materials.GetColor(0, nameof(NamedValueColor._Color))
            : light != null ? light.color
            : new Color(0f, 0f, 0f, 0f);
        var goal = current;
        // A whole "color" wins over separate channels; RgbaOver is consulted only without it,
        // starting from the current colour.
        if (args.Contains("color"))
        {
            goal = (Color)args["color"]!;
        }
        else
        {
            goal = RgbaOver(args, goal);
        }
        var dt = Time.deltaTime;
        var next = new Color(SmoothStep(current.r, goal.r, smooth, dt), SmoothStep(current.g, goal.g, smooth, dt), SmoothStep(current.b, goal.b, smooth, dt), SmoothStep(current.a, goal.a, smooth, dt));
        if (graphic != null)
        {
            graphic.color = next;
        }
        else if (materials is { materialCount: > 0 })
        {
            materials.SetColor(0, nameof(NamedValueColor._Color), next);
        }
        else if (light != null)
        {
            light.color = next;
        }
    }

    public static void FadeUpdate(SceneObject target, float alpha, float time) =>
        FadeUpdate(target, Hash("alpha", alpha, "time", time)!);

    public static void FadeUpdate(SceneObject target, Hashtable args)
    {
        // Restates "alpha" as the "a" channel that the colour step works with, overwriting an "a"
        // already in the table. If the table also holds "color", that colour's own alpha is used
        // instead. Children fade too unless "includechildren" is false.
        args["a"] = args["alpha"];
        ColorUpdate(target, args);
    }

    public static void AudioUpdate(SceneObject target, float volume, float pitch, float time) =>
        AudioUpdate(target, Hash("volume", volume, "pitch", pitch, "time", time)!);

    public static void AudioUpdate(SceneObject target, Hashtable args)
    {
        CleanArgs(args);
        var smooth = UpdateSmoothing(args);
        // An "audiosource" entry that is missing or of another type falls back to the component on
        // the target. If that is absent too, the step logs an error and changes nothing.
        var source = args["audiosource"] as IAudioSource ?? target.GetComponent<IAudioSource>();
        if (source == null)
        {
            Log.Error("Tavrel Error: AudioUpdate requires an AudioSource.");
            return;
        }
        // A missing "volume" or "pitch" takes the source's present value as its goal, so one can
        // be changed without naming the other.
        var volume = args.Contains("volume") ? (float)args["volume"]! : source.volume;
        var pitch = args.Contains("pitch") ? (float)args["pitch"]! : source.pitch;
        var dt = Time.deltaTime;
        source.volume = SmoothAngle(source.volume, volume, smooth, dt);
        source.pitch = SmoothAngle(source.pitch, pitch, smooth, dt);
    }

    // ---- Paths ----

    private const string ShortPlacePathError = "Tavrel Error: A path needs at least 2 points!";

    /// <summary>Puts the object at <paramref name="percent"/> (0 first point, 1 last point) of the path.</summary>
    public static void PutOnPath(SceneObject target, Vector3[] path, float percent)
    {
        if (TryPoint(path, percent, out var p))
        {
            target.transform.position = p;
        }
    }

    public static void PutOnPath(Transform target, Vector3[] path, float percent) => PutOnPath(target.sceneObject, path, percent);

    public static void PutOnPath(SceneObject target, Transform[] path, float percent) => PutOnPath(target, PathPoints(path), percent);

    public static void PutOnPath(Transform target, Transform[] path, float percent) => PutOnPath(target.sceneObject, PathPoints(path), percent);

    /// <summary>
    /// A path that is too short logs an error and yields the zero vector, which a caller can't tell
    /// from a real point at the origin; PutOnPath leaves the object where it was instead.
    /// </summary>
    public static Vector3 PointOnPath(Vector3[] path, float percent) => TryPoint(path, percent, out var p) ? p : Vector3.Zero;

    public static Vector3 PointOnPath(Transform[] path, float percent) => PointOnPath(PathPoints(path), percent);

    /// <summary>
    /// Needs at least two points, and a null path throws. Control points are rebuilt on each call,
    /// so edits to the array show up at the next one. The percent goes to Interp without being
    /// clamped here.
    /// </summary>
    private static bool TryPoint(Vector3[] path, float percent, out Vector3 point)
    {
        point = Vector3.Zero;
        if (path.Length < 2)
        {
            Log.Error(ShortPlacePathError);
            return false;
        }
        point = Interp(PathControlPointGenerator(path), percent);
        return true;
    }

    // ---- Drawing ----

    public static void DrawLine(Vector3[] line) => DrawLineHelper(line, Defaults.color, "gizmos");

    public static void DrawLine(Vector3[] line, Color color) => DrawLineHelper(line, color, "gizmos");

    public static void DrawLine(Transform[] line) => DrawLineHelper(PathPoints(line), Defaults.color, "gizmos");

    public static void DrawLine(Transform[] line, Color color) => DrawLineHelper(PathPoints(line), color, "gizmos");

    public static void DrawLineGizmos(Vector3[] line) => DrawLineHelper(line, Defaults.color, "gizmos");

    public static void DrawLineGizmos(Vector3[] line, Color color) => DrawLineHelper(line, color, "gizmos");

    public static void DrawLineGizmos(Transform[] line) => DrawLineHelper(PathPoints(line), Defaults.color, "gizmos");

    public static void DrawLineGizmos(Transform[] line, Color color) => DrawLineHelper(PathPoints(line), color, "gizmos");

    /// <summary>
    /// The Handles variants draw nothing; they end in a logged error from the helper, once per
    /// segment.
    /// </summary>
    public static void DrawLineHandles(Vector3[] line) => DrawLineHelper(line, Defaults.color, "handles");

    public static void DrawLineHandles(Vector3[] line, Color color) => DrawLineHelper(line, color, "handles");

    public static void DrawLineHandles(Transform[] line) => DrawLineHelper(PathPoints(line), Defaults.color, "handles");

    public static void DrawLineHandles(Transform[] line, Color color) => DrawLineHelper(PathPoints(line), color, "handles");

    public static void DrawPath(Vector3[] path) => DrawPathHelper(path, Defaults.color, "gizmos");

    public static void DrawPath(Vector3[] path, Color color) => DrawPathHelper(path, color, "gizmos");

    public static void DrawPath(Transform[] path) => DrawPathHelper(PathPoints(path), Defaults.color, "gizmos");

    public static void DrawPath(Transform[] path, Color color) => DrawPathHelper(PathPoints(path), color, "gizmos");

    public static void DrawPathGizmos(Vector3[] path) => DrawPathHelper(path, Defaults.color, "gizmos");

    public static void DrawPathGizmos(Vector3[] path, Color color) => DrawPathHelper(path, color, "gizmos");

    public static void DrawPathGizmos(Transform[] path) => DrawPathHelper(PathPoints(path), Defaults.color, "gizmos");

    public static void DrawPathGizmos(Transform[] path, Color color) => DrawPathHelper(PathPoints(path), color, "gizmos");

    public static void DrawPathHandles(Vector3[] path) => DrawPathHelper(path, Defaults.color, "handles");

    public static void DrawPathHandles(Vector3[] path, Color color) => DrawPathHelper(path, color, "handles");

    public static void DrawPathHandles(Transform[] path) => DrawPathHelper(PathPoints(path), Defaults.color, "handles");

    public static void DrawPathHandles(Transform[] path, Color color) => DrawPathHelper(PathPoints(path), color, "handles");

    private static void DrawLineHelper(Vector3[] line, Color color, string method)
    {
        // Joins neighbouring points, so 4 points give 3 segments. With no points or just one, the
        // loop doesn't run and nothing is logged, unlike a one-point path.
        for (var i = 0; i < line.Length - 1; i++)
        {
            if (method == "gizmos")
            {
                DebugDraw.Line(line[i], line[i + 1], color);
            }
            else if (method == "handles")
            {
                Log.Error("Tavrel Error: Drawing a line with Handles is temporarily disabled because of compatability issues with an older engine version!");
            }
        }
    }

    private static void DrawPathHelper(Vector3[] path, Color color, string method)
    {
        // An empty path is passed over silently, while a single point is reported as an error.
        if (path.Length == 0)
        {
            return;
        }
        if (path.Length < 2)
        {
            Log.Error(ShortPlacePathError);
            return;
        }
        var pts = PathControlPointGenerator(path);
        var prev = Interp(pts, 0f);
        // Twenty samples per point: 3 points give 60 short segments, sampled at 1/60, 2/60 and so
        // on up to exactly 1. The float cast in the loop matters, since integer division would
        // give 0 until the last step.
        var steps = path.Length * 20;
        for (var i = 1; i <= steps; i++)
        {
            var cur = Interp(pts, (float)i / steps);
            if (method == "gizmos")
            {
                DebugDraw.Line(cur, prev, color);
            }
            else if (method == "handles")
            {
                Log.Error("Tavrel Error: Drawing a path with Handles is temporarily disabled because of compatability issues with an older engine version!");
            }
            prev = cur;
        }
    }
}
