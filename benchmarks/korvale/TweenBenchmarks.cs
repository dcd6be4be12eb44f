using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Korvale.Public;

namespace Benchmarks.Korvale;

/// <summary>
/// One frame with 1,000 running move tweens and 300 running value tweens (target: well under 1 ms,
/// nothing allocated per frame). The tweens are long enough never to finish while measured.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private const float Forever = 1e7f;

    [Params(false, true)]
    public bool ValueCallbacks { get; set; }

    private float _sum;

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost(540, 960);
        KV_Tween.tweens.Clear();
        var root = new SceneObject("tiles");
        for (var i = 0; i < 1000; i++)
        {
            var tile = new SceneObject("tile" + i);
            tile.transform.SetParent(root.transform, false);
            KV_Tween.MoveTo(tile, KV_Tween.Hash("position", new Vector3(i, 100, 0), "islocal", true, "time", Forever, "easetype", KV_Tween.EaseType.easeOutBack)!);
        }
        var values = new SceneObject("values");
        Action<object?> report = v => _sum += (float)v!;
        for (var i = 0; i < 300; i++)
        {
            var args = KV_Tween.Hash("from", 0f, "to", (float)i, "time", Forever)!;
            if (ValueCallbacks)
            {
                // The callback takes an object, so each step boxes the current value.
                args["valuecallback"] = report;
            }
            KV_Tween.ValueTo(values, args);
        }
        host.StepFrames(10);
    }

    [Benchmark]
    public void Frame() => EngineLoop.RunFrame(1f / 60f, null);
}

/// <summary>100,000 launches of tweens that finish at once: the registry must come back empty.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class TweenRegistryBenchmarks
{
    private readonly List<SceneObject> _objects = [];

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost(540, 960);
        KV_Tween.tweens.Clear();
        for (var i = 0; i < 1000; i++)
        {
            _objects.Add(new SceneObject("o" + i));
        }
    }

    [Benchmark(OperationsPerInvoke = 100_000)]
    public int Launch100k()
    {
        for (var frame = 0; frame < 100; frame++)
        {
            foreach (var o in _objects)
            {
                KV_Tween.MoveBy(o, Vector3.One, 0f);
            }
            EngineLoop.RunFrame(1f / 60f, null);
        }
        for (var i = 0; i < 3; i++)
        {
            EngineLoop.RunFrame(1f / 60f, null);
        }
        if (KV_Tween.tweens.Count != 0)
        {
            throw new InvalidOperationException("registry grew: " + KV_Tween.tweens.Count);
        }
        return KV_Tween.tweens.Count;
    }
}
