/*
 * Checks the cheat codes through GameCheat and reads their effects from stored data, the player,
 * the hint count, recorded events and alert panels. The constructor starts a game on a catalogue
 * of six small levels and steps it once, and xUnit does this anew for each case. Flags set by
 * codes sit on the static player, so the tests that set them clear them again.
 */
using Glyphwell.Tests.Game.Play;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Game.App;

[Collection(Glyphwell.Tests.Korvale.Core.KorvaleStateCollection.Name)]
public sealed class GameCheatTests : IDisposable
{
    private readonly PlayFixture _f;

    public GameCheatTests()
    {
        var level = "{\"queue\":\"AB--\",\"mapsize\":\"2*2\",\"words\":[\"AB\"]}";
        _f = new PlayFixture(env => env.WriteLevels(6, _ => level));
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("gotolevel3", true, 3)]
    [InlineData("GOTOLEVEL4", true, 4)]
    [InlineData("gotolevel", false, 1)]
    [InlineData("gotolevelxx", false, 1)]
    [InlineData("gotolevel99999", false, 1)]
    public void GotoLevel_StoresTheLevelOnlyForANumberWithinTheCatalogue(string code, bool changed, int stored)
    {
        // Guards the rows: if the fixture's catalogue shrank below four levels, "gotolevel4" would
        // be refused for the wrong reason.
        Assert.True(GameApp.levelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_NORMAL) >= 4);
        // UnlockLevel is called directly here, so the test lower-cases the code itself; through
        // ExecuteCheatCode, mixed case works as it stands.
        Assert.Equal(changed, GameCheat.UnlockLevel(code.ToLowerInvariant()));
        // The 1 passed as fallback is also the expected value of the refused rows, whether the key
        // is absent or holds the first level.
        Assert.Equal(stored, KV_Data.GetInt(GameConst.AppRecorder, RecordKey.Level, 1));
        Assert.Equal(changed, KV_Data.GetBool(GameConst.EventRecorder, RecordKey.FirstGame, false));
        if (changed)
        {
            Assert.Equal(stored, GameApp.player.TopLevel);
        }
    }

    [Fact]
    public void UnlockAll_StoresTheLevelCount_AndIsRefusedOnAnEmptyCatalogue()
    {
        GameCheat.ExecuteCheatCode("unlockall", false);
        Assert.Equal(6, GameApp.player.TopLevel);

        KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, 2, true);
        // Brings the stored 2 into the player. Without this, TopLevel would still be 6 from the
        // first half and could not show that the refusal left it alone.
        GameApp.player.GetLocalRecoder();
        _f.Env.WriteResource("Data/levels.json", "{}");
        KV_Data.AddOrReplaceResourceCategory(LevelMgr.LEVEL_CATEG_NORMAL, "Data/levels");
        // Order matters: the resource is rewritten, its category loaded again, and then the level
        // manager rebuilt from it. After that the count is 0, which "unlockall" must not store as
        // the level.
        GameApp.levelMgr.Init();
        GameCheat.ExecuteCheatCode("unlockall", false);
        Assert.Equal(2, KV_Data.GetInt(GameConst.AppRecorder, RecordKey.Level, 1));
        Assert.Equal(2, GameApp.player.TopLevel);
    }

    [Fact]
    public void TestFlagsAndHints_FollowTheirCodes_AndUnknownCodesDoNothing()
    {
        GameCheat.ExecuteCheatCode("RICH", false);
        Assert.Equal(999, HintMgr.hintCount);
        GameCheat.ExecuteCheatCode("poor", false);
        Assert.Equal(0, HintMgr.hintCount);
        GameCheat.ExecuteCheatCode("showpack", false);
        GameCheat.ExecuteCheatCode("showcmpl", false);
        GameCheat.ExecuteCheatCode("showrate", false);
        Assert.True(GameApp.player._win_main_panel_test && GameApp.player._win_all_panel_test && GameApp.player._rate_test);
        GameCheat.ExecuteCheatCode("nonsense", true);
        GameApp.player._win_main_panel_test = GameApp.player._win_all_panel_test = GameApp.player._rate_test = false;
    }

    /// <summary>
    /// A null message means no alert is expected. A code that works marks the device with or
    /// without an alert, as "showrate" does, while "gotolevel99" lies beyond the six levels and
    /// does neither.
    /// </summary>
    [Theory]
    [InlineData("SHOWPACK", true, "showpack success.", 1)]
    [InlineData("showrate", false, null, 1)]
    [InlineData("gotolevel3", true, "gotolevel3 success.", 1)]
    [InlineData("gotolevel3", false, null, 0)]
    [InlineData("gotolevel99", true, null, 0)]
    [InlineData("nonsense", true, null, 0)]
    public void Outcome_AlertsWithTheLowerCasedCodeAndMarksATestDevice(string code, bool showAlert, string? message, int marks)
    {
        // Starting the game may already have recorded events, so the list is emptied to count what
        // the code alone adds.
        KV_GTA.Reset();
        try
        {
            GameCheat.ExecuteCheatCode(code, showAlert);
            Assert.Equal(marks, KV_GTA.recorded.Count(e => e.name == "mark_test"));
            if (message == null)
            {
                Assert.Empty(KV_AlertPanel.Showing);
                return;
            }
            var panel = Assert.Single(KV_AlertPanel.Showing);
            Assert.Equal(("Backdoor", message), (panel.title, panel.message));
            Assert.Equal(["OK"], panel.labels);
        }
        finally
        {
            GameApp.player._win_main_panel_test = GameApp.player._rate_test = false;
        }
    }
}
