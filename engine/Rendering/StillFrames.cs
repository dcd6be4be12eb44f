using System.Numerics;

namespace Engine.Rendering;

/// <summary>A renderer that keeps the last frame it showed, so that a frame can be drawn over it in part.</summary>
public interface IPartFrames
{
    /// <summary>Whether the last frame shown is kept whole, so that the next may redraw only a part of it.</summary>
    bool KeepsFrame { get; }

    /// <summary>The area a frame in part really redraws for <paramref name="area"/>: rounded out to whole pixels.</summary>
    Rect PartArea(float canvasWidth, float canvasHeight, Rect area);

    /// <summary>The canvas units one window pixel spans (0 when the canvas is not shown).</summary>
    float PixelSize(float canvasWidth, float canvasHeight);

    /// <summary>
    /// Begins a frame that clears, draws and shows only <paramref name="part"/> (canvas units, as
    /// <see cref="PartArea"/> gives it): the frame's calls are clipped to it, and the rest stays as it was.
    /// </summary>
    /// <remarks>
    /// <paramref name="covered"/> (canvas units, may be empty) is an area of the part that the frame's quads
    /// cover with opaque pixels: it need not be cleared, since nothing of what lay there shows.
    /// </remarks>
    void BeginFramePart(float canvasWidth, float canvasHeight, Color clear, Rect part, Rect covered);
}

/// <summary>
/// Hands a frame to the renderer behind it only when the frame differs from the last one drawn: a still screen
/// is drawn once and then stays as it is, instead of the GPU drawing the same picture again every frame. A
/// frame's calls are kept until its end and compared with the last drawn frame's (same pictures at the same
/// versions, same places, tints, clips and blurs); a frame that draws into a render texture, asks for a
/// read-back, or follows <see cref="Invalidate"/> is always drawn. Where the renderer keeps its last frame and
/// only some quads changed, only the area they covered and cover now is drawn again, without what lies under
/// an opaque quad covering that whole area.
/// </summary>
/// <remarks>
/// Where the renderer tells its pixel size, a frame that differs from the last drawn one only in where quads'
/// corners lie, each by less than a window pixel, is kept as well: slow motion (a pulse) is drawn in steps of
/// about a pixel, each step from the frame's exact places. A frame equal to the one before it, the motion over,
/// is drawn as it is, so that nothing rests a fraction of a pixel off.
/// </remarks>
public sealed class StillFrames : IRenderer
{
    private readonly IRenderer inner;

    public StillFrames(IRenderer inner)
    {
        this.inner = inner;
        (_current, _previous, _drawn) = (_lists[0], _lists[1], _lists[2]);
    }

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

    // Three lists for the frame being made, the frame before it and the last frame drawn; the last two are often
    // one and the same.
    private readonly List<Call>[] _lists = [new(512), new(512), new(512)];
    private List<Call> _current;
    private List<Call> _previous;
    private List<Call> _drawn;
    private (float W, float H, Color Clear) _frame;
    private (float W, float H, Color Clear)? _lastFrame;
    private bool _inFrame;

    // The frame's calls so far were handed on, and the rest go straight through.
    private bool _live;
    private bool _mustDraw = true;
    private bool _drawNext;

    // A frame whose quads moved less than this share of a window pixel from where they were last drawn is kept.
    private const float KeptShift = 1f;

    /// <summary>The renderer the frames are drawn by.</summary>
    public IRenderer Inner => inner;

    /// <summary>
    /// Whether the last frame that ended was drawn (false: it showed what the last drawn one showed, or moved less
    /// than a pixel from it, and that one was kept).
    /// </summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>Frames drawn and frames kept since this was made.</summary>
    public int DrawnFrames { get; private set; }

    public int KeptFrames { get; private set; }

    /// <summary>Frames drawn in part, of <see cref="DrawnFrames"/>.</summary>
    public int PartFrames { get; private set; }

    /// <summary>The next frame is drawn whatever it holds (the window was resized, uncovered or restored).</summary>
    public void Invalidate() => _mustDraw = true;

    public void BeginFrame(float canvasWidth, float canvasHeight, Color clear)
    {
        _previous = _current;
        _current = Spare();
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

    // The list neither the frame before nor the last drawn frame holds.
    private List<Call> Spare()
    {
        foreach (var list in _lists)
        {
            if (list != _previous && list != _drawn)
            {
                return list;
            }
        }
        throw new InvalidOperationException("no spare list of calls");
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
        if (!_live && !_mustDraw && _lastFrame == _frame)
        {
            var pixels = inner as IPartFrames;
            var step = pixels == null ? 0f : KeptShift * pixels.PixelSize(_frame.W, _frame.H);
            var change = Changed(_current, _drawn, step, out var area, out var small);
            var parts = change == Change.Part ? pixels : null;
            var part = parts is { KeepsFrame: true } ? parts.PartArea(_frame.W, _frame.H, area) : default;
            // What changed only off the canvas changed nothing in the picture; what moved less than a pixel and
            // goes on moving is drawn a step later (a frame after a drawn one differs from it, as found just now).
            if (change == Change.None || (parts is { KeepsFrame: true } && (part.width <= 0 || part.height <= 0)) ||
                (small && (_previous == _drawn || !Same(_current, _previous))))
            {
                _inFrame = false;
                LastFrameDrawn = false;
                KeptFrames++;
                return;
            }
            if (parts is { KeepsFrame: true })
            {
                DrawPart(parts, part);
                return;
            }
        }
        GoLive();
        Ended();
    }

    private void Ended()
    {
        _inFrame = false;
        inner.EndFrame();
        _live = false;
        _mustDraw = false;
        _lastFrame = _frame;
        _drawn = _current;
        LastFrameDrawn = true;
        DrawnFrames++;
    }

    private enum Change : byte
    {
        None,
        Part,
        Whole,
    }

    // What differs between two frames' calls: nothing, some quads only (and the area they covered and cover
    // now), or more than that (calls added or taken away, a clip moved, a blur that reads what lies under it).
    // Small: what changed is only where quads' corners lie, each by less than the step (canvas units).
    private static Change Changed(List<Call> now, List<Call> before, float step, out Rect area, out bool small)
    {
        area = default;
        small = false;
        if (now.Count != before.Count)
        {
            return Change.Whole;
        }
        var within = step > 0;
        var any = false;
        var blur = false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Last first: what moves is most often drawn late (a dialog, a tile, a pointer).
        for (var i = now.Count - 1; i >= 0; i--)
        {
            var (a, b) = (now[i], before[i]);
            blur |= a.Kind == Kind.Blur;
            if (a.Equals(b))
            {
                continue;
            }
            if (a.Kind != b.Kind)
            {
                return Change.Whole;
            }
            switch (a.Kind)
            {
                case Kind.Quad:
                    Grow(a.Corners, ref x0, ref y0, ref x1, ref y1);
                    Grow(b.Corners, ref x0, ref y0, ref x1, ref y1);
                    any = true;
                    within = within && Shift(a.Corners, b.Corners) < step && a.Texture == b.Texture && a.Version == b.Version && a.Source == b.Source && a.Tint == b.Tint;
                    break;
                case Kind.WillDraw:
                    // A picture's new pixels show where its quads are drawn, and those differ too.
                    any = true;
                    within = false;
                    break;
                default:
                    return Change.Whole;
            }
        }
        if (!any)
        {
            return Change.None;
        }
        small = within;
        if (blur || x1 <= x0 || y1 <= y0)
        {
            return Change.Whole;
        }
        area = Rect.MinMax(x0, y0, x1, y1);
        return Change.Part;
    }

    // The farthest any corner moved along either axis.
    private static float Shift(in Quad a, in Quad b)
    {
        static float Apart(Vector2 p, Vector2 q) => MathF.Max(MathF.Abs(p.X - q.X), MathF.Abs(p.Y - q.Y));
        return MathF.Max(MathF.Max(Apart(a.BottomLeft, b.BottomLeft), Apart(a.TopLeft, b.TopLeft)), MathF.Max(Apart(a.TopRight, b.TopRight), Apart(a.BottomRight, b.BottomRight)));
    }

    private static bool Same(List<Call> a, List<Call> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = a.Count - 1; i >= 0; i--)
        {
            if (!a[i].Equals(b[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static void Grow(in Quad q, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        x0 = MathF.Min(x0, MathF.Min(MathF.Min(q.BottomLeft.X, q.TopLeft.X), MathF.Min(q.TopRight.X, q.BottomRight.X)));
        x1 = MathF.Max(x1, MathF.Max(MathF.Max(q.BottomLeft.X, q.TopLeft.X), MathF.Max(q.TopRight.X, q.BottomRight.X)));
        y0 = MathF.Min(y0, MathF.Min(MathF.Min(q.BottomLeft.Y, q.TopLeft.Y), MathF.Min(q.TopRight.Y, q.BottomRight.Y)));
        y1 = MathF.Max(y1, MathF.Max(MathF.Max(q.BottomLeft.Y, q.TopLeft.Y), MathF.Max(q.TopRight.Y, q.BottomRight.Y)));
    }

    // The frame's calls again, clipped to the part; quads drawn before the last one that covers the whole part
    // with opaque pixels are not handed on, since it hides them. A cover of one colour (a plain quad, or white
    // pixels tinted) is the part's clear instead: the same pixels, without a picture sampled for each of them
    // (on a still screen with one small thing moving, the cover's pixels were most of what the GL drew). What
    // quads drawn later cover with opaque pixels is not cleared either.
    private void DrawPart(IPartFrames parts, Rect part)
    {
        ClipsInForce(_current, _clipAt);
        var from = LastCover(_current, _clipAt, part);
        // Under a cover the clear would not show either.
        var clear = from >= 0 ? default : _frame.Clear;
        if (from >= 0 && _current[from] is var cover && (cover.Texture == null || cover.Texture.IsWhite(cover.Source)))
        {
            clear = cover.Tint;
            from++;
        }
        var covered = Covered(part, Math.Max(0, from));
        _live = true;
        _lastFrame = null;
        parts.BeginFramePart(_frame.W, _frame.H, clear, part, covered);
        for (var i = 0; i < _current.Count; i++)
        {
            var c = _current[i];
            if (c.Kind == Kind.Quad && (i < from || !Bounds(c.Corners).Overlaps(part)))
            {
                // Hidden under the cover, or off the part.
                continue;
            }
            Replay(c);
        }
        PartFrames++;
        Ended();
    }

    // The clip in force at each of the frame's calls (null: none).
    private readonly List<Rect?> _clipAt = new(512);
    private readonly List<Rect> _opaque = new(16);

    // More quads of opaque pixels than that over the part are not looked through.
    private const int MaxOpaque = 48;

    // Kept clear of the edges of what opaque quads cover by a little: what is cleared is rounded out anyway.
    private const float CoveredInset = 0.5f;

    /// <summary>
    /// The largest rectangle of the part that quads from <paramref name="from"/> on cover with opaque pixels,
    /// one of them or several that tile it (a sliced panel's middle), under no clip that cuts them; empty when
    /// there is none. Whatever is drawn there before them, the clear included, does not show.
    /// </summary>
    private Rect Covered(Rect part, int from)
    {
        _opaque.Clear();
        for (var i = from; i < _current.Count; i++)
        {
            var c = _current[i];
            if (c.Kind != Kind.Quad || c.Tint.a < 1f || !Bounds(c.Corners).Overlaps(part) || OpaqueArea(c) is not { } area)
            {
                continue;
            }
            if (_clipAt[i] is { } clip)
            {
                area = Rect.Intersect(area, clip);
            }
            area = Rect.Intersect(area, part);
            if (area.width <= 0 || area.height <= 0)
            {
                continue;
            }
            if (_opaque.Count == MaxOpaque)
            {
                break;
            }
            _opaque.Add(area);
        }
        Join(_opaque);
        var best = default(Rect);
        foreach (var r in _opaque)
        {
            if (r.width * r.height > best.width * best.height)
            {
                best = r;
            }
        }
        if (best.width <= 2 * CoveredInset || best.height <= 2 * CoveredInset)
        {
            return default;
        }
        return Rect.MinMax(best.xMin + CoveredInset, best.yMin + CoveredInset, best.xMax - CoveredInset, best.yMax - CoveredInset);
    }

    // Where an upright quad of opaque tint draws opaque pixels, in canvas units; null where it does not.
    private static Rect? OpaqueArea(in Call c)
    {
        var q = c.Corners;
        if (!q.IsUpright)
        {
            return null;
        }
        if (c.Texture == null)
        {
            return Bounds(q);
        }
        var s = c.Source;
        var opaque = c.Texture.OpaqueArea(s);
        if (opaque.width <= 0 || opaque.height <= 0 || s.width <= 0 || s.height <= 0)
        {
            return null;
        }
        // The source's left edge is drawn at the quad's left side, its top row (y down) at the quad's top.
        float X(float u) => q.TopLeft.X + ((u - s.xMin) / s.width * (q.TopRight.X - q.TopLeft.X));
        float Y(float v) => q.TopLeft.Y + ((v - s.yMin) / s.height * (q.BottomLeft.Y - q.TopLeft.Y));
        var (x0, x1, y0, y1) = (X(opaque.xMin), X(opaque.xMax), Y(opaque.yMin), Y(opaque.yMax));
        return Rect.MinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // Joins rectangles where two of them tile one (the same extent one way, meeting or overlapping the other).
    private static void Join(List<Rect> rects)
    {
        for (var joined = true; joined;)
        {
            joined = false;
            for (var g = 0; g < rects.Count; g++)
            {
                for (var h = rects.Count - 1; h > g; h--)
                {
                    if (Joined(rects[g], rects[h]) is { } both)
                    {
                        rects[g] = both;
                        rects.RemoveAt(h);
                        joined = true;
                    }
                }
            }
        }
    }

    private const float Touch = 1e-3f;

    // The rectangle two rectangles tile together, or null.
    private static Rect? Joined(Rect a, Rect b)
    {
        if (a.width <= 0 || b.width <= 0)
        {
            return null;
        }
        if (MathF.Abs(a.xMin - b.xMin) <= Touch && MathF.Abs(a.xMax - b.xMax) <= Touch && a.yMin <= b.yMax + Touch && b.yMin <= a.yMax + Touch)
        {
            return Rect.MinMax(MathF.Max(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));
        }
        if (MathF.Abs(a.yMin - b.yMin) <= Touch && MathF.Abs(a.yMax - b.yMax) <= Touch && a.xMin <= b.xMax + Touch && b.xMin <= a.xMax + Touch)
        {
            return Rect.MinMax(MathF.Min(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));
        }
        return null;
    }

    private static Rect Bounds(in Quad q)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Grow(q, ref x0, ref y0, ref x1, ref y1);
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // The clip in force at each call: the intersection of those pushed and not popped before it.
    private void ClipsInForce(List<Call> calls, List<Rect?> at)
    {
        at.Clear();
        var pushed = _pushed;
        pushed.Clear();
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Kind == Kind.PushClip)
            {
                pushed.Add(pushed.Count == 0 ? c.Source : Rect.Intersect(pushed[^1], c.Source));
            }
            else if (c.Kind == Kind.PopClip && pushed.Count > 0)
            {
                pushed.RemoveAt(pushed.Count - 1);
            }
            at.Add(pushed.Count == 0 ? null : pushed[^1]);
        }
    }

    private readonly List<Rect> _pushed = new(8);

    /// <summary>The index of the last quad that covers all of <paramref name="area"/> with opaque pixels, or -1.</summary>
    private static int LastCover(List<Call> calls, List<Rect?> clipAt, Rect area)
    {
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            var c = calls[i];
            if (c.Kind == Kind.Quad && (clipAt[i] is not { } clip || Contains(clip, area)) && Covers(c, area))
            {
                return i;
            }
        }
        return -1;
    }

    private static bool Covers(in Call c, Rect area)
    {
        var q = c.Corners;
        if (c.Tint.a < 1f || !q.IsUpright)
        {
            return false;
        }
        return Contains(Bounds(q), area) && (c.Texture == null || c.Texture.IsOpaque(c.Source));
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin && inner.xMax <= outer.xMax && inner.yMin >= outer.yMin && inner.yMax <= outer.yMax;

    // Calls outside a frame (off-screen drawing between frames) go straight through and are not kept.
    private bool Through => _live || !_inFrame;

    private void Keep(in Call call)
    {
        if (_inFrame)
        {
            _current.Add(call);
        }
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
            Replay(c);
        }
    }

    private void Replay(in Call c)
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
