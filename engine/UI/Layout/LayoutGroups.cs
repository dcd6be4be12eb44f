/*
 * Measures and places the children of a UI rectangle in a row, a column or a grid, and can fit a
 * rectangle to its content. A group registers with LayoutPass while enabled and works one axis at
 * a time, 0 for horizontal and 1 for vertical. CalculateLayoutInput gathers the children and has
 * CalculateAxis store minimum, preferred and flexible totals; SetLayout then has SetAxis turn
 * those totals and the group's current size into child positions. The horizontal calculation must
 * come first, because it alone refreshes the child list that the later steps share.
 * ContentSizeFitter keeps no totals and only resizes its own rectangle.
 */
using System.Numerics;
using static Engine.UI.LayoutMath;

namespace Engine.UI;

/// <summary>Places the active children of its rectangle; also offers their combined size as a layout element.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Refilled only by the horizontal calculation and then read by both axes, so it can lag behind
    /// the hierarchy until the next one. It stays empty while likeRun is 0 or more.
    /// </summary>
    private readonly List<RectTransform> _children = [];
    /// <summary>
    /// X holds the horizontal total and Y the vertical one, here and in the two fields below.
    /// Padding is already counted in the minimum and preferred totals.
    /// </summary>
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    /// <summary>
    /// NeedsLayout checks this against the current Settings, so a new property that affects
    /// placement must also be packed into Settings, or changing it will go unnoticed by that check.
    /// </summary>
    [NonSerialized]
    private LayoutSeen _seen;

    /// <summary>
    /// The number of children placed as one run of like children (see <see cref="ChildPlacement"/>), their list
    /// left empty; -1 when the children are listed and placed one by one.
    /// </summary>
    private protected int likeRun = -1;

    public RectOffset padding { get; set; } = new();

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Reading this can change the object: a missing RectTransform is added on the spot.
    /// </summary>
    public RectTransform rectTransform => sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The children this group places (active, not ignoring layout), in sibling order.</summary>
    protected List<RectTransform> rectChildren => _children;

    SceneObject ILayoutController.Owner => sceneObject;

    /// <summary>
    /// These report the totals of the last calculation; changing padding or spacing does not show
    /// here until CalculateAxis has run again.
    /// </summary>
    public float minWidth => _totalMin.X;
    public float preferredWidth => _totalPreferred.X;
    public float flexibleWidth => _totalFlexible.X;
    public float minHeight => _totalMin.Y;
    public float preferredHeight => _totalPreferred.Y;
    public float flexibleHeight => _totalFlexible.Y;
    public int layoutPriority => 0;

    /// <summary>
    /// The read is made for its side effect, so the RectTransform exists before layout starts.
    /// </summary>
    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable()
    {
        // What was kept before the group was disabled must not count as a current layout once it
        // is enabled again.
        _seen.Forget();
        LayoutPass.Register(this);
    }

    protected internal override void OnDisable() => LayoutPass.Unregister(this);

    /// <summary>Whether the group may place a run of like children without a walk over them.</summary>
    private protected virtual bool PlacesLikeRuns => false;

    /// <summary>The group's own settings, as they stand.</summary>
    private protected abstract LayoutSettings Settings { get; }

    /// <summary>
    /// Hands the padding over as plain numbers, the left one as the return value, so the kept
    /// settings hold values and not a reference to the padding.
    /// </summary>
    private protected int PaddingSettings(out int right, out int top, out int bottom)
    {
        right = padding.right;
        top = padding.top;
        bottom = padding.bottom;
        return padding.left;
    }

    bool ILayoutController.NeedsLayout() => !_seen.Holds(transform, Settings);

    void ILayoutController.LaidOut() => _seen.Keep(transform, Settings);

    void ILayoutController.Forget() => _seen.Forget();

    void ILayoutController.CalculateLayoutInput(int axis)
    {
        // The vertical calculation skips this block and works with the children, or the like run,
        // found here.
        if (axis == 0)
        {
            _children.Clear();
            var t = transform;
            var kids = t.children;
            // Every child like the others: all are placed, and one stands for all.
            likeRun = PlacesLikeRuns && kids.Count > 0 && t.likeChildren == kids.Count ? kids.Count : -1;
            if (likeRun >= 0)
            {
                CalculateAxis(axis);
                return;
            }
            ListRoom.Reserve(_children, kids.Count);
            for (var i = 0; i < kids.Count; i++)
            {
                // Children that fail this test are neither measured nor moved, and they leave no
                // gap in a row, column or grid.
                if (kids[i] is RectTransform rt && rt.sceneObject.activeInHierarchy && !LayoutUtility.Ignores(rt.sceneObject))
                {
                    _children.Add(rt);
                }
            }
        }
        CalculateAxis(axis);
    }

    void ILayoutController.SetLayout(int axis) => SetAxis(axis);

    /// <summary>Lists the children of a like run after all, to place them one by one (its sums would not come out exact).</summary>
    private protected void ListLikeRun()
    {
        // Once listed there is nothing to do; a second pass would add each child twice.
        if (likeRun < 0)
        {
            return;
        }
        // Cleared so that the remaining steps, on this axis and the next, use the list instead of
        // the run.
        likeRun = -1;
        var kids = transform.children;
        ListRoom.Reserve(_children, kids.Count);
        for (var i = 0; i < kids.Count; i++)
        {
            // No filter is needed here, since a like run is only set when it covers the whole
            // child list and all of it is to be placed.
            _children.Add((RectTransform)kids[i]);
        }
    }

    /// <summary>
    /// An override must finish by calling SetLayoutInputForAxis, with padding included in the
    /// minimum and preferred totals, because SetAxis and the surrounding layout read the result
    /// from there.
    /// </summary>
    protected abstract void CalculateAxis(int axis);

    protected abstract void SetAxis(int axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        // The old totals are copied before the writes, so that the test below reports only a real
        // change and not each recalculation.
        var (min, preferred, flexible) = (_totalMin, _totalPreferred, _totalFlexible);
        _totalMin = With(_totalMin, axis, totalMin);
        _totalPreferred = With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = With(_totalFlexible, axis, totalFlexible);
        if (min != _totalMin || preferred != _totalPreferred || flexible != _totalFlexible)
        {
            // The sizes the group offers changed: a fitter on it and a layout around it look again.
            transform.LayoutInputChanged();
        }
    }

    protected float GetTotalMinSize(int axis) => Axis(_totalMin, axis);

    protected float GetTotalPreferredSize(int axis) => Axis(_totalPreferred, axis);

    protected float GetTotalFlexibleSize(int axis) => Axis(_totalFlexible, axis);

    /// <summary>
    /// Reads the anchor as a cell in a three by three table, column by remainder and row by
    /// division, and maps it to 0, 0.5 or 1. Value 5 gives 5 % 3 = 2, so 1 across, and 5 / 3 = 1,
    /// so 0.5 down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Where a block of that size starts along the axis, from the left or the top, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding) =>
        GetStartOffset(axis, requiredSpaceWithoutPadding, Axis(rectTransform.rect.size, axis));

    // With the group's own size along the axis, for a caller that places many children within one size.
    private protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding, float ownSize)
    {
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        // With an own size of 200, padding of 10 on each side and a block of 100, the surplus is
        // 80, and centring starts the block at 10 + 40 = 50. A block that is too large makes the
        // surplus negative, so a centred one sticks out on both sides.
        var surplus = ownSize - (requiredSpaceWithoutPadding + pad);
        return (axis == 0 ? padding.left : padding.top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the parent's left (axis 0) or top (axis 1), with a size when given.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Both anchors meet in the parent's top left corner, so sizeDelta is the child's full size
        // and anchoredPosition is measured from that corner.
        var topLeft = new Vector2(0f, 1f);
        child.SetAnchors(topLeft, topLeft);
        var sd = child.sizeDelta;
        var s = size ?? Axis(sd, axis);
        // Sizes and positions are written only when they differ, so repeating an unchanged layout
        // does not touch these properties.
        if (Axis(sd, axis) != s)
        {
            child.sizeDelta = With(sd, axis, s);
        }
        var pivot = Axis(child.pivot, axis);
        // The anchored position is that of the pivot, and y grows upwards while pos counts down
        // from the top. With pos 30, size 40 and pivot 0.5, the result is 50 horizontally and -50
        // vertically.
        var p = axis == 0 ? pos + (s * pivot) : -pos - (s * (1f - pivot));
        var ap = child.anchoredPosition;
        if (Axis(ap, axis) != p)
        {
            child.anchoredPosition = With(ap, axis, p);
        }
    }
}

/// <summary>Lays children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    /// <summary>
    /// Gives each child at least one share of the spare width. When childControlWidth is off, the
    /// child keeps its own width and is aligned within the wider slot.
    /// </summary>
    public bool childForceExpandWidth { get; set; } = true;

    public bool childForceExpandHeight { get; set; } = true;

    /// <summary>The group sets the children's widths (else it only places them).</summary>
    public bool childControlWidth { get; set; } = true;

    public bool childControlHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    // A run of like children keeps its sizes when the group does not set them: only their places change.
    private protected override bool PlacesLikeRuns => !childControlWidth && !childControlHeight;

    private protected override LayoutSettings Settings
    {
        get
        {
            var left = PaddingSettings(out var right, out var top, out var bottom);
            // The alignment takes the low eight bits and each switch has its own bit above them,
            // so no two combinations share a number. Alignment 4 with all four switches on gives 4
            // + 256 + 512 + 1024 + 2048 = 3844.
            var choices = (int)childAlignment | (childForceExpandWidth ? 1 << 8 : 0) | (childForceExpandHeight ? 1 << 9 : 0)
                | (childControlWidth ? 1 << 10 : 0) | (childControlHeight ? 1 << 11 : 0);
            return new LayoutSettings(left, right, top, bottom, choices, 0, new Vector4(spacing, 0f, 0f, 0f));
        }
    }

    protected override void CalculateAxis(int axis)
    {
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        // Starting from the padding means a group with no children still offers its padding as its
        // size.
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0f;
        // True when the axis runs across the stacking direction: the vertical axis of a row, or
        // the horizontal axis of a column. There the largest child decides; along the stack the
        // sizes add up.
        var across = IsVertical ^ (axis == 1);
        if (likeRun >= 0)
        {
            // One child's sizes stand for the run's; along the run they add up as the walk would add them.
            var shape = transform.likeShape;
            LikeSizes(shape.Size, axis, expand, out var min, out var flexible);
            if (across)
            {
                // The lower bound matches the walk below, which starts at the padding and never
                // goes under it, even for a child of negative size.
                var total = Math.Max(min + pad, (float)pad);
                SetLayoutInputForAxis(total, total, flexible, axis);
                return;
            }
            // One multiplication can round differently from adding the step child by child, so the
            // short way is taken only when both agree.
            if (ChildPlacement.StepsAddUpExactly(pad, min + spacing, likeRun))
            {
                // Three children of 50 with spacing 10 and padding 20 give 20 + 3 * 60 - 10 = 190;
                // the last child has no gap after it.
                var total = (pad + (likeRun * (min + spacing))) - spacing;
                SetLayoutInputForAxis(total, total, likeRun * flexible, axis);
                return;
            }
            ListLikeRun();
        }
        var kids = rectChildren;
        for (var i = 0; i < kids.Count; i++)
        {
            ChildSizes(kids[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (across)
            {
                totalMin = Math.Max(min + pad, totalMin);
                totalPreferred = Math.Max(preferred + pad, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after each child, including the last. An empty group has no gap to
        // take back, hence the count test.
        if (!across && kids.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // A child may report a minimum above its preferred size, so the preferred total is raised
        // to keep it from falling below the minimum.
        SetLayoutInputForAxis(totalMin, Math.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    protected override void SetAxis(int axis)
    {
        var size = Axis(rectTransform.rect.size, axis);
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var align = GetAlignmentOnAxis(axis);
        // When PlaceLikeRun returns false it has already listed the children, so the walk below
        // finds them in rectChildren.
        if (likeRun >= 0 && PlaceLikeRun(axis, size, expand, align))
        {
            return;
        }
        ChildPlacement.Retire(transform);
        var kids = rectChildren;
        if (IsVertical ^ (axis == 1))
        {
            var pad = axis == 0 ? padding.horizontal : padding.vertical;
            var lead = axis == 0 ? padding.left : padding.top;
            var inner = size - pad;
            for (var i = 0; i < kids.Count; i++)
            {
                var child = kids[i];
                ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // The child fills the inner space if flexible, and otherwise stops at its
                // preferred size; it never goes below its minimum, even if it overflows. With size
                // 200, padding 20, minimum 50 and preferred 100, it gets 180 or 100. The inner
                // Math.Max calls keep the upper bound from dropping under the lower one, on which
                // Math.Clamp would throw.
                var required = Math.Clamp(inner, min, flexible > 0f ? Math.Max(min, size) : Math.Max(min, preferred));
                // As the start offset of a block this size, with the padding read once for all the children.
                var start = lead + ((size - (required + pad)) * align);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its size and is aligned inside its slot: a child of 100 in a
                    // slot of 180 moves by 40 when centred.
                    SetChildAlongAxis(child, axis, start + ((required - Axis(child.sizeDelta, axis)) * align));
                }
            }
            return;
        }
        var (pos, flexMultiplier, lerp) = AlongAxis(axis, size);
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = float.Lerp(min, preferred, lerp) + (flexible * flexMultiplier);
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                SetChildAlongAxis(child, axis, pos + ((childSize - Axis(child.sizeDelta, axis)) * align));
            }
            // Advances by the slot and not by the child's own size, so an uncontrolled child still
            // takes up the share it was given.
            pos += childSize + spacing;
        }
    }

    // Where the walk along the axis starts, what each unit of flexibility gets of the spare room, and how far
    // between minimum and preferred sizes the children stand.
    private (float Pos, float FlexMultiplier, float Lerp) AlongAxis(int axis, float size)
    {
        var pos = (float)(axis == 0 ? padding.left : padding.top);
        var flexMultiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f)
            {
                // Nothing absorbs the spare room, so the whole block is shifted by the alignment.
                // The total already contains the padding, which GetStartOffset adds again, so it
                // is taken off first.
                pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical), size);
            }
            else if (totalFlexible > 0f)
            {
                // With size 260, a preferred total of 200 and a flexible total of 2, each unit of
                // flexibility gets 30.
                flexMultiplier = surplus / totalFlexible;
            }
        }
        // With totals of 100 and 200 and a size of 150 this is 0.5, so a child of minimum 50 and
        // preferred 100 gets 75. Equal totals would divide by zero and give 0 instead.
        var lerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        return (pos, flexMultiplier, lerp);
    }

    /// <summary>
    /// Places the like run along the axis as the walk below would place each child, leaving each to take its place
    /// when read; false when the run's steps would not add up exactly (its children are then listed).
    /// </summary>
    private bool PlaceLikeRun(int axis, float size, bool expand, float align)
    {
        var shape = transform.likeShape;
        var sd = Axis(shape.Size, axis);
        var pivot = Axis(shape.Pivot, axis);
        LikeSizes(shape.Size, axis, expand, out var min, out var flexible);
        if (IsVertical ^ (axis == 1))
        {
            var pad = axis == 0 ? padding.horizontal : padding.vertical;
            var lead = axis == 0 ? padding.left : padding.top;
            var inner = size - pad;
            var required = Math.Clamp(inner, min, flexible > 0f ? Math.Max(min, size) : Math.Max(min, min));
            var start = lead + ((size - (required + pad)) * align);
            // The step is 0 because, across the stack, each child starts at the same place; the
            // shift aligns the child's own size within its slot.
            ChildPlacement.Place(transform, axis, likeRun, start, 0f, (required - sd) * align, sd, pivot);
            return true;
        }
        var (pos, flexMultiplier, lerp) = AlongAxis(axis, size);
        // Keeps the walk's formula, with the minimum at both ends, so that any rounding comes out
        // the same as for children placed one by one.
        var childSize = float.Lerp(min, min, lerp) + (flexible * flexMultiplier);
        var step = childSize + spacing;
        if (!ChildPlacement.StepsAddUpExactly(pos, step, likeRun))
        {
            ListLikeRun();
            return false;
        }
        ChildPlacement.Place(transform, axis, likeRun, pos, step, (childSize - sd) * align, sd, pivot);
        return true;
    }

    // What a like child offers when the group does not set its sizes, as ChildSizes reads it: its size (minimum and
    // preferred alike), and a share of spare room when expanding.
    private static void LikeSizes(Vector2 sizeDelta, int axis, bool expand, out float min, out float flexible)
    {
        min = Axis(sizeDelta, axis);
        flexible = expand ? 1f : 0f;
    }

    private static void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // A child whose size the group does not set is taken at its present size, so it neither
        // shrinks nor asks for spare room by itself.
        if (!control)
        {
            min = Axis(child.sizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand)
        {
            // Raises only smaller values: a child that asks for 3 shares keeps them.
            flexible = Math.Max(flexible, 1f);
        }
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in cells of one size, row by row or column by column from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetAxis relies on this order: the remainder by 2 tells right from left and the division by 2
    /// tells lower from upper. LowerLeft is 2, which gives 0 and 1.
    /// </summary>
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    private int _constraintCount = 2;

    public Corner startCorner { get; set; } = Corner.UpperLeft;

    /// <summary>The axis filled first: Horizontal fills a row before the next.</summary>
    public Axis startAxis { get; set; } = Axis.Horizontal;

    public Vector2 cellSize { get; set; } = new(100f, 100f);

    public Vector2 spacing { get; set; }

    public Constraint constraint { get; set; } = Constraint.Flexible;

    public int constraintCount
    {
        get => _constraintCount;
        // The count is used as a divisor, so zero and negative values become 1.
        set => _constraintCount = Math.Max(1, value);
    }

    private protected override LayoutSettings Settings
    {
        get
        {
            var left = PaddingSettings(out var right, out var top, out var bottom);
            // Each choice has its own bits: the corner from bit 8, the axis from bit 10 and the
            // constraint from bit 12. A wider enum would run into its neighbour.
            var choices = (int)childAlignment | ((int)startCorner << 8) | ((int)startAxis << 10) | ((int)constraint << 12);
            return new LayoutSettings(left, right, top, bottom, choices, _constraintCount, new Vector4(cellSize, spacing.X, spacing.Y));
        }
    }

    protected override void CalculateAxis(int axis)
    {
        var n = rectChildren.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            if (constraint == Constraint.FixedColumnCount)
            {
                minColumns = preferredColumns = constraintCount;
            }
            else if (constraint == Constraint.FixedRowCount)
            {
                // Rounds up, with a small allowance so that a division slightly above a whole
                // number does not add a column. Seven children in 3 rows need 3 columns, and six
                // need 2.
                minColumns = preferredColumns = (int)MathF.Ceiling((n / (float)constraintCount) - 0.001f);
            }
            else
            {
                minColumns = 1;
                // Aims for a grid about as wide as it is tall in cells: 10 children prefer 4
                // columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
            }
            SetLayoutInputForAxis(
                padding.horizontal + ((cellSize.X + spacing.X) * minColumns) - spacing.X,
                padding.horizontal + ((cellSize.X + spacing.X) * preferredColumns) - spacing.X,
                -1f,
                0);
            return;
        }
        int minRows;
        if (constraint == Constraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling((n / (float)constraintCount) - 0.001f);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            minRows = constraintCount;
        }
        else
        {
            // The row count depends on the group's present width, so that width must be settled
            // before the vertical calculation.
            var width = rectTransform.rect.width;
            // One spacing is added because the last column has no gap after it: a width of 320
            // without padding, with cells of 100 and spacing 10, gives 330 / 110 = 3 columns.
            var across = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)across);
        }
        var space = padding.vertical + ((cellSize.Y + spacing.Y) * minRows) - spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    protected override void SetAxis(int axis)
    {
        var kids = rectChildren;
        if (axis == 0)
        {
            // Sizes first; positions come with the vertical pass, once both sizes are known.
            for (var i = 0; i < kids.Count; i++)
            {
                var sd = kids[i].sizeDelta;
                if (sd != cellSize)
                {
                    kids[i].sizeDelta = cellSize;
                }
            }
            return;
        }
        var n = kids.Count;
        var size = rectTransform.rect.size;
        int countX = 1, countY = 1;
        if (constraint == Constraint.FixedColumnCount)
        {
            countX = constraintCount;
            if (n > countX)
            {
                // Whole division plus one for a remainder: 7 children in 3 columns take 3 rows.
                countY = (n / countX) + (n % countX > 0 ? 1 : 0);
            }
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            countY = constraintCount;
            if (n > countY)
            {
                countX = (n / countY) + (n % countY > 0 ? 1 : 0);
            }
        }
        else
        {
            // A step of zero or less would never use up the width, so the count is then unlimited
            // and the division is avoided.
            countX = cellSize.X + spacing.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            countY = cellSize.Y + spacing.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        // Keeps the upper bounds at 1 or more for an empty grid, since Math.Clamp throws when the
        // maximum is below the minimum.
        var clampN = Math.Max(1, n);
        if (startAxis == Axis.Horizontal)
        {
            perMain = countX;
            // perMain decides where a line wraps, while the actual counts size the block to be
            // aligned. Two children with room for five columns are centred as a block of two.
            actualX = Math.Clamp(countX, 1, clampN);
            actualY = Math.Clamp(countY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, clampN);
            actualX = Math.Clamp(countX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        var required = new Vector2(
            (actualX * cellSize.X) + ((actualX - 1) * spacing.X),
            (actualY * cellSize.Y) + ((actualY - 1) * spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (startAxis == Axis.Horizontal)
            {
                // With 3 cells to a line, child 5 lands in column 2 of row 1 here; when columns
                // are filled first, it lands in column 1, row 2.
                x = i % perMain;
                y = i / perMain;
            }
            else
            {
                x = i / perMain;
                y = i % perMain;
            }
            if (cornerX == 1)
            {
                // Mirrors the column so that counting starts at the right edge: of 3 columns, 0
                // becomes 2.
                x = actualX - 1 - x;
            }
            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }
            SetChildAlongAxis(kids[i], 0, start.X + ((cellSize.X + spacing.X) * x), cellSize.X);
            SetChildAlongAxis(kids[i], 1, start.Y + ((cellSize.Y + spacing.Y) * y), cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of what it carries.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode horizontalFit { get; set; }

    public FitMode verticalFit { get; set; }

    [NonSerialized]
    private LayoutSeen _seen;

    SceneObject ILayoutController.Owner => sceneObject;

    /// <summary>
    /// The two modes sit four bits apart so they cannot be confused: MinSize across and
    /// PreferredSize down give 1 + 32 = 33.
    /// </summary>
    private LayoutSettings Settings => new(0, 0, 0, 0, (int)horizontalFit | ((int)verticalFit << 4), 0, default);

    protected internal override void Awake() => _ = sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    protected internal override void OnEnable()
    {
        _seen.Forget();
        LayoutPass.Register(this);
    }

    protected internal override void OnDisable() => LayoutPass.Unregister(this);

    bool ILayoutController.NeedsLayout() => !_seen.Holds(transform, Settings);

    void ILayoutController.LaidOut() => _seen.Keep(transform, Settings);

    void ILayoutController.Forget() => _seen.Forget();

    /// <summary>
    /// Nothing to gather: the fitter offers no sizes itself and asks LayoutUtility for them in
    /// SetLayout.
    /// </summary>
    void ILayoutController.CalculateLayoutInput(int axis)
    {
    }

    void ILayoutController.SetLayout(int axis)
    {
        var fit = axis == 0 ? horizontalFit : verticalFit;
        if (fit == FitMode.Unconstrained || sceneObject.rectTransform is not { } rt)
        {
            return;
        }
        // The size comes from what the layout elements offer at this moment, so their input for
        // this axis has to be calculated before.
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (Axis(rt.rect.size, axis) != size)
        {
            // The cast relies on RectTransform.Axis numbering horizontal as 0 and vertical as 1,
            // like the axis argument.
            rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
        }
    }
}
