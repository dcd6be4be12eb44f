namespace Engine;

/// <summary>A loaded scene: its name and the root objects that belong to it.</summary>
public sealed class Scene
{
    internal Scene(string name) => this.name = name;

    public string name { get; }

    public bool isLoaded => ReferenceEquals(this, SceneManager.GetActiveScene()) || ReferenceEquals(this, SceneManager.KeptScene);

    /// <summary>The root objects of this scene, in sibling order.</summary>
    public SceneObject[] GetRootObjects() => World.Roots.Where(r => ReferenceEquals(r.sceneRef, this)).ToArray();

    public override string ToString() => name;
}

/// <summary>
/// Scene loading. A scene is a builder registered under a name; loading destroys every object not
/// kept with DontDestroyOnLoad and runs the builder. Inside a frame the load happens at the frame's end.
/// </summary>
public static class SceneManager
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(SceneManager), Reset, StateKind.Engine);

    private static readonly Dictionary<string, Action> Builders = [];
    private static Scene _active = new("Untitled");
    private static (string Name, Action Build)? _pending;

    /// <summary>Holds the objects kept across loads.</summary>
    public static Scene KeptScene { get; private set; } = new("DontDestroyOnLoad");

    public static event Action<Scene>? sceneLoaded;

    public static Scene GetActiveScene() => _active;

    public static void Register(string name, Action builder) => Builders[name] = builder;

    public static void LoadScene(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Error("Scene '" + name + "' is not registered");
            return;
        }
        LoadScene(name, build);
    }

    public static void LoadScene(string name, Action builder)
    {
        if (EngineLoop.InFrame)
        {
            _pending = (name, builder);
            return;
        }
        DoLoad(name, builder);
    }

    internal static void RunPendingLoad()
    {
        if (_pending is { } p)
        {
            _pending = null;
            DoLoad(p.Name, p.Build);
        }
    }

    private static void DoLoad(string name, Action builder)
    {
        World.DestroyAllExceptKept();
        _active = new Scene(name);
        try
        {
            builder();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        sceneLoaded?.Invoke(_active);
    }

    internal static void Reset()
    {
        Builders.Clear();
        _pending = null;
        _active = new Scene("Untitled");
        KeptScene = new Scene("DontDestroyOnLoad");
        sceneLoaded = null;
    }
}
