/*
 * Runs the game's head or this project's own probes as child processes and gives tests the means
 * to judge what they drew. `RunDotnet` does the launching and collects exit code and output;
 * `Screenshot` adds a temporary file for the picture, and `Load` decodes it. `Pixel` and
 * `AssertColour` then read single points of the decoded texture. The paths to both programs are
 * derived from the folder the tests run in, so the build's folder layout must stay as expected
 * here.
 */
using System.Diagnostics;
using Engine.Rendering;

namespace Engine.WindowTests;

/// <summary>Starts window programs as child processes, under xvfb-run when there is no display.</summary>
internal static class WindowRunner
{
    /// <summary>
    /// A depth of 24 bits gives each colour channel 8, and the screen is large enough for the
    /// 540x960 window.
    /// </summary>
    private const string XvfbScreen = "-screen 0 1280x1024x24 -nolisten tcp";

    public static string TestOutput => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>The head's built program: desktop/bin/CONFIG/TFM/ beside this project's own output.</summary>
    public static string HeadDll
    {
        get
        {
            var tfm = new DirectoryInfo(TestOutput);
            var config = tfm.Parent!;
            // From ROOT/tests/Engine.WindowTests/bin/CONFIG/TFM, the steps up from CONFIG are bin,
            // the project, tests and ROOT. The head must be built with the same configuration and
            // framework as the tests.
            var root = config.Parent!.Parent!.Parent!.Parent!;
            return Path.Combine(root.FullName, "desktop", "bin", config.Name, tfm.Name, "Glyphwell.Desktop.dll");
        }
    }

    /// <summary>The head's levels by board size ("6*8"), in size order, each list in level order.</summary>
    public static SortedDictionary<string, List<int>> LevelsBySize()
    {
        var file = Path.Combine(Path.GetDirectoryName(HeadDll)!, "Resources", "Data", "levels.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        // Ordinal comparison goes character by character, so the order does not depend on the
        // machine's culture.
        var bySize = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var level in doc.RootElement.EnumerateObject())
        {
            var size = level.Value.GetProperty("mapsize").GetString()!;
            if (!bySize.TryGetValue(size, out var list))
            {
                bySize[size] = list = [];
            }
            // Each property's name is the level's number; a name that is no integer throws.
            list.Add(int.Parse(level.Name, System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (var list in bySize.Values)
        {
            list.Sort();
        }
        return bySize;
    }

    public static string ProbeDll => Path.Combine(TestOutput, "Engine.WindowTests.dll");

    /// <summary>
    /// `Output` holds all of standard output followed by all of standard error, so it does not show
    /// how the two interleaved.
    /// </summary>
    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs <c>dotnet DLL ARGS</c> with a display (a virtual one when none is set).</summary>
    public static Result RunDotnet(string dll, IEnumerable<string> args, IDictionary<string, string?>? env = null, bool allowNoDisplay = false)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Looks at the test process's own variables, not at `env`. A test that hides the display
        // from the child must therefore also pass `allowNoDisplay`, or the child may be wrapped in
        // a virtual one.
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (hasDisplay || allowNoDisplay)
        {
            psi.FileName = dotnet;
        }
        else
        {
            var xvfb = FindOnPath("xvfb-run")
                ?? throw new InvalidOperationException(
                    "These tests open a window: there is no DISPLAY and no xvfb-run. Install xvfb and xauth (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl-mesa0).");
            psi.FileName = xvfb;
            // `-a` lets xvfb-run look for a free display number, and `-s` takes the server's
            // options as one argument. Both must come before the command to run.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(XvfbScreen);
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The child inherits this process's environment, and these entries are laid over it.
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Waiting first would let a child that fills
        // a pipe block until the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A hung program is what the limit catches: the longest run (the play screen's batches over the whole
        // tour) has taken over a minute on a loaded machine.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Under xvfb-run the X server and the program are children of the wrapper, so killing
            // the wrapper alone could leave them running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the window program did not finish within three minutes");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs a program that writes a screenshot and decodes it.</summary>
    public static Texture Screenshot(string dll, params string[] argsBeforePath)
    {
        var path = Path.Combine(Path.GetTempPath(), "glyphwell-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // Only an argument that is exactly `{shot}` is replaced, wherever it stands; the
            // others pass through unchanged.
            var result = RunDotnet(dll, argsBeforePath.Select(a => a == "{shot}" ? path : a));
            Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
            Assert.True(File.Exists(path), "no screenshot written: " + result.Output);
            return Load(path);
        }
        finally
        {
            // Deleting a file that was never written does not throw, so a failed run still reports
            // its own assertion.
            File.Delete(path);
        }
    }

    /// <summary>Decodes a PNG that a window program wrote.</summary>
    public static Texture Load(string path)
    {
        Assert.True(File.Exists(path), "missing " + path);
        return Pictures.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException(path + " is no PNG");
    }

    public static (byte R, byte G, byte B) Pixel(Texture t, int x, int y)
    {
        // Pixels are four bytes each, row after row from the top: (50, 350) in a picture 200 wide
        // starts at byte 280200. `x` must be below the width, since a larger one lands in the next
        // row.
        var i = ((y * t.Width) + x) * 4;
        return (t.Pixels![i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel on its own: `#808080` with 2 accepts
    /// 126 to 130. Alpha is not compared.
    /// </summary>
    public static void AssertColour(Texture t, int x, int y, string hex, int tolerance = 3)
    {
        var (r, g, b, _) = Color.Hex(hex).ToBytes();
        var p = Pixel(t, x, y);
        var ok = Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
        Assert.True(ok, $"pixel ({x},{y}) is #{p.R:X2}{p.G:X2}{p.B:X2}, expected {hex}");
    }

    /// <summary>
    /// Answers the first match in PATH order, or null when there is none or PATH is unset.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);
}
