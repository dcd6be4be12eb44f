using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// The CPU a screen left alone costs (<c>xvfb-run -a dotnet run -c Release --project benchmarks -- still [RUNS]</c>):
/// the whole process's CPU time (all its threads: the software GL rasterizer's too) over 10 s, read from /proc once the
/// screen has settled, as a share of one core. The game on home (its entry clip over, the Play pill pulsing), on a 9x13
/// board and on the theme list, with no input; against the bare window redrawing, every frame, an area of the pill's
/// size (a panel and a pulsing pill with its label), as any program runs it and with its software rasterizer on as many
/// threads as the game's window gives it (eight, or the cores if fewer). The five run in turn, so all meet the same
/// machine load. Prints min/median/max of each in % of one core and the machine's load (target: home at most 10%).
/// </summary>
internal static class StillRun
{
    private const int Seconds = 10;

    // Home's entry clip and the first opens' uploads are over by then.
    private const int SettleSeconds = 6;

    // The window pixels a frame of home's pulse redraws at most (the pill at its largest and at its smallest).
    private const string PulseWidth = "318";
    private const string PulseHeight = "102";

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var (head, bare, font) = WholeRuns.Built();
        if (!WholeRuns.HasDisplay())
        {
            return 2;
        }
        var scratch = Path.Combine(Path.GetTempPath(), "glyphwell-still-" + Guid.NewGuid().ToString("N"));
        // Each with folders of its own, so that what one screen's run saves does not change another's screen.
        var screens = new (string Name, string Dll, string[] Args, Dictionary<string, string> Env)[]
        {
            ("home", head, [], WholeRuns.Folders(scratch, "home")),
            ("bare", bare, [font, Path.Combine(scratch, "bare.png"), (SettleSeconds + Seconds + 30).ToString(CultureInfo.InvariantCulture), PulseWidth, PulseHeight], WholeRuns.Folders(scratch, "bare")),
            // The bare window again, its rasterizer on as many threads as the game's window runs it.
            ("bare-8", bare, [font, Path.Combine(scratch, "bare8.png"), (SettleSeconds + Seconds + 30).ToString(CultureInfo.InvariantCulture), PulseWidth, PulseHeight], Threads(WholeRuns.Folders(scratch, "bare8"))),
            ("board", head, ["--play", "600"], WholeRuns.Folders(scratch, "board")),
            ("themes", head, ["--screen", "MainLevelScreen"], WholeRuns.Folders(scratch, "themes")),
        };
        var shares = screens.ToDictionary(s => s.Name, _ => new List<double>());
        var loads = new List<double>();
        try
        {
            // Not counted: the game's caches (fonts, pictures, compile profile, read-ahead lists) are made.
            foreach (var (_, dll, a, env) in screens.Where(s => s.Dll == head))
            {
                CoreShare(dll, a, env, 1);
            }
            for (var i = 0; i < runs; i++)
            {
                foreach (var (name, dll, a, env) in screens)
                {
                    shares[name].Add(CoreShare(dll, a, env, Seconds));
                    loads.Add(Load());
                }
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"CPU over {Seconds} s with no input, {runs} runs in turn, min/median/max in % of one core (load {loads.Min():F1}-{loads.Max():F1}):"));
        foreach (var (name, values) in shares)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-7} {values.Min():F1}/{WholeRuns.Median(values):F1}/{values.Max():F1}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"target: home at most 10% (median {WholeRuns.Median(shares["home"]):F1}%)"));
        return 0;
    }

    // Starts the program, lets it settle, and reads its CPU time over the given seconds; then ends it.
    private static double CoreShare(string dll, string[] args, Dictionary<string, string> env, int seconds)
    {
        using var p = Process.Start(WholeRuns.StartInfo(dll, args, env))!;
        try
        {
            // Read so that a full pipe never stops it.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            var before = CpuTicks(p);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var used = CpuTicks(p) - before;
            // Clock ticks of user and system time, 100 a second.
            return used / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
            p.WaitForExit();
        }
    }

    private static long CpuTicks(Process p)
    {
        if (p.HasExited)
        {
            throw new InvalidOperationException(p.StartInfo.ArgumentList[0] + " ended early (" + p.ExitCode + ")");
        }
        // The command name in brackets may hold spaces: the fields are counted after it.
        var stat = File.ReadAllText("/proc/" + p.Id.ToString(CultureInfo.InvariantCulture) + "/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are the 14th and 15th fields, the 12th and 13th after the name.
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private static Dictionary<string, string> Threads(Dictionary<string, string> env)
    {
        env["LP_NUM_THREADS"] = global::Engine.Raylib.SoftwareGl.WindowThreads.ToString(CultureInfo.InvariantCulture);
        return env;
    }

    private static double Load() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
}
