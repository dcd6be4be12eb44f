namespace Engine.Rendering;

/// <summary>
/// Hands a frame to the renderer behind it only when the frame differs from the last one drawn: a still screen
/// is drawn once and then stays as it is, instead of the GPU drawing the same picture again every frame. A
/// frame's calls are kept until its end and compared with the last drawn frame's (same pictures at the same
/// versions, same places, tints, clips and blurs); a frame that draws into a render texture, asks for a
/// read-back, or follows <see cref="Invalidate"/> is always drawn.
/// </summary>
public sealed class StillFrames(IRenderer inner) : IRenderer
{
    private enum Kind : byte
    {
        Quad,
        PushClip,
        PopClip,
        Blur,
        WillDraw,
        BeginTarget,
        EndTarget,
    }

    private readonly record struct Call(Kind Kind, Texture? Texture, int Version, Rect Source, Quad Corners, Color Tint, float Radius = 0);

    private List<Call> _current = new(512);
    private List<Call> _last = new(512);
    private (float W, float H, Color Clear) _frame;
    private (float W, float H, Color Clear)? _lastFrame;
    private bool _inFrame;

    // The frame's calls so far were handed on, and the rest go straight through.
    private bool _live;
    private bool _mustDraw = true;
    private bool _drawNext;

    /// <summary>The renderer the frames are drawn by.</summary>
    public IRenderer Inner => inner;

    /// <summary>Whether the last frame that ended was drawn (false: it was the same as the one before, and kept).</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>Frames drawn and frames kept since this was made.</summary>
    public int DrawnFrames { get; private set; }

    public int KeptFrames { get; private set; }

    /// <summary>The next frame is drawn whatever it holds (the window was resized, uncovered or restored).</summary>
    public void Invalidate() => _mustDraw = true;

    public void BeginFrame(float canvasWidth, float canvasHeight, Color clear)
    {
        (_current, _last) = (_last, _current);
        _current.Clear();
        _frame = (canvasWidth, canvasHeight, clear);
        _inFrame = true;
        _live = false;
        if (_drawNext)
        {
            _drawNext = false;
            _mustDraw = true;
        }
    }

    public void DrawQuad(Texture? texture, Rect source, in Quad corners, Color tint)
    {
        Keep(new Call(Kind.Quad, texture, texture?.Version ?? 0, source, corners, tint));
        if (Through)
        {
            inner.DrawQuad(texture, source, corners, tint);
        }
    }

    public void PushClip(Rect canvasRect)
    {
        Keep(new Call(Kind.PushClip, null, 0, canvasRect, default, default));
        if (Through)
        {
            inner.PushClip(canvasRect);
        }
    }

    public void PopClip()
    {
        Keep(new Call(Kind.PopClip, null, 0, default, default, default));
        if (Through)
        {
            inner.PopClip();
        }
    }

    public void DrawBlurredBackdrop(Rect canvasRect, float radius, Color tint)
    {
        Keep(new Call(Kind.Blur, null, 0, canvasRect, default, tint, radius));
        if (Through)
        {
            inner.DrawBlurredBackdrop(canvasRect, radius, tint);
        }
    }

    public void WillDraw(Texture texture)
    {
        Keep(new Call(Kind.WillDraw, texture, texture.Version, default, default, default));
        if (Through)
        {
            inner.WillDraw(texture);
        }
    }

    // What is drawn into a render texture is drawn at once, in its place among the frame's calls: the frame's
    // calls before it go first, and the frame is drawn. The next frame is drawn too, since the render texture's
    // picture changed without a new version.
    public void BeginRenderTarget(RenderTexture target, float canvasWidth, float canvasHeight, Color clear)
    {
        GoLive();
        _drawNext = true;
        Keep(new Call(Kind.BeginTarget, target.Texture, 0, new Rect(0, 0, canvasWidth, canvasHeight), default, clear));
        inner.BeginRenderTarget(target, canvasWidth, canvasHeight, clear);
    }

    public void EndRenderTarget()
    {
        Keep(new Call(Kind.EndTarget, null, 0, default, default, default));
        inner.EndRenderTarget();
    }

    public Texture ReadPixels(RenderTexture target) => inner.ReadPixels(target);

    /// <summary>The frame being drawn (or the next one, outside a frame) is drawn, and then read back.</summary>
    public void RequestScreenshot(Action<Texture> onCaptured)
    {
        _mustDraw = true;
        inner.RequestScreenshot(onCaptured);
    }

    public void EndFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("EndFrame without BeginFrame");
        }
        if (!_live && !_mustDraw && _lastFrame == _frame && Same(_current, _last))
        {
            _inFrame = false;
            LastFrameDrawn = false;
            KeptFrames++;
            return;
        }
        GoLive();
        _inFrame = false;
        inner.EndFrame();
        _live = false;
        _mustDraw = false;
        _lastFrame = _frame;
        LastFrameDrawn = true;
        DrawnFrames++;
    }

    // Calls outside a frame (off-screen drawing between frames) go straight through and are not kept.
    private bool Through => _live || !_inFrame;

    private void Keep(in Call call)
    {
        if (_inFrame)
        {
            _current.Add(call);
        }
    }

    private static bool Same(List<Call> a, List<Call> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = a.Count - 1; i >= 0; i--)
        {
            // Last first: what moves is most often drawn late (a dialog, a tile, a pointer).
            if (!a[i].Equals(b[i]))
            {
                return false;
            }
        }
        return true;
    }

    private void GoLive()
    {
        if (_live)
        {
            return;
        }
        if (!_inFrame)
        {
            return;
        }
        _live = true;
        // Until this frame has ended, no later frame is kept against it.
        _lastFrame = null;
        inner.BeginFrame(_frame.W, _frame.H, _frame.Clear);
        foreach (var c in _current)
        {
            switch (c.Kind)
            {
                case Kind.Quad:
                    inner.DrawQuad(c.Texture, c.Source, c.Corners, c.Tint);
                    break;
                case Kind.PushClip:
                    inner.PushClip(c.Source);
                    break;
                case Kind.PopClip:
                    inner.PopClip();
                    break;
                case Kind.Blur:
                    inner.DrawBlurredBackdrop(c.Source, c.Radius, c.Tint);
                    break;
                case Kind.WillDraw:
                    inner.WillDraw(c.Texture!);
                    break;
            }
        }
    }
}
