using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// Start-up against a bare window (<c>xvfb-run -a dotnet run -c Release --project benchmarks -- startup [RUNS]</c>):
/// the game from process start until it has written the first frame that shows the whole home screen as a PNG (its
/// "Screenshot written" line), against a plain Raylib-cs program that opens a window, loads a font, draws a 9x13 board
/// once and writes a PNG (its "Frame written" line). The time each takes to exit after that (saves, the window's close)
/// is not start-up; it is reported beside, as the median to process exit. Each is started twice a turn: a first start
/// (fresh data and cache folders at every turn: for the game no rasterised fonts, drawn pictures, compile profile or
/// saved progress yet, for both no compiled GL shaders) and a later start (the folders its own turns before left). The
/// four run in turn, so all meet the same machine load; the game's first start is set against the bare program's first
/// start and its later start against the bare program's later one (targets: within 1.5x and 1.2x). Prints
/// min/median/max of each and the ratios of the medians. <c>--compare HEAD.dll</c> adds another build of the head's
/// later start to the turns (an earlier commit's, say), reported beside the game.
/// </summary>
internal static class StartupRun
{
    // What each program writes once its frame's PNG is on disk: the game logs it on standard error, the bare program
    // prints it on standard output.
    private static readonly string[] Written = ["Screenshot written", "Frame written"];

    // The home screen's entry clip has its ribbons, panel, play button and button row in place by its 20th frame
    // (counted runs step 1/60 s a frame); the logo's letters then drop in on timers of their own.
    private const int WholeHomeFrame = 20;

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var compare = Array.IndexOf(args, "--compare") is var at and >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        var (head, bare, font) = WholeRuns.Built();
        if (!WholeRuns.HasDisplay())
        {
            return 2;
        }
        var scratch = Path.Combine(Path.GetTempPath(), "glyphwell-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        var later = WholeRuns.Folders(scratch, "later");
        var fresh = WholeRuns.Folders(scratch, "fresh");
        // The bare program keeps folders of its own, a fresh pair and a kept pair: in the game's it would be measured
        // in neither of its own states.
        var bareLater = WholeRuns.Folders(scratch, "bare-later");
        var bareFresh = WholeRuns.Folders(scratch, "bare-fresh");
        // The compared build keeps its own folders: the two builds would otherwise overwrite each other's JIT
        // profile and cached pictures at every turn, and both would start cold.
        var otherEnv = WholeRuns.Folders(scratch, "other");
        string[] gameArgs = ["--frames", WholeHomeFrame.ToString(CultureInfo.InvariantCulture), "--screenshot", Path.Combine(scratch, "game.png")];
        string[] bareArgs = [font, Path.Combine(scratch, "bare.png")];
        var first = new Runs();
        var again = new Runs();
        var bareFirst = new Runs();
        var bareAgain = new Runs();
        var other = new Runs();
        try
        {
            // One of each first, not counted: the disk cache warms up, and the later start's folders are made.
            Time(head, gameArgs, later, new Runs());
            Time(bare, bareArgs, bareLater, new Runs());
            if (compare != null)
            {
                Time(compare, gameArgs, otherEnv, new Runs());
            }
            for (var i = 0; i < runs; i++)
            {
                Clear(scratch, "fresh");
                Time(head, gameArgs, fresh, first);
                Clear(scratch, "bare-fresh");
                Time(bare, bareArgs, bareFresh, bareFirst);
                Time(head, gameArgs, later, again);
                Time(bare, bareArgs, bareLater, bareAgain);
                if (compare != null)
                {
                    Time(compare, gameArgs, otherEnv, other);
                }
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        var f = WholeRuns.Median(first.Frame);
        var l = WholeRuns.Median(again.Frame);
        var bf = WholeRuns.Median(bareFirst.Frame);
        var bl = WholeRuns.Median(bareAgain.Frame);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start-up to the whole home screen (frame {WholeHomeFrame}) written, over {runs} interleaved runs, min/median/max in ms:"));
        Console.WriteLine("first start:  game " + Spread(first.Frame) + ", bare " + Spread(bareFirst.Frame)
            + string.Create(CultureInfo.InvariantCulture, $", ratio {f / bf:F2}x (target 1.5x)"));
        Console.WriteLine("later start:  game " + Spread(again.Frame) + ", bare " + Spread(bareAgain.Frame)
            + string.Create(CultureInfo.InvariantCulture, $", ratio {l / bl:F2}x (target 1.2x)"));
        Console.WriteLine("first, game: " + Times(first.Frame));
        Console.WriteLine("first, bare: " + Times(bareFirst.Frame));
        Console.WriteLine("later, game: " + Times(again.Frame));
        Console.WriteLine("later, bare: " + Times(bareAgain.Frame));
        Console.WriteLine("to process exit (not start-up), median ms: first game " + Ms(first.Exit) + ", bare " + Ms(bareFirst.Exit)
            + "; later game " + Ms(again.Exit) + ", bare " + Ms(bareAgain.Exit));
        if (other.Frame.Count > 0)
        {
            var o = WholeRuns.Median(other.Frame);
            Console.WriteLine("compared head, later start: " + Spread(other.Frame)
                + string.Create(CultureInfo.InvariantCulture, $", ratio {o / bl:F2}x, to exit {Ms(other.Exit)} ({compare})"));
        }
        return 0;
    }

    private static void Clear(string scratch, string name)
    {
        if (Directory.Exists(Path.Combine(scratch, name)))
        {
            Directory.Delete(Path.Combine(scratch, name), recursive: true);
        }
        WholeRuns.Folders(scratch, name);
    }

    private static string Spread(List<double> values) => string.Create(CultureInfo.InvariantCulture,
        $"{values.Min() * 1000:F0}/{WholeRuns.Median(values) * 1000:F0}/{values.Max() * 1000:F0}");

    private static string Times(List<double> values) => string.Join(" ", values.Select(t => (t * 1000).ToString("F0", CultureInfo.InvariantCulture)));

    private static string Ms(List<double> values) => (WholeRuns.Median(values) * 1000).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>Each run's seconds from process start to its frame written, and to its exit.</summary>
    private sealed class Runs
    {
        public List<double> Frame { get; } = [];

        public List<double> Exit { get; } = [];
    }

    private static void Time(string dll, string[] args, Dictionary<string, string> env, Runs into)
    {
        var psi = WholeRuns.StartInfo(dll, args, env);
        var output = new System.Text.StringBuilder();
        var written = -1.0;
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        // The lines are read as they come, so the frame's moment is taken when its line is written, not at exit.
        void Line(string? line)
        {
            if (line == null)
            {
                return;
            }
            var at = clock.Elapsed.TotalSeconds;
            lock (output)
            {
                output.AppendLine(line);
                if (written < 0 && Written.Any(w => line.Contains(w, StringComparison.Ordinal)))
                {
                    written = at;
                }
            }
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The parameterless wait also waits for both streams to end, so every line is in.
        p.WaitForExit();
        var exited = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0 || written < 0)
        {
            throw new InvalidOperationException(Path.GetFileName(dll) + (p.ExitCode != 0 ? " failed (" + p.ExitCode + "): " : " wrote no frame: ") + output);
        }
        into.Frame.Add(written);
        into.Exit.Add(exited);
    }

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
