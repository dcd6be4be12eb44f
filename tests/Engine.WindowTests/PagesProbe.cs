using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// How many atlas pages a window makes (<c>dotnet Engine.WindowTests.dll pages FILLERS</c>): 60 frames of one small
/// picture, the first also drawing FILLERS pictures of the largest size a page takes (no two fit on one page), with
/// the frames' time over left to the window's work ahead. Prints "pages: N" at the end.
/// </summary>
internal sealed class PagesProbe(int fillers) : IHostClient
{
    private readonly Texture _small = new(8, 8, new byte[8 * 8 * 4], "small");
    private readonly Texture[] _fillers = [.. Enumerable.Range(0, fillers).Select(i => new Texture(1024, 1024, new byte[1024 * 1024 * 4], "filler" + i.ToString(CultureInfo.InvariantCulture)))];
    private int _frame;
    private int _pages;

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Color.black;

    public static int Run(int fillers) => WindowHost.Run(new RaylibPlatform(), new PagesProbe(fillers), new WindowHostOptions { Title = "pages", Frames = 60 });

    public void Start()
    {
    }

    public void Frame(float realDeltaSeconds) => _frame++;

    public void Draw(IRenderer? r)
    {
        if (r == null)
        {
            return;
        }
        // Moving, so that no frame is kept as the one before.
        r.DrawQuad(_small, new Rect(0, 0, 8, 8), Quad.FromRect(new Rect(_frame % 50, 10, 8, 8)), Color.white);
        if (_frame == 1)
        {
            foreach (var filler in _fillers)
            {
                r.DrawQuad(filler, new Rect(0, 0, 1024, 1024), Quad.FromRect(new Rect(50, 100, 40, 40)), Color.white);
            }
        }
        if (r is StillFrames { Inner: RaylibRenderer window })
        {
            _pages = window.AtlasPageCount;
        }
    }

    public void OnFocus(bool focused)
    {
    }

    public void OnPause(bool paused)
    {
    }

    public void OnQuit() => Console.WriteLine("pages: " + _pages.ToString(CultureInfo.InvariantCulture));
}
