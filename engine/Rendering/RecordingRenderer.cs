namespace Engine.Rendering;

public enum RenderCallKind
{
    BeginFrame,
    Quad,
    PushClip,
    PopClip,
    EndFrame,
    BeginTarget,
    EndTarget,
    Blur,
}

/// <summary>
/// One recorded call. For quads <see cref="Clip"/> is the clip in force (null when none); for PushClip it is
/// the rectangle pushed and <see cref="EffectiveClip"/> the intersection that applies. A BeginTarget holds the
/// target, its canvas size in <see cref="Source"/> and the clear colour in <see cref="Tint"/>; a Blur holds the
/// rectangle in <see cref="Source"/>, the tint and the radius. <see cref="Target"/> is the render texture the
/// call draws into (null for the window).
/// </summary>
public readonly record struct RenderCall(
    RenderCallKind Kind,
    Texture? Texture,
    Rect Source,
    Quad Corners,
    Color Tint,
    Rect? Clip,
    Rect? EffectiveClip,
    RenderTexture? Target = null,
    float Radius = 0);

/// <summary>
/// A renderer that draws nothing and keeps every call of the last frame, for tests and benchmarks. Read-backs
/// have no drawn pixels: a render texture reads back as its clear colour, a screenshot as the frame's clear
/// colour at the canvas size.
/// </summary>
public sealed class RecordingRenderer : IRenderer, IPartFrames
{
    private readonly List<RenderCall> _calls = new(256);
    private readonly List<RenderCall> _quads = new(256);
    private readonly List<(Texture Texture, int QuadsBefore)> _announced = [];
    private List<Rect> _clips = new(8);
    private readonly Stack<(RenderTexture? Target, List<Rect> Clips)> _targets = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderTexture, StrongBoxColor> _cleared = new();
    private readonly List<Action<Texture>> _screenshots = [];
    private RenderTexture? _target;

    private sealed class StrongBoxColor
    {
        public Color Value;
    }

    /// <summary>The calls since the last <see cref="BeginFrame"/>, that call included.</summary>
    public IReadOnlyList<RenderCall> Calls => _calls;

    public int FrameCount { get; private set; }
    public float CanvasWidth { get; private set; }
    public float CanvasHeight { get; private set; }
    public Color ClearColor { get; private set; }
    public bool InFrame { get; private set; }

    /// <summary>The clip in force now (the intersection of the pushed rectangles), null when none.</summary>
    public Rect? CurrentClip => _clips.Count == 0 ? null : _clips[^1];

    /// <summary>The quads of the last frame, in drawing order (those drawn into render textures too).</summary>
    public IReadOnlyList<RenderCall> Quads => _quads;

    /// <summary>The pictures announced ahead of drawing this frame, with how many quads had been drawn by then.</summary>
    public IReadOnlyList<(Texture Texture, int QuadsBefore)> Announced => _announced;

    /// <summary>Whether it takes frames in part (as a window that keeps its last frame); false by default.</summary>
    public bool KeepsFrame { get; set; }

    /// <summary>The part the last frame drew, null when it was drawn whole.</summary>
    public Rect? Part { get; private set; }

    public Rect PartArea(float canvasWidth, float canvasHeight, Rect area) => Rect.Intersect(area, new Rect(0, 0, canvasWidth, canvasHeight));

    /// <summary>The canvas units a pixel of the window it stands for spans: 1 by default, as on the headless host.</summary>
    public float Pixel { get; set; } = 1f;

    public float PixelSize(float canvasWidth, float canvasHeight) => Pixel;

    public void BeginFramePart(float canvasWidth, float canvasHeight, Color clear, Rect part, Rect covered)
    {
        if (!KeepsFrame)
        {
            throw new InvalidOperationException("A frame in part without a kept frame");
        }
        BeginFrame(canvasWidth, canvasHeight, clear);
        Part = part;
        Covered = covered;
    }

    /// <summary>What the last frame in part was told its quads cover with opaque pixels (not cleared), empty when nothing.</summary>
    public Rect Covered { get; private set; }

    public void BeginFrame(float canvasWidth, float canvasHeight, Color clear)
    {
        Part = null;
        Covered = default;
        _calls.Clear();
        _quads.Clear();
        _announced.Clear();
        _clips.Clear();
        _targets.Clear();
        _target = null;
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        ClearColor = clear;
        InFrame = true;
        _calls.Add(new RenderCall(RenderCallKind.BeginFrame, null, default, default, clear, null, null));
    }

    /// <summary>The render texture drawn into now, null for the window.</summary>
    public RenderTexture? CurrentTarget => _target;

    public void DrawQuad(Texture? texture, Rect source, in Quad corners, Color tint)
    {
        var call = new RenderCall(RenderCallKind.Quad, texture, source, corners, tint, CurrentClip, CurrentClip, _target);
        _calls.Add(call);
        _quads.Add(call);
    }

    public void WillDraw(Texture texture) => _announced.Add((texture, _quads.Count));

    public void PushClip(Rect canvasRect)
    {
        var effective = _clips.Count == 0 ? canvasRect : Rect.Intersect(_clips[^1], canvasRect);
        _clips.Add(effective);
        _calls.Add(new RenderCall(RenderCallKind.PushClip, null, default, default, default, canvasRect, effective, _target));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without PushClip");
        }
        _clips.RemoveAt(_clips.Count - 1);
        _calls.Add(new RenderCall(RenderCallKind.PopClip, null, default, default, default, CurrentClip, CurrentClip, _target));
    }

    public void EndFrame()
    {
        if (_targets.Count > 0)
        {
            throw new InvalidOperationException("EndFrame inside a render texture: EndRenderTarget was not called");
        }
        _calls.Add(new RenderCall(RenderCallKind.EndFrame, null, default, default, default, null, null));
        InFrame = false;
        FrameCount++;
        if (_screenshots.Count > 0)
        {
            var w = Math.Max(1, (int)MathF.Round(CanvasWidth));
            var h = Math.Max(1, (int)MathF.Round(CanvasHeight));
            var shot = Filled(w, h, ClearColor, "Screen");
            var requests = _screenshots.ToArray();
            _screenshots.Clear();
            foreach (var done in requests)
            {
                done(shot);
            }
        }
    }

    public void BeginRenderTarget(RenderTexture target, float canvasWidth, float canvasHeight, Color clear)
    {
        ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        _targets.Push((_target, _clips));
        _target = target;
        _clips = new List<Rect>(4);
        _cleared.AddOrUpdate(target, new StrongBoxColor { Value = clear });
        _calls.Add(new RenderCall(RenderCallKind.BeginTarget, target.Texture, new Rect(0, 0, canvasWidth, canvasHeight), default, clear, null, null, target));
    }

    public void EndRenderTarget()
    {
        if (_targets.Count == 0)
        {
            throw new InvalidOperationException("EndRenderTarget without BeginRenderTarget");
        }
        var ended = _target;
        (_target, _clips) = _targets.Pop();
        _calls.Add(new RenderCall(RenderCallKind.EndTarget, ended?.Texture, default, default, default, null, null, ended));
    }

    public Texture ReadPixels(RenderTexture target)
    {
        ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        var clear = _cleared.TryGetValue(target, out var box) ? box.Value : Color.clear;
        return Filled(target.Width, target.Height, clear, target.Name);
    }

    public void DrawBlurredBackdrop(Rect canvasRect, float radius, Color tint) =>
        _calls.Add(new RenderCall(RenderCallKind.Blur, null, canvasRect, Quad.FromRect(canvasRect), tint, CurrentClip, CurrentClip, _target, radius));

    public void RequestScreenshot(Action<Texture> onCaptured) => _screenshots.Add(onCaptured);

    private static Texture Filled(int w, int h, Color c, string name)
    {
        var (r, g, b, a) = c.ToBytes();
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new Texture(w, h, pixels, name);
    }
}
