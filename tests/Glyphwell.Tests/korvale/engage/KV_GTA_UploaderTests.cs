/*
 * Runs the analytics uploader against a loopback HTTP server: records are queued through KV_GTA,
 * game time moves by stepping a host, and the posts that arrive are compared with what
 * KV_GTA_Uploader still holds. Tests of posting begin with StartSettled, which drains and forgets
 * the launch's own records so that later counts start at zero. Tests of the stored queue kill the
 * run, start it again and read QueuedNames, which shows what came back from disk plus the new
 * start's open. The uploader answers in real time while its timers follow the game clock, so tests
 * first step a span of seconds and then step until a condition holds.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tests.Web;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

/// <summary>
/// The uploader, KV_Data and KV_Const keep static state, so these tests share a collection, within
/// which xUnit runs tests one after another. xUnit also makes a new instance for each test case, so
/// the constructor and Dispose frame each one.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_GTA_UploaderTests : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly GtaRun _run;
    /// <summary>
    /// Filled by the server's handler while the test reads it, hence a concurrent queue. A post is
    /// in here before its answer is sent, so it may still be in flight for the uploader.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, JsonObject Body)> _posts = new();
    /// <summary>
    /// Read after the delay, so a change made while a post is held also changes the answer to that
    /// post.
    /// </summary>
    private volatile int _status = 200;
    /// <summary>
    /// Read when a post arrives, so setting it back to 0 does not shorten a wait that has begun.
    /// </summary>
    private volatile int _answerDelayMs;

    public KV_GTA_UploaderTests()
    {
        _server = new LoopbackServer(async (req, res) =>
        {
            // The body is one form field, data, with URL-encoded JSON as its value. It is decoded
            // whole, then the five characters of the field name and equals sign are cut off.
            var form = WebUtility.UrlDecode(req.BodyText);
            _posts.Enqueue((req.Path, JsonNode.Parse(form["data=".Length..])!.AsObject()));
            await Task.Delay(_answerDelayMs);
            await LoopbackServer.WriteAsync(res, _status, "ok");
        });
        _run = new GtaRun(serverUrl: _server.BaseUrl);
        // A step is a quarter of a second of game time, so 30 seconds take about 120 steps, and a
        // time noted after a step may lag the event by that much.
        _run.Host.FrameDelta = 0.25f;
    }

    public void Dispose()
    {
        // The run goes first, while the server it posts to still exists.
        _run.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Each access copies the queue, so an index from the end stays right even if a post arrives
    /// meanwhile.
    /// </summary>
    private List<(string Path, JsonObject Body)> Posts => [.. _posts];

    private static IEnumerable<string> Names(JsonObject body) => body["events"]!.AsArray().Select(r => KV_GTA.Str(r!["e"]));

    /// <summary>Starts with the launch's install and open posted and gone from the queue.</summary>
    private void StartSettled()
    {
        _run.Start();
        _run.StepUntil(() => KV_GTA_Uploader.LogListCount == 0 && KV_GTA_Uploader.RequestBusyList.Count == 0);
        Assert.Equal(0, KV_GTA_Uploader.LogListCount);
        // Without this, Posts[0] and the counts would include the install and open posts of the
        // launch.
        _posts.Clear();
    }

    /// <summary>
    /// Adds "set" records whose v1 is the prefix and a number from 0: Queue(3) gives r0, r1 and r2.
    /// A second call starts at 0 again.
    /// </summary>
    private static void Queue(int count, string prefix = "r")
    {
        for (var i = 0; i < count; i++)
        {
            KV_GTA.TrackeventSet(prefix + i);
        }
    }

    // The server answers the posts in flight at quit (the close record, a batch) after a while: in time or too late.
    [Theory]
    [InlineData(50, new string[0])]
    [InlineData(3000, new[] { "set", "set", "close" })]
    public void A_quit_waits_a_little_for_the_posts_in_flight_so_the_next_start_does_not_send_them_again(int answerMs, string[] left)
    {
        // With 50 ms the answers come while Quit waits, so the next start adds its open to an
        // empty queue. With 3000 ms Quit gives up first, and the two sets and the close are still
        // on disk.
        StartSettled();
        _answerDelayMs = answerMs;
        Queue(2);
        _run.StepSeconds(30);
        // The batch must have reached the server before the quit, or there would be no held answer
        // to wait for.
        _run.StepUntil(() => _posts.Count == 1);
        _run.Host.Quit();
        _answerDelayMs = 0;

        // The next start reads what is left of the queue, and its own open.
        _run.Kill();
        _run.ServerUrl = "";
        _run.Start();
        Assert.Equal([.. left, "open"], _run.QueuedNames);
    }

    [Fact]
    public void A_queue_of_250_goes_out_as_100_100_and_50_one_batch_per_interval()
    {
        StartSettled();
        Queue(250);
        var sizes = new List<int>();
        for (var step = 0; step < 3; step++)
        {
            // The count before the step tells this step's batch from earlier ones. Waiting for the
            // busy list to empty as well makes sure the batch was acknowledged before the next
            // interval begins.
            var before = _posts.Count;
            _run.StepSeconds(30);
            _run.StepUntil(() => _posts.Count > before && KV_GTA_Uploader.RequestBusyList.Count == 0);
            sizes.Add(Posts[^1].Body["events"]!.AsArray().Count);
        }
        Assert.Equal([100, 100, 50], sizes);
        Assert.Equal(0, KV_GTA_Uploader.LogListCount);
        var body = Posts[0].Body;
        // The sequence comparison pins the order of the members too, not just their presence.
        Assert.Equal(["aid", "did", "uuid", "st", "tt", "it", "ct", "sc", "dml", "dcl", "events", "cd"], body.Select(kv => kv.Key));
        // Batches are taken from the head of the queue, oldest record first.
        Assert.Equal(["r0", "r1"], body["events"]!.AsArray().Take(2).Select(r => KV_GTA.Str(r!["v1"])));
        Assert.All(Posts, p => Assert.Equal("/t/", p.Path));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_remote_interval_of_zero_or_less_uploads_every_30_seconds_as_the_default(int configured)
    {
        KV_Data.SetInt(KV_Const.CATEG_APP_PARAMS, "gta_interval", configured, true);
        StartSettled();
        // 250 records are more than two batches, so an interval of 0 taken literally would have
        // plenty to post and would show up as extra posts.
        Queue(250);
        _run.StepSeconds(25);
        Assert.Empty(_posts);
        _run.StepSeconds(6);
        _run.StepUntil(() => !_posts.IsEmpty && KV_GTA_Uploader.RequestBusyList.Count == 0);
        // The first batch left at about 30 seconds; a further second with 150 records still
        // waiting must bring no second one.
        _run.StepSeconds(1);
        Assert.Single(_posts);
    }

    [Fact]
    public void Failed_batches_back_off_30_90_150_seconds_and_a_success_resets_it()
    {
        StartSettled();
        _status = 500;
        Queue(3);
        var attempts = new List<double>();
        // The four attempts need about 30 + 90 + 150 + 30 = 300 seconds of game time; the limit of
        // 900 ends the loop if the uploader stops trying.
        while (attempts.Count < 4 && Time.realtimeAsDouble < 900)
        {
            _run.Host.Step();
            if (KV_GTA_Uploader.RequestBusyList.Count == 0)
            {
                continue;
            }
            // A batch just left: note when, wait for its answer.
            attempts.Add(Time.realtimeAsDouble);
            _run.StepUntil(() => KV_GTA_Uploader.RequestBusyList.Count == 0);
            if (attempts.Count == 2)
            {
                // Set after the second answer has come in, so attempts one and two fail and the
                // third succeeds.
                _status = 200;
            }
            if (attempts.Count == 3)
            {
                Assert.Equal((0, 0), (KV_GTA_Uploader.RequestFailCount, KV_GTA_Uploader.LogListCount));
                // The third batch emptied the queue, so the timer needs a new record for a fourth
                // attempt.
                Queue(1);
            }
        }
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal(3, gaps.Count);
        // One failure stretches the wait to 90 seconds, a second to 150, and the success brings it
        // back to 30. The 0.6 allows for the quarter-second steps and the steps spent waiting for
        // an answer.
        Assert.All(gaps.Zip(new[] { 90.0, 150.0, 30.0 }), g => Assert.InRange(g.First, g.Second - 0.6, g.Second + 0.6));
    }

    [Fact]
    public void The_351st_record_trims_the_queue_to_300_and_reports_51_dropped()
    {
        KV_Const.SetBaseUrl("");
        _run.ServerUrl = "";
        _run.Start();
        var queued = KV_GTA_Uploader.LogListCount;
        // Start has queued records of its own. With two of them, 348 more, r0 to r347, fill the
        // queue to exactly 350, which is still allowed.
        Queue(350 - queued);
        Assert.Equal(350, KV_GTA_Uploader.LogListCount);
        KV_GTA.TrackeventSet("last");
        // Of 351 records the newest 300 stay, and the overflow record is added after the trim,
        // which makes 301.
        Assert.Equal(301, KV_GTA_Uploader.LogListCount);
        var list = KV_GTA_Uploader.LogList;
        Assert.Equal(("overflow", "51"), (KV_GTA.Str(list[^1]["e"]), KV_GTA.Str(list[^1]["v1"])));
        Assert.Equal("last", KV_GTA.Str(list[^2]["v1"]));
        // The dropped 51 include the start's records: with two of those, r0 to r48 went as well
        // and r49 is now the head.
        Assert.Equal("r" + (51 - queued), KV_GTA.Str(list[0]["v1"]));
    }

    [Fact]
    public void System_records_post_at_once_and_leave_the_queue_only_when_acknowledged()
    {
        _run.Start();
        _run.StepUntil(() => _posts.Count >= 2 && KV_GTA_Uploader.RequestBusyList.Count == 0);
        // Both go out at once, so they may reach the server in either order.
        Assert.Equal(["install", "open"], Posts.SelectMany(p => Names(p.Body)).Order());
        Assert.Equal(0, KV_GTA_Uploader.LogListCount);

        _status = 503;
        // Pausing adds a close record that is posted at once. The 503 leaves it in the queue,
        // where an acknowledged record would be gone.
        _run.Host.Pause();
        _run.StepUntil(() => _posts.Count >= 3 && KV_GTA_Uploader.RequestBusyList.Count == 0);
        Assert.Equal(["close"], _run.QueuedNames);

        // The timer sends what the failed post left behind.
        _status = 200;
        _run.Host.Resume();
        _run.StepSeconds(31);
        _run.StepUntil(() => KV_GTA_Uploader.LogListCount == 0 && KV_GTA_Uploader.RequestBusyList.Count == 0);
        Assert.Equal(0, KV_GTA_Uploader.LogListCount);
        // The resume brings an open of its own, which may share the batch with the close or travel
        // separately, so both forms count.
        Assert.Contains(Posts, p => Names(p.Body).SequenceEqual(["close", "open"]) || Names(p.Body).SequenceEqual(["close"]));
    }

    [Fact]
    public void The_test_device_record_goes_to_the_debug_path_and_leaves_debug_off()
    {
        StartSettled();
        KV_GTA.TrackeventMarkTestDevice();
        _run.StepUntil(() => _posts.Count >= 1 && KV_GTA_Uploader.RequestBusyList.Count == 0);
        var post = Assert.Single(Posts);
        Assert.Equal(("/t2/", "mark_test"), (post.Path, Names(post.Body).Single()));
        Assert.False(KV_GTA_Uploader.IsDebug);
        // The fallback of 1 makes a missing key fail here: a 0 has to be stored.
        Assert.Equal(0, KV_Data.GetInt(KV_Const.CATEG_SYS, KV_GTA_Uploader.DEBUG_GTA, 1));
        Assert.EndsWith("/t/", KV_GTA_Uploader.RequestUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void Switched_off_analytics_queues_nothing_but_still_counts()
    {
        // Set before Start, so that the launch's install and open are held back too.
        KV_Data.SetInt(KV_Const.CATEG_APP_PARAMS, "gta_disabled", 1, true);
        _run.Start();
        KV_GTA.TrackeventLevelBegin(3, 1, "A");
        // 35 seconds pass the 30-second timer, so a record queued by mistake would have been
        // posted by now.
        _run.StepSeconds(35);
        Assert.Equal(0, KV_GTA_Uploader.LogListCount);
        Assert.Empty(_posts);
        Assert.Equal(1, KV_GTA.GetOpenCount());
    }

    [Theory]
    [InlineData(304)]
    [InlineData(404)]
    [InlineData(500)]
    public void Any_answer_outside_2xx_is_a_failure(int status)
    {
        StartSettled();
        _status = status;
        Queue(2);
        _run.StepSeconds(30);
        _run.StepUntil(() => _posts.Count > 0 && KV_GTA_Uploader.RequestBusyList.Count == 0);
        // The pair is records left and failures counted: both records wait for another try, and
        // one failed batch counts once, not once per record.
        Assert.Equal((2, 1), (KV_GTA_Uploader.LogListCount, KV_GTA_Uploader.RequestFailCount));
    }

    [Fact]
    public void A_post_that_never_answers_times_out_and_its_records_go_again()
    {
        StartSettled();
        var hang = new TaskCompletionSource();
        var hung = 0;
        // Replaced after the launch has settled, so the first post to hang is the batch. That post
        // is not added to _posts; later ones are recorded and answered with 200.
        _server.Handler = async (req, res) =>
        {
            if (Interlocked.Increment(ref hung) == 1)
            {
                // The limit is real time and ends the handler even if the test fails before it
                // releases the hang.
                await hang.Task.WaitAsync(TimeSpan.FromSeconds(30));
                return;
            }
            var form = WebUtility.UrlDecode(req.BodyText);
            _posts.Enqueue((req.Path, JsonNode.Parse(form["data=".Length..])!.AsObject()));
            await LoopbackServer.WriteAsync(res, 200, "ok");
        };
        Queue(2);
        _run.StepSeconds(30);
        // The request must be at the server before the clock runs on, so that the time-out is
        // tested on a post under way.
        _run.StepUntil(() => hung == 1);
        _run.StepSeconds(KV_GTA_Uploader.RequestTimeoutSec + 1);
        Assert.Empty(KV_GTA_Uploader.RequestBusyList);
        Assert.Equal(1, KV_GTA_Uploader.RequestFailCount);
        // The back-off's next try leaves within 90 seconds; its answer is awaited with the clock held, so it cannot time out too.
        var until = Time.realtimeAsDouble + 90;
        while (KV_GTA_Uploader.RequestBusyList.Count == 0 && Time.realtimeAsDouble < until)
        {
            _run.Host.Step();
        }
        _run.StepUntil(() => KV_GTA_Uploader.LogListCount == 0);
        Assert.Equal(0, KV_GTA_Uploader.LogListCount);
        hang.SetResult();
    }

    [Fact]
    public void Every_change_of_the_queue_reaches_disk_before_the_call_returns()
    {
        // Kill stands for a process that dies without a quit, so the next start finds just what
        // the calls had already written. The second start adds an open but no second install.
        KV_Const.SetBaseUrl("");
        _run.ServerUrl = "";
        _run.Start();
        Queue(5);
        _run.Kill();
        _run.Start();
        Assert.Equal(["install", "open", "set", "set", "set", "set", "set", "open"], _run.QueuedNames);

        // Acknowledged records are gone for good, also after a kill right after the answer.
        _run.ServerUrl = _server.BaseUrl;
        _run.Kill();
        _run.Start();
        _run.StepSeconds(30);
        _run.StepUntil(() => KV_GTA_Uploader.LogListCount == 0 && KV_GTA_Uploader.RequestBusyList.Count == 0);
        _run.Kill();
        // Counting the posts before the last start lets Skip leave that start's posts alone; an
        // acknowledged record that came back from disk would show up among them.
        var sent = _posts.Count;
        _run.Start();
        _run.StepUntil(() => _posts.Count > sent && KV_GTA_Uploader.RequestBusyList.Count == 0);
        Assert.Equal(["open"], Posts.Skip(sent).SelectMany(p => Names(p.Body)));
    }

    /// <summary>
    /// The cases are a list cut off halfway, JSON that is not a list, unreadable text, an empty
    /// file and, for null, a deleted file.
    /// </summary>
    [Theory]
    [InlineData("[{\"e\":\"set\",\"s\":\"x\"")]
    [InlineData("{\"not\":\"a list\"}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    [InlineData(null)]
    public void A_corrupt_or_deleted_queue_file_gives_way_to_its_previous_version_and_only_both_to_an_empty_queue(string? content)
    {
        KV_Const.SetBaseUrl("");
        _run.ServerUrl = "";
        _run.Start();
        Queue(3);
        // This snapshot holds install, open and three sets. The fourth set comes after it and is
        // in the journal, so the expected list needs both sources.
        KV_GTA_Uploader.WriteGtaLogList();
        Queue(1);
        _run.Kill();
        var file = Path.Combine(_run.CacheDir, KV_GTA_Uploader.logListFn);
        void Damage(string path)
        {
            if (content == null)
            {
                File.Delete(path);
            }
            else
            {
                File.WriteAllText(path, content);
            }
        }
        Damage(file);
        _run.Start();
        // The snapshot's copy and the journal after it: nothing queued is lost.
        Assert.Equal(["install", "open", "set", "set", "set", "set", "open"], _run.QueuedNames);
        Assert.Contains(_run.LogLines, l => l.Contains("read its previous version", StringComparison.Ordinal));

        _run.Kill();
        Damage(file);
        // With the previous version damaged as well, nothing of the old queue comes back and the
        // new start's open stands alone.
        Damage(file + "_last");
        _run.Start();
        Assert.Equal(["open"], _run.QueuedNames);
        // A deleted file has no text to parse, so that message is expected just for damaged
        // content.
        if (content != null)
        {
            Assert.Contains(_run.LogLines, l => l.Contains("queue file does not parse", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_kill_between_a_new_snapshot_and_its_new_journal_replays_nothing_twice()
    {
        KV_Const.SetBaseUrl("");
        _run.ServerUrl = "";
        _run.Start();
        Queue(3);
        var journal = Path.Combine(_run.CacheDir, KV_GTA_Uploader.JournalFn);
        // These lines add the three sets that the snapshot written next already contains.
        // Replaying them on top of it would give six sets instead of three, so a journal has to be
        // matched to its own snapshot.
        var old = File.ReadAllText(journal);
        KV_GTA_Uploader.WriteGtaLogList();
        // As if the process died after moving the snapshot into place, before starting the journal anew.
        File.WriteAllText(journal, old);
        _run.Kill();
        _run.Start();
        Assert.Equal(["install", "open", "set", "set", "set", "open"], _run.QueuedNames);
    }

    [Fact]
    public void While_the_app_starts_the_queue_stays_in_memory_and_reaches_the_disk_whole_once_its_first_frame_is_on_screen()
    {
        KV_Const.SetBaseUrl("");
        _run.ServerUrl = "";
        StartUp.Begin();
        try
        {
            _run.Start();
            Queue(2);
            Assert.False(File.Exists(Path.Combine(_run.CacheDir, KV_GTA_Uploader.logListFn)));
            Assert.False(File.Exists(Path.Combine(_run.CacheDir, KV_GTA_Uploader.JournalFn)));
        }
        finally
        {
            // StartUp is static: ending it in the finally block keeps a failed assertion from
            // leaving later tests in the start-up state.
            StartUp.End();
        }
        // What follows goes to the journal of the snapshot written after start-up, in its order.
        Queue(1);
        _run.Kill();
        _run.Start();
        Assert.Equal(["install", "open", "set", "set", "set", "open"], _run.QueuedNames);
    }

    // The window's quit pauses first, then quits; the pause's close record goes to the journal like any other.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_quit_the_journal_on_disk_is_left_for_the_next_start_instead_of_a_new_snapshot(bool pausedFirst)
    {
        KV_Const.SetBaseUrl("");
        _run.ServerUrl = "";
        _run.Start();
        Queue(2);
        var snapshot = Path.Combine(_run.CacheDir, KV_GTA_Uploader.logListFn);
        // The text is kept from before the quit, so a rewritten snapshot that also held the sets
        // and the close would differ.
        var before = File.ReadAllText(snapshot);
        if (pausedFirst)
        {
            _run.Host.Pause();
        }
        _run.Host.Quit();
        Assert.Equal(before, File.ReadAllText(snapshot));
        _run.Kill();
        _run.Start();
        // The same list holds for both cases: a quit after a pause adds no second close.
        Assert.Equal(["install", "open", "set", "set", "close", "open"], _run.QueuedNames);
    }

    [Fact]
    public void A_cache_folder_cleared_while_running_is_made_again_with_the_whole_queue()
    {
        KV_Const.SetBaseUrl("");
        _run.ServerUrl = "";
        _run.Start();
        Queue(2);
        // Takes the snapshot and the journal away under the running uploader. The next record must
        // therefore write the whole queue again; its own line alone would lose the four before it.
        Directory.Delete(_run.CacheDir, true);
        Queue(1);
        _run.Kill();
        _run.Start();
        Assert.Equal(["install", "open", "set", "set", "set", "open"], _run.QueuedNames);
    }

    [Fact]
    public void A_torn_last_journal_line_is_skipped_and_the_rest_kept()
    {
        KV_Const.SetBaseUrl("");
        _run.ServerUrl = "";
        _run.Start();
        Queue(2);
        _run.Kill();
        // Added after the kill, this is a line that ends in the middle of a JSON value, as a write
        // stopped halfway would leave it.
        File.AppendAllText(Path.Combine(_run.CacheDir, KV_GTA_Uploader.JournalFn), "+{\"v\":\"7\",\"e\":\"se");
        _run.Start();
        Assert.Equal(["install", "open", "set", "set", "open"], _run.QueuedNames);
        Assert.Contains(_run.LogLines, l => l.Contains("unreadable lines", StringComparison.Ordinal));
    }

    [Fact]
    public void No_device_id_reaches_a_log_line_in_debug_mode()
    {
        KorvaleTestEnv.UseDeviceId("secret-device-77");
        _run.Env.EnableLogTags("all");
        // Stored before Start so that the launch's own posts are logged in debug mode as well.
        KV_Data.SetInt(KV_Const.CATEG_SYS, KV_GTA_Uploader.DEBUG_GTA, 1, true);
        _run.Start();
        Queue(2);
        _run.StepSeconds(30);
        _run.StepUntil(() => KV_GTA_Uploader.LogListCount == 0);
        // Shows that uploads were logged at all; without it the next check would also pass on an
        // empty log.
        Assert.Contains(_run.LogLines, l => l.StartsWith("[gta]:network_upload_event", StringComparison.Ordinal));
        Assert.DoesNotContain(_run.LogLines, l => l.Contains("secretdevice77", StringComparison.Ordinal) || l.Contains("secret-device-77", StringComparison.Ordinal));
        // Bodies carry the id with its dashes removed, which is why the log is searched for both
        // spellings.
        Assert.Contains(Posts, p => KV_GTA.Str(p.Body["did"]) == "secretdevice77");
    }
}
