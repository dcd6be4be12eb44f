namespace Engine.Threading;

/// <summary>
/// Work handed to the main thread. Any thread may post; the frame loop drains the queue once a
/// frame on the main thread, each action in its own guard, in posting order. Actions posted while
/// a drain runs (also by the running actions) wait for the next drain.
/// </summary>
public static class MainThread
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(MainThread), Reset, StateKind.Engine);

    private static readonly List<Action> Queue = [];
    private static readonly List<Action> Running = [];
    private static volatile bool _empty = true;
    private static int _mainThreadId;
    private static int _draining;

    /// <summary>Managed id of the thread that drains the queue; 0 until one has.</summary>
    public static int ThreadId => Volatile.Read(ref _mainThreadId);

    /// <summary>Whether the caller is on the thread that drains the queue.</summary>
    public static bool IsCurrent => ThreadId == Environment.CurrentManagedThreadId;

    /// <summary>Number of actions waiting for the next drain.</summary>
    public static int Pending
    {
        get
        {
            lock (Queue)
            {
                return Queue.Count;
            }
        }
    }

    /// <summary>Records the calling thread as the main thread (the host calls it at start).</summary>
    public static void Attach() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Queue)
        {
            Queue.Add(action);
            _empty = false;
        }
    }

    /// <summary>Runs what was posted before this call; answers how many actions ran.</summary>
    public static int Drain()
    {
        if (_mainThreadId == 0)
        {
            Attach();
        }
        if (_empty)
        {
            return 0;
        }
        // One drain at a time; a drain from inside a drained action runs nothing new.
        if (Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
        {
            return 0;
        }
        try
        {
            lock (Queue)
            {
                Running.AddRange(Queue);
                Queue.Clear();
                _empty = true;
            }
            var count = Running.Count;
            for (var i = 0; i < count; i++)
            {
                try
                {
                    Running[i]();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            return count;
        }
        finally
        {
            Running.Clear();
            Volatile.Write(ref _draining, 0);
        }
    }

    // The thread that resets is taken for the main one until a host attaches its own: the window host resets and
    // builds the first scene on another thread, then attaches the thread of its frames.
    private static void Reset()
    {
        Attach();
        Clear();
    }

    /// <summary>Drops everything queued (tests, shutdown).</summary>
    public static void Clear()
    {
        lock (Queue)
        {
            Queue.Clear();
            _empty = true;
        }
    }
}
