/*
 * Checks that QoJobsExecutor runs its jobs in order, reports progress and timings, and calls back
 * once at the end. A job from AddJob holds the queue until its done callback is called, while one
 * from AddJobSync moves on when its action returns. Time comes from a stepped host clock and from
 * timers ticked by hand, so the expected spans are exact.
 */
using Engine;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Tasks;

[Collection("BaseStorage")]
public class QoJobsExecutorTests : StorageTest
{
    // The engine's real-time clock, a quarter second a frame.
    private readonly HeadlessHost _host = new() { FrameDelta = 0.25f };

    [Fact]
    public void JobsRunInOrderWithTimingsAndProgress()
    {
        var timers = new QoTaskTimers();
        var ex = new QoJobsExecutor("boot", true, timers);
        var log = new List<string>();
        Action? pending = null;
        ex.AddJobSync("a", null, _ => log.Add("a"));
        ex.AddJob("b", 7, (item, done) =>
        {
            log.Add("b" + item.param);
            pending = done;
        });
        var inner = new QoJobsExecutor("inner", false, timers);
        inner.AddJobSync("i", null, _ => log.Add("i"));
        ex.AddJobExcutor("c", null, inner);
        // A job without an action counts as finished at once, but still takes its share of the
        // progress and its line in the timings.
        ex.AddJob("d", null, null);
        var progress = new List<float>();
        ex.OnProcessChangeAction = progress.Add;
        var finished = 0;
        ex.OnCompleteAction = () => log.Add("complete");

        ex.Run(0, () => finished++);
        Assert.Equal(["a", "b7"], log);
        // One step passes while b is waiting, so b is charged 250 ms and the other jobs 0.
        _host.Step();
        pending!();
        // The second call must be ignored; otherwise the queue would advance twice for one job.
        pending();
        Assert.Equal(["a", "b7", "i", "complete"], log);
        Assert.Equal(1, finished);
        // Four jobs make each worth 0.25. The nested executor counts as one job, however many it
        // holds.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], progress);
        Assert.Equal("Init Total spans 250\na spans 0ms.\nb spans 250ms.\nc spans 0ms.\nd spans 0ms.", ex.GetTimeSpanInfo());
        Assert.True(Logged(LogType.Log, "[QoJobsExecutor] running 1  - b "));
    }

    [Fact]
    public void ListingAndOutOfRangeStarts()
    {
        var ex = new QoJobsExecutor("x", false, new QoTaskTimers());
        ex.AddJobSync("only", null, _ => { });
        var done = 0;
        // A start of -2 lists the jobs in the log without running them, and the finish callback is
        // not called.
        ex.Run(-2, () => done++);
        Assert.Equal(0, done);
        Assert.True(Logged(LogType.Log, "[QoJobsExecutor] case 0  - only "));
        // Index 1 is just past the only job, so nothing runs, yet the finish callback is still
        // called after the warning.
        ex.Run(1, () => done++);
        Assert.Equal(1, done);
        Assert.True(Logged(LogType.Warning, "[QoJobsExecutor] Current Index 1 out of List Range count1"));
    }

    [Fact]
    public void DelayedJobsWaitAFrameEach()
    {
        var timers = new QoTaskTimers();
        var ex = new QoJobsExecutor("x", false, timers) { delayWithNextJob = true };
        var ran = 0;
        ex.AddJobSync("a", null, _ => ran++);
        ex.AddJobSync("b", null, _ => ran++);
        var done = false;
        ex.Run(0, () => done = true);
        // With the delay on, Run starts nothing itself; even the first job waits for a tick.
        Assert.Equal(0, ran);
        timers.Tick(0.016f);
        Assert.Equal(1, ran);
        timers.Tick(0.016f);
        timers.Tick(0.016f);
        Assert.Equal(2, ran);
        Assert.True(done);
    }
}
