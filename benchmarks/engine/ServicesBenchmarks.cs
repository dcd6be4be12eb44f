/*
 * Measures two independent per-frame paths: sampling a four-key curve at a moving time, and
 * advancing the audio device while eight sources play. Setup installs the silent backend before it
 * plays the sources, and cleanup destroys them. The sampling time is a field, so it carries over
 * between calls.
 */
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Audio;

namespace Benchmarks.Engine;

/// <summary>Per-frame costs of the services: curve evaluation (tweens) and the audio clock. Both must not allocate.</summary>
[MemoryDiagnoser]
public class ServicesBenchmarks
{
    private readonly AnimationCurve _curve = new(
        new Keyframe(0, 0, 0, 2), new Keyframe(0.3f, 0.8f, 1, 1), new Keyframe(0.7f, 1.1f, 0, 0), new Keyframe(1, 1, 0, 0));

    private readonly List<AudioSource> _sources = [];
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        AudioDevice.Use(new SilentAudioBackend());
        // 44,100 mono samples at 44,100 Hz last one second, so the sources must loop to keep
        // playing.
        var clip = new AudioClip("loop", new short[44100], 1, 44100);
        for (var i = 0; i < 8; i++)
        {
            var s = new AudioSource { clip = clip, loop = true };
            s.Play();
            _sources.Add(s);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var s in _sources)
        {
            s.Destroy();
        }
    }

    [Benchmark]
    public float CurveEvaluate()
    {
        // Steps of 0.013 cross every key interval; the 77th reaches about 1.001 and wraps to
        // 0.001.
        _t += 0.013f;
        if (_t > 1f)
        {
            _t -= 1f;
        }
        return _curve.Evaluate(_t);
    }

    [Benchmark]
    public void AudioUpdate_EightLoopingSources() => AudioDevice.Update(1f / 60f);
}
