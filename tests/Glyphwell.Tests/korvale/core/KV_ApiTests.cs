/*
 * Drives KV_Api against a loopback HTTP server and checks the requests it sends, the answers it
 * hands on, its retries and what it logs. The constructor sets the app config and registers
 * _answers to collect config answers; a test that needs a server then starts one, often through
 * Serve, and calls the API. Answers need real network time and host frames, so tests step until a
 * condition holds. Delays are measured in the host's frame time, which lets long retries pass
 * quickly. KV_Api and the base URL are static, so Dispose clears both.
 */
using System.Net;
using Engine;
using Engine.Social;
using Engine.Tests.Web;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_ApiTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();
    private readonly List<string> _answers = [];
    private LoopbackServer? _server;

    public KV_ApiTests()
    {
        // Ten frames make a second, so the tolerances of 0.2 seconds below are two frames.
        _host.FrameDelta = 0.1f;
        // All tags are on so that the checks of log lines, present or absent, have something to
        // read.
        _env.EnableLogTags("all");
        _env.WriteResource("Data/appcfg_google.json", """{"aid":"1001","ver":"7"}""");
        KV_Data.AddResourceCategory(KV_Const.CATEG_CFG, "Data/appcfg_google");
        KV_Api.Init(_answers.Add);
    }

    /// <summary>The cloud syncs analytics recorded: tag, data, and for an end whether it succeeded.</summary>
    private static List<(string Tag, string Data, bool? Ok)> Syncs => KV_GTA.recorded.Where(e => e.name is "sync_up_begin" or "sync_up_end")
        .Select(e => (e.Get("v1"), e.Get("v2"), e.name == "sync_up_end" ? e.Get("v3") == "1" : (bool?)null)).ToList();

    public void Dispose()
    {
        _server?.Dispose();
        KV_Const.SetBaseUrl(null);
        KV_Api.ResetState();
        _env.Dispose();
    }

    [Fact]
    public void Config_sync_sends_its_fields_in_order_once_and_hands_the_answer_over()
    {
        Serve(200, """{"aids":"x"}""");
        // The key ends in the config's ver, 7, and its value 55 has to come back as the ai field.
        KV_Data.SetInt(KV_Const.CATEG_APP_PARAMS, "timestamp_7", 55, true);
        KV_Api.RequestSend();
        // The first request is still under way, so this call must not send another; the five extra
        // frames below give a second one time to show.
        KV_Api.RequestSend();
        KorvaleTestEnv.StepUntil(_host, () => _answers.Count > 0);
        _host.StepFrames(5);

        Assert.Equal(["""{"aids":"x"}"""], _answers);
        Assert.Single(_server!.Received);
        var req = _server.Received.Single();
        Assert.Equal("/a/", req.Path);
        var fields = req.BodyText.Split('&').Select(p => p.Split('=')).ToList();
        Assert.Equal(["a", "v", "av", "d", "t", "dv", "ot", "m", "ln", "ai", "as", "ps", "ml", "lc", "lb", "pc", "pa", "ss"], fields.Select(f => f[0]));
        var map = fields.ToDictionary(f => f[0], f => WebUtility.UrlDecode(f[1]));
        Assert.Equal(("1001", "7", "100", "2", "55", "0"), (map["a"], map["v"], map["av"], map["t"], map["ai"], map["as"]));
        Assert.Contains(_env.NativeLines, l => l.Line == "[kv]:RequestSend: Success.");
        Assert.False(KV_Api.SendingFlag);
    }

    [Fact]
    public void Failures_retry_after_20_40_and_80_seconds_and_a_success_resets_the_count()
    {
        // Each request's answer is fixed in advance: the server thread must not race the test to read a switch.
        int[] statuses = [503, 503, 503, 200, 500];
        // Starts at -1 so that the first increment gives index 0; Math.Min keeps requests after
        // the fifth on the last status.
        var served = -1;
        _server = new LoopbackServer((_, res) => LoopbackServer.WriteAsync(res, statuses[Math.Min(Interlocked.Increment(ref served), statuses.Length - 1)], "down"));
        KV_Const.SetBaseUrl(_server.BaseUrl);
        KV_Api.RequestSend();
        foreach (var expected in new[] { 20.0, 40.0, 80.0 })
        {
            var failures = KV_Api.RequestFailedCount;
            KorvaleTestEnv.StepUntil(_host, () => KV_Api.RequestFailedCount == failures + 1);
            var failedAt = Time.timeAsDouble;
            // SendingFlag is down after a failure and rises again when the retry goes out, so the
            // frame time between the two is the delay.
            StepFast(() => KV_Api.SendingFlag);
            Assert.InRange(Time.timeAsDouble - failedAt, expected - 0.2, expected + 0.2);
        }
        Assert.Empty(_answers);
        Assert.Contains(_env.NativeLines, l => l.Type == LogType.Error && l.Line.StartsWith("[kv]:RequestSend failed. Response error:\n", StringComparison.Ordinal));

        // The retry after the third failure is the fourth request and gets the 200.
        KorvaleTestEnv.StepUntil(_host, () => _answers.Count == 1);
        Assert.Equal(0, KV_Api.RequestFailedCount);
        KV_Api.RequestSend();
        KorvaleTestEnv.StepUntil(_host, () => KV_Api.RequestFailedCount == 1);
        var again = Time.timeAsDouble;
        StepFast(() => KV_Api.SendingFlag);
        // A new failure waits 20 seconds, not 160, which shows that the success restarted the
        // doubling.
        Assert.InRange(Time.timeAsDouble - again, 19.8, 20.2);
    }

    [Fact]
    public void A_request_past_ten_seconds_is_a_timed_out_failure_and_its_late_answer_is_unused()
    {
        // Holds the answer back until the test releases it; the handler's own 20 seconds are real
        // time and only stop it from hanging.
        var release = new TaskCompletionSource();
        _server = new LoopbackServer(async (_, res) =>
        {
            await release.Task.WaitAsync(TimeSpan.FromSeconds(20));
            await LoopbackServer.WriteAsync(res, 200, "{}");
        });
        KV_Const.SetBaseUrl(_server.BaseUrl);
        KV_Api.RequestSend();
        // 9.5 seconds are inside the limit, and one more makes 10.5, past it.
        _host.StepSeconds(9.5f);
        Assert.True(KV_Api.SendingFlag);
        _host.StepSeconds(1f);
        Assert.Equal(1, KV_Api.RequestFailedCount);
        Assert.Contains(_env.NativeLines, l => l.Line == "[kv]:RequestSend timeout.");
        release.SetResult();
        // Ten frames are one second, which gives the late answer a chance to show and ends well
        // before the 20-second retry.
        _host.StepFrames(10);
        Assert.Empty(_answers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_oversized_answer_is_refused_as_a_failure_and_nothing_of_it_is_stored(bool declared)
    {
        // Ten megabytes of remote parameters, with or without a declared length.
        var body = System.Text.Encoding.UTF8.GetBytes("{\"params\":{\"pad\":\"" + new string('x', 10 << 20) + "\"}}");
        _server = new LoopbackServer(async (_, res) =>
        {
            res.StatusCode = 200;
            // Without a declared length the client can only notice the size while it reads, so
            // both cases are needed.
            res.SendChunked = !declared;
            if (declared)
            {
                res.ContentLength64 = body.Length;
            }
            await res.OutputStream.WriteAsync(body);
            res.Close();
        });
        KV_Const.SetBaseUrl(_server.BaseUrl);
        // Swaps the collecting callback for the real response handler, so an accepted answer would
        // be stored and the checks below could see it.
        KV_Api.Init(KV_Korvale.DoResponse);
        KV_Api.RequestSend();
        KorvaleTestEnv.StepUntil(_host, () => KV_Api.RequestFailedCount == 1);

        Assert.False(KV_Api.SendingFlag);
        Assert.Contains(_env.NativeLines, l => l.Type == LogType.Error
            && l.Line == "[kv]:RequestSend failed. Response error:\n" + Engine.Web.WebRequest.TooLargeError);
        Assert.Null(KV_Data.GetJsonNode(KV_Const.CATEG_APP_PARAMS, "pad"));
        // The body is over 10 MiB, so a file above 1 MiB would mean that part of it had reached
        // the disk.
        Assert.DoesNotContain(Directory.GetFiles(_env.DataDir), f => new FileInfo(f).Length > 1 << 20);
    }

    [Fact]
    public void Without_a_server_address_every_request_fails_fast_on_its_own_failure_path()
    {
        string? read = "unset";
        KV_Api.RequestSend();
        // No frame has been stepped: with no address the failure is counted inside the call, and
        // SendingFlag is already down.
        Assert.Equal(1, KV_Api.RequestFailedCount);
        Assert.False(KV_Api.SendingFlag);
        KV_Api.GetFBData(["u1"], ["Level"], r => read = r);
        Assert.Null(read);
        KV_Api.SetFBData("u1", new Dictionary<string, string> { ["Level"] = "3" }, "lvl", "3");
        Assert.Equal([("lvl", "3", null), ("lvl", "3", (bool?)false)], Syncs);
    }

    [Fact]
    public void A_retry_too_far_away_for_the_timer_is_dropped_without_throwing()
    {
        for (var i = 0; i < 200; i++)
        {
            // Fails at once for want of an address, so the count rises by one each round. If the
            // delay keeps doubling from 20 seconds, failure 200 asks for 20 × 2^199 seconds, which
            // no timer can hold.
            KV_Api.RequestSend();
        }
        Assert.Equal(200, KV_Api.RequestFailedCount);
        _host.Step();
    }

    [Fact]
    public void Cloud_reads_send_their_fields_and_answer_the_body_or_null_on_an_error_status()
    {
        Serve(200, """{"response":{"u1":{"Level":"12"}}}""");
        string? body = null;
        KV_Api.GetFBData(["u1", "u2"], ["Level", "Stars"], r => body = r);
        KorvaleTestEnv.StepUntil(_host, () => body != null);
        Assert.Equal("""{"response":{"u1":{"Level":"12"}}}""", body);
        Assert.Equal("fbu=u1%2Cu2&n=Level%2CStars&aid=1001&a=get", _server!.Received.Single().BodyText);

        // The handler is swapped on the running server, so the address stays the same.
        _server.Handler = (_, res) => LoopbackServer.WriteAsync(res, 500, "oops");
        // A flag is needed since null is the expected answer, and body still holds the first
        // read's text.
        var done = false;
        KV_Api.GetAllFBData("u1", r =>
        {
            body = r;
            done = true;
        });
        KorvaleTestEnv.StepUntil(_host, () => done);
        Assert.Null(body);
        Assert.Contains(_env.NativeLines, l => l.Line.StartsWith("[api]:GetAllFBData failed. isDone:True error:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_shows_no_device_or_social_id_while_the_server_gets_them()
    {
        var lines = new List<string>();
        void OnLog(LogEntry e) => lines.Add(e.Message);
        // Log entries are collected from the event as well as from NativeLines, so both outputs
        // are searched.
        Log.MessageReceived += OnLog;
        try
        {
            Serve(200, "ok");
            const string fbId = "1029384756";
            var did = KV_Utils.GetDeviceId();
            KV_Api.RequestSend();
            KorvaleTestEnv.StepUntil(_host, () => _answers.Count > 0);
            KV_Api.SetFBData(fbId, new Dictionary<string, string> { ["Level"] = "12" }, "level", "12");
            KorvaleTestEnv.StepUntil(_host, () => Syncs.Count == 2);
            KV_Api.SetLargeFBData(fbId, new Dictionary<string, int> { ["Level"] = 5 }, "big", "5");
            KorvaleTestEnv.StepUntil(_host, () => Syncs.Count == 4);

            var bodies = _server!.Received.Select(r => WebUtility.UrlDecode(r.BodyText)).ToList();
            Assert.Contains("&d=" + did + "&", bodies[0], StringComparison.Ordinal);
            Assert.All(bodies.Skip(1), b => Assert.StartsWith("fbu=" + fbId + "&", b, StringComparison.Ordinal));
            // Proves that the request was logged with its d field; without such a line the check
            // for missing ids could pass on an empty log.
            Assert.Contains(_env.NativeLines, l => l.Line.StartsWith("[kv]:RequestSend", StringComparison.Ordinal) && l.Line.Contains("&d=", StringComparison.Ordinal));
            Assert.Contains(_env.NativeLines, l => l.Line.StartsWith("[api]:SetLargeFBData", StringComparison.Ordinal));
            var logged = _env.NativeLines.Select(l => l.Line).Concat(lines).ToList();
            Assert.DoesNotContain(logged, l => l.Contains(did, StringComparison.Ordinal) || l.Contains(fbId, StringComparison.Ordinal));
        }
        finally
        {
            // The event is static and would otherwise keep this test's handler.
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void Cloud_writes_number_their_pairs_and_report_the_sync()
    {
        Serve(200, "ok");
        KV_Api.SetFBData("u1", new Dictionary<string, string> { ["Level"] = "12", ["Stars"] = "30" }, "level", "12");
        KorvaleTestEnv.StepUntil(_host, () => Syncs.Count == 2);
        KV_Api.SetLargeFBData("u1", new Dictionary<string, int> { ["Level"] = 5 }, "big", "5");
        KorvaleTestEnv.StepUntil(_host, () => Syncs.Count == 4);

        var bodies = _server!.Received.Select(r => r.BodyText).ToList();
        // The first pair has no number and the second gets 1: n and v, then n1 and v1. Integer
        // writes add t=large.
        Assert.Equal("fbu=u1&aid=1001&a=set&n=Level&v=12&n1=Stars&v1=30", bodies[0]);
        Assert.Equal("fbu=u1&aid=1001&a=set&n=Level&v=5&t=large", bodies[1]);
        Assert.Equal([("level", "12", null), ("level", "12", (bool?)true), ("big", "5", null), ("big", "5", (bool?)true)], Syncs);
    }

    [Fact]
    public void New_leaderboards_rank_by_value_then_by_latest_time_with_the_player_included()
    {
        // Logged out, nobody is asked for.
        KV_Api.GetNewLeaderBoards("Level", _ => throw new InvalidOperationException("no board while logged out"), false, 4);

        // The player and three friends who play, in the local social network.
        _env.WriteResource("Social/friends_example.json", """{"accounts":[{"id":"f1","name":"Ann One","uses_app":true},{"id":"f2","name":"Bo Two","uses_app":true},{"id":"f3","name":"Cy Three","uses_app":true}]}""");
        var me = LocalSocialNetwork.LogInAs("Me Player");
        KV_Facebook.Init();
        KorvaleTestEnv.StepUntil(_host, () => KV_Facebook.IsConnectedAndUpdate());

        Serve(200, """{"response":{"f1":{"Level":"9","Level_dt":"100"},"f2":{"Level":"9","Level_dt":"200"},"f3":{"Level":"0"},"ME":{"Level":"20"},"zz":{"Level":"99"}}}""".Replace("ME", me, StringComparison.Ordinal));
        List<FBFriend>? board = null;
        KV_Api.GetNewLeaderBoards("Level", r => board = r, false, 4);
        KorvaleTestEnv.StepUntil(_host, () => board != null);
        // The player leads with 20. f1 and f2 tie at 9, and f2 goes first for its later Level_dt,
        // 200 against 100. f3 drops out with level 0, and so does zz, who is not a friend, despite
        // its 99.
        Assert.Equal([me, "f2", "f1"], board!.Select(f => f.fbId));
        Assert.Equal("20", KV_Facebook.me!.property["Level"]);
        Assert.Equal($"fbu=f1%2Cf2%2Cf3%2C{me}&aid=1001&n=Level&d=1&a=get", _server!.Received.Single().BodyText);
    }

    private void Serve(int status, string body)
    {
        _server = new LoopbackServer((_, res) => LoopbackServer.WriteAsync(res, status, body));
        KV_Const.SetBaseUrl(_server.BaseUrl);
    }

    /// <summary>Steps frames without waiting for the network (timers only).</summary>
    private void StepFast(Func<bool> condition)
    {
        // 5000 frames of 0.1 seconds are 500 seconds, enough for the 80-second delay; if the
        // condition never holds, the loop just ends and the caller's range check fails.
        for (var i = 0; i < 5000 && !condition(); i++)
        {
            _host.Step();
        }
    }
}
