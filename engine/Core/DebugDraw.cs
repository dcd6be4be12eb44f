using System.Numerics;

namespace Engine;

/// <summary>
/// Debug lines in world space. On the phone they show only in the developer tool's scene view;
/// the desktop has none, so a line reaches whoever listens (a developer view or a test) and is
/// otherwise dropped.
/// </summary>
public static class DebugDraw
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(DebugDraw), Reset, StateKind.Engine);

    /// <summary>Raised for every line drawn: from, to, colour.</summary>
    public static event Action<Vector3, Vector3, Color>? LineDrawn;

    public static void Line(Vector3 from, Vector3 to, Color color) => LineDrawn?.Invoke(from, to, color);

    internal static void Reset() => LineDrawn = null;
}
