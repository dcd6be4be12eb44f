using BenchmarkDotNet.Running;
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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
