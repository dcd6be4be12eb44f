using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// A small scene of known colours on a 100x200 canvas, drawn in a real window by a child process
/// (<c>dotnet Engine.WindowTests.dll probe OUT.png WIDTH HEIGHT</c>) so that the tests can read its pixels.
/// </summary>
public sealed class Probe : IHostClient
{
    public static readonly Color Bar = Color.Hex("#102030");
    public static readonly Color Background = Color.Hex("#FF0000");

    private readonly Texture _yellow = new(2, 2, [.. Enumerable.Range(0, 4).SelectMany(_ => new byte[] { 255, 255, 0, 255 })], "yellow");

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Background;

    public static int Main(string[] args)
    {
        if (args.Length != 4 || args[0] != "probe")
        {
            Console.Error.WriteLine("usage: probe OUT.png WIDTH HEIGHT");
            return 2;
        }
        return WindowHost.Run(new Probe(), new WindowHostOptions
        {
            Title = "probe",
            Frames = 3,
            ScreenshotPath = args[1],
            Width = int.Parse(args[2], CultureInfo.InvariantCulture),
            Height = int.Parse(args[3], CultureInfo.InvariantCulture),
            BarColor = Bar,
        });
    }

    public void Start()
    {
    }

    public void Frame(float realDeltaSeconds)
    {
    }

    public void Draw(IRenderer r)
    {
        r.DrawQuad(null, default, Quad.FromRect(new Rect(10, 10, 30, 30)), Color.green);

        r.PushClip(new Rect(50, 10, 40, 40));
        r.DrawQuad(null, default, Quad.FromRect(new Rect(40, 0, 60, 100)), Color.blue);
        r.PopClip();

        r.DrawQuad(null, default, Quad.FromRect(new Rect(10, 100, 30, 30)), Color.black);
        r.DrawQuad(null, default, Quad.FromRect(new Rect(10, 100, 30, 30)), Color.white.WithAlpha(0.5f));

        r.DrawQuad(_yellow, new Rect(0, 0, 2, 2), Quad.FromRect(new Rect(50, 100, 40, 40)), Color.white);

        // Nested clips draw only where both rectangles meet.
        r.PushClip(new Rect(0, 150, 60, 50));
        r.PushClip(new Rect(30, 150, 70, 50));
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 150, 100, 50)), Color.Hex("#FF00FF"));
        r.PopClip();
        r.PopClip();

        // A quad mirrored left to right still shows (no face culling).
        r.DrawQuad(null, default, new Quad(new Vector2(40, 60), new Vector2(40, 90), new Vector2(10, 90), new Vector2(10, 60)), Color.white);
    }

    public void OnFocus(bool focused)
    {
    }

    public void OnPause(bool paused)
    {
    }

    public void OnQuit()
    {
    }
}
