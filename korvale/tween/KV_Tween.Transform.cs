using System.Collections;
using System.Numerics;
using Engine;

namespace Korvale.Public;

/// <summary>Tweens of a transform: position ("move"), local scale ("scale") and rotation ("rotate").</summary>
public partial class KV_Tween
{
    private const float SamePointSq = 9.9999994e-11f;

    // ---- Entry points ----

    /// <summary>Moves by a zero amount in no time; nothing relies on it.</summary>
    public static void Init(SceneObject target) => MoveBy(target, Vector3.Zero, 0f);

    public static KV_Tween MoveTo(SceneObject target, Vector3 position, float time) =>
        MoveTo(target, Hash("position", position, "time", time)!);

    public static KV_Tween MoveTo(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        TransformToPose(args, "position");
        args["type"] = "move";
        args["method"] = "to";
        return Launch(target, args);
    }

    public static KV_Tween MoveFrom(SceneObject target, Vector3 position, float time) =>
        MoveFrom(target, Hash("position", position, "time", time)!);

    /// <summary>Puts the object at the given place (or on the path's first point) at once and moves it back.</summary>
    public static KV_Tween MoveFrom(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        var t = target.transform;
        var local = args.Contains("islocal") ? (bool)args["islocal"]! : Defaults.isLocal;
        if (args.Contains("path"))
        {
            var points = PathPoints(args["path"]);
            var present = local ? t.localPosition : t.position;
            Vector3[] moved;
            if (points.Length > 0 && Vector3.DistanceSquared(t.position, points[^1]) < SamePointSq)
            {
                moved = points;
            }
            else
            {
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
            Vector3 from;
            if (args.Contains("position"))
            {
                from = args["position"] switch
                {
                    Transform tr => tr.position,
                    Vector3 v => v,
                    _ => present,
                };
            }
            else
            {
                from = XyzOver(args, present);
            }
            SetPosition(t, from, local);
            args["position"] = present;
        }
        args["type"] = "move";
        args["method"] = "to";
        return Launch(target, args);
    }

    public static KV_Tween MoveAdd(SceneObject target, Vector3 amount, float time) =>
        MoveAdd(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween MoveAdd(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        args["type"] = "move";
        args["method"] = "add";
        return Launch(target, args);
    }

    public static KV_Tween MoveBy(SceneObject target, Vector3 amount, float time) =>
        MoveBy(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween MoveBy(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        args["type"] = "move";
        args["method"] = "by";
        return Launch(target, args);
    }

    public static KV_Tween ScaleTo(SceneObject target, Vector3 scale, float time) =>
        ScaleTo(target, Hash("scale", scale, "time", time)!);

    public static KV_Tween ScaleTo(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        TransformToPose(args, "scale");
        args["type"] = "scale";
        args["method"] = "to";
        return Launch(target, args);
    }

    public static KV_Tween ScaleFrom(SceneObject target, Vector3 scale, float time) =>
        ScaleFrom(target, Hash("scale", scale, "time", time)!);

    /// <summary>Sets the given local scale at once and tweens back to the present one.</summary>
    public static KV_Tween ScaleFrom(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        var t = target.transform;
        var present = t.localScale;
        Vector3 from;
        if (args.Contains("scale"))
        {
            from = args["scale"] switch
            {
                Transform tr => tr.localScale,
                Vector3 v => v,
                _ => present,
            };
        }
        else
        {
            from = XyzOver(args, present);
        }
        t.localScale = from;
        args["scale"] = present;
        args["type"] = "scale";
        args["method"] = "to";
        return Launch(target, args);
    }

    public static KV_Tween ScaleAdd(SceneObject target, Vector3 amount, float time) =>
        ScaleAdd(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween ScaleAdd(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        args["type"] = "scale";
        args["method"] = "add";
        return Launch(target, args);
    }

    public static KV_Tween ScaleBy(SceneObject target, Vector3 amount, float time) =>
        ScaleBy(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween ScaleBy(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        args["type"] = "scale";
        args["method"] = "by";
        return Launch(target, args);
    }

    public static KV_Tween RotateTo(SceneObject target, Vector3 rotation, float time) =>
        RotateTo(target, Hash("rotation", rotation, "time", time)!);

    public static KV_Tween RotateTo(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        TransformToPose(args, "rotation");
        args["type"] = "rotate";
        args["method"] = "to";
        return Launch(target, args);
    }

    public static KV_Tween RotateFrom(SceneObject target, Vector3 rotation, float time) =>
        RotateFrom(target, Hash("rotation", rotation, "time", time)!);

    /// <summary>Sets the given Euler angles at once and turns back to the present ones.</summary>
    public static KV_Tween RotateFrom(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        var t = target.transform;
        var local = args.Contains("islocal") ? (bool)args["islocal"]! : Defaults.isLocal;
        var present = local ? t.localEulerAngles : t.eulerAngles;
        Vector3 from;
        if (args.Contains("rotation"))
        {
            from = args["rotation"] switch
            {
                Transform tr => tr.eulerAngles,
                Vector3 v => v,
                _ => present,
            };
        }
        else
        {
            from = XyzOver(args, present);
        }
        if (local)
        {
            t.localEulerAngles = from;
        }
        else
        {
            t.eulerAngles = from;
        }
        args["rotation"] = present;
        args["type"] = "rotate";
        args["method"] = "to";
        return Launch(target, args);
    }

    public static KV_Tween RotateAdd(SceneObject target, Vector3 amount, float time) =>
        RotateAdd(target, Hash("amount", amount, "time", time)!);

    public static KV_Tween RotateAdd(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        args["type"] = "rotate";
        args["method"] = "add";
        return Launch(target, args);
    }

    public static KV_Tween RotateBy(SceneObject target, Vector3 amount, float time) =>
        RotateBy(target, Hash("amount", amount, "time", time)!);

    /// <summary>Turns by whole turns ("amount" (0, 1, 0) is one full turn about y).</summary>
    public static KV_Tween RotateBy(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        args["type"] = "rotate";
        args["method"] = "by";
        return Launch(target, args);
    }

    /// <summary>A transform under the main key gives all three pose keys: world position, world angles, local scale.</summary>
    private static void TransformToPose(Hashtable args, string mainKey)
    {
        if (args[mainKey] is Transform t)
        {
            args["position"] = t.position;
            args["rotation"] = t.eulerAngles;
            args["scale"] = t.localScale;
        }
    }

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

    private static float ShortWay(float start, float end)
    {
        var d = end - start;
        return d < -180f ? end + 360f : d > 180f ? end - 360f : end;
    }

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
        var end = start;
        if (Has("position"))
        {
            end = tweenArguments["position"] switch
            {
                Transform tr => tr.position,
                Vector3 v => v,
                _ => end,
            };
        }
        else
        {
            end = WithXyz(end);
        }
        vector3s = [start, end, start];
        if (Has("orienttopath") && GetBool("orienttopath"))
        {
            SetLookTarget(end);
        }
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    private void GenerateMoveByTargets()
    {
        var t = thisTransform!;
        var start = t.position;
        var end = start;
        if (Has("amount"))
        {
            end = start + (Vector3)tweenArguments["amount"]!;
        }
        else
        {
            if (Has("x"))
            {
                end.X += GetFloat("x");
            }
            if (Has("y"))
            {
                end.Y += GetFloat("y");
            }
            if (Has("z"))
            {
                end.Z += GetFloat("z");
            }
        }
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
        var end = start;
        if (Has("scale"))
        {
            end = tweenArguments["scale"] switch
            {
                Transform tr => tr.localScale,
                Vector3 v => v,
                _ => end,
            };
        }
        else
        {
            end = WithXyz(end);
        }
        vector3s = [start, end, start];
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    private void GenerateScaleByTargets()
    {
        var start = thisTransform!.localScale;
        var end = start;
        if (Has("amount"))
        {
            end = start * (Vector3)tweenArguments["amount"]!;
        }
        else
        {
            if (Has("x"))
            {
                end.X *= GetFloat("x");
            }
            if (Has("y"))
            {
                end.Y *= GetFloat("y");
            }
            if (Has("z"))
            {
                end.Z *= GetFloat("z");
            }
        }
        vector3s = [start, end, start];
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    private void GenerateScaleAddTargets()
    {
        var start = thisTransform!.localScale;
        var end = start;
        if (Has("amount"))
        {
            end = start + (Vector3)tweenArguments["amount"]!;
        }
        else
        {
            if (Has("x"))
            {
                end.X += GetFloat("x");
            }
            if (Has("y"))
            {
                end.Y += GetFloat("y");
            }
            if (Has("z"))
            {
                end.Z += GetFloat("z");
            }
        }
        vector3s = [start, end, start];
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    private void GenerateRotateToTargets()
    {
        var t = thisTransform!;
        var start = isLocal ? t.localEulerAngles : t.eulerAngles;
        var end = start;
        if (Has("rotation"))
        {
            end = tweenArguments["rotation"] switch
            {
                Transform tr => tr.eulerAngles,
                Vector3 v => v,
                _ => end,
            };
        }
        else
        {
            end = WithXyz(end);
        }
        end = ShortWay(start, end);
        vector3s = [start, end, start];
        TimeFromSpeed(Vector3.Distance(start, end));
    }

    private void GenerateRotateAddTargets() => GenerateRotateRelative(1f);

    private void GenerateRotateByTargets() => GenerateRotateRelative(360f);

    private void GenerateRotateRelative(float unit)
    {
        var start = thisTransform!.eulerAngles;
        var end = start;
        if (Has("amount"))
        {
            end = start + ((Vector3)tweenArguments["amount"]! * unit);
        }
        else
        {
            if (Has("x"))
            {
                end.X += GetFloat("x") * unit;
            }
            if (Has("y"))
            {
                end.Y += GetFloat("y") * unit;
            }
            if (Has("z"))
            {
                end.Z += GetFloat("z") * unit;
            }
        }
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
            preUpdate = t.position;
        }
        var v = vector3s;
        v[2] = Ease3(v[0], v[1], p);
        SetPosition(t, p == 1f ? v[1] : v[2], isLocal);
        if (physics)
        {
            postUpdate = t.position;
            BodyMoveTo(postUpdate);
        }
    }

    private void ApplyMoveByTargets()
    {
        var t = thisTransform!;
        if (physics)
        {
            preUpdate = t.position;
        }
        var v = vector3s;
        var look = _hasLookTarget;
        var turned = Vector3.Zero;
        if (look)
        {
            // Translations along the own axes use the axes the object had at the start.
            turned = t.eulerAngles;
            t.eulerAngles = v[4];
        }
        v[2] = Ease3(v[0], v[1], percentage);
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
            postUpdate = t.eulerAngles;
            BodyRotateTo(postUpdate);
        }
    }

    private void ApplyRotateAddTargets()
    {
        var t = thisTransform!;
        if (physics)
        {
            preUpdate = t.eulerAngles;
        }
        var v = vector3s;
        v[2] = Ease3(v[0], v[1], percentage);
        t.Rotate(v[2] - v[3], space);
        v[3] = v[2];
        if (physics)
        {
            postUpdate = t.eulerAngles;
            BodyRotateTo(postUpdate);
        }
    }
}
