using System.Globalization;
using Engine;

namespace QoBase.Utils;

/// <summary>A process-wide instance made on first use under a per-type lock.</summary>
public abstract class Singleton<T> where T : class
{
    private static readonly object o = new();
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Singleton<T>), static () => { lock (o) { instance = null; } });
    private static T? instance;

    public static T Instance => LazyInstance.Get(ref instance, o);
}

/// <summary>The double-checked creation both plain singletons use.</summary>
internal static class LazyInstance
{
    /// <summary>The instance in the slot, made once (with a non-public constructor if need be) under <paramref name="gate"/>.</summary>
    public static T Get<T>(ref T? instance, object gate)
        where T : class
    {
        var current = Volatile.Read(ref instance);
        if (current != null)
        {
            return current;
        }
        lock (gate)
        {
            if (instance == null)
            {
                Volatile.Write(ref instance, (T)Activator.CreateInstance(typeof(T), true)!);
            }
            return instance!;
        }
    }
}

/// <summary>
/// The init-once protocol shared by the plain and the scene singletons: one Init, flags
/// Initializing/Initialized/InitializedResult, no second chance after a failure.
/// </summary>
public sealed class QoInitState
{
    private readonly string _name;

    public QoInitState(string name)
    {
        _name = name;
    }

    public bool Initializing { get; private set; }

    public bool Initialized { get; private set; }

    public bool InitializedResult { get; private set; }

    /// <summary>Marks the init as running; a second call (also after a failure) raises.</summary>
    public void Begin()
    {
        if (Initializing || Initialized)
        {
            throw new InvalidOperationException(Describe("{0} Dup Init Called. Initializing={1},Initialized={2},InitializedResult={3}"));
        }
        Initializing = true;
        Log.Info(_name + " Init Started");
    }

    /// <summary>The completion handed to DoInit.</summary>
    public Action<bool> Completion(Action<bool>? callback, bool logFinished) => result =>
    {
        if (logFinished)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} Init Finished result={1}", _name, result));
        }
        Initialized = true;
        Initializing = false;
        InitializedResult = result;
        callback?.Invoke(result);
    };

    /// <summary>Raises "Not Ready" unless the init ended with success.</summary>
    public void EnsureReady()
    {
        if (!InitializedResult)
        {
            throw new InvalidOperationException(Describe("{0} Not Ready. Initializing={1},Initialized={2},InitializedResult={3}"));
        }
    }

    private string Describe(string format) => string.Format(CultureInfo.InvariantCulture, format, _name, Initializing, Initialized, InitializedResult);
}

/// <summary>A singleton that must be initialised once, successfully, before use.</summary>
public abstract class SingletonNeedInit<T> where T : SingletonNeedInit<T>
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(SingletonNeedInit<T>), ResetInitForTests);

    private static readonly object o = new();
    private static QoInitState State = new(typeof(T).Name);
    private static T? instance;

    public static bool Initializing => State.Initializing;

    public static bool Initialized => State.Initialized;

    public static bool InitializedResult => State.InitializedResult;

    /// <summary>The instance, only after an init that ended with success.</summary>
    public static T Instance
    {
        get
        {
            State.EnsureReady();
            return GetInstance();
        }
    }

    public static void Init(Action<bool>? callback = null)
    {
        State.Begin();
        GetInstance().DoInit(State.Completion(callback, false));
    }

    /// <summary>The instance without a readiness check.</summary>
    public static T GetInstance() => LazyInstance.Get(ref instance, o);

    /// <summary>Initialises the instance; must call the completion exactly once, true for success.</summary>
    public abstract void DoInit(Action<bool> callbackResult);

    /// <summary>Back to "not started", with no instance (tests).</summary>
    internal static void ResetInitForTests()
    {
        lock (o)
        {
            State = new QoInitState(typeof(T).Name);
            instance = null;
        }
    }
}
