using System.Collections;

namespace Engine;

/// <summary>A part of a scene object. Plain components have no frame hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized]
    private SceneObject? _owner;

    [NonSerialized]
    internal bool awoken;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    internal SceneObject? OwnerOrNull => _owner;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Whether the draw and pointer walks look for this component (graphics and canvases do).</summary>
    internal virtual bool CountsInDrawWalks => false;

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => _owner?.name ?? string.Empty;
        set
        {
            if (_owner != null)
            {
                _owner.name = value;
            }
        }
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public bool CompareTag(string t) => sceneObject.CompareTag(t);

    public T? GetComponent<T>()
        where T : class => sceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class => sceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => sceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentsInParent<T>(includeInactive);

    public T AddComponent<T>()
        where T : Component => sceneObject.AddComponent<T>();

    public Component AddComponent(Type type) => sceneObject.AddComponent(type);

    public void SendMessage(string methodName, object? value = null, bool requireReceiver = false) =>
        sceneObject.SendMessage(methodName, value, requireReceiver);

    public void SendMessageUpwards(string methodName, object? value = null, bool requireReceiver = false) =>
        sceneObject.SendMessageUpwards(methodName, value, requireReceiver);

    public void BroadcastMessage(string methodName, object? value = null, bool requireReceiver = false) =>
        sceneObject.BroadcastMessage(methodName, value, requireReceiver);

    /// <summary>Runs once, inside AddComponent (or at the object's first activation).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs when the component or its object is destroyed, if it was ever awake.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a copy after its fields were copied from <paramref name="original"/> and before it wakes;
    /// override to deep-copy state the field copy shares.
    /// </summary>
    protected internal virtual void OnCopied(Component original)
    {
    }
}

/// <summary>A component with an enabled switch, frame hooks and routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    [NonSerialized]
    internal bool enableCalled;

    [NonSerialized]
    internal bool started;

    [NonSerialized]
    internal bool startQueued;

    [NonSerialized]
    internal int updateSlot = -1;

    [NonSerialized]
    internal int lateSlot = -1;

    [NonSerialized]
    internal int fixedSlot = -1;

    [NonSerialized]
    internal int activeSlot = -1;

    [NonSerialized]
    internal List<Routine>? routines;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            World.Sync(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enableCalled;

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>First frame the component is active; may return a routine (an IEnumerator) or null.</summary>
    protected internal virtual IEnumerator? Start() => null;

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>The rectangle of this object's rect transform changed size.</summary>
    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine, null);

    /// <summary>Starts the method of that name (returning IEnumerator, with 0 or 1 parameter) as a routine.</summary>
    public Routine StartRoutine(string methodName, object? value = null)
    {
        var body = Messages.InvokeRoutineMethod(this, methodName, value);
        if (body == null)
        {
            Log.Error("Routine '" + methodName + "' not found on " + GetType().Name);
            return Routine.Finished;
        }
        return Routines.Start(this, body, methodName);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine started by that method name on this component.</summary>
    public void StopRoutine(string methodName)
    {
        if (routines == null)
        {
            return;
        }
        foreach (var r in routines)
        {
            if (r.MethodName == methodName)
            {
                r.Stop();
            }
        }
    }

    public void StopAllRoutines()
    {
        if (routines == null)
        {
            return;
        }
        foreach (var r in routines)
        {
            r.Stop();
        }
    }

    [ProcessConstant("the hooks each type overrides, read from the type itself")]
    internal static readonly Dictionary<Type, HookFlags> HookCache = [];

    internal HookFlags Hooks
    {
        get
        {
            var t = GetType();
            if (!HookCache.TryGetValue(t, out var f))
            {
                f = HookFlags.None;
                if (Overrides(t, nameof(Update)))
                {
                    f |= HookFlags.Update;
                }
                if (Overrides(t, nameof(LateUpdate)))
                {
                    f |= HookFlags.LateUpdate;
                }
                if (Overrides(t, nameof(FixedUpdate)))
                {
                    f |= HookFlags.FixedUpdate;
                }
                HookCache[t] = f;
            }
            return f;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
