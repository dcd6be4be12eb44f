using Engine.Hosting;
using Engine.Threading;

namespace Engine.WindowTests;

/// <summary>
/// The engine's client in a window (<c>dotnet Engine.WindowTests.dll mainthread</c>), printing from inside its
/// first frame whether the thread running it is the one the engine's queue and the reset took as the main thread.
/// </summary>
internal static class MainThreadProbe
{
    // Stands for what records the resetting thread as the main one (the base library's dispatcher does).
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(MainThreadProbe), () => _resetThread = Environment.CurrentManagedThreadId);

    private static int _resetThread;

    public static int Run()
    {
        GC.KeepAlive(Joined);
        // The queue is in use before the start, as after anything the head posted while setting up.
        _ = MainThread.Pending;
        return WindowHost.Run(
            new Engine.Raylib.RaylibPlatform(),
            new EngineClient(() => new SceneObject("checker").AddComponent<Checker>(), 100, 200),
            new WindowHostOptions { Title = "main thread", Frames = 2, Width = 100, Height = 200 });
    }

    private sealed class Checker : Behaviour
    {
        private bool _printed;

        protected internal override void Update()
        {
            if (_printed)
            {
                return;
            }
            _printed = true;
            Console.WriteLine("frame on the queue's main thread: " + MainThread.IsCurrent);
            Console.WriteLine("frame on the resetting thread: " + (_resetThread == Environment.CurrentManagedThreadId));
            var posted = -1;
            MainThread.Post(() => posted = Environment.CurrentManagedThreadId);
            MainThread.Drain();
            Console.WriteLine("posted work ran on the frame's thread: " + (posted == Environment.CurrentManagedThreadId));
        }
    }
}
