using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// Start-up against a bare window (<c>xvfb-run -a dotnet run -c Release --project benchmarks -- startup [RUNS]</c>):
/// the game from process start until it has written its first drawn frame as a PNG and exited, against a plain
/// Raylib-cs program that opens a window, loads a font, draws a 9x13 board once and writes a PNG. The two run
/// in turn, so both meet the same machine load; prints each one's median and the ratio (target: within 1.5x).
/// Whatever screen the game opens on is what is measured. <c>--compare HEAD.dll</c> adds another build of the
/// head to the turns (an earlier commit's, say), reported beside the game.
/// </summary>
internal static class StartupRun
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var compare = Array.IndexOf(args, "--compare") is var at and >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var root = FindRoot();
        var head = Path.Combine(root, "desktop", "bin", config, "net10.0", "Glyphwell.Desktop.dll");
        var bare = Path.Combine(root, "benchmarks", "bare_window", "bin", config, "net10.0", "bare_window.dll");
        var font = Path.Combine(Path.GetDirectoryName(head)!, "Resources", "Fonts", "LeagueSpartan-Bold.otf");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("no DISPLAY: run under xvfb-run -a");
            return 2;
        }
        var scratch = Path.Combine(Path.GetTempPath(), "glyphwell-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(scratch, "data"), ["XDG_CACHE_HOME"] = Path.Combine(scratch, "cache") };
        // The compared build keeps its own folders: the two builds would otherwise overwrite each other's JIT
        // profile and cached pictures at every turn, and both would start cold.
        var otherEnv = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(scratch, "other-data"), ["XDG_CACHE_HOME"] = Path.Combine(scratch, "other-cache") };
        var game = new List<double>();
        var window = new List<double>();
        var other = new List<double>();
        try
        {
            // One of each first, not counted: the disk cache and the caches the game keeps between runs warm up.
            Time(head, ["--frames", "1", "--screenshot", Path.Combine(scratch, "game.png")], env);
            Time(bare, [font, Path.Combine(scratch, "bare.png")], env);
            if (compare != null)
            {
                Time(compare, ["--frames", "1", "--screenshot", Path.Combine(scratch, "other.png")], otherEnv);
            }
            for (var i = 0; i < runs; i++)
            {
                game.Add(Time(head, ["--frames", "1", "--screenshot", Path.Combine(scratch, "game.png")], env));
                window.Add(Time(bare, [font, Path.Combine(scratch, "bare.png")], env));
                if (compare != null)
                {
                    other.Add(Time(compare, ["--frames", "1", "--screenshot", Path.Combine(scratch, "other.png")], otherEnv));
                }
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        var g = Median(game);
        var b = Median(window);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start-up to the first drawn frame over {runs} interleaved runs: game median {g * 1000:F0} ms, bare window {b * 1000:F0} ms, ratio {g / b:F2}x"));
        Console.WriteLine("game: " + string.Join(" ", game.Select(t => (t * 1000).ToString("F0", CultureInfo.InvariantCulture))));
        Console.WriteLine("bare: " + string.Join(" ", window.Select(t => (t * 1000).ToString("F0", CultureInfo.InvariantCulture))));
        if (other.Count > 0)
        {
            var o = Median(other);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"compared head: median {o * 1000:F0} ms, ratio {o / b:F2}x ({compare})"));
        }
        return 0;
    }

    private static double Time(string dll, string[] args, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(Path.GetFileName(dll) + " failed (" + p.ExitCode + "): " + output.Result + errors.Result);
        }
        return seconds;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    internal static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Glyphwell.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("run from the repository's build output");
    }
}
