namespace Engine.UI;

/// <summary>
/// Where a row or column layout put a run of like children (each a bare rectangle of one size and pivot, as a long
/// list's empty cells are), kept on their parent instead of written into each: a child takes its place from its
/// sibling slot when it is first read or changed. The numbers are those the walk over the children would have set,
/// to the bit: a run is placed this way only when its steps add up exactly (see <see cref="StepsAddUpExactly"/>).
/// </summary>
internal sealed class ChildPlacement
{
    internal static readonly System.Numerics.Vector2 Anchor = new(0f, 1f);

    [ProcessConstant("a counter of placements: only whether two are the same one is read")]
    private static int _made;

    private readonly Axis[] _axes = new Axis[2];

    private ChildPlacement(int count)
    {
        this.count = count;
        version = ++_made;
    }

    /// <summary>The children placed: those in slots below this when it was made.</summary>
    internal readonly int count;

    /// <summary>Tells this placement from any other, that a child knows which it has taken on.</summary>
    internal readonly int version;

    /// <summary>A child came, went or moved since: the slots no longer say where each child stood.</summary>
    internal bool membersChanged;

    internal bool Placed(int axis) => _axes[axis].Placed;

    /// <summary>The anchored position along the axis of the child in <paramref name="slot"/>.</summary>
    internal float Value(int axis, int slot)
    {
        ref readonly var a = ref _axes[axis];
        // The walk adds one step per child; with exact steps this is the same sum, the first child's as it stands.
        var pos = slot == 0 || a.Step == 0f ? a.Start : a.Start + (slot * a.Step);
        var x = pos + a.Offset;
        return axis == 0 ? x + (a.Size * a.Pivot) : -x - (a.Size * (1f - a.Pivot));
    }

    /// <summary>
    /// Places the first <paramref name="count"/> children of <paramref name="parent"/> along one axis: child k at
    /// <paramref name="start"/> plus k steps, moved by <paramref name="offset"/>, of the given size and pivot.
    /// </summary>
    internal static void Place(Transform parent, int axis, int count, float start, float step, float offset, float size, float pivot)
    {
        var old = parent.placement;
        if (old != null && (old.membersChanged || old.count != count))
        {
            Retire(parent);
            old = null;
        }
        var plan = new ChildPlacement(count);
        if (old != null)
        {
            // The other axis stands as it was last placed until its own step of the pass.
            plan._axes[1 - axis] = old._axes[1 - axis];
        }
        plan._axes[axis] = new Axis(true, start, step, offset, size, pivot);
        parent.placement = plan;
        parent.RedoChildPoses();
    }

    /// <summary>Has every child take the place it was left and forgets it (the children are placed one by one again).</summary>
    internal static void Retire(Transform parent)
    {
        if (parent.placement == null)
        {
            return;
        }
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(parent.children))
        {
            (c as RectTransform)?.Settle();
        }
        parent.placement = null;
    }

    /// <summary>
    /// Whether adding <paramref name="step"/> to <paramref name="start"/> once per child, <paramref name="count"/>
    /// times, gives at each child exactly start plus k steps: every sum is then a whole number of the two values'
    /// finest binary grain and small enough for a float to hold it without rounding.
    /// </summary>
    internal static bool StepsAddUpExactly(float start, float step, int count)
    {
        if (!float.IsFinite(start) || !float.IsFinite(step) || count >= 1 << 24)
        {
            return false;
        }
        var grain = Math.Min(Grain(start), Grain(step));
        if (grain == 0.0)
        {
            return false;
        }
        var bound = Math.Abs((double)start) + (count * Math.Abs((double)step));
        return bound < grain * (1 << 24);
    }

    // The value of the lowest set bit of the number (infinity for zero, which never limits a sum; zero for a
    // number too small to reason about this way).
    private static double Grain(float v)
    {
        if (v == 0f)
        {
            return double.PositiveInfinity;
        }
        var bits = BitConverter.SingleToInt32Bits(v);
        var exponent = (bits >> 23) & 0xFF;
        if (exponent == 0)
        {
            return 0.0;
        }
        var significand = (bits & 0x7FFFFF) | 0x800000;
        return Math.ScaleB(1.0, exponent - 127 - 23 + System.Numerics.BitOperations.TrailingZeroCount(significand));
    }

    private readonly record struct Axis(bool Placed, float Start, float Step, float Offset, float Size, float Pivot);
}
