using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the canvas into the window: letterboxed, quads through the GL batch, straight-alpha blending,
/// scissor clips. Textures are uploaded on first draw and again when their version changes.
/// Must be used on the thread that opened the window.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private sealed class Gpu
    {
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
        public WeakReference<Texture> Owner = null!;
    }

    private readonly List<Gpu> _uploaded = [];
    private readonly List<Rect> _clips = new(8);
    private Letterbox _box;
    private bool _captureRequested;
    private int _frames;

    public Color BarColor { get; set; } = Color.Hex("#0A0F18");

    /// <summary>How the canvas sits in the window this frame.</summary>
    public Letterbox Letterbox => _box;

    /// <summary>The picture read back from the last frame asked for with <see cref="RequestCapture"/>.</summary>
    public Texture? LastCapture { get; private set; }

    public int UploadedCount => _uploaded.Count;

    public void RequestCapture() => _captureRequested = true;

    public void BeginFrame(float canvasWidth, float canvasHeight, Color clear)
    {
        _box = new Letterbox(canvasWidth, canvasHeight, GetScreenWidth(), GetScreenHeight());
        _clips.Clear();
        BeginDrawing();
        ClearBackground(ToRl(BarColor));
        Rlgl.DisableBackfaceCulling();
        // Colour blends by source alpha; alpha accumulates so read-backs keep translucent parts opaque enough.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        BeginBlendMode(BlendMode.CustomSeparate);
        ApplyScissor();
        if (clear.a > 0)
        {
            DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, canvasWidth, canvasHeight)), clear);
        }
    }

    public void DrawQuad(Texture? texture, Rect source, in Quad corners, Color tint)
    {
        uint id;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (texture == null)
        {
            id = Rlgl.GetTextureIdDefault();
        }
        else
        {
            var gpu = Upload(texture);
            if (gpu == null)
            {
                return;
            }
            id = gpu.Id;
            u0 = source.xMin / texture.Width;
            u1 = source.xMax / texture.Width;
            v0 = source.yMin / texture.Height;
            v1 = source.yMax / texture.Height;
        }
        var (r, g, b, a) = tint.ToBytes();
        var tl = _box.CanvasToWindow(corners.TopLeft);
        var bl = _box.CanvasToWindow(corners.BottomLeft);
        var br = _box.CanvasToWindow(corners.BottomRight);
        var tr = _box.CanvasToWindow(corners.TopRight);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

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
        Rlgl.DrawRenderBatchActive();
        if (_captureRequested)
        {
            _captureRequested = false;
            var img = LoadImageFromScreen();
            try
            {
                LastCapture = CpuImages.ToTexture(ref img, "Screen");
            }
            finally
            {
                UnloadImage(img);
            }
        }
        EndScissorMode();
        EndBlendMode();
        EndDrawing();
        if (++_frames % 120 == 0)
        {
            ReleaseDead();
        }
    }

    /// <summary>Frees the GPU copy of a texture; it is uploaded again if drawn later.</summary>
    public void Release(Texture texture)
    {
        if (texture.Handle is Gpu gpu)
        {
            Rlgl.UnloadTexture(gpu.Id);
            _uploaded.Remove(gpu);
            texture.Handle = null;
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _uploaded)
        {
            Rlgl.UnloadTexture(gpu.Id);
            if (gpu.Owner.TryGetTarget(out var t))
            {
                t.Handle = null;
            }
        }
        _uploaded.Clear();
    }

    private Gpu? Upload(Texture texture)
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
        fixed (byte* p = texture.Pixels)
        {
            if (gpu != null && gpu.Width == texture.Width && gpu.Height == texture.Height)
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                gpu.Version = texture.Version;
                return gpu;
            }
            if (gpu != null)
            {
                Release(texture);
            }
            var id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
            {
                return null;
            }
            var rl = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetTextureFilter(rl, TextureFilter.Bilinear);
            SetTextureWrap(rl, TextureWrap.Clamp);
            gpu = new Gpu { Id = id, Version = texture.Version, Width = texture.Width, Height = texture.Height, Owner = new WeakReference<Texture>(texture) };
            _uploaded.Add(gpu);
            texture.Handle = gpu;
            return gpu;
        }
    }

    private void ReleaseDead()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (!_uploaded[i].Owner.TryGetTarget(out _))
            {
                Rlgl.UnloadTexture(_uploaded[i].Id);
                _uploaded.RemoveAt(i);
            }
        }
    }

    private void ApplyScissor()
    {
        var canvas = new Rect(0, 0, _box.CanvasWidth, _box.CanvasHeight);
        var clip = _clips.Count == 0 ? canvas : Rect.Intersect(_clips[^1], canvas);
        var (x, y, w, h) = _box.CanvasRectToWindow(clip);
        BeginScissorMode(x, y, w, h);
    }

    internal static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    internal static Vector2 Mouse() => GetMousePosition();
}
