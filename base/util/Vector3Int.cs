namespace QoBase.Utils;

/// <summary>Three integers, the base library's integer vector.</summary>
public readonly record struct Vector3Int(int x, int y, int z)
{
    public static Vector3Int zero => default;

    public override string ToString() => $"({x}, {y}, {z})";
}
