using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Base of everything that lives in the scene: scene objects and their components. A destroyed
/// object compares equal to null, so references held after destruction test as gone.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object was destroyed (at the end of the frame for <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aGone = a is null || a.IsDestroyed;
        var bGone = b is null || b.IsDestroyed;
        if (aGone || bGone)
        {
            return aGone && bGone;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => name + " (" + GetType().Name + ")";

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0f)
    {
        if (IsAlive(o))
        {
            World.QueueDestroy(o, delaySeconds);
        }
    }

    /// <summary>Destroys at once: hooks run inside the call.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (IsAlive(o))
        {
            World.DestroyNow(o);
        }
    }

    /// <summary>Keeps the object's root (and so the object) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? o)
    {
        var so = o switch
        {
            SceneObject s => s,
            Component c => c.sceneObject,
            _ => null,
        };
        if (IsAlive(so))
        {
            so.transform.root.sceneObject.MoveToScene(SceneManager.KeptScene);
        }
    }

    /// <summary>A copy of a scene object (its tree and its components' state), named with "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Cloning.Instantiate(original, parent, worldPositionStays);

    /// <summary>A copy placed at a world pose.</summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloning.Instantiate(original, parent, false, (position, rotation));
        return copy;
    }

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : Component
    {
        var copy = Cloning.Instantiate(original.sceneObject, parent, worldPositionStays);
        return (T)Cloning.Counterpart(original, original.sceneObject, copy);
    }

    /// <summary>The first live component of type T in the scene (inactive objects only when asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => World.FindFirst<T>(includeInactive);

    /// <summary>Every live component of type T in the scene, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        World.FindAll(list, includeInactive);
        return list;
    }
}
