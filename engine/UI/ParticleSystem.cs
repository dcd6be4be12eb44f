using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A UI particle emitter over a pooled <see cref="ParticleBatch"/>: a burst when it plays and an optional
/// steady rate for <see cref="duration"/> seconds; particles live <see cref="startLifetime"/> seconds in world
/// space from the emitter's centre. Nothing is allocated per frame once it exists.
/// </summary>
public class ParticleSystem : Graphic
{
    private ParticleBatch? _batch;
    private float _emitDebt;
    private uint _seed = 0x9E3779B9u;

    /// <summary>Seconds the emitter runs once started.</summary>
    public float duration { get; set; } = 1f;

    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime { get; set; } = 1f;

    public int capacity { get; set; } = 128;

    /// <summary>Particles emitted at once when it plays.</summary>
    public int burstCount { get; set; } = 24;

    /// <summary>Particles per second while it runs.</summary>
    public float rateOverTime { get; set; }

    /// <summary>Speed range in canvas units per second.</summary>
    public Vector2 startSpeed { get; set; } = new(300f, 600f);

    public float startSize { get; set; } = 24f;

    public float endSize { get; set; } = 6f;

    /// <summary>Acceleration in canvas units per second squared (y up).</summary>
    public Vector2 gravity { get; set; } = new(0f, -900f);

    /// <summary>Emission cone: centre direction and spread, in degrees (90 = up).</summary>
    public float angle { get; set; } = 90f;

    public float spread { get; set; } = 360f;

    /// <summary>Colours picked per particle.</summary>
    public Color[] colors { get; set; } = [Color.white];

    public Sprite? sprite { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>Seconds since it started playing.</summary>
    public float time { get; private set; }

    public int particleCount => _batch?.Count ?? 0;

    protected internal override void Awake()
    {
        base.Awake();
        raycastTarget = false;
    }

    public void Play()
    {
        EnsureBatch();
        isPlaying = true;
        time = 0f;
        _emitDebt = 0f;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles run out on their own.</summary>
    public void Stop() => isPlaying = false;

    /// <summary>Back to time 0 with no particles.</summary>
    public void Clear()
    {
        _batch?.Clear();
        time = 0f;
        _emitDebt = 0f;
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        if (isPlaying)
        {
            time += dt;
            if (rateOverTime > 0f)
            {
                _emitDebt += rateOverTime * dt;
                var n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (time >= duration)
            {
                isPlaying = false;
            }
        }
        _batch?.Update(dt);
    }

    private void EnsureBatch()
    {
        if (_batch == null || _batch.Capacity != capacity)
        {
            _batch = new ParticleBatch(Math.Max(1, capacity), sprite);
        }
        _batch.Sprite = sprite;
    }

    private void Emit(int count)
    {
        if (_batch == null || count <= 0)
        {
            return;
        }
        var scale = rectTransform.lossyScale.X;
        var origin = rectTransform.TransformPoint(Vector3.Zero);
        for (var i = 0; i < count; i++)
        {
            var a = (angle + ((Next() - 0.5f) * spread)) * (MathF.PI / 180f);
            var speed = startSpeed.X + ((startSpeed.Y - startSpeed.X) * Next());
            var (sin, cos) = MathF.SinCos(a);
            _batch.Emit(new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(cos, sin) * speed * scale,
                Acceleration = gravity * scale,
                Drag = 1.5f,
                Spin = (Next() - 0.5f) * 360f,
                StartSize = startSize * scale * (0.7f + (0.6f * Next())),
                EndSize = endSize * scale,
                Color = colors.Length == 0 ? Color.white : colors[(int)(Next() * colors.Length) % colors.Length],
                FadeFrom = 0.6f,
                Life = startLifetime * (0.75f + (0.25f * Next())),
            });
        }
    }

    // A small xorshift: deterministic per emitter and free of allocation.
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    protected internal override void Draw(IRenderer renderer, float alphaFactor)
    {
        if (_batch == null || _batch.Count == 0)
        {
            return;
        }
        var tint = color;
        tint.a *= alphaFactor;
        _batch.Draw(renderer, tint);
    }
}
