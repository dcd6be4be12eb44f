using Engine.Raylib;
using Engine.Rendering;

namespace Engine.WindowTests.Raylib;

/// <summary>The head decodes and rasterises natively, tests and tools with the engine's own codec: the pixels must not tell them apart.</summary>
public sealed class CpuImagesTests
{
    private static string HeadResources => Path.Combine(Path.GetDirectoryName(WindowRunner.HeadDll)!, "Resources");

    [Theory]
    [InlineData("Quicksand-Medium.ttf")]
    [InlineData("Quicksand-Bold.ttf")]
    [InlineData("LeagueSpartan-Bold.otf")]
    [InlineData("DejaVuSans.ttf")]
    public void GlyphsComeOutTheSameFromTheEngineAsFromTheWindowLibrary(string file)
    {
        var font = File.ReadAllBytes(Path.Combine(HeadResources, "Fonts", file));
        // The game's characters, a no-break space (blank, not the space) and one no game font has.
        int[] codepoints = [.. Pictures.DefaultCodepoints, 0x00A0, 0x4E2D];
        foreach (var size in new[] { 13, 30, 61, 140 })
        {
            var native = CpuImages.Codec.RasterizeGlyphs(font, size, codepoints)!;
            var managed = ManagedPictureCodec.Instance.RasterizeGlyphs(font, size, codepoints)!;
            Assert.Equal(native.Select(g => g.Glyph), managed.Select(g => g.Glyph));
            for (var i = 0; i < native.Count; i++)
            {
                Assert.True((native[i].Width, native[i].Height) == (managed[i].Width, managed[i].Height), $"U+{native[i].Glyph.Codepoint:X4} at {size}");
                Assert.True(native[i].Coverage.AsSpan().SequenceEqual(managed[i].Coverage), $"U+{native[i].Glyph.Codepoint:X4} at {size}: coverage differs");
            }
        }
        // No font, or this one cut in half, gives nothing from either rather than a read outside the array.
        foreach (var bad in new[] { [], [1, 2, 3, 4, 5, 6, 7, 8], font[..(font.Length / 2)] })
        {
            Assert.Null(CpuImages.Codec.RasterizeGlyphs(bad, 30, [65]));
            Assert.Null(ManagedPictureCodec.Instance.RasterizeGlyphs(bad, 30, [65]));
        }
    }

    [Fact]
    public void EveryPackagedPictureDecodesTheSameFromTheEngineAsFromTheWindowLibrary()
    {
        var files = Directory.GetFiles(HeadResources, "*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var path in files)
        {
            var bytes = File.ReadAllBytes(path);
            var native = CpuImages.Codec.Decode(bytes, "n")!;
            var managed = ManagedPictureCodec.Instance.Decode(bytes, "m")!;
            Assert.True((native.Width, native.Height) == (managed.Width, managed.Height), path);
            Assert.True(native.Pixels.AsSpan().SequenceEqual(managed.Pixels), path + ": pixels differ");
        }
        var cut = File.ReadAllBytes(files[0])[..40];
        Assert.Null(ManagedPictureCodec.Instance.Decode(cut, "cut"));
    }
}
