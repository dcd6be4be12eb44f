/*
 * Holds the scene's objects and drives their hooks from creation to destruction. A new object
 * comes in through Register, or through Build when a whole tree is made with its hooks held back.
 * RefreshTree then works out which objects are active and hands their components to Sync, which
 * wakes them, queues their start and puts enabled behaviours on the HookLists. Destruction is
 * queued and flushed later, or run at once: the tree is disabled first, then told, then unlinked.
 * Hooks called from here go through Safe.Run, so one that throws does not stop the walk around it.
 */
namespace Engine;

/// <summary>
/// The engine's scene state: root objects, the live behaviours per hook, pending starts and
/// destructions. One per process; <see cref="EngineLoop.Reset"/> empties it.
/// </summary>
internal static class World
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(World), Reset, StateKind.Engine);

    /// <summary>
    /// The order is the sibling order of objects without a parent, which Transform.GetSiblingIndex
    /// reads. Assets are kept out by Register and AddRoot.
    /// </summary>
    internal static readonly List<SceneObject> Roots = [];
    internal static readonly HookList UpdateList = new(HookKind.Update);
    internal static readonly HookList LateList = new(HookKind.Late);
    internal static readonly HookList FixedList = new(HookKind.Fixed);
    internal static readonly HookList ActiveList = new(HookKind.Active);
    /// <summary>
    /// Behaviours that have been through Awake. The startQueued flag lets each in once, and
    /// destruction takes it out.
    /// </summary>
    internal static readonly List<Behaviour> PendingStart = [];
    private static readonly List<EngineObject> DestroyQueue = [];
    /// <summary>
    /// Time is a point on the Time.time clock, not a remaining delay.
    /// </summary>
    private static readonly List<(EngineObject Target, float Time)> Delayed = [];
    /// <summary>
    /// Objects registered while a build runs, oldest first. Nested builds share the list, and each
    /// remembers the index where its own part starts.
    /// </summary>
    private static readonly List<SceneObject> Built = [];
    private static int _buildDepth;
    private static bool _buildAsAsset;

    internal static void Reset()
    {
        Roots.Clear();
        UpdateList.Clear();
        LateList.Clear();
        FixedList.Clear();
        ActiveList.Clear();
        PendingStart.Clear();
        DestroyQueue.Clear();
        Delayed.Clear();
        Built.Clear();
        _buildDepth = 0;
        _buildAsAsset = false;
    }

    /// <summary>True while a template builder runs.</summary>
    internal static bool Building => _buildDepth > 0;

    /// <summary>Takes in a new object: a root, or one about to join its first parent.</summary>
    internal static void Register(SceneObject o, bool parented = false)
    {
        // Assumed true until a parent is known; for an object that joins one, the RefreshTree in
        // Transform.JoinFirstParent corrects it.
        o.activeInTree = true;
        if (_buildDepth > 0)
        {
            // Sync wakes nothing while this is set; FinishBuild clears it.
            o.constructing = true;
            o.isAsset = _buildAsAsset;
            Built.Add(o);
        }
        // A parented object gets its scene from JoinFirstParent, and an asset stays off the list,
        // so the searches over Roots do not reach it.
        if (!o.isAsset && !parented)
        {
            o.sceneRef = SceneManager.GetActiveScene();
            Roots.Add(o);
        }
    }

    internal static void AddRoot(SceneObject o)
    {
        if (!o.isAsset && !Roots.Contains(o))
        {
            Roots.Add(o);
        }
    }

    // From the end: an object just made (and registered last) is the one most often parented right away.
    internal static void RemoveRoot(SceneObject o)
    {
        for (var i = Roots.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(Roots[i], o))
            {
                Roots.RemoveAt(i);
                return;
            }
        }
    }

    internal static void MoveRoot(SceneObject o, int index)
    {
        if (Roots.Remove(o))
        {
            // The index counts places after the removal. With three roots, int.MaxValue clamps to
            // 2, the end of the remaining two, which is how SetAsLastSibling works.
            Roots.Insert(Math.Clamp(index, 0, Roots.Count), o);
        }
    }

    /// <summary>
    /// Runs a builder with hooks held back, so that components wake only once the whole tree is
    /// built and configured, as a copied template does.
    /// </summary>
    internal static SceneObject? Build(Func<SceneObject> builder, bool asAsset, bool rethrow = false)
    {
        var outerAsset = _buildAsAsset;
        var start = Built.Count;
        _buildDepth++;
        // A build nested in an asset build makes assets too, whatever it asks for itself.
        _buildAsAsset = asAsset || outerAsset;
        SceneObject? root = null;
        try
        {
            root = builder();
        }
        catch (Exception e)
        {
            // A half-built tree never wakes: its objects go.
            DiscardBuilt(start);
            if (rethrow)
            {
                throw;
            }
            Log.Exception(e);
            root = null;
        }
        finally
        {
            _buildDepth--;
            _buildAsAsset = outerAsset;
        }
        // Only the outermost build finishes. A nested one leaves its objects in Built, still
        // asleep, so that they wake together with the tree around them.
        if (_buildDepth == 0)
        {
            if (asAsset)
            {
                // Template objects stay asleep for good; only the list forgets them.
                Built.RemoveRange(start, Built.Count - start);
            }
            else
            {
                FinishBuild(start);
            }
        }
        return root;
    }

    /// <summary>
    /// Destroys what the failed builder made from start on, leaving an outer build's earlier
    /// objects alone. A child that went with its parent is already marked destroyed and is skipped.
    /// </summary>
    private static void DiscardBuilt(int start)
    {
        var made = Built.GetRange(start, Built.Count - start);
        Built.RemoveRange(start, Built.Count - start);
        foreach (var o in made)
        {
            if (!o.IsDestroyed)
            {
                DestroyObject(o);
            }
        }
    }

    private static void FinishBuild(int start)
    {
        var made = Built.GetRange(start, Built.Count - start);
        Built.RemoveRange(start, Built.Count - start);
        // All flags are cleared before the first refresh, because RefreshTree walks down into
        // children and would leave one still under construction asleep.
        foreach (var o in made)
        {
            o.constructing = false;
        }
        foreach (var o in made)
        {
            // Only the tops of the built trees are refreshed, as the walk reaches the rest. If A
            // holds B and C stands alone, A and C pass this test and B is woken through A.
            if (o.transform.parentRef == null || !made.Contains(o.transform.parentRef.sceneObject))
            {
                RefreshTree(o);
            }
        }
    }

    /// <summary>Recomputes the active state of a subtree and runs the hooks that follow from it.</summary>
    internal static void RefreshTree(SceneObject o)
    {
        var p = o.transform.parentRef;
        // Relies on the parent's activeInTree being current, which is why the walk goes from
        // parent to child. An object with activeSelf true is still inactive under an inactive
        // parent.
        var now = o.activeSelf && !o.IsDestroyed && !o.dying && (p == null || p.sceneObject.activeInTree);
        var was = o.activeInTree;
        o.activeInTree = now;
        if (was != now)
        {
            o.transform.LayoutInputChanged();
        }
        var comps = o.components;
        // Hooks run by Sync may add components. An index loop that reads Count each time allows
        // that, where a foreach would throw.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Routines stop when the object goes from active to inactive, not when only the
            // behaviour is disabled.
            if (was && !now && c is Behaviour b)
            {
                b.StopAllRoutines();
            }
            // Called even when the active state did not change: a new object is registered as
            // active already, and this call is what wakes its components.
            Sync(c);
        }
        var kids = o.transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            RefreshTree(kids[i].sceneObject);
        }
    }

    /// <summary>Brings one component's awake/enabled state in line with its object.</summary>
    internal static void Sync(Component c)
    {
        var o = c.OwnerOrNull;
        if (o == null || c.IsDestroyed)
        {
            return;
        }
        var live = o.activeInTree && !o.constructing && !o.isAsset && !o.IsDestroyed && !o.dying;
        if (live && !c.awoken)
        {
            // Set before the hook runs, so that a Sync set off from inside Awake does not call
            // Awake again.
            c.awoken = true;
            Safe.Run(c, static x => x.Awake());
            if (c is Behaviour nb && !nb.startQueued)
            {
                nb.startQueued = true;
                PendingStart.Add(nb);
            }
            // Awake may have destroyed the component or deactivated its object; then it must not
            // be enabled.
            if (c.IsDestroyed || !o.activeInTree)
            {
                return;
            }
        }
        if (c is not Behaviour b)
        {
            return;
        }
        var want = live && b.enabled && b.awoken;
        if (want && !b.enableCalled)
        {
            // Set before OnEnable for the same reason as awoken. The lists are joined first too,
            // so a behaviour that disables itself in OnEnable is found there and taken off.
            b.enableCalled = true;
            o.transform.LayoutInputChanged();
            ActiveList.Add(b);
            var hooks = b.Hooks;
            if ((hooks & HookFlags.Update) != 0)
            {
                UpdateList.Add(b);
            }
            if ((hooks & HookFlags.LateUpdate) != 0)
            {
                LateList.Add(b);
            }
            if ((hooks & HookFlags.FixedUpdate) != 0)
            {
                FixedList.Add(b);
            }
            Safe.Run(b, static x => x.OnEnable());
        }
        else if (!want && b.enableCalled)
        {
            Disable(b);
        }
    }

    /// <summary>Takes an enabled behaviour off the frame lists and tells it, once.</summary>
    private static void Disable(Behaviour b)
    {
        b.enableCalled = false;
        b.OwnerOrNull?.transform.LayoutInputChanged();
        // Removal is tried on all four lists whatever hooks the behaviour has; HookList.Remove
        // ignores one it does not hold.
        ActiveList.Remove(b);
        UpdateList.Remove(b);
        LateList.Remove(b);
        FixedList.Remove(b);
        Safe.Run(b, static x => x.OnDisable());
    }

    internal static void QueueDestroy(EngineObject o, float delay)
    {
        if (delay > 0f)
        {
            // destroyQueued stays unset here, so the object can still be queued for immediate
            // destruction in the meantime. When the delay runs out, FlushDestroyQueue sends it
            // through this method again with no delay.
            Delayed.Add((o, Time.time + delay));
            return;
        }
        if (o.destroyQueued)
        {
            return;
        }
        o.destroyQueued = true;
        DestroyQueue.Add(o);
    }

    /// <summary>Destroys what was queued this frame (and delayed destructions that are due).</summary>
    internal static void FlushDestroyQueue()
    {
        // Walked from the end, so that RemoveAt does not shift entries still to be visited. Those
        // due in the same pass are therefore queued latest-added first.
        for (var i = Delayed.Count - 1; i >= 0; i--)
        {
            if (Delayed[i].Time <= Time.time)
            {
                var t = Delayed[i].Target;
                Delayed.RemoveAt(i);
                QueueDestroy(t, 0f);
            }
        }
        // Hooks may queue more; those go in the same pass.
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            var o = DestroyQueue[i];
            if (!o.IsDestroyed)
            {
                DestroyNow(o);
            }
        }
        DestroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject o)
    {
        switch (o)
        {
            case SceneObject so:
                DestroyObject(so);
                break;
            // Must stand before the Component case, which would also match a transform.
            case Transform t:
                Log.Error("A transform cannot be destroyed on its own; destroy its object (" + t.name + ")");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private static void DestroyObject(SceneObject so)
    {
        // The dying check stops a hook from starting the destruction of this object, or of one
        // below it, a second time while the first is under way.
        if (so.IsDestroyed || so.dying)
        {
            return;
        }
        // Disable first (the whole tree), then the destroy hooks, then unlink.
        var p = so.transform.parentRef;
        // Marks the whole tree before any hook runs, since Sync refuses to wake or enable anything
        // on a dying object.
        SetDying(so);
        RefreshTreeDestroyed(so);
        CallOnDestroy(so);
        if (p != null)
        {
            // Unlinked after the hooks, so they still see the hierarchy. Only the top is cut
            // loose; its descendants stay attached to it.
            p.RemoveChild(so.transform);
            so.transform.parentRef = null;
        }
        else
        {
            Roots.Remove(so);
        }
    }

    private static void SetDying(SceneObject so)
    {
        so.dying = true;
        foreach (var c in so.transform.children)
        {
            SetDying(c.sceneObject);
        }
    }

    /// <summary>
    /// Unlike RefreshTree, this never goes through Sync: it only switches off, and finishes the
    /// whole subtree before the first OnDestroy.
    /// </summary>
    private static void RefreshTreeDestroyed(SceneObject so)
    {
        so.activeInTree = false;
        foreach (var c in so.components)
        {
            if (c is Behaviour b)
            {
                b.StopAllRoutines();
                if (b.enableCalled)
                {
                    Disable(b);
                }
            }
        }
        foreach (var c in so.transform.children)
        {
            RefreshTreeDestroyed(c.sceneObject);
        }
    }

    private static void CallOnDestroy(SceneObject so)
    {
        // Works on a copy because a hook may change the list. An object's components are told
        // before those of its children.
        foreach (var c in so.components.ToArray())
        {
            // A component that never had Awake gets no OnDestroy, but is marked destroyed all the
            // same.
            if (c.awoken)
            {
                Safe.Run(c, static x => x.OnDestroy());
            }
            c.IsDestroyed = true;
            if (c is Behaviour b && b.startQueued)
            {
                PendingStart.Remove(b);
            }
        }
        so.IsDestroyed = true;
        foreach (var c in so.transform.children.ToArray())
        {
            CallOnDestroy(c.sceneObject);
        }
    }

    private static void DestroyComponent(Component c)
    {
        var o = c.OwnerOrNull;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.enableCalled)
            {
                Disable(b);
            }
            PendingStart.Remove(b);
        }
        if (c.awoken)
        {
            Safe.Run(c, static x => x.OnDestroy());
        }
        c.IsDestroyed = true;
        // The counts drop only if the component was really in the list. They must match what is
        // there, because Transform drops a child from its drawn and parted lists when its count
        // reaches zero.
        if (o != null && o.components.Remove(c))
        {
            if (c.CountsInDrawWalks)
            {
                Transform.CountGraphics(o.transform, -1);
            }
            Transform.CountParts(o.transform, -1);
            (o.transform as RectTransform)?.RecountLike();
            o.transform.LayoutInputChanged();
        }
    }

    /// <summary>Destroys every object that is not kept across scene loads.</summary>
    internal static void DestroyAllExceptKept()
    {
        // A copy, since DestroyObject removes from Roots.
        foreach (var root in Roots.ToArray())
        {
            if (!ReferenceEquals(root.sceneRef, SceneManager.KeptScene))
            {
                DestroyObject(root);
            }
        }
    }

    internal static SceneObject? FindByName(string name)
    {
        foreach (var r in Roots)
        {
            var f = FindByName(r, name);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        // An inactive object hides its whole subtree from the search, which goes depth first in
        // sibling order.
        if (!o.activeInHierarchy)
        {
            return null;
        }
        if (o.name == name)
        {
            return o;
        }
        foreach (var c in o.transform.children)
        {
            var f = FindByName(c.sceneObject, name);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>
    /// With all null, returns the first match. With a list, adds every match on active objects to
    /// it and returns null, so the caller must read the list.
    /// </summary>
    internal static SceneObject? FindByTag(string tag, List<SceneObject>? all)
    {
        foreach (var r in Roots)
        {
            var f = FindByTag(r, tag, all);
            if (f != null && all == null)
            {
                return f;
            }
        }
        return null;
    }

    private static SceneObject? FindByTag(SceneObject o, string tag, List<SceneObject>? all)
    {
        if (!o.activeInHierarchy)
        {
            return null;
        }
        if (o.CompareTag(tag))
        {
            if (all == null)
            {
                return o;
            }
            all.Add(o);
        }
        foreach (var c in o.transform.children)
        {
            var f = FindByTag(c.sceneObject, tag, all);
            if (f != null && all == null)
            {
                return f;
            }
        }
        return null;
    }

    internal static T? FindFirst<T>(bool includeInactive)
        where T : class
    {
        foreach (var r in Roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>
    /// Adds to the list without emptying it first.
    /// </summary>
    internal static void FindAll<T>(List<T> list, bool includeInactive)
        where T : class
    {
        foreach (var r in Roots)
        {
            r.CollectInChildren(list, includeInactive);
        }
    }
}

/// <summary>
/// Selects which slot field of a behaviour a HookList uses. A new kind without its own case in
/// GetSlot and SetSlot would share activeSlot with Active.
/// </summary>
internal enum HookKind
{
    Update,
    Late,
    Fixed,
    Active,
}

/// <summary>
/// Behaviours registered for one hook. Removal leaves a hole that the next pass compacts, so a
/// behaviour can leave the list while the list is being walked.
/// </summary>
internal sealed class HookList(HookKind kind)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    /// <summary>
    /// Includes holes, so a walk up to Count must expect null from the indexer.
    /// </summary>
    internal int Count => _count;

    internal Behaviour? this[int i] => _items[i];

    /// <summary>
    /// Does not check for duplicates: a second Add would overwrite the slot and strand the first
    /// entry. Sync prevents that with enableCalled.
    /// </summary>
    internal void Add(Behaviour b)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        SetSlot(b, _count);
        _items[_count++] = b;
    }

    internal void Remove(Behaviour b)
    {
        var slot = GetSlot(b);
        // The slot may be left over from before a Clear or belong to a behaviour never added, so
        // it counts only if this very behaviour sits there.
        if (slot >= 0 && slot < _count && ReferenceEquals(_items[slot], b))
        {
            _items[slot] = null;
            _holes++;
        }
        SetSlot(b, -1);
    }

    /// <summary>
    /// Closes the holes and keeps the order: A, null, C becomes A, C, with C's slot going from 2 to
    /// 1 and the count from 3 to 2. Entries move, so it must not run in the middle of a walk.
    /// </summary>
    internal void Compact()
    {
        if (_holes == 0)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b != null)
            {
                SetSlot(b, w);
                _items[w++] = b;
            }
        }
        // Clears the leftover tail, so the array does not keep removed behaviours alive.
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    internal void Clear()
    {
        Array.Clear(_items);
        _count = 0;
        _holes = 0;
    }

    private int GetSlot(Behaviour b) => kind switch
    {
        HookKind.Update => b.updateSlot,
        HookKind.Late => b.lateSlot,
        HookKind.Fixed => b.fixedSlot,
        _ => b.activeSlot,
    };

    private void SetSlot(Behaviour b, int s)
    {
        switch (kind)
        {
            case HookKind.Update:
                b.updateSlot = s;
                break;
            case HookKind.Late:
                b.lateSlot = s;
                break;
            case HookKind.Fixed:
                b.fixedSlot = s;
                break;
            default:
                b.activeSlot = s;
                break;
        }
    }
}

/// <summary>Runs a hook; an exception is logged and the caller goes on.</summary>
internal static class Safe
{
    /// <summary>
    /// The target is passed to the hook as an argument, so callers can use static lambdas that
    /// capture nothing.
    /// </summary>
    internal static void Run<T>(T target, Action<T> hook)
    {
        try
        {
            hook(target);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
