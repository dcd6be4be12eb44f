using System.Numerics;
using Engine;
using Engine.Rendering;

namespace KVUI.UIFrame;

/// <summary>
/// A toast's card as one picture: the face, its coloured edge and its shadow in a single
/// nine-sliced image. Stacked images (an edge under a face) mix their colours while a canvas
/// group fades them, since each layer lets the one below show through; one image fades as one.
/// </summary>
public static class KV_ToastCard
{
    /// <summary>
    /// A rounded card of <paramref name="size"/> face pixels whose border band (left, bottom,
    /// right, top widths in <paramref name="edge"/>) is <paramref name="edgeColor"/> and the rest
    /// <paramref name="faceColor"/>, over a soft shadow.
    /// </summary>
    public static Sprite Sprite(int size, float radius, Color faceColor, Color edgeColor, Vector4 edge, ShapeShadow shadow)
    {
        radius = Math.Clamp(radius, 0f, size / 2f);
        var pad = ShapeTextures.ShadowPadding(shadow);
        var tw = size + (int)(pad.X + pad.Z);
        var th = size + (int)(pad.Y + pad.W);
        var pixels = new byte[tw * th * 4];
        var half = new Vector2(size / 2f);
        var centre = new Vector2(pad.X + half.X, pad.W + half.Y);
        // The face inside the band, in texture rows (y down: the bottom band is at larger y).
        var innerHalf = new Vector2((size - edge.X - edge.Z) / 2f, (size - edge.Y - edge.W) / 2f);
        var innerCentre = centre + new Vector2((edge.X - edge.Z) / 2f, (edge.W - edge.Y) / 2f);
        var innerRadius = Math.Max(0f, radius - Math.Max(Math.Max(edge.X, edge.Z), Math.Max(edge.Y, edge.W)) / 2f);
        for (var y = 0; y < th; y++)
        {
            for (var x = 0; x < tw; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var outer = Math.Clamp(0.5f - ShapeTextures.RoundedBoxDistance(p - centre, half, radius), 0f, 1f);
                var inner = Math.Clamp(0.5f - ShapeTextures.RoundedBoxDistance(p - innerCentre, innerHalf, innerRadius), 0f, 1f);
                var c = Color.Lerp(edgeColor, faceColor, inner);
                var faceA = outer * c.a;
                var d = ShapeTextures.RoundedBoxDistance(p - centre - new Vector2(0, shadow.OffsetDown), half, radius);
                var shA = shadow.Alpha * (1f - SmoothStep(-shadow.Blur * 0.5f, shadow.Blur, d));
                var outA = faceA + (shA * (1f - faceA));
                var k = outA > 0f ? faceA / outA : 0f;
                var i = ((y * tw) + x) * 4;
                pixels[i] = (byte)MathF.Round(c.r * 255f * k);
                pixels[i + 1] = (byte)MathF.Round(c.g * 255f * k);
                pixels[i + 2] = (byte)MathF.Round(c.b * 255f * k);
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(outA, 0f, 1f) * 255f);
            }
        }
        var texture = new Texture(tw, th, pixels, "ToastCard");
        var corner = MathF.Ceiling(radius);
        var border = new Vector4(corner + pad.X, corner + pad.Y, corner + pad.Z, corner + pad.W);
        return new Sprite(texture, new Rect(0, 0, tw, th), border, null, "ToastCard");
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
