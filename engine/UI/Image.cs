using Engine.Rendering;

namespace Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>A sprite (or a plain colour without one) drawn over the rectangle, whole or nine-sliced.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set => SetSizing(ref _sprite, value);
    }

    /// <summary>Tiled draws as Simple.</summary>
    public ImageType type
    {
        get => _type;
        set => SetSizing(ref _type, value);
    }

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    private float _fillAmount = 1f;

    /// <summary>The share of a filled image drawn, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 360 and 180 0 bottom, 1 right/left, 2 top, 3 left/right; radial 90 the corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    public int fillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise from their origin.</summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle (Simple only).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Draws the middle of a sliced image.</summary>
    public bool fillCenter { get; set; } = true;

    /// <summary>Canvas units per sprite pixel for the border of a sliced image.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => SetSizing(ref _pixelsPerUnitMultiplier, value);
    }

    public override void SetNativeSize()
    {
        if (sprite == null)
        {
            return;
        }
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = sprite.Size;
    }

    // Every way an image draws stays inside its rectangle.
    internal override bool TryGetDrawBounds(out Rect canvasRect)
    {
        canvasRect = CanvasBox(rectTransform.rect);
        return true;
    }

    protected internal override void Draw(IRenderer renderer, float alphaFactor)
    {
        var tint = color;
        tint.a *= alphaFactor;
        if (tint.a <= 0f)
        {
            return;
        }
        var r = rectTransform.rect;
        if (sprite == null)
        {
            if (type == ImageType.Filled)
            {
                DrawFilled(renderer, r, tint);
                return;
            }
            DrawLocalQuad(renderer, null, default, r, tint);
            return;
        }
        if (type == ImageType.Sliced && sprite.HasBorder)
        {
            DrawSliced(renderer, r, tint);
            return;
        }
        if (type == ImageType.Filled)
        {
            DrawFilled(renderer, r, tint);
            return;
        }
        if (preserveAspect)
        {
            r = FitAspect(r, sprite.Size.X / sprite.Size.Y, rectTransform.pivot);
        }
        DrawLocalQuad(renderer, sprite.Texture, sprite.Rect, r, tint);
    }

    /// <summary>
    /// The canvas box in which this draws only opaque pixels, at the very coordinates its quads are drawn at:
    /// the whole rectangle of a plain colour or a picture without a see-through pixel, else the middle of a
    /// sliced picture whose middle has none. False when upright opaque drawing cannot be told (turned, faded,
    /// filled, fitted to its aspect), or when the rectangle is under <paramref name="minArea"/> (canvas units).
    /// </summary>
    internal bool TryGetOpaqueBox(float alphaFactor, float minArea, out CanvasBox box)
    {
        box = default;
        if (type == ImageType.Filled || preserveAspect || (type == ImageType.Sliced && !fillCenter))
        {
            return false;
        }
        var tint = color;
        if (HasCrossFade)
        {
            tint *= crossFadeColor;
        }
        if (tint.a * alphaFactor < 1f)
        {
            return false;
        }
        var m = rectTransform.localToWorldMatrix;
        if (m.M12 != 0f || m.M21 != 0f)
        {
            // Turned or skewed.
            return false;
        }
        var r = rectTransform.rect;
        if (r.width == 0f || r.height == 0f)
        {
            return false;
        }
        box = LocalToCanvasBox(r, m);
        if (box.Area < minArea)
        {
            return false;
        }
        // Last, as they may build the texture's opacity table.
        if (sprite == null || sprite.Texture.IsOpaque(sprite.Rect))
        {
            return true;
        }
        if (type != ImageType.Sliced || !sprite.HasBorder)
        {
            return false;
        }
        var (local, source) = Slice(r, 1, 1);
        if (local.width == 0f || local.height == 0f || source.width <= 0f || source.height <= 0f || !sprite.Texture.IsOpaque(source))
        {
            return false;
        }
        box = LocalToCanvasBox(local, m);
        return box.Area >= minArea;
    }

    /// <summary>The sprite's size; for a sliced sprite only its borders, since the middle stretches.</summary>
    protected override float LayoutPreferredSize(int axis)
    {
        if (sprite == null)
        {
            return 0f;
        }
        if (type is ImageType.Sliced or ImageType.Tiled && sprite.HasBorder)
        {
            var b = sprite.Border;
            var k = pixelsPerUnitMultiplier > 0f ? 1f / pixelsPerUnitMultiplier : 1f;
            return (axis == 0 ? b.X + b.Z : b.Y + b.W) * k;
        }
        return axis == 0 ? sprite.Size.X : sprite.Size.Y;
    }

    private void DrawFilled(IRenderer renderer, Rect r, Color tint)
    {
        if (_fillAmount <= 0f)
        {
            return;
        }
        var src = sprite?.Rect ?? default;
        if (fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var a = _fillAmount;
            Rect local, source;
            if (fillMethod == FillMethod.Horizontal)
            {
                var w = r.width * a;
                var sw = src.width * a;
                local = fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                source = fillOrigin == 1 ? new Rect(src.xMax - sw, src.y, sw, src.height) : new Rect(src.x, src.y, sw, src.height);
            }
            else
            {
                // Texture rows run top down: the bottom of the picture is the end of its rectangle.
                var h = r.height * a;
                var sh = src.height * a;
                local = fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                source = fillOrigin == 1 ? new Rect(src.x, src.y, src.width, sh) : new Rect(src.x, src.yMax - sh, src.width, sh);
            }
            DrawLocalQuad(renderer, sprite?.Texture, source, local, tint);
            return;
        }
        RadialFill(renderer, r, src, tint);
    }

    /// <summary>
    /// A radial fill as triangles (quads with two corners at one point) between the sweep's start, the
    /// rectangle's corners inside the sweep and its end. A sprite is mapped by each triangle's bounding box,
    /// which is exact for plain colours and close for smooth pictures.
    /// </summary>
    private void RadialFill(IRenderer renderer, Rect r, Rect src, Color tint)
    {
        System.Numerics.Vector2 c;
        float start, full;
        var o = fillOrigin & 3;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                c = o switch
                {
                    0 => new(r.xMin, r.yMin),
                    1 => new(r.xMin, r.yMax),
                    2 => new(r.xMax, r.yMax),
                    _ => new(r.xMax, r.yMin),
                };
                start = o switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                full = 90f;
                break;
            case FillMethod.Radial180:
                c = o switch
                {
                    0 => new(r.center.X, r.yMin),
                    1 => new(r.xMin, r.center.Y),
                    2 => new(r.center.X, r.yMax),
                    _ => new(r.xMax, r.center.Y),
                };
                start = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => -90f };
                full = 180f;
                break;
            default:
                c = r.center;
                start = o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                full = 360f;
                break;
        }
        var sweep = full * _fillAmount;
        // Clockwise runs to smaller angles; counter-clockwise starts at the far end of a full sweep.
        var from = fillClockwise ? start - sweep : start - full;
        var to = fillClockwise ? start : start - full + sweep;
        Span<float> cuts = stackalloc float[8];
        var n = 0;
        cuts[n++] = from;
        Span<System.Numerics.Vector2> corners = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        for (var k = 0; k < 4; k++)
        {
            var d = corners[k] - c;
            if (d.LengthSquared() < 1e-6f)
            {
                continue;
            }
            var ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            for (var turn = -720f; turn <= 720f; turn += 360f)
            {
                var a = ang + turn;
                if (a > from + 1e-3f && a < to - 1e-3f)
                {
                    cuts[n++] = a;
                }
            }
        }
        cuts[n++] = to;
        cuts[..n].Sort();
        for (var i = 0; i + 1 < n; i++)
        {
            var p1 = RayToEdge(r, c, cuts[i]);
            var p2 = RayToEdge(r, c, cuts[i + 1]);
            DrawTriangle(renderer, r, src, c, p1, p2, tint);
        }
    }

    private static System.Numerics.Vector2 RayToEdge(Rect r, System.Numerics.Vector2 c, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new System.Numerics.Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        if (d.X > 1e-6f)
        {
            t = Math.Min(t, (r.xMax - c.X) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = Math.Min(t, (r.xMin - c.X) / d.X);
        }
        if (d.Y > 1e-6f)
        {
            t = Math.Min(t, (r.yMax - c.Y) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = Math.Min(t, (r.yMin - c.Y) / d.Y);
        }
        return c + (d * Math.Max(0f, t));
    }

    private void DrawTriangle(IRenderer renderer, Rect r, Rect src, System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Color tint)
    {
        var min = System.Numerics.Vector2.Min(a, System.Numerics.Vector2.Min(b, c));
        var max = System.Numerics.Vector2.Max(a, System.Numerics.Vector2.Max(b, c));
        var source = default(Rect);
        if (sprite != null && r.width > 0f && r.height > 0f)
        {
            float fx0 = (min.X - r.xMin) / r.width, fx1 = (max.X - r.xMin) / r.width;
            float fy0 = (min.Y - r.yMin) / r.height, fy1 = (max.Y - r.yMin) / r.height;
            source = Rect.MinMax(src.xMin + (fx0 * src.width), src.yMax - (fy1 * src.height), src.xMin + (fx1 * src.width), src.yMax - (fy0 * src.height));
        }
        var m = rectTransform.localToWorldMatrix;
        var q = new Quad(Project(a, m), Project(b, m), Project(c, m), Project(c, m));
        var t = tint;
        if (HasCrossFade)
        {
            t *= crossFadeColor;
        }
        sprite?.Texture.MarkDrawn();
        renderer.DrawQuad(sprite?.Texture, source, q, t);
    }

    private static System.Numerics.Vector2 Project(System.Numerics.Vector2 p, in System.Numerics.Matrix4x4 m)
    {
        var v = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(p, 0f), m);
        return new System.Numerics.Vector2(v.X, v.Y);
    }

    private static Rect FitAspect(Rect r, float aspect, System.Numerics.Vector2 pivot)
    {
        if (!(aspect > 0f) || r.height <= 0f)
        {
            return r;
        }
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + ((r.width - w) * pivot.X), r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + ((r.height - h) * pivot.Y), r.width, h);
    }

    private void DrawSliced(IRenderer renderer, Rect r, Color tint)
    {
        var s = sprite!;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter)
                {
                    continue;
                }
                var (local, source) = Slice(r, col, row);
                if (source.width <= 0f || source.height <= 0f)
                {
                    continue;
                }
                DrawLocalQuad(renderer, s.Texture, source, local, tint);
            }
        }
    }

    /// <summary>One of the nine parts of a sliced image: its rectangle (columns left to right, rows bottom to top) and its source.</summary>
    private (Rect Local, Rect Source) Slice(Rect r, int col, int row)
    {
        var s = sprite!;
        var b = s.Border; // left, bottom, right, top in pixels
        var src = s.Rect;
        var k = pixelsPerUnitMultiplier > 0f ? 1f / pixelsPerUnitMultiplier : 1f;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (l + ri > r.width && l + ri > 0f)
        {
            var f = r.width / (l + ri);
            l *= f;
            ri *= f;
        }
        if (bo + t > r.height && bo + t > 0f)
        {
            var f = r.height / (bo + t);
            bo *= f;
            t *= f;
        }
        Span<float> dx = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> dy = [r.yMin, r.yMin + bo, r.yMax - t, r.yMax];
        // Source columns left to right; rows bottom to top (the texture runs top down).
        Span<float> sx = [src.xMin, src.xMin + b.X, src.xMax - b.Z, src.xMax];
        Span<float> sy = [src.yMax, src.yMax - b.Y, src.yMin + b.W, src.yMin];
        return (Rect.MinMax(dx[col], dy[row], dx[col + 1], dy[row + 1]), Rect.MinMax(sx[col], sy[row + 1], sx[col + 1], sy[row]));
    }
}
