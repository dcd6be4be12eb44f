/*
 * Checks that rasterised fonts are stored on disk, read back identically and rebuilt when the
 * stored file is damaged. The cache location is a static path, so the constructor points it at a
 * temporary directory and Dispose puts it back before deleting that directory. xUnit makes a new
 * instance per test case, so a case starts with an empty cache.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(GlobalStateCollection.Name)]
public sealed class FontCacheTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("fontcache").FullName;
    private readonly string _oldCache = Storage.TemporaryCachePath;
    private readonly byte[] _font = File.ReadAllBytes(Path.Combine(TestPaths.RepoResources, "Fonts", "Quicksand-Medium.ttf"));

    public FontCacheTests() => Storage.TemporaryCachePath = _root;

    public void Dispose()
    {
        Storage.TemporaryCachePath = _oldCache;
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Throws if the "fonts" directory does not exist, so call it only after something has been
    /// cached.
    /// </summary>
    private string[] Entries => Directory.GetFiles(Path.Combine(_root, "fonts"));

    private static void SameFont(FontAtlas expected, FontAtlas actual)
    {
        Assert.Equal((expected.PixelSize, expected.Ascent, expected.LineHeight), (actual.PixelSize, actual.Ascent, actual.LineHeight));
        // Sorted by codepoint, so the order in which glyphs are stored does not matter.
        Assert.Equal(expected.Glyphs.OrderBy(g => g.Codepoint), actual.Glyphs.OrderBy(g => g.Codepoint));
        Assert.Equal((expected.Texture!.Width, expected.Texture.Height), (actual.Texture!.Width, actual.Texture.Height));
        Assert.Equal(expected.Texture.Pixels, actual.Texture.Pixels);
    }

    [Fact]
    public void AFontIsRasterisedOnceAndThenReadBackExactly()
    {
        // Made without the cache as the reference; null for the characters must give the same
        // glyphs as DefaultCodepoints.
        var rasterised = Pictures.RasterizeFont(_font, 30, null, "Quicksand-Medium")!;
        var first = FontCache.LoadOrRasterize(_font, 30, Pictures.DefaultCodepoints, "Quicksand-Medium")!;
        var entry = Assert.Single(Entries);
        var written = File.GetLastWriteTimeUtc(entry);
        var again = FontCache.LoadOrRasterize(_font, 30, Pictures.DefaultCodepoints, "Quicksand-Medium")!;
        SameFont(rasterised, first);
        SameFont(rasterised, again);
        // An unchanged write time shows that the second load did not write the entry again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(entry));

        // Another size or another character set is an entry of its own.
        FontCache.LoadOrRasterize(_font, 31, Pictures.DefaultCodepoints, "Quicksand-Medium");
        FontCache.LoadOrRasterize(_font, 30, ['A', 'B'], "Quicksand-Medium");
        Assert.Equal(3, Entries.Length);
    }

    /// <summary>
    /// With keep at 0 or more the file is cut to that many bytes and flip is ignored; with -1 one
    /// byte is altered, and a negative flip counts from the end of the file.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(40, 0)]
    // A flipped bit at the right size, in the glyph table and in the coverage.
    [InlineData(-1, 40)]
    [InlineData(-1, -100)]
    public void ADamagedEntryIsRasterisedAgainAndRewritten(int keep, int flip)
    {
        var good = FontCache.LoadOrRasterize(_font, 24, Pictures.DefaultCodepoints, "Quicksand-Medium")!;
        var entry = Assert.Single(Entries);
        var bytes = File.ReadAllBytes(entry);
        File.WriteAllBytes(entry, keep >= 0 ? bytes[..keep] : CacheFileTests.Flip(bytes, flip >= 0 ? flip : bytes.Length + flip));
        SameFont(good, FontCache.LoadOrRasterize(_font, 24, Pictures.DefaultCodepoints, "Quicksand-Medium")!);
        // The rebuilt file must match byte for byte, so rasterising and writing have to be
        // repeatable.
        Assert.Equal(bytes, File.ReadAllBytes(entry));
    }
}
