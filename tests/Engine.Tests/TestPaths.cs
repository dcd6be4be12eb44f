/*
 * Finds the repository's resource folder once, by walking up from the test output folder, and
 * throws if no parent has it.
 */
namespace Engine.Tests;

internal static class TestPaths
{
    /// <summary>The repository's res/ folder, found upwards from the test output.</summary>
    public static string RepoResources { get; } = FindRes();

    private static string FindRes()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var res = Path.Combine(dir.FullName, "res");
            // Requiring Fonts inside skips unrelated folders named res.
            if (Directory.Exists(Path.Combine(res, "Fonts")))
            {
                return res;
            }
        }
        throw new InvalidOperationException("res/Fonts not found above " + AppContext.BaseDirectory);
    }
}
