using System.Runtime.CompilerServices;

// The engine and the SDK keep process-wide state (time, input, resources, the data store), so the
// suite runs one test class at a time; it stays quick.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

internal static class TestStorage
{
    // Tests never touch the player's own data folder, and test runs in parallel processes never share one.
    [ModuleInitializer]
    internal static void UseTemporaryFolders() => Engine.Storage.UseFolder(Directory.CreateTempSubdirectory("glyphwell-tests-").FullName);
}
