namespace Engine;

/// <summary>
/// The stretch of a window run from its start until its first frame is on screen. Work that can wait (writes
/// flushed to the disk, say) waits for its end, so that the player sees the first frame sooner. Only a host
/// opens it; on the headless host it is never in progress.
/// </summary>
public static class StartUp
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(StartUp), static () => (InProgress, Ended) = (false, null), StateKind.Engine);

    /// <summary>True from the host's start until the first frame has been drawn.</summary>
    public static bool InProgress { get; private set; }

    /// <summary>Raised once the first frame has been drawn, on the main thread, for the work held back until then.</summary>
    public static event Action? Ended;

    /// <summary>The host starts; called before the first scene is built.</summary>
    public static void Begin()
    {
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
}
