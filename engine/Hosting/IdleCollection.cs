namespace Engine.Hosting;

/// <summary>
/// Collects short-lived garbage in a frame with time over. A collection left to itself falls in whichever frame
/// crosses the collector's budget, often one that is busy already; and until one runs, new objects land in memory
/// never touched before, which costs a page fault per page: the frame that first opens a big screen paid some
/// 350 of them. Collected while idle, that memory is reused warm.
/// </summary>
[ProcessConstant("the collector's own counts, read only against themselves")]
internal static class IdleCollection
{
    // Below this much allocated since the last collection, there is too little to gain.
    internal const long MinAllocatedBytes = 1 << 20;

    // Large objects (a file read whole, a font file read for its key) are freed only by a full collection, which
    // the runtime seldom starts while little is allocated: what start-up read and dropped stayed resident, some
    // 10 MB on a board. Once this much more lies in the large-object heap than after the last full collection,
    // a full one runs that also hands the freed memory back to the system.
    internal const long MinLargeGrowthBytes = 4 << 20;

    private static long _allocatedAtLast;
    private static int _collectionsAtLast = -1;
    private static long _largeAtLast;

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

    /// <summary>
    /// A full collection that returns freed memory to the system, when the large-object heap grew by
    /// <see cref="MinLargeGrowthBytes"/> since the last one (as the last collection of any kind measured it); true
    /// when it ran.
    /// </summary>
    internal static bool ReturnLargeGarbage()
    {
        var large = LargeObjectHeapBytes();
        // Shrunk by a full collection the runtime started: count from there.
        _largeAtLast = Math.Min(_largeAtLast, large);
        if (large - _largeAtLast < MinLargeGrowthBytes)
        {
            return false;
        }
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _largeAtLast = LargeObjectHeapBytes();
        (_allocatedAtLast, _collectionsAtLast) = (GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0));
        return true;
    }

    // Generation 3 of the collector's figures is the large-object heap.
    private static long LargeObjectHeapBytes() => GC.GetGCMemoryInfo().GenerationInfo[3].SizeAfterBytes;
}
