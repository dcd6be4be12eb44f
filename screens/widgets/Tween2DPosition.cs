using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Moves a rectangle's anchored position in 2D; the factor is not clamped, so an overshooting curve overshoots.</summary>
public class Tween2DPosition : UITweener
{
    public Vector2 from;
    public Vector2 to;

    private RectTransform? mTrans;

    public RectTransform cachedTransform => mTrans ??= sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    public Vector2 value
    {
        get => cachedTransform.anchoredPosition;
        set => cachedTransform.anchoredPosition = value;
    }

    public Vector2 position
    {
        get => value;
        set => this.value = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = (from * (1f - factor)) + (to * factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    /// <summary>Starts the tweening set's own position tween from where the object is to pos.</summary>
    public static TweenPosition Begin(SceneObject go, float duration, Vector3 pos) => TweenPosition.Begin(go, duration, pos);
}
