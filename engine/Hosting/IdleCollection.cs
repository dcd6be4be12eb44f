namespace Engine.Hosting;

/// <summary>
/// Collects short-lived garbage in a frame with time over. A collection left to itself falls in whichever frame
/// crosses the collector's budget, often one that is busy already; and until one runs, new objects land in memory
/// never touched before, which costs a page fault per page: the frame that first opens a big screen paid some
/// 350 of them. Collected while idle, that memory is reused warm.
/// </summary>
internal static class IdleCollection
{
    // Below this much allocated since the last collection, there is too little to gain.
    internal const long MinAllocatedBytes = 1 << 20;

    private static long _allocatedAtLast;
    private static int _collectionsAtLast = -1;

    /// <summary>
    /// Collects the youngest generation the first time, and then when this thread allocated enough since the last
    /// collection; true when it did.
    /// </summary>
    internal static bool Run()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        // The first call collects what start-up left, whatever ran before; later ones count from the last
        // collection, theirs or one the runtime started on its own.
        if (_collectionsAtLast >= 0 && collections != _collectionsAtLast)
        {
            (_allocatedAtLast, _collectionsAtLast) = (allocated, collections);
        }
        if (_collectionsAtLast >= 0 && allocated - _allocatedAtLast < MinAllocatedBytes)
        {
            return false;
        }
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        (_allocatedAtLast, _collectionsAtLast) = (GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0));
        return true;
    }
}
