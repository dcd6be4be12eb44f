/*
 * Launches and runs the tweens that move, scale and rotate an object. A static entry point cleans
 * the argument table, settles what is start and what is end, and launches it under a type and a
 * method. When the tween starts, the Generate step for that pair fills vector3s with the start,
 * the end and the current value in slots 0 to 2; relative moves and turns also keep the last
 * applied value in slot 3. The Apply step eases between slots 0 and 1 by percentage and writes the
 * transform, so it relies on Generate having run first.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Korvale.Public;

/// <summary>Tweens of a transform: position ("move"), local scale ("scale") and rotation ("rotate").</summary>
public partial class KV_Tween
{
    /// <summary>
    /// Compared with a squared distance, so it amounts to about 0.00001 units of real distance.
    /// </summary>
    private const float SamePointSq = 9.9999994e-11f;

    // ---- Entry points ----

    /// <summary>Moves by a zero amount in no time; nothing relies on it.</summary>
    public static void Init(SceneObject target) => MoveBy(target, Vector3.Zero, 0f);

    public static KV_Tween MoveTo(SceneObject target, Vector3 position, float time) =>
        MoveTo(target, Hash("position", position, "time", time)!);

    public static KV_Tween MoveTo(SceneObject target, Hashtable args) => LaunchPoseTo(target, args, "position", "move");

    public static KV_Tween MoveFrom(SceneObject target, Vector3 position, float time) =>
        MoveFrom(target, Hash("position", position, "time", time)!);

    /// <summary>Puts the object at the given place (or on the path's first point) at once and moves it back.</summary>
    public static KV_Tween MoveFrom(SceneObject target, Hashtable args)
    {
        // The swaps of path and position below go into this cleaned copy, so they do not show up
        // in the caller's table.
        args = CleanArgs(args);
        var t = target.transform;
        var local = args.Contains("islocal") ? (bool)args["islocal"]! : Defaults.isLocal;
        if (args.Contains("path"))
        {
            var points = PathPoints(args["path"]);
            // Has to be read before SetPosition moves the object, because this is the place the
            // tween returns to.
            var present = local ? t.localPosition : t.position;
            Vector3[] moved;
            // A path that already ends where the object stands is kept as it is; adding the same
            // point again would give a last stretch of no length.
            if (points.Length > 0 && Vector3.DistanceSquared(t.position, points[^1]) < SamePointSq)
            {
                moved = points;
            }
            else
            {
                // An object at (5, 0, 0) with the path (0, 0, 0), (2, 0, 0) gets (0, 0, 0), (2, 0,
                // 0), (5, 0, 0): it jumps to the first point and travels back to where it stood.
                // An empty path becomes the present position alone.
                moved = [.. points, present];
            }
            if (moved.Length > 0)
            {
                SetPosition(t, moved[0], local);
            }
            args["path"] = moved;
        }
        else
        {
            var present = local ? t.localPosition : t.position;
            // Without a "position" key, single components are replaced: an object at (1, 2, 3)
            // with "x" 9 starts from (9, 2, 3) and returns to (1, 2, 3).
            var from = GivenOrXyz(args, "position", present, tr => tr.position);
            SetPosition(t, from, local);
            // The given place has served as the start, so the key is reused for the end.
            // GenerateMoveToTargets takes its start from the transform, which has been moved by
            // now.
            args["position"] = present;
        }
        return Launch(target, args, "move", "to");
    }

    public static KV_Tween MoveAdd(SceneObject target, Vector3 amount, float time) =>
        MoveAdd(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween MoveAdd(SceneObject target, Hashtable args) => LaunchKind(target, args, "move", "add");

    public static KV_Tween MoveBy(SceneObject target, Vector3 amount, float time) =>
        MoveBy(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween MoveBy(SceneObject target, Hashtable args) => LaunchKind(target, args, "move", "by");

    public static KV_Tween ScaleTo(SceneObject target, Vector3 scale, float time) =>
        ScaleTo(target, Hash("scale", scale, "time", time)!);

    public static KV_Tween ScaleTo(SceneObject target, Hashtable args) => LaunchPoseTo(target, args, "scale", "scale");

    public static KV_Tween ScaleFrom(SceneObject target, Vector3 scale, float time) =>
        ScaleFrom(target, Hash("scale", scale, "time", time)!);

    /// <summary>Sets the given local scale at once and tweens back to the present one.</summary>
    public static KV_Tween ScaleFrom(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        var t = target.transform;
        var present = t.localScale;
        t.localScale = GivenOrXyz(args, "scale", present, tr => tr.localScale);
        // GenerateScaleToTargets reads the start from the transform, which now has the given
        // scale, and the end from this key.
        args["scale"] = present;
        return Launch(target, args, "scale", "to");
    }

    public static KV_Tween ScaleAdd(SceneObject target, Vector3 amount, float time) =>
        ScaleAdd(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween ScaleAdd(SceneObject target, Hashtable args) => LaunchKind(target, args, "scale", "add");

    public static KV_Tween ScaleBy(SceneObject target, Vector3 amount, float time) =>
        ScaleBy(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween ScaleBy(SceneObject target, Hashtable args) => LaunchKind(target, args, "scale", "by");

    public static KV_Tween RotateTo(SceneObject target, Vector3 rotation, float time) =>
        RotateTo(target, Hash("rotation", rotation, "time", time)!);

    public static KV_Tween RotateTo(SceneObject target, Hashtable args) => LaunchPoseTo(target, args, "rotation", "rotate");

    public static KV_Tween RotateFrom(SceneObject target, Vector3 rotation, float time) =>
        RotateFrom(target, Hash("rotation", rotation, "time", time)!);

    /// <summary>Sets the given Euler angles at once and turns back to the present ones.</summary>
    public static KV_Tween RotateFrom(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        var t = target.transform;
        var local = args.Contains("islocal") ? (bool)args["islocal"]! : Defaults.isLocal;
        // Read in the space the tween will run in, since the Generate and Apply steps choose local
        // or world angles by the same flag.
        var present = local ? t.localEulerAngles : t.eulerAngles;
        var from = GivenOrXyz(args, "rotation", present, tr => tr.eulerAngles);
        if (local)
        {
            t.localEulerAngles = from;
        }
        else
        {
            t.eulerAngles = from;
        }
        // GenerateRotateToTargets may still shift this end by a whole turn through ShortWay: from
        // 350 back to 10 the tween ends at 370, the same direction.
        args["rotation"] = present;
        return Launch(target, args, "rotate", "to");
    }

    public static KV_Tween RotateAdd(SceneObject target, Vector3 amount, float time) =>
        RotateAdd(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween RotateAdd(SceneObject target, Hashtable args) => LaunchKind(target, args, "rotate", "add");

    public static KV_Tween RotateBy(SceneObject target, Vector3 amount, float time) =>
        RotateBy(target, Hash("amount", amount, "time", time)!);

    /// <summary>Turns by whole turns ("amount" (0, 1, 0) is one full turn about y).</summary>
    public static KV_Tween RotateBy(SceneObject target, Hashtable args) => LaunchKind(target, args, "rotate", "by");

    /// <summary>
    /// Shared by the three "to" entry points. The table is cleaned first, because TransformToPose
    /// looks for its key in lower case.
    /// </summary>
    private static KV_Tween LaunchPoseTo(SceneObject target, Hashtable args, string mainKey, string type)
    {
        args = CleanArgs(args);
        TransformToPose(args, mainKey);
        return Launch(target, args, type, "to");
    }

    /// <summary>A transform under the main key gives all three pose keys: world position, world angles, local scale.</summary>
    private static void TransformToPose(Hashtable args, string mainKey)
    {
        // The main key is itself one of the three written here, so the transform gives way to a
        // plain vector. The pose is a snapshot taken at launch: if that transform moves later, the
        // tween does not follow it.
        if (args[mainKey] is Transform t)
        {
            args["position"] = t.position;
            args["rotation"] = t.eulerAngles;
            args["scale"] = t.localScale;
        }
    }

    /// <summary>
    /// The casts unbox and so need real floats; CleanArgs has already turned integers and doubles
    /// into them. The vector is a copy, so the caller has to use the returned one.
    /// </summary>
    private static Vector3 XyzOver(Hashtable args, Vector3 v)
    {
        if (args.Contains("x"))
        {
            v.X = (float)args["x"]!;
        }
        if (args.Contains("y"))
        {
            v.Y = (float)args["y"]!;
        }
        if (args.Contains("z"))
        {
            v.Z = (float)args["z"]!;
        }
        return v;
    }

    /// <summary>
    /// The value under <paramref name="key"/> (a 3-vector, or read off a transform), else
    /// <paramref name="present"/> with the table's "x", "y", "z" over it.
    /// </summary>
    private static Vector3 GivenOrXyz(Hashtable args, string key, Vector3 present, Func<Transform, Vector3> ofTransform)
    {
        if (!args.Contains(key))
        {
            return XyzOver(args, present);
        }
        // A value of another type leaves the present one standing, and "x", "y" and "z" are not
        // looked at once the key exists.
        return args[key] switch
        {
            Transform tr => ofTransform(tr),
            Vector3 v => v,
            _ => present,
        };
    }

    /// <summary>
    /// <paramref name="start"/> plus "amount" (else the table's "x", "y", "z"), each scaled by
    /// <paramref name="unit"/>, or times them where <paramref name="multiply"/>.
    /// </summary>
    private Vector3 ByAmountOrXyz(Vector3 start, float unit, bool multiply)
    {
        var end = start;
        // An "amount" wins over the single components, which are then ignored.
        if (Has("amount"))
        {
            var amount = (Vector3)tweenArguments["amount"]!;
            // Adding (0, 1, 0) to angles (10, 20, 30) with unit 360 gives (10, 380, 30).
            // Multiplying scale (2, 2, 2) by (1, 3, 1) gives (2, 6, 2), and the unit plays no
            // part.
            return multiply ? start * amount : start + (amount * unit);
        }
        if (Has("x"))
        {
            // A component without a key keeps its start value, in the multiplying case as well, so
            // it does not change during the tween.
            end.X = multiply ? end.X * GetFloat("x") : end.X + (GetFloat("x") * unit);
        }
        if (Has("y"))
        {
            end.Y = multiply ? end.Y * GetFloat("y") : end.Y + (GetFloat("y") * unit);
        }
        if (Has("z"))
        {
            end.Z = multiply ? end.Z * GetFloat("z") : end.Z + (GetFloat("z") * unit);
        }
        return end;
    }

    private static void SetPosition(Transform t, Vector3 p, bool local)
    {
        if (local)
        {
            t.localPosition = p;
        }
        else
        {
            t.position = p;
        }
    }

    /// <summary>Turns each end angle by a whole turn where that makes the way from the start shorter.</summary>
    private static Vector3 ShortWay(Vector3 start, Vector3 end) =>
        new(ShortWay(start.X, end.X), ShortWay(start.Y, end.Y), ShortWay(start.Z, end.Z));

    /// <summary>
    /// From 350 to 10 the difference is -340, so the end becomes 370 and the turn is 20 forward;
    /// from 10 to 350 it becomes -10. A difference of exactly 180 either way is left alone. One
    /// turn at most is corrected: from 0, an end of 900 becomes 540.
    /// </summary>
    private static float ShortWay(float start, float end)
    {
        var d = end - start;
        return d < -180f ? end + 360f : d > 180f ? end - 360f : end;
    }

    /// <summary>
    /// A "speed" replaces whatever duration RetrieveArgs set: 10 units at speed 4 take 2.5 seconds.
    /// It needs the distance, so the Generate steps call it once start and end are known. A
    /// distance of 0 at a positive speed gives time 0, which UpdatePercentage treats as a finished
    /// run.
    /// </summary>
    private void TimeFromSpeed(float distance)
    {
        if (Has("speed"))
        {
            time = distance / GetFloat("speed");
        }
    }

    // ---- Generate steps ----

    private void GenerateMoveToTargets()
    {
        var t = thisTransform!;
        var start = isLocal ? t.localPosition : t.position;
        var end = GivenOrXyz(tweenArguments, "position", start, tr => tr.position);
        // Slot 2 holds the current eased value and begins at the start.
        vector3s = [start, end, start];
        // The end point becomes the look target, which LateUpdate passes on after the move step of
        // the frame.
        if (Has("orienttopath") && GetBool("orienttopath"))
        {
            SetLookTarget(end);
        }
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    /// <summary>
    /// Slot 3 holds the value applied last and slot 4 the angles at the start; TranslateToOffset
    /// needs both. The differences between steps are what moves the object, so the world-space
    /// numbers serve as a running total along whichever axes "space" selects.
    /// </summary>
    private void GenerateMoveByTargets()
    {
        var t = thisTransform!;
        var start = t.position;
        var end = ByAmountOrXyz(start, 1f, false);
        vector3s = [start, end, start, start, t.eulerAngles];
        if (Has("orienttopath") && GetBool("orienttopath"))
        {
            SetLookTarget(end);
        }
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    private void GenerateScaleToTargets()
    {
        var start = thisTransform!.localScale;
        var end = GivenOrXyz(tweenArguments, "scale", start, tr => tr.localScale);
        vector3s = [start, end, start];
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    /// <summary>
    /// Multiplies, so an amount of 1 leaves a component as it is and 0 shrinks it to nothing. The
    /// result is an absolute end scale, which lets ApplyScaleToTargets serve this case too.
    /// </summary>
    private void GenerateScaleByTargets()
    {
        var start = thisTransform!.localScale;
        var end = ByAmountOrXyz(start, 1f, true);
        vector3s = [start, end, start];
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    /// <summary>
    /// Adds to the present scale, so here 0 is the amount that changes nothing.
    /// </summary>
    private void GenerateScaleAddTargets()
    {
        var start = thisTransform!.localScale;
        var end = ByAmountOrXyz(start, 1f, false);
        vector3s = [start, end, start];
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    private void GenerateRotateToTargets()
    {
        var t = thisTransform!;
        var start = isLocal ? t.localEulerAngles : t.eulerAngles;
        var end = GivenOrXyz(tweenArguments, "rotation", start, tr => tr.eulerAngles);
        // Done before the distance is measured, so that a "speed" is applied to the shorter turn.
        end = ShortWay(start, end);
        vector3s = [start, end, start];
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    private void GenerateRotateAddTargets() => GenerateRotateRelative(1f);

    /// <summary>
    /// The amount counts whole turns, so 0.25 becomes 90 degrees.
    /// </summary>
    private void GenerateRotateByTargets() => GenerateRotateRelative(360f);

    /// <summary>
    /// ShortWay is left out on purpose of the result: an amount of 2 turns has to run through its
    /// full 720 degrees. Slot 3 begins at the start angles, so the first difference is measured
    /// from there.
    /// </summary>
    private void GenerateRotateRelative(float unit)
    {
        var start = thisTransform!.eulerAngles;
        var end = ByAmountOrXyz(start, unit, false);
        vector3s = [start, end, start, start];
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    // ---- Apply steps ----

    private void ApplyMoveToTargets()
    {
        var t = thisTransform!;
        var p = percentage;
        if (physics)
        {
            // BodyMoveTo puts the transform back to this position, so it has to be stored before
            // the step writes anything.
            preUpdate = t.position;
        }
        var v = vector3s;
        v[2] = Ease3(v[0], v[1], p);
        // At full progress the stored end is written instead of the eased value, so neither
        // rounding nor a curve that stops short of its end leaves the object beside its goal.
        SetPosition(t, p == 1f ? v[1] : v[2], isLocal);
        if (physics)
        {
            // Reading the position back turns a local goal into the world position that the body
            // is given.
            postUpdate = t.position;
            BodyMoveTo(postUpdate);
        }
    }

    /// <summary>
    /// Passes the full eased value, not a step; TranslateToOffset works out the difference.
    /// </summary>
    private void ApplyMoveByTargets() => TranslateToOffset(Ease3(vector3s[0], vector3s[1], percentage));

    /// <summary>Moves by what the offset from the start grew since the last step (kept in slot 3).</summary>
    private void TranslateToOffset(Vector3 offset)
    {
        var t = thisTransform!;
        if (physics)
        {
            preUpdate = t.position;
        }
        var v = vector3s;
        // A look target turns the object between steps. Without the return to slot 4 below, a move
        // along its own axes would bend as the object turns.
        var look = _hasLookTarget;
        var turned = Vector3.Zero;
        if (look)
        {
            // Translations along the own axes use the axes the object had at the start.
            turned = t.eulerAngles;
            t.eulerAngles = v[4];
        }
        v[2] = offset;
        // With eased values 4 and then 7, the second step moves by 3. Movement added by other code
        // therefore stays in place. When a loop goes back to progress 0, the difference is
        // negative and takes the whole offset off again.
        t.Translate(v[2] - v[3], space);
        v[3] = v[2];
        if (look)
        {
            t.eulerAngles = turned;
        }
        if (physics)
        {
            postUpdate = t.position;
            BodyMoveTo(postUpdate);
        }
    }

    /// <summary>
    /// Serves "to", "by" and "add" alike, since their Generate steps all store absolute scales.
    /// </summary>
    private void ApplyScaleToTargets()
    {
        var v = vector3s;
        var p = percentage;
        v[2] = Ease3(v[0], v[1], p);
        thisTransform!.localScale = p == 1f ? v[1] : v[2];
    }

    private void ApplyRotateToTargets()
    {
        var t = thisTransform!;
        var p = percentage;
        if (physics)
        {
            preUpdate = t.eulerAngles;
        }
        var v = vector3s;
        v[2] = Ease3(v[0], v[1], p);
        // Uses the exact end at full progress, which may lie outside 0 to 360 after ShortWay.
        var angles = p == 1f ? v[1] : v[2];
        if (isLocal)
        {
            t.localEulerAngles = angles;
        }
        else
        {
            t.eulerAngles = angles;
        }
        if (physics)
        {
            // World angles are read back even for a local turn, because BodyRotateTo restores and
            // hands over world angles.
            postUpdate = t.eulerAngles;
            BodyRotateTo(postUpdate);
        }
    }

    private void ApplyRotateAddTargets() => RotateToOffset(Ease3(vector3s[0], vector3s[1], percentage));

    /// <summary>Turns by what the angle offset grew since the last step (kept in slot 3).</summary>
    private void RotateToOffset(Vector3 offset)
    {
        var t = thisTransform!;
        if (physics)
        {
            preUpdate = t.eulerAngles;
        }
        var v = vector3s;
        v[2] = offset;
        // Turning by the difference lets a turn of 360 degrees or more run its full course, and
        // keeps turns made by other code. Slot 3 must be brought up to date afterwards, or the
        // next step would repeat this one.
        t.Rotate(v[2] - v[3], space);
        v[3] = v[2];
        if (physics)
        {
            postUpdate = t.eulerAngles;
            BodyRotateTo(postUpdate);
        }
    }
}
