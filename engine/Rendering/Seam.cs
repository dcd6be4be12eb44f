using System.Numerics;

namespace Engine.Rendering;

// The renderer seam. Everything above it speaks in canvas units: the reference canvas
// (1080x1920 by default), origin at the bottom-left, y up. Backends (Raylib in the window,
// recording in tests) live below it; nothing else calls a drawing library.

/// <summary>Four corners of a drawn quad in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
public readonly record struct Quad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    public static Quad FromRect(Rect r) =>
        new(new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin));

    /// <summary>Whether its sides run along the axes (a rectangle, mirrored or not): neither turned nor skewed.</summary>
    public bool IsUpright => BottomLeft.X == TopLeft.X && BottomRight.X == TopRight.X && BottomLeft.Y == BottomRight.Y && TopLeft.Y == TopRight.Y;
}

/// <summary>
/// A picture: its RGBA8 pixels on the CPU (rows top to bottom) and, once a renderer has uploaded it,
/// that renderer's handle. Pixels stay readable for read-back and PNG encoding; those of a picture made
/// from a source (<see cref="Deferred"/>) are made when first read and may be let go once a renderer holds them.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private readonly Func<byte[]?>? _source;
    private bool _sourceFailed;

    public Texture(int width, int height, byte[]? pixels, string name = "")
        : this(width, height, pixels, name, coverage: false)
    {
    }

    private Texture(int width, int height, byte[]? pixels, string name, bool coverage)
    {
        if (pixels != null && pixels.Length != width * height * (coverage ? 1 : 4))
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }
        Width = width;
        Height = height;
        _pixels = pixels;
        Name = name;
        IsCoverage = coverage;
    }

    private Texture(int width, int height, Func<byte[]?> source, string name)
    {
        Width = width;
        Height = height;
        _source = source;
        Name = name;
    }

    /// <summary>
    /// A picture of a known size whose RGBA pixels <paramref name="source"/> makes when they are first read, and
    /// again when they are read after <see cref="ReleasePixels"/>: what stays on the managed heap is what the
    /// source needs (a compressed file), not a copy of every pixel. A source that fails (null, or pixels of
    /// another size) leaves the picture without pixels.
    /// </summary>
    public static Texture Deferred(int width, int height, Func<byte[]?> source, string name = "")
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new Texture(width, height, source, name);
    }

    /// <summary>
    /// A picture of white ink whose only channel is its coverage (a font's glyphs): one byte a pixel in
    /// <see cref="Pixels"/>, drawn as white with that alpha.
    /// </summary>
    public static Texture Coverage(int width, int height, byte[] coverage, string name = "") => new(width, height, coverage, name, coverage: true);

    /// <summary>Whether <see cref="Pixels"/> holds one coverage byte a pixel instead of RGBA.</summary>
    public bool IsCoverage { get; }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>
    /// RGBA8 pixels (coverage bytes for <see cref="IsCoverage"/>), rows top to bottom; null for a texture that
    /// lives only in a renderer. Reading those of a deferred picture that are not held makes them.
    /// </summary>
    public byte[]? Pixels
    {
        get
        {
            var pixels = _pixels;
            if (pixels != null || _source == null)
            {
                return pixels;
            }
            pixels = _sourceFailed ? null : _source();
            if (pixels == null || pixels.Length != Width * Height * 4)
            {
                // Not asked again: a draw every frame would make it fail every frame.
                _sourceFailed = true;
                return null;
            }
            _pixels = pixels;
            return pixels;
        }
    }

    /// <summary>Whether the picture has pixels to upload, held or to be made, without making them.</summary>
    public bool HasPixels => _pixels != null || (_source != null && !_sourceFailed);

    /// <summary>Whether the CPU copy of the pixels is held now.</summary>
    public bool HoldsPixels => _pixels != null;

    /// <summary>
    /// Lets the CPU copy of a deferred picture's pixels go (a renderer holding them calls it once they are
    /// uploaded); they are made again if read. False, and nothing let go, for a picture without a source.
    /// </summary>
    public bool ReleasePixels()
    {
        if (_source == null)
        {
            return false;
        }
        _pixels = null;
        return true;
    }

    /// <summary>Renderer-owned handle, set on first upload; opaque above the seam.</summary>
    public object? Handle { get; set; }

    /// <summary>Bumped when <see cref="Pixels"/> change so a renderer re-uploads.</summary>
    public int Version { get; private set; }

    public void MarkDirty() => Version++;

    /// <summary>Whether any part of it was drawn in this process (what the next start reads ahead).</summary>
    public bool WasDrawn { get; private set; }

    internal void MarkDrawn() => WasDrawn = true;

    private int[]? _seeThrough;
    private int _seeThroughVersion;

    /// <summary>
    /// Whether every pixel a draw of <paramref name="source"/> (pixels, y down) can sample is fully opaque,
    /// bilinear neighbours one pixel around it included: such a draw needs no blending, and covers what lies
    /// under it. False for a texture without CPU pixels.
    /// </summary>
    public bool IsOpaque(Rect source)
    {
        if (!HasPixels || IsCoverage)
        {
            return false;
        }
        var x0 = Math.Clamp((int)MathF.Floor(source.xMin) - 1, 0, Width);
        var y0 = Math.Clamp((int)MathF.Floor(source.yMin) - 1, 0, Height);
        var x1 = Math.Clamp((int)MathF.Ceiling(source.xMax) + 1, 0, Width);
        var y1 = Math.Clamp((int)MathF.Ceiling(source.yMax) + 1, 0, Height);
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }
        if (SeeThroughTable() is not { } table)
        {
            return false;
        }
        var stride = Width + 1;
        return table[(y1 * stride) + x1] - table[(y0 * stride) + x1] - table[(y1 * stride) + x0] + table[(y0 * stride) + x0] == 0;
    }

    private (int Version, Rect Source, bool White)? _white;

    /// <summary>
    /// Whether every pixel a draw of <paramref name="source"/> (pixels, y down) can sample is opaque white, the
    /// bilinear neighbours one pixel around it included: such a draw is its tint alone, a plain colour. False
    /// for a texture whose CPU pixels are not held (they are not made again only to answer).
    /// </summary>
    public bool IsWhite(Rect source)
    {
        if (IsCoverage || _pixels is not { } pixels)
        {
            return false;
        }
        if (_white is { } known && known.Version == Version && known.Source == source)
        {
            return known.White;
        }
        var x0 = Math.Clamp((int)MathF.Floor(source.xMin) - 1, 0, Width);
        var y0 = Math.Clamp((int)MathF.Floor(source.yMin) - 1, 0, Height);
        var x1 = Math.Clamp((int)MathF.Ceiling(source.xMax) + 1, 0, Width);
        var y1 = Math.Clamp((int)MathF.Ceiling(source.yMax) + 1, 0, Height);
        var white = x1 > x0 && y1 > y0;
        for (var y = y0; white && y < y1; y++)
        {
            white = pixels.AsSpan(((y * Width) + x0) * 4, (x1 - x0) * 4).IndexOfAnyExcept((byte)255) < 0;
        }
        // Asked again every frame the same picture covers a part of the window: answered once.
        _white = (Version, source, white);
        return white;
    }

    private readonly Dictionary<Rect, Rect> _opaqueAreas = [];
    private int _opaqueAreasVersion;

    /// <summary>
    /// The part of <paramref name="source"/> (pixels, y down) where a draw samples only fully opaque pixels, a
    /// pixel of margin for bilinear neighbours kept on every side that has pixels beyond it: drawn there with an
    /// opaque tint, it hides what lies under it. Empty when there is none, or the texture has no CPU pixels.
    /// </summary>
    public Rect OpaqueArea(Rect source)
    {
        if (!HasPixels || IsCoverage)
        {
            return default;
        }
        if (_opaqueAreasVersion != Version)
        {
            _opaqueAreas.Clear();
            _opaqueAreasVersion = Version;
        }
        if (_opaqueAreas.TryGetValue(source, out var known))
        {
            return known;
        }
        var area = default(Rect);
        if (SeeThroughTable() is { } table)
        {
            area = OpaquePart(table, source);
        }
        // Asked again every frame the same quad is drawn in part: answered once.
        _opaqueAreas[source] = area;
        return area;
    }

    private Rect OpaquePart(int[] table, Rect source)
    {
        // Pixels x0..x1-1, y0..y1-1: those a draw of the source reads, peeled one edge at a time, the one with
        // the largest share of pixels that are not opaque first, until all that are left are opaque.
        var x0 = Math.Clamp((int)MathF.Floor(source.xMin) - 1, 0, Width);
        var y0 = Math.Clamp((int)MathF.Floor(source.yMin) - 1, 0, Height);
        var x1 = Math.Clamp((int)MathF.Ceiling(source.xMax) + 1, 0, Width);
        var y1 = Math.Clamp((int)MathF.Ceiling(source.yMax) + 1, 0, Height);
        var stride = Width + 1;
        int SeeThrough(int ax, int ay, int bx, int by) =>
            table[(by * stride) + bx] - table[(ay * stride) + bx] - table[(by * stride) + ax] + table[(ay * stride) + ax];
        while (x1 > x0 && y1 > y0 && SeeThrough(x0, y0, x1, y1) > 0)
        {
            var w = (float)(x1 - x0);
            var h = (float)(y1 - y0);
            var left = SeeThrough(x0, y0, x0 + 1, y1) / h;
            var right = SeeThrough(x1 - 1, y0, x1, y1) / h;
            var top = SeeThrough(x0, y0, x1, y0 + 1) / w;
            var bottom = SeeThrough(x0, y1 - 1, x1, y1) / w;
            var most = MathF.Max(MathF.Max(left, right), MathF.Max(top, bottom));
            if (most == top)
            {
                y0++;
            }
            else if (most == bottom)
            {
                y1--;
            }
            else if (most == left)
            {
                x0++;
            }
            else
            {
                x1--;
            }
        }
        if (x1 <= x0 || y1 <= y0)
        {
            return default;
        }
        // A sample reads the pixel it falls in and the next one on either side (at the picture's edge, the edge
        // pixel again): a pixel in from each side that has pixels beyond it.
        var reads = Rect.MinMax(x0 == 0 ? 0 : x0 + 1, y0 == 0 ? 0 : y0 + 1, x1 == Width ? Width : x1 - 1, y1 == Height ? Height : y1 - 1);
        var area = Rect.Intersect(reads, source);
        return area.width > 0 && area.height > 0 ? area : default;
    }

    // Counts of pixels that are not fully opaque above and left of each corner, so that any rectangle is
    // answered in four reads; made on first ask and again after the pixels change (kept when a deferred
    // picture's pixels are let go).
    private int[]? SeeThroughTable()
    {
        if (_seeThrough != null && _seeThroughVersion == Version)
        {
            return _seeThrough;
        }
        var held = HoldsPixels;
        if (Pixels is not { } pixels)
        {
            return null;
        }
        var stride = Width + 1;
        var table = _seeThrough?.Length == stride * (Height + 1) ? _seeThrough : new int[stride * (Height + 1)];
        for (var y = 0; y < Height; y++)
        {
            var row = 0;
            var at = ((y + 1) * stride) + 1;
            for (var x = 0; x < Width; x++)
            {
                row += pixels[(((y * Width) + x) * 4) + 3] == 255 ? 0 : 1;
                table[at + x] = table[at + x - stride] + row;
            }
        }
        _seeThrough = table;
        _seeThroughVersion = Version;
        if (!held)
        {
            // Made again only for the table: let go as they were.
            ReleasePixels();
        }
        return table;
    }
}

/// <summary>
/// A part of a texture drawn as one picture: its rectangle in the texture (pixels, y down), the
/// nine-slice border (left, bottom, right, top, in pixels) and the pivot (0..1, y up).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector4 border = default, Vector2? pivot = null, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public Vector2 Pivot { get; }
    public string Name { get; }

    /// <summary>Native size of the sprite in pixels.</summary>
    public Vector2 Size => new(Rect.width, Rect.height);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Whole(Texture texture, Vector4 border = default) => new(texture, new Rect(0, 0, texture.Width, texture.Height), border);
}

/// <summary>One glyph of a font atlas: where it lies in the atlas (pixels, y down) and how it sits on the line.</summary>
public readonly record struct GlyphInfo(int Codepoint, Rect AtlasRect, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A font rasterised at one pixel size into an atlas texture, with the metrics that text layout needs.
/// Offsets are from the line's top, in pixels at <see cref="PixelSize"/>.
/// </summary>
public sealed class FontAtlas
{
    private readonly Dictionary<int, GlyphInfo> _glyphs;

    public FontAtlas(string name, int pixelSize, Texture? texture, IEnumerable<GlyphInfo> glyphs, float ascent, float lineHeight)
    {
        Name = name;
        PixelSize = pixelSize;
        Texture = texture;
        _glyphs = glyphs.ToDictionary(g => g.Codepoint);
        Ascent = ascent;
        LineHeight = lineHeight;
    }

    public string Name { get; }
    public int PixelSize { get; }

    /// <summary>The atlas picture; null for a measure-only font (tests).</summary>
    public Texture? Texture { get; }
    public float Ascent { get; }
    public float LineHeight { get; }

    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Every glyph the atlas holds.</summary>
    public IEnumerable<GlyphInfo> Glyphs => _glyphs.Values;
}

/// <summary>Draws one frame of the canvas.</summary>
public interface IRenderer
{
    /// <summary>Starts a frame of a canvas of the given size in canvas units.</summary>
    void BeginFrame(float canvasWidth, float canvasHeight, Color clear);

    /// <summary>
    /// Draws a textured quad (a plain colour when <paramref name="texture"/> is null). <paramref name="source"/>
    /// is the part of the texture in pixels, y down from the texture's top.
    /// </summary>
    void DrawQuad(Texture? texture, Rect source, in Quad corners, Color tint);

    /// <summary>Restricts drawing to a canvas rectangle, intersected with the current clip.</summary>
    void PushClip(Rect canvasRect);

    void PopClip();

    void EndFrame();

    /// <summary>
    /// Sends the following draws into <paramref name="target"/> until <see cref="EndRenderTarget"/>: a canvas of
    /// the given size (in canvas units, y up) scaled into the target like the window, the whole target first
    /// cleared to <paramref name="clear"/> (transparent black keeps what is not drawn transparent). Targets nest.
    /// </summary>
    void BeginRenderTarget(RenderTexture target, float canvasWidth, float canvasHeight, Color clear) =>
        throw new NotSupportedException("this renderer draws into no render texture");

    /// <summary>Returns to the target (window or render texture) drawn into before the matching begin.</summary>
    void EndRenderTarget() => throw new NotSupportedException("this renderer draws into no render texture");

    /// <summary>A CPU copy of a render texture's pixels (RGBA8, rows top to bottom) as drawn so far.</summary>
    Texture ReadPixels(RenderTexture target) => throw new NotSupportedException("this renderer reads back no pixels");

    /// <summary>
    /// Blurs what was drawn so far inside <paramref name="canvasRect"/> (a Gaussian of
    /// <paramref name="radius"/> canvas units; 0 leaves it sharp) and draws the result back over it tinted by
    /// <paramref name="tint"/>: the picture behind a modal layer.
    /// </summary>
    void DrawBlurredBackdrop(Rect canvasRect, float radius, Color tint)
    {
    }

    /// <summary>Reads back the window once this frame has been drawn and hands the picture to <paramref name="onCaptured"/>.</summary>
    void RequestScreenshot(Action<Texture> onCaptured)
    {
    }

    /// <summary>
    /// Tells the renderer, before anything of the frame is drawn, of a picture the frame will draw: one that
    /// is not on the GPU yet goes up now, while nothing drawn this frame waits on it.
    /// </summary>
    void WillDraw(Texture texture)
    {
    }
}
