/*
 * Fills a particle batch once in setup, then measures one fixed 1/60 step plus one draw per
 * invocation. The batch and the recording renderer are fields reused by each invocation, so the
 * particles move on from where the last one left them. Setup must run first, since it creates the
 * batch.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Benchmarks.Engine;

/// <summary>
/// A burst of 200 star particles stepped and drawn once a frame through the recording renderer: the
/// per-frame cost above the backend, which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private const int Stars = 200;
    private readonly RecordingRenderer _renderer = new();
    private ParticleBatch _batch = null!;
    private Particle[] _burst = null!;

    [GlobalSetup]
    public void Setup()
    {
        _batch = new ParticleBatch(Stars, ShapeTextures.RoundedRect(32, 8));
        var rng = new Random(3);
        _burst = new Particle[Stars];
        for (var i = 0; i < Stars; i++)
        {
            var angle = rng.NextSingle() * MathF.Tau;
            // A life of 1e6 is about 60 million steps of 1/60, so the burst does not run out while
            // it is measured.
            _burst[i] = new Particle
            {
                Position = new Vector2(540, 960),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (500 + (rng.NextSingle() * 500)),
                Drag = 0.5f,
                Spin = 45,
                StartSize = 80,
                EndSize = 40,
                Color = Color.white,
                FadeFrom = 0.5f,
                Life = 1e6f,
            };
        }
        foreach (var p in _burst)
        {
            _batch.Emit(p);
        }
        // One frame is run here so that first-use work falls outside the measurement.
        StepAndDraw();
    }

    [Benchmark]
    public int StepAndDraw()
    {
        _batch.Update(1f / 60f);
        _renderer.BeginFrame(1080, 1920, Color.black);
        _batch.Draw(_renderer, Color.white);
        _renderer.EndFrame();
        return _renderer.Calls.Count;
    }
}
