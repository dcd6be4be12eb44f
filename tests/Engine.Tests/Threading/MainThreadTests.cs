/*
 * Checks the queue that carries actions from worker threads to the thread that drains it: order,
 * failures and nested posts. The queue is static, so each test drains leftovers first.
 */
using Engine.Threading;

namespace Engine.Tests.Threading;

[Collection("MainThread")]
public class MainThreadTests
{
    [Fact]
    public async Task PostedFromWorkers_RunInOrderOnDrain_AFailingOneDoesNotStopTheRest()
    {
        MainThread.Drain();
        var ran = new List<int>();
        await Task.Run(() =>
        {
            MainThread.Post(() => ran.Add(1));
            MainThread.Post(() => throw new InvalidOperationException("boom"));
            MainThread.Post(() => ran.Add(3));
        });
        // Posting alone runs nothing, even after the worker has finished.
        Assert.Empty(ran);
        // A late answer of an earlier test may share the drain; only the order of ours matters.
        Assert.True(MainThread.Drain() >= 3);
        Assert.Equal([1, 3], ran);
    }

    [Fact]
    public void ActionPostedWhileDraining_WaitsForTheNextDrain()
    {
        MainThread.Drain();
        var ran = new List<string>();
        MainThread.Post(() =>
        {
            ran.Add("first");
            MainThread.Post(() => ran.Add("second"));
            // Neither this nested drain nor the running one may pick up the action just posted.
            MainThread.Drain();
        });
        MainThread.Drain();
        Assert.Equal(["first"], ran);
        MainThread.Drain();
        Assert.Equal(["first", "second"], ran);
    }
}
