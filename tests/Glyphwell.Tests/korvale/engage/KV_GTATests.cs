/*
 * Calls the tracking methods one by one and checks the name and values of the event each leaves in
 * KV_GTA.recorded. Values the caller does not pass, such as play counts, play time, items used and
 * the origin text, come from state left by earlier calls, so most tests are short sequences whose
 * order matters. That state is static: the constructor clears the tracker, and Dispose also resets
 * the uploader, the social wrapper and the clock. Log messages are gathered through a static event
 * for the one test that reads them.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Social;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_GTATests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly List<string> _log = [];

    public KV_GTATests()
    {
        // Clears the tracker before the test as well, so that it does not depend on what ran
        // earlier in the process.
        KV_GTA.Reset();
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and still collecting
        // messages from later tests.
        Log.MessageReceived -= OnLog;
        KV_GTA.Reset();
        KV_GTA_Uploader.Reset();
        KV_Facebook.Reset();
        Clock.Reset();
        _env.Dispose();
    }

    private void OnLog(LogEntry e) => _log.Add(e.Message);

    [Fact]
    public void EventsAreKeptInOrderWithTheirValuesAndLogged()
    {
        KV_GTA.TrackeventLevelBegin(12, 30, null);
        KV_GTA.TrackeventLevelEnd(1, 30, 4, 12);
        KV_GTA.TrackeventStageUnlock("3_Forest", "0", "");
        KV_GTA.TrackeventSyncUpEnd("levelend", null, false);
        KV_GTA.TrackeventSetSoundOff();

        Assert.Equal(["level_begin", "level_end", "stage_unlock", "sync_up_end", "set"], KV_GTA.recorded.Select(e => e.name));
        var end = KV_GTA.recorded[1];
        Assert.Equal(["v1", "v2", "v3", "v4", "v5", "v6", "v7", "v8"], end.values.Select(v => v.Key));
        // The caller's four arguments land in v1, v3, v7 and v8; the values between them are
        // filled in by the tracker.
        Assert.Equal(("1", "30", "4", "12"), (end.Get("v1"), end.Get("v3"), end.Get("v7"), end.Get("v8")));
        // The unlock was called with an empty last argument, yet v3 reads 1. The sync event sends
        // its false as 0.
        Assert.Equal("1", KV_GTA.recorded[2].Get("v3"));
        Assert.Equal("0", KV_GTA.recorded[3].Get("v3"));
        Assert.Equal("sound_off", KV_GTA.recorded[4].Get("v1"));
        Assert.Contains(_log, l => l.StartsWith("[gta]:stage_unlock v1=3_Forest"));
    }

    [Fact]
    public void PassedLevelSendsTheLevelAchievedAppEventWithTheCurrentLevel()
    {
        // Keeps only the level-achieved app events and returns their level. The failed end below
        // adds none, so one passed end leaves a single "7".
        static List<string> Sent() => LocalSocialNetwork.Events.Where(e => e.Name == "fb_mobile_level_achieved").Select(e => e.Params["fb_level"]).ToList();
        KV_GTA.TrackeventLevelBegin(7, 1, "a");
        KV_GTA.TrackeventLevelEnd(0, 1, 1, 7);
        KV_GTA.TrackeventLevelEnd(1, 1, 1, 7);
        Assert.Equal(["7"], Sent());

        // A social store the network cannot write fails the app event; that never reaches the caller.
        File.Delete(LocalSocialNetwork.StoreFile);
        // A directory in place of the store file makes writing it fail, and the reset drops what
        // the network held in memory. The third level_end must still be recorded.
        Directory.CreateDirectory(LocalSocialNetwork.StoreFile);
        LocalSocialNetwork.Reset();
        KV_GTA.TrackeventLevelEnd(1, 1, 1, 7);
        Assert.Equal(3, KV_GTA.recorded.Count(e => e.name == "level_end"));
    }

    [Fact]
    public void InitRunsOnceAndMergesItemCounts()
    {
        KV_GTA.Init(new JsonObject { ["items"] = new JsonObject { ["hint"] = 3 }, ["coins"] = 9 });
        // Ignored, since the tracker is already started: the coins stay at 9.
        KV_GTA.Init(new JsonObject { ["coins"] = 100 });
        KV_GTA.TrackeventMarkTestDevice();
        // The start's own open is the first open of the day.
        var mark = KV_GTA.recorded.Single(e => e.name == "mark_test");
        Assert.Equal(("hint.3", "9", "2"), (mark.Get("v1"), mark.Get("v2"), mark.Get("v4")));
        Assert.True(KV_GTA.inited);
    }

    [Fact]
    public void LevelEventsCarryThePlaysWinsAndFailsBeforeThemAndThePlayTime()
    {
        var now = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the variable at each call, so assigning to it later moves the tracker's
        // clock.
        Clock.SetSource(() => now);
        // (passed, expected level_begin v4, expected level_end v4 and v5)
        (int Passed, string Played, string Succ, string Fail)[] rounds = [(1, "0", "0", "0"), (0, "1", "1", "0"), (2, "2", "1", "1"), (1, "3", "1", "1")];
        foreach (var round in rounds)
        {
            KV_GTA.TrackeventLevelBegin(5, 9, "CAT,DOG");
            now = now.AddSeconds(30);
            KV_GTA.TrackeventLevelEnd(round.Passed, 9, 2, 5);
            var begin = KV_GTA.recorded[^2];
            var end = KV_GTA.recorded[^1];
            Assert.Equal((round.Played, "CAT,DOG"), (begin.Get("v4"), begin.Get("v5")));
            Assert.Equal((round.Succ, round.Fail, "30"), (end.Get("v4"), end.Get("v5"), end.Get("v6")));
        }
        // An end without its begin has no play time; another level starts its own counts.
        KV_GTA.TrackeventLevelEnd(1, 9, 2, 5);
        Assert.Equal("0", KV_GTA.recorded[^1].Get("v6"));
        KV_GTA.TrackeventLevelBegin(6, 9, null);
        Assert.Equal(("0", ""), (KV_GTA.recorded[^1].Get("v4"), KV_GTA.recorded[^1].Get("v5")));
    }

    /// <summary>
    /// The hint used before the level begins lowers the stock from 3 to 2 but is not credited to
    /// the level. The two used inside it give hint.2 at the end and leave hint.0, which stays in
    /// the map at zero. The next level starts with an empty list of used items.
    /// </summary>
    [Fact]
    public void ItemsUsedInALevelGoWithItsEndAndTheItemMapFollowsUseAndGain()
    {
        KV_GTA.Init(new JsonObject { ["items"] = new JsonObject { ["hint"] = 3 } });
        KV_GTA.TrackeventItemUse("hint", 1, "in_level", "hint_btn");
        KV_GTA.TrackeventLevelBegin(2, 4, "AB");
        KV_GTA.TrackeventItemUse("hint", 2, "in_level", "hint_btn");
        KV_GTA.TrackeventItemGot("coinbag", 5, 3);
        KV_GTA.TrackeventLevelEnd(1, 4, 1, 2);
        Assert.Equal("hint.2", KV_GTA.recorded[^1].Get("v2"));
        KV_GTA.TrackeventLevelBegin(3, 4, "AB");
        Assert.Equal("hint.0,coinbag.5", KV_GTA.recorded[^1].Get("v1"));
        KV_GTA.TrackeventLevelEnd(1, 4, 1, 3);
        Assert.Equal("", KV_GTA.recorded[^1].Get("v2"));
    }

    [Fact]
    public void OriginTextCarriesThePreviousClickAndTheSupportParametersAreBase64Json()
    {
        // The button is passed first, but the text reads screen, dot, button. The latest click
        // leads and the one before it follows the "@".
        KV_GTA.TrackeventSetEventFrom("btn_a", "HomeScreen");
        KV_GTA.TrackeventSetEventFrom("btn_b", "PlayGroundScreen");
        KV_GTA.TrackeventStageUnlock("2_Fruit", "0", "2");
        Assert.Equal("PlayGroundScreen.btn_b@HomeScreen.btn_a", KV_GTA.recorded[^1].Get("v4"));

        KV_GTA.TrackeventLevelBegin(7, 1, null);
        var json = JsonNode.Parse(Convert.FromBase64String(KV_GTA.GetBase64ParamsForSupport()))!.AsObject();
        // Support text extends the share text: the same keys in the same order, then seven more.
        Assert.Equal(["aid", "did", "uuid", "st", "tt", "it", "ct", "sc", "dml", "dcl", "v", "c", "m", "o", "p", "in", "dv", "dm", "dc", "isc", "ist", "im", "cn"],
            json.Select(kv => kv.Key));
        Assert.Equal(("7", "7", "PlayGroundScreen.btn_b@HomeScreen.btn_a"), (json["c"]!.ToString(), json["m"]!.ToString(), json["in"]!.ToString()));
    }

    [Fact]
    public void UploaderDebugSwitchIsStoredAtOnce()
    {
        KV_GTA_Uploader.SetDebug(true);
        Assert.True(KV_GTA_Uploader.debug);
        // The default passed is the opposite of the expected value, here and below, so a switch
        // that was not stored would fail the check.
        Assert.Equal(1, KV_Data.GetInt(KV_Const.CATEG_SYS, "debug_gta", 0));
        KV_GTA_Uploader.SetDebug(false);
        Assert.Equal(0, KV_Data.GetInt(KV_Const.CATEG_SYS, "debug_gta", 1));
    }

    [Fact]
    public void ItemUseReportsTheCountNowHeld()
    {
        // The event reports the stock as the item manager holds it, 4, and does not take the used
        // one off. Single() also shows that setting the count records no event.
        KV_ItemMgr.SetItemCount("hint", 4, false);
        KV_GTA.TrackeventItemUse("hint", 1, "in_level", "hint_btn");
        var use = KV_GTA.recorded.Single();
        Assert.Equal(("hint", "1", "4", "hint_btn", "in_level"), (use.Get("v1"), use.Get("v2"), use.Get("v3"), use.Get("v5"), use.Get("v6")));
    }
}
