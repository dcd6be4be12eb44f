using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>
/// Render textures, read-back, the backdrop blur, particles and a screenshot on a 100x200 canvas
/// (<c>dotnet Engine.WindowTests.dll effects OUT.png</c>, window 200x400). Besides OUT.png it writes the render
/// texture's read-back to OUT.png.rt.png and the screenshot asked for by the scene to OUT.png.shot.png.
/// A debug GUI box lies over the canvas background.
/// </summary>
internal sealed class EffectsProbe(string outPath) : QuietHooks, IHostClient
{
    public const int Frames = 3;
    private readonly RenderTexture _target = new(40, 20, "capture");
    private readonly RenderTexture _nested = new(4, 4, "nested");
    private readonly ParticleBatch _particles = new(4, null);
    private int _frame;

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Color.red;

    public static int Run(string outPath) => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new EffectsProbe(outPath), new WindowHostOptions
    {
        Title = "effects",
        Frames = Frames,
        ScreenshotPath = outPath,
        Width = 200,
        Height = 400,
    });

    public void Start()
    {
        // A debug panel over the scene, in window pixels (the canvas fills the window here).
        DebugGui.Gui += () => DebugGui.Box(new Rect(105, 105, 30, 20));
        _particles.Emit(new Particle { Position = new Vector2(75, 130), StartSize = 10, EndSize = 10, Color = Color.white, FadeFrom = 1, Life = 10 });
        // Turned by 45 degrees: its corners reach past a square's.
        _particles.Emit(new Particle { Position = new Vector2(75, 185), StartSize = 10, EndSize = 10, Rotation = 45, Color = Color.blue, FadeFrom = 1, Life = 10 });
        // Not born yet: drawn nowhere.
        _particles.Emit(new Particle { Position = new Vector2(90, 130), StartSize = 6, EndSize = 6, Color = Color.white, FadeFrom = 1, Life = 10, Delay = 100 });
    }

    public void Frame(float realDeltaSeconds)
    {
        _frame++;
        _particles.Update(realDeltaSeconds);
    }

    public void Draw(IRenderer? r)
    {
        if (r == null)
        {
            return;
        }
        // Stripes 2 units wide over the lower half; the left half gets a solid blue top band.
        for (var x = 0; x < 100; x += 4)
        {
            r.DrawQuad(null, default, Quad.FromRect(new Rect(x, 0, 2, 100)), Color.black);
            r.DrawQuad(null, default, Quad.FromRect(new Rect(x + 2, 0, 2, 100)), Color.white);
        }
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 80, 50, 20)), Color.blue);
        r.DrawBlurredBackdrop(new Rect(0, 0, 50, 100), 6f, Color.white);

        // Into the render texture: green left half with a clipped yellow strip at its left edge, blue top-right,
        // a red square from a nested render texture, a half-white bottom-right corner over nothing.
        r.BeginRenderTarget(_target, 40, 20, Color.clear);
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 20, 20)), Color.green);
        r.PushClip(new Rect(0, 0, 5, 20));
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 20, 20)), Color.Hex("#FFFF00"));
        r.PopClip();
        r.BeginRenderTarget(_nested, 4, 4, Color.red);
        r.EndRenderTarget();
        r.DrawQuad(_nested.Texture, new Rect(0, 0, 4, 4), Quad.FromRect(new Rect(20, 0, 4, 4)), Color.white);
        r.DrawQuad(null, default, Quad.FromRect(new Rect(20, 10, 20, 10)), Color.blue);
        r.DrawQuad(null, default, Quad.FromRect(new Rect(30, 0, 10, 10)), Color.white.WithAlpha(0.5f));
        r.EndRenderTarget();
        r.DrawQuad(_target.Texture, new Rect(0, 0, 40, 20), Quad.FromRect(new Rect(10, 150, 40, 20)), Color.white);

        _particles.Draw(r, Color.white);
        // An invisible quad (a hit area) changes nothing.
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 100, 200)), Color.black.WithAlpha(0));

        if (_frame == Frames)
        {
            File.WriteAllBytes(outPath + ".rt.png", Png.Encode(r.ReadPixels(_target)));
            r.RequestScreenshot(shot => File.WriteAllBytes(outPath + ".shot.png", Png.Encode(shot)));
        }
    }

    public override void OnQuit()
    {
        _target.Dispose();
        _nested.Dispose();
    }
}
