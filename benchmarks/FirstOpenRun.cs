using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Benchmarks;

/// <summary>
/// First opens (<c>xvfb-run -a dotnet run -c Release --project benchmarks -- first-opens [RUNS]</c>): starts the
/// game with <c>--frame-times</c> on each main screen, dialog and the console (opened over the settled home
/// screen), and reports the slowest frame after the first one, in main-thread CPU time (median over the runs;
/// target: none over 16.7 ms). Each view runs in its own process with a cache that earlier starts have filled,
/// so what is measured is a player's first open of it in a session.
/// </summary>
internal static partial class FirstOpenRun
{
    private static readonly (string Name, string[] Args)[] Cases =
    [
        ("home screen", []),
        ("MainLevelScreen", ["--open", "MainLevelScreen"]),
        ("SubLevelScreen", ["--open", "SubLevelScreen"]),
        ("FinishGameScreen", ["--open", "FinishGameScreen"]),
        ("SettingDialog", ["--open", "SettingDialog"]),
        ("ShopDialog", ["--open", "ShopDialog"]),
        ("HelpDialog", ["--open", "HelpDialog"]),
        ("console", ["--open", "QoConsoleWindow"]),
        ("play screen", ["--play", "1"]),
    ];

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var head = WholeRuns.Built().Head;
        if (!WholeRuns.HasDisplay())
        {
            return 2;
        }
        var scratch = Path.Combine(Path.GetTempPath(), "glyphwell-firstopen-" + Guid.NewGuid().ToString("N"));
        var cache = Path.Combine(scratch, "cache");
        try
        {
            // Fills the caches (fonts, pictures, compiled start-up) as earlier sessions would have.
            foreach (var (_, a) in Cases)
            {
                Slowest(head, a, Path.Combine(scratch, "warm"), cache);
            }
            Console.WriteLine($"slowest frame after the first, main-thread CPU, median of {runs} runs (budget 16.7 ms):");
            var over = 0;
            for (var c = 0; c < Cases.Length; c++)
            {
                var (name, a) = Cases[c];
                var results = new List<(double Ms, int Frame)>();
                for (var r = 0; r < runs; r++)
                {
                    results.Add(Slowest(head, a, Path.Combine(scratch, "data-" + c + "-" + r), cache));
                }
                var median = results.OrderBy(x => x.Ms).ElementAt(results.Count / 2);
                over += median.Ms > 1000.0 / 60.0 ? 1 : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-18} {median.Ms,6:F1} ms (frame {median.Frame}); runs: {string.Join(" ", results.Select(x => x.Ms.ToString("F1", CultureInfo.InvariantCulture)))}"));
            }
            Console.WriteLine(over == 0 ? "no view over the budget" : over + " of " + Cases.Length + " over the budget");
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        return 0;
    }

    // The slowest frame after the first (which is start-up itself), from the head's slow-frame lines.
    private static (double Ms, int Frame) Slowest(string dll, string[] args, string data, string cache)
    {
        var psi = WholeRuns.StartInfo(dll, args.Concat(["--frames", "150", "--frame-times"]),
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["XDG_CACHE_HOME"] = cache });
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("the head failed (" + p.ExitCode + "): " + output + errors.Result);
        }
        var worst = (Ms: 0.0, Frame: 0);
        // The log goes to either stream, depending on the line's kind.
        foreach (Match m in SlowFrame().Matches(output + errors.Result))
        {
            var frame = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var ms = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            if (frame > 1 && ms > worst.Ms)
            {
                worst = (ms, frame);
            }
        }
        return worst;
    }

    [GeneratedRegex(@"Slow frame (\d+): ([\d.]+) ms")]
    private static partial Regex SlowFrame();
}
