using System.Text.Json.Nodes;
using Engine;
using Glyphwell.Tests.korvale.core;
using Korvale.Public;

namespace Glyphwell.Tests.korvale.engage;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_GTATests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly List<string> _log = [];

    public KV_GTATests()
    {
        KV_GTA.Reset();
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        KV_GTA.Reset();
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
        Assert.Equal(("1", "30", "4", "12"), (end.Get("v1"), end.Get("v3"), end.Get("v7"), end.Get("v8")));
        Assert.Equal("1", KV_GTA.recorded[2].Get("v3"));
        Assert.Equal("0", KV_GTA.recorded[3].Get("v3"));
        Assert.Equal("sound_off", KV_GTA.recorded[4].Get("v1"));
        Assert.Contains(_log, l => l.StartsWith("[gta]:stage_unlock v1=3_Forest"));
    }

    [Fact]
    public void PassedLevelSendsTheLevelAchievedAppEventWithTheCurrentLevel()
    {
        var sent = new List<int>();
        KV_GTA.SendLevelAchievedAppEvent = sent.Add;
        KV_GTA.TrackeventLevelBegin(7, 1, "a");
        KV_GTA.TrackeventLevelEnd(0, 1, 1, 7);
        KV_GTA.TrackeventLevelEnd(1, 1, 1, 7);
        Assert.Equal([7], sent);

        // A failing social side never reaches the caller.
        KV_GTA.SendLevelAchievedAppEvent = _ => throw new InvalidOperationException("offline");
        KV_GTA.TrackeventLevelEnd(1, 1, 1, 7);
        Assert.Equal(3, KV_GTA.recorded.Count(e => e.name == "level_end"));
    }

    [Fact]
    public void InitRunsOnceAndMergesItemCounts()
    {
        KV_GTA.Init(new JsonObject { ["items"] = new JsonObject { ["hint"] = 3 }, ["coins"] = 9 });
        KV_GTA.Init(new JsonObject { ["coins"] = 100 });
        KV_GTA.TrackeventMarkTestDevice();
        var mark = KV_GTA.recorded.Single();
        Assert.Equal(("hint:3", "9"), (mark.Get("v1"), mark.Get("v2")));
        Assert.True(KV_GTA.inited);
    }

    [Fact]
    public void ItemUseReportsTheCountNowHeld()
    {
        KV_ItemMgr.SetItemCount("hint", 4, false);
        KV_GTA.TrackeventItemUse("hint", 1, "in_level", "hint_btn");
        var use = KV_GTA.recorded.Single();
        Assert.Equal(("hint", "1", "4", "hint_btn", "in_level"), (use.Get("v1"), use.Get("v2"), use.Get("v3"), use.Get("v5"), use.Get("v6")));
    }

    [Fact]
    public void PuzzlePassIsAnsweredAsNotDelivered()
    {
        bool? answer = null;
        KV_Puzzle.PassPuzzle("ABC", ok => answer = ok);
        Assert.False(answer);
    }
}
