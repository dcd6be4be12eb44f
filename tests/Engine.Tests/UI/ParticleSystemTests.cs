/*
 * Checks a particle system's bursts, steady emission, pool limit and clearing by stepping frames
 * of 0.1 seconds and reading its counts and drawn quads.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class ParticleSystemTests
{
    private readonly HeadlessHost _host = new(540, 960) { FrameDelta = 0.1f };
    private readonly RecordingRenderer _rec = new();

    /// <summary>
    /// Gravity is cleared before the callback runs, so a test can still set its own. Nothing is
    /// emitted until the caller calls Play.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem> configure)
    {
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var ps = SceneObject.CreateUI("sparks", canvas.transform).AddComponent<ParticleSystem>();
        ps.gravity = Vector2.Zero;
        configure(ps);
        return ps;
    }

    [Fact]
    public void ABurst_LivesItsLifetime_AndIsDrawnWhileItLives()
    {
        _host.Renderer = _rec;
        var ps = Emitter(p =>
        {
            p.burstCount = 10;
            p.startLifetime = 0.5f;
            p.duration = 0.3f;
        });
        ps.Play();
        // The burst appears within Play itself, before any frame.
        Assert.Equal(10, ps.particleCount);
        _host.Step();
        Assert.Equal(10, _rec.Quads.Count);
        _host.StepFrames(3);
        // Four frames make 0.4 seconds, past the duration of 0.3. Three more pass the lifetime of
        // 0.5.
        Assert.False(ps.isPlaying);
        _host.StepFrames(3);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ARate_EmitsWhileItRuns_WithinItsPool_AndClearRewinds()
    {
        var ps = Emitter(p =>
        {
            p.burstCount = 0;
            p.rateOverTime = 40;
            p.capacity = 6;
            p.duration = 1f;
            p.startLifetime = 5f;
        });
        ps.Play();
        _host.StepFrames(5);
        // A rate of 40 gives 4 particles a frame, 20 in five frames, but the pool holds 6 and none
        // has died yet.
        Assert.Equal(6, ps.particleCount);
        ps.Clear();
        Assert.Equal((0, 0f), (ps.particleCount, ps.time));
        ps.Stop();
        _host.StepFrames(2);
        Assert.Equal(0, ps.particleCount);
    }
}
