/*
 * Checks what the analytics builders in KV_GTA produce: event names, field order, stored counts
 * and the checksum. A builder call shows up in two places, and the tests read whichever suits:
 * KV_GTA.recorded holds the event with its own values, while KV_GTA_Uploader.LogList holds the
 * full record with state keys and checksum. GtaRun supplies a fixed app id and version, a manual
 * clock and clean static state, which makes exact values predictable.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_GTAEventTests : IDisposable
{
    private readonly GtaRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Takes the newest queued record of that name, for checks on state keys or the checksum, which
    /// the event returned by Last does not show.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject LastRecord(string name) => KV_GTA_Uploader.LogList.Last(r => KV_GTA.Str(r["e"]) == name);

    private static KV_GTA.GtaEvent Last(string name) => KV_GTA.recorded.Last(e => e.name == name);

    /// <summary>
    /// The device id must be set before Start. The clock is manual and no frame is stepped, so the
    /// time stays at 1773144000 for each record and the checksum can be worked out by hand.
    /// </summary>
    [Fact]
    public void A_record_carries_the_state_keys_then_the_event_and_a_checksum_worked_from_its_values()
    {
        KorvaleTestEnv.UseDeviceId("A-B");
        _run.Utc = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        _run.Start();
        KV_GTA.TrackeventSetMusicOn();
        var r = LastRecord("set");
        Assert.Equal(["v", "t", "c", "m", "o", "p", "isc", "e", "v1", "s"], r.Select(kv => kv.Key));

        // aid 17, did AB, store 2, then every value in record order.
        var values = string.Concat(r.Where(kv => kv.Key != "s").Select(kv => KV_GTA.Str(kv.Value)));
        Assert.Equal("1773144000", KV_GTA.Str(r["t"]));
        // version 7, the time, level 1, highest 1, one open (the start's), 0 play seconds, 0 stored count.
        Assert.Equal("7" + "1773144000" + "1" + "1" + "1" + "0" + "0" + "set" + "music_on", values);
        // The hashed text is "17AB27177314400011100setmusic_on": the device id "A-B" loses its
        // hyphen, the checksum key itself is left out, and the digest is lower-case hex.
        // Reordering the record's keys would change the result.
        var hand = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("17AB2" + values)));
        Assert.Equal(hand, KV_GTA.Str(r["s"]));

        // Equal values in the same second sign alike; any other value changes the checksum.
        KV_GTA.TrackeventSetMusicOn();
        Assert.Equal(hand, KV_GTA.Str(LastRecord("set")["s"]));
        KV_GTA.TrackeventSetMusicOff();
        Assert.NotEqual(hand, KV_GTA.Str(LastRecord("set")["s"]));
    }

    [Fact]
    public void Level_events_carry_counts_from_before_them_and_the_end_leaves_out_paused_time()
    {
        _run.Start();
        KV_GTA.TrackeventLevelBegin(6, 40, "CAT,DOG");
        var begin = LastRecord("level_begin");
        // The level passed in becomes both the current and the highest level, v4 is 0 because this
        // begin is not yet counted, and "hint.3" comes from the default hint count in Start.
        Assert.Equal(("6", "6", "0", "hint.3", "CAT,DOG"), (KV_GTA.Str(begin["c"]), KV_GTA.Str(begin["m"]), KV_GTA.Str(begin["v4"]), KV_GTA.Str(begin["v1"]), KV_GTA.Str(begin["v5"])));

        _run.StepSeconds(30);
        _run.Host.Pause();
        _run.Utc = _run.Utc.AddSeconds(100);
        _run.Host.Resume();
        _run.StepSeconds(20);
        KV_GTA.TrackeventLevelEnd(1, 40, 3, 6);
        var end = Last("level_end");
        Assert.Equal(["v1", "v2", "v3", "v4", "v5", "v6", "v7", "v8"], end.values.Select(v => v.Key));
        // 30 and 20 seconds of play count and the 100 seconds between pause and resume do not. The
        // range leaves a second for rounding.
        Assert.InRange(int.Parse(end.Get("v6"), System.Globalization.CultureInfo.InvariantCulture), 50, 51);

        // No begin of this level before the end: no play time.
        KV_GTA.TrackeventLevelEnd(0, 40, 3, 6);
        Assert.Equal(("0", "1", "0"), (Last("level_end").Get("v6"), Last("level_end").Get("v4"), Last("level_end").Get("v5")));
    }

    /// <summary>
    /// The cases show that type and provider match in any letter case, that an unknown type gives
    /// the bare name, that an unknown provider passes through unchanged and that a null one becomes
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("screen", "sas_house", "ad_view_s", "sas")]
    [InlineData("Message", "SAS", "ad_view_m", "sas")]
    [InlineData("reward_video", "mediation", "ad_view_rv", "md")]
    [InlineData("popup", "othernet", "ad_view", "othernet")]
    [InlineData("banner", null, "ad_view_b", "")]
    public void Ad_views_take_their_codes_from_the_stored_maps(string type, string? provider, string name, string v1)
    {
        _run.Start();
        KV_GTA.TrackeventAdView(type, provider, "levelend");
        var e = KV_GTA.recorded[^1];
        Assert.Equal((name, v1, "levelend"), (e.name, e.Get("v1"), e.Get("v2")));
        KV_GTA.TrackeventAdClick(type, provider, null);
        // Clicks share the type suffix of views, so "ad_view_rv" becomes "ad_click_rv".
        Assert.Equal(name.Replace("view", "click", StringComparison.Ordinal), KV_GTA.recorded[^1].name);
    }

    [Fact]
    public void Once_only_events_send_the_first_time_and_count_after()
    {
        KV_GTA.TrackeventStageEnd("forest");
        KV_GTA.TrackeventStageEnd("forest");
        Assert.Single(KV_GTA.recorded, e => e.name == "stage_end");
        // Counts are held in memory until written, so this has to come before StoredParams reads
        // the file. The second stage end sent no event but still raised num_pass to 2.
        KV_GTA.WriteParamsInfo();
        Assert.Equal("2", KV_GTA.Str(_run.StoredParams()["stageid_forest"]!["num_pass"]));

        KV_GTA.TrackeventAdjust("net|camp|group", "id", "n|c", "group", "camp", "", "net", "tok");
        KV_GTA.TrackeventAdjust("net|camp|group", "id2", "n|c", "group", "camp", "", "net", "tok");
        // The first text is the key for repeats, so the call with "id2" is dropped and the first
        // id stays. The same key then appears as "sc" in the base parameters.
        Assert.Equal("id", Assert.Single(KV_GTA.recorded, e => e.name == "adjust").Get("v2"));
        Assert.Equal("net|camp|group", KV_GTA.Str(KV_GTA.GetBaseParams()["sc"]));
    }

    [Fact]
    public void Builders_fill_their_fields_in_order_and_send_null_texts_as_empty()
    {
        // Records no event itself. It sets the origin "HomeScreen.btn_go" that several of the
        // later builders put in their own fields.
        KV_GTA.TrackeventSetEventFrom("btn_go", "HomeScreen");
        KV_GTA.TrackeventFbConnEndFail();
        KV_GTA.TrackeventFbConnEndSucc("u1", 12);
        KV_GTA.TrackeventItemUse("hint", 1, "in_level", null);
        KV_GTA.TrackeventShare("fb", null, "p9");
        // Leaves no entry in the expected list, so a null text here means that no event is sent,
        // unlike the null texts that become empty fields.
        KV_GTA.TrackeventShopClick(null);
        KV_GTA.TrackeventRateStar(4, 2, "btn_ok");
        KV_GTA.TrackeventQuestionnaireEnd("btn_close", 3, 1);
        KV_GTA.TrackeventStageUnlock("2_Fruit", "0", null);
        KV_GTA.TrackeventPuzzleFetch("p1", 2, null);
        KV_GTA.TrackeventMarkTestDevice();
        KV_GTA.TrackeventMarkTestDevice();

        // Prints keys along with values, so a skipped key shows up too: item_use goes from v3 to
        // v5 with no v4.
        string Show(KV_GTA.GtaEvent e) => e.name + ":" + string.Join(",", e.values.Select(v => v.Key + "=" + v.Value));
        Assert.Equal(
        [
            "fb_conn_end:v1=0,v2=,v3=",
            "fb_conn_end:v1=1,v2=u1,v3=12",
            "item_use:v1=hint,v2=1,v3=0,v5=,v6=in_level",
            "share:v1=HomeScreen.btn_go,v2=fb,v3=,v4=p9",
            "rate_star:v1=HomeScreen.btn_go,v2=4,v3=2,v4=btn_ok",
            "qu_complete:v1=HomeScreen.btn_go,v2=1,v3=btn_close,v4=3",
            "stage_unlock:v1=2_Fruit,v2=0,v3=1,v4=HomeScreen.btn_go",
            "puzzle_fetch:v1=HomeScreen.btn_go,v2=p1,v3=2,v4=",
            "mark_test:v1=,v2=0,v3=0,v4=1",
            "mark_test:v1=,v2=0,v3=0,v4=2",
        ], KV_GTA.recorded.Select(Show));
    }

    /// <summary>
    /// Masking applies to the log text alone. The recorded event must keep the full id, so both
    /// sides are checked.
    /// </summary>
    [Fact]
    public void An_events_log_line_masks_the_social_user_id_it_carries()
    {
        var lines = new List<string>();
        void OnLog(LogEntry e) => lines.Add(e.Message);
        Log.MessageReceived += OnLog;
        try
        {
            KV_GTA.TrackeventFbConnEndSucc("1029384756", 12);
        }
        finally
        {
            // Log is static and would go on calling this handler in later tests, so it is removed
            // even when the builder throws.
            Log.MessageReceived -= OnLog;
        }
        Assert.Equal("1029384756", Assert.Single(KV_GTA.recorded, e => e.name == "fb_conn_end").Get("v2"));
        var line = Assert.Single(lines, l => l.Contains("fb_conn_end", StringComparison.Ordinal));
        Assert.Contains("***", line, StringComparison.Ordinal);
        Assert.DoesNotContain("1029384756", line, StringComparison.Ordinal);
    }
}
