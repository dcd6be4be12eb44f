using System.Collections;
using System.Numerics;

namespace Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? parentRef;
    private List<Transform>? _children;

    // Most objects never have a child (a long list's cells, a card's parts): they read one shared empty list and
    // get their own with their first child. Nothing is ever added to it.
    [ProcessConstant("an empty list that is only read")]
    private static readonly List<Transform> NoChildren = [];
    internal Vector3 localPos;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    // The children whose pose was worked out since this one last moved: only they need telling when it moves
    // again (of the theme list's 2,001 cells, the few that hold a row).
    private List<Transform>? _cleanChildren;
    private bool _listedClean;

    // Where this transform stands among its parent's children, kept as the list changes.
    private int _siblingSlot;

    // Graphics and canvases on this object and under it. The draw and pointer walks step only into the children
    // that have some, so that a long list of empty cells (the theme list's) costs them nothing.
    private int _graphicsBelow;
    private List<Transform>? _drawnChildren;
    private bool _drawnOrderStale;

    // Components other than transforms on this object and under it: searches for components step over the
    // subtrees that have none (the theme list's empty cells).
    internal int partsBelow;

    // The children with components on them or under them, kept in sibling order when read: searches for components
    // step only into these (of the theme list's cells, the few that hold a row).
    private List<Transform>? _partedChildren;
    private bool _partedOrderStale;

    // The children that are rectangles with their anchors apart, whose size follows this one's: with none, a size
    // change here asks no child (a long list's cells sit at one anchor point each).
    internal int stretchedChildren;

    /// <summary>
    /// Counts changes of what layouts read here: the children (which, in what order, their rectangles, their
    /// activity) and the sizes the object's own components offer. A layout on the object runs again only when it moved.
    /// </summary>
    internal int layoutStamp;

    /// <summary>Where a layout left a run of like children, each to take its place when read (null: each child has its own).</summary>
    internal UI.ChildPlacement? placement;

    /// <summary>
    /// How many children are like rectangles of one shape (nothing on them, anchors meeting, active, of
    /// <see cref="likeShape"/>): when all are, a row or column layout places them as one run.
    /// </summary>
    internal int likeChildren;

    internal LikeShape likeShape;

    internal Transform()
    {
    }

    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef != null)
            {
                t = t.parentRef;
            }
            return t;
        }
    }

    internal List<Transform> children => _children ?? NoChildren;

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public List<Transform>.Enumerator GetEnumerator() => children.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => children.GetEnumerator();

    public virtual Vector3 localPosition
    {
        get => localPos;
        set
        {
            localPos = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => EngineMath.ToEuler(_localRotation);
        set => localRotation = EngineMath.Euler(value);
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parentRef == null ? value : Vector3.Transform(value, parentRef.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => parentRef == null ? _localRotation : Quaternion.Normalize(parentRef.rotation * _localRotation);
        set => localRotation = parentRef == null ? value : Quaternion.Inverse(parentRef.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => EngineMath.ToEuler(rotation);
        set => rotation = EngineMath.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated, unevenly scaled parents.</summary>
    public Vector3 lossyScale => parentRef == null ? _localScale : parentRef.lossyScale * _localScale;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>Row-vector matrix: world = local * localToWorldMatrix.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(localPosition);
                _world = parentRef == null ? local : local * parentRef.localToWorldMatrix;
                _worldDirty = false;
                if (parentRef != null && !_listedClean)
                {
                    (parentRef._cleanChildren ??= []).Add(this);
                    _listedClean = true;
                }
            }
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>A direction turned by the rotation only.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>A vector turned and scaled, not moved.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? delta : TransformDirection(delta);

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Turns by Euler angles in degrees about the own axes or the world's.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = EngineMath.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * EngineMath.Deg2Rad);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    /// <summary>Turns so that the forward axis (+z) points at the target and the up axis leans toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        rotation = EngineMath.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    /// <summary>Moves under a new parent (null: to the root), keeping the world pose or the local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentRef))
        {
            return;
        }
        if (newParent != null && (ReferenceEquals(newParent, this) || newParent.IsChildOf(this)))
        {
            Log.Error("Cannot make " + name + " a child of itself or of its own child");
            return;
        }
        var (pos, rot, scale) = worldPositionStays ? (position, rotation, lossyScale) : default;
        if (parentRef != null)
        {
            parentRef.RemoveChild(this);
        }
        else
        {
            World.RemoveRoot(sceneObject);
        }
        parentRef = newParent;
        if (newParent != null)
        {
            newParent.AddChild(this);
            sceneObject.MoveToScene(newParent.sceneObject.scene);
        }
        else
        {
            World.AddRoot(sceneObject);
        }
        MarkDirty();
        if (worldPositionStays)
        {
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            position = pos;
        }
        ParentChanged();
        World.RefreshTree(sceneObject);
    }

    /// <summary>
    /// A new object, with no parent and no children yet, joins its first parent keeping its local values: what
    /// <see cref="SetParent"/> would do, without the checks and the root list a moved object needs.
    /// </summary>
    internal void JoinFirstParent(Transform newParent)
    {
        parentRef = newParent;
        newParent.AddChild(this);
        sceneObject.sceneRef = newParent.sceneObject.scene;
        MarkDirty();
        ParentChanged();
        World.RefreshTree(sceneObject);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Called after the parent changed (rect transforms re-check their size).</summary>
    internal virtual void ParentChanged()
    {
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentRef)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex() => parentRef != null ? parentRef.children.IndexOf(this) : World.Roots.IndexOf(sceneObject);

    public void SetSiblingIndex(int index)
    {
        if (parentRef != null)
        {
            var p = parentRef;
            var list = p.children;
            var was = list.IndexOf(this);
            list.RemoveAt(was);
            var at = Math.Clamp(index, 0, list.Count);
            list.Insert(at, this);
            p.Renumber(Math.Min(was, at));
            p.ChildrenChanged();
        }
        else
        {
            World.MoveRoot(sceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by path of child names ("a/b/c"); "." and empty steps stay, ".." goes up.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                t = t.parentRef;
                if (t == null)
                {
                    return null;
                }
                continue;
            }
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.sceneObject.name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].SetParent(null, true);
        }
    }

    internal void AddChild(Transform c)
    {
        var list = _children ??= [];
        ListRoom.Reserve(list, list.Count + 1);
        c._siblingSlot = list.Count;
        list.Add(c);
        if (c is RectTransform rc)
        {
            if (placement != null)
            {
                // A newcomer keeps its own place: it was not among the children placed.
                placement.membersChanged = true;
                rc.placedBy = placement.version;
            }
            rc.RecountLike();
        }
        if (c._graphicsBelow > 0)
        {
            AddDrawn(c);
            CountGraphics(this, c._graphicsBelow);
        }
        if (c.partsBelow > 0)
        {
            AddParted(c);
        }
        CountParts(this, c.partsBelow);
        if (c is RectTransform { stretched: true })
        {
            stretchedChildren++;
        }
        ChildrenChanged();
    }

    internal void RemoveChild(Transform c)
    {
        if (c is RectTransform rc)
        {
            if (placement != null)
            {
                rc.Settle();
                placement.membersChanged = true;
            }
            rc.Uncount(this);
        }
        var i = c._siblingSlot;
        if (i >= children.Count || !ReferenceEquals(children[i], c))
        {
            i = children.IndexOf(c);
            if (i < 0)
            {
                return;
            }
        }
        children.RemoveAt(i);
        Renumber(i);
        if (c._listedClean)
        {
            _cleanChildren!.Remove(c);
            c._listedClean = false;
        }
        if (c._graphicsBelow > 0)
        {
            _drawnChildren?.Remove(c);
            CountGraphics(this, -c._graphicsBelow);
        }
        if (c.partsBelow > 0)
        {
            _partedChildren?.Remove(c);
        }
        CountParts(this, -c.partsBelow);
        if (c is RectTransform { stretched: true })
        {
            stretchedChildren--;
        }
        ChildrenChanged();
    }

    internal void Renumber(int from)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        if (placement != null)
        {
            // Each child takes its place from its old slot before the slot changes.
            placement.membersChanged = true;
            for (var i = from; i < span.Length; i++)
            {
                (span[i] as RectTransform)?.Settle();
            }
        }
        for (var i = from; i < span.Length; i++)
        {
            span[i]._siblingSlot = i;
        }
        _drawnOrderStale = true;
        _partedOrderStale = true;
    }

    /// <summary>Called when a child came, went or moved among its siblings.</summary>
    private void ChildrenChanged() => layoutStamp++;

    /// <summary>What the object offers to layouts changed: its own and its parent's layouts look again.</summary>
    internal void LayoutInputChanged()
    {
        layoutStamp++;
        if (parentRef != null)
        {
            parentRef.layoutStamp++;
        }
    }

    /// <summary>Adds <paramref name="n"/> graphics or canvases (fewer when negative) to the object and the objects above it.</summary>
    internal static void CountGraphics(Transform? t, int n)
    {
        for (; t != null; t = t.parentRef)
        {
            var before = t._graphicsBelow;
            t._graphicsBelow += n;
            if (t.parentRef is { } p)
            {
                if (before == 0 && t._graphicsBelow > 0)
                {
                    p.AddDrawn(t);
                }
                else if (before > 0 && t._graphicsBelow <= 0)
                {
                    p._drawnChildren?.Remove(t);
                }
            }
        }
    }

    /// <summary>Adds <paramref name="n"/> components (fewer when negative) to the object and the objects above it.</summary>
    internal static void CountParts(Transform? t, int n)
    {
        if (n == 0)
        {
            return;
        }
        for (; t != null; t = t.parentRef)
        {
            var before = t.partsBelow;
            t.partsBelow += n;
            if (t.parentRef is { } p)
            {
                if (before == 0 && t.partsBelow > 0)
                {
                    p.AddParted(t);
                }
                else if (before > 0 && t.partsBelow <= 0)
                {
                    p._partedChildren?.Remove(t);
                }
            }
        }
    }

    private void AddDrawn(Transform c)
    {
        (_drawnChildren ??= []).Add(c);
        _drawnOrderStale = true;
    }

    /// <summary>The children with graphics or canvases on them or under them, in sibling order.</summary>
    internal List<Transform> DrawnChildren
    {
        get
        {
            var list = _drawnChildren ??= [];
            if (_drawnOrderStale)
            {
                _drawnOrderStale = false;
                SortBySlot(list);
            }
            return list;
        }
    }

    private void AddParted(Transform c)
    {
        (_partedChildren ??= []).Add(c);
        _partedOrderStale = true;
    }

    /// <summary>The children with components on them or under them, in sibling order.</summary>
    internal List<Transform> PartedChildren
    {
        get
        {
            if (_partedChildren is not { } list)
            {
                return NoChildren;
            }
            if (_partedOrderStale)
            {
                _partedOrderStale = false;
                SortBySlot(list);
            }
            return list;
        }
    }

    private static void SortBySlot(List<Transform> list)
    {
        // Nearly in order already: one child came or moved.
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && list[j]._siblingSlot > x._siblingSlot)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    /// <summary>Where this transform stands among its parent's children.</summary>
    internal int SiblingSlot => _siblingSlot;

    /// <summary>The children whose pose was worked out work it out again (their places changed, this one's did not).</summary>
    internal void RedoChildPoses() => MarkCleanChildrenDirty();

    internal void MarkDirty()
    {
        if (_worldDirty)
        {
            // A pose is worked out only after its parent's, so the descendants of a dirty transform are dirty already.
            return;
        }
        MarkTreeDirty();
    }

    private void MarkTreeDirty()
    {
        _worldDirty = true;
        MarkCleanChildrenDirty();
    }

    private void MarkCleanChildrenDirty()
    {
        if (_cleanChildren is not { Count: > 0 } clean)
        {
            return;
        }
        // Over the list's array: the walk calls nothing that adds to this list.
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(clean))
        {
            c._listedClean = false;
            c.MarkDirty();
        }
        clean.Clear();
    }

    /// <summary>Marks every child's pose to be worked out again, listed or not.</summary>
    private void MarkAllChildrenDirty()
    {
        _worldDirty = true;
        _cleanChildren?.Clear();
        foreach (var c in children)
        {
            c._listedClean = false;
            c.MarkTreeDirty();
        }
    }

    internal void CopyPoseFrom(Transform o)
    {
        localPos = o.localPos;
        _localRotation = o._localRotation;
        _localScale = o._localScale;
        MarkDirty();
    }

    /// <summary>Takes the place of another transform of the same object.</summary>
    internal virtual void TakeOver(Transform old)
    {
        CopyPoseFrom(old);
        parentRef = old.parentRef;
        _siblingSlot = old._siblingSlot;
        _graphicsBelow = old._graphicsBelow;
        partsBelow = old.partsBelow;
        stretchedChildren = old.stretchedChildren;
        placement = old.placement;
        old.placement = null;
        likeChildren = old.likeChildren;
        likeShape = old.likeShape;
        _drawnChildren = old._drawnChildren;
        _drawnOrderStale = old._drawnOrderStale;
        old._drawnChildren = null;
        _partedChildren = old._partedChildren;
        _partedOrderStale = old._partedOrderStale;
        old._partedChildren = null;
        layoutStamp = old.layoutStamp + 1;
        if (parentRef != null)
        {
            parentRef.children[parentRef.children.IndexOf(old)] = this;
            if (parentRef._drawnChildren is { } drawn && drawn.IndexOf(old) is var d and >= 0)
            {
                drawn[d] = this;
            }
            if (parentRef._partedChildren is { } parted && parted.IndexOf(old) is var q and >= 0)
            {
                parted[q] = this;
            }
            if (old._listedClean)
            {
                parentRef._cleanChildren?.Remove(old);
                old._listedClean = false;
            }
        }
        _children = old._children;
        old._children = null;
        foreach (var c in children)
        {
            c.parentRef = this;
        }
        // The new transform starts dirty, but the children it takes over may not be.
        MarkAllChildrenDirty();
    }
}

/// <summary>The size and pivot of a rectangle, compared bit for bit: like children place to the same bits.</summary>
internal readonly record struct LikeShape(int Width, int Height, int PivotX, int PivotY)
{
    internal static LikeShape Of(Vector2 size, Vector2 pivot) => new(
        BitConverter.SingleToInt32Bits(size.X),
        BitConverter.SingleToInt32Bits(size.Y),
        BitConverter.SingleToInt32Bits(pivot.X),
        BitConverter.SingleToInt32Bits(pivot.Y));

    internal Vector2 Size => new(BitConverter.Int32BitsToSingle(Width), BitConverter.Int32BitsToSingle(Height));

    internal Vector2 Pivot => new(BitConverter.Int32BitsToSingle(PivotX), BitConverter.Int32BitsToSingle(PivotY));
}
