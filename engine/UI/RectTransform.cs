using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of its own size), the anchored position of the pivot from the anchor point, and the
/// size beyond the anchors' span.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchored;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _lastSize = new(100f, 100f);

    // The size, kept until its inputs or an ancestor's change. A size is worked out only after the parent's, so
    // the descendants of a rectangle whose size is not known do not know theirs either.
    private Vector2 _size;
    private bool _sizeKnown;

    /// <summary>The anchors stand apart, as the parent's count of such children has it.</summary>
    internal bool stretched;

    // Counts changes of any rectangle's size inputs (anchors, size, parent), so that a walk down the tree can
    // tell whether what it handed down still holds.
    [ProcessConstant("a change counter: only its changes within one layout pass are read")]
    private static int _sizeChanges;

    /// <summary>The version of the parent's placement this rectangle has taken on or was never part of.</summary>
    internal int placedBy;

    // Counted among the parent's like children.
    private bool _countedLike;

    internal RectTransform()
    {
    }

    public Vector2 anchorMin
    {
        get
        {
            Settle();
            return _anchorMin;
        }
        set => SetLayout(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get
        {
            Settle();
            return _anchorMax;
        }
        set => SetLayout(ref _anchorMax, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => SetLayout(ref _pivot, value);
    }

    /// <summary>Position of the pivot from the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Settle();
            return _anchored;
        }
        set
        {
            Settle();
            _anchored = value;
            Moved();
        }
    }

    public Vector3 anchoredPosition3D
    {
        get
        {
            Settle();
            return new(_anchored.X, _anchored.Y, localPos.Z);
        }
        set
        {
            Settle();
            _anchored = new Vector2(value.X, value.Y);
            localPos.Z = value.Z;
            Moved();
        }
    }

    /// <summary>Size beyond the span of the anchors (the size itself when both anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => SetLayout(ref _sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get
        {
            Settle();
            return _anchored - (_sizeDelta * _pivot);
        }
        set
        {
            Settle();
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchored += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get
        {
            Settle();
            return _anchored + (_sizeDelta * (Vector2.One - _pivot));
        }
        set
        {
            Settle();
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchored += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in the own frame (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 ParentSize => parentRef is RectTransform p ? p.Size : Vector2.Zero;

    private Vector2 Size
    {
        get
        {
            if (!_sizeKnown)
            {
                _size = SizeWithin(ParentSize);
                _sizeKnown = true;
            }
            return _size;
        }
    }

    private void ForgetSize()
    {
        if (!_sizeKnown)
        {
            return;
        }
        _sizeKnown = false;
        ForgetChildSizes();
    }

    // Only rectangles with their anchors apart hang their size on their parent's; below a plain transform, sizes
    // start afresh.
    private void ForgetChildSizes()
    {
        if (stretchedChildren == 0)
        {
            return;
        }
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children))
        {
            (c as RectTransform)?.ForgetSize();
        }
    }

    private Vector2 SizeWithin(Vector2 parentSize) => (parentSize * (_anchorMax - _anchorMin)) + _sizeDelta;

    public override Vector3 localPosition
    {
        get
        {
            Settle();
            var xy = AnchorReference() + _anchored;
            return new Vector3(xy.X, xy.Y, localPos.Z);
        }
        set
        {
            Settle();
            _anchored = new Vector2(value.X, value.Y) - AnchorReference();
            localPos.Z = value.Z;
            Moved();
        }
    }

    /// <summary>Where the pivot sits in the parent's frame when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        if (parentRef is not RectTransform p)
        {
            return Vector2.Zero;
        }
        var pr = p.rect;
        var a = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return new Vector2(pr.x + (pr.width * a.X), pr.y + (pr.height * a.Y));
    }

    /// <summary>Corners in the own frame: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>Whether a world point lies between the bottom-left and top-right world corners (an unrotated rectangle).</summary>
    public bool ContainsWorldPoint(Vector3 point)
    {
        var (min, max) = WorldMinMax();
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    /// <summary>The middle of the bottom-left and top-right world corners.</summary>
    public Vector3 WorldCentre()
    {
        var (min, max) = WorldMinMax();
        return (min + max) / 2f;
    }

    private (Vector3 Min, Vector3 Max) WorldMinMax()
    {
        var r = rect;
        var m = localToWorldMatrix;
        return (Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m), Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m));
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Settle();
        var i = (int)axis;
        var sd = _sizeDelta;
        var span = ParentSize * (_anchorMax - _anchorMin);
        if (i == 0)
        {
            sd.X = size - span.X;
        }
        else
        {
            sd.Y = size - span.Y;
        }
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Settle();
        var vertical = edge is Edge.Top or Edge.Bottom;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        if (vertical)
        {
            _anchorMin.Y = anchor;
            _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchored.Y = end ? -inset - (size * (1f - _pivot.Y)) : inset + (size * _pivot.Y);
        }
        else
        {
            _anchorMin.X = anchor;
            _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchored.X = end ? -inset - (size * (1f - _pivot.X)) : inset + (size * _pivot.X);
        }
        Changed();
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        Settle();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchored = Vector2.Zero;
        Changed();
    }

    /// <summary>Sets both anchors as one change: a layout moving a child to a corner, without a size in between.</summary>
    internal void SetAnchors(Vector2 min, Vector2 max)
    {
        Settle();
        if (_anchorMin == min && _anchorMax == max)
        {
            return;
        }
        _anchorMin = min;
        _anchorMax = max;
        Changed();
    }

    private void SetLayout(ref Vector2 field, Vector2 value)
    {
        Settle();
        if (field == value)
        {
            return;
        }
        field = value;
        Changed();
    }

    private void Changed()
    {
        CountStretch();
        RecountLike();
        _sizeChanges++;
        ForgetSize();
        Moved();
        CheckDimensions();
    }

    private void CountStretch()
    {
        var apart = _anchorMin != _anchorMax;
        if (apart == stretched)
        {
            return;
        }
        stretched = apart;
        if (parentRef != null)
        {
            parentRef.stretchedChildren += apart ? 1 : -1;
        }
    }

    // A layout on the parent places this rectangle; one on the object itself reads only its size.
    private void Moved()
    {
        MarkDirty();
        if (parentRef != null)
        {
            parentRef.layoutStamp++;
        }
    }

    internal override void ParentChanged()
    {
        _sizeChanges++;
        ForgetSize();
        CheckDimensions();
    }

    /// <summary>Sends the size-changed notice down the tree where a size really changed.</summary>
    internal void CheckDimensions() => CheckDimensions(ParentSize);

    // The parent's size is handed down rather than worked out again up the whole chain at every node; where a
    // notice changed any rectangle meanwhile, sizes are read afresh.
    private void CheckDimensions(Vector2 parentSize)
    {
        var size = SizeWithin(parentSize);
        if (size == _lastSize)
        {
            return;
        }
        _lastSize = size;
        LayoutInputChanged();
        var changes = _sizeChanges;
        var comps = sceneObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.enableCalled)
            {
                Safe.Run(b, static x => x.OnRectTransformDimensionsChange());
            }
        }
        // A rectangle whose anchors meet keeps its size whatever the parent's: no need to look at it, nor at all the
        // children when none has its anchors apart (a long list's cells).
        for (var i = 0; stretchedChildren > 0 && i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || child.KeepsSize)
            {
                continue;
            }
            if (_sizeChanges != changes)
            {
                changes = _sizeChanges;
                size = Size;
            }
            child.CheckDimensions(size);
        }
    }

    private bool KeepsSize => _anchorMin == _anchorMax && _lastSize == _sizeDelta;

    internal void CopyRectFrom(RectTransform o)
    {
        o.Settle();
        Settle();
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchored = o._anchored;
        _sizeDelta = o._sizeDelta;
        _lastSize = o._lastSize;
        CountStretch();
        RecountLike();
        _sizeChanges++;
        ForgetSize();
        Moved();
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        // A plain transform was never among its parent's placed children.
        placedBy = parentRef?.placement?.version ?? 0;
        _sizeChanges++;
        // The children took their size from a plain transform until now.
        ForgetChildSizes();
        // A plain transform's position becomes the anchored position, as it was relative to the parent.
        _anchored = new Vector2(old.localPos.X, old.localPos.Y) - AnchorReference();
        RecountLike();
        LayoutInputChanged();
    }

    /// <summary>Takes the place the parent's layout left for this child, if it has not yet.</summary>
    internal void Settle()
    {
        if (parentRef?.placement is not { } plan || placedBy == plan.version)
        {
            return;
        }
        placedBy = plan.version;
        var slot = SiblingSlot;
        if (slot >= plan.count)
        {
            return;
        }
        _anchorMin = ChildPlacement.Anchor;
        _anchorMax = ChildPlacement.Anchor;
        if (plan.Placed(0))
        {
            _anchored.X = plan.Value(0, slot);
        }
        if (plan.Placed(1))
        {
            _anchored.Y = plan.Value(1, slot);
        }
        MarkDirty();
    }

    /// <summary>Counts this rectangle among its parent's like children, or no longer, as it now stands.</summary>
    internal void RecountLike()
    {
        if (parentRef is not { } p)
        {
            return;
        }
        var like = !stretched && sceneObject.activeSelf && sceneObject.components.Count == 1;
        var shape = LikeShape.Of(_sizeDelta, _pivot);
        if (_countedLike)
        {
            if (like && shape == p.likeShape)
            {
                return;
            }
            p.likeChildren--;
            _countedLike = false;
        }
        if (!like)
        {
            return;
        }
        if (p.likeChildren == 0)
        {
            p.likeShape = shape;
        }
        if (shape == p.likeShape)
        {
            p.likeChildren++;
            _countedLike = true;
        }
    }

    /// <summary>Leaves the count of <paramref name="p"/>'s like children (it is leaving that parent).</summary>
    internal void Uncount(Transform p)
    {
        if (_countedLike)
        {
            p.likeChildren--;
            _countedLike = false;
        }
    }
}
