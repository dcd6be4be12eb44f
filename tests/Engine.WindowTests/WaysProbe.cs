using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// Draws the same frame FRAMES times (<c>dotnet Engine.WindowTests.dll ways FRAMES</c>): a picture over the whole
/// canvas, opaque, and a see-through picture blended over it, the two ways of drawing that every screen draws in. A
/// software GL compiles a program for each way at its first use and keeps them in its cache folder, which the test
/// counts.
/// </summary>
internal sealed class WaysProbe : QuietHooks, IHostClient
{
    private readonly Texture _opaque = new(2, 2, [.. Enumerable.Range(0, 4).SelectMany(_ => new byte[] { 40, 80, 120, 255 })], "opaque");
    private readonly Texture _seeThrough = new(2, 2, [.. Enumerable.Range(0, 4).SelectMany(_ => new byte[] { 255, 200, 0, 128 })], "see-through");

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Color.black;

    public static int Run(int frames) => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new WaysProbe(), new WindowHostOptions
    {
        Title = "ways",
        Frames = frames,
        Width = 200,
        Height = 400,
    });

    public void Start()
    {
    }

    public void Frame(float realDeltaSeconds)
    {
    }

    public void Draw(IRenderer? r)
    {
        r?.DrawQuad(_opaque, new Rect(0, 0, 2, 2), Quad.FromRect(new Rect(0, 0, 100, 200)), Color.white);
        r?.DrawQuad(_seeThrough, new Rect(0, 0, 2, 2), Quad.FromRect(new Rect(20, 20, 40, 40)), Color.white);
    }
}
