using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(GlobalStateCollection.Name)]
public sealed class PictureCacheTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("picturecache").FullName;
    private readonly string _oldCache = Storage.TemporaryCachePath;

    public PictureCacheTests() => Storage.TemporaryCachePath = _root;

    public void Dispose()
    {
        Storage.TemporaryCachePath = _oldCache;
        Directory.Delete(_root, true);
    }

    private string[] Entries => Directory.GetFiles(Path.Combine(_root, "pictures"), "*.px", SearchOption.AllDirectories);

    [Fact]
    public void ACodeMadeShapeIsDrawnOnceAndThenReadBackExactly()
    {
        var first = ShapeTextures.RoundedRect(40, 30, 8f, Color.Hex("#FED049"), new ShapeShadow(6f, 4f, 0.3f));
        var entry = Assert.Single(Entries);
        var written = File.GetLastWriteTimeUtc(entry);
        var again = ShapeTextures.RoundedRect(40, 30, 8f, Color.Hex("#FED049"), new ShapeShadow(6f, 4f, 0.3f));
        Assert.Equal(first.Texture.Pixels, again.Texture.Pixels);
        Assert.Equal((first.Texture.Width, first.Texture.Height, first.Border), (again.Texture.Width, again.Texture.Height, again.Border));
        Assert.Equal(written, File.GetLastWriteTimeUtc(entry));
        Assert.Contains(again.Texture.Pixels!, b => b is > 0 and < 255);

        // Any other colour, size or shadow is a picture of its own.
        ShapeTextures.RoundedRect(40, 30, 8f, Color.Hex("#616474"), new ShapeShadow(6f, 4f, 0.3f));
        ShapeTextures.RoundedRect(40, 31, 8f, Color.Hex("#FED049"), new ShapeShadow(6f, 4f, 0.3f));
        ShapeTextures.RoundedRect(40, 30, 8f, Color.Hex("#FED049"));
        Assert.Equal(4, Entries.Length);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(6, -1)]
    [InlineData(40, -1)]
    // A flipped bit at the right size: in the pixels, and in the checksum.
    [InlineData(76, 10)]
    [InlineData(76, 70)]
    public void ADamagedEntryIsDrawnAgainAndRewritten(int keep, int flip)
    {
        var made = 0;
        byte[] Make()
        {
            made++;
            return [.. Enumerable.Range(0, 64).Select(i => (byte)i)];
        }
        var good = PictureCache.GetOrMake(typeof(PictureCacheTests), "probe", [1, 2, 3], 64, Make);
        var entry = Assert.Single(Entries);
        var bytes = File.ReadAllBytes(entry);
        File.WriteAllBytes(entry, flip < 0 ? bytes[..keep] : CacheFileTests.Flip(bytes, flip)[..keep]);
        Assert.Equal(good, PictureCache.GetOrMake(typeof(PictureCacheTests), "probe", [1, 2, 3], 64, Make));
        Assert.Equal(2, made);
        Assert.Equal(bytes, File.ReadAllBytes(entry));
        Assert.Equal(good, PictureCache.GetOrMake(typeof(PictureCacheTests), "probe", [1, 2, 3], 64, Make));
        Assert.Equal(2, made);
    }

    // While the window starts, what is made waits for its first frame to be written (then on another thread), and is
    // read back meanwhile from what waits; the picture's own pixels may change in between, not what is written.
    [Fact]
    public void WhatIsMadeWhileTheWindowStartsIsWrittenAfterItsFirstFrame()
    {
        var made = 0;
        byte[] Make()
        {
            made++;
            return [.. Enumerable.Range(0, 64).Select(i => (byte)i)];
        }
        var expected = Make();
        StartUp.Begin();
        try
        {
            var first = PictureCache.GetOrMake(typeof(PictureCacheTests), "probe", [4], 64, Make);
            Assert.Empty(Entries);
            Assert.Equal(expected, PictureCache.GetOrMake(typeof(PictureCacheTests), "probe", [4], 64, Make));
            first[0] = 99;
        }
        finally
        {
            StartUp.End();
        }
        Assert.True(CacheFile.FinishWrites(TimeSpan.FromSeconds(30)));
        Assert.Single(Entries);
        Assert.Equal(expected, PictureCache.GetOrMake(typeof(PictureCacheTests), "probe", [4], 64, Make));
        Assert.Equal(2, made);
    }

    [Fact]
    public void WithoutAUsableCacheFolderThePictureIsStillMade()
    {
        File.WriteAllText(Path.Combine(_root, "pictures"), "a file where the folder would be");
        var pixels = PictureCache.GetOrMake(typeof(PictureCacheTests), "probe", [9], 4, () => [1, 2, 3, 4]);
        Assert.Equal([1, 2, 3, 4], pixels);
    }

    [Fact]
    public void AnEarlierBuildsPicturesAreRemovedAndOtherCodesKept()
    {
        var earlier = Path.Combine(_root, "pictures", "Engine_Tests-0123456789ab");
        var other = Path.Combine(_root, "pictures", "Glyphwell-0123456789ab");
        foreach (var folder in new[] { earlier, other })
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "probe-x.px"), [1]);
        }
        PictureCache.GetOrMake(typeof(PictureCacheTests), "probe", [7], 4, () => [1, 2, 3, 4]);
        Assert.False(Directory.Exists(earlier));
        Assert.True(File.Exists(Path.Combine(other, "probe-x.px")));
        Assert.Equal(2, Entries.Length);
    }
}
