using System.Numerics;

namespace Engine.Rendering;

/// <summary>A soft shadow under a shape: blur radius, offset downwards and opacity (black).</summary>
public readonly record struct ShapeShadow(float Blur = 12f, float OffsetDown = 8f, float Alpha = 0.25f);

/// <summary>
/// Anti-aliased rounded shapes made in code (signed distance with a one-pixel smooth edge), for nine-slice
/// drawing. Drawn shapes are not anti-aliased on every GL, pictures are.
/// </summary>
public static class ShapeTextures
{
    /// <summary>A square rounded rectangle.</summary>
    public static Sprite RoundedRect(int size, float radius, Color? color = null, ShapeShadow? shadow = null) =>
        RoundedRect(size, size, radius, color, shadow);

    /// <summary>
    /// A rounded rectangle of <paramref name="width"/> x <paramref name="height"/> pixels (the face; a shadow
    /// adds <see cref="ShadowPadding"/> around it) with its nine-slice border on the corners.
    /// White by default so that an image colour tints it.
    /// </summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color? color = null, ShapeShadow? shadow = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "shape size must be positive");
        }
        radius = Math.Clamp(radius, 0f, Math.Min(width, height) / 2f);
        var pad = ShadowPadding(shadow);
        var tw = width + (int)(pad.X + pad.Z);
        var th = height + (int)(pad.Y + pad.W);
        var c = color ?? Color.white;
        Span<float> key = [width, height, radius, c.r, c.g, c.b, c.a, shadow is null ? 0f : 1f, shadow?.Blur ?? 0f, shadow?.OffsetDown ?? 0f, shadow?.Alpha ?? 0f];
        var pixels = PictureCache.GetOrMake(typeof(ShapeTextures), "RoundedRect", System.Runtime.InteropServices.MemoryMarshal.AsBytes(key), tw * th * 4,
            () => Draw(width, height, radius, c, shadow, pad, tw, th));
        var texture = new Texture(tw, th, pixels, "RoundedRect");
        var corner = MathF.Ceiling(radius);
        var border = new Vector4(corner + pad.X, corner + pad.Y, corner + pad.Z, corner + pad.W);
        return new Sprite(texture, new Rect(0, 0, tw, th), border, null, "RoundedRect");
    }

    private static byte[] Draw(int width, int height, float radius, Color c, ShapeShadow? shadow, Vector4 pad, int tw, int th)
    {
        var pixels = new byte[tw * th * 4];
        var (cr, cg, cb, _) = c.ToBytes();
        var face = new Vector2(width / 2f, height / 2f);
        // Face centre in texture pixels (y down); the bottom padding sits at the end of the rows.
        var centre = new Vector2(pad.X + face.X, pad.W + face.Y);
        for (var y = 0; y < th; y++)
        {
            for (var x = 0; x < tw; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var faceA = Math.Clamp(0.5f - RoundedBoxDistance(p - centre, face, radius), 0f, 1f) * c.a;
                float outR = cr, outG = cg, outB = cb, outA = faceA;
                if (shadow is { } s)
                {
                    var d = RoundedBoxDistance(p - centre - new Vector2(0, s.OffsetDown), face, radius);
                    var shA = s.Alpha * (1f - SmoothStep(-s.Blur * 0.5f, s.Blur, d));
                    // Face over shadow, straight alpha.
                    outA = faceA + (shA * (1f - faceA));
                    if (outA > 0)
                    {
                        var k = faceA / outA;
                        outR = cr * k;
                        outG = cg * k;
                        outB = cb * k;
                    }
                }
                var i = ((y * tw) + x) * 4;
                pixels[i] = (byte)MathF.Round(outR);
                pixels[i + 1] = (byte)MathF.Round(outG);
                pixels[i + 2] = (byte)MathF.Round(outB);
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(outA, 0f, 1f) * 255f);
            }
        }
        return pixels;
    }

    /// <summary>
    /// A pill: a rounded rectangle with fully round ends, stretched by nine-slice. Two pixels of straight
    /// middle each way give the stretched centre rows and columns something to sample; with none, a taller
    /// button showed a seam across its middle.
    /// </summary>
    public static Sprite Pill(int height, Color? color = null, ShapeShadow? shadow = null) =>
        RoundedRect(height + 2, height + 2, height / 2f, color, shadow);

    /// <summary>A one-pixel-wide vertical gradient, <paramref name="top"/> in the first row; stretched over a background.</summary>
    public static Texture VerticalGradient(Color top, Color bottom, int height = 256)
    {
        var pixels = new byte[height * 4];
        for (var y = 0; y < height; y++)
        {
            var (cr, cg, cb, ca) = Color.Lerp(top, bottom, y / (float)Math.Max(1, height - 1)).ToBytes();
            pixels[(y * 4) + 0] = cr;
            pixels[(y * 4) + 1] = cg;
            pixels[(y * 4) + 2] = cb;
            pixels[(y * 4) + 3] = ca;
        }
        return new Texture(1, height, pixels, "Gradient");
    }

    /// <summary>
    /// The part of <paramref name="texture"/> that holds any visible pixel, with one see-through pixel kept
    /// around it so that filtering at its edges reads what it read before: drawn over the same pixels, it
    /// looks the same and blends fewer see-through pixels. The whole texture when it has no CPU pixels.
    /// </summary>
    public static Rect DrawnPart(Texture texture)
    {
        var p = texture.Pixels;
        int w = texture.Width, h = texture.Height;
        if (p == null)
        {
            return new Rect(0, 0, w, h);
        }
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (p[(((y * w) + x) * 4) + 3] != 0)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y);
                }
            }
        }
        if (x1 < 0)
        {
            return new Rect(0, 0, w, h);
        }
        x0 = Math.Max(0, x0 - 1);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(w - 1, x1 + 1);
        y1 = Math.Min(h - 1, y1 + 1);
        return Rect.MinMax(x0, y0, x1 + 1, y1 + 1);
    }

    /// <summary>Extra pixels a shadow adds around the face: left, bottom, right, top.</summary>
    public static Vector4 ShadowPadding(ShapeShadow? shadow)
    {
        if (shadow is not { } s)
        {
            return Vector4.Zero;
        }
        var blur = MathF.Ceiling(Math.Max(0f, s.Blur));
        var down = MathF.Ceiling(Math.Max(0f, s.OffsetDown));
        return new Vector4(blur, blur + down, blur, blur);
    }

    /// <summary>Signed distance from a point (relative to the centre) to a rounded box of half size <paramref name="half"/>.</summary>
    public static float RoundedBoxDistance(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
