using System.Numerics;
using Engine.Audio;
using Engine.Device;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// A window whose opening waits for the first scene's build to have begun (<c>dotnet Engine.WindowTests.dll
/// startorder</c>), and prints what it saw: whether the scene was being built while the window opened, whether
/// the build ran inside the host's start-up and on a thread of its own, and what the first frame found.
/// </summary>
public sealed class StartOrderProbe : QuietHooks, IHostClient
{
    private static readonly ManualResetEventSlim Building = new();
    private bool _built;
    private int _frames;

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Color.black;

    public static int Run() => WindowHost.Run(new WaitingPlatform(), new StartOrderProbe(), new WindowHostOptions { Title = "start order", Frames = 2, Width = 100, Height = 200 });

    public void Start()
    {
        Building.Set();
        Console.WriteLine("built inside start-up: " + StartUp.InProgress);
        Console.WriteLine("built on a thread of its own: " + !Thread.CurrentThread.IsThreadPoolThread);
        _built = true;
    }

    public void Frame(float realDeltaSeconds)
    {
        if (_frames++ == 0)
        {
            Console.WriteLine("first frame after the build: " + _built);
        }
    }

    public void Draw(IRenderer? renderer)
    {
    }

    // The window library's platform, but that opening the window first waits (for long, not for ever) for the
    // scene's build to begin: a host that builds the scene only after the window is open waits out the time.
    private sealed class WaitingPlatform : IWindowPlatform
    {
        private readonly Engine.Raylib.RaylibPlatform _inner = new();

        public bool Open(int width, int height, string title, bool resizable, int libraryFps)
        {
            Console.WriteLine("the scene was being built while the window opened: " + Building.Wait(TimeSpan.FromSeconds(20)));
            return _inner.Open(width, height, title, resizable, libraryFps);
        }

        public int Width => _inner.Width;

        public int Height => _inner.Height;

        public bool Focused => _inner.Focused;

        public bool Minimized => _inner.Minimized;

        public bool CloseRequested => _inner.CloseRequested;

        public void Minimize() => _inner.Minimize();

        public void SetFps(int fps) => _inner.SetFps(fps);

        public void EndKeptFrame(int targetFps, long started) => _inner.EndKeptFrame(targetFps, started);

        public IFramePacer? CreatePacer(int framesPerSecond) => _inner.CreatePacer(framesPerSecond);

        public IWindowRenderer CreateRenderer(Color barColor) => _inner.CreateRenderer(barColor);

        public IWindowInput CreateInput() => _inner.CreateInput();

        public IClipboardBackend Clipboard => _inner.Clipboard;

        public IAudioBackend? OpenAudio() => _inner.OpenAudio();

        public IPictureCodec Pictures => _inner.Pictures;

        public void Close() => _inner.Close();
    }
}
