using System.Collections;
using Engine;

namespace QoBase.Utils;

/// <summary>
/// The dispatcher's scene component: drains the main-thread queue and ticks the timers once a
/// frame, runs their end-of-frame step after drawing, and hosts the routines started through it.
/// Everything that starts or stops a routine or timer needs the dispatcher initialised.
/// </summary>
public partial class QoTaskUtils : MonoSingletonNeedInit<QoTaskUtils>
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(QoTaskUtils), ResetComponentForTests);

    private static readonly Dictionary<float, WaitForSeconds> WaitCache = [];

    public override void DoInit(Action<bool> callbackResult)
    {
        RecordMainThread();
        Timers.FrameClock = () => Time.frameCount;
        callbackResult(true);
    }

    /// <summary>Starts a routine on the dispatcher's object.</summary>
    public static Routine TaskStartCoroutine(IEnumerator routine) => Instance.StartRoutine(routine);

    public static void TaskStopCoroutine(Routine? routine) => Instance.StopRoutine(routine);

    /// <summary>Stops a timer started by one of the Wait operations.</summary>
    public static void TaskStopCoroutine(QoTaskTimers.Timer? timer)
    {
        _ = Instance;
        timer?.Stop();
    }

    /// <summary>Calls back every delay seconds of game time: iterations times, or without end for 0 or less.</summary>
    public static QoTaskTimers.Timer WaitForSeconds(float delay, Action? callback, int iterations)
    {
        _ = Instance;
        return Timers.WaitForSeconds(delay, callback, iterations);
    }

    /// <summary>Calls back after the given number of frames; during the call for 0 or less.</summary>
    public static QoTaskTimers.Timer WaitForFrames(int frames, Action? callback)
    {
        _ = Instance;
        return Timers.WaitForFrames(frames, callback);
    }

    /// <summary>Calls back at the end of the current frame, after drawing.</summary>
    public static QoTaskTimers.Timer WaitForEndOfFrame(Action? callback)
    {
        _ = Instance;
        return Timers.WaitForEndOfFrame(callback);
    }

    /// <summary>The seconds timer as a routine for the caller to start.</summary>
    public static IEnumerator WaitForSecondsEnumerator(float delay, Action? callback, int iterations)
    {
        var wait = GetWaitForSeconds(delay);
        if (iterations <= 0)
        {
            while (true)
            {
                yield return wait;
                callback?.Invoke();
            }
        }
        for (var i = 0; i < iterations; i++)
        {
            yield return wait;
            callback?.Invoke();
        }
    }

    public static IEnumerator WaitForFramesEnumerator(int frames, Action? callback)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
        callback?.Invoke();
    }

    public static IEnumerator WaitForEndOfFrameEnumerator(Action? callback)
    {
        yield return Engine.WaitForEndOfFrame.Instance;
        callback?.Invoke();
    }

    /// <summary>One wait object per distinct delay, made on first request and shared.</summary>
    public static WaitForSeconds GetWaitForSeconds(float seconds)
    {
        if (!WaitCache.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            WaitCache[seconds] = wait;
        }
        return wait;
    }

    // Routines stop when the object is deactivated, so the end-of-frame step restarts with it.
    protected override void OnEnable() => StartRoutine(EndOfFrameLoop());

    protected override void Update()
    {
        // A duplicate waiting for its removal must not drain or tick a second time.
        if (!IsInstance)
        {
            return;
        }
        RunMainThreadActions();
        Timers.Tick(Time.deltaTime);
    }

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            Timers.FrameClock = null;
        }
    }

    private IEnumerator EndOfFrameLoop()
    {
        while (true)
        {
            yield return Engine.WaitForEndOfFrame.Instance;
            if (IsInstance)
            {
                Timers.EndOfFrame();
            }
        }
    }

    /// <summary>Drops queued actions, timers and the init state (tests).</summary>
    internal static void ResetComponentForTests()
    {
        ResetForTests();
        Timers.StopAll();
        Timers.FrameClock = null;
        ResetInitForTests();
    }
}
