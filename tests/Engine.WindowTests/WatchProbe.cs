using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// An empty counted window run that looks for something once a frame: prints the frame it was first seen at, or
/// at the quit that it never was.
/// </summary>
public abstract class WatchProbe(string title, int frames) : QuietHooks, IHostClient
{
    private int _frame;
    private bool _seen;

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Color.black;

    /// <summary>The line printed at the quit when it was never seen.</summary>
    protected abstract string NeverSeen { get; }

    public int Run() => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), this, new WindowHostOptions { Title = title, Frames = frames, Width = 100, Height = 200 });

    public void Start()
    {
    }

    public void Frame(float realDeltaSeconds)
    {
        _frame++;
        if (!_seen && Seen(_frame) is { } line)
        {
            _seen = true;
            Console.WriteLine(line);
        }
    }

    public void Draw(IRenderer? renderer)
    {
    }

    public override void OnQuit()
    {
        if (!_seen)
        {
            Console.WriteLine(NeverSeen);
        }
    }

    /// <summary>The line to print when it is seen in <paramref name="frame"/> (counted from 1), else null.</summary>
    protected abstract string? Seen(int frame);
}
