/*
 * Pictures from a bundle reach the images on screen through loaders that share one read, and these
 * tests follow that path from the file to the image. The helpers write a bundle as a folder of
 * PNGs or as a zip under the game's resource root and put a loader beside an image; a test then
 * calls Load, steps the game and looks at the image. Static dictionaries and a read counter on the
 * loader are the shared state the tests examine, so the class joins a collection whose tests do
 * not run in parallel. A second group skips the loaders and hands PictureBundle zips whose headers
 * have been rewritten to declare false sizes.
 */
using System.IO.Compression;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;

namespace Glyphwell.Tests.Screens;

/// <summary>Picture bundles shared by their loaders: one read per waiting batch, transparent until served.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class BundleTextureLoaderTests : IDisposable
{
    private readonly ScreensGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Picture i is 4 + i pixels wide and 2 high, so the width tells which one an image received:
    /// with "a" and "b", a is 4 wide and b is 5.
    /// </summary>
    private void WriteBundle(string name, params string[] sprites)
    {
        var folder = Path.Combine(_game.Env.ResourceRoot, "bundles", "android", name);
        Directory.CreateDirectory(folder);
        foreach (var (sprite, i) in sprites.Select((s, i) => (s, i)))
        {
            File.WriteAllBytes(Path.Combine(folder, sprite + ".png"), Png.Encode(new Texture(4 + i, 2, new byte[(4 + i) * 2 * 4])));
        }
    }

    /// <summary>
    /// The colour is set before Load because loading hides the image by its alpha and later puts
    /// this colour back. Loading on start is switched off so that a test decides when a request
    /// joins the batch.
    /// </summary>
    private static (BundleTextureLoader Loader, Image Image) Loader(string bundle, string sprite, Color color)
    {
        var o = SceneObject.CreateUI("Picture");
        var image = o.AddComponent<Image>();
        image.color = color;
        var loader = o.AddComponent<BundleTextureLoader>();
        loader.m_BundlePath = bundle;
        loader.m_SpritePath = sprite;
        loader.m_LoadOnStart = false;
        return (loader, image);
    }

    [Fact]
    public void TwoLoadersOfOneBundle_ReadItOnceAndAreServedInOneFrameWithTheirOwnColours()
    {
        WriteBundle("pics", "a", "b");
        var red = new Color(1f, 0f, 0f, 0.8f);
        var (la, ia) = Loader("pics", "a", red);
        var (lb, ib) = Loader("pics", "b", Color.white);
        la.Load();
        lb.Load();
        // Load makes the image transparent at once, before a frame has run, and the bundle has
        // already been read by then; the second Load joins the waiting batch instead of reading
        // again.
        Assert.Equal((0f, 0f), (ia.color.a, ib.color.a));
        Assert.Equal(1, BundleTextureLoader.BundleReads);
        _game.Step(2);
        // Red carries an alpha of 0.8, so a loader that simply set the alpha to 1 when it finished
        // would fail here.
        Assert.Equal((red, Color.white), (ia.color, ib.color));
        Assert.Equal((4f, 5f), (ia.sprite!.Size.X, ib.sprite!.Size.X));
        // The rect takes over the picture's width along with the sprite.
        Assert.Equal(4f, ia.rectTransform.sizeDelta.X);
        // Once the batch is served, neither the bundle nor its waiting loaders may stay in the
        // static dictionaries.
        Assert.Empty(BundleTextureLoader.bundleDict);
        Assert.Empty(BundleTextureLoader.entityDict);
        Assert.Equal(1, BundleTextureLoader.BundleReads);
    }

    [Fact]
    public void ADestroyedImage_IsSkippedAndTheRestOfTheBatchServed()
    {
        WriteBundle("pics", "a");
        var (la, ia) = Loader("pics", "a", Color.white);
        var (lb, ib) = Loader("pics", "a", Color.white);
        la.Load();
        lb.Load();
        // The first image goes away after its request has joined the batch and before it is
        // served, so the serving loop meets a dead entry ahead of a live one.
        EngineObject.DestroyImmediate(ia.sceneObject);
        _game.Step(2);
        Assert.NotNull(ib.sprite);
        Assert.Equal(1f, ib.color.a);
    }

    [Fact]
    public void AZippedBundle_AndALoaderWithoutAnImage_StillLoadAndLetGo()
    {
        var zip = Path.Combine(_game.Env.ResourceRoot, "bundles", "android", "packed.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // The archive must be closed before a loader reads it, since the zip's central
            // directory is written on disposal; hence the block around this entry.
            using var s = archive.CreateEntry("x.png").Open();
            s.Write(Png.Encode(new Texture(3, 3, new byte[36])));
        }
        var (la, ia) = Loader("packed", "x", Color.white);
        // This loader has no Image beside it. It still joins the batch for "packed", and must not
        // keep the bundle in the dictionary afterwards.
        var bare = new SceneObject("Bare").AddComponent<BundleTextureLoader>();
        bare.m_BundlePath = "packed";
        bare.m_SpritePath = "x";
        la.Load();
        bare.Load();
        _game.Step(2);
        Assert.Equal(3f, ia.sprite!.Size.X);
        Assert.Empty(BundleTextureLoader.bundleDict);
    }

    // Pictures of a zip bundle with the unpacked sizes their headers declare (the content itself is small).
    [Theory]
    [InlineData(3L << 30)]
    [InlineData(PictureBundle.MaxPictureBytes + 1)]
    [InlineData(PictureBundle.MaxPictureBytes, PictureBundle.MaxPictureBytes, PictureBundle.MaxPictureBytes, PictureBundle.MaxPictureBytes, 1L)]
    public void AZipBundleIsRefusedByTheSizesItDeclares(params long[] declared)
    {
        // The first two cases declare one picture that is too large. In the last one no picture
        // exceeds MaxPictureBytes, but four at the limit and one of a single byte go past four
        // times the limit together.
        var zip = WriteZip("big", declared.Length);
        for (var i = 0; i < declared.Length; i++)
        {
            // The header field holds 32 bits unsigned: 3L << 30 is 3221225472, too large for an
            // int but still within a uint.
            DeclareSize(zip, i, (uint)declared[i]);
        }
        // Earlier warnings are dropped so that the match below can come only from this load.
        _game.Env.Warnings.Clear();
        // LoadFromFile is given the path without its extension, so the last four characters,
        // ".zip", are cut off.
        Assert.Null(PictureBundle.LoadFromFile(zip[..^4]));
        Assert.Contains(_game.Env.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void AZipPictureThatUnpacksPastItsDeclaredSize_IsNotTaken()
    {
        var zip = WriteZip("lying", 1);
        // Ten bytes is less than the PNG holds, as its signature alone takes eight, so unpacking
        // runs past the declared size. The untouched zip below shows that the same pictures load
        // when the header is right.
        DeclareSize(zip, 0, 10);
        Assert.Null(PictureBundle.LoadFromFile(zip[..^4]));
        Assert.NotNull(PictureBundle.LoadFromFile(WriteZip("honest", 2)[..^4]));
    }

    private string WriteZip(string name, int pictures)
    {
        var zip = Path.Combine(_game.Env.ResourceRoot, "bundles", "android", name + ".zip");
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            for (var i = 0; i < pictures; i++)
            {
                // An archive in Create mode allows one open entry at a time, so each stream is
                // closed at the end of its turn in the loop.
                using var s = archive.CreateEntry("p" + i + ".png", CompressionLevel.NoCompression).Open();
                s.Write(Png.Encode(new Texture(3, 3, new byte[36])));
            }
        }
        return zip;
    }

    // Writes the unpacked size of the n-th entry into its local header and its central directory record.
    private static void DeclareSize(string zip, int n, uint size)
    {
        var bytes = File.ReadAllBytes(zip);
        // Each pair is a record's signature and the distance from that signature to its unpacked
        // size: 22 bytes in a local header, 24 in a central directory record. Both places are
        // changed so that they agree, whichever one a reader consults.
        foreach (var (signature, offset) in new[] { (0x04034b50u, 22), (0x02014b50u, 24) })
        {
            var seen = 0;
            for (var i = 0; i + 4 <= bytes.Length; i++)
            {
                // The counter moves only on a signature match, because && skips it otherwise. For
                // n = 1 the first match leaves seen at 1 and the second one is patched.
                if (BitConverter.ToUInt32(bytes, i) == signature && seen++ == n)
                {
                    BitConverter.TryWriteBytes(bytes.AsSpan(i + offset), size);
                    break;
                }
            }
        }
        File.WriteAllBytes(zip, bytes);
    }

    /// <summary>
    /// A bundle that does not exist, a web address and a path that climbs out of the bundle folder
    /// must end alike: the image keeps the alpha of 0 that Load gave it, and no waiting entry
    /// remains.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("http://example.invalid/pics")]
    [InlineData("../Data")]
    public void ABundleThatCannotBeHad_LeavesItsImagesTransparentAndNothingBehind(string bundle)
    {
        var (la, ia) = Loader(bundle, "a", Color.white);
        la.Load();
        _game.Step(2);
        Assert.Null(ia.sprite);
        Assert.Equal(0f, ia.color.a);
        Assert.Empty(BundleTextureLoader.bundleDict);
        Assert.Empty(BundleTextureLoader.entityDict);
    }

    [Fact]
    public void ALoaderOnItsOwnLoadsWhenItFirstRuns()
    {
        WriteBundle("pics", "a");
        var (loader, image) = Loader("pics", "a", Color.white);
        // Switched back on before the first frame, so the loader starts by itself; this test makes
        // no call to Load.
        loader.m_LoadOnStart = true;
        _game.Step(3);
        Assert.NotNull(image.sprite);
    }

    [Fact]
    public void TheSurvey_GetsAllItsPicturesFromOneReadOfItsBundle()
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "Resources", "bundles", "android", "survey");
        var folder = Path.Combine(_game.Env.ResourceRoot, "bundles", "android", "survey");
        Directory.CreateDirectory(folder);
        // The pictures must be in place before the dialog opens, because its loaders fetch them
        // without a call from the test.
        foreach (var file in Directory.GetFiles(packaged, "*.png"))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
        var dialog = _game.Open<QuestionnaireDialog>(QuestionnaireDialog.ViewName);
        var pictures = dialog.GetComponentsInChildren<BundleTextureLoader>(true).Select(l => l.GetComponent<Image>()!).ToList();
        Assert.Equal(5, pictures.Count);
        Assert.All(pictures, p => Assert.Equal(300f, p.sprite!.Size.X));
        Assert.Equal(1, BundleTextureLoader.BundleReads);
    }
}
