namespace Engine.WindowTests;

/// <summary>
/// An empty window run for some seconds of frames (<c>dotnet Engine.WindowTests.dll profile</c>) that prints the
/// first frame at which the compile profile stood in the cache folder, or that none did before the quit.
/// </summary>
public sealed class ProfileProbe() : WatchProbe("profile", 420)
{
    protected override string NeverSeen => "no profile before the quit";

    protected override string? Seen(int frame) =>
        File.Exists(Path.Combine(Storage.TemporaryCachePath, "startup.jit")) ? "profile written by frame " + frame : null;
}
