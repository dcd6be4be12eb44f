/*
 * Tests the dispatcher's parts without a scene. QoTaskUtilsTests posts actions from various
 * threads and drains them by calling RunMainThreadActions, after the constructor has recorded the
 * test thread as the main one. QoTaskTimersTests feeds time steps straight into its own
 * QoTaskTimers objects, so no clock or shared state is involved there.
 */
using Engine;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Tasks;

[Collection("BaseStorage")]
public class QoTaskUtilsTests : StorageTest
{
    public QoTaskUtilsTests()
    {
        // The reset forgets the recorded main thread, so the recording has to come second.
        QoTaskUtils.ResetForTests();
        QoTaskUtils.RecordMainThread();
    }

    public override void Dispose()
    {
        QoTaskUtils.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void WorkerPostsRunOnTheMainThreadInOrderDespiteAFailure()
    {
        var mainId = Environment.CurrentManagedThreadId;
        var ran = new List<(int Step, int Thread)>();
        var worker = new Thread(() =>
        {
            QoTaskUtils.ExecuteInMainThread(() => ran.Add((1, Environment.CurrentManagedThreadId)));
            QoTaskUtils.ExecuteInMainThread(() => throw new InvalidOperationException("boom"));
            // A null action is accepted and has no effect on the actions around it.
            QoTaskUtils.ExecuteInMainThread(null);
            QoTaskUtils.ExecuteInMainThread(() => ran.Add((3, Environment.CurrentManagedThreadId)));
        });
        worker.Start();
        worker.Join();
        // Posting only queues; nothing has run although the worker is finished.
        Assert.Empty(ran);

        QoTaskUtils.RunMainThreadActions();
        // The throwing action is logged and the drain carries on, so step 3 still runs, on the
        // main thread.
        Assert.Equal([(1, mainId), (3, mainId)], ran);
        Assert.True(Logged(LogType.Exception, "boom"));
    }

    [Fact]
    public void ActionPostedWhileDrainingWaitsForTheNextFrame()
    {
        var ran = new List<string>();
        QoTaskUtils.ExecuteInMainThread(() =>
        {
            ran.Add("first");
            // An action posted during a drain is left for the next one. Without that rule an
            // action that reposts itself would keep a single frame busy forever.
            QoTaskUtils.ExecuteInMainThread(() => ran.Add("second"));
        });
        QoTaskUtils.RunMainThreadActions();
        Assert.Equal(["first"], ran);
        QoTaskUtils.RunMainThreadActions();
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void ManyThreadsPostingLoseNothing()
    {
        var count = 0;
        // The plain count++ is enough, since the increments run on the one draining thread; a
        // total below 2000 would mean a lost post.
        Parallel.For(0, 2000, _ => QoTaskUtils.ExecuteInMainThread(() => count++));
        QoTaskUtils.RunMainThreadActions();
        Assert.Equal(2000, count);
    }

    [Fact]
    public void SafeInvokeGuardsAndWarnsOffTheMainThread()
    {
        var got = 0;
        QoTaskUtils.SafeInvoke<int>(v => got = v, 7);
        // The exception is caught and logged instead of reaching the caller, and the null action
        // on the next line is simply ignored.
        QoTaskUtils.SafeInvoke(() => throw new InvalidOperationException("guarded"));
        QoTaskUtils.SafeInvoke<int, int>(null, 1, 2);
        Assert.Equal(7, got);
        Assert.True(Logged(LogType.Exception, "guarded"));
        Assert.DoesNotContain(Lines, l => l.Message == "A QoTaskUtils.SafeInvoke Call Not in MainThread");

        // Off the main thread the action still runs at once on the calling thread: got is 9 after
        // Join with no drain. The warning is the only difference.
        var t = new Thread(() => QoTaskUtils.SafeInvoke<int>(v => got = v, 9));
        t.Start();
        t.Join();
        Assert.Equal(9, got);
        Assert.True(Logged(LogType.Warning, "A QoTaskUtils.SafeInvoke Call Not in MainThread"));
    }

    [Fact]
    public void NoThreadIsMainBeforeTheInit()
    {
        // Undoes the recording made by the constructor.
        QoTaskUtils.ResetForTests();
        Assert.False(QoTaskUtils.IsInMainThread());
        QoTaskUtils.RecordMainThread();
        Assert.True(QoTaskUtils.IsInMainThread());
        Assert.True(QoSystem.IsMainThread());
    }

    // The window host builds the first scene, reset and all, on another thread and then takes the main thread over
    // for the frames: the base's main thread follows the engine's.
    [Fact]
    public void TheMainThreadIsTheOneTheEngineTakesForItsFrames()
    {
        // Attach makes the calling thread the main one, and its id stays in force after that
        // thread has ended, until another thread attaches.
        var builder = new Thread(Engine.Threading.MainThread.Attach);
        builder.Start();
        builder.Join();
        Assert.False(QoSystem.IsMainThread());
        Assert.Equal(builder.ManagedThreadId, QoSystem.mainThreadId);
        Engine.Threading.MainThread.Attach();
        Assert.True(QoSystem.IsMainThread());
        Assert.Equal(Environment.CurrentManagedThreadId, QoSystem.mainThreadId);
    }
}

public class QoTaskTimersTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Turns a duration into whole ticks, for example 0.5 s into 30 and 1.9 s into 114. The time
    /// scale shrinks the step passed to Tick, not the number of ticks.
    /// </summary>
    private static void Seconds(QoTaskTimers timers, float seconds, float timeScale = 1)
    {
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            timers.Tick(Frame * timeScale);
        }
    }

    [Fact]
    public void SecondsTimerWithIterations()
    {
        var timers = new QoTaskTimers();
        var calls = 0;
        timers.WaitForSeconds(1, () => calls++, 3);
        Seconds(timers, 0.5f);
        Assert.Equal(0, calls);
        Seconds(timers, 0.5f);
        Assert.Equal(1, calls);
        Seconds(timers, 5);
        Assert.Equal(3, calls);
        // A timer that has used up its iterations is removed from the set.
        Assert.Equal(0, timers.Count);
    }

    /// <summary>
    /// Zero or a negative count repeats until Stop is called on the returned timer: 600 ticks give
    /// 10 calls, and the 3 s after the stop give none.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void SecondsTimerWithoutEnd(int iterations)
    {
        var timers = new QoTaskTimers();
        var calls = 0;
        var t = timers.WaitForSeconds(1, () => calls++, iterations);
        Seconds(timers, 10);
        Assert.Equal(10, calls);
        t.Stop();
        Seconds(timers, 3);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void GameTimeStretchesWithTheTimeScale()
    {
        var timers = new QoTaskTimers();
        var calls = 0;
        timers.WaitForSeconds(1, () => calls++, 1);
        // With a time scale of 0 the ticks carry no time. After that 1.9 s at half speed adds 0.95
        // s, and 0.2 s more brings 1.05 s, past the one-second mark.
        Seconds(timers, 1, 0);
        Assert.Equal(0, calls);
        Seconds(timers, 1.9f, 0.5f);
        Assert.Equal(0, calls);
        Seconds(timers, 0.2f, 0.5f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void FrameAndEndOfFrameTimers()
    {
        var timers = new QoTaskTimers();
        var log = new List<string>();
        // A wait of zero frames calls back inside WaitForFrames itself, before any Tick.
        timers.WaitForFrames(0, () => log.Add("now"));
        Assert.Equal(["now"], log);
        timers.WaitForFrames(2, () => log.Add("two"));
        timers.WaitForEndOfFrame(() => log.Add("end"));
        timers.Tick(Frame);
        Assert.Equal(["now"], log);
        // End-of-frame callbacks have their own phase: Tick leaves them alone, and each fires
        // once, so the second EndOfFrame below adds nothing.
        timers.EndOfFrame();
        Assert.Equal(["now", "end"], log);
        timers.Tick(Frame);
        Assert.Equal(["now", "end", "two"], log);
        timers.EndOfFrame();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void FailingCallbackEndsOnlyItsTimer()
    {
        var timers = new QoTaskTimers();
        var good = 0;
        // This timer would repeat forever, but its first exception ends it. The null callback
        // counts down its two iterations without harm, so after 3 s only the good timer is left
        // and Count is 1.
        timers.WaitForSeconds(1, () => throw new InvalidOperationException("x"), 0);
        timers.WaitForSeconds(1, () => good++, 0);
        timers.WaitForSeconds(1, null, 2);
        Seconds(timers, 3);
        Assert.Equal(3, good);
        Assert.Equal(1, timers.Count);
    }
}
