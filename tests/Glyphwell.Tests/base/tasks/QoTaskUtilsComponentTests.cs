/*
 * Drives the task dispatcher through real scene frames instead of draining it by hand.
 * HeadlessHost advances frames and game time, and QoTaskUtils.Init has to come before timers or
 * routines are used, while posted actions may be queued earlier. The component is static state, so
 * it is reset both before and after each test.
 */
using Engine;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Tasks;

/// <summary>The dispatcher as the scene component drives it, on the manual clock.</summary>
[Collection("BaseStorage")]
public class QoTaskUtilsComponentTests : StorageTest
{
    /// <summary>
    /// Field initializers run before the base constructor, so the host exists by the time the
    /// StorageTest constructor runs.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public QoTaskUtilsComponentTests()
    {
        QoTaskUtils.ResetComponentForTests();
    }

    public override void Dispose()
    {
        QoTaskUtils.ResetComponentForTests();
        base.Dispose();
    }

    [Fact]
    public void BeforeTheInitRoutinesAreRefusedAndPostsWait()
    {
        var ran = 0;
        // Posting is allowed before Init, but the action stays queued: the first Step leaves ran
        // at 0, and the Step after Init brings it to 1.
        QoTaskUtils.ExecuteInMainThread(() => ran++);
        var e = Assert.Throws<InvalidOperationException>(() => QoTaskUtils.WaitForSeconds(1, null, 1));
        Assert.Equal("QoTaskUtils Not Ready. Initializing=False,Initialized=False,InitializedResult=False", e.Message);
        Assert.Throws<InvalidOperationException>(() => QoTaskUtils.WaitForFrames(1, null));
        _host.Step();
        Assert.Equal(0, ran);

        QoTaskUtils.Init();
        Assert.True(Logged(LogType.Log, "QoTaskUtils Init Finished result=True"));
        _host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void WorkerPostsAreDrainedInOrderByTheComponent()
    {
        QoTaskUtils.Init();
        var mainId = Environment.CurrentManagedThreadId;
        var ran = new List<(int Step, int Thread)>();
        var worker = new Thread(() =>
        {
            for (var i = 1; i <= 3; i++)
            {
                // The loop variable is shared by the lambdas, which run after the loop has ended
                // with i at 4; the copy keeps 1, 2 and 3 apart.
                var step = i;
                QoTaskUtils.ExecuteInMainThread(step == 2 ? () => throw new InvalidOperationException("two") : () => ran.Add((step, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        // Joining first guarantees that all three posts are queued before the frame. The list
        // needs no lock, because the actions touch it on the main thread.
        worker.Join();
        _host.Step();
        Assert.Equal([(1, mainId), (3, mainId)], ran);
        Assert.True(Logged(LogType.Exception, "two"));
        Assert.True(QoTaskUtils.IsInMainThread());
    }

    [Fact]
    public void TimersFollowTheManualClock()
    {
        QoTaskUtils.Init();
        var seconds = new List<float>();
        QoTaskUtils.WaitForSeconds(1, () => seconds.Add(Time.time), 3);
        var frames = new List<int>();
        var start = Time.frameCount;
        // A wait of zero frames fires in the current frame, hence the 0 in the expected list.
        QoTaskUtils.WaitForFrames(0, () => frames.Add(Time.frameCount - start));
        QoTaskUtils.WaitForFrames(2, () => frames.Add(Time.frameCount - start));
        _host.StepSeconds(5);
        Assert.Equal([0, 2], frames);
        Assert.Equal(3, seconds.Count);
        // A timer can fire only on a frame, so it may be slightly late but not early.
        Assert.All(seconds.Zip([1f, 2f, 3f]), p => Assert.InRange(p.First, p.Second, p.Second + 0.02f));

        // Game time: at half speed one second takes two.
        var slow = 0;
        // Zero iterations means no end. At half speed 1.9 s gives 0.95 s of game time and no call;
        // 2.2 s more makes 2.05 s and two calls.
        QoTaskUtils.WaitForSeconds(1, () => slow++, 0);
        _host.SetTimeScale(0.5f);
        _host.StepSeconds(1.9f);
        Assert.Equal(0, slow);
        _host.StepSeconds(2.2f);
        Assert.Equal(2, slow);
    }

    private sealed class Starter : Behaviour
    {
        public readonly List<string> Log = [];

        protected override void Update()
        {
            // Both waits start in the middle of frame 3. The end-of-frame one still fires in frame
            // 3, while the one-frame wait must not count the dispatcher's own Update later in that
            // same frame, so it fires in frame 4.
            if (Time.frameCount == 3)
            {
                QoTaskUtils.WaitForFrames(1, () => Log.Add("frame " + Time.frameCount));
                QoTaskUtils.WaitForEndOfFrame(() => Log.Add("end " + Time.frameCount));
            }
        }
    }

    [Fact]
    public void TimersStartedDuringAFrameCountFromTheNext()
    {
        // Made before the dispatcher, so its Update runs first in every frame.
        var starter = new SceneObject("starter").AddComponent<Starter>();
        QoTaskUtils.Init();
        _host.StepFrames(5);
        Assert.Equal(["end 3", "frame 4"], starter.Log);
    }

    [Fact]
    public void RoutinesRunOnTheDispatchersObject()
    {
        QoTaskUtils.Init();
        var steps = 0;
        IEnumerable<object?> Body()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var routine = QoTaskUtils.TaskStartCoroutine(Body().GetEnumerator());
        Assert.Same(QoTaskUtils.Instance, routine.Owner);
        _host.StepFrames(2);
        // The body runs once when started and once in each of the two frames, which makes 3; the
        // frames after the stop add nothing.
        QoTaskUtils.TaskStopCoroutine(routine);
        _host.StepFrames(2);
        Assert.Equal(3, steps);

        var ticks = 0;
        QoTaskUtils.TaskStartCoroutine(QoTaskUtils.WaitForSecondsEnumerator(0.5f, () => ticks++, 2));
        _host.StepSeconds(3);
        Assert.Equal(2, ticks);
        // Wait objects are cached by duration, so the same instance comes back.
        Assert.Same(QoTaskUtils.GetWaitForSeconds(0.5f), QoTaskUtils.GetWaitForSeconds(0.5f));
    }
}
