/*
 * Checks how sprites and fonts are loaded from a throwaway resource folder, and how one start
 * leaves lists by which the next loads ahead. The Remember methods write such a list, Assets.Clear
 * plays the restart by dropping what is in memory while files stay, and the Prefetch methods read
 * the list again. To prove that something was loaded ahead, the tests delete its file or the font
 * cache folder and then ask for it. Assets, the resource root and the cache path are static, so
 * they are set for each test and put back afterwards.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(GlobalStateCollection.Name)]
public sealed class AssetsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("assets").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this and the cache path are saved
    /// before they are changed.
    /// </summary>
    private readonly string _oldRoot = Resources.Root;
    private readonly string _oldCache = Storage.TemporaryCachePath;

    public AssetsTests()
    {
        var sprites = Path.Combine(_root, "GameSprite");
        Directory.CreateDirectory(sprites);
        // 3 x 2 pixels of four bytes each make the 24 bytes.
        File.WriteAllBytes(Path.Combine(sprites, "b_tile.png"), Png.Encode(3, 2, Enumerable.Repeat((byte)200, 24).ToArray()));
        File.WriteAllBytes(Path.Combine(sprites, "a_star.png"), Png.Encode(1, 1, [255, 0, 0, 255]));
        File.WriteAllText(Path.Combine(sprites, "notes.txt"), "not a picture");
        Directory.CreateDirectory(Path.Combine(_root, "Fonts"));
        // Only the title font is copied; tests rely on the body font being absent.
        File.Copy(Path.Combine(TestPaths.RepoResources, "Fonts", "LeagueSpartan-Bold.otf"), Path.Combine(_root, "Fonts", "LeagueSpartan-Bold.otf"));
        Resources.Root = _root;
        Storage.TemporaryCachePath = Path.Combine(_root, "cache");
        // Comes after the paths are switched, so nothing loaded from the old root is handed out.
        Assets.Clear();
    }

    public void Dispose()
    {
        Assets.Clear();
        Resources.Root = _oldRoot;
        Storage.TemporaryCachePath = _oldCache;
        Directory.Delete(_root, true);
    }

    // The read-ahead lists are cache files: lines of text behind a checksum.
    private static string[] ListLines(string list) => System.Text.Encoding.UTF8.GetString(CacheFile.Read(list)!).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Rewrites the whole list through CacheFile so that the checksum fits. Lines added to the raw
    /// file would make it read as missing, and the handling of bad lines would go untested.
    /// </summary>
    private static void AppendToList(string list, string[] lines) =>
        CacheFile.Replace(list, stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(string.Join('\n', ListLines(list).Concat(lines)))));

    [Fact]
    public void LoadsASpriteByPathOnceAndNullWhenMissing()
    {
        var s = Assets.LoadSprite("GameSprite/b_tile");
        Assert.NotNull(s);
        Assert.Equal((3, 2), (s.Texture.Width, s.Texture.Height));
        Assert.Equal("b_tile", s.Name);
        // The extension is optional and leads to the same cached sprite.
        Assert.Same(s, Assets.LoadSprite("GameSprite/b_tile.png"));
        Assert.Null(Assets.LoadSprite("GameSprite/missing"));
        // A file of that name exists, but only as text.
        Assert.Null(Assets.LoadSprite("GameSprite/notes"));
    }

    [Fact]
    public void ListsTheFolderInNameOrderWithCodeMadeSprites()
    {
        // Looked up by this registered path but listed under the sprite's own name, RoundedRect.
        // The one under "Other" must not show in the folder's list.
        Assets.RegisterSprite("GameSprite/c_made", ShapeTextures.RoundedRect(8, 2));
        Assets.RegisterSprite("Other/x", ShapeTextures.RoundedRect(8, 2));
        Assert.Equal(["a_star", "b_tile", "RoundedRect"], Assets.LoadSprites("GameSprite").Select(s => s.Name));
        Assert.NotNull(Assets.LoadSprite("GameSprite/c_made"));
    }

    [Fact]
    public void FontsAreCachedPerSizeAndFallBackWhenMissing()
    {
        var a = Assets.TitleFont(32);
        Assert.NotNull(a);
        // Path and size together pick the cached font: the same pair gives the same object,
        // another size a new one.
        Assert.Same(a, Assets.LoadFont(Assets.TitleFontPath, 32));
        Assert.NotSame(a, Assets.TitleFont(40));
        // No body font in this resource folder and no fall-back font either.
        Assert.Null(Assets.DefaultFont(32));
    }

    [Theory]
    [InlineData("Quicksand-Medium.ttf", "empty")]
    [InlineData("Quicksand-Medium.ttf", "cut 12")]
    [InlineData("Quicksand-Medium.ttf", "cut 69700")]
    [InlineData("Quicksand-Medium.ttf", "cut 70500")]
    [InlineData("LeagueSpartan-Bold.otf", "cut 1500")]
    [InlineData("LeagueSpartan-Bold.otf", "cut 20000")]
    [InlineData("LeagueSpartan-Bold.otf", "cut 50000")]
    [InlineData("Quicksand-Medium.ttf", "tables 65535")]
    [InlineData("Quicksand-Medium.ttf", "far glyf")]
    [InlineData("LeagueSpartan-Bold.otf", "far CFF ")]
    [InlineData("Quicksand-Medium.ttf", "far map")]
    [InlineData("LeagueSpartan-Bold.otf", "far map")]
    [InlineData("Quicksand-Medium.ttf", "garbled loca")]
    [InlineData("Quicksand-Medium.ttf", "composites made of themselves")]
    [InlineData("LeagueSpartan-Bold.otf", "garbled CFF header")]
    [InlineData("Quicksand-Medium.ttf", "flat lines")]
    [InlineData("LeagueSpartan-Bold.otf", "flat lines")]
    public void ADamagedFontFileIsLeftOutAsAMissingOne_WithOneLineNamingIt(string font, string damage)
    {
        // The undamaged copy is loaded last, to show that a whole font still loads after a damaged
        // one was refused.
        var good = File.ReadAllBytes(Path.Combine(TestPaths.RepoResources, "Fonts", font));
        File.WriteAllBytes(Path.Combine(_root, "Fonts", "Damaged" + Path.GetExtension(font)), DamagedFonts.Make(good, damage));
        File.WriteAllBytes(Path.Combine(_root, "Fonts", "Whole" + Path.GetExtension(font)), good);
        using var log = new Engine.Tests.Support.LogCapture();

        Assert.Null(Assets.LoadFont("Fonts/Damaged", 30));
        // Another size of the same damaged file is refused too, but adds no second warning.
        Assert.Null(Assets.LoadFont("Fonts/Damaged", 44));
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("\"Fonts/Damaged\"", StringComparison.Ordinal));
        Assert.NotNull(Assets.LoadFont("Fonts/Whole", 30));
    }

    [Fact]
    public void ACharacterNoFontHasIsReportedOnce()
    {
        using var log = new Engine.Tests.Support.LogCapture();
        // A Yi syllable: neither font has it (and no other test asks for it).
        Assert.NotNull(Assets.LoadFont(Assets.TitleFontPath, 30, "A\uA015"));
        // A new size with the same character: the font loads, and the warning is not repeated.
        Assert.NotNull(Assets.LoadFont(Assets.TitleFontPath, 34, "\uA015"));
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("U+A015", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheFontsOfOneStartAreReadAheadAtTheNext()
    {
        using var log = new Engine.Tests.Support.LogCapture();
        Assets.TitleFont(30);
        Assets.TitleFont(44);
        // A font that failed to load must not enter the list.
        Assert.Null(Assets.DefaultFont(20));
        Assets.RememberStartFonts();
        var list = Path.Combine(Storage.TemporaryCachePath, "start-fonts.txt");
        // Only fonts that loaded are listed; a line for a font gone since and a garbled one are passed over.
        Assert.Equal(["30 Fonts/LeagueSpartan-Bold", "44 Fonts/LeagueSpartan-Bold"], ListLines(list));
        // A missing font, a size that is no number, a negative size and an empty line, each to be
        // passed over quietly.
        AppendToList(list, ["12 Fonts/Gone", "x Fonts/LeagueSpartan-Bold", "-4 Fonts/LeagueSpartan-Bold", ""]);

        // Only warnings from the read-ahead on are to count, not those of the loads above.
        log.Lines.Clear();
        // Without this the fonts would still be in memory and the checks below would prove
        // nothing.
        Assets.Clear();
        // The time limit turns a read-ahead that hangs into a failed test.
        await Assets.PrefetchStartFonts().WaitAsync(TimeSpan.FromSeconds(30));
        // Read ahead: asking for them now reads nothing, so an emptied font cache stays empty.
        Directory.Delete(Path.Combine(Storage.TemporaryCachePath, "fonts"), true);
        Assert.NotNull(Assets.TitleFont(30));
        Assert.NotNull(Assets.TitleFont(44));
        // Loading a font from its file would have created this folder again.
        Assert.False(Directory.Exists(Path.Combine(Storage.TemporaryCachePath, "fonts")));
        Assert.DoesNotContain(log.Lines, l => l.Type != LogType.Log);
    }

    [Fact]
    public async Task ANewInstallReadsAheadThePackagedStartFonts_AndAStartOfItsOwnReadsItsOwnList()
    {
        // Written as plain text: the packaged list has no checksum, unlike those in the cache
        // folder.
        File.WriteAllText(Path.Combine(_root, "Fonts", "start-fonts.txt"), "36 Fonts/LeagueSpartan-Bold\n12 Fonts/Gone\n");
        await Assets.PrefetchStartFonts().WaitAsync(TimeSpan.FromSeconds(30));
        // Read ahead: asking for it now reads nothing, so an emptied font cache stays empty.
        Directory.Delete(Path.Combine(Storage.TemporaryCachePath, "fonts"), true);
        Assert.NotNull(Assets.TitleFont(36));
        Assert.False(Directory.Exists(Path.Combine(Storage.TemporaryCachePath, "fonts")));

        Assets.Clear();
        Assets.TitleFont(40);
        Assets.RememberStartFonts();
        Assets.Clear();
        // The font cache is emptied before the read-ahead, which has to fill it again: the second
        // Delete would throw if the folder had not come back.
        Directory.Delete(Path.Combine(Storage.TemporaryCachePath, "fonts"), true);
        await Assets.PrefetchStartFonts().WaitAsync(TimeSpan.FromSeconds(30));
        Directory.Delete(Path.Combine(Storage.TemporaryCachePath, "fonts"), true);
        Assert.NotNull(Assets.TitleFont(40));
        Assert.False(Directory.Exists(Path.Combine(Storage.TemporaryCachePath, "fonts")));
        // Size 36 stands only in the packaged list. That it has to be read now, bringing the
        // folder back, shows that list was passed over in favour of the start's own.
        Assert.NotNull(Assets.TitleFont(36));
        Assert.True(Directory.Exists(Path.Combine(Storage.TemporaryCachePath, "fonts")));
    }

    [Fact]
    public async Task FontsAStartOnlyReadAheadAreNotListedForTheNext()
    {
        File.WriteAllText(Path.Combine(_root, "Fonts", "start-fonts.txt"), "36 Fonts/LeagueSpartan-Bold\n38 Fonts/LeagueSpartan-Bold\n");
        await Assets.PrefetchStartFonts().WaitAsync(TimeSpan.FromSeconds(30));
        // This start's first screen asks for one of them and one more; the other was read for nothing.
        Assets.TitleFont(38);
        Assets.TitleFont(40);
        Assets.RememberStartFonts();

        Assert.Equal(["38 Fonts/LeagueSpartan-Bold", "40 Fonts/LeagueSpartan-Bold"], ListLines(Path.Combine(Storage.TemporaryCachePath, "start-fonts.txt")));
    }

    [Fact]
    public async Task TheFontsTheLastSessionDrewAreReadAheadAtTheNext_AndOnlyThose()
    {
        Assets.TitleFont(30)!.Texture!.MarkDrawn();
        // Loaded without being marked as drawn, so it must not be listed.
        Assets.TitleFont(36);
        Assets.RememberSessionFonts();
        // Ends the first session; the mark on size 30 goes with it.
        Assets.Clear();
        Assets.TitleFont(44)!.Texture!.MarkDrawn();
        // The characters asked for are listed too, as hexadecimal code points: "AB" gives +41,42.
        Assets.TitleFont(52, "AB")!.Texture!.MarkDrawn();
        Assets.RememberSessionFonts();
        // Read but never drawn (36), or drawn by an earlier session only (30): not read ahead again.
        var list = Path.Combine(Storage.TemporaryCachePath, "session-fonts.txt");
        Assert.Equal(["44 Fonts/LeagueSpartan-Bold", "52 Fonts/LeagueSpartan-Bold +41,42"], ListLines(list));
        // Remembering a session leaves the list of start fonts alone.
        Assert.False(File.Exists(Path.Combine(Storage.TemporaryCachePath, "start-fonts.txt")));

        Assets.Clear();
        await Assets.PrefetchSessionFonts().WaitAsync(TimeSpan.FromSeconds(30));
        Directory.Delete(Path.Combine(Storage.TemporaryCachePath, "fonts"), true);
        Assert.NotNull(Assets.TitleFont(44));
        // The same characters in another order are covered by what was read ahead.
        Assert.NotNull(Assets.TitleFont(52, "BA"));
        Assert.False(Directory.Exists(Path.Combine(Storage.TemporaryCachePath, "fonts")), "both were read ahead");
    }

    [Fact]
    public async Task ThePicturesTheLastSessionDrewAreDecodedAheadAtTheNext()
    {
        // Held beyond the clears, so that its size can be compared once the file is gone.
        var tile = Assets.LoadSprite("GameSprite/b_tile")!;
        tile.Texture.MarkDrawn();
        Assert.Null(Assets.LoadSprite("GameSprite/missing"));
        Assets.RememberSessionPictures();
        Assets.Clear();
        Assets.LoadSprite("GameSprite/b_tile")!.Texture.MarkDrawn();
        // Asked for with its extension but listed without it, and ahead of b_tile although drawn
        // later.
        Assets.LoadSprite("GameSprite/a_star.png")!.Texture.MarkDrawn();
        Assets.RememberSessionPictures();
        // Only pictures drawn are listed; a picture gone since is passed over at the next start.
        var list = Path.Combine(Storage.TemporaryCachePath, "session-pictures.txt");
        Assert.Equal(["GameSprite/a_star", "GameSprite/b_tile"], ListLines(list));
        Assets.Clear();
        // Loaded but not drawn in this session, so the list shrinks to b_tile.
        Assets.LoadSprite("GameSprite/a_star");
        Assets.LoadSprite("GameSprite/b_tile")!.Texture.MarkDrawn();
        Assets.RememberSessionPictures();
        Assert.Equal(["GameSprite/b_tile"], ListLines(list));
        // Drawn later in the same session: b_tile keeps its mark, so the list now names both
        // again.
        Assets.LoadSprite("GameSprite/a_star")!.Texture.MarkDrawn();
        Assets.RememberSessionPictures();
        AppendToList(list, ["GameSprite/gone", ""]);

        using var log = new Engine.Tests.Support.LogCapture();
        Assets.Clear();
        await Assets.PrefetchSessionPictures().WaitAsync(TimeSpan.FromSeconds(30));
        // Decoded ahead: the files are not read again.
        File.Delete(Path.Combine(_root, "GameSprite", "b_tile.png"));
        File.Delete(Path.Combine(_root, "GameSprite", "a_star.png"));
        var again = Assets.LoadSprite("GameSprite/b_tile");
        Assert.NotNull(again);
        Assert.Equal((tile.Texture.Width, tile.Texture.Height), (again.Texture.Width, again.Texture.Height));
        // Both files are deleted by now, so only a picture decoded ahead can be returned.
        Assert.NotNull(Assets.LoadSprite("GameSprite/a_star"));
        Assert.DoesNotContain(log.Lines, l => l.Type != LogType.Log);
    }

    [Fact]
    public async Task ANewInstallDecodesAheadThePackagedStartPictures_AndASessionOfItsOwnItsOwnList()
    {
        // The second line names a picture that does not exist and must not stop the first from
        // being decoded.
        File.WriteAllText(Path.Combine(_root, "GameSprite", "start-pictures.txt"), "GameSprite/b_tile\nGameSprite/gone\n");
        await Assets.PrefetchSessionPictures().WaitAsync(TimeSpan.FromSeconds(30));
        // Decoded ahead: the file is not read again.
        var tile = File.ReadAllBytes(Path.Combine(_root, "GameSprite", "b_tile.png"));
        File.Delete(Path.Combine(_root, "GameSprite", "b_tile.png"));
        Assert.NotNull(Assets.LoadSprite("GameSprite/b_tile"));

        // Put back before the second read-ahead, so that the packaged list would find it if it
        // were read. Deleted again afterwards, a null result then means it was not decoded ahead.
        File.WriteAllBytes(Path.Combine(_root, "GameSprite", "b_tile.png"), tile);
        Assets.Clear();
        Assets.LoadSprite("GameSprite/a_star")!.Texture.MarkDrawn();
        Assets.RememberSessionPictures();
        Assets.Clear();
        await Assets.PrefetchSessionPictures().WaitAsync(TimeSpan.FromSeconds(30));
        File.Delete(Path.Combine(_root, "GameSprite", "a_star.png"));
        File.Delete(Path.Combine(_root, "GameSprite", "b_tile.png"));
        Assert.NotNull(Assets.LoadSprite("GameSprite/a_star"));
        // Its own list read, the packaged one was not.
        Assert.Null(Assets.LoadSprite("GameSprite/b_tile"));
    }

    [Fact]
    public async Task APictureAskedForOnSeveralThreadsAtOnceIsDecodedOnce()
    {
        // Four tasks ask for the picture at once; one shared object for all of them shows that
        // none kept a copy of its own.
        var sprites = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Assets.LoadSprite("GameSprite/b_tile"))));
        Assert.NotNull(sprites[0]);
        Assert.All(sprites, s => Assert.Same(sprites[0], s));
    }

    [Fact]
    public async Task AFontAskedForOnSeveralThreadsAtOnceIsReadOnce()
    {
        // The same for a font: callers that arrive during the load must end up with the first
        // one's object.
        var fonts = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Assets.TitleFont(36))));
        Assert.NotNull(fonts[0]);
        Assert.All(fonts, f => Assert.Same(fonts[0], f));
    }
}
