using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Small anti-aliased icons drawn from distance functions (white, so an image colour tints them):
/// the speaker on and off, the close cross, a friend's placeholder face, the cups and the check mark.
/// </summary>
public static class GameIcons
{
    private static readonly Dictionary<string, Sprite> Cache = [];
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(GameIcons), static () => Cache.Clear());

    public static Sprite SoundOn => Get("sound_on", 128, p =>
        Math.Min(Speaker(p), Math.Min(Arc(p, new Vector2(0.56f, 0.5f), 0.16f), Arc(p, new Vector2(0.56f, 0.5f), 0.3f))));

    public static Sprite SoundOff => Get("sound_off", 128, p =>
        Math.Min(Speaker(p), Math.Min(Segment(p, new(0.66f, 0.36f), new(0.9f, 0.64f)) - 0.045f, Segment(p, new(0.66f, 0.64f), new(0.9f, 0.36f)) - 0.045f)));

    public static Sprite Close => Get("close", 96, p =>
        Math.Min(Segment(p, new(0.28f, 0.28f), new(0.72f, 0.72f)), Segment(p, new(0.28f, 0.72f), new(0.72f, 0.28f))) - 0.06f);

    public static Sprite Check => Get("check", 96, p =>
        Math.Min(Segment(p, new(0.24f, 0.52f), new(0.43f, 0.7f)), Segment(p, new(0.43f, 0.7f), new(0.78f, 0.3f))) - 0.07f);

    /// <summary>A round placeholder face: head and shoulders cut out of a disc.</summary>
    public static Sprite Person => Get("person", 128, p =>
    {
        var disc = Circle(p, new(0.5f, 0.5f), 0.48f);
        var head = Circle(p, new(0.5f, 0.4f), 0.16f);
        var body = Circle(p, new(0.5f, 0.98f), 0.33f);
        return Math.Max(disc, -Math.Min(head, body) - 0.01f);
    });

    /// <summary>A cup: bowl, stem and foot.</summary>
    public static Sprite CupShape => Get("cup", 128, Cup);

    private static float Speaker(Vector2 p)
    {
        var body = Box(p, new(0.24f, 0.5f), new(0.1f, 0.11f)) - 0.02f;
        // The cone: a box widening to the right, cut by two slanted lines.
        var cone = Math.Max(Math.Max(p.X - 0.52f, 0.3f - p.X), Math.Abs(p.Y - 0.5f) - (0.1f + ((p.X - 0.3f) * 0.95f)));
        return Math.Min(body, cone);
    }

    // A ring arc open to the left (the speaker's waves).
    private static float Arc(Vector2 p, Vector2 c, float r, float half = 0.04f)
    {
        var ring = MathF.Abs(Vector2.Distance(p, c) - r) - half;
        var d = p - c;
        var angle = MathF.Atan2(d.Y, d.X);
        var outside = MathF.Abs(angle) - 0.9f;
        return Math.Max(ring, outside * r);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length();
    }

    // Distances are in units of the icon's side; y grows downward as in the texture rows.
    /// <summary>A cup in a colour of its own (the leaderboard's gold, silver and bronze).</summary>
    public static Sprite CupOf(Color color) => Get("cup_" + color, 128, Cup, color);

    private static float Cup(Vector2 p)
    {
        var bowl = Math.Max(Circle(p, new(0.5f, 0.28f), 0.3f), 0.12f - p.Y);
        var stem = Box(p, new(0.5f, 0.66f), new(0.05f, 0.1f));
        var foot = Box(p, new(0.5f, 0.82f), new(0.2f, 0.05f)) - 0.02f;
        // One arc opening outward, mirrored: an arc's open side faces left, so a left handle of its own sat inside the bowl.
        var handles = Arc(new Vector2(0.5f + MathF.Abs(p.X - 0.5f), p.Y), new(0.8f, 0.32f), 0.12f, 0.035f);
        return Math.Min(Math.Min(bowl, stem), Math.Min(foot, handles));
    }

    private static Sprite Get(string name, int size, Func<Vector2, float> distance, Color? tint = null)
    {
        var (r, g, b, _) = (tint ?? Color.white).ToBytes();
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached))
            {
                return cached;
            }
        }
        // Kept in the cache folder: drawn pixel by pixel, an icon costs about a millisecond a time.
        Span<byte> key = [(byte)size, (byte)(size >> 8), r, g, b];
        var pixels = PictureCache.GetOrMake(typeof(GameIcons), "icon_" + name, key, size * size * 4, () =>
        {
            var made = new byte[size * size * 4];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var d = distance(new Vector2((x + 0.5f) / size, (y + 0.5f) / size)) * size;
                    var a = Math.Clamp(0.5f - d, 0f, 1f);
                    var i = ((y * size) + x) * 4;
                    made[i] = r;
                    made[i + 1] = g;
                    made[i + 2] = b;
                    made[i + 3] = (byte)MathF.Round(a * 255f);
                }
            }
            return made;
        });
        var sprite = new Sprite(new Texture(size, size, pixels, "icon_" + name), new Rect(0, 0, size, size), default, null, name);
        lock (Cache)
        {
            Cache[name] = sprite;
        }
        return sprite;
    }
}
