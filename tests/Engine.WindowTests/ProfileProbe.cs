using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// An empty window run for some seconds of frames (<c>dotnet Engine.WindowTests.dll profile</c>) that prints the
/// first frame at which the compile profile stood in the cache folder, or that none did before the quit.
/// </summary>
public sealed class ProfileProbe : QuietHooks, IHostClient
{
    private const int Frames = 420;
    private int _frame;
    private bool _seen;

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Color.black;

    public static int Run() => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new ProfileProbe(), new WindowHostOptions { Title = "profile", Frames = Frames, Width = 100, Height = 200 });

    public void Start()
    {
    }

    public void Frame(float realDeltaSeconds)
    {
        _frame++;
        if (!_seen && File.Exists(Path.Combine(Storage.TemporaryCachePath, "startup.jit")))
        {
            _seen = true;
            Console.WriteLine("profile written by frame " + _frame);
        }
    }

    public void Draw(IRenderer? renderer)
    {
    }

    public override void OnQuit()
    {
        if (!_seen)
        {
            Console.WriteLine("no profile before the quit");
        }
    }
}
