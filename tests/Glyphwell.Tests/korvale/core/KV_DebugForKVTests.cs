/*
 * Checks the tag filter of the debug log: a line passes only when its tag is enabled in
 * debug_config.txt, and passing lines go to a native log object that the test environment
 * captures. A test enables tags through the environment or SetLogEnable, logs, and compares
 * NativeLines. The enabled tags are static state, so the class joins the shared state collection
 * and disposes its environment after each test.
 */
using Engine;
using Korvale.Private;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_DebugForKVTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private string ConfigFile => Path.Combine(_env.DataDir, "debug_config.txt");

    /// <summary>
    /// The file text is split at commas without trimming: "ads, gta" gives "ads" and " gta", so a
    /// line tagged "gta" is dropped. With no file nothing passes.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("all", new[] { "kv", "ads", "gta", "anything" })]
    [InlineData("ads,gta", new[] { "ads", "gta" })]
    [InlineData("ads, gta", new[] { "ads" })]
    public void TagFileDecidesWhichLinesPass(string? fileText, string[] passing)
    {
        if (fileText != null)
        {
            _env.EnableLogTags(fileText);
        }
        foreach (var tag in new[] { "kv", "ads", "gta", "anything" })
        {
            KV_DebugForKV.Log(tag, "m");
        }
        Assert.Equal(passing.Select(t => "[" + t + "]:m"), _env.NativeLines.Select(l => l.Line));
        Assert.All(_env.NativeLines, l => Assert.Equal("Veltro", l.Tag));
    }

    [Fact]
    public void LinesKeepTheirKindAndFormat()
    {
        _env.EnableLogTags("kv");
        KV_DebugForKV.LogError("kv", 42);
        KV_DebugForKV.LogWarning("kv", null);
        KV_DebugForKV.LogFormat("kv", "a {0} b {1}", 1, "x");
        // Two placeholders with one argument cannot be formatted, so the raw format string is
        // logged instead of an exception reaching the caller.
        KV_DebugForKV.LogErrorFormat("kv", "bad {0} {1}", 1);
        Assert.Equal(
            [(LogType.Error, "[kv]:42"), (LogType.Warning, "[kv]:"), (LogType.Log, "[kv]:a 1 b x"), (LogType.Error, "[kv]:bad {0} {1}")],
            _env.NativeLines.Select(l => (l.Type, l.Line)));
    }

    [Fact]
    public void SetLogEnableRewritesTheFileWithOneCopyPerTag()
    {
        KV_DebugForKV.SetLogEnable("ads", true);
        KV_DebugForKV.SetLogEnable("ads", true);
        Assert.Equal("ads", File.ReadAllText(ConfigFile));
        // An empty tag is stored like any other and shows up as two commas in a row.
        KV_DebugForKV.SetLogEnable(["gta", "", "kv"], true);
        Assert.Equal("ads,gta,,kv", File.ReadAllText(ConfigFile));
        KV_DebugForKV.SetLogEnable(["ads", "kv"], false);
        // The trailing comma is the empty tag that is still enabled after "gta".
        Assert.Equal("gta,", File.ReadAllText(ConfigFile));

        // A new process reads the same tags back.
        KV_DebugForKV.Reset();
        Assert.Equal(["gta", ""], KV_DebugForKV.logEnableTags);
    }

    [Fact]
    public void LinesGoToTheNativeLogByType()
    {
        _env.EnableLogTags("all");
        KV_DebugForKV.Log("kv", "a");
        KV_DebugForKV.LogWarning("kv", "b");
        KV_DebugForKV.LogErrorFormat("kv", "{0}!", "c");
        Assert.Equal(
            [(LogType.Log, "Veltro", "[kv]:a"), (LogType.Warning, "Veltro", "[kv]:b"), (LogType.Error, "Veltro", "[kv]:c!")],
            _env.NativeLines);
    }

    [Fact]
    public void ABrokenOrMissingNativeLogDropsLinesQuietly()
    {
        _env.EnableLogTags("all");
        _env.UseNative(KV_DebugForKV.veltroLogClassName, new BrokenLog());
        KV_DebugForKV.Log("kv", "x");
        Engine.Device.DeviceProfile.Current = new Engine.Device.DeviceProfile { platform = Engine.Device.DevicePlatform.Editor };
        // The capture is installed again after the switch to the editor platform, so an empty list
        // means the line was not sent.
        _env.CaptureNativeLog();
        KV_DebugForKV.Log("kv", "y");
        Assert.Empty(_env.NativeLines);
    }

    public sealed class BrokenLog
    {
        public void Log(string tag, string line) => throw new InvalidOperationException("native side down");
    }
}
