using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// Two small pictures drawn by turns while they sit on different atlas pages, so that the window gathers them onto
/// one (<c>dotnet Engine.WindowTests.dll gather OUT.png</c>, window 200x400, canvas 100x200). The first frame draws
/// the second picture, then two pictures of the largest size a page takes (never drawn again), then the first
/// picture, which goes next to the last of them on a page the second is not on. Frames 2 and 4 draw the same scene, before and after the gathering (frame 3
/// differs, so that it is drawn): their screenshots go to OUT.png.2.png and OUT.png.4.png, and each frame's draw
/// batches to standard output as "frame N: B batches"; at the end, how often the first picture's pixels were made
/// and whether they are held.
/// </summary>
internal sealed class GatherProbe : IHostClient
{
    private const int Frames = 5;
    private readonly Texture _first;
    private readonly Texture _second = Noise(30, 40, 2);
    // The largest pictures a page takes: no two fit on one page together, so the second goes onto a page of its own.
    private readonly Texture[] _fillers = [Noise(1024, 1024, 10), Noise(1024, 1024, 11)];
    private int _frame;
    private int _firstMade;

    // The first picture can make its pixels again (as a picture read from a file can): the window lets its CPU copy
    // go once it is uploaded, and moving it between pages must not need them.
    public GatherProbe(string outPath)
        : this()
    {
        _outPath = outPath;
    }

    private GatherProbe()
    {
        _first = Texture.Deferred(40, 30, () =>
        {
            _firstMade++;
            return Noise(40, 30, 1).Pixels;
        }, "first");
    }

    private readonly string _outPath = "";

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Color.Hex("#203040");

    public static int Run(string outPath) => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new GatherProbe(outPath), new WindowHostOptions
    {
        Title = "gather",
        Frames = Frames,
        Width = 200,
        Height = 400,
    });

    // Opaque pixels of random colours: a copy one pixel off, or flipped, shows in every pixel drawn from it.
    private static Texture Noise(int width, int height, int seed)
    {
        var pixels = new byte[width * height * 4];
        new Random(seed).NextBytes(pixels);
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }
        return new Texture(width, height, pixels, "noise" + seed.ToString(CultureInfo.InvariantCulture));
    }

    public void Start()
    {
    }

    public void Frame(float realDeltaSeconds)
    {
        if (_frame > 0 && WindowHost.Current is { } window)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {_frame}: {window.LastFrameStats.Batches} batches"));
        }
        _frame++;
    }

    public void Draw(IRenderer? r)
    {
        if (r == null)
        {
            return;
        }
        if (_frame == 1)
        {
            Draw(r, _second, new Rect(0, 0, 10, 10));
            foreach (var filler in _fillers)
            {
                Draw(r, filler, new Rect(90, 190, 10, 10));
            }
            Draw(r, _first, new Rect(0, 0, 10, 10));
            return;
        }
        // By turns, scaled: bilinear sampling reads each picture's edge and border too. Each under an eighth of the
        // canvas, so no draw asks whether a picture is opaque (which reads its pixels).
        Draw(r, _first, new Rect(5, 10, 40, 30));
        Draw(r, _second, new Rect(55, 10, 30, 40));
        Draw(r, _first, new Rect(5, 110, 50, 45));
        Draw(r, _second, new Rect(55, 60, 45, 50));
        if (_frame == 3)
        {
            r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 190, 10, 10)), Color.white);
        }
        if (_frame is 2 or 4)
        {
            var path = _outPath + "." + _frame.ToString(CultureInfo.InvariantCulture) + ".png";
            r.RequestScreenshot(shot => File.WriteAllBytes(path, Png.Encode(shot)));
        }
    }

    private static void Draw(IRenderer r, Texture picture, Rect area) =>
        r.DrawQuad(picture, new Rect(0, 0, picture.Width, picture.Height), Quad.FromRect(area), Color.white);

    public void OnFocus(bool focused)
    {
    }

    public void OnPause(bool paused)
    {
    }

    public void OnQuit() =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first picture made {_firstMade} times, its pixels held: {_first.HoldsPixels}"));
}
