using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One sprite particle, in canvas units and seconds. It waits <see cref="Delay"/>, then lives
/// <see cref="Life"/> seconds: it moves by its velocity (changed by acceleration and slowed by drag), spins,
/// grows or shrinks from <see cref="StartSize"/> to <see cref="EndSize"/> and, from <see cref="FadeFrom"/> of
/// its life on, fades to nothing.
/// </summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public Vector2 Acceleration;

    /// <summary>Share of the speed lost per second (0: none, 1: all of it within a second).</summary>
    public float Drag;

    /// <summary>Degrees, anticlockwise.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float Spin;

    public float StartSize;
    public float EndSize;
    public Color Color;

    /// <summary>Share of the life (0..1) after which the alpha falls to 0 at the end; 1 keeps it.</summary>
    public float FadeFrom;

    public float Life;
    public float Delay;

    /// <summary>Seconds lived so far (not counting the delay).</summary>
    public float Age;

    public readonly bool Visible => Delay <= 0;

    public readonly float Progress => Life <= 0 ? 1f : Math.Clamp(Age / Life, 0f, 1f);

    public readonly float Size => StartSize + ((EndSize - StartSize) * Progress);

    public readonly float Alpha
    {
        get
        {
            var p = Progress;
            if (FadeFrom >= 1f || p <= FadeFrom)
            {
                return Color.a;
            }
            return Color.a * (1f - ((p - FadeFrom) / (1f - FadeFrom)));
        }
    }
}

/// <summary>
/// A fixed pool of sprite particles drawn as one run of quads of a single sprite (one batch in the
/// window). Nothing is allocated after construction; particles keep the order they were emitted in, so
/// overlapping ones always draw the same way round.
/// </summary>
public sealed class ParticleBatch
{
    private readonly Particle[] _items;
    private int _count;

    public ParticleBatch(int capacity, Sprite? sprite)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _items = new Particle[capacity];
        Sprite = sprite;
    }

    /// <summary>The picture of every particle; null draws plain squares.</summary>
    public Sprite? Sprite { get; set; }

    public int Capacity => _items.Length;

    public int Count => _count;

    public ReadOnlySpan<Particle> Live => _items.AsSpan(0, _count);

    /// <summary>Adds a particle; false (and nothing added) when the pool is full.</summary>
    public bool Emit(in Particle particle)
    {
        if (_count == _items.Length)
        {
            return false;
        }
        _items[_count++] = particle;
        return true;
    }

    public void Clear() => _count = 0;

    /// <summary>Advances every particle by <paramref name="deltaSeconds"/> and returns those whose life is over to the pool.</summary>
    public void Update(float deltaSeconds)
    {
        if (deltaSeconds <= 0)
        {
            return;
        }
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _items[i];
            var dt = deltaSeconds;
            if (p.Delay > 0)
            {
                p.Delay -= dt;
                if (p.Delay > 0)
                {
                    _items[kept++] = p;
                    continue;
                }
                dt = -p.Delay;
                p.Delay = 0;
            }
            p.Age += dt;
            p.Velocity += p.Acceleration * dt;
            if (p.Drag > 0)
            {
                p.Velocity *= MathF.Max(0f, 1f - (p.Drag * dt));
            }
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            if (p.Age < p.Life)
            {
                _items[kept++] = p;
            }
        }
        _count = kept;
    }

    /// <summary>Draws the visible particles in emission order, each tinted by its colour, its fade and <paramref name="tint"/>.</summary>
    public void Draw(IRenderer renderer, Color tint)
    {
        var sprite = Sprite;
        var source = sprite?.Rect ?? default;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _items[i];
            if (!p.Visible)
            {
                continue;
            }
            var half = p.Size / 2f;
            var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
            var ax = new Vector2(cos, sin) * half;
            var ay = new Vector2(-sin, cos) * half;
            var c = p.Position;
            var quad = new Quad(c - ax - ay, c - ax + ay, c + ax + ay, c + ax - ay);
            var colour = p.Color * tint;
            colour.a = p.Alpha * tint.a;
            sprite?.Texture.MarkDrawn();
            renderer.DrawQuad(sprite?.Texture, source, quad, colour);
        }
    }
}
