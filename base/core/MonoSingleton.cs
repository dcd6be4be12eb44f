using Engine;

namespace QoBase.Utils;

/// <summary>
/// A scene component with one process-wide instance: found in the scene, or made on a hidden object
/// under "_MonoSingletonRoot", which lives across scene loads. A second component removes itself.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(MonoSingleton<T>), ForgetInstanceForTests);

    public const string PARENT_NAME = "_MonoSingletonRoot";

    private static T? instance;

    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(instance))
            {
                return instance;
            }
            var found = FindObjectOfType<T>();
            if (found != null)
            {
                instance = found;
                return found;
            }
            var go = new SceneObject("_" + typeof(T).Name);
            var made = go.AddComponent<T>();
            // Awake made it the instance unless it found another one first.
            instance = made;
            if (go.transform.parent == null)
            {
                var root = SceneObject.Find(PARENT_NAME);
                if (root == null)
                {
                    root = new SceneObject(PARENT_NAME);
                    DontDestroyOnLoad(root);
                }
                go.transform.SetParent(root.transform, false);
            }
            return instance;
        }
    }

    /// <summary>Whether this component is the instance (a duplicate is not, until it is gone).</summary>
    protected bool IsInstance => ReferenceEquals(instance, this);

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(instance))
        {
            instance = (T)this;
            return;
        }
        if (!ReferenceEquals(instance, this))
        {
            Log.Error("Another instance of " + GetType().FullName + " is already exist! Destroying self...");
            Destroy(this);
        }
    }

    /// <summary>Forgets the instance (tests, whose engine resets leave it dangling).</summary>
    internal static void ForgetInstanceForTests() => instance = null;

    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}

/// <summary>A scene singleton with the init-once protocol; <see cref="Instance"/> needs a successful init.</summary>
public abstract class MonoSingletonNeedInit<T> : MonoSingleton<T>
    where T : MonoSingletonNeedInit<T>
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(MonoSingletonNeedInit<T>), ResetInitForTests);

    private static QoInitState State = new(typeof(T).Name);

    public static bool Initializing => State.Initializing;

    public static bool Initialized => State.Initialized;

    public static bool InitializedResult => State.InitializedResult;

    public static new T Instance
    {
        get
        {
            State.EnsureReady();
            return MonoSingleton<T>.Instance;
        }
    }

    public static void Init(Action<bool>? callback = null)
    {
        State.Begin();
        MonoSingleton<T>.Instance.DoInit(State.Completion(callback, true));
    }

    /// <summary>Initialises the instance; must call the completion exactly once, true for success.</summary>
    public virtual void DoInit(Action<bool> callbackResult) => callbackResult(true);

    /// <summary>Back to "not started", with no instance (tests).</summary>
    internal static void ResetInitForTests()
    {
        State = new QoInitState(typeof(T).Name);
        ForgetInstanceForTests();
    }
}
