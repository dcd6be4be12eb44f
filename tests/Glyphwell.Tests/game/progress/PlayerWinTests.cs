using Glyphwell.Tests.korvale.core;
using Korvale.Public;

namespace Glyphwell.Tests.game.progress;

[Collection(KorvaleStateCollection.Name)]
public sealed class PlayerWinTests : IDisposable
{
    private readonly ProgressFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Player P => _f.Player;

    private Player.LevelWinInfo Win(int level)
    {
        P.SetSelectedLevel(level);
        return P.HandleNormalLevelUp(7, 2f, 33);
    }

    private List<string> GtaNames => KV_GTA.recorded.Select(e => e.name).ToList();

    [Fact]
    public void FirstRunSetsUpProgressOnceAndASecondStartKeepsIt()
    {
        Assert.True(KV_Data.GetBool(GameConst.EventRecorder, RecordKey.FirstRun, false));
        Assert.Equal(1, ProgressFixture.StoredLevel);
        Assert.Equal("1", KV_Data.GetString(GameConst.AppRecorder, RecordKey.DailyTopReachedLevel, ""));
        Assert.Equal("0", KV_Data.GetString(GameConst.AppRecorder, RecordKey.DailyTopFinishedLevel, ""));
        Assert.Equal((1, 1, 0), (P.TopLevel, P.DailyTopReachedLevel, P.DailyTopFinishedLevel));

        _f.Restart(7);
        Assert.Equal(7, P.TopLevel);
        Assert.Equal(7, ProgressFixture.StoredLevel);
    }

    [Fact]
    public void NewLevelBelowThemeEndRaisesAndSavesLevelOnly()
    {
        _f.Restart(3);
        var info = Win(3);

        Assert.True(info.is_new_level);
        Assert.False(info.is_main_level_finished);
        Assert.False(info.has_main_level_reward);
        Assert.Equal((0, 3, 3, 1), (info.mode, info.selected_level, info.selected_sub_level, info.selected_main_level));
        Assert.Equal([0, 0], info.score);
        Assert.Equal(4, P.TopLevel);
        Assert.Equal(4, ProgressFixture.StoredLevel);
        Assert.Equal(4, P.SelectedLevel);
        Assert.Equal(["level_end"], GtaNames);
        Assert.DoesNotContain(_f.Calls, c => c.StartsWith("hint"));
        Assert.Same(info, P.lastLevelWinInfo);
    }

    [Fact]
    public void ReplayedLevelMovesSelectionButLeavesProgressCloudAndHints()
    {
        _f.SignIn("me");
        _f.Restart(9);
        P.remoteRecoder.Level = 9;
        var info = Win(5);

        Assert.False(info.is_new_level);
        Assert.False(info.has_main_level_reward);
        Assert.Equal(9, ProgressFixture.StoredLevel);
        Assert.Equal(6, P.SelectedLevel);
        Assert.Equal(["level_end"], GtaNames);
        Assert.Equal(["gta level_end", "ad"], _f.Calls);
    }

    [Fact]
    public void FirstWinOfThemeEndBooksInOrder()
    {
        _f.SignIn("me");
        _f.Restart(5);
        _f.Texts["MainLevelN2"] = "Garden";
        var info = Win(5);

        Assert.True(info.has_main_level_reward);
        Assert.True(info.is_main_level_finished);
        Assert.Equal(
            ["hint 1 1_0 2", "gta level_end", "text MainLevelN2", "post me Level=5 levelend stored=6", "ad"],
            _f.Calls);
        Assert.Equal(["level_end", "stage_unlock"], GtaNames);
        // The won level also reaches the social network as its level event, with analytics' current level.
        var achieved = Assert.Single(Engine.Social.LocalSocialNetwork.Events, e => e.Name == "fb_mobile_level_achieved");
        Assert.Equal(KV_GTA.currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), achieved.Params["fb_level"]);
        var end = KV_GTA.recorded[0];
        Assert.Equal(("1", "33", "7", "5"), (end.Get("v1"), end.Get("v3"), end.Get("v7"), end.Get("v8")));
        var unlock = KV_GTA.recorded[1];
        Assert.Equal(("2_Garden", "0", "2"), (unlock.Get("v1"), unlock.Get("v2"), unlock.Get("v3")));
    }

    [Fact]
    public void DefaultHintRewardIsReceivedAsSdkItems()
    {
        ProgressSeams.Reset();
        _f.Restart(5);
        var before = KV_ItemMgr.GetItemCount(GameConst.HintItemID);
        Win(5);
        Assert.Equal(before + 1, KV_ItemMgr.GetItemCount(GameConst.HintItemID));
    }

    [Fact]
    public void RewardCountAndRuleComeFromRemoteParameters()
    {
        KV_Data.SetString(KV_Data.CATEGORY_APPPARAMS, ParamsUtils.LEVELUP_REWARD_PER, "2", true);
        KV_Data.SetString(KV_Data.CATEGORY_APPPARAMS, ParamsUtils.LEVELUP_REWARD, "3", true);
        _f.Restart(5);
        Assert.False(Win(5).has_main_level_reward);
        Assert.True(Win(10).has_main_level_reward);
        Assert.Equal(["hint 3 3_0 2"], _f.Calls.Where(c => c.StartsWith("hint")));
    }

    [Fact]
    public void TheLastLevelIsRecordedAsWon_WhileTheSelectionStaysOnIt()
    {
        var last = ProgressFixture.LevelCount;
        _f.SignIn("me");
        _f.Restart(last);
        P.remoteRecoder.Level = last;
        var info = Win(last);

        Assert.True(info.is_all_level_finished);
        Assert.True(info.is_new_level);
        Assert.False(info.has_main_level_reward);
        Assert.DoesNotContain(_f.Calls, c => c.StartsWith("hint"));
        // Every level is won: the stored level is one past the last, the selection stays on the last.
        Assert.Equal(last + 1, P.TopLevel);
        Assert.Equal(last + 1, ProgressFixture.StoredLevel);
        Assert.Equal(last, P.SelectedLevel);
        Assert.Single(_f.Calls, c => c.StartsWith($"post me Level={last} "));

        // Playing it again is a replay: no second stage event and no new post.
        var again = Win(last);
        Assert.False(again.is_new_level);
        Assert.Equal(last + 1, ProgressFixture.StoredLevel);
        Assert.Equal(last, P.SelectedLevel);
        Assert.Equal(["7_FinishGame"], KV_GTA.recorded.Where(e => e.name == "stage_unlock").Select(e => e.Get("v1")));
        Assert.Single(_f.Calls, c => c.StartsWith("post"));

        // A start after it keeps the whole progress.
        _f.Restart(last + 1);
        Assert.Equal(last + 1, P.TopLevel);
    }

    [Fact]
    public void CloudGetsFinishedCountOnlyForASignedInUserWhenItDiffers()
    {
        _f.Restart(25);
        Win(25);
        Assert.DoesNotContain(_f.Calls, c => c.StartsWith("post"));

        _f.SignIn("u1");
        _f.Restart(25);
        P.remoteRecoder.Level = 25;
        Win(25);
        Assert.Single(_f.Calls, c => c.StartsWith("post u1 Level=25 "));
        Win(25);
        Assert.Single(_f.Calls, c => c.StartsWith("post"));
    }
}
