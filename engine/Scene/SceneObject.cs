/*
 * Keeps a scene object's components and transform, and searches them. Construction attaches the
 * transform, puts it in slot 0 of the component list, registers the object with World and then
 * joins the parent, if one is given. Later components enter through AddExisting, which updates the
 * transform's counts before World.Sync. Component searches scan one object's list and walk the
 * transform tree up or down from there, while the static finders start from World. Active state
 * has two parts: _activeSelf is the object's own switch, and activeInTree is what the searches go
 * by.
 */
namespace Engine;

/// <summary>An object of the scene: a name, one tag, a layer, an active switch, a transform and components.</summary>
public sealed partial class SceneObject : EngineObject
{
    // Room for the transform alone: many objects never get another component (a long list's cells).
    internal readonly List<Component> components = new(1);
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    /// <summary>
    /// Starts false, and no method here sets it: SetActive changes _activeSelf and leaves the rest
    /// to World.RefreshTree.
    /// </summary>
    internal bool activeInTree;
    internal bool constructing;
    internal bool dying;
    /// <summary>
    /// When null, the scene property answers with whichever scene is active at that moment, but
    /// Scene.GetRootObjects compares this field itself and so leaves the object out.
    /// </summary>
    internal Scene? sceneRef;
    internal string? templatePath;
    internal bool isAsset;

    public SceneObject(string name = "New Object")
        : this(name, false)
    {
    }

    private SceneObject(string name, bool rect, Transform? parent = null)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        // Must be the first entry: ToRectTransform replaces the transform by writing to
        // components[0].
        components.Add(transform);
        World.Register(this, parent != null);
        if (parent != null)
        {
            transform.JoinFirstParent(parent);
        }
    }

    /// <summary>A UI object: its transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null) => new(name, true, parent);

    /// <summary>An object with the given components added in order.</summary>
    public SceneObject(string name, params Type[] componentTypes)
        : this(name, componentTypes.Contains(typeof(RectTransform)))
    {
        foreach (var t in componentTypes)
        {
            // The chained constructor has already made the right kind of transform, so both
            // transform types are skipped.
            if (t != typeof(RectTransform) && t != typeof(Transform))
            {
                AddComponent(t);
            }
        }
    }

    public Transform transform { get; private set; }

    public RectTransform? rectTransform => transform as RectTransform;

    public SceneObject sceneObject => this;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int layer { get; set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => activeInTree && !IsDestroyed;

    public Scene scene => sceneRef ?? SceneManager.GetActiveScene();

    public bool CompareTag(string t) => _tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        // Stored before the refresh, because World.RefreshTree is given the object and not the new
        // value.
        _activeSelf = value;
        (transform as RectTransform)?.RecountLike();
        World.RefreshTree(this);
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("not a concrete component type: " + type.Name, nameof(type));
        }
        if (type == typeof(Transform))
        {
            return transform;
        }
        if (type == typeof(RectTransform))
        {
            return ToRectTransform();
        }
        var c = (Component)Activator.CreateInstance(type, true)!;
        AddExisting(c);
        return c;
    }

    internal void AddExisting(Component c)
    {
        c.Attach(this);
        components.Add(c);
        if (c.CountsInDrawWalks)
        {
            Transform.CountGraphics(transform, 1);
        }
        Transform.CountParts(transform, 1);
        (transform as RectTransform)?.RecountLike();
        transform.LayoutInputChanged();
        // Last, so that World finds the component attached, listed and counted.
        World.Sync(c);
    }

    private RectTransform ToRectTransform()
    {
        if (transform is RectTransform rt)
        {
            return rt;
        }
        var old = transform;
        rt = new RectTransform();
        rt.Attach(this);
        rt.TakeOver(old);
        // Slot 0 is overwritten and nothing is appended, so the object keeps one transform and the
        // part count needs no change.
        components[0] = rt;
        transform = rt;
        // From here on, references still held to the old transform compare equal to null.
        old.IsDestroyed = true;
        return rt;
    }

    public T? GetComponent<T>()
        where T : class
    {
        // Goes in list order, with the transform first, so asking for Component returns the
        // transform. Destroyed components may still be listed and are passed over.
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        // T is only known to be a class, so this is a plain reference test and not EngineObject's
        // operator. That is enough, since GetComponent has already skipped destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return [.. list];
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        results.Clear();
        CollectOwn(results);
    }

    /// <summary>
    /// Appends without clearing, which lets the tree searches gather many objects into one list.
    /// </summary>
    private void CollectOwn<T>(List<T> list)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        // Depth first: a match deep under the first child is returned before one directly on the
        // second child.
        foreach (var child in OnlyParts<T>.Value ? transform.PartedChildren : transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        CollectOwn(list);
        foreach (var child in OnlyParts<T>.Value ? transform.PartedChildren : transform.children)
        {
            child.sceneObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // An inactive object is skipped but the climb goes on, since its parents may be
            // active.
            if (includeInactive || t.sceneObject.activeInHierarchy)
            {
                var c = t.sceneObject.GetComponent<T>();
                if (c != null)
                {
                    return c;
                }
            }
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        for (var t = transform; t != null; t = t.parent)
        {
            if (includeInactive || t.sceneObject.activeInHierarchy)
            {
                t.sceneObject.CollectOwn(list);
            }
        }
        return [.. list];
    }

    /// <summary>
    /// An active object by name, or by path ("a/b/c"; a leading "/" starts at a root).
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }
        if (!nameOrPath.Contains('/'))
        {
            return World.FindByName(nameOrPath);
        }
        // A leading slash matters even for a single name: "/A" becomes "A" with no slash left, so
        // only roots are compared, while a plain "A" went to World.FindByName above. For "a/b/c",
        // the root "a" is asked for "b/c".
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        // Roots can share a name, so a root without an active match does not end the search.
        foreach (var root in World.Roots)
        {
            if (root.name != first || !root.activeInHierarchy)
            {
                continue;
            }
            if (slash < 0)
            {
                return root;
            }
            var t = root.transform.Find(path[(slash + 1)..]);
            if (t != null && t.sceneObject.activeInHierarchy)
            {
                return t.sceneObject;
            }
        }
        return null;
    }

    /// <summary>The first active object with the tag.</summary>
    public static SceneObject? FindWithTag(string tag) => World.FindByTag(tag, null);

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        World.FindByTag(tag, list);
        return [.. list];
    }

    internal void MoveToScene(Scene s)
    {
        // Changes only the scene reference, through the whole subtree with inactive objects
        // included; parents stay as they are.
        sceneRef = s;
        foreach (var child in transform.children)
        {
            child.sceneObject.MoveToScene(s);
        }
    }

    // Whether no transform is a T: a search for T then finds nothing in a subtree without other components.
    private static class OnlyParts<T>
    {
        /// <summary>
        /// Worked out once per T. RectTransform derives from Transform, so testing it covers both:
        /// Value is false for Transform, Component or an interface that RectTransform implements,
        /// and true for a component type unrelated to transforms.
        /// </summary>
        internal static readonly bool Value = !typeof(T).IsAssignableFrom(typeof(RectTransform));
    }
}
