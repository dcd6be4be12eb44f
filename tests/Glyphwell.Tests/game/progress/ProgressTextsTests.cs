/*
 * Checks KV_Localization's language, lookup and fallback, and the theme name a Player takes from
 * it, with a two-entry en.json written for each test.
 */
using Glyphwell.Tests.Korvale.Core;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Game.Progress;

[Collection(KorvaleStateCollection.Name)]
public sealed class ProgressTextsTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();

    public ProgressTextsTests()
    {
        // The localisation state is static, so it is reset before the texts are written and again
        // in Dispose.
        KV_Localization.Reset();
        _env.WriteResource("Data/en.json", "{\"MainLevelN1\":\"Sea Life\",\"PlusHintsPop_Single\":\"+{0} hint\"}");
    }

    public void Dispose()
    {
        KV_Localization.Reset();
        _env.Dispose();
    }

    [Theory]
    [InlineData("MainLevelN1", null, "Sea Life")]
    [InlineData("MainLevelN2", "FinishGame", "FinishGame")]
    [InlineData("MainLevelN2", null, "Unknow{0}{1}{2}{3}")]
    public void TextsComeFromThePackagedLanguage(string key, string? def, string expected)
    {
        Assert.Equal("en", KV_Localization.Language);
        Assert.Equal(expected, KV_Localization.GetText(key, def));
    }

    [Fact]
    public void TheSelectedThemesNameIsItsGameText()
    {
        var player = new Player(new LevelMgr());
        // Level 3 lies in the first theme, so the name comes from MainLevelN1.
        player.SetSelectedLevel(3);
        Assert.Equal("Sea Life", player.SelectMainLevelName);
    }
}
