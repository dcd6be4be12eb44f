using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.Game;

/// <summary>
/// The analyzer over the whole shipped catalogue as a user runs it (<c>dotnet run -c Release --project benchmarks -- analyzer [RUNS]</c>):
/// the analyzer's own process with its GC settings, timed from start to exit, and its per-level times (--times).
/// Targets: the catalogue under 60 s, no level over 0.5 s.
/// </summary>
internal static class CatalogueAnalysisRun
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        var analyzer = Path.Combine(AppContext.BaseDirectory, "level_analyzer.dll");
        var levels = ShippedLevels.Path();
        var walls = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { analyzer, levels, "--json", "--times" })
            {
                psi.ArgumentList.Add(a);
            }
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var reports = 0;
            var stderr = p.StandardError.ReadToEndAsync();
            while (p.StandardOutput.ReadLine() != null)
            {
                reports++;
            }
            p.WaitForExit();
            walls.Add(clock.Elapsed.TotalSeconds);
            var times = stderr.Result.Split('\n').LastOrDefault(l => l.StartsWith("times:", StringComparison.Ordinal)) ?? stderr.Result;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run + 1}: {reports} reports, exit {p.ExitCode}, {walls[^1]:F2} s start to exit; {times}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {walls.Order().ElementAt(walls.Count / 2):F2} s over {runs} run(s)"));
        return 0;
    }
}
