using System.Text;
using Configs;
using Engine;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Core;

[Collection("BaseStorage")]
public class QoDebugTests : StorageTest
{
    private string FlagsFile => Path.Combine(DataDir, "Debug");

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
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.TimeOffset, 5_000_000_000);
        Assert.True(QoEncryptUtils.IsEncrypt(File.ReadAllBytes(FlagsFile)));
        Assert.Equal("{\"Test\":1,\"TimeOffset\":5000000000}", ReadPlain(FlagsFile));

        QoDebug.Instance.Load();
        Assert.Equal(1, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.Test));
        Assert.Equal(5_000_000_000, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.TimeOffset));

        QoDebug.Instance.Reset(DebugConfigKey.Test);
        QoDebug.Instance.Load();
        Assert.Equal(0, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.Test));
        QoDebug.Instance.ResetAll();
        Assert.Equal("{}", ReadPlain(FlagsFile));
        Assert.False(File.Exists(FlagsFile + "_last"));
    }

    [Fact]
    public void FlagWithoutARowWarnsAndCountsAsZero()
    {
        Assert.Equal(0, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.None));
        Assert.True(Logged(LogType.Warning, "[Config] DebugConfig key [None] subKey [] config not found"));
    }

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
        File.WriteAllBytes(FlagsFile, content);
        QoDebug.Instance.Load();
        Assert.Equal(0, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.Test));
        Assert.True(Logged(LogType.Error, "[QoDebug] Debug is unreadable, starting empty"));
        Assert.Equal(content, File.ReadAllBytes(FlagsFile + ".bak.corrupt"));
    }

    [Fact]
    public void NonIntegerFlagIsSkippedAndTheFileKept()
    {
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

    public QoAppBaseInfoTests()
    {
        QoAppBaseInfo.ResetCache();
        QoDeviceInfo.DeviceUniqueIdentifier = string.Empty;
    }

    public override void Dispose()
    {
        QoAppBaseInfo.ResetCache();
        QoDeviceInfo.DeviceUniqueIdentifier = string.Empty;
        base.Dispose();
    }

    [Fact]
    public void FreshInstallMakesAnIdAndKeepsIt()
    {
        var did = QoAppBaseInfo.Did;
        Assert.Matches("^X[0-9a-f]{32}$", did);
        Assert.Equal("{\"Did\":\"" + did + "\"}", Encoding.UTF8.GetString(QoEncryptUtils.DecryptBytes(File.ReadAllBytes(InfoFile))));
        Assert.False(File.Exists(InfoFile + "_temp"));

        QoAppBaseInfo.ResetCache();
        QoDeviceInfo.DeviceUniqueIdentifier = "platform-id";
        Assert.Equal(did, QoAppBaseInfo.Did);
    }

    [Fact]
    public void StoredIdWinsAndTheFileIsNotWritten()
    {
        QoFileUtils.SaveJsonFile(QoLocation.PersistentDataPath, "AppInfoData", new QoAppBaseInfo.AppInfoData { Did = "kept" }, isEncrypt: true);
        var before = File.GetLastWriteTimeUtc(InfoFile);
        QoDeviceInfo.DeviceUniqueIdentifier = "other";
        Assert.Equal("kept", QoAppBaseInfo.Did);
        Assert.Equal(before, File.GetLastWriteTimeUtc(InfoFile));
        Assert.False(File.Exists(InfoFile + "_last"));
    }

    [Fact]
    public void PlatformIdIsUsedWhenPresent()
    {
        QoDeviceInfo.DeviceUniqueIdentifier = "abc";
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
        Assert.Equal("{\"Did\":", File.ReadAllText(InfoFile + "_last"));
    }

    [Theory]
    [InlineData(2048, 1536, 264, true)]
    [InlineData(2400, 1080, 400, false)]
    [InlineData(1080, 1920, 420, false)]
    [InlineData(0, 1920, 420, false)]
    [InlineData(2048, 1536, 0, false)]
    public void PadTest(int w, int h, float dpi, bool pad) => Assert.Equal(pad, QoAppBaseInfo.IsPad(w, h, dpi));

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
