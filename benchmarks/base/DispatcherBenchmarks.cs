/*
 * Times one drain of the main-thread queue, empty or after ten posts, and one 1/60 s tick of the
 * timers that Setup registers.
 */
using BenchmarkDotNet.Attributes;
using QoBase.Utils;

namespace Benchmarks.Base;

/// <summary>The per-frame cost of the main-thread drain and the timers (goal: no allocation when idle).</summary>
[MemoryDiagnoser]
public class DispatcherBenchmarks
{
    private readonly QoTaskTimers _timers = new();
    private int _calls;

    [GlobalSetup]
    public void Setup()
    {
        QoTaskUtils.RecordMainThread();
        for (var i = 0; i < 100; i++)
        {
            _timers.WaitForSeconds(1 + (i % 7), () => _calls++, 0);
        }
    }

    [Benchmark]
    public void IdleDrain() => QoTaskUtils.RunMainThreadActions();

    [Benchmark]
    public void DrainTenPosts()
    {
        // Each lambda captures this, so ten new delegates per call count towards the measured
        // allocation.
        for (var i = 0; i < 10; i++)
        {
            QoTaskUtils.ExecuteInMainThread(() => _calls++);
        }
        QoTaskUtils.RunMainThreadActions();
    }

    [Benchmark]
    public void TickHundredTimers() => _timers.Tick(1f / 60);
}
