/*
 * Checks what a won level changes in the player's progress: the stored and selected level, hint
 * rewards, analytics events, cloud posts and the level-end interstitial. Apart from the first-run
 * test, each one calls Restart to store a reached level and build a new Player, then Win, and
 * compares the win info with what the fixture collected. Cloud posts, the interstitial and the
 * reward message need frames to pass, so those checks step the host first. SignIn comes before
 * Restart, which connects the social user again and starts the event list afresh.
 */
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;

namespace Glyphwell.Tests.Game.Progress;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static game state behind
/// KV_Data, KV_GTA and HintMgr needs.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class PlayerWinTests : IDisposable
{
    private readonly ProgressFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read through the fixture on each use, because Restart replaces the Player and a kept
    /// reference would go stale.
    /// </summary>
    private Player P => _f.Player;

    /// <summary>
    /// The fixed arguments turn up again in the results: 7 and 33 as v7 and v3 of the level_end
    /// event, and 2f as the seconds before the reward message.
    /// </summary>
    private Player.LevelWinInfo Win(int level)
    {
        P.SetSelectedLevel(level);
        return P.HandleNormalLevelUp(7, 2f, 33);
    }

    private List<string> GtaNames => _f.GtaNames;

    [Fact]
    public void FirstRunSetsUpProgressOnceAndASecondStartKeepsIt()
    {
        Assert.True(KV_Data.GetBool(GameConst.EventRecorder, RecordKey.FirstRun, false));
        Assert.Equal(1, ProgressFixture.StoredLevel);
        Assert.Equal("1", KV_Data.GetString(GameConst.AppRecorder, RecordKey.DailyTopReachedLevel, ""));
        Assert.Equal("0", KV_Data.GetString(GameConst.AppRecorder, RecordKey.DailyTopFinishedLevel, ""));
        Assert.Equal((1, 1, 0), (P.TopLevel, P.DailyTopReachedLevel, P.DailyTopFinishedLevel));

        // The stored 7 has to survive InitData; a second first-run setup would put it back to 1.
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
        Assert.Equal(0, HintMgr.hintCount);
        Assert.Same(info, P.lastLevelWinInfo);
    }

    [Fact]
    public void ReplayedLevelMovesSelectionButLeavesProgressCloudAndHints()
    {
        _f.SignIn();
        _f.Restart(9);
        P.remoteRecoder.Level = 9;
        // Level 5 ends a theme, yet with 9 already reached its win is a replay, so it gives no
        // reward.
        var info = Win(5);

        Assert.False(info.is_new_level);
        Assert.False(info.has_main_level_reward);
        Assert.Equal(9, ProgressFixture.StoredLevel);
        Assert.Equal(6, P.SelectedLevel);
        Assert.Equal(["level_end"], GtaNames);
        Assert.Single(Engine.Social.LocalSocialNetwork.Events, e => e.Name == "fb_mobile_level_achieved");
        // The ask waits for InterstitialDelay, so the count is still 0 here and reaches 1 only
        // after the step.
        Assert.Equal(0, ProgressFixture.AdAsks);
        _f.StepPastTheInterstitial();
        Assert.Equal(1, ProgressFixture.AdAsks);
        Assert.Empty(_f.CloudWrites);
        Assert.Equal(0, HintMgr.hintCount);
    }

    [Fact]
    public void FirstWinOfThemeEndBooksInOrder()
    {
        var me = _f.SignIn();
        _f.Restart(5);
        _f.SetText("MainLevelN2", "Garden");
        _f.SetText("PlusHintsPop_Single", "+{0} hint");
        var wonAt = Engine.Time.time;
        var info = Win(5);

        Assert.True(info.has_main_level_reward);
        Assert.True(info.is_main_level_finished);
        // The hint reward, the level end with its social app event, the theme's unlock under its
        // name, the cloud post once the level is saved, and the interstitial after its delay.
        Assert.Equal(["item_got", "level_end", "stage_unlock", "sync_up_begin"], GtaNames);
        // The won level also reaches the social network as its level event, with analytics' current level.
        var achieved = Assert.Single(Engine.Social.LocalSocialNetwork.Events, e => e.Name == "fb_mobile_level_achieved");
        Assert.Equal(KV_GTA.currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), achieved.Params["fb_level"]);
        var got = _f.Gta[0];
        Assert.Equal(("hint", "1", "3"), (got.Get("v1"), got.Get("v2"), got.Get("v3")));
        var end = _f.Gta[1];
        Assert.Equal(("1", "33", "7", "5"), (end.Get("v1"), end.Get("v3"), end.Get("v7"), end.Get("v8")));
        var unlock = _f.Gta[2];
        Assert.Equal(("2_Garden", "0", "2"), (unlock.Get("v1"), unlock.Get("v2"), unlock.Get("v3")));
        Assert.Equal("levelend", _f.Gta[3].Get("v1"));
        Assert.Equal(6, ProgressFixture.StoredLevel);
        _f.StepUntil(() => _f.CloudWrites.Count > 0);
        // The post carries the number of finished levels, 5, while the stored level is already the
        // next one, 6.
        Assert.Equal([me + " Level=5 large"], _f.CloudWrites);
        Assert.Equal(0, ProgressFixture.AdAsks);
        _f.StepPastTheInterstitial();
        Assert.Equal(1, ProgressFixture.AdAsks);
        // The reward's message follows after the delay the caller gave.
        Assert.Empty(_f.Play.Messages);
        _f.Host.StepSeconds(2f);
        Assert.Equal([("Hint", "+1 hint")], _f.Play.Messages.Select(m => (m.Kind, m.Text)));
        Assert.True(_f.Play.Messages[0].Time - wonAt >= 2f);
    }

    [Fact]
    public void DefaultHintRewardIsReceivedAsSdkItems()
    {
        _f.Restart(5);
        var before = KV_ItemMgr.GetItemCount(GameConst.HintItemID);
        Win(5);
        Assert.Equal(before + 1, KV_ItemMgr.GetItemCount(GameConst.HintItemID));
    }

    [Fact]
    public void RewardCountAndRuleComeFromRemoteParameters()
    {
        // Saved before Restart, so that the values outlast its ResetAll.
        KV_Data.SetString(KV_Data.CATEGORY_APPPARAMS, ParamsUtils.LEVELUP_REWARD_PER, "2", true);
        KV_Data.SetString(KV_Data.CATEGORY_APPPARAMS, ParamsUtils.LEVELUP_REWARD, "3", true);
        _f.Restart(5);
        // A value of 2 rewards every second theme: level 5 ends theme 1 and gives nothing, level
        // 10 ends theme 2 and gives 3 hints.
        Assert.False(Win(5).has_main_level_reward);
        Assert.True(Win(10).has_main_level_reward);
        Assert.Equal(3, HintMgr.hintCount);
        Assert.Equal(["3"], _f.Gta.Where(e => e.name == "item_got").Select(e => e.Get("v2")));
    }

    [Fact]
    public void TheLastLevelIsRecordedAsWon_WhileTheSelectionStaysOnIt()
    {
        var last = ProgressFixture.LevelCount;
        var me = _f.SignIn();
        _f.Restart(last);
        P.remoteRecoder.Level = last;
        var info = Win(last);

        Assert.True(info.is_all_level_finished);
        Assert.True(info.is_new_level);
        // Level 30 also ends a theme, but no theme follows it, so no hints are expected.
        Assert.False(info.has_main_level_reward);
        Assert.Equal(0, HintMgr.hintCount);
        // Every level is won: the stored level is one past the last, the selection stays on the last.
        Assert.Equal(last + 1, P.TopLevel);
        Assert.Equal(last + 1, ProgressFixture.StoredLevel);
        Assert.Equal(last, P.SelectedLevel);
        _f.StepUntil(() => _f.CloudWrites.Count > 0);
        Assert.Equal([$"{me} Level={last} large"], _f.CloudWrites);

        // Playing it again is a replay: no second stage event and no new post.
        var again = Win(last);
        Assert.False(again.is_new_level);
        Assert.Equal(last + 1, ProgressFixture.StoredLevel);
        Assert.Equal(last, P.SelectedLevel);
        // The list covers both wins, so a single entry proves that the replay sent none. With five
        // levels to a theme, 30 levels make 6 themes, and the end is booked as number 7.
        Assert.Equal(["7_FinishGame"], _f.Gta.Where(e => e.name == "stage_unlock").Select(e => e.Get("v1")));
        _f.Host.StepSeconds(0.5f);
        Assert.Single(_f.CloudWrites);

        // A start after it keeps the whole progress.
        _f.Restart(last + 1);
        Assert.Equal(last + 1, P.TopLevel);
    }

    [Fact]
    public void CloudGetsFinishedCountOnlyForASignedInUserWhenItDiffers()
    {
        _f.Restart(25);
        // Without a signed-in user even a first win must not begin a sync.
        Win(25);
        Assert.DoesNotContain("sync_up_begin", _f.GtaNames);

        var u1 = _f.SignIn();
        // Puts the level back from 26 to 25, so that the next win of 25 is a first one again.
        _f.Restart(25);
        P.remoteRecoder.Level = 25;
        Win(25);
        // A replay, as the level is 26 by now; CloudWrites covers the server's whole life, so a
        // second post would show in the list.
        Win(25);
        _f.StepUntil(() => _f.CloudWrites.Count > 0);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal([u1 + " Level=25 large"], _f.CloudWrites);
    }
}
