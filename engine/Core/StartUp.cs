namespace Engine;

/// <summary>
/// The stretch of a window run from its start until its first frame is on screen. Work that can wait (writes
/// flushed to the disk, say) waits for its end, so that the player sees the first frame sooner. Only a host
/// opens it; on the headless host it is never in progress.
/// </summary>
public static class StartUp
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(StartUp), Reset, StateKind.Engine);

    private static volatile TaskCompletionSource _over = Done();

    /// <summary>True from the host's start until the first frame has been drawn.</summary>
    public static bool InProgress { get; private set; }

    /// <summary>Raised once the first frame has been drawn, on the main thread, for the work held back until then.</summary>
    public static event Action? Ended;

    /// <summary>
    /// Done once the first frame has been drawn, and at once where no start-up is in progress: what other threads
    /// hold back until then waits for it.
    /// </summary>
    public static Task Over => _over.Task;

    /// <summary>The host starts; called before the first scene is built.</summary>
    public static void Begin()
    {
        if (_over.Task.IsCompleted)
        {
            _over = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        InProgress = true;
        Ended = null;
    }

    /// <summary>The first frame is on screen: held-back work runs now.</summary>
    public static void End()
    {
        if (!InProgress)
        {
            return;
        }
        InProgress = false;
        _over.TrySetResult();
        var ended = Ended;
        Ended = null;
        if (ended == null)
        {
            return;
        }
        foreach (var handler in ended.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static TaskCompletionSource Done()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }

    // What waits for the end is let go: a reset is a fresh process, in which no start-up is in progress.
    private static void Reset()
    {
        (InProgress, Ended) = (false, null);
        _over.TrySetResult();
    }
}
