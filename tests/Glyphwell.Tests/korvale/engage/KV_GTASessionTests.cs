/*
 * Drives the session side of the event tracker through a simulated app run and checks the install,
 * open and close events it records, the seconds they carry and the parameters file. Each test
 * moves time through GtaRun, either by stepping frames or by setting Utc, then reads the static
 * KV_GTA.recorded list and the stored parameters. The later tests cover the daily rollover, where
 * a tick shortly before a target time records a close. The tracker's state is static, so the class
 * shares a test collection with the others that touch it, and disposes its run after each test.
 */
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_GTASessionTests : IDisposable
{
    private readonly GtaRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Filtered anew on each read, so an index such as [^1] means the latest session event at that
    /// moment.
    /// </summary>
    private static List<KV_GTA.GtaEvent> Sessions => KV_GTA.recorded.Where(e => e.name is "install" or "open" or "close").ToList();

    /// <summary>
    /// Prints just the values that tell a session event apart: "install 0", "open v3=1 v4=2" or
    /// "close v3=12". A close leaves out its v4, which the tests check separately as the day's
    /// total.
    /// </summary>
    private static string Show(KV_GTA.GtaEvent e) => e.name + (e.name == "install" ? " " + e.Get("v1") : " v3=" + e.Get("v3") + (e.name == "open" ? " v4=" + e.Get("v4") : ""));

    [Fact]
    public void Launch_pause_resume_and_quit_send_their_events_and_write_both_files()
    {
        _run.Start();
        Assert.Equal(["install 0", "open v3=0 v4=1"], Sessions.Select(Show));
        var paramsFile = Path.Combine(_run.Env.DataDir, KV_GTA.paramsName);

        _run.StepSeconds(12);
        _run.Host.Pause();
        Assert.Equal("close v3=12", Show(Sessions[^1]));
        Assert.Equal("12", Sessions[^1].Get("v4"));
        // On disk: in the journal after the snapshot, which the next start reads in.
        Assert.Contains("close", KV_GTA_Uploader.ReadStoredQueue().Select(e => KV_GTA.Str(e.record["e"])));
        Assert.Equal("1", KV_GTA.Str(_run.StoredParams()["close_count"]));

        // The 300 seconds in the background belong to no session: the resume opens the day's
        // second one and its clock reads 0.
        _run.Utc = _run.Utc.AddSeconds(300);
        _run.Host.Resume();
        Assert.Equal("open v3=1 v4=2", Show(Sessions[^1]));
        Assert.Equal(0, KV_GTA.GetCurrPlaySeconds());

        // A pause and then a quit without a resume: the pause's close ends the session, and its seconds count once.
        _run.StepSeconds(5);
        // The day's total is 12 + 5 = 17. The second stepped between the pause and the quit is not
        // played time, and the quit adds no second close.
        _run.Host.Pause();
        _run.StepSeconds(1);
        _run.Host.Quit();
        Assert.Equal(["open v3=1 v4=2", "close v3=5"], Sessions.TakeLast(2).Select(Show));
        Assert.Equal("17", Sessions[^1].Get("v4"));
        Assert.Equal(17, KV_GTA.GetTodayPlaySeconds());
        Assert.Equal("2", KV_GTA.Str(_run.StoredParams()["open_count"]));
        Assert.Equal("2", KV_GTA.Str(_run.StoredParams()["close_count"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quit_closes_a_session_once_whether_a_pause_came_first_or_not(bool pauseFirst)
    {
        _run.Start();
        _run.StepSeconds(7);
        if (pauseFirst)
        {
            _run.Host.Pause();
            _run.StepSeconds(3);
        }
        _run.Host.Quit();
        var close = Assert.Single(KV_GTA.recorded, e => e.name == "close");
        Assert.Equal(("close v3=7", "7"), (Show(close), close.Get("v4")));
        Assert.Equal("1", KV_GTA.Str(_run.StoredParams()["close_count"]));
    }

    // Each write of the parameters file is flushed to the disk; the quit's after the pause's holds the same text.
    [Fact]
    public void A_quit_after_a_pause_does_not_write_the_same_parameters_again_and_a_changed_value_is_written()
    {
        _run.Start();
        _run.StepSeconds(4);
        _run.Host.Pause();
        var paramsFile = Path.Combine(_run.Env.DataDir, KV_GTA.paramsName);
        // An old write time serves as a probe: a rewrite by the quit would replace it, even with
        // identical text.
        var marked = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(paramsFile, marked);
        _run.Host.Quit();
        Assert.Equal(marked, File.GetLastWriteTimeUtc(paramsFile));
        Assert.Equal("1", KV_GTA.Str(_run.StoredParams()["close_count"]));

        // A changed value makes the text differ from what is on disk, so this write must go
        // through.
        KV_GTA.SetInfo(new System.Text.Json.Nodes.JsonObject { ["coins"] = 41 });
        KV_GTA.WriteParamsInfo();
        Assert.NotEqual(marked, File.GetLastWriteTimeUtc(paramsFile));
        Assert.Equal("41", KV_GTA.Str(_run.StoredParams()["coins"]));
    }

    [Fact]
    public void Two_ticks_in_the_last_seconds_of_the_utc_day_close_it_twice()
    {
        // Ticks land at 23:59:29.5, :39.5, :49.5, :59.5 and 00:00:09.5.
        _run.Utc = new DateTime(2026, 3, 10, 23, 59, 19, 500, DateTimeKind.Utc);
        _run.Start();
        // Stepping 51 seconds ends at 00:00:10.5, after the last listed tick. The ticks at :49.5
        // and :59.5 each record a close; neither moves the target off 23:59:59.
        _run.StepSeconds(51);
        var closes = KV_GTA.recorded.Where(e => e.name == "close").ToList();
        Assert.Equal(2, closes.Count);
        Assert.Equal(0, KV_GTA.GetTodayPlaySeconds());
        Assert.Equal((23, 59, 59), KV_GTA.RolloverTarget);
    }

    [Theory]
    [InlineData(10, 15, 30, 10, 16, 59)]
    [InlineData(23, 59, 20, 0, 0, 59)]
    [InlineData(7, 59, 0, 8, 0, 59)]
    public void A_stored_test_close_moves_the_target_to_the_next_minute_and_fires_there(int h, int m, int s, int th, int tm, int ts)
    {
        _run.Utc = new DateTime(2026, 3, 10, h, m, s, DateTimeKind.Utc);
        KV_Data.SetBool(KV_Const.CATEG_SYS, KV_GTA.TestCloseKey, true, true);
        // The first tick only consumes the stored flag: it sets the target to second 59 of the
        // next minute, clears the flag and records no close. At 10:15:30 the target becomes
        // 10:16:59.
        KV_GTA.RolloverTick();
        Assert.Equal((th, tm, ts), KV_GTA.RolloverTarget);
        Assert.False(KV_Data.GetBool(KV_Const.CATEG_SYS, KV_GTA.TestCloseKey, true));
        Assert.DoesNotContain(KV_GTA.recorded, e => e.name == "close");

        var target = new DateTime(2026, 3, 10, th, tm, ts, DateTimeKind.Utc);
        // From 23:59:20 the target is 00:00:59, which on the same date lies in the past, so it
        // belongs to the next day.
        if (target < _run.Utc)
        {
            target = target.AddDays(1);
        }
        // Five seconds ahead of the target is close enough to fire; firing puts the target back to
        // the end of the day.
        _run.Utc = target.AddSeconds(-5);
        KV_GTA.RolloverTick();
        Assert.Single(KV_GTA.recorded, e => e.name == "close");
        Assert.Equal((23, 59, 59), KV_GTA.RolloverTarget);
    }

    [Fact]
    public void A_clock_jump_over_the_window_misses_it_and_a_jump_back_into_it_fires()
    {
        // Every tick is judged by the clock alone. 23:59:48 is 11 seconds before the target and
        // too early, 23:59:55 is 4 seconds before it and fires, and a time just after midnight
        // does not.
        var fired = new List<string>();
        void TickAt(int h, int m, int s)
        {
            _run.Utc = new DateTime(2026, 3, 10, h, m, s, DateTimeKind.Utc);
            var before = KV_GTA.recorded.Count(e => e.name == "close");
            KV_GTA.RolloverTick();
            fired.Add(KV_GTA.recorded.Count(e => e.name == "close") > before ? "fire" : "-");
        }
        TickAt(23, 59, 40);
        TickAt(0, 0, 5);
        TickAt(23, 59, 48);
        TickAt(23, 59, 55);
        TickAt(0, 0, 1);
        Assert.Equal(["-", "-", "-", "fire", "-"], fired);
    }

    [Fact]
    public void Ticks_stand_still_while_the_game_time_is_stopped()
    {
        // Sixty seconds from here run past the end of the day, so ticks that ignored the time
        // scale would record a close.
        _run.Utc = new DateTime(2026, 3, 10, 23, 59, 20, DateTimeKind.Utc);
        _run.Start();
        _run.Host.SetTimeScale(0);
        _run.StepSeconds(60);
        _run.Host.SetTimeScale(1);
        Assert.DoesNotContain(KV_GTA.recorded, e => e.name == "close");
    }
}
