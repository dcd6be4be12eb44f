using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The tutorial's pointing hand, drawn once in code: a white glove with a dark outline, an orange cuff
/// and a soft shadow, tilted a little. Its pivot is the fingertip, so placing the picture on a tile
/// puts the finger on it.
/// </summary>
public static class HandPicture
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(HandPicture), static () => _sprite = null);

    public const int Size = 160;

    /// <summary>The fingertip in the picture, as a pivot (0..1 from the bottom-left).</summary>
    public static readonly Vector2 FingertipPivot = new(0.29f, 0.88f);

    private const float DesignPerPixel = 0.8f;
    private const float Outline = 3.2f;
    private static readonly Vector2 Offset = new(-6f, 6f);
    private static readonly Vector2 Tip = new(42f, 4f);
    private static readonly float Tilt = -18f * MathF.PI / 180f;
    private static readonly Color Ink = Color.Hex("#24324A");
    private static readonly Color Glove = Color.white;
    private static readonly Color Cuff = Color.Hex("#FF8A3D");

    private static Sprite? _sprite;

    public static Sprite Sprite => _sprite ??= Draw();

    private enum P { Index, Middle, Ring, Pinky, Palm, Thumb, Cuff, Count }

    // Seams drawn where two parts meet inside the hand: the folded fingers and the thumb over the palm.
    [ProcessConstant("filled once with the glove's seams")]
    private static readonly (P, P)[] Seams = [(P.Index, P.Middle), (P.Middle, P.Ring), (P.Ring, P.Pinky), (P.Thumb, P.Palm)];

    // Drawn once per machine: the cache keeps it for every later start.
    private static Sprite Draw()
    {
        var pixels = PictureCache.GetOrMake(typeof(HandPicture), "TutorialHand", [Size], Size * Size * 4, DrawPixels);
        return new Sprite(new Texture(Size, Size, pixels, "TutorialHand"), new Rect(0, 0, Size, Size), default, FingertipPivot, "TutorialHand");
    }

    private static byte[] DrawPixels()
    {
        var pixels = new byte[Size * Size * 4];
        Span<float> d = stackalloc float[(int)P.Count];
        Span<float> shadow = stackalloc float[(int)P.Count];
        var (cos, sin) = (MathF.Cos(-Tilt), MathF.Sin(-Tilt));
        const float perDesign = 1f / DesignPerPixel;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Pixel to design units, then undo the tilt about the fingertip.
                var u = ((x + 0.5f) * DesignPerPixel) - Offset.X - Tip.X;
                var v = ((y + 0.5f) * DesignPerPixel) - Offset.Y - Tip.Y;
                var p = Tip + new Vector2((u * cos) - (v * sin), (u * sin) + (v * cos));
                Parts(p, d);
                Parts(p - new Vector2(2f, 5f), shadow);
                var hand = Min(d);
                var handNoCuff = Min(d[..(int)P.Cuff]);
                var a = Math.Clamp(0.5f - (hand * perDesign), 0f, 1f);
                var inner = Math.Clamp(0.5f - ((hand + Outline) * perDesign), 0f, 1f);
                var fill = d[(int)P.Cuff] < handNoCuff ? Cuff : Glove;
                var seam = 0f;
                foreach (var (s1, s2) in Seams)
                {
                    var (da, db) = (d[(int)s1], d[(int)s2]);
                    if (da < 3.5f && db < 3.5f)
                    {
                        seam = MathF.Max(seam, Math.Clamp((1.4f - MathF.Abs(da - db)) * perDesign * 0.7f, 0f, 1f));
                    }
                }
                fill = Color.Lerp(fill, Ink, seam);
                var rgb = Color.Lerp(Ink, fill, inner);
                var shadowA = 0.28f * Math.Clamp((6f - Min(shadow)) / 10f, 0f, 1f);
                var alpha = a + (shadowA * (1f - a));
                var k = alpha > 0 ? a / alpha : 0f;
                var i = ((y * Size) + x) * 4;
                pixels[i] = (byte)MathF.Round(rgb.r * k * 255f);
                pixels[i + 1] = (byte)MathF.Round(rgb.g * k * 255f);
                pixels[i + 2] = (byte)MathF.Round(rgb.b * k * 255f);
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
            }
        }
        return pixels;
    }

    private static void Parts(Vector2 p, Span<float> d)
    {
        d[(int)P.Index] = Capsule(p, new(42, 14), new(42, 58), 9.5f);
        d[(int)P.Middle] = Capsule(p, new(59, 50), new(59, 62), 9f);
        d[(int)P.Ring] = Capsule(p, new(75, 54), new(75, 64), 8.5f);
        d[(int)P.Pinky] = Capsule(p, new(89, 59), new(89, 68), 7.5f);
        d[(int)P.Palm] = ShapeTextures.RoundedBoxDistance(p - new Vector2(64, 76), new(25, 19), 12f);
        d[(int)P.Thumb] = Capsule(p, new(46, 82), new(28, 66), 8.5f);
        d[(int)P.Cuff] = ShapeTextures.RoundedBoxDistance(p - new Vector2(66, 100), new(20, 7), 4f);
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length() - r;
    }

    private static float Min(ReadOnlySpan<float> values)
    {
        var m = float.MaxValue;
        foreach (var v in values)
        {
            m = MathF.Min(m, v);
        }
        return m;
    }
}
