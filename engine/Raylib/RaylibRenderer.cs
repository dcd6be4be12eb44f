using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the canvas into the window or into render textures: letterboxed, quads through the GL batch,
/// straight-alpha colour with accumulating alpha, scissor clips. Small pictures share atlas pages so that
/// a frame of sprites and glyphs needs few batches; draws are never reordered. Textures are uploaded on
/// first draw and again when their version changes. Must be used on the thread that opened the window.
/// </summary>
internal sealed unsafe class RaylibRenderer : Engine.Hosting.IWindowRenderer, IPartFrames
{
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;

    // A frame whose pictures switched pages is followed by a gathering of them onto one page; when a gathering
    // could not place them all (more than a page's worth drawn together), the next waits twice as long, so that
    // what cannot be gathered is not moved every frame.
    private const int GatherCooldownFrames = 1;
    private const int MaxGatherCooldownFrames = 256;

    // Quads of opaque pixels covering at least this share of the canvas are drawn without blending: the result
    // is the same and the GL writes them without reading what lies under them. Smaller ones stay in the
    // blended batch, since each switch costs a draw call (measured: a switch for every ribbon of the home
    // screen's backdrop cost more than it saved).
    private const float OpaqueMinShare = 1f / 8f;

    // The frame by which drawing without blending is made ready in a frame with time over, when no frame was kept
    // as still before it: ten seconds of frames at 60 Hz.
    private const int BlendlessByFrame = 600;

    private sealed class Gpu
    {
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
        public TextureAtlas.Slot? Slot;
        public WeakReference<Texture> Owner = null!;
        public int LastFrame;

        // Page switches next to this picture's draws in the frame of SwitchFrame.
        public int Switches;
        public int SwitchFrame = -1;

        // The last frame that told of this picture before drawing, and the last that drew it without telling.
        public int AnnouncedFrame = -1;
        public int UnannouncedFrame = -1;
    }

    private sealed class TargetGpu
    {
        public RenderTexture2D Rt;
        public WeakReference<RenderTexture> Owner = null!;
    }

    private readonly record struct TargetState(RenderTexture? Target, Letterbox Box, Rect[] Clips);

    private readonly List<Gpu> _uploaded = [];
    private readonly List<(TextureAtlas.Slot? Slot, uint Id)> _freeAfterFrame = [];
    private readonly List<TargetGpu> _targets = [];
    private readonly List<Rect> _clips = new(8);
    private readonly Stack<TargetState> _targetStack = new();
    private readonly List<Action<Texture>> _screenshotRequests = [];
    private readonly TextureAtlas _atlas = new();
    private Letterbox _box;
    private RenderTexture? _target;
    private (int X, int Y, int W, int H) _scissor = (-1, -1, -1, -1);
    private bool _captureRequested;
    private bool _inFrame;
    private int _frames;
    private uint _lastTextureId = uint.MaxValue;
    private TextureAtlas.Page? _lastPage;
    private TextureAtlas.Page? _willDrawPage;

    // The pictures the frame told of before its first draw, in drawing order, while it is still telling of them.
    private readonly List<Texture> _announced = [];
    private readonly HashSet<Texture> _announcedSet = new(ReferenceEqualityComparer.Instance);
    private bool _announcing;
    private int _planCooldown = GatherCooldownFrames;
    private int _plannedShortFrame = int.MinValue / 2;
    private Gpu? _lastDrawn;
    private readonly List<Gpu> _switched = [];
    private int _gatheredFrame = int.MinValue / 2;
    private int _gatherCooldown = GatherCooldownFrames;
    private bool _gatherFellShort;
    private RenderStats _stats;
    private Blur? _blur;
    private readonly PageCopy _pageCopy = new();
    private bool _premultiplied;
    private bool _opaque;

    // Whether opaque quads are drawn without blending yet. A software GL compiles a program for each way of drawing
    // at its first use, on a new install some tens of milliseconds: the first frames draw them blended (the same
    // pixels), and the way without blending is made ready between frames, once the window keeps a frame as still.
    private bool _blendless;

    // Whether frames are shown by copying the back buffer into the window (null: not asked yet); then the back
    // buffer keeps the last frame shown, of this size, and a frame may draw and show only a part of it.
    private bool? _copies;
    private (int W, int H)? _kept;
    private (int X, int Y, int W, int H)? _part;

    // The whole pixels of the part that the frame's quads cover with opaque pixels: not cleared.
    private (int X, int Y, int W, int H)? _covered;

    // The window's size when the GL's buffers were last made or swapped.
    private (int W, int H)? _buffers;

    public Color BarColor { get; set; } = Color.Hex("#0A0F18");

    /// <summary>How the canvas sits in the window (or the render texture drawn into) this frame.</summary>
    public Letterbox Letterbox => _box;

    /// <summary>The picture read back from the last frame asked for with <see cref="RequestCapture"/>.</summary>
    public Texture? LastCapture { get; private set; }

    public int UploadedCount => _uploaded.Count;

    public int AtlasPageCount => _atlas.PageCount;

    /// <summary>What the last finished frame cost.</summary>
    public RenderStats LastFrameStats { get; private set; }

    /// <summary>Whether the last frame was shown by swapping buffers (else by a copy, or not at all).</summary>
    public bool LastFrameSwapped { get; private set; }

    public bool KeepsFrame => _kept == (GetRenderWidth(), GetRenderHeight()) && _targetStack.Count == 0 && !_inFrame;

    public Rect PartArea(float canvasWidth, float canvasHeight, Rect area)
    {
        var box = new Letterbox(canvasWidth, canvasHeight, GetScreenWidth(), GetScreenHeight());
        var seen = Rect.Intersect(area, new Rect(0, 0, canvasWidth, canvasHeight));
        if (seen.width <= 0 || seen.height <= 0)
        {
            // Off the canvas: no pixel of it shows.
            return default;
        }
        var (x, y, w, h) = box.CanvasRectToWindow(seen);
        var tl = box.WindowToCanvas(new Vector2(x, y));
        var br = box.WindowToCanvas(new Vector2(x + w, y + h));
        return Rect.MinMax(tl.X, br.Y, br.X, tl.Y);
    }

    public float PixelSize(float canvasWidth, float canvasHeight)
    {
        var scale = new Letterbox(canvasWidth, canvasHeight, GetScreenWidth(), GetScreenHeight()).Scale;
        return scale > 0 ? 1f / scale : 0f;
    }

    public void RequestCapture() => _captureRequested = true;

    /// <summary>
    /// Work done ahead of need, between frames that left time over, one step at a time: drawing without blending
    /// made ready once a frame was kept as still (or some seconds on), and a spare atlas page, so that a screen's
    /// first draw finds room for its pictures instead of making a page then. Pictures are not uploaded here: the
    /// frame that first draws them places them. True when it did any.
    /// </summary>
    public bool PrepareAhead(bool still)
    {
        if (_inFrame)
        {
            return false;
        }
        if (!_blendless && (still || _frames >= BlendlessByFrame) && _atlas.Pages.Count > 0)
        {
            MakeBlendlessReady();
            return true;
        }
        return _atlas.AddSparePage();
    }

    // Draws a quad of no area without blending, from an atlas page as opaque quads are drawn: the GL makes its
    // program for that way now, while the window shows a still frame, and no pixel changes.
    private void MakeBlendlessReady()
    {
        _blendless = true;
        var (id, u, v) = WhiteTexel(_atlas.Pages[0]);
        var stats = _stats;
        SetDrawState();
        Rlgl.DisableColorBlend();
        Emit(id, u, v, u, v, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.white);
        Flush();
        Rlgl.EnableColorBlend();
        EndBlendMode();
        _stats = stats;
    }

    public void RequestScreenshot(Action<Texture> onCaptured) => _screenshotRequests.Add(onCaptured);

    public void WillDraw(Texture texture)
    {
        if (_announcing)
        {
            // Placed together with the rest of the frame's pictures at its first draw.
            if (_announcedSet.Add(texture))
            {
                _announced.Add(texture);
            }
            return;
        }
        UploadNear(texture);
    }

    // A picture told of after the frame began drawing goes next to the one told of before it.
    private Gpu? UploadNear(Texture texture)
    {
        var gpu = texture.Handle as Gpu;
        if (texture.HasPixels && !(gpu != null && gpu.Version == texture.Version))
        {
            // Next to the picture before it in drawing order, as a draw would place it; drawn this frame, so
            // not a stale picture to make room with.
            gpu = Upload(texture, _willDrawPage);
            gpu?.LastFrame = _frames;
        }
        _willDrawPage = gpu?.Slot?.Page ?? _willDrawPage;
        return gpu;
    }

    public void BeginFrame(float canvasWidth, float canvasHeight, Color clear) => Begin(canvasWidth, canvasHeight, clear, null);

    public void BeginFramePart(float canvasWidth, float canvasHeight, Color clear, Rect part, Rect covered)
    {
        if (!KeepsFrame)
        {
            throw new InvalidOperationException("A frame in part needs the last frame kept in the back buffer");
        }
        Begin(canvasWidth, canvasHeight, clear, part, covered);
    }

    private void Begin(float canvasWidth, float canvasHeight, Color clear, Rect? part, Rect covered = default)
    {
        _box = new Letterbox(canvasWidth, canvasHeight, GetScreenWidth(), GetScreenHeight());
        _copies ??= BackBufferCopy.Available();
        var size = (GetRenderWidth(), GetRenderHeight());
        if (_copies == true && _buffers is { } buffers && buffers != size)
        {
            // The GL takes a new window size for its buffers only at a swap, and frames shown by a copy never
            // swap: after a resize every frame went on into the old buffers and showed shifted.
            SwapScreenBuffer();
        }
        _buffers = size;
        _part = part is { } p ? _box.CanvasRectToWindow(Rect.Intersect(p, new Rect(0, 0, canvasWidth, canvasHeight))) : null;
        _covered = _part is { } inPart && covered.width > 0 && covered.height > 0 ? Inside(_box, covered, inPart) : null;
        _clips.Clear();
        _stats = default;
        _willDrawPage = null;
        _lastDrawn = null;
        _lastPage = null;
        _inFrame = true;
        BeginDrawing();
        // Before anything of this frame is drawn, the last frame's pictures are gathered.
        Gather();
        _switched.Clear();
        if (_part == null)
        {
            ClearBackground(RaylibRenderer.ToRl(BarColor));
        }
        SetDrawState();
        ClearCanvas(canvasWidth, canvasHeight, clear);
        _announced.Clear();
        _announcedSet.Clear();
        _announcing = true;
    }

    public void DrawQuad(Texture? texture, Rect source, in Quad corners, Color tint)
    {
        if (tint.a * 255f < 0.5f)
        {
            // Fully transparent: blending would leave every pixel as it is (invisible hit areas, faded sprites).
            return;
        }
        if (_announcing)
        {
            PlanFrame();
        }
        uint id;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        var premultiplied = false;
        var tl = _box.CanvasToWindow(corners.TopLeft);
        var bl = _box.CanvasToWindow(corners.BottomLeft);
        var br = _box.CanvasToWindow(corners.BottomRight);
        var tr = _box.CanvasToWindow(corners.TopRight);
        if (OutsideScissor(tl, bl, br, tr))
        {
            // Nothing of it would reach the window: no pixels, and no texture switch for the quads around it.
            return;
        }
        var pixels = QuadPixels(tl, bl, br, tr);
        var opaque = tint.a >= 1f && pixels >= OpaqueMinShare * _box.ViewportWidth * _box.ViewportHeight && (texture == null || (texture.Handle is not TargetGpu && texture.IsOpaque(source)));
        if (texture == null)
        {
            // Plain colour from the white corner of the page drawn last: no texture switch. Before any picture of
            // the frame, from the first page's: the GL's own white texture samples another way, which a software
            // GL compiles anew at a new install's first use.
            (id, u0, v0) = WhiteTexel(_lastPage ?? (_atlas.Pages.Count > 0 ? _atlas.Pages[0] : null));
            (u1, v1) = (u0, v0);
        }
        else if (texture.Handle is TargetGpu target)
        {
            // Render textures hold their rows bottom-up, and colours already multiplied by alpha.
            id = target.Rt.Texture.Id;
            premultiplied = true;
            u0 = source.xMin / texture.Width;
            u1 = source.xMax / texture.Width;
            v0 = 1f - (source.yMin / texture.Height);
            v1 = 1f - (source.yMax / texture.Height);
        }
        else
        {
            var gpu = Upload(texture);
            if (gpu == null)
            {
                return;
            }
            gpu.LastFrame = _frames;
            if (gpu.AnnouncedFrame != _frames)
            {
                gpu.UnannouncedFrame = _frames;
            }
            if (gpu.Slot is { } placed && _lastPage != null && placed.Page != _lastPage && _lastDrawn != null)
            {
                NoteSwitch(gpu);
                NoteSwitch(_lastDrawn);
            }
            if (gpu.Slot != null)
            {
                _lastDrawn = gpu;
            }
            id = gpu.Id;
            if (gpu.Slot is { } slot)
            {
                _lastPage = slot.Page;
                const float pageWidth = TextureAtlas.PageSize;
                float pageHeight = slot.Page.Height;
                u0 = (slot.X + 1 + source.xMin) / pageWidth;
                u1 = (slot.X + 1 + source.xMax) / pageWidth;
                v0 = (slot.Y + 1 + source.yMin) / pageHeight;
                v1 = (slot.Y + 1 + source.yMax) / pageHeight;
            }
            else
            {
                u0 = source.xMin / texture.Width;
                u1 = source.xMax / texture.Width;
                v0 = source.yMin / texture.Height;
                v1 = source.yMax / texture.Height;
            }
        }
        if ((opaque && _blendless) != _opaque)
        {
            SetOpaque(!_opaque);
        }
        if (opaque)
        {
            _stats.OpaqueQuads++;
            _stats.OpaquePixels += (long)pixels;
        }
        Emit(id, u0, v0, u1, v1, tl, bl, br, tr, tint, premultiplied);
    }

    private bool OutsideScissor(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var (x, y, w, h) = _scissor;
        if (w < 0)
        {
            return false;
        }
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX <= x || minX >= x + w || maxY <= y || minY >= y + h;
    }

    // The quad's size in window pixels (shoelace formula).
    private static float QuadPixels(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        MathF.Abs((a.X * b.Y) - (b.X * a.Y) + (b.X * c.Y) - (c.X * b.Y) + (c.X * d.Y) - (d.X * c.Y) + (d.X * a.Y) - (a.X * d.Y)) / 2f;

    public void PushClip(Rect canvasRect)
    {
        _clips.Add(_clips.Count == 0 ? canvasRect : Rect.Intersect(_clips[^1], canvasRect));
        ApplyScissor();
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without PushClip");
        }
        _clips.RemoveAt(_clips.Count - 1);
        ApplyScissor();
    }

    public void EndFrame()
    {
        if (_targetStack.Count > 0)
        {
            Log.Error("A frame ended inside a render texture: EndRenderTarget was not called");
            while (_targetStack.Count > 0)
            {
                EndRenderTarget();
            }
        }
        _announcing = false;
        if (_opaque)
        {
            SetOpaque(false);
        }
        Flush();
        if (_captureRequested || _screenshotRequests.Count > 0)
        {
            var shot = ReadScreen();
            if (_captureRequested)
            {
                _captureRequested = false;
                LastCapture = shot;
            }
            var requests = _screenshotRequests.ToArray();
            _screenshotRequests.Clear();
            foreach (var done in requests)
            {
                try
                {
                    done(shot);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        EndScissorMode();
        _scissor = (-1, -1, -1, -1);
        EndBlendMode();
        Present();
        _inFrame = false;
        foreach (var (slot, id) in _freeAfterFrame)
        {
            Free(slot, id);
        }
        _freeAfterFrame.Clear();
        LastFrameStats = _stats;
        if (++_frames % 120 == 0)
        {
            ReleaseDead();
        }
    }

    public void BeginRenderTarget(RenderTexture target, float canvasWidth, float canvasHeight, Color clear)
    {
        ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        if (_announcing)
        {
            PlanFrame();
        }
        if (!_inFrame && _targetStack.Count == 0)
        {
            SetDrawState();
        }
        Flush();
        _targetStack.Push(new TargetState(_target, _box, [.. _clips]));
        var gpu = TargetOf(target);
        _target = target;
        _box = new Letterbox(canvasWidth, canvasHeight, target.Width, target.Height);
        _clips.Clear();
        _stats.Targets++;
        BeginTextureMode(gpu.Rt);
        _scissor = (-1, -1, -1, -1);
        Rlgl.DisableScissorTest();
        ClearBackground(ToRl(clear));
        ApplyScissor();
    }

    public void EndRenderTarget()
    {
        if (_targetStack.Count == 0)
        {
            throw new InvalidOperationException("EndRenderTarget without BeginRenderTarget");
        }
        Flush();
        EndTextureMode();
        var outer = _targetStack.Pop();
        _target = outer.Target;
        _box = outer.Box;
        _clips.Clear();
        _clips.AddRange(outer.Clips);
        if (_target != null)
        {
            BeginTextureMode(TargetOf(_target).Rt);
        }
        _scissor = (-1, -1, -1, -1);
        if (_inFrame || _targetStack.Count > 0)
        {
            ApplyScissor();
        }
        else
        {
            EndScissorMode();
            EndBlendMode();
        }
    }

    public Texture ReadPixels(RenderTexture target)
    {
        ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        Flush();
        if (target.Handle is not TargetGpu gpu)
        {
            return new Texture(target.Width, target.Height, new byte[target.Width * target.Height * 4], target.Name);
        }
        var data = (byte*)Rlgl.ReadTexturePixels(gpu.Rt.Texture.Id, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null)
        {
            Log.Error("Could not read back the render texture \"" + target.Name + "\"");
            return new Texture(target.Width, target.Height, new byte[target.Width * target.Height * 4], target.Name);
        }
        try
        {
            var stride = target.Width * 4;
            var pixels = new byte[stride * target.Height];
            for (var y = 0; y < target.Height; y++)
            {
                new ReadOnlySpan<byte>(data + ((target.Height - 1 - y) * stride), stride).CopyTo(pixels.AsSpan(y * stride, stride));
            }
            Unpremultiply(pixels);
            return new Texture(target.Width, target.Height, pixels, target.Name);
        }
        finally
        {
            MemFree(data);
        }
    }

    public void DrawBlurredBackdrop(Rect canvasRect, float radius, Color tint)
    {
        var area = Rect.Intersect(canvasRect, new Rect(0, 0, _box.CanvasWidth, _box.CanvasHeight));
        if (_clips.Count > 0)
        {
            area = Rect.Intersect(area, _clips[^1]);
        }
        if (_announcing)
        {
            PlanFrame();
        }
        var (x, y, w, h) = _box.CanvasRectToWindow(area);
        var fbWidth = _target?.Width ?? GetRenderWidth();
        var fbHeight = _target?.Height ?? GetRenderHeight();
        x = Math.Max(0, x);
        y = Math.Max(0, y);
        w = Math.Min(w, fbWidth - x);
        h = Math.Min(h, fbHeight - y);
        if (w <= 0 || h <= 0)
        {
            return;
        }
        if (_opaque)
        {
            SetOpaque(false);
        }
        Flush();
        _stats.Blurs++;
        _blur ??= new Blur();
        var sigma = Math.Max(0f, radius) * _box.Scale;
        var picture = _blur.Run(this, x, y, w, h, fbHeight, sigma, _target == null ? 0 : TargetOf(_target).Rt.Id);
        if (_target != null)
        {
            BeginTextureMode(TargetOf(_target).Rt);
        }
        _scissor = (-1, -1, -1, -1);
        ApplyScissor();
        // The copy covers the pixels of the area: draw it back over exactly those.
        var tl = new Vector2(x, y);
        var br = new Vector2(x + w, y + h);
        Emit(picture, 0, 1, 1, 0, tl, new Vector2(tl.X, br.Y), br, new Vector2(br.X, tl.Y), tint, premultiplied: true);
        Flush();
    }

    /// <summary>Frees the GPU copy of a texture; it is uploaded again if drawn later.</summary>
    public void Release(Texture texture)
    {
        if (texture.Handle is Gpu gpu)
        {
            Free(gpu);
            _uploaded.Remove(gpu);
            texture.Handle = null;
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _uploaded)
        {
            Free(gpu);
            if (gpu.Owner.TryGetTarget(out var t))
            {
                t.Handle = null;
            }
        }
        _uploaded.Clear();
        foreach (var t in _targets)
        {
            UnloadRenderTexture(t.Rt);
            if (t.Owner.TryGetTarget(out var rt))
            {
                rt.Handle = null;
                rt.Texture.Handle = null;
            }
        }
        _targets.Clear();
        _blur?.Dispose();
        _blur = null;
        _pageCopy.Dispose();
        _atlas.Dispose();
    }

    /// <summary>Turns colours multiplied by their alpha back into plain RGBA, as pictures hold them.</summary>
    internal static void Unpremultiply(Span<byte> rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
            {
                continue;
            }
            if (a == 0)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0;
                continue;
            }
            rgba[i] = (byte)Math.Min(255, ((rgba[i] * 255) + (a / 2)) / a);
            rgba[i + 1] = (byte)Math.Min(255, ((rgba[i + 1] * 255) + (a / 2)) / a);
            rgba[i + 2] = (byte)Math.Min(255, ((rgba[i + 2] * 255) + (a / 2)) / a);
        }
    }

    internal static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    internal static Vector2 Mouse() => GetMousePosition();

    private void SetDrawState()
    {
        Rlgl.DisableBackfaceCulling();
        // Colour blends by source alpha, alpha accumulates: over a transparent render texture this leaves
        // colours multiplied by their alpha, which is how render textures are drawn and read back.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableColorBlend();
        _premultiplied = false;
        _opaque = false;
    }

    private void SetOpaque(bool on)
    {
        Flush();
        if (on)
        {
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
        }
        _opaque = on;
    }

    private void SetPremultiplied(bool on)
    {
        Flush();
        Rlgl.SetBlendFactorsSeparate(on ? 1 : 0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _premultiplied = on;
    }

    // A white texel to draw plain colours from: the middle of the page's white corner, or the GL's default
    // texture where the page has none.
    private static (uint Id, float U, float V) WhiteTexel(TextureAtlas.Page? page) =>
        page?.White is { } white
            ? (page.Id, (white.X + (white.W / 2f)) / TextureAtlas.PageSize, (white.Y + (white.H / 2f)) / page.Height)
            : (Rlgl.GetTextureIdDefault(), 0f, 0f);

    // The window pixels wholly inside a canvas rectangle, within the part.
    private static (int X, int Y, int W, int H)? Inside(in Letterbox box, Rect r, (int X, int Y, int W, int H) part)
    {
        var tl = box.CanvasToWindow(new Vector2(r.xMin, r.yMax));
        var br = box.CanvasToWindow(new Vector2(r.xMax, r.yMin));
        var x0 = Math.Max(part.X, (int)MathF.Ceiling(tl.X));
        var y0 = Math.Max(part.Y, (int)MathF.Ceiling(tl.Y));
        var x1 = Math.Min(part.X + part.W, (int)MathF.Floor(br.X));
        var y1 = Math.Min(part.Y + part.H, (int)MathF.Floor(br.Y));
        return x1 > x0 && y1 > y0 ? (x0, y0, x1 - x0, y1 - y0) : null;
    }

    private void ClearCanvas(float canvasWidth, float canvasHeight, Color clear)
    {
        ApplyScissor();
        if (_part is { } part && _covered is { } covered && clear.a >= 1f)
        {
            // Around what the frame's opaque quads cover, by quads in the batch with the rest: the same pixels as
            // a clear (opaque over anything), without the GL's own draw for each clear inside a scissor.
            var (id, u, v) = WhiteTexel(_atlas.Pages.Count > 0 ? _atlas.Pages[0] : null);
            var (px0, py0, px1, py1) = (part.X, part.Y, part.X + part.W, part.Y + part.H);
            var (cx0, cy0, cx1, cy1) = (covered.X, covered.Y, covered.X + covered.W, covered.Y + covered.H);
            void Band(int x0, int y0, int x1, int y1)
            {
                if (x1 > x0 && y1 > y0)
                {
                    Emit(id, u, v, u, v, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), clear);
                }
            }
            Band(px0, py0, px1, cy0);
            Band(px0, cy1, px1, py1);
            Band(px0, cy0, cx0, cy1);
            Band(cx1, cy0, px1, cy1);
        }
        else if (clear.a >= 1f)
        {
            // An opaque clear inside the canvas scissor: the same pixels as a full quad, without the blending.
            ClearBackground(ToRl(clear));
        }
        else if (clear.a > 0)
        {
            DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, canvasWidth, canvasHeight)), clear);
        }
    }

    private void Emit(uint id, float u0, float v0, float u1, float v1, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Color tint, bool premultiplied = false)
    {
        if (premultiplied != _premultiplied)
        {
            SetPremultiplied(premultiplied);
        }
        if (premultiplied)
        {
            tint = new Color(tint.r * tint.a, tint.g * tint.a, tint.b * tint.a, tint.a);
        }
        var (r, g, b, a) = tint.ToBytes();
        Gl.CheckRenderBatchLimit(4);
        if (id != _lastTextureId)
        {
            _lastTextureId = id;
            _stats.Batches++;
        }
        Gl.SetTexture(id);
        Gl.Begin(0x0007);
        Gl.Color4ub(r, g, b, a);
        Gl.TexCoord2f(u0, v0);
        Gl.Vertex2f(tl.X, tl.Y);
        Gl.TexCoord2f(u0, v1);
        Gl.Vertex2f(bl.X, bl.Y);
        Gl.TexCoord2f(u1, v1);
        Gl.Vertex2f(br.X, br.Y);
        Gl.TexCoord2f(u1, v0);
        Gl.Vertex2f(tr.X, tr.Y);
        Gl.End();
        _stats.Quads++;
    }

    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        _lastTextureId = uint.MaxValue;
    }

    private Texture ReadScreen()
    {
        var img = LoadImageFromScreen();
        try
        {
            return CpuImages.ToTexture(ref img, "Screen");
        }
        finally
        {
            UnloadImage(img);
        }
    }

    private TargetGpu TargetOf(RenderTexture target)
    {
        if (target.Handle is TargetGpu gpu)
        {
            return gpu;
        }
        var rt = LoadRenderTexture(target.Width, target.Height);
        SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        gpu = new TargetGpu { Rt = rt, Owner = new WeakReference<RenderTexture>(target) };
        _targets.Add(gpu);
        target.Handle = gpu;
        target.Texture.Handle = gpu;
        return gpu;
    }

    private Gpu? Upload(Texture texture, TextureAtlas.Page? near = null)
    {
        var gpu = texture.Handle as Gpu;
        if (gpu != null && gpu.Version == texture.Version)
        {
            return gpu;
        }
        if (texture.Pixels == null)
        {
            return gpu;
        }
        if (gpu != null && (gpu.Width != texture.Width || gpu.Height != texture.Height))
        {
            Release(texture);
            gpu = null;
        }
        var fresh = gpu == null;
        if (gpu == null)
        {
            gpu = new Gpu { Width = texture.Width, Height = texture.Height, Owner = new WeakReference<Texture>(texture) };
            if (TextureAtlas.Fits(texture.Width, texture.Height) && Place(texture, near ?? _lastPage) is { } slot)
            {
                gpu.Slot = slot;
                gpu.Id = slot.Page.Id;
            }
            else
            {
                var rgba = texture.IsCoverage ? Spread(texture.Pixels) : texture.Pixels;
                fixed (byte* p = rgba)
                {
                    gpu.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                }
                if (gpu.Id == 0)
                {
                    return null;
                }
                var rl = new Texture2D { Id = gpu.Id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                SetTextureFilter(rl, TextureFilter.Bilinear);
                SetTextureWrap(rl, TextureWrap.Clamp);
                gpu.Version = texture.Version;
                _uploaded.Add(gpu);
                texture.Handle = gpu;
                texture.ReleasePixels();
                return gpu;
            }
            _uploaded.Add(gpu);
            texture.Handle = gpu;
        }
        if (gpu.Slot is { } s)
        {
            // Quads already batched may sample the old pixels of this slot: send them first. No batched quad
            // samples a fresh slot (slots given up in a frame are freed after it), and an upload between
            // draws that were not sent yet does not wait for them.
            if (!fresh)
            {
                Flush();
            }
            UploadToSlot(s, texture);
        }
        else
        {
            Flush();
            fixed (byte* p = texture.IsCoverage ? Spread(texture.Pixels) : texture.Pixels)
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
        }
        gpu.Version = texture.Version;
        // The GPU holds them now: a picture that can make its pixels again keeps none on the managed heap.
        texture.ReleasePixels();
        return gpu;
    }

    // A new picture goes next to what is drawn before it: on that page, after pictures not drawn lately make room
    // there (no batched quad samples them), and only else on another page.
    private TextureAtlas.Slot? Place(Texture texture, TextureAtlas.Page? near)
    {
        if (near != null)
        {
            if (TextureAtlas.AllocateOn(near, texture.Width, texture.Height) is { } there)
            {
                return there;
            }
            if (EvictStale(near, _frames - 1) && TextureAtlas.AllocateOn(near, texture.Width, texture.Height) is { } freed)
            {
                return freed;
            }
        }
        return _atlas.Allocate(texture.Width, texture.Height);
    }

    // A picture's pixels into its atlas slot: RGBA as they are, coverage spread into white ink.
    private void UploadToSlot(TextureAtlas.Slot slot, Texture texture)
    {
        if (texture.IsCoverage)
        {
            _atlas.UploadCoverage(slot, texture.Width, texture.Height, texture.Pixels!);
        }
        else
        {
            _atlas.Upload(slot, texture.Width, texture.Height, texture.Pixels!);
        }
    }

    // A picture too big for the pages, only sent up: its RGBA is not kept.
    private static byte[] Spread(byte[] coverage)
    {
        var rgba = GC.AllocateUninitializedArray<byte>(coverage.Length * 4);
        TextureAtlas.SpreadCoverage(coverage, rgba);
        return rgba;
    }

    /// <summary>
    /// Before the frame's first draw, puts the pictures it told of on the first page (the only full-height one),
    /// so that the frame draws them in one batch from its first frame on, whatever earlier screens left in the
    /// atlas: pictures already there stay, the others are uploaded or moved there, and pictures this frame does
    /// not draw make room (those drawn without being told of last frame stay, as this frame may draw them too);
    /// when the room left is in holes too small, the page is laid out again, tallest first. When they are more
    /// than a page holds, the first page takes those drawn first and one other page the rest, so that the frame
    /// switches pages about once. Nothing of this frame is drawn yet, so no batched quad samples a slot that is
    /// moved or freed.
    /// </summary>
    private void PlanFrame()
    {
        _announcing = false;
        if (_announced.Count == 0)
        {
            return;
        }
        if (_frames - _plannedShortFrame < _planCooldown)
        {
            // The last frames' pictures could not be laid out: each goes next to the one before it, as drawn.
            foreach (var t in _announced)
            {
                UploadNear(t)?.AnnouncedFrame = _frames;
            }
            return;
        }
        if (_atlas.Pages.Count == 0)
        {
            _atlas.AddSparePage();
        }
        var first = _atlas.Pages.Count > 0 ? _atlas.Pages[0] : null;
        var pictures = new List<Texture>(_announced.Count);
        TextureAtlas.Page? onePage = null;
        var apart = false;
        foreach (var t in _announced)
        {
            var gpu = t.Handle as Gpu;
            gpu?.AnnouncedFrame = _frames;
            // A picture of its own (made while the pages were full), one whose size changed, and one without pixels
            // to upload (a render texture's) are left to their draw.
            if (first == null || !TextureAtlas.Fits(t.Width, t.Height) || (gpu == null ? t.Pixels == null : gpu.Slot == null || gpu.Width != t.Width || gpu.Height != t.Height))
            {
                UploadNear(t);
                continue;
            }
            pictures.Add(t);
            var page = gpu?.Slot?.Page;
            apart |= page == null || (onePage != null && page != onePage);
            onePage ??= page;
        }
        if (pictures.Count == 0 || !apart)
        {
            // Already on one page: one batch.
            _planCooldown = GatherCooldownFrames;
            return;
        }
        var split = pictures.Count;
        if (!TextureAtlas.FitOnEmptyPage(pictures.Select(static t => (t.Width, t.Height)), first!.Height))
        {
            // The longest run of the frame's first pictures that a page holds.
            var (lo, hi) = (0, pictures.Count - 1);
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (TextureAtlas.FitOnEmptyPage(pictures.Take(mid).Select(static t => (t.Width, t.Height)), first.Height))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            split = lo;
        }
        var placedAll = true;
        if (split < pictures.Count)
        {
            // The rest go first, off the first page too, so that they make room there.
            var rest = pictures.GetRange(split, pictures.Count - split);
            var other = OtherPageFor(rest, first);
            placedAll = other != null && Bring(rest, other);
            pictures.RemoveRange(split, pictures.Count - split);
        }
        placedAll &= Bring(pictures, first);
        if (placedAll)
        {
            _planCooldown = GatherCooldownFrames;
        }
        else
        {
            // What cannot be laid out is not moved every frame.
            _planCooldown = _frames - _plannedShortFrame <= _planCooldown * 2 ? Math.Min(MaxGatherCooldownFrames, _planCooldown * 2) : GatherCooldownFrames;
            _plannedShortFrame = _frames;
        }
    }

    // The page other than the first for the pictures the first cannot hold: the one most of them are on already,
    // else the one with the fewest pictures the frame keeps, else a new one.
    private TextureAtlas.Page? OtherPageFor(List<Texture> rest, TextureAtlas.Page first)
    {
        var pages = _atlas.Pages.Where(p => p != first).ToList();
        var best = pages.Select(p => (Page: p, On: rest.Count(t => (t.Handle as Gpu)?.Slot?.Page == p)))
            .Where(x => x.On > 0).OrderByDescending(x => x.On).Select(x => x.Page).FirstOrDefault();
        if (best != null)
        {
            return best;
        }
        if (_atlas.AddSparePage(needed: true) || pages.Count == 0)
        {
            return _atlas.Pages.FirstOrDefault(p => p != first && TextureAtlas.IsEmpty(p)) ?? _atlas.Pages.FirstOrDefault(p => p != first);
        }
        return pages.FirstOrDefault(TextureAtlas.IsEmpty)
            ?? pages.OrderBy(p => _uploaded.Count(g => g.Slot?.Page == p && (g.AnnouncedFrame == _frames || g.UnannouncedFrame >= _frames - 1))).First();
    }

    /// <summary>
    /// Puts the pictures on the page: what is not there yet is uploaded or moved there, pictures there that this
    /// frame does not draw make room when needed, and the page is laid out again when the room is in holes;
    /// true when all of them are there.
    /// </summary>
    private bool Bring(List<Texture> pictures, TextureAtlas.Page page)
    {
        var coming = pictures.FindAll(t => !((t.Handle as Gpu)?.Slot is { } s && s.Page == page));
        if (coming.Count == 0)
        {
            return true;
        }
        // Tallest first: the page's shelves waste least.
        coming.Sort(static (a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : b.Width.CompareTo(a.Width));
        var left = coming.FindAll(t => !PutOn(t, page));
        if (left.Count > 0 && EvictUnannounced(page))
        {
            left = left.FindAll(t => !PutOn(t, page));
        }
        if (left.Count == 0)
        {
            return true;
        }
        // Uploaded wherever there is room first; the page is then laid out again with them, when it can be.
        var moving = new List<Gpu>();
        foreach (var t in left)
        {
            if ((t.Handle as Gpu ?? Upload(t, page)) is { Slot: not null } gpu && PixelsOf(gpu) != null)
            {
                gpu.AnnouncedFrame = _frames;
                moving.Add(gpu);
            }
        }
        return moving.Count > 0 && Repack(page, moving) && moving.Count == left.Count;
    }

    // The picture on the page: uploaded into a slot there, moved from another page, or already there; false when
    // the page has no room for it (or its pixels are gone).
    private bool PutOn(Texture texture, TextureAtlas.Page page)
    {
        var gpu = texture.Handle as Gpu;
        if (gpu == null)
        {
            if (texture.Pixels == null || TextureAtlas.AllocateOn(page, texture.Width, texture.Height) is not { } slot)
            {
                return false;
            }
            gpu = new Gpu
            {
                Width = texture.Width,
                Height = texture.Height,
                Owner = new WeakReference<Texture>(texture),
                Slot = slot,
                Id = page.Id,
                AnnouncedFrame = _frames,
            };
            UploadToSlot(slot, texture);
            gpu.Version = texture.Version;
            _uploaded.Add(gpu);
            texture.Handle = gpu;
            texture.ReleasePixels();
            return true;
        }
        if (gpu.Slot is not { } at || gpu.Width != texture.Width || gpu.Height != texture.Height)
        {
            return false;
        }
        return at.Page == page || MoveTo(gpu, page);
    }

    /// <summary>Frees the slots on a page of pictures this frame did not tell of, but those drawn untold lately; true when any was freed.</summary>
    private bool EvictUnannounced(TextureAtlas.Page page) =>
        Evict(page, gpu => gpu.AnnouncedFrame != _frames && gpu.UnannouncedFrame < _frames - 1);

    private void NoteSwitch(Gpu gpu)
    {
        if (gpu.SwitchFrame != _frames)
        {
            gpu.SwitchFrame = _frames;
            gpu.Switches = 0;
            _switched.Add(gpu);
        }
        gpu.Switches++;
    }

    /// <summary>
    /// After a frame whose atlas pictures switched pages (a tile on one, its letter on another), moves them onto
    /// the first page, so that the frames after draw them in one batch. Pictures not
    /// drawn that frame make room there; when the room left is in holes too small, the page is laid out again
    /// with that frame's pictures, tallest first. Runs before the next frame draws: no batched quad samples a moved slot.
    /// </summary>
    private void Gather()
    {
        if (_switched.Count == 0)
        {
            _gatherCooldown = GatherCooldownFrames;
            return;
        }
        if (_frames - _gatheredFrame < _gatherCooldown)
        {
            return;
        }
        _gatherCooldown = _gatherFellShort ? Math.Min(MaxGatherCooldownFrames, _gatherCooldown * 2) : GatherCooldownFrames;
        _gatherFellShort = false;
        _gatheredFrame = _frames;
        // The first page is the only full-height one: the pictures of the screen in view gather there, and what
        // other screens left on it makes room.
        var target = _atlas.Pages.Count > 0 ? _atlas.Pages[0] : null;
        if (target == null)
        {
            return;
        }
        var moving = _switched.Where(g => g.Slot is { } s && s.Page != target && OwnerOf(g) != null)
            .OrderByDescending(g => g.Switches).ThenByDescending(g => g.Width * g.Height).ToList();
        var evicted = false;
        for (var i = 0; i < moving.Count; i++)
        {
            if (MoveTo(moving[i], target))
            {
                continue;
            }
            if (!evicted)
            {
                evicted = true;
                EvictStale(target, _frames - 1);
                i--;
                continue;
            }
            _gatherFellShort = !Repack(target, moving.Skip(i));
            break;
        }
        _switched.Clear();
    }

    // The picture a slot holds, while it is alive and still drawn from that slot.
    private static Texture? OwnerOf(Gpu gpu) =>
        gpu.Owner.TryGetTarget(out var t) && ReferenceEquals(t.Handle, gpu) ? t : null;

    private static Texture? PixelsOf(Gpu gpu) => OwnerOf(gpu) is { HasPixels: true } t ? t : null;

    // Copied on the GPU from its slot to one on the page: no CPU copy of its pixels is needed, and none is made.
    private bool MoveTo(Gpu gpu, TextureAtlas.Page page)
    {
        if (OwnerOf(gpu) == null || gpu.Slot is not { } from || TextureAtlas.AllocateOn(page, gpu.Width, gpu.Height) is not { } slot)
        {
            return false;
        }
        _pageCopy.Copy(this, from, slot, gpu.Width + 2, gpu.Height + 2);
        _atlas.Free(from);
        gpu.Slot = slot;
        gpu.Id = page.Id;
        return true;
    }

    // Lays the page out again from nothing with what lives on it and the pictures to come to it, tallest first;
    // what no longer fits goes wherever there is room. Only when every picture on the page can be uploaded again;
    // true when all of them found room there.
    private bool Repack(TextureAtlas.Page page, IEnumerable<Gpu> coming)
    {
        var staying = _uploaded.Where(g => g.Slot is { } s && s.Page == page).ToList();
        if (staying.Any(g => PixelsOf(g) == null))
        {
            return false;
        }
        var all = staying.Concat(coming).OrderByDescending(g => g.Height).ThenByDescending(g => g.Width).ToList();
        var placedAll = true;
        foreach (var g in staying)
        {
            _atlas.Free(g.Slot!.Value);
            g.Slot = null;
        }
        foreach (var g in all)
        {
            var texture = PixelsOf(g)!;
            var old = g.Slot;
            var slot = TextureAtlas.AllocateOn(page, texture.Width, texture.Height);
            placedAll &= slot != null;
            if (slot == null && old == null)
            {
                slot = _atlas.Allocate(texture.Width, texture.Height);
            }
            if (slot is not { } placed)
            {
                if (old == null)
                {
                    // No room anywhere: uploaded again, wherever there is room, when it is drawn next.
                    _uploaded.Remove(g);
                    texture.Handle = null;
                }
                continue;
            }
            UploadToSlot(placed, texture);
            texture.ReleasePixels();
            if (old is { } was)
            {
                _atlas.Free(was);
            }
            g.Slot = placed;
            g.Id = placed.Page.Id;
            g.Version = texture.Version;
        }
        return placedAll;
    }

    /// <summary>Frees the slots on a page of pictures last drawn before <paramref name="since"/>; true when any was freed.</summary>
    // Not drawn since: no batched quad samples them, so their room is free at once.
    private bool EvictStale(TextureAtlas.Page page, int since) =>
        Evict(page, gpu => gpu.LastFrame < since && gpu.AnnouncedFrame != _frames);

    private bool Evict(TextureAtlas.Page page, Func<Gpu, bool> evicted)
    {
        var any = false;
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var gpu = _uploaded[i];
            if (gpu.Slot is { } slot && slot.Page == page && evicted(gpu))
            {
                _atlas.Free(slot);
                _uploaded.RemoveAt(i);
                if (gpu.Owner.TryGetTarget(out var t) && ReferenceEquals(t.Handle, gpu))
                {
                    // Uploaded again, wherever there is room, when it is drawn next.
                    t.Handle = null;
                }
                any = true;
            }
        }
        return any;
    }

    private void Free(Gpu gpu) => Free(gpu.Slot, gpu.Slot == null ? gpu.Id : 0);

    // Inside a frame, quads batched but not sent yet may sample what is given up: freed after the frame.
    private void Free(TextureAtlas.Slot? slot, uint id)
    {
        if (_inFrame)
        {
            _freeAfterFrame.Add((slot, id));
        }
        else if (slot is { } s)
        {
            _atlas.Free(s);
        }
        else
        {
            Rlgl.UnloadTexture(id);
        }
    }

    private void ReleaseDead()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (!_uploaded[i].Owner.TryGetTarget(out _))
            {
                Free(_uploaded[i]);
                _uploaded.RemoveAt(i);
            }
        }
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            var alive = t.Owner.TryGetTarget(out var rt);
            if (!alive || rt!.IsDisposed)
            {
                UnloadRenderTexture(t.Rt);
                _targets.RemoveAt(i);
                if (rt != null)
                {
                    rt.Handle = null;
                    rt.Texture.Handle = null;
                }
            }
        }
    }

    // Shows the frame: by a copy of what it drew where the GL can copy, so that the back buffer keeps the
    // whole picture; else by a swap, after which the back buffer holds nothing known.
    private void Present()
    {
        var (w, h) = (GetRenderWidth(), GetRenderHeight());
        if (_copies != true)
        {
            EndDrawing();
            LastFrameSwapped = true;
            _kept = null;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var (x, y, pw, ph) = _part ?? (0, 0, w, h);
        // The copy counts rows from the bottom.
        BackBufferCopy.Show(x, h - (y + ph), pw, ph);
        LastFrameSwapped = false;
        _kept = _part == null || _kept == (w, h) ? (w, h) : null;
        _part = null;
        _covered = null;
    }

    private void ApplyScissor()
    {
        var canvas = new Rect(0, 0, _box.CanvasWidth, _box.CanvasHeight);
        var clip = _clips.Count == 0 ? canvas : Rect.Intersect(_clips[^1], canvas);
        var s = _box.CanvasRectToWindow(clip);
        if (_part is { } part && _target == null)
        {
            // A frame in part draws nothing outside its part.
            var x0 = Math.Max(s.X, part.X);
            var y0 = Math.Max(s.Y, part.Y);
            var x1 = Math.Min(s.X + s.Width, part.X + part.W);
            var y1 = Math.Min(s.Y + s.Height, part.Y + part.H);
            s = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (s == _scissor)
        {
            return;
        }
        _scissor = s;
        _lastTextureId = uint.MaxValue;
        BeginScissorMode(s.X, s.Y, s.Width, s.Height);
    }

    /// <summary>
    /// The batch calls made for every vertex, bound without the managed-to-native transition: they only
    /// append to the native batch (flushing it when full) and never call back, and there are thousands a frame.
    /// </summary>
    private static class Gl
    {
        private const string Lib = Raylib_cs.Raylib.NativeLibName;

        [DllImport(Lib, EntryPoint = "rlCheckRenderBatchLimit"), SuppressGCTransition]
        public static extern byte CheckRenderBatchLimit(int vertices);

        [DllImport(Lib, EntryPoint = "rlSetTexture"), SuppressGCTransition]
        public static extern void SetTexture(uint id);

        [DllImport(Lib, EntryPoint = "rlBegin"), SuppressGCTransition]
        public static extern void Begin(int mode);

        [DllImport(Lib, EntryPoint = "rlEnd"), SuppressGCTransition]
        public static extern void End();

        [DllImport(Lib, EntryPoint = "rlColor4ub"), SuppressGCTransition]
        public static extern void Color4ub(byte r, byte g, byte b, byte a);

        [DllImport(Lib, EntryPoint = "rlTexCoord2f"), SuppressGCTransition]
        public static extern void TexCoord2f(float u, float v);

        [DllImport(Lib, EntryPoint = "rlVertex2f"), SuppressGCTransition]
        public static extern void Vertex2f(float x, float y);
    }

    [DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Copies a slot's pixels (its border included) from one atlas page to another on the GPU.</summary>
    private sealed class PageCopy : IDisposable
    {
        private uint _read;
        private uint _draw;

        public void Copy(RaylibRenderer owner, TextureAtlas.Slot from, TextureAtlas.Slot to, int w, int h)
        {
            owner.Flush();
            if (_read == 0)
            {
                _read = Rlgl.LoadFramebuffer();
                _draw = Rlgl.LoadFramebuffer();
            }
            Rlgl.FramebufferAttach(_read, from.Page.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_draw, to.Page.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            // The scissor test would cut the copy: off for it, and set again by the next clip.
            Rlgl.DisableScissorTest();
            owner._scissor = (-1, -1, -1, -1);
            Rlgl.BindFramebuffer(GlReadFramebuffer, _read);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, _draw);
            // A page's framebuffer rows are its texture rows: no flip between them.
            BlitFramebuffer(from.X, from.Y, from.X + w, from.Y + h, to.X, to.Y, to.X + w, to.Y + h, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, owner._target is { } target ? owner.TargetOf(target).Rt.Id : 0);
            if (owner._inFrame || owner._targetStack.Count > 0)
            {
                owner.ApplyScissor();
            }
            owner._lastTextureId = uint.MaxValue;
        }

        public void Dispose()
        {
            if (_read != 0)
            {
                Rlgl.UnloadFramebuffer(_read);
                Rlgl.UnloadFramebuffer(_draw);
                _read = _draw = 0;
            }
        }
    }

    /// <summary>
    /// The backdrop blur: the area is copied (scaled down for wide radii) into a scratch texture, blurred by
    /// a separable Gaussian in two passes, and left in the first scratch texture for drawing back.
    /// </summary>
    private sealed class Blur : IDisposable
    {
        private const string FragmentShader = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec2 texelStep;
            uniform float sigma;
            out vec4 finalColor;
            void main()
            {
                int taps = min(int(ceil(sigma * 3.0)), 24);
                float twoSigmaSq = 2.0 * sigma * sigma;
                vec4 sum = texture(texture0, fragTexCoord);
                float weights = 1.0;
                for (int i = 1; i <= taps; i++)
                {
                    float w = exp(-float(i * i) / twoSigmaSq);
                    sum += w * (texture(texture0, fragTexCoord + texelStep * float(i)) + texture(texture0, fragTexCoord - texelStep * float(i)));
                    weights += 2.0 * w;
                }
                finalColor = sum / weights;
            }
            """;

        private RenderTexture2D _a;
        private RenderTexture2D _b;
        private Shader _shader;
        private bool _shaderTried;
        private int _stepLoc = -1;
        private int _sigmaLoc = -1;

        public uint Run(RaylibRenderer owner, int x, int y, int w, int h, int fbHeight, float sigmaPx, uint sourceFbo)
        {
            // Past a few pixels of radius the blur runs on a smaller copy: same look, fewer taps.
            var down = Math.Max(1, (int)MathF.Floor(sigmaPx / 3f));
            var dw = Math.Max(1, (w + down - 1) / down);
            var dh = Math.Max(1, (h + down - 1) / down);
            Ensure(ref _a, dw, dh);
            Ensure(ref _b, dw, dh);

            Rlgl.DisableScissorTest();
            Rlgl.BindFramebuffer(GlReadFramebuffer, sourceFbo);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, _a.Id);
            BlitFramebuffer(x, fbHeight - (y + h), x + w, fbHeight - y, 0, 0, dw, dh, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, sourceFbo);

            var sigma = sigmaPx / down;
            if (sigma >= 0.5f && LoadShader())
            {
                Rlgl.DisableColorBlend();
                Pass(owner, _a, _b, new Vector2(1f / dw, 0), sigma);
                Pass(owner, _b, _a, new Vector2(0, 1f / dh), sigma);
                Rlgl.EnableColorBlend();
            }
            return _a.Texture.Id;
        }

        public void Dispose()
        {
            if (_a.Id != 0)
            {
                UnloadRenderTexture(_a);
            }
            if (_b.Id != 0)
            {
                UnloadRenderTexture(_b);
            }
            if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault())
            {
                UnloadShader(_shader);
            }
        }

        private void Pass(RaylibRenderer owner, RenderTexture2D from, RenderTexture2D to, Vector2 step, float sigma)
        {
            BeginTextureMode(to);
            Rlgl.DisableScissorTest();
            BeginShaderMode(_shader);
            SetShaderValue(_shader, _stepLoc, step, ShaderUniformDataType.Vec2);
            SetShaderValue(_shader, _sigmaLoc, sigma, ShaderUniformDataType.Float);
            float w = to.Texture.Width;
            float h = to.Texture.Height;
            owner.Emit(from.Texture.Id, 0, 1, 1, 0, Vector2.Zero, new Vector2(0, h), new Vector2(w, h), new Vector2(w, 0), Color.white);
            EndShaderMode();
            EndTextureMode();
            owner._lastTextureId = uint.MaxValue;
        }

        private bool LoadShader()
        {
            if (!_shaderTried)
            {
                _shaderTried = true;
                var code = System.Text.Encoding.UTF8.GetBytes(FragmentShader + "\0");
                fixed (byte* fs = code)
                {
                    _shader = LoadShaderFromMemory(null, (sbyte*)fs);
                }
                if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
                {
                    Log.Warning("The blur shader did not compile: backdrops are drawn unblurred");
                    _shader = default;
                }
                else
                {
                    _stepLoc = GetShaderLocation(_shader, "texelStep");
                    _sigmaLoc = GetShaderLocation(_shader, "sigma");
                }
            }
            return _shader.Id != 0;
        }

        private static void Ensure(ref RenderTexture2D rt, int w, int h)
        {
            if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h)
            {
                return;
            }
            if (rt.Id != 0)
            {
                UnloadRenderTexture(rt);
            }
            rt = LoadRenderTexture(w, h);
            SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        }
    }
}
