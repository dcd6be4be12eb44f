using Engine;

namespace QoBase.Utils;

/// <summary>
/// The bridge to the main thread: any thread posts an action, the main thread drains the queue
/// once a frame (<see cref="RunMainThreadActions"/>), each action in its own guard. The scene
/// component that calls the drain from its frame hook and hosts the timers is the other part of
/// this class.
/// </summary>
public partial class QoTaskUtils
{
    private const string NotMainThreadWarning = "A QoTaskUtils.SafeInvoke Call Not in MainThread";

    // The list is also the lock that guards it.
    private static readonly List<Action?> adEventsQueue = [];
    private static volatile bool adEventsQueueEmpty = true;
    private static Thread? mainThread;

    /// <summary>
    /// The dispatcher's timers. The scene component ticks them once a frame with the game-time
    /// delta after draining the queue, and calls their end-of-frame step after drawing.
    /// </summary>
    public static QoTaskTimers Timers { get; } = new();

    /// <summary>Queues the action for the main thread's next drain; safe from any thread.</summary>
    public static void ExecuteInMainThread(Action? action)
    {
        lock (adEventsQueue)
        {
            adEventsQueue.Add(action);
            adEventsQueueEmpty = false;
        }
    }

    /// <summary>
    /// Runs what was queued before this call, in posting order; actions posted meanwhile wait for
    /// the next call. One failing action is logged and the rest still run.
    /// </summary>
    public static void RunMainThreadActions()
    {
        if (adEventsQueueEmpty)
        {
            return;
        }
        List<Action?> run;
        lock (adEventsQueue)
        {
            run = new List<Action?>(adEventsQueue);
            adEventsQueue.Clear();
            adEventsQueueEmpty = true;
        }
        foreach (var action in run)
        {
            if (action == null)
            {
                continue;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Records the calling thread as the main thread (the dispatcher's init step).</summary>
    public static void RecordMainThread()
    {
        mainThread = Thread.CurrentThread;
        QoSystem.RecordMainThread();
    }

    /// <summary>Whether the caller is the main thread; false for every thread before the init.</summary>
    public static bool IsInMainThread() => mainThread != null && Thread.CurrentThread == mainThread;

    public static void CheckMainThread()
    {
        if (!IsInMainThread())
        {
            Log.Warning(NotMainThreadWarning);
        }
    }

    public static void SafeInvoke(Action? action)
    {
        CheckMainThread();
        Guard(() => action?.Invoke());
    }

    public static void SafeInvoke<T>(Action<T>? action, T arg)
    {
        CheckMainThread();
        Guard(() => action?.Invoke(arg));
    }

    public static void SafeInvoke<T1, T2>(Action<T1, T2>? action, T1 arg1, T2 arg2)
    {
        CheckMainThread();
        Guard(() => action?.Invoke(arg1, arg2));
    }

    public static void SafeInvoke<T1, T2, T3>(Action<T1, T2, T3>? action, T1 arg1, T2 arg2, T3 arg3)
    {
        CheckMainThread();
        Guard(() => action?.Invoke(arg1, arg2, arg3));
    }

    /// <summary>Drops every queued action and forgets the main thread (tests).</summary>
    internal static void ResetForTests()
    {
        lock (adEventsQueue)
        {
            adEventsQueue.Clear();
            adEventsQueueEmpty = true;
        }
        mainThread = null;
    }

    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>
/// The main thread's managed id: the engine's, so that both name the thread the frames run on (the host takes it
/// over after building the first scene on another).
/// </summary>
public static class QoSystem
{
    public static int mainThreadId => Engine.Threading.MainThread.ThreadId;

    public static void RecordMainThread() => Engine.Threading.MainThread.Attach();

    public static bool IsMainThread() => Engine.Threading.MainThread.IsCurrent;
}
