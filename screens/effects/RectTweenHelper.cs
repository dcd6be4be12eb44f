using System.Numerics;
using Engine;
using Korvale.Public;

/// <summary>Which property of a UI rectangle a rectangle tween moves.</summary>
public enum RectTweenType
{
    SizeDelta = 0,
    AnchorPos = 1,
    LocalScale = 2,
    AnchorMax = 3,
    AnchorMin = 4,
    Pivot = 5,
}

/// <summary>
/// Tweens of one property of a UI rectangle over the tween engine; the clips, the ribbons and the
/// board's tiles move with them. Setters write one component and keep the other as it is at that
/// moment, so an x and a y tween of one property can run side by side.
/// </summary>
public class RectTweenHelper : MonoSingleton<RectTweenHelper>
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(RectTweenHelper), static () => default_time = 0.15f);

    /// <summary>The clips' base time; a negative tween time takes it.</summary>
    public static float default_time = 0.15f;

    /// <summary>The one-axis form: the x (<paramref name="is_x"/>) or the y component of the property.</summary>
    public static void Tween(RectTransform tran, bool is_x, float to, RectTweenType type, KV_Tween.EaseType easetype, float time, float delay,
        string? oncomplete_callback, SceneObject? oncomplete_target)
    {
        if (type == RectTweenType.LocalScale)
        {
            ScaleTween(tran, is_x, to, easetype, time);
            return;
        }
        var from = Read(tran, type);
        var args = KV_Tween.Hash(
            "easetype", easetype,
            "from", is_x ? from.X : from.Y,
            "to", to,
            "time", TimeOf(time),
            "valuecallback", AxisSetter(tran, type, is_x),
            "delay", delay < 0f ? 0f : delay)!;
        AddCompletion(args, oncomplete_callback, oncomplete_target);
        KV_Tween.ValueTo(tran.sceneObject, args);
    }

    /// <summary>The two-axis form: both components of the property.</summary>
    public static void Tween(RectTransform tran, Vector2 to, RectTweenType type, KV_Tween.EaseType easetype, float time, float delay,
        string? oncomplete_callback, SceneObject? oncomplete_target)
    {
        if (type == RectTweenType.LocalScale)
        {
            ScaleTween(tran, to, easetype, time);
            return;
        }
        var args = KV_Tween.Hash(
            "easetype", easetype,
            "from", Read(tran, type),
            "to", to,
            "time", TimeOf(time),
            "valuecallback", PairSetter(tran, type),
            "delay", delay < 0f ? 0f : delay)!;
        AddCompletion(args, oncomplete_callback, oncomplete_target);
        KV_Tween.ValueTo(tran.sceneObject, args);
    }

    /// <summary>Scales one axis, starting at once; no delay and no completion.</summary>
    public static void ScaleTween(RectTransform tran, bool is_x, float to, KV_Tween.EaseType easetype, float time)
    {
        var scale = tran.localScale;
        if (is_x)
        {
            scale.X = to;
        }
        else
        {
            scale.Y = to;
        }
        KV_Tween.ScaleTo(tran.sceneObject, KV_Tween.Hash("easetype", easetype, "scale", scale, "time", TimeOf(time))!);
    }

    /// <summary>Scales both axes one frame after the call, keeping the z scale of that moment.</summary>
    public static void ScaleTween(RectTransform tran, Vector2 to, KV_Tween.EaseType easetype, float time) =>
        GameUtils.WaitForFramesDo(1, () =>
        {
            if (!EngineObject.IsAlive(tran))
            {
                return;
            }
            KV_Tween.ScaleTo(tran.sceneObject,
                KV_Tween.Hash("easetype", easetype, "scale", new Vector3(to.X, to.Y, tran.localScale.Z), "time", TimeOf(time))!);
        });

    public static Action<object?> UpdateSizedelta(RectTransform tran) => v => tran.sizeDelta = (Vector2)v!;

    public static Action<object?> UpdateSizedeltaX(RectTransform tran) => v => tran.sizeDelta = new Vector2((float)v!, tran.sizeDelta.Y);

    public static Action<object?> UpdateSizedeltaY(RectTransform tran) => v => tran.sizeDelta = new Vector2(tran.sizeDelta.X, (float)v!);

    public static Action<object?> UpdateAnchorPos(RectTransform tran) => v => tran.anchoredPosition = (Vector2)v!;

    public static Action<object?> UpdateAnchorPosX(RectTransform tran) => v => tran.anchoredPosition = new Vector2((float)v!, tran.anchoredPosition.Y);

    public static Action<object?> UpdateAnchorPosY(RectTransform tran) => v => tran.anchoredPosition = new Vector2(tran.anchoredPosition.X, (float)v!);

    public static Action<object?> UpdateAnchorMax(RectTransform tran) => v => tran.anchorMax = (Vector2)v!;

    public static Action<object?> UpdateAnchorMaxX(RectTransform tran) => v => tran.anchorMax = new Vector2((float)v!, tran.anchorMax.Y);

    public static Action<object?> UpdateAnchorMaxY(RectTransform tran) => v => tran.anchorMax = new Vector2(tran.anchorMax.X, (float)v!);

    public static Action<object?> UpdateAnchorMin(RectTransform tran) => v => tran.anchorMin = (Vector2)v!;

    public static Action<object?> UpdateAnchorMinX(RectTransform tran) => v => tran.anchorMin = new Vector2((float)v!, tran.anchorMin.Y);

    public static Action<object?> UpdateAnchorMinY(RectTransform tran) => v => tran.anchorMin = new Vector2(tran.anchorMin.X, (float)v!);

    public static Action<object?> UpdatePivot(RectTransform tran) => v => tran.pivot = (Vector2)v!;

    public static Action<object?> UpdatePivotX(RectTransform tran) => v => tran.pivot = new Vector2((float)v!, tran.pivot.Y);

    public static Action<object?> UpdatePivotY(RectTransform tran) => v => tran.pivot = new Vector2(tran.pivot.X, (float)v!);

    /// <summary>Moves the pivot's y and shifts the rectangle back, so it stays where it is: a later y-scale grows toward that edge.</summary>
    public static void SetPivotStayY(RectTransform tran, float to_pivot_y)
    {
        var old = tran.pivot.Y;
        tran.pivot = new Vector2(tran.pivot.X, to_pivot_y);
        var pos = tran.anchoredPosition;
        tran.anchoredPosition = new Vector2(pos.X, pos.Y + ((to_pivot_y - old) * tran.sizeDelta.Y));
    }

    /// <summary>Moves the pivot's y alone: the rectangle moves with it.</summary>
    public static void SetPivotY(RectTransform tran, float to_pivot_y) => tran.pivot = new Vector2(tran.pivot.X, to_pivot_y);

    private static float TimeOf(float time) => time < 0f ? default_time : time;

    private static void AddCompletion(System.Collections.Hashtable args, string? callback, SceneObject? target)
    {
        if (!string.IsNullOrEmpty(callback))
        {
            args["oncomplete"] = callback;
        }
        if (target != null)
        {
            args["oncompletetarget"] = target;
        }
    }

    private static Vector2 Read(RectTransform tran, RectTweenType type) => type switch
    {
        RectTweenType.SizeDelta => tran.sizeDelta,
        RectTweenType.AnchorPos => tran.anchoredPosition,
        RectTweenType.AnchorMax => tran.anchorMax,
        RectTweenType.AnchorMin => tran.anchorMin,
        RectTweenType.Pivot => tran.pivot,
        _ => new Vector2(tran.localScale.X, tran.localScale.Y),
    };

    private static Action<object?> PairSetter(RectTransform tran, RectTweenType type) => type switch
    {
        RectTweenType.SizeDelta => UpdateSizedelta(tran),
        RectTweenType.AnchorPos => UpdateAnchorPos(tran),
        RectTweenType.AnchorMax => UpdateAnchorMax(tran),
        RectTweenType.AnchorMin => UpdateAnchorMin(tran),
        _ => UpdatePivot(tran),
    };

    private static Action<object?> AxisSetter(RectTransform tran, RectTweenType type, bool is_x) => type switch
    {
        RectTweenType.SizeDelta => is_x ? UpdateSizedeltaX(tran) : UpdateSizedeltaY(tran),
        RectTweenType.AnchorPos => is_x ? UpdateAnchorPosX(tran) : UpdateAnchorPosY(tran),
        RectTweenType.AnchorMax => is_x ? UpdateAnchorMaxX(tran) : UpdateAnchorMaxY(tran),
        RectTweenType.AnchorMin => is_x ? UpdateAnchorMinX(tran) : UpdateAnchorMinY(tran),
        _ => is_x ? UpdatePivotX(tran) : UpdatePivotY(tran),
    };
}
