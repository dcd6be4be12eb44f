namespace Engine.Rendering;

public enum RenderCallKind
{
    BeginFrame,
    Quad,
    PushClip,
    PopClip,
    EndFrame,
}

/// <summary>
/// One recorded call. For quads <see cref="Clip"/> is the clip in force (null when none); for PushClip it is
/// the rectangle pushed and <see cref="EffectiveClip"/> the intersection that applies.
/// </summary>
public readonly record struct RenderCall(
    RenderCallKind Kind,
    Texture? Texture,
    Rect Source,
    Quad Corners,
    Color Tint,
    Rect? Clip,
    Rect? EffectiveClip);

/// <summary>A renderer that draws nothing and keeps every call of the last frame, for tests and benchmarks.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<RenderCall> _calls = new(256);
    private readonly List<Rect> _clips = new(8);

    /// <summary>The calls since the last <see cref="BeginFrame"/>, that call included.</summary>
    public IReadOnlyList<RenderCall> Calls => _calls;

    public int FrameCount { get; private set; }
    public float CanvasWidth { get; private set; }
    public float CanvasHeight { get; private set; }
    public Color ClearColor { get; private set; }
    public bool InFrame { get; private set; }

    /// <summary>The clip in force now (the intersection of the pushed rectangles), null when none.</summary>
    public Rect? CurrentClip => _clips.Count == 0 ? null : _clips[^1];

    public IEnumerable<RenderCall> Quads => _calls.Where(c => c.Kind == RenderCallKind.Quad);

    public void BeginFrame(float canvasWidth, float canvasHeight, Color clear)
    {
        _calls.Clear();
        _clips.Clear();
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        ClearColor = clear;
        InFrame = true;
        _calls.Add(new RenderCall(RenderCallKind.BeginFrame, null, default, default, clear, null, null));
    }

    public void DrawQuad(Texture? texture, Rect source, in Quad corners, Color tint) =>
        _calls.Add(new RenderCall(RenderCallKind.Quad, texture, source, corners, tint, CurrentClip, CurrentClip));

    public void PushClip(Rect canvasRect)
    {
        var effective = _clips.Count == 0 ? canvasRect : Rect.Intersect(_clips[^1], canvasRect);
        _clips.Add(effective);
        _calls.Add(new RenderCall(RenderCallKind.PushClip, null, default, default, default, canvasRect, effective));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without PushClip");
        }
        _clips.RemoveAt(_clips.Count - 1);
        _calls.Add(new RenderCall(RenderCallKind.PopClip, null, default, default, default, CurrentClip, CurrentClip));
    }

    public void EndFrame()
    {
        _calls.Add(new RenderCall(RenderCallKind.EndFrame, null, default, default, default, null, null));
        InFrame = false;
        FrameCount++;
    }
}
