/*
 * Checks file storage through QoFileUtils: the scrambled byte format, path rules, safe writes,
 * missing-file policies, the JSON, list and CSV forms, and the folder helpers, with a few checks
 * of the AES and MD5 helpers at the end. Many tests save through the utility and inspect the raw
 * file, or plant a raw file and load it, so a mistake shared by save and load cannot cancel itself
 * out. Saves report failure by returning false and logging, while RealPath and AppendFileText
 * throw.
 */
using System.Text;
using Engine;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Files;

[Collection("BaseStorage")]
public class QoFileUtilsTests : StorageTest
{
    /// <summary>
    /// Eleven bytes that EncryptBytes puts before the content and that loading looks for to decide
    /// whether to unscramble.
    /// </summary>
    private static readonly byte[] Header = Encoding.ASCII.GetBytes("!!Zephrin!!");

    private string DataFile(string name) => Path.Combine(DataDir, name);

    [Fact]
    public void ScrambledFormatByteForByte()
    {
        var key = QoEncryptUtils.encryptKey!;
        Assert.Equal(45, key.Length);
        // A hundred bytes pass the end of the 45-byte key twice, so positions 45 and 90 both use
        // key[0] again.
        var plain = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        var scrambled = QoEncryptUtils.EncryptBytes(plain);
        Assert.Equal(111, scrambled.Length);
        Assert.Equal(Header, scrambled[..11]);
        for (var i = 0; i < plain.Length; i++)
        {
            // The key index counts from the first byte after the header and wraps at 45.
            Assert.Equal((byte)(plain[i] ^ key[i % 45]), scrambled[11 + i]);
        }
        // XOR undoes itself: the scrambled byte combined with the plain one yields the key byte.
        // Position 45 is the first after the wrap, so that must be key[0].
        Assert.Equal(scrambled[11 + 45] ^ plain[45], key[0]);
        Assert.Equal(plain, QoEncryptUtils.DecryptBytes(scrambled));
        // Empty content still gets the header, so the result is 11 bytes long and unscrambles to
        // nothing.
        Assert.Equal(Header, QoEncryptUtils.EncryptBytes([]));
        Assert.Empty(QoEncryptUtils.DecryptBytes(Header));
    }

    /// <summary>
    /// The rows are a header one byte short, a header whose tenth byte differs, and text with no
    /// header. A partial match is not enough, so all three come back as written.
    /// </summary>
    [Theory]
    [InlineData("!!Zephrin!")]
    [InlineData("!!Zephrin?!rest")]
    [InlineData("plain text")]
    public void BytesWithoutTheFullHeaderLoadUnchanged(string content)
    {
        File.WriteAllText(DataFile("f"), content);
        Assert.Equal(content, QoFileUtils.LoadTextFile(QoLocation.PersistentDataPath, "f"));
    }

    [Fact]
    public void PlainFileThatBeginsWithTheHeaderIsUnscrambled()
    {
        // Loading takes no encryption argument; the leading bytes alone decide. A plain file that
        // starts with the header is therefore unscrambled too, and its 1 and 2 come back combined
        // with key[0] and key[1].
        File.WriteAllBytes(DataFile("f"), [.. Header, 1, 2]);
        var key = QoEncryptUtils.encryptKey!;
        Assert.Equal(new byte[] { (byte)(1 ^ key[0]), (byte)(2 ^ key[1]) }, QoFileUtils.LoadBytesFile(QoLocation.PersistentDataPath, "f"));
    }

    [Fact]
    public void BomIsScrambledWithTheContent()
    {
        // The BOM is added before scrambling, so EF BB BF lies behind the header and not at the
        // start of the file. Loading keeps it as the character U+FEFF, which callers then see.
        Assert.True(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "t", "hi", isEncrypt: true, utf8bom: true));
        var raw = File.ReadAllBytes(DataFile("t"));
        Assert.Equal(Header, raw[..11]);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' }, QoEncryptUtils.DecryptBytes(raw));
        Assert.Equal("\uFEFFhi", QoFileUtils.LoadTextFile(QoLocation.PersistentDataPath, "t"));
    }

    [Fact]
    public void SafeWriteKeepsTargetAndLastAndNoTemp()
    {
        Assert.True(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "s", "one", isSafe: true));
        // The first safe save has no earlier file to set aside, so no _last appears yet.
        Assert.Equal(["s"], Directory.GetFiles(DataDir).Select(Path.GetFileName));
        Assert.True(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "s", "two", isSafe: true));
        // Sorted because Directory.GetFiles promises no order.
        Assert.Equal(["s", "s_last"], Directory.GetFiles(DataDir).Select(Path.GetFileName).Order());
        Assert.Equal("two", File.ReadAllText(DataFile("s")));
        Assert.Equal("one", File.ReadAllText(DataFile("s_last")));
    }

    [Fact]
    public void TheFolderOfASafeWriteCanBeFlushed()
    {
        Assert.True(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "s", "one", isSafe: true));
        Assert.True(QoFolderSync.SyncParent(DataFile("s")));
        Assert.True(QoFolderSync.Sync(DataDir));
        // A missing folder is reported as false and not as an exception.
        Assert.False(QoFolderSync.Sync(Path.Combine(DataDir, "no such folder")));
    }

    [Fact]
    public void FailedSafeWriteKeepsThePreviousFileAndSaysSo()
    {
        QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "s", "old", isSafe: true);
        // A folder in the way of the temporary file makes the write fail.
        Directory.CreateDirectory(DataFile("s_temp"));
        // The temporary is written before the target is touched, so a failure at that step leaves
        // the old content in place.
        Assert.False(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "s", "new", isSafe: true));
        Assert.Equal("old", File.ReadAllText(DataFile("s")));
        Assert.True(Logged(LogType.Error, "Save failed PersistentDataPath : s"));
    }

    [Fact]
    public void SavesToResourceFailWithoutThrowingButAppendThrows()
    {
        // Saving catches the exception, logs it and returns false; AppendFileText and RealPath let
        // theirs reach the caller.
        Assert.False(QoFileUtils.SaveTextFile(QoLocation.Resource, "Configs/x", "x"));
        Assert.True(Logged(LogType.Exception, "Try to Save File to Resource"));
        Assert.Equal("Try to Save File to Resource", Assert.Throws<ArgumentException>(() => QoFileUtils.AppendFileText(QoLocation.Resource, "x", "y")).Message);
        Assert.Equal("Unknow QoLocation 9", Assert.Throws<ArgumentException>(() => QoFileUtils.RealPath((QoLocation)9, "x")).Message);
    }

    /// <summary>
    /// The rows climb out directly, climb out after first going down (one step in, two steps up),
    /// and use an absolute path, which Path.Combine would otherwise take in place of the base
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/../../escape")]
    [InlineData("/etc/passwd")]
    public void RelativeLocationsRefusePathsThatLeaveThem(string path)
    {
        Assert.Throws<ArgumentException>(() => QoFileUtils.RealPath(QoLocation.PersistentDataPath, path));
        Assert.False(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, path, "x"));
        // A refused path follows the missing-file policy here, so ReturnNull yields null where
        // RealPath throws.
        Assert.Null(QoFileUtils.LoadTextFile(QoLocation.PersistentDataPath, path, NoExistsOption.ReturnNull));
        Assert.False(File.Exists(Path.Combine(Root, "escape")));
    }

    [Fact]
    public void MissingFilePolicies()
    {
        Assert.Null(QoFileUtils.LoadTextFile(QoLocation.PersistentDataPath, "none", NoExistsOption.ReturnNull));
        Assert.Equal(string.Empty, QoFileUtils.LoadTextFile(QoLocation.PersistentDataPath, "none", NoExistsOption.ReturnEmptyObject));
        // With no policy given, a missing file is logged and thrown, and both carry the same text.
        var e = Assert.Throws<FileNotFoundException>(() => QoFileUtils.LoadTextFile(QoLocation.PersistentDataPath, "none"));
        Assert.Equal("file PersistentDataPath : none", e.Message);
        Assert.True(Logged(LogType.Exception, "file PersistentDataPath : none"));
        // For bytes, the empty object is an array of length zero.
        Assert.Empty(QoFileUtils.LoadBytesFile(QoLocation.Resource, "Configs/NoSuchTable", NoExistsOption.ReturnEmptyObject)!);
    }

    private sealed class Rec
    {
        public string? Did { get; set; }
        public QoLocation Where { get; set; }
    }

    [Fact]
    public void JsonSavesNamesAndLoadsNullAsMissing()
    {
        QoFileUtils.SaveJsonFile(QoLocation.PersistentDataPath, "j", new Rec { Where = QoLocation.Editor });
        // Did is null and is left out altogether, and the enum is written by name, so renumbering
        // its members would not change stored files.
        Assert.Equal("{\"Where\":\"Editor\"}", File.ReadAllText(DataFile("j")));
        Assert.Equal(QoLocation.Editor, QoFileUtils.LoadJsonFile<Rec>(QoLocation.PersistentDataPath, "j")!.Where);

        // The literal null is valid JSON that yields no object, so the missing-file policy applies
        // to it. Broken JSON throws, as the last check shows.
        File.WriteAllText(DataFile("n"), "null");
        Assert.Null(QoFileUtils.LoadJsonFile<Rec>(QoLocation.PersistentDataPath, "n", NoExistsOption.ReturnNull));
        Assert.NotNull(QoFileUtils.LoadJsonFile<Rec>(QoLocation.PersistentDataPath, "n", NoExistsOption.ReturnEmptyObject));
        File.WriteAllText(DataFile("bad"), "{\"Did\":");
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => QoFileUtils.LoadJsonFile<Rec>(QoLocation.PersistentDataPath, "bad"));
    }

    // The start-up files go through readers and writers made at build time; stored files must read and come
    // out as through the reflection ones.
    [Theory]
    [InlineData("{\"Test\":1,\"NetDown\":0}")]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{\"a\":")]
    [InlineData("\uFEFF{\"a\":{\"b\":[true,\"x\"]}}")]
    public void BuildTimeObjectReaderReadsAsTheReflectionReader(string text)
    {
        File.WriteAllText(DataFile("o"), text);
        // Reduces each outcome to a string, with failure and null as marks of their own, so the
        // two readers are compared on what they reject as well as on what they read.
        string Read(Func<System.Text.Json.Nodes.JsonObject?> load)
        {
            try
            {
                return load()?.ToJsonString() ?? "(null)";
            }
            catch (System.Text.Json.JsonException)
            {
                return "(fails)";
            }
        }
        Assert.Equal(
            Read(() => QoFileUtils.LoadJsonFile<System.Text.Json.Nodes.JsonObject>(QoLocation.PersistentDataPath, "o", NoExistsOption.ReturnNull)),
            Read(() => QoFileUtils.LoadJsonFile(QoLocation.PersistentDataPath, "o", QoJsonContext.Default.JsonObject, NoExistsOption.ReturnNull)));
    }

    [Theory]
    [InlineData("X0123abc")]
    [InlineData("")]
    [InlineData(null)]
    public void BuildTimeWritersWriteAsTheReflectionWriter(string? did)
    {
        var info = new QoAppBaseInfo.AppInfoData { Did = did! };
        QoFileUtils.SaveJsonFile(QoLocation.PersistentDataPath, "r", info);
        QoFileUtils.SaveJsonFile(QoLocation.PersistentDataPath, "b", info, QoJsonWriteContext.Default.AppInfoData);
        Assert.Equal(File.ReadAllText(DataFile("r")), File.ReadAllText(DataFile("b")));

        // The did value also serves as a key, so the empty row tests an empty key; null becomes
        // "none" because a dictionary refuses null keys. long.MaxValue would lose digits if it
        // passed through a double.
        var flags = new Dictionary<string, long> { ["Test"] = 1, ["Big"] = long.MaxValue, [did ?? "none"] = -3 };
        QoFileUtils.SaveJsonFile(QoLocation.PersistentDataPath, "r", flags);
        QoFileUtils.SaveJsonFile(QoLocation.PersistentDataPath, "b", flags, QoJsonWriteContext.Default.DictionaryStringInt64);
        Assert.Equal(File.ReadAllText(DataFile("r")), File.ReadAllText(DataFile("b")));
    }

    [Fact]
    public void StringListsDropBlankLines()
    {
        // Windows line ends must leave no \r on the entries, and the blank line between b and c is
        // dropped. Saving joins with \n and adds none at the end.
        File.WriteAllText(DataFile("l"), "a\r\nb\r\n\r\nc\r\n");
        Assert.Equal(["a", "b", "c"], QoFileUtils.LoadStringListFile(QoLocation.PersistentDataPath, "l"));
        QoFileUtils.SaveStringListFile(QoLocation.PersistentDataPath, "l2", ["x", "y"]);
        Assert.Equal("x\ny", File.ReadAllText(DataFile("l2")));
    }

    [Fact]
    public void CsvRoundTripsAwkwardCells()
    {
        // The columns are the union of all keys in the order first met: name and note from the
        // first row, then extra from the second. Each row lacks one of them.
        var rows = new List<Dictionary<string, string>>
        {
            new() { ["name"] = "a,b", ["note"] = "say \"hi\"" },
            new() { ["name"] = "two\nlines", ["extra"] = "it's" },
        };
        QoFileUtils.SaveCsvFile(QoLocation.PersistentDataPath, "c.csv", rows);
        // Cells with a comma, a quote, a line break or an apostrophe are quoted, and inner quotes
        // are doubled. A missing cell is written as nothing between its commas.
        Assert.Equal("name,note,extra\n\"a,b\",\"say \"\"hi\"\"\",\n\"two\nlines\",,\"it's\"\n", File.ReadAllText(DataFile("c.csv")));
        var back = QoFileUtils.LoadCsvFile(QoLocation.PersistentDataPath, "c.csv")!;
        Assert.Equal("two\nlines", back[1]["name"]);
        Assert.Equal("say \"hi\"", back[0]["note"]);
        // A cell missing at save time comes back as an empty string under its key, not as an
        // absent key.
        Assert.Equal(string.Empty, back[0]["extra"]);

        // The first row sets the width at 3: the second row is padded with an empty cell, and the
        // 9 in the third is dropped.
        QoFileUtils.SaveCsvFileList2D(QoLocation.PersistentDataPath, "g.csv", [["1", "2", "3"], ["4", "5"], ["6", "7", "8", "9"]]);
        Assert.Equal("1,2,3\n4,5,\n6,7,8\n", File.ReadAllText(DataFile("g.csv")));

        QoFileUtils.SaveCsvFile(QoLocation.PersistentDataPath, "e.csv", [], isEncrypt: true);
        // No rows means no header line either, so the scrambled file is just its 11-byte header.
        Assert.Equal(Header, File.ReadAllBytes(DataFile("e.csv")));
    }

    /// <summary>
    /// The property order matters: Name before Count gives the column order in the file.
    /// </summary>
    public sealed class CsvRow
    {
        public string Name { get; set; } = "";
        public int Count { get; set; }
    }

    [Fact]
    public void TypedCsvUsesThePropertyOrder()
    {
        QoFileUtils.SaveCsvFileWithType(QoLocation.PersistentDataPath, "t.csv", [new CsvRow { Name = "x", Count = 2 }]);
        Assert.Equal("Name,Count\nx,2\n", File.ReadAllText(DataFile("t.csv")));
        Assert.Equal(2, QoFileUtils.LoadCsvFile<CsvRow>(QoLocation.PersistentDataPath, "t.csv")![0].Count);
    }

    [Fact]
    public void ListingCopyingAndDeleting()
    {
        var src = Path.Combine(Root, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");
        File.WriteAllText(Path.Combine(src, "sub", "b.json"), "b");

        // Extra slashes at the end are tolerated, and without the recursive argument the file
        // under sub is not listed.
        Assert.Equal(["a.txt"], QoFileUtils.GetAllFilesInDirectory(src + "//"));
        // Results are relative to the folder given and use forward slashes.
        Assert.Equal(["sub/b.json"], QoFileUtils.GetAllFilesInDirectory(src, ".json", true));
        Assert.Equal(["sub"], QoFileUtils.GetAllDirectorysInDirectory(src + "/"));
        Assert.Empty(QoFileUtils.GetAllFilesInDirectory(Path.Combine(Root, "nope")));

        var dst = Path.Combine(Root, "dst");
        QoFileUtils.DirectoryCopy(src, dst);
        Assert.Equal("b", File.ReadAllText(Path.Combine(dst, "sub", "b.json")));
        // A folder cannot be copied onto itself or into its own subtree, where the copy would
        // become part of its own source. The check after these two shows that the source is still
        // there.
        Assert.Throws<ArgumentException>(() => QoFileUtils.DirectoryCopy(src, src));
        Assert.Throws<ArgumentException>(() => QoFileUtils.DirectoryCopy(src, Path.Combine(src, "sub", "deeper")));
        Assert.True(File.Exists(Path.Combine(src, "sub", "b.json")));

        // By default the contents go and the folder stays; passing true removes the folder as
        // well.
        QoFileUtils.DeleteAllFile(dst);
        Assert.True(Directory.Exists(dst));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dst));
        QoFileUtils.DeleteAllFile(dst, true);
        Assert.False(Directory.Exists(dst));
        // A missing file is ignored unless the second argument is false.
        QoFileUtils.FileDelete(Path.Combine(Root, "missing"));
        Assert.Throws<FileNotFoundException>(() => QoFileUtils.FileDelete(Path.Combine(Root, "missing"), false));
    }

    [Fact]
    public void BackupsAndDigests()
    {
        File.WriteAllText(DataFile("b"), "abc");
        // The suffix is added after .bak, so named and unnamed backups exist side by side.
        QoFileUtils.BackupFile(QoLocation.PersistentDataPath, "b", "v2");
        QoFileUtils.BackupFile(QoLocation.PersistentDataPath, "b");
        Assert.True(File.Exists(DataFile("b.bak.v2")));
        Assert.True(File.Exists(DataFile("b.bak")));
        QoFileUtils.BackupFile(QoLocation.PersistentDataPath, "zz");
        Assert.True(Logged(LogType.Warning, "file not found on "));
        // This is the known MD5 of "abc", so the backups copied the file and left the source
        // unchanged.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", QoFileUtils.GetFileMd5(DataFile("b")));
    }
}

public class QoSmallCryptoTests
{
    [Fact]
    public void AesRoundTripsAndRefusesOddKeys()
    {
        // Sixteen characters make a 128-bit AES key. The ten used further down fit no AES key
        // size, so they are refused and not padded.
        var c = AESEncryptUtils.AESEncrypt("hello", "0123456789abcdef");
        Assert.Equal("hello", AESEncryptUtils.AESDecrypt(c, "0123456789abcdef"));
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => AESEncryptUtils.AESEncrypt("x", "0123456789"));
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", QoMd5Utils.Md5Sum("a"));
    }
}
