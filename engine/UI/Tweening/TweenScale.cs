using System.Numerics;

namespace Engine.UI;

/// <summary>Scales its object from <see cref="from"/> to <see cref="to"/> (local scale).</summary>
public class TweenScale : UITweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    public Vector3 value
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = (from * (1f - factor)) + (to * factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    /// <summary>Starts a scaling from the object's scale now to <paramref name="scale"/>; no time jumps there at once.</summary>
    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale)
    {
        var comp = Begin<TweenScale>(go, duration);
        comp.from = comp.value;
        comp.to = scale;
        if (duration <= 0f)
        {
            FinishAtOnce(comp);
        }
        return comp;
    }
}
