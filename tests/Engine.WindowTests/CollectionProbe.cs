namespace Engine.WindowTests;

/// <summary>
/// An empty counted window run (<c>dotnet Engine.WindowTests.dll collection</c>) whose first frame leaves garbage,
/// small and large, as a start does, then allocates nothing: prints the frame after which the first collection
/// had run, or that none had before the quit.
/// </summary>
public sealed class CollectionProbe() : WatchProbe("collection", 120)
{
    private int _collections = -1;

    protected override string NeverSeen => "no collection before the quit";

    protected override string? Seen(int frame)
    {
        if (frame == 1)
        {
            // On the frames' thread, which the idle collection counts: 4 MB of small objects and 12 MB of large ones.
            for (var n = 0; n < 4 << 20; n += 1024)
            {
                GC.KeepAlive(new byte[1000]);
            }
            for (var n = 0; n < 12 << 20; n += 200_000)
            {
                GC.KeepAlive(new byte[200_000]);
            }
            _collections = GC.CollectionCount(0);
            return null;
        }
        return GC.CollectionCount(0) != _collections ? "first collection after frame " + (frame - 1) : null;
    }
}
