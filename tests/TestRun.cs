using System.Runtime.CompilerServices;

// Every test run works in one temporary folder of its own, removed when the run ends: the data and
// cache folders, each test's own temporary folders and those of the programs it starts all lie in it.
internal static class TestRun
{
    public static string Root { get; } = Directory.CreateTempSubdirectory("glyphwell-tests-").FullName;

    [ModuleInitializer]
    internal static void UseTemporaryFolders()
    {
        // Temporary folders made later (by tests or the processes they start) land inside the run's own.
        Environment.SetEnvironmentVariable("TMPDIR", Root);
        Engine.Storage.UseFolder(Directory.CreateDirectory(Path.Combine(Root, "app")).FullName);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove();
    }

    private static void Remove()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a child process; the system's own clean-up takes the rest.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
