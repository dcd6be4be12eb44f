/*
 * Checks that what arrives between frames waits for the next host step: messages from the native
 * side, actions posted by other threads and fed input. The tests queue something, then step the
 * host and look at the result; the first two also check that nothing ran early.
 */
using Engine.Native;
using Engine.Threading;

namespace Engine.Tests.Loop;

[Collection("Engine")]
public sealed class FrameWiringTests
{
    private sealed class Receiver : Behaviour
    {
        public List<string> Heard { get; } = [];

        /// <summary>
        /// Reached only through its name as a string, so renaming it breaks the test without a
        /// compile error.
        /// </summary>
        private void OnPositive(string arg) => Heard.Add("positive:" + arg);
    }

    [Fact]
    public void ANativeAnswerReachesTheNamedObjectOnTheNextFrame()
    {
        var host = new HeadlessHost();
        var receiver = new SceneObject("DialogReceiver").AddComponent<Receiver>();

        NativeHost.SendMessage("DialogReceiver", "OnPositive", "7");
        // A message to an unknown object is dropped; it must neither throw nor hold up the one
        // before it.
        NativeHost.SendMessage("NoSuchObject", "OnPositive", "8");
        Assert.Empty(receiver.Heard);

        host.Step();
        Assert.Equal(["positive:7"], receiver.Heard);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsInTheNextFrameInOrder()
    {
        var host = new HeadlessHost();
        var ran = new List<int>();
        var worker = new Thread(() =>
        {
            // Adds 1 on the main thread and -1 elsewhere, so the final list shows both thread and
            // order.
            MainThread.Post(() => ran.Add(Environment.CurrentManagedThreadId == MainThread.ThreadId ? 1 : -1));
            // The exception must neither leave the step nor stop the action queued after it.
            MainThread.Post(() => throw new InvalidOperationException("one bad action"));
            MainThread.Post(() => ran.Add(2));
        });
        worker.Start();
        // Waiting for the worker puts all three actions in the queue before the step, so timing
        // plays no part.
        worker.Join();

        Assert.Empty(ran);
        host.Step();
        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void FedInputBecomesTheNextFramesState()
    {
        var host = new HeadlessHost();
        InputFeed.PressMouse(new System.Numerics.Vector2(10, 20));
        InputFeed.ReleaseMouse(new System.Numerics.Vector2(10, 20));
        // Both events are queued, but this frame shows only the press; the release needs the
        // second step.
        host.Step();
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        host.Step();
        Assert.False(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButtonUp(0));
    }
}
