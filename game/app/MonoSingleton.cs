using Engine;

/// <summary>
/// The game's scene singleton: the instance placed in the scene wins; without one, a hidden
/// object "_" + type name is made on first use and kept across scene loads.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(MonoSingleton<T>), static () => instance = null);

    protected static T? instance;

    public static T Instance
    {
        get
        {
            if (IsCurrent(instance))
            {
                return instance;
            }
            var found = EngineObject.FindObjectOfType<T>();
            if (found == null)
            {
                var holder = new SceneObject("_" + typeof(T).Name);
                found = holder.AddComponent<T>();
                EngineObject.DontDestroyOnLoad(holder);
            }
            instance = found;
            return found;
        }
    }

    /// <summary>Gets the singleton and lets it finish its own set-up.</summary>
    public static T CreateInstance()
    {
        var made = Instance;
        made.OnCreate();
        return made;
    }

    public virtual void OnCreate()
    {
    }

    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    // A destroyed instance compares equal to null; one left from a scene that is no longer loaded
    // (an engine reset) is just as gone.
    private static bool IsCurrent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? candidate) =>
        candidate != null && candidate.sceneObject.scene.isLoaded;
}
