using Engine.Hosting;

namespace Engine.Tests.Hosting;

[Collection(GlobalStateCollection.Name)]
public sealed class EngineClientTests
{
    // The client resets the engine before it builds the first scene: the host's start-up window must outlive
    // that reset, or work meant for after the first frame (the analytics queue's flushed writes) runs before it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstSceneIsBuiltInsideTheHostsStartUp(bool hostStarting)
    {
        if (hostStarting)
        {
            StartUp.Begin();
        }
        var ranAfter = false;
        try
        {
            bool? during = null;
            new EngineClient(() =>
            {
                during = StartUp.InProgress;
                StartUp.Ended += () => ranAfter = true;
            }).Start();
            Assert.Equal(hostStarting, during);
            Assert.Equal(hostStarting, StartUp.InProgress);
            Assert.False(ranAfter);
        }
        finally
        {
            StartUp.End();
            EngineLoop.Reset();
        }
        Assert.Equal(hostStarting, ranAfter);
    }
}
