using System.Numerics;

namespace Engine.UI;

/// <summary>Moves its object from <see cref="from"/> to <see cref="to"/> (local position, or world with <see cref="worldSpace"/>).</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set
        {
            if (worldSpace)
            {
                transform.position = value;
            }
            else
            {
                transform.localPosition = value;
            }
        }
    }

    // Not clamped: a curve that overshoots carries the object past the ends.
    protected override void OnUpdate(float factor, bool isFinished) => value = (from * (1f - factor)) + (to * factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    /// <summary>Starts a move from where the object is now to <paramref name="pos"/>; no time jumps there at once.</summary>
    public static TweenPosition Begin(SceneObject go, float duration, Vector3 pos)
    {
        var comp = Begin<TweenPosition>(go, duration);
        comp.from = comp.value;
        comp.to = pos;
        if (duration <= 0f)
        {
            FinishAtOnce(comp);
        }
        return comp;
    }
}
