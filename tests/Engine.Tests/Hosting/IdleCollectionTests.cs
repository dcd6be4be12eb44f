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

    private static void Garbage(long bytes)
    {
        for (long n = 0; n < bytes; n += 1024)
        {
            GC.KeepAlive(new byte[1000]);
        }
    }
}
