/*
 * Exercises the file layer under the stores: storage paths, plain and scrambled text, packaged
 * resources, and folder listing, copying and clearing. Files live in the folders of the test
 * environment. The class also listens to the engine log, because a missing file is reported as a
 * warning and an empty answer, not as an exception.
 */
using Engine;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_FileTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly List<string> _warnings = [];

    /// <summary>
    /// The field initialisers have run by now, so warnings raised while the environment was being
    /// built are not collected.
    /// </summary>
    public KV_FileTests() => Log.MessageReceived += OnLog;

    public void Dispose()
    {
        // The event is static: a handler left attached would keep this instance alive and go on
        // collecting warnings from later tests.
        Log.MessageReceived -= OnLog;
        _env.Dispose();
    }

    private void OnLog(LogEntry e)
    {
        if (e.Type == LogType.Warning)
        {
            _warnings.Add(e.Message);
        }
    }

    [Fact]
    public void ACategoryNotWrittenYetReadsEmptyWithoutAWarning()
    {
        Assert.Equal("d", KV_Data.GetString("firstrun", "k", "d"));
        Assert.Empty(_warnings);
        Assert.False(KV_File.IsStored("/firstrun.jsn"));
        // The last argument saves at once, which is what makes the category's file exist for the
        // next check.
        KV_Data.SetString("firstrun", "k", "v", true);
        Assert.True(KV_File.IsStored("/firstrun.jsn"));
    }

    [Fact]
    public void MissingFilesAndResourcesWarnAndAnswerNothing()
    {
        // The name has no leading slash here and has one in the next call; the warnings below show
        // that both give a path with a single separator.
        Assert.Null(KV_File.ReadFromFile("nothing.jsn"));
        Assert.Null(KV_File.ReadBytesFromFile("/nothing.bin"));
        Assert.Equal("", KV_File.ReadFromResources("Data/nothing"));
        var dir = KV_File.GetInternalStoragePath();
        Assert.Contains("ReadFromFile: " + dir + "/nothing.jsn does not exist", _warnings);
        Assert.Contains("KV_File ReadBytesFromFile: " + dir + "/nothing.bin does not exist", _warnings);
        Assert.Contains("ReadFromResources: Data/nothing not exist", _warnings);
    }

    [Fact]
    public void PlainFilesAreBomAndUtf8()
    {
        // Null text is written as empty text, leaving just the three bytes of the UTF-8 byte order
        // mark.
        KV_File.WriteToFile("plain.txt", null, false);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(Path.Combine(_env.DataDir, "plain.txt")));
        KV_File.WriteToFile("plain.txt", "{\"ü\":1}", false);
        Assert.Equal("{\"ü\":1}", KV_File.ReadFromFile("/plain.txt"));
        // The reader also accepts a scrambled resource and returns its plain text. It is asked for
        // without the file extension.
        _env.WriteResource("Data/scrambled.txt", KV_File.CharXorEncrypt("{\"r\":2}"));
        Assert.Equal("{\"r\":2}", KV_File.ReadFromResources("Data/scrambled"));
    }

    [Fact]
    public void Md5EncryptIsUpperHexOfAscii() => Assert.Equal("900150983CD24FB0D6963F7D28E17F72", KV_File.MD5Encrypt("abc"));

    [Fact]
    public void FolderOperations()
    {
        var src = Path.Combine(_env.Root, "src");
        KV_File.WriteToFileByFullPath(Path.Combine(src, "sub", "b.bin"), [1, 2]);
        KV_File.WriteToFileByFullPath(Path.Combine(src, "a.bin"), [3]);
        // Folders are listed before files, so "sub" comes ahead of "a.bin"; a file has an empty
        // text as its value.
        Assert.Equal("{\"sub\":{\"b.bin\":\"\"},\"a.bin\":\"\"}", KV_File.ListDirectoryInfo(src).ToJsonString());

        var flat = Path.Combine(_env.Root, "flat");
        KV_File.DirectoryCopy(src, flat, false);
        Assert.Equal(["a.bin"], Directory.GetFileSystemEntries(flat).Select(Path.GetFileName));
        var deep = Path.Combine(_env.Root, "deep");
        KV_File.DirectoryCopy(src, deep, true);
        Assert.Equal([1, 2], File.ReadAllBytes(Path.Combine(deep, "sub", "b.bin")));
        // The copy does not overwrite: a.bin is already in the target, so the second run fails.
        Assert.Throws<IOException>(() => KV_File.DirectoryCopy(src, deep, false));
        var missing = Path.Combine(_env.Root, "missing");
        Assert.Equal("Source directory does not exist or could not be found: " + missing,
            Assert.Throws<DirectoryNotFoundException>(() => KV_File.DirectoryCopy(missing, deep, true)).Message);

        // Clearing empties the folder but keeps the folder itself; a missing folder is accepted
        // without an exception.
        KV_File.DirectoryClear(deep);
        Assert.Empty(Directory.GetFileSystemEntries(deep));
        KV_File.DirectoryClear(missing);
        Assert.Equal("{}", KV_File.ListDirectoryInfo(missing).ToJsonString());
    }

    [Fact]
    public void NativeFoldersWinOverThePersistentFolder()
    {
        var native = Path.Combine(_env.Root, "native");
        _env.UseNative(KV_Android.playerClassName, new PhonePlayer(native, ""));
        // The storage paths are cached, so a path found earlier has to be dropped before the new
        // player class can have an effect.
        KV_File.ResetCaches();
        Assert.Equal(native, KV_File.GetInternalStoragePath());
        // The phone reports no external folder: the persistent folder stands in.
        Assert.Equal(Storage.PersistentDataPath, KV_File.GetExternalStoragePath());
    }

    /// <summary>The phone's player class with an activity that reports the given folders ("" for none).</summary>
    public sealed class PhonePlayer(string filesDir, string externalDir)
    {
        public PhoneActivity currentActivity { get; } = new(filesDir, externalDir);
    }

    /// <summary>
    /// The members carry the names of Android's context methods, because the storage code finds
    /// them on this object by name.
    /// </summary>
    public sealed class PhoneActivity(string filesDir, string externalDir)
    {
        public PhoneActivity getApplicationContext() => this;

        public PhoneFolder getFilesDir() => new(filesDir);

        public PhoneFolder getExternalFilesDir(string? type) => new(externalDir);
    }

    public sealed class PhoneFolder(string path)
    {
        public string getAbsolutePath() => path;
    }
}
