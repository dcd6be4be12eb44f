/*
 * Checks what the event tracker remembers: install and version state, level marks, counters, opens
 * of the day, device parameters and play clocks. Some tests launch, kill and relaunch a GtaRun to
 * see what survives in the stored parameters; others call KV_GTA directly, without a start, to pin
 * one rule. Values usually go in through SetInfo or a tracking call and come back through a getter
 * or the stored file. The tracker is static and some getters change what they read, so the order
 * and number of calls matter in these tests.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_GTAStateTests : IDisposable
{
    private readonly GtaRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Evaluated lazily over the static list, so each use sees the events recorded by then.
    /// Single() on it also proves that there was no second event of that name.
    /// </summary>
    private static IEnumerable<KV_GTA.GtaEvent> Named(string name) => KV_GTA.recorded.Where(e => e.name == name);

    /// <summary>
    /// The stored app version decides the outcome. With nothing stored the start is an install,
    /// with the same version it is neither, and with 7 stored and 8 running it is an update.
    /// </summary>
    [Fact]
    public void First_start_update_and_same_version_are_told_apart_across_launches()
    {
        _run.Start();
        Assert.Equal("install", KV_GTA.GetAppInstallInfo());
        var install = Named("install").Single();
        Assert.Equal(("0", ""), (install.Get("v1"), install.Get("v6")));
        var stored = _run.StoredParams();
        Assert.Equal(("1", "1", "0", "0", "7"), (KV_GTA.Str(stored["cur_level"]), KV_GTA.Str(stored["max_level"]), KV_GTA.Str(stored["coins"]),
            KV_GTA.Str(stored["app_last_ver"]), KV_GTA.Str(stored["app_ver"])));
        Assert.Equal("3", KV_GTA.Str(stored["items"]!["hint"]));

        // Killed before any pause: the stored start still knows the install.
        _run.Kill();
        _run.Start();
        Assert.Equal("", KV_GTA.GetAppInstallInfo());
        Assert.Empty(Named("install"));

        _run.Kill();
        _run.Version = "8";
        _run.Start();
        Assert.Equal("update", KV_GTA.GetAppInstallInfo());
        // An update is also sent as an "install" event, told apart by v1 = 1. v6 then holds the
        // previous version as JSON text, quotes included, while a true install leaves it empty.
        var update = Named("install").Single();
        Assert.Equal(("1", "\"7\""), (update.Get("v1"), update.Get("v6")));
        Assert.Equal("\"7\"", KV_GTA.GetLastVer());
    }

    [Fact]
    public void A_parameter_file_that_does_not_parse_gives_way_to_its_previous_version()
    {
        _run.Start();
        // Two writes are needed: the second keeps the level 9 text as the "_last" file while the
        // main file takes level 12. Once the main file is cut short, the next start reads 9 for
        // both marks, and the 12 is lost.
        KV_GTA.TrackeventSetCurrLevel(9);
        KV_GTA.WriteParamsInfo();
        KV_GTA.TrackeventSetCurrLevel(12);
        KV_GTA.WriteParamsInfo();
        var path = Path.Combine(_run.Env.DataDir, KV_GTA.paramsName);
        Assert.True(File.Exists(path + "_last"));
        File.WriteAllText(path, "{\"max_level\":\"1");

        _run.Kill();
        _run.Start();
        Assert.Equal((9, 9), (KV_GTA.TrackeventGetCurLevel(), KV_GTA.TrackeventGetMaxLevel()));
        Assert.Empty(Named("install"));

        // With neither readable the defaults hold and the start counts as an install.
        File.WriteAllText(path, "garbage");
        File.WriteAllText(path + "_last", "");
        _run.Kill();
        _run.Start();
        Assert.Equal((1, 1, "install"), (KV_GTA.TrackeventGetCurLevel(), KV_GTA.TrackeventGetMaxLevel(), KV_GTA.GetAppInstallInfo()));
    }

    /// <summary>
    /// The first word of the expected text chooses which counters are read back. Item rows start
    /// from three hints, so using two leaves hint.1. Using a key that is not held leaves the item
    /// map alone but still counts as used. A level_end with v1 = 2 counts as neither a success nor
    /// a failure.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Counters => new()
    {
        // event, v1, v2, what the counters read afterwards
        { "install", null, null, "install 1 open 0 close 0" },
        { "open", null, null, "install 0 open 1 close 0" },
        { "close", null, null, "install 0 open 0 close 1" },
        { "level_end", "0", null, "played 0 succ 0 fail 1" },
        { "level_end", "1", null, "played 0 succ 1 fail 0" },
        { "level_end", "2", null, "played 0 succ 0 fail 0" },
        { "level_begin", null, null, "played 1 succ 0 fail 0" },
        { "item_use", "hint", "2", "items hint.1 used hint.2 coins 5" },
        { "item_use", "key", "2", "items hint.3 used key.2 coins 5" },
        { "item_got", "key", "4", "items hint.3,key.4 used  coins 5" },
        { "coin_got", "5", "7", "items hint.3 used  coins 12" },
        { "rate_view", "x", "y", "install 0 open 0 close 0" },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void Each_event_moves_its_own_counters(string name, string? v1, string? v2, string expected)
    {
        // Gives every row the same starting point. The events carry no level of their own, so the
        // level counters are expected under the current level, 4.
        KV_GTA.SetInfo(new JsonObject { ["items"] = new JsonObject { ["hint"] = 3 }, ["coins"] = 5 });
        KV_GTA.TrackeventSetCurrLevel(4);
        var e = new JsonObject { ["event_name"] = name };
        // A null leaves the key out altogether, so the handler is also exercised with events that
        // lack v1 or v2.
        if (v1 != null)
        {
            e["v1"] = v1;
        }
        if (v2 != null)
        {
            e["v2"] = v2;
        }
        KV_GTA.HandleEvent(e);
        var level = KV_GTA.GetEventLevelInfo(4);
        // A counter that has not moved may be missing from the level's record, and reads as 0
        // here.
        string Read(string key) => KV_GTA.Str(level[key] ?? "0");
        var actual = expected.StartsWith("played", StringComparison.Ordinal)
            ? $"played {Read("num_played")} succ {Read("num_succ")} fail {Read("num_fail")}"
            : expected.StartsWith("items", StringComparison.Ordinal)
                ? $"items {KV_GTA.GetItems()} used {KV_GTA.GetItemsUsed()} coins {KV_GTA.GetCoins()}"
                : $"install {KV_GTA.GetInstallCount()} open {KV_GTA.GetOpenCount()} close {KV_GTA.GetCloseCount()}";
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Level_marks_keep_the_highest_level_and_default_to_the_current_one()
    {
        Assert.Equal((1, 1), (KV_GTA.TrackeventGetCurLevel(), KV_GTA.TrackeventGetMaxLevel()));
        // Going from 5 back to 3 lowers the current level but not the highest one.
        KV_GTA.TrackeventSetCurrLevel(5);
        KV_GTA.TrackeventSetCurrLevel(3);
        Assert.Equal((3, 5), (KV_GTA.TrackeventGetCurLevel(), KV_GTA.TrackeventGetMaxLevel()));
    }

    /// <summary>
    /// GetTodayOpenTimes counts an open each time it is called, so every assertion here also
    /// advances the state. The calls fall at 23:59:00, 23:59:50 and 00:00:10, giving 1, 2 and then
    /// 1 for the new date.
    /// </summary>
    [Fact]
    public void Opens_of_the_day_count_on_the_utc_date_and_restart_after_midnight()
    {
        _run.Utc = new DateTime(2026, 3, 10, 23, 59, 0, DateTimeKind.Utc);
        Assert.Equal(1, KV_GTA.GetTodayOpenTimes());
        _run.Utc = _run.Utc.AddSeconds(50);
        Assert.Equal(2, KV_GTA.GetTodayOpenTimes());
        _run.Utc = _run.Utc.AddSeconds(20);
        Assert.Equal(1, KV_GTA.GetTodayOpenTimes());
        KV_GTA.WriteParamsInfo();
        Assert.Equal("3/11/2026", KV_GTA.Str(_run.StoredParams()["last_open_date"]));

        // A stored date that does not read as one counts as another day.
        KV_GTA.SetInfo(new JsonObject { ["last_open_date"] = "not a date" });
        Assert.Equal(1, KV_GTA.GetTodayOpenTimes());
    }

    /// <summary>
    /// Two opens are already stored, so a date read as today gives 3 and anything else restarts at
    /// 1. "27/12/2026" restarts because the US order puts the month first and there is no month 27.
    /// </summary>
    [Theory]
    [InlineData("12/27/2026", 3)]
    [InlineData("12/27/2026 00:00:00", 3)]
    [InlineData("December 27, 2026", 3)]
    [InlineData("12/26/2026", 1)]
    [InlineData("27/12/2026", 1)]
    public void A_stored_open_date_is_read_in_any_form_the_us_short_date_takes(string stored, int expected)
    {
        _run.Utc = new DateTime(2026, 12, 27, 8, 0, 0, DateTimeKind.Utc);
        KV_GTA.SetInfo(new JsonObject { ["last_open_date"] = stored, ["open_count_today"] = "2" });
        Assert.Equal(expected, KV_GTA.GetTodayOpenTimes());
        KV_GTA.WriteParamsInfo();
        // A date of today is kept as it was stored; another day is replaced by today's US short date.
        Assert.Equal(expected == 1 ? "12/27/2026" : stored, KV_GTA.Str(_run.StoredParams()["last_open_date"]));
    }

    /// <summary>
    /// Compares the recorded id with the one the base library reports, then restarts to show that
    /// it does not change between processes.
    /// </summary>
    [Fact]
    public void A_first_start_records_the_device_id_the_base_library_settles_even_before_its_start_up_ran()
    {
        _run.Start();
        var did = KV_GTA.Str(KV_GTA.GetBaseParams()["did"]);
        Assert.StartsWith("X", did);
        Assert.Equal(QoBase.Utils.QoAppBaseInfo.Did, did);

        // The id is stored: the next process records the same one.
        _run.Kill();
        _run.Start();
        Assert.Equal(did, KV_GTA.Str(KV_GTA.GetBaseParams()["did"]));
    }

    [Fact]
    public void Base_parameters_fill_their_defaults_and_then_the_device_facts()
    {
        // Read before any start, the set already has all its keys in a fixed order. Text without a
        // value can be a single blank rather than empty, as with "sc" and "dml", and "it" is the
        // current UTC second.
        var empty = KV_GTA.GetBaseParams();
        Assert.Equal(["aid", "did", "uuid", "st", "tt", "it", "ct", "sc", "dml", "dcl"], empty.Select(kv => kv.Key));
        Assert.Equal((" ", " ", "0", ""), (KV_GTA.Str(empty["sc"]), KV_GTA.Str(empty["dml"]), KV_GTA.Str(empty["dcl"]), KV_GTA.Str(empty["aid"])));
        Assert.Equal(KV_GTA.GetUtcDtSec().ToString(System.Globalization.CultureInfo.InvariantCulture), KV_GTA.Str(empty["it"]));

        // The device facts must be in place before the start, which copies them into the base
        // parameters. The id loses its dashes on the way, from ab-cd-12 to abcd12.
        Engine.Device.DeviceProfile.Current = new Engine.Device.DeviceProfile { deviceModel = "Pixel 9" };
        KorvaleTestEnv.UseDeviceId("ab-cd-12");
        _run.Start();
        var b = KV_GTA.GetBaseParams();
        Assert.Equal(("17", "abcd12", "2", "Pixel 9", "1"), (KV_GTA.Str(b["aid"]), KV_GTA.Str(b["did"]), KV_GTA.Str(b["st"]), KV_GTA.Str(b["dml"]), KV_GTA.Str(b["dcl"])));
        // The getter returns JSON text, so the model comes with its quotes, unlike the value read
        // through Str.
        Assert.Equal("\"Pixel 9\"", KV_GTA.GetModel());
    }

    [Fact]
    public void Share_and_support_texts_are_standard_base64_of_the_utf8_json()
    {
        // The button name holds a non-ASCII letter and characters that a JSON writer may escape;
        // decoding and parsing must give them back unchanged. The result puts the screen before
        // the button, the reverse of the argument order.
        KV_GTA.TrackeventSetEventFrom("btn_ü/?>", "Home");
        KV_GTA.TrackeventSetCurrLevel(7);
        foreach (var text in new[] { KV_GTA.GetBase64Params(), KV_GTA.GetBase64ParamsForSupport() })
        {
            // RFC 4648 section 4: the standard alphabet with "+" and "/", padded to whole quads.
            Assert.Matches("^[A-Za-z0-9+/]*={0,2}$", text);
            Assert.Equal(0, text.Length % 4);
            var json = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(text)))!.AsObject();
            Assert.Equal(("7", "Home.btn_ü/?>"), (KV_GTA.Str(json["c"]), KV_GTA.Str(json["in"])));
        }
        var share = JsonNode.Parse(Convert.FromBase64String(KV_GTA.GetBase64Params()))!.AsObject();
        // The ten base parameters come first, then the share text's own six keys. This pins the
        // order as well as the names.
        Assert.Equal(["aid", "did", "uuid", "st", "tt", "it", "ct", "sc", "dml", "dcl", "v", "c", "m", "o", "p", "in"], share.Select(kv => kv.Key));
    }

    /// <summary>
    /// The offset is split into hours and minutes: 330 minutes are 5 hours 30, written +0530. Zero
    /// takes the plus sign.
    /// </summary>
    [Theory]
    [InlineData(330, "+0530")]
    [InlineData(-180, "-0300")]
    [InlineData(0, "+0000")]
    public void The_time_zone_is_a_sign_and_four_digits(int minutes, string expected)
    {
        Clock.SetLocalZone(TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromMinutes(minutes), "test", "test"));
        try
        {
            Assert.Equal(expected, KV_GTA.GetTimezone());
        }
        finally
        {
            // The zone is static state, so it is cleared even when the assertion fails; otherwise
            // later tests would run in this one.
            Clock.SetLocalZone(null);
        }
    }

    [Fact]
    public void Play_clocks_leave_out_the_time_in_the_background()
    {
        // True marks the move to the background and false the return. The 40 seconds before and
        // the 10 after add up to 50; the 100 between them are left out.
        _run.Start();
        var start = _run.Utc;
        _run.Utc = start.AddSeconds(40);
        KV_GTA.SetCurrentPlaySeconds(true);
        _run.Utc = start.AddSeconds(140);
        KV_GTA.SetCurrentPlaySeconds(false);
        _run.Utc = start.AddSeconds(150);
        Assert.Equal(50, KV_GTA.GetCurrentPlaySeconds());

        // Each reading of the session clock adds its seconds to the day's total once more.
        KV_GTA.SetTodayPlaySecond(0);
        // The setter takes the second at which the session began, not a length, so ten seconds ago
        // makes the clock read 10.
        KV_GTA.SetCurrPlaySeconds(KV_GTA.GetUtcDtSec() - 10);
        Assert.Equal(10, KV_GTA.GetCurrPlaySeconds());
        Assert.Equal(10, KV_GTA.GetCurrPlaySeconds());
        Assert.Equal(20, KV_GTA.GetTodayPlaySeconds());
    }

    [Fact]
    public void Play_clocks_lose_no_counted_seconds_when_the_device_clock_is_set_back()
    {
        _run.Start();
        var start = _run.Utc;
        _run.Utc = start.AddSeconds(40);
        KV_GTA.SetCurrentPlaySeconds(true);
        KV_GTA.SetCurrentPlaySeconds(false);
        KV_GTA.SetTodayPlaySecond(100);
        // With the clock a day back, the time since the last mark is negative and must count as 0.
        // The 40 seconds already counted and the day's 100 stay, and another pause call takes
        // nothing off them.
        _run.Utc = start.AddDays(-1);
        Assert.Equal(40, KV_GTA.GetCurrentPlaySeconds());
        KV_GTA.SetCurrentPlaySeconds(true);
        Assert.Equal(40, KV_GTA.GetCurrentPlaySeconds());
        Assert.Equal(0, KV_GTA.GetCurrPlaySeconds());
        Assert.Equal(100, KV_GTA.GetTodayPlaySeconds());
    }
}
