/*
 * Checks KV_Data, a store of values by category and key, together with KV_File, which scrambles
 * its categories into files and reads them back. A write changes the category in memory, and its
 * last argument decides whether the category is saved as well. Typed reads parse the stored text
 * and give the caller's default when that fails. KorvaleTestEnv.ResetAll drops what is held in
 * memory, so a value read after it must have come from disk; many tests follow the path of write,
 * reset and read. The later tests damage or block files to check that saved progress survives.
 */
using System.Text;
using System.Text.Json.Nodes;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_DataTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Mirrors the store's own naming: category "sys" lives in "sys.jsn". KV_File takes the same
    /// name with a leading slash, as in "/sys.jsn".
    /// </summary>
    private string FilePath(string category) => Path.Combine(_env.DataDir, category + ".jsn");

    [Fact]
    public void FirstSavingWriteMakesAScrambledFileWithHeader()
    {
        Assert.Equal(0, KV_Data.GetInt("sys", "open_times", 0));
        // A read that finds nothing returns the default and must not create the file.
        Assert.False(File.Exists(FilePath("sys")));
        KV_Data.SetInt("sys", "open_times", 3, true);

        var bytes = File.ReadAllBytes(FilePath("sys"));
        // The layout is a three-byte UTF-8 mark, eight ASCII header characters and then the body,
        // which therefore starts at byte 11.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("ENCODE16", Encoding.ASCII.GetString(bytes, 3, 8));
        var body = Encoding.UTF8.GetString(bytes, 11, bytes.Length - 11);
        var key = KV_File.charKeyArray;
        // XOR undoes itself, so applying the key again gives the plain text. The index counts from
        // the start of the body, not the header, and "& 15" wraps it: character 16 uses key[0]
        // again.
        var plain = new string(body.Select((c, i) => (char)(c ^ key[i & 15])).ToArray());
        // The integer 3 is kept as the string "3"; typed reads parse it back.
        Assert.Equal("{\"open_times\":\"3\"}", plain);

        KorvaleTestEnv.ResetAll();
        Assert.Equal(3, KV_Data.GetInt("sys", "open_times", 0));
    }

    /// <summary>
    /// The rows cover empty text, accents, wide characters, surrogate pairs, control characters and
    /// a text longer than the sixteen-character key cycle.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":\"1\"}")]
    [InlineData("Grüße, élève, ñ")]
    [InlineData("漢字かな交じり")]
    [InlineData("pairs 😀🎉 stay pairs")]
    [InlineData("a long text that runs past sixteen units so the key wraps around\u007f\u0001")]
    public void ScramblingRoundTripsAnyText(string text)
    {
        var scrambled = KV_File.CharXorEncrypt(text);
        Assert.StartsWith("ENCODE16", scrambled);
        // Each UTF-16 unit maps to one unit, so only the header adds length: the nine-character
        // JSON row becomes 17.
        Assert.Equal(text.Length + 8, scrambled.Length);
        Assert.Equal(text, KV_File.CharXorDecrypt(scrambled));
        Assert.Equal(text.Length == 0 ? "" : text, KV_File.DealData(scrambled));

        // Going through a file adds the UTF-8 encoding step, which must not damage scrambled
        // units.
        KV_File.WriteToFile("/rt.jsn", text, true);
        Assert.Equal(text, KV_File.ReadFromFile("/rt.jsn"));
    }

    [Fact]
    public void NonAsciiValuesSurviveTheCategoryFile()
    {
        // Takes such text along the whole path of JSON, scrambling, file and reload, not only
        // through KV_File.
        KV_Data.SetString("apprecorder", "name", "Zoë 😀 漢", true);
        KorvaleTestEnv.ResetAll();
        Assert.Equal("Zoë 😀 漢", KV_Data.GetString("apprecorder", "name", ""));
    }

    [Fact]
    public void ReadDecisionHandlesPlainAesAndOtherText()
    {
        // DealData chooses by the look of the text: plain JSON comes back unchanged, the output of
        // EncryptData is decrypted, and anything else is returned as it is.
        Assert.Equal("{\"a\":1}", KV_File.DealData("{\"a\":1}"));
        Assert.Equal("[1]", KV_File.DealData("[1]"));
        Assert.Equal("{\"x\":\"é\"}", KV_File.DealData(KV_File.EncryptData("{\"x\":\"é\"}")));
        Assert.Equal("not json", KV_File.DealData("not json"));
        // Seven characters cannot hold the eight-character header; the answer is null, not an
        // exception.
        Assert.Null(KV_File.CharXorDecrypt("ENCODE1"));

        File.WriteAllText(FilePath("aesold"), KV_File.EncryptData("{\"k\":\"v\"}"));
        File.WriteAllText(FilePath("plainold"), "{\"k\":\"p\"}");
        // This text can be read but is not JSON, so the category acts as empty and gives the
        // caller's default.
        File.WriteAllText(FilePath("junk"), "junk text");
        Assert.Equal("v", KV_Data.GetString("aesold", "k", ""));
        Assert.Equal("p", KV_Data.GetString("plainold", "k", ""));
        Assert.Equal("d", KV_Data.GetString("junk", "k", "d"));
    }

    [Fact]
    public void ThreeKindsReadTheirPartsAndFallBack()
    {
        // "appparams" combines a saved file with a resource, while "appcfg" is answered from its
        // resource alone. The key "both" is in each part of the first, to show which one wins.
        _env.WriteResource("Data/appparams_google.json", "{\"gta_interval\":30,\"only_res\":\"r\",\"both\":\"res\"}");
        _env.WriteResource("Data/appcfg_google.json", "{\"aid\":\"77\",\"ver\":\"3\"}");
        File.WriteAllText(FilePath("appparams_google"), KV_File.CharXorEncrypt("{\"both\":\"file\"}"));

        // The file part is asked first, then the resource, then the caller's default.
        Assert.Equal("file", KV_Data.GetString("appparams", "both", ""));
        Assert.Equal("r", KV_Data.GetString("appparams", "only_res", ""));
        Assert.Equal(30, KV_Data.GetInt("appparams", "gta_interval", 0));
        Assert.Equal(-1, KV_Data.GetInt("appparams", "missing", -1));
        // Keys are listed from the file part only, so "only_res" is absent although it can be
        // read.
        Assert.Equal(["both"], KV_Data.GetAllKeys("appparams"));

        // The config-sync answer replaces the file part whole; keys it lacks fall back to the resource.
        KV_Data.SetJsonNode("appparams", new JsonObject { ["other"] = "1" }, true);
        Assert.Equal("res", KV_Data.GetString("appparams", "both", ""));

        Assert.Equal("77", KV_Data.GetString("appcfg", "aid", ""));
        // A write to this category changes neither the value read nor the disk, even with saving
        // asked for.
        KV_Data.SetString("appcfg", "aid", "changed", true);
        Assert.Equal("77", KV_Data.GetString("appcfg", "aid", ""));
        Assert.False(File.Exists(FilePath("appcfg")));
        Assert.Equal(["aid", "ver"], KV_Data.GetAllKeys("appcfg"));

        // The whole-object read of a combined category is the file part only.
        Assert.Equal("{\"other\":\"1\"}", KV_Data.GetJsonNode("appparams")!.ToJsonString());
    }

    /// <summary>
    /// A number must fill the whole text: "12ab" gives both numeric defaults, and "2.75" is a float
    /// but not an int. The boolean default is true, so only "FALSE" proves parsing, and that case
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12f, true)]
    [InlineData("12ab", -1, 1.5f, true)]
    [InlineData("2.75", -1, 2.75f, true)]
    [InlineData("true", -1, 1.5f, true)]
    [InlineData("FALSE", -1, 1.5f, false)]
    [InlineData("", -1, 1.5f, true)]
    public void TypedReadsParseTheTextOrGiveTheDefault(string text, int asInt, float asFloat, bool asBool)
    {
        KV_Data.SetString("typed", "k", text, false);
        Assert.Equal(asInt, KV_Data.GetInt("typed", "k", -1));
        Assert.Equal(asFloat, KV_Data.GetFloat("typed", "k", 1.5f));
        Assert.Equal(asBool, KV_Data.GetBool("typed", "k", true));
        Assert.Equal(-1, KV_Data.GetInt("typed", "absent", -1));
    }

    [Fact]
    public void TypedWritesStoreInvariantText()
    {
        KV_Data.SetBool("typed", "b", true, false);
        KV_Data.SetFloat("typed", "f", 0.1f, false);
        KV_Data.SetInt("typed", "i", -42, false);
        Assert.Equal("True", KV_Data.GetString("typed", "b", ""));
        // The decimal point must not depend on the machine's culture, or a saved file could not be
        // read under another one.
        Assert.Equal("0.1", KV_Data.GetString("typed", "f", ""));
        Assert.Equal(0.1f, KV_Data.GetFloat("typed", "f", 0));
        Assert.Equal("-42", KV_Data.GetString("typed", "i", ""));
        // "-42" is no boolean, so the default is returned; numbers are not taken as truth values.
        Assert.False(KV_Data.GetBool("typed", "i", false));

        // Numbers and booleans that come as JSON literals read the same way.
        _env.WriteResource("Data/gameparams.json", "{\"n\":7,\"b\":true,\"o\":{\"x\":{\"y\":\"deep\"}}}");
        KV_Data.AddResourceCategory("gameparams", "Data/gameparams");
        Assert.Equal(7, KV_Data.GetInt("gameparams", "n", 0));
        Assert.True(KV_Data.GetBool("gameparams", "b", false));
        // The key exists but holds an object, which reads as empty text and not as the default
        // "d".
        Assert.Equal("", KV_Data.GetString("gameparams", "o", "d"));
        // The default comes before the path here; the names after it are followed level by level,
        // and a missing level gives the default.
        Assert.Equal("deep", KV_Data.GetHierarchyString("gameparams", "d", "o", "x", "y"));
        Assert.Equal("d", KV_Data.GetHierarchyString("gameparams", "d", "o", "nope"));
    }

    [Fact]
    public void JsonNodesAreStoredAndHandedOutAsCopies()
    {
        var node = new JsonObject { ["a"] = new JsonArray(1, 2) };
        KV_Data.SetJsonNode("rec", "tree", node, false);
        // The caller's node changes after the store took it; the 3 must not show up, so the setter
        // has to keep a copy.
        node["a"]!.AsArray().Add(3);
        Assert.Equal("{\"a\":[1,2]}", KV_Data.GetJsonNode("rec", "tree")!.ToJsonString());

        var clone = KV_Data.GetJsonNodeClone("rec", "tree");
        clone["a"]!.AsArray().Add(9);
        Assert.Equal("{\"a\":[1,2]}", KV_Data.GetJsonNode("rec", "tree")!.ToJsonString());
        // An absent key gives an empty object, so callers can use the clone without a null check.
        Assert.Equal("{}", KV_Data.GetJsonNodeClone("rec", "absent").ToJsonString());

        // The live node: a change by the reader reaches the file with the next saving write.
        KV_Data.GetJsonNode("rec", "tree")!["live"] = "yes";
        KV_Data.SetJsonNode("rec", "ignored", null, true);
        KV_Data.Save("rec");
        KorvaleTestEnv.ResetAll();
        Assert.Equal("yes", KV_Data.GetHierarchyString("rec", "", "tree", "live"));
    }

    [Fact]
    public void UnsavedChangesNeverReachTheFile()
    {
        KV_Data.SetInt("hintrecorder", "n", 1, true);
        KV_Data.SetInt("hintrecorder", "n", 2, false);
        // Deleting a key that does not exist, without saving, must not trigger a write either,
        // since that would carry the unsaved 2 to disk.
        KV_Data.DeleteKey("hintrecorder", "other", false);
        KorvaleTestEnv.ResetAll();
        Assert.Equal(1, KV_Data.GetInt("hintrecorder", "n", 0));
    }

    [Fact]
    public void SettingTheValueAlreadyHeldWritesNothing_ButADifferentOrPendingOneStillWrites()
    {
        var file = FilePath("sys");
        var last = file + "_last";
        KV_Data.SetInt("sys", "open_times", 3, true);
        KV_Data.SetString("sys", "lang", "en", true);
        // A fixed old time reveals any rewrite, even one that leaves the same bytes.
        var stamp = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, stamp);
        File.SetLastWriteTimeUtc(last, stamp);
        var bytes = File.ReadAllBytes(file);
        var lastBytes = File.ReadAllBytes(last);

        KV_Data.SetInt("sys", "open_times", 3, true);
        KV_Data.SetString("sys", "lang", "en", true);
        // The value changes in memory and is set back without saving, so the files must stay
        // untouched.
        KV_Data.SetBool("sys", "lang", false, false);
        KV_Data.SetString("sys", "lang", "en", false);
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal(lastBytes, File.ReadAllBytes(last));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(last));

        // A change held back earlier is written by the next saving set, even one that changes nothing itself.
        KV_Data.SetInt("sys", "pending", 7, false);
        KV_Data.SetInt("sys", "open_times", 3, true);
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(file));
        KorvaleTestEnv.ResetAll();
        Assert.Equal(7, KV_Data.GetInt("sys", "pending", 0));

        // A number stored as a JSON number is not the string of its text: setting the string writes it as one.
        File.WriteAllText(file, "{\"n\":5}");
        KorvaleTestEnv.ResetAll();
        KV_Data.SetInt("sys", "n", 5, true);
        Assert.Equal("{\"n\":\"5\"}", KV_File.ReadFromFile("/sys.jsn"));

        KV_Data.SetInt("sys", "n", 6, true);
        KorvaleTestEnv.ResetAll();
        Assert.Equal(6, KV_Data.GetInt("sys", "n", 0));
    }

    [Fact]
    public void LateRegistrationOfAUsedNameIsRefusedWithAnError()
    {
        _env.EnableLogTags("data");
        _env.WriteResource("Data/levels.json", "{\"1\":\"x\"}");
        // This first read settles "levels" as an ordinary file category, which is why the resource
        // is not consulted.
        Assert.Equal("d", KV_Data.GetString("levels", "1", "d"));
        KV_Data.AddResourceCategory("levels", "Data/levels");
        Assert.Contains(_env.NativeLines, l => l.Line == "[data]:AddResourceCategory already have category: levels");
        Assert.Equal("d", KV_Data.GetString("levels", "1", "d"));

        // Replacing is the explicit way to change the source of a name already in use; the plain
        // add above keeps the old one.
        KV_Data.AddOrReplaceResourceCategory("levels", "Data/levels");
        Assert.Equal("x", KV_Data.GetString("levels", "1", "d"));
    }

    /// <summary>
    /// Separators, dots and empty names could lead outside the data folder or clash with the
    /// store's own file names. Such writes are dropped and reads give the default.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("sys.bak")]
    [InlineData("")]
    public void NamesUnfitForFilesNameNoCategory(string name)
    {
        KV_Data.SetString(name, "k", "v", true);
        Assert.Equal("d", KV_Data.GetString(name, "k", "d"));
        // Searches the whole test root, not just the data folder, so a file that escaped upwards
        // is found as well.
        Assert.DoesNotContain(Directory.GetFiles(_env.Root, "*", SearchOption.AllDirectories), f => !f.Contains("/res/"));
    }

    [Fact]
    public void ACutShortSaveLeavesThePreviousProgressReadable()
    {
        KV_Data.SetInt("apprecorder", "Level", 10, true);
        KV_Data.SetInt("apprecorder", "Level", 11, true);
        Assert.True(File.Exists(FilePath("apprecorder") + "_last"));

        // The newest file is cut short (power lost while it was written).
        var path = FilePath("apprecorder");
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        KorvaleTestEnv.ResetAll();
        // Clears earlier warnings so that Assert.Single counts only those caused by the read
        // below.
        _env.Warnings.Clear();
        // The newest save is kept twice: nothing saved is lost.
        Assert.Equal(11, KV_Data.GetInt("apprecorder", "Level", 0));
        // Said once, with no debug tag on, and without the content.
        var fallback = Assert.Single(_env.Warnings, w => w.Contains("previous version", StringComparison.Ordinal));
        Assert.Contains("apprecorder", fallback, StringComparison.Ordinal);
        Assert.DoesNotContain("Level", fallback, StringComparison.Ordinal);

        // The next save must not make the damaged file the previous version.
        KV_Data.SetInt("apprecorder", "Level", 12, true);
        // With the main file emptied, 12 can only come from the "_last" copy. That shows the save
        // above did not put the cut file there.
        File.WriteAllBytes(path, []);
        KorvaleTestEnv.ResetAll();
        Assert.Equal(12, KV_Data.GetInt("apprecorder", "Level", 0));
    }

    [Fact]
    public void AHeavyStoreIsWrittenOffTheFrame_InOrder_AndLosesNothing()
    {
        // The padding alone reaches the limit for writing off the frame, so the JSON around it
        // surely passes it.
        var big = new string('p', KV_File.OffFrameChars);
        var path = FilePath("remote");
        // A folder in the way of the temporary file: the disk refuses the write.
        Directory.CreateDirectory(path + "_temp");
        KV_Data.SetJsonNode("remote", new JsonObject { ["pad"] = big, ["n"] = "1" }, true);
        // The value stays readable from memory although the disk refuses it.
        Assert.Equal("1", KV_Data.GetString("remote", "n", ""));
        // Waits for the blocked write to finish before the folder goes; otherwise that write might
        // run after the obstacle is gone.
        KV_File.FlushPendingWrites();
        Directory.Delete(path + "_temp");

        // Two heavy stores in a row reach the disk in their order.
        KV_Data.SetJsonNode("remote", new JsonObject { ["pad"] = big, ["n"] = "2" }, true);
        KV_Data.SetJsonNode("remote", new JsonObject { ["pad"] = big, ["n"] = "3" }, true);
        KV_Data.SetInt("sys", "open_times", 4, true);
        // No flush is called here, so the writes still waiting must be completed before the reload
        // reads the files.
        KorvaleTestEnv.ResetAll();
        Assert.Equal("3", KV_Data.GetString("remote", "n", ""));
        Assert.Equal(big, KV_Data.GetString("remote", "pad", ""));
        Assert.Equal(4, KV_Data.GetInt("sys", "open_times", 0));
    }

    [Fact]
    public void EverySaveIsKeptAsThePreviousVersionToo()
    {
        for (var level = 1; level <= 4; level++)
        {
            KV_Data.SetInt("apprecorder", "Level", level, true);
        }
        // After four saves the previous version holds level 4, not 3: it is a second copy of the
        // newest save, and so a damaged main file costs no progress.
        var previous = KV_File.ReadPreviousVersion("/apprecorder.jsn");
        Assert.Equal("{\"Level\":\"4\"}", previous);
        // Exactly two files remain, so no temporary file is left behind.
        Assert.Equal(["apprecorder.jsn", "apprecorder.jsn_last"], Directory.GetFiles(_env.DataDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AWriteKilledBeforeTheMoveKeepsTheCurrentFile()
    {
        KV_Data.SetInt("apprecorder", "Level", 5, true);
        // Imitates a process that died while writing the temporary file. A load must ignore the
        // fragment, and the next save must replace it and move it away.
        File.WriteAllText(FilePath("apprecorder") + "_temp", "ENCODE16{\"Lev");
        KorvaleTestEnv.ResetAll();
        Assert.Equal(5, KV_Data.GetInt("apprecorder", "Level", 0));
        KV_Data.SetInt("apprecorder", "Level", 6, true);
        Assert.False(File.Exists(FilePath("apprecorder") + "_temp"));
        KorvaleTestEnv.ResetAll();
        Assert.Equal(6, KV_Data.GetInt("apprecorder", "Level", 0));
    }
}
