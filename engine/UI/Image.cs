using Engine.Rendering;

namespace Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

/// <summary>A sprite (or a plain colour without one) drawn over the rectangle, whole or nine-sliced.</summary>
public class Image : Graphic
{
    public Sprite? sprite { get; set; }

    /// <summary>Tiled and Filled draw as Simple for now.</summary>
    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>Keeps the sprite's proportions inside the rectangle (Simple only).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Draws the middle of a sliced image.</summary>
    public bool fillCenter { get; set; } = true;

    /// <summary>Canvas units per sprite pixel for the border of a sliced image.</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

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
            DrawLocalQuad(renderer, null, default, r, tint);
            return;
        }
        if (type == ImageType.Sliced && sprite.HasBorder)
        {
            DrawSliced(renderer, r, tint);
            return;
        }
        if (preserveAspect)
        {
            r = FitAspect(r, sprite.Size.X / sprite.Size.Y, rectTransform.pivot);
        }
        DrawLocalQuad(renderer, sprite.Texture, sprite.Rect, r, tint);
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
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter)
                {
                    continue;
                }
                var local = Rect.MinMax(dx[col], dy[row], dx[col + 1], dy[row + 1]);
                var source = Rect.MinMax(sx[col], sy[row + 1], sx[col + 1], sy[row]);
                if (source.width <= 0f || source.height <= 0f)
                {
                    continue;
                }
                DrawLocalQuad(renderer, s.Texture, source, local, tint);
            }
        }
    }
}
