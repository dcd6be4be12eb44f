using System.Diagnostics;

namespace Benchmarks;

/// <summary>What the whole-process runs share: the built programs, their folders, how they are started, the median.</summary>
internal static class WholeRuns
{
    /// <summary>The head and the bare program of this benchmark's own configuration, and the font the bare one draws with.</summary>
    public static (string Head, string Bare, string Font) Built()
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var root = StartupRun.FindRoot();
        var head = Path.Combine(root, "desktop", "bin", config, "net10.0", "Glyphwell.Desktop.dll");
        var bare = Path.Combine(root, "benchmarks", "bare_window", "bin", config, "net10.0", "bare_window.dll");
        return (head, bare, Path.Combine(Path.GetDirectoryName(head)!, "Resources", "Fonts", "LeagueSpartan-Bold.otf"));
    }

    /// <summary>False, having said so, when there is no display to open the windows on.</summary>
    public static bool HasDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return true;
        }
        Console.Error.WriteLine("no DISPLAY: run under xvfb-run -a");
        return false;
    }

    // The folders are there, empty, as a user's are before any program has used them: the GL driver keeps its
    // compiled shaders in the cache folder only when that folder exists, and would otherwise compile them at every
    // start of a program that does not make the folder itself.
    public static Dictionary<string, string> Folders(string scratch, string name)
    {
        var folders = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(scratch, name, "data"),
            ["XDG_CACHE_HOME"] = Path.Combine(scratch, name, "cache"),
        };
        foreach (var folder in folders.Values)
        {
            Directory.CreateDirectory(folder);
        }
        return folders;
    }

    /// <summary>A program run by dotnet with its output read by the caller, the given arguments and environment.</summary>
    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string> env)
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
        return psi;
    }

    public static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
