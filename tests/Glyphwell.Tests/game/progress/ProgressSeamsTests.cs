/*
 * Checks the text lookups and cloud calls made through ProgressSeams, plus HintMgr's messages,
 * against a small packaged en.json. The seams and the localisation are static, so both are reset
 * before and after each test.
 */
using Glyphwell.Tests.korvale.core;
using KVUI.UIFrame;

namespace Glyphwell.Tests.game.progress;

[Collection(KorvaleStateCollection.Name)]
public sealed class ProgressSeamsTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();

    public ProgressSeamsTests()
    {
        KV_Localization.Reset();
        ProgressSeams.Reset();
        _env.WriteResource("Data/en.json", "{\"MainLevelN1\":\"Sea Life\",\"PlusHintsPop_Single\":\"+{0} hint\"}");
    }

    public void Dispose()
    {
        ProgressSeams.Reset();
        KV_Localization.Reset();
        _env.Dispose();
    }

    /// <summary>
    /// The rows cover a known key, a missing key with a default, and a missing key without one,
    /// which gives the placeholder text.
    /// </summary>
    [Theory]
    [InlineData("MainLevelN1", null, "Sea Life")]
    [InlineData("MainLevelN2", "FinishGame", "FinishGame")]
    [InlineData("MainLevelN2", null, "Unknow{0}{1}{2}{3}")]
    public void TextsComeFromThePackagedLanguage(string key, string? def, string expected)
    {
        Assert.Equal("en", ProgressSeams.CurrentLanguage());
        Assert.Equal(expected, ProgressSeams.GetText(key, def));
    }

    [Fact]
    public void HintMessageOfAMissingTextIsShownAsItStands()
    {
        Assert.Equal("+1 hint", HintMgr.GetHintMsg(1));
        // The file holds only the single-hint text, so a count of 2 finds none and the
        // placeholder's braces stay unfilled.
        Assert.Equal("Unknow{0}{1}{2}{3}", HintMgr.GetHintMsg(2));
    }

    [Fact]
    public void CloudSeamsReachTheServerClient()
    {
        // No server is set up: the read answers null at once and the writes report a failed sync.
        string? answer = "unset";
        ProgressSeams.GetFBData(["u1"], ["Level"], a => answer = a);
        ProgressSeams.SetLargeFBData("u1", new Dictionary<string, int> { ["Level"] = 3 }, "lvl", "");
        ProgressSeams.SetFBData("u1", new Dictionary<string, string> { ["Name"] = "x" }, "name", "");
        // No frame is stepped, so the callback must have run inside the call.
        Assert.Null(answer);
        // A v3 of 0 marks a sync that failed.
        var synced = Korvale.Public.KV_GTA.recorded.Where(e => e.name == "sync_up_end").Select(e => e.Get("v1") + " " + e.Get("v3"));
        Assert.Equal(["lvl 0", "name 0"], synced);
    }
}
