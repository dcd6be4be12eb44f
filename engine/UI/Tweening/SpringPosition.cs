using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Glides its object toward <see cref="target"/>, covering the same share of the remaining distance per
/// second whatever the frame rate. Close enough it lands exactly, switches itself off and raises
/// <see cref="onFinished"/>; set the target and switch it on again to move once more.
/// </summary>
public class SpringPosition : Behaviour
{
    /// <summary>Distance (canvas units) under which the object lands on the target: well below a pixel on screen.</summary>
    public const float SnapDistance = 0.1f;

    public Vector3 target;

    /// <summary>Higher is faster: the remaining distance shrinks by e^-strength per second.</summary>
    public float strength = 10f;

    /// <summary>Moves the world position instead of the local one.</summary>
    public bool worldSpace;

    public bool ignoreTimeScale;

    public List<Action> onFinished = [];

    protected internal override void Update()
    {
        var dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var t = transform;
        var pos = worldSpace ? t.position : t.localPosition;
        var next = Vector3.Lerp(pos, target, 1f - MathF.Exp(-strength * dt));
        var arrived = Vector3.DistanceSquared(next, target) < SnapDistance * SnapDistance;
        if (arrived)
        {
            next = target;
        }
        if (worldSpace)
        {
            t.position = next;
        }
        else
        {
            t.localPosition = next;
        }
        if (arrived)
        {
            enabled = false;
            UITweener.RaiseFinished(onFinished);
        }
    }

    /// <summary>Sends the object toward <paramref name="pos"/> on its (new or reused) spring; earlier finish callbacks are dropped.</summary>
    public static SpringPosition Begin(SceneObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<SpringPosition>() ?? go.AddComponent<SpringPosition>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished.Clear();
        sp.enabled = true;
        return sp;
    }
}
