using Engine.Hosting;

namespace Engine.Tests.Hosting;

[Collection(GlobalStateCollection.Name)]
public sealed class IdleCollectionTests
{
    [Fact]
    public void CollectsOnceEnoughWasAllocatedSinceTheLastCollectionAndNotAgainUntilMoreIs()
    {
        // A collection the runtime starts on its own meanwhile restarts the count: try again then.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            IdleCollection.Run();
            var before = GC.CollectionCount(0);
            Assert.False(IdleCollection.Run());
            Garbage(IdleCollection.MinAllocatedBytes / 4);
            Assert.False(IdleCollection.Run());
            Garbage(IdleCollection.MinAllocatedBytes);
            if (GC.CollectionCount(0) != before)
            {
                continue;
            }
            Assert.True(IdleCollection.Run());
            Assert.Equal(before + 1, GC.CollectionCount(0));
            Assert.False(IdleCollection.Run());
            return;
        }
        Assert.Fail("the runtime collected on its own in every attempt");
    }

    [Fact]
    public void LargeGarbageIsCollectedInFullOnceEnoughLiesInTheLargeObjectHeap()
    {
        // A full collection the runtime or another test's large arrays start meanwhile spoil the count: try again then.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            IdleCollection.ReturnLargeGarbage();
            if (IdleCollection.ReturnLargeGarbage())
            {
                continue;
            }
            var held = new List<byte[]>();
            for (long n = 0; n < IdleCollection.MinLargeGrowthBytes * 2; n += 100_000)
            {
                held.Add(new byte[100_000]);
            }
            // Counted by the collector's figures after any collection (the idle frames' young ones), then dropped.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            GC.KeepAlive(held);
            held = null;
            var full = GC.CollectionCount(2);
            if (!IdleCollection.ReturnLargeGarbage() || GC.CollectionCount(2) != full + 1 || IdleCollection.ReturnLargeGarbage())
            {
                continue;
            }
            return;
        }
        Assert.Fail("other full collections or large arrays came in between in every attempt");
    }

    private static void Garbage(long bytes)
    {
        for (long n = 0; n < bytes; n += 1024)
        {
            GC.KeepAlive(new byte[1000]);
        }
    }
}
