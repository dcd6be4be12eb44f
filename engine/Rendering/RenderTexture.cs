namespace Engine.Rendering;

/// <summary>
/// An off-screen picture that a renderer draws into between <see cref="IRenderer.BeginRenderTarget"/> and
/// <see cref="IRenderer.EndRenderTarget"/>. Its <see cref="Texture"/> can be drawn like any other picture;
/// its pixels reach the CPU through <see cref="IRenderer.ReadPixels"/>. The GPU copy is made on first use
/// and freed by <see cref="Dispose"/> (or when the renderer closes).
/// </summary>
public sealed class RenderTexture : IDisposable
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        }
        Width = width;
        Height = height;
        Name = name;
        Texture = new Texture(width, height, null, name);
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>The picture drawn into it, for drawing elsewhere; it holds no CPU pixels.</summary>
    public Texture Texture { get; }

    /// <summary>Renderer-owned handle, set on first use; opaque above the seam.</summary>
    public object? Handle { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Lets the renderer free the GPU copy at its next frame; the texture must not be drawn after this.</summary>
    public void Dispose() => IsDisposed = true;
}

/// <summary>What one renderer frame cost, for probes and benchmarks.</summary>
public struct RenderStats
{
    /// <summary>Quads drawn (blur composites and clears included).</summary>
    public int Quads;

    /// <summary>GPU draw batches sent: a batch ends at a texture change, a clip change, a target change, a blur or a switch between blended and opaque drawing.</summary>
    public int Batches;

    /// <summary>Of the quads, those drawn without blending (big ones of opaque pixels at full alpha).</summary>
    public int OpaqueQuads;

    /// <summary>Window pixels covered by the opaque quads.</summary>
    public long OpaquePixels;

    /// <summary>Backdrop blurs drawn.</summary>
    public int Blurs;

    /// <summary>Render-target passes begun.</summary>
    public int Targets;
}

/// <summary>Off-screen drawing in one call: what a camera with a target texture does for a capture.</summary>
public static class RenderCapture
{
    /// <summary>
    /// Clears <paramref name="target"/> to <paramref name="clear"/>, runs <paramref name="draw"/> into it with a
    /// canvas of the target's size in pixels, returns to the previous target and reads the pixels back.
    /// </summary>
    public static Texture Render(IRenderer renderer, RenderTexture target, Color clear, Action<IRenderer> draw)
    {
        renderer.BeginRenderTarget(target, target.Width, target.Height, clear);
        try
        {
            draw(renderer);
        }
        finally
        {
            renderer.EndRenderTarget();
        }
        return renderer.ReadPixels(target);
    }
}
