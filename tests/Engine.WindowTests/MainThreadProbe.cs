using Engine.Hosting;
using Engine.Threading;

namespace Engine.WindowTests;

/// <summary>
/// The engine's client in a window (<c>dotnet Engine.WindowTests.dll mainthread</c>), printing from inside its
/// first frame whether the thread running it is the one the engine takes as the main thread.
/// </summary>
internal static class MainThreadProbe
{
    public static int Run()
    {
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
            var posted = -1;
            MainThread.Post(() => posted = Environment.CurrentManagedThreadId);
            MainThread.Drain();
            Console.WriteLine("posted work ran on the frame's thread: " + (posted == Environment.CurrentManagedThreadId));
        }
    }
}
