/*
 * Measures dispatching to ten listeners, with and without an event parameter, and easing a
 * thousand values. Setup registers the listeners once, before measuring, under one key for each
 * kind.
 */
using BenchmarkDotNet.Attributes;
using Korvale.Public;

namespace Benchmarks;

/// <summary>Cost of one dispatch on the SDK bus: listeners without arguments must not allocate.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    /// <summary>
    /// The dispatcher is a shared instance, so random keys keep other listeners out.
    /// </summary>
    private readonly string _emptyKey = "bench_empty_" + Guid.NewGuid().ToString("N");
    private readonly string _eventKey = "bench_event_" + Guid.NewGuid().ToString("N");
    private int _hits;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 10; i++)
        {
            KV_EventDispatcher.Instance.AddListener(_emptyKey, () => _hits++);
            KV_EventDispatcher.Instance.AddListener(_eventKey, e => _hits++);
        }
    }

    [Benchmark]
    public void DispatchToTenEmptyHandlers() => KV_EventDispatcher.Instance.Dispatch(_emptyKey);

    [Benchmark]
    public void DispatchToTenEventHandlers() => KV_EventDispatcher.Instance.Dispatch(_eventKey, null);

    [Benchmark]
    public float EaseOneThousandValues()
    {
        var f = KV_Tween.GetEasingFunction(KV_Tween.EaseType.easeOutExpo, null)!;
        var sum = 0f;
        for (var i = 0; i < 1000; i++)
        {
            sum += f(0f, 1f, i / 1000f);
        }
        // Returning the sum keeps the loop from being optimised away.
        return sum;
    }
}
