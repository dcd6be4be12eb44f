using System.Numerics;
using Engine;

/// <summary>Turns steadily about the screen normal, <see cref="Speed"/> degrees a second.</summary>
public class SelfRotation1 : Behaviour
{
    public int Speed = 30;

    protected override void Update() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.deltaTime * Speed * MathF.PI / 180f);
}

/// <summary>Turns in steps: <see cref="angle"/> degrees every <see cref="Interval"/> seconds, like a ticking dial.</summary>
public class SelfRotation2 : Behaviour
{
    public float Interval = 0.1f;
    public float angle = 30f;
    public float mTime;

    protected override void Update()
    {
        if (Time.time - mTime > Interval)
        {
            mTime = Time.time;
            transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }
    }
}
