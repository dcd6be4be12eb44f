using System.Numerics;

/// <summary>A star burst: count, speed range, rotation speed, acceleration, life, size range, delay, slow-down, half scale, area.</summary>
public readonly record struct StarBurst(
    int Count,
    float MinSpeed,
    float MaxSpeed,
    int RotateSpeed,
    float Acceleration,
    float LifeTime,
    int MinSize,
    int MaxSize,
    float Delay,
    float SlowDownTime,
    bool HalfScale,
    Vector2 Area);
