using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// Memory on a board (<c>xvfb-run -a dotnet run -c Release --project benchmarks -- memory [RUNS] [SECONDS]</c>): the
/// game's resident set (VmRSS) SECONDS (60) after it starts on level 600, a 9x13 board, against the bare window
/// showing its board for as long. Each turn starts both side by side, so that both meet the same machine load, each
/// with folders of its own that a first, uncounted start filled (a later start). Prints min/median/max of each in MB
/// and the ratio of the medians (target: within 1.5x).
/// </summary>
internal static class MemoryRun
{
    private const string Level = "600";

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        var (head, bare, font) = WholeRuns.Built();
        if (!WholeRuns.HasDisplay())
        {
            return 2;
        }
        var scratch = Path.Combine(Path.GetTempPath(), "glyphwell-memory-" + Guid.NewGuid().ToString("N"));
        var gameFolders = WholeRuns.Folders(scratch, "game");
        var bareFolders = WholeRuns.Folders(scratch, "bare");
        string[] gameArgs = ["--play", Level];
        // Held a little past the reading, so that it is still showing its board then.
        string[] bareArgs = [font, Path.Combine(scratch, "bare.png"), (seconds + 30).ToString(CultureInfo.InvariantCulture)];
        var game = new List<double>();
        var bareSizes = new List<double>();
        try
        {
            // Not counted: the game's caches (fonts, pictures, compile profile, read-ahead lists) are made.
            Resident([(head, gameArgs, gameFolders)], 10);
            for (var i = 0; i < runs; i++)
            {
                var sizes = Resident([(head, gameArgs, gameFolders), (bare, bareArgs, bareFolders)], seconds);
                game.Add(sizes[0]);
                bareSizes.Add(sizes[1]);
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"resident set {seconds} s after start on level {Level}, {runs} runs side by side, min/median/max in MB:"));
        Console.WriteLine("game " + Spread(game) + ", bare " + Spread(bareSizes)
            + string.Create(CultureInfo.InvariantCulture, $", ratio {WholeRuns.Median(game) / WholeRuns.Median(bareSizes):F2}x (target 1.5x)"));
        return 0;
    }

    // Starts the programs together and reads each one's resident set after the given time, in MB; then ends them.
    private static List<double> Resident(IEnumerable<(string Dll, string[] Args, Dictionary<string, string> Env)> programs, int seconds)
    {
        var started = new List<Process>();
        try
        {
            foreach (var (dll, args, env) in programs)
            {
                var psi = WholeRuns.StartInfo(dll, args, env);
                var p = Process.Start(psi)!;
                // Read so that a full pipe never stops them.
                p.OutputDataReceived += static (_, _) => { };
                p.ErrorDataReceived += static (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                started.Add(p);
            }
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return started.ConvertAll(p => p.HasExited
                ? throw new InvalidOperationException(p.StartInfo.ArgumentList[0] + " ended early (" + p.ExitCode + ")")
                : VmRssMegabytes(p.Id));
        }
        finally
        {
            foreach (var p in started)
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                }
                p.WaitForExit();
                p.Dispose();
            }
        }
    }

    private static double VmRssMegabytes(int pid)
    {
        foreach (var line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        throw new InvalidOperationException("no VmRSS for process " + pid);
    }

    private static string Spread(List<double> values) => string.Create(CultureInfo.InvariantCulture,
        $"{values.Min():F0}/{WholeRuns.Median(values):F0}/{values.Max():F0}");
}
