/*
 * Checks the stored debug flags and the cached app identity against real files in the test's data
 * folder. The usual path is to save through the class under test, or plant damaged bytes in its
 * file, then force a fresh read with Load or ResetCache and compare the values, the log and the
 * files left beside it. That forced read matters, since otherwise values held in memory could
 * answer. The singleton and the static caches outlive a test, so both classes clear them at the
 * start and share one xUnit collection, which keeps them from running in parallel.
 */
using System.Text;
using Configs;
using Engine;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Core;

[Collection("BaseStorage")]
public class QoDebugTests : StorageTest
{
    private string FlagsFile => Path.Combine(DataDir, "Debug");

    /// <summary>
    /// QoDebug.Instance outlives each test, so loading here replaces flags left in memory by an
    /// earlier one.
    /// </summary>
    public QoDebugTests()
    {
        QoDebug.Instance.Load();
    }

    private static string ReadPlain(string path) => Encoding.UTF8.GetString(QoEncryptUtils.DecryptBytes(File.ReadAllBytes(path)));

    [Fact]
    public void FlagsPersistAcrossAReload()
    {
        Assert.False(QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.Test));
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.Test, 1);
        // Five billion is above int.MaxValue (2,147,483,647), so it survives only if the flag is
        // stored and read back as a long.
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.TimeOffset, 5_000_000_000);
        Assert.True(QoEncryptUtils.IsEncrypt(File.ReadAllBytes(FlagsFile)));
        Assert.Equal("{\"Test\":1,\"TimeOffset\":5000000000}", ReadPlain(FlagsFile));

        QoDebug.Instance.Load();
        Assert.Equal(1, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.Test));
        Assert.Equal(5_000_000_000, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.TimeOffset));

        // Reset must save by itself: if it changed memory alone, the Load after it would bring
        // Test=1 back. It drops the key instead of writing 0, as the _last text further down
        // shows.
        QoDebug.Instance.Reset(DebugConfigKey.Test);
        QoDebug.Instance.Load();
        Assert.Equal(0, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.Test));
        // ResetAll saves exactly once. A second save would push "{}" into _last, where the state
        // after Reset is expected.
        QoDebug.Instance.ResetAll();
        Assert.Equal("{}", ReadPlain(FlagsFile));
        // Written safely: the version before the last save stays beside it, no temporary is left.
        Assert.Equal("{\"TimeOffset\":5000000000}", ReadPlain(FlagsFile + "_last"));
        Assert.False(File.Exists(FlagsFile + "_temp"));
    }

    public static TheoryData<string> KilledSaves => new() { "empty", "truncated", "temp left" };

    [Theory]
    [MemberData(nameof(KilledSaves))]
    public void AKilledSave_LosesNoFlag(string damage)
    {
        // Two saves set up the two versions: Debug holds Test and NetDown, while Debug_last holds
        // Test alone. NetDown therefore tells which file a later Load used.
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.Test, 1);
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.NetDown, 1);
        var whole = File.ReadAllBytes(FlagsFile);
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(FlagsFile, []);
                break;
            case "truncated":
                // Scrambling works byte for byte, so losing 4 bytes loses the closing ":1} of the
                // JSON. The header stays whole, so the content still unscrambles but no longer
                // parses.
                File.WriteAllBytes(FlagsFile, whole[..(whole.Length - 4)]);
                break;
            default:
                // Killed before the move: only the temporary is cut short.
                File.WriteAllBytes(FlagsFile + "_temp", whole[..5]);
                break;
        }
        QoDebug.Instance.Load();
        Assert.True(QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.Test));
        // A damaged file gives the flags as they stood one save earlier.
        Assert.Equal(damage == "temp left", QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.NetDown));
        var fallbacks = Lines.Where(l => l.Type == LogType.Warning && l.Message.Contains("previous version", StringComparison.Ordinal)).ToList();
        // Falling back is reported once; an intact main file with a stray temporary gives no such
        // warning.
        Assert.Equal(damage == "temp left" ? 0 : 1, fallbacks.Count);
        // Test is a key in the stored data, so this fails if the warning quotes the file's
        // content.
        Assert.DoesNotContain(fallbacks, l => l.Message.Contains("Test", StringComparison.Ordinal));

        // The damaged file does not push the good copy out at the next save.
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.NetSlow, 2);
        // Emptying the main file sends the next Load to _last. Test is found there only if the
        // save before it kept the good copy and did not move the damaged file into that place.
        File.WriteAllBytes(FlagsFile, []);
        QoDebug.Instance.Load();
        Assert.True(QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.Test));
    }

    [Fact]
    public void FlagWithoutARowWarnsAndCountsAsZero()
    {
        // A key without a config row logs a warning and reads as 0; it does not throw.
        Assert.Equal(0, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.None));
        Assert.True(Logged(LogType.Warning, "[Config] DebugConfig key [None] subKey [] config not found"));
    }

    /// <summary>
    /// The rows are plain JSON cut short, scrambled JSON cut to 20 bytes (11 of header and 9 of
    /// content, which leaves {"Test":1 without its end), a partial header that counts as plain
    /// text, and valid JSON that is an array where an object is needed.
    /// </summary>
    public static TheoryData<byte[]> Damaged => new()
    {
        Encoding.UTF8.GetBytes("{\"Test\":1,"),
        QoEncryptUtils.EncryptBytes(Encoding.UTF8.GetBytes("{\"Test\":1,\"NetDown\":1}"))[..20],
        Encoding.ASCII.GetBytes("!!Zeph"),
        Encoding.UTF8.GetBytes("[1,2]"),
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFileStartsEmptyAndIsKept(byte[] content)
    {
        // No flag is saved earlier in this test, so there is no previous version to fall back to
        // and the load has to start empty.
        File.WriteAllBytes(FlagsFile, content);
        QoDebug.Instance.Load();
        Assert.Equal(0, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.Test));
        Assert.True(Logged(LogType.Error, "[QoDebug] Debug is unreadable, starting empty"));
        // The copy holds the raw bytes as found, still scrambled where they were scrambled.
        Assert.Equal(content, File.ReadAllBytes(FlagsFile + ".bak.corrupt"));
    }

    [Fact]
    public void NonIntegerFlagIsSkippedAndTheFileKept()
    {
        // The file parses as a whole, so the bad value costs one flag and not the rest; the copy
        // set aside still holds the skipped value.
        QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "Debug", "{\"Test\":1,\"NetDown\":\"yes\"}", isEncrypt: true);
        QoDebug.Instance.Load();
        Assert.True(QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.Test));
        Assert.False(QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.NetDown));
        Assert.True(File.Exists(FlagsFile + ".bak.corrupt"));
    }
}

[Collection("BaseStorage")]
public class QoAppBaseInfoTests : StorageTest
{
    private string InfoFile => Path.Combine(DataDir, "AppInfoData");

    /// <summary>
    /// The id is cached statically and the device profile is shared, so both are cleared to make
    /// each test start without an id.
    /// </summary>
    public QoAppBaseInfoTests()
    {
        QoAppBaseInfo.ResetCache();
        Engine.Device.DeviceProfile.Current.deviceUniqueIdentifier = string.Empty;
    }

    public override void Dispose()
    {
        QoAppBaseInfo.ResetCache();
        Engine.Device.DeviceProfile.Current.deviceUniqueIdentifier = string.Empty;
        base.Dispose();
    }

    [Fact]
    public void FreshInstallMakesAnIdAndKeepsIt()
    {
        var did = QoAppBaseInfo.Did;
        // With neither a stored nor a platform id, one is made: an X followed by 32 lowercase hex
        // digits.
        Assert.Matches("^X[0-9a-f]{32}$", did);
        Assert.Equal("{\"Did\":\"" + did + "\"}", Encoding.UTF8.GetString(QoEncryptUtils.DecryptBytes(File.ReadAllBytes(InfoFile))));
        Assert.False(File.Exists(InfoFile + "_temp"));

        QoAppBaseInfo.ResetCache();
        // A platform id that turns up later must not replace the stored one. The cache was just
        // cleared, so the answer has to come from the file.
        Engine.Device.DeviceProfile.Current.deviceUniqueIdentifier = "platform-id";
        Assert.Equal(did, QoAppBaseInfo.Did);
    }

    [Fact]
    public void StoredIdWinsAndTheFileIsNotWritten()
    {
        // This first save has no earlier file to move aside, so a _last found at the end could
        // only come from reading Did.
        QoFileUtils.SaveJsonFile(QoLocation.PersistentDataPath, "AppInfoData", new QoAppBaseInfo.AppInfoData { Did = "kept" }, isEncrypt: true);
        var before = File.GetLastWriteTimeUtc(InfoFile);
        Engine.Device.DeviceProfile.Current.deviceUniqueIdentifier = "other";
        Assert.Equal("kept", QoAppBaseInfo.Did);
        // Comparing the write time also catches a rewrite with identical content.
        Assert.Equal(before, File.GetLastWriteTimeUtc(InfoFile));
        Assert.False(File.Exists(InfoFile + "_last"));
    }

    [Fact]
    public void PlatformIdIsUsedWhenPresent()
    {
        Engine.Device.DeviceProfile.Current.deviceUniqueIdentifier = "abc";
        Assert.Equal("abc", QoAppBaseInfo.Did);
        Assert.Equal("abc", QoAppBaseInfo.Uuid);
    }

    [Fact]
    public void DamagedFileIsKeptBesideTheNewId()
    {
        File.WriteAllText(InfoFile, "{\"Did\":");
        var did = QoAppBaseInfo.Did;
        Assert.StartsWith("X", did, StringComparison.Ordinal);
        Assert.True(Logged(LogType.Error, "[QoAppBaseInfo] AppInfoData is unreadable"));
        Assert.Equal("{\"Did\":", File.ReadAllText(InfoFile + ".bak.corrupt"));
        // The new id is saved safely, which moves the file it replaces to _last, even when that
        // file is damaged.
        Assert.Equal("{\"Did\":", File.ReadAllText(InfoFile + "_last"));
    }

    [Fact]
    public void ADamagedFile_ReadsThePreviousVersion_AndKeepsTheDeviceId()
    {
        // Reading Did for the first time also saves it, which gives the first version of the file.
        var did = QoAppBaseInfo.Did;
        // A later save of the same data leaves the good copy as the previous version.
        Assert.True(QoAppBaseInfo.SaveAppInfoDatatoFile());
        File.WriteAllText(InfoFile, "{\"Did\":");
        QoAppBaseInfo.ResetCache();
        // Without a platform id, Did can come only from _last or be newly made, so an equal id
        // proves the fallback.
        Engine.Device.DeviceProfile.Current.deviceUniqueIdentifier = string.Empty;
        Assert.Equal(did, QoAppBaseInfo.Did);
        Assert.True(Logged(LogType.Warning, "AppInfoData"));
        Assert.False(Logged(LogType.Error, "[QoAppBaseInfo] AppInfoData is unreadable"));
        // The device id itself must stay out of the log.
        Assert.DoesNotContain(Lines, l => l.Message.Contains(did, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first three screens measure about 9.7, 6.6 and 5.2 inches across the diagonal. A zero
    /// width or dpi counts as not a pad.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 264, true)]
    [InlineData(2400, 1080, 400, false)]
    [InlineData(1080, 1920, 420, false)]
    [InlineData(0, 1920, 420, false)]
    [InlineData(2048, 1536, 0, false)]
    public void PadTest(int w, int h, float dpi, bool pad) => Assert.Equal(pad, QoAppBaseInfo.IsPad(w, h, dpi));

    /// <summary>
    /// Minutes print as a fraction of an hour: 5 h 30 min gives 5.5. They take the sign of the
    /// hours, so that -3 with 30 would mean -3.5 and not -2.5.
    /// </summary>
    [Theory]
    [InlineData(8, 0, "8")]
    [InlineData(5, 30, "5.5")]
    [InlineData(-3, 0, "-3")]
    public void TimeZoneText(int hours, int minutes, string expected) =>
        Assert.Equal(expected, QoAppBaseInfo.FormatOffset(new TimeSpan(hours, hours < 0 ? -minutes : minutes, 0)));

    [Fact]
    public void IdentityFacts()
    {
        Assert.Equal(2, QoAppBaseInfo.Target);
        Assert.Equal("Google", QoAppBaseInfo.TargetName);
        Assert.Equal(100, QoAppBaseInfo.Version);
        Assert.True(QoAppBaseInfo.Aid > 0);
        Assert.EndsWith("/store/apps/details?id=" + QoAppBaseInfo.StoreID, QoAppBaseInfo.StoreURL, StringComparison.Ordinal);
        Assert.Equal(1, QoAppBaseInfo.DeviceType);
    }
}
