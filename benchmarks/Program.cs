using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Benchmarks.Game;

namespace Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Whole-process measurements that a microbenchmark cannot make.
        if (args.Length > 0 && args[0] == "analyzer")
        {
            return CatalogueAnalysisRun.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            return StartupRun.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "first-opens")
        {
            return FirstOpenRun.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "memory")
        {
            return MemoryRun.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "still")
        {
            return StillRun.Run(args[1..]);
        }
        // In this process: a generated benchmark project would restore the game's head, whose Release build is
        // compiled ahead for this machine's runtime, and that restore fails. The benchmarks drive the headless
        // host and need nothing of their own process.
        var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsDefault());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
    }
}
