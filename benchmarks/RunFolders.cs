namespace Benchmarks;

/// <summary>The data and cache folders a program started by a whole-process run is given, and the runs' median.</summary>
internal static class RunFolders
{
    // The folders are there, empty, as a user's are before any program has used them: the GL driver keeps its
    // compiled shaders in the cache folder only when that folder exists, and would otherwise compile them at every
    // start of a program that does not make the folder itself.
    public static Dictionary<string, string> Make(string scratch, string name)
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

    public static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
