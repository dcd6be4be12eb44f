using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// An empty counted window run (<c>dotnet Engine.WindowTests.dll collection</c>) whose first frame leaves garbage,
/// small and large, as a start does, then allocates nothing: prints the frame after which the first collection
/// had run, or that none had before the quit.
/// </summary>
public sealed class CollectionProbe : QuietHooks, IHostClient
{
    private const int Frames = 120;
    private int _frame;
    private int _collections = -1;
    private bool _seen;

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Color.black;

    public static int Run() => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new CollectionProbe(), new WindowHostOptions { Title = "collection", Frames = Frames, Width = 100, Height = 200 });

    public void Start()
    {
    }

    public void Frame(float realDeltaSeconds)
    {
        _frame++;
        if (_frame == 1)
        {
            // On the frames' thread, which the idle collection counts: 4 MB of small objects and 12 MB of large ones.
            for (var n = 0; n < 4 << 20; n += 1024)
            {
                GC.KeepAlive(new byte[1000]);
            }
            for (var n = 0; n < 12 << 20; n += 200_000)
            {
                GC.KeepAlive(new byte[200_000]);
            }
            _collections = GC.CollectionCount(0);
            return;
        }
        if (!_seen && GC.CollectionCount(0) != _collections)
        {
            _seen = true;
            Console.WriteLine("first collection after frame " + (_frame - 1));
        }
    }

    public void Draw(IRenderer? renderer)
    {
    }

    public override void OnQuit()
    {
        if (!_seen)
        {
            Console.WriteLine("no collection before the quit");
        }
    }
}
