using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Benchmarks.Game;

/// <summary>
/// The analyzer over the whole shipped catalogue as a user runs it (<c>dotnet run -c Release --project benchmarks -- analyzer [RUNS]</c>):
/// the analyzer's own process with its GC settings, timed from start to exit, and its per-level times (--times).
/// Prints the median whole run, the slowest level's time and how many levels took over 0.5 s.
/// Targets: the catalogue under 60 s, no level over 0.5 s.
/// </summary>
internal static partial class CatalogueAnalysisRun
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        var analyzer = Path.Combine(AppContext.BaseDirectory, "level_analyzer.dll");
        var levels = ShippedLevels.Path();
        var walls = new List<double>();
        var slowestMs = 0.0;
        var slowestLevel = "";
        var overMost = 0;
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
            var m = TimesPattern().Match(times);
            if (!m.Success)
            {
                Console.WriteLine("the analyzer printed no times line");
                return 1;
            }
            var max = double.Parse(m.Groups["max"].Value, CultureInfo.InvariantCulture);
            if (max >= slowestMs)
            {
                (slowestMs, slowestLevel) = (max, m.Groups["level"].Value);
            }
            overMost = Math.Max(overMost, int.Parse(m.Groups["over"].Value, CultureInfo.InvariantCulture));
        }
        var median = walls.Order().ElementAt(walls.Count / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"catalogue: median {median:F2} s over {runs} run(s) (target under 60 s)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"slowest level: {slowestLevel} at {slowestMs:F1} ms; levels over 0.5 s: {overMost} in the worst run (target 0)"));
        return 0;
    }

    [GeneratedRegex(@"max (?<max>[0-9.]+) ms, (?<over>[0-9]+) over 500 ms; slowest (?<level>[0-9]+) ")]
    private static partial Regex TimesPattern();
}
