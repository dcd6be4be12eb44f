using Engine.Hosting;
using Engine.Rendering;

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

    // The client's reset forgets the fonts read so far: read ahead before it, a font the first screen asked for while
    // its read was under way was read a second time. What a start reads ahead is read after the reset.
    [Fact]
    public async Task WhatAStartReadsAheadOutlivesTheClientsReset()
    {
        var root = Directory.CreateTempSubdirectory("readahead").FullName;
        var (oldRoot, oldCache) = (Resources.Root, Storage.TemporaryCachePath);
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Fonts"));
            File.Copy(Path.Combine(TestPaths.RepoResources, "Fonts", "LeagueSpartan-Bold.otf"), Path.Combine(root, "Fonts", "LeagueSpartan-Bold.otf"));
            File.WriteAllText(Path.Combine(root, "Fonts", "start-fonts.txt"), "36 Fonts/LeagueSpartan-Bold\n");
            Resources.Root = root;
            Storage.TemporaryCachePath = Path.Combine(root, "cache");
            StartUp.Begin();
            var client = new EngineClient(static () => { });
            client.Start();
            await client.ReadAhead.WaitAsync(TimeSpan.FromSeconds(30));
            // Read ahead: asking for it now reads nothing, so an emptied font cache stays empty.
            Directory.Delete(Path.Combine(Storage.TemporaryCachePath, "fonts"), true);
            Assert.NotNull(Assets.TitleFont(36));
            Assert.False(Directory.Exists(Path.Combine(Storage.TemporaryCachePath, "fonts")));
        }
        finally
        {
            StartUp.End();
            EngineLoop.Reset();
            Resources.Root = oldRoot;
            Storage.TemporaryCachePath = oldCache;
            Directory.Delete(root, true);
        }
    }
}
