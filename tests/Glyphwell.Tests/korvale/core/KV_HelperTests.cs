/*
 * Tests the KV_Helper hub, a single persistent component that passes pause, resume and quit on to
 * listeners and runs any-key actions, delayed calls and web requests. A headless host supplies
 * frames, clock and app state, so time moves only when a test steps the host or shifts its start
 * time. The hub and its listener lists are static, so they are reset before and after each test.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Web;
using Engine.Web;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_HelperTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();

    public KV_HelperTests() => KV_Helper.ResetState();

    public void Dispose()
    {
        // The release needs a frame to be taken in. Without the step, a button still held could
        // fire the any-key actions of the next test.
        InputFeed.ReleaseMouse();
        _host.Step();
        KV_Helper.ResetState();
        _env.Dispose();
    }

    [Fact]
    public void Hub_lives_on_one_persistent_object_and_a_second_component_removes_itself()
    {
        var hub = KV_Helper.GetInstance();
        Assert.Equal("KV_Helper", hub.sceneObject.name);
        Assert.Same(hub, KV_Helper.GetInstance());
        var extra = hub.sceneObject.AddComponent<KV_Helper>();
        _host.Step();
        Assert.False(EngineObject.IsAlive(extra));
        Assert.True(EngineObject.IsAlive(hub));
    }

    [Fact]
    public void Fan_out_drops_the_first_resume_and_runs_named_by_rank_before_plain()
    {
        var heard = new List<string>();
        KV_Helper.AddOnSystem("five", p => heard.Add("5:" + p), 5);
        KV_Helper.AddOnSystem("one", p => heard.Add("1:" + p), 1);
        // A named entry may have no action; the fan-out has to pass over it without failing.
        KV_Helper.AddOnSystem("none", null, 0);
        KV_Helper.AddOnSystem("three", p => heard.Add("3:" + p), 3);
        KV_Helper.AddOnSystem(p => heard.Add("plain:" + p));

        // A resume with no pause before it reaches nobody, while the resume that follows a pause
        // below is heard.
        _host.Resume();
        Assert.Empty(heard);

        _host.Pause();
        _host.Resume();
        // The named listeners were added as 5, 1, 3 but run by rank, and the plain one comes last.
        // True stands for a pause, false for a resume.
        Assert.Equal(
            ["1:True", "3:True", "5:True", "plain:True", "1:False", "3:False", "5:False", "plain:False"],
            heard);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_notice()
    {
        var heard = new List<string>();
        KV_Helper.AddOnSystem("bad", _ => throw new InvalidOperationException("boom"), 1);
        KV_Helper.AddOnSystem("good", _ => heard.Add("good"), 2);
        KV_Helper.AddOnSystem(_ => throw new InvalidOperationException("boom"));
        KV_Helper.AddOnSystem(_ => heard.Add("plain"));
        // The failing listener runs first in both groups, so "good" and "plain" are heard only if
        // its exception is caught per listener.
        _host.Pause();
        Assert.Equal(["good", "plain"], heard);
    }

    [Fact]
    public void Removing_a_plain_listener_drops_one_registration()
    {
        var calls = 0;
        Action<bool> listener = _ => calls++;
        KV_Helper.AddOnSystem(listener);
        KV_Helper.AddOnSystem(listener);
        KV_Helper.RemoveOnSystem(listener);
        _host.Pause();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(179, false)]
    [InlineData(180, true)]
    public void Long_pause_listeners_hear_a_resume_only_after_180_seconds(int away, bool hearsResume)
    {
        var real = new List<bool>();
        var plain = new List<bool>();
        KV_Helper.AddOnRealSystem(real.Add);
        KV_Helper.AddOnSystem(plain.Add);
        _host.Pause();
        // Moving the clock's start replaces stepping through the minutes away. The limit is
        // inclusive: 179 seconds withhold the resume, 180 let it through.
        _host.UtcStart = _host.UtcStart.AddSeconds(away);
        _host.Resume();
        Assert.Equal([true, false], plain);
        // The pause is delivered in both cases, since its length is not known yet; only the resume
        // depends on the time away.
        Assert.Equal(hearsResume ? [true, false] : [true], real);
    }

    [Fact]
    public void Quit_listeners_run_in_order_and_can_be_removed()
    {
        var heard = new List<int>();
        Action second = () => heard.Add(2);
        KV_Helper.AddOnQuit(() => heard.Add(1));
        KV_Helper.AddOnQuit(second);
        KV_Helper.AddOnQuit(() => heard.Add(3));
        KV_Helper.RemoveOnQuit(second);
        _host.Quit();
        Assert.Equal([1, 3], heard);
    }

    [Fact]
    public void Any_key_actions_get_ids_run_once_when_a_key_is_held_and_can_be_removed()
    {
        var ran = new List<int>();
        // A null action gets -1 and uses up no id, so the first real action below still gets 1.
        Assert.Equal(-1, KV_Helper.AddOnAnyKey(null));
        var first = KV_Helper.AddOnAnyKey(() => ran.Add(1));
        var second = KV_Helper.AddOnAnyKey(() => ran.Add(2));
        Assert.Equal((1, 2), (first, second));
        KV_Helper.RemoveOnAnyKey(first);

        _host.StepFrames(3);
        Assert.Empty(ran);

        // A mouse button counts as a key. It stays down for three frames, yet the action runs once
        // because it is dropped when it has run.
        InputFeed.PressMouse(new Vector2(10, 10));
        _host.StepFrames(3);
        Assert.Equal([2], ran);
    }

    [Fact]
    public void An_any_key_action_that_throws_is_gone_before_the_next_frame()
    {
        var calls = 0;
        var later = false;
        // The action must leave the list even though it throws; otherwise it would run again in
        // each of the three frames and hold up the one behind it.
        KV_Helper.AddOnAnyKey(() =>
        {
            calls++;
            throw new InvalidOperationException("boom");
        });
        KV_Helper.AddOnAnyKey(() => later = true);
        InputFeed.PressMouse(new Vector2(10, 10));
        _host.StepFrames(3);
        Assert.Equal(1, calls);
        Assert.True(later);
    }

    [Fact]
    public void Delayed_calls_run_their_count_one_delay_apart_and_stall_at_time_scale_zero()
    {
        var times = new List<double>();
        KV_Helper.PerformWithDelay(1f, () => times.Add(Time.timeAsDouble), 3);
        // Five seconds are more than three calls need, so a count of 3 also shows that the calls
        // stop.
        _host.StepSeconds(5);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[1] - times[0], 0.95, 1.05);

        var forever = 0;
        // A count of 0 repeats without end: 5.1 seconds at 0.5 apart give about 10 calls, with one
        // either way allowed for frame length.
        KV_Helper.PerformWithDelay(0.5f, () => forever++, 0);
        _host.StepSeconds(5.1f);
        Assert.InRange(forever, 9, 11);

        var scaled = 0;
        var real = 0;
        _host.SetTimeScale(0);
        KV_Helper.PerformWithDelay(0.5f, () => scaled++, 1);
        // Realtime calls ignore the time scale, and -1 also repeats without end: 2.1 seconds at
        // 0.5 apart give about 4 calls.
        KV_Helper.PerformWithDelayRealtime(0.5f, () => real++, -1);
        _host.StepSeconds(2.1f);
        Assert.Equal(0, scaled);
        Assert.InRange(real, 3, 5);
    }

    [Fact]
    public void A_request_calls_back_with_the_finished_request()
    {
        using var server = new LoopbackServer();
        WebRequest? got = null;
        KV_Helper.NetworkHelper(server.BaseUrl + "/x", new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y" }, r => got = r);
        // The reply arrives over a real socket, but the callback runs in a host frame, so frames
        // are stepped until it has come.
        StepUntil(() => got != null);
        Assert.True(got!.isDone);
        Assert.Equal("ok", got.text);
        Assert.True(server.Received.TryDequeue(out var req));
        Assert.Equal("POST", req!.Method);
        Assert.Equal("a=1&b=x+y", req.BodyText);
    }

    [Fact]
    public void A_timed_out_request_is_handed_over_unfinished_and_then_cancelled()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, res) =>
        {
            // The server holds its reply back until the test releases it, so the client's
            // two-second limit is reached first.
            await release.Task.WaitAsync(TimeSpan.FromSeconds(20));
            await LoopbackServer.WriteAsync(res, 200, "late");
        });
        WebRequest? got = null;
        var doneAtCallback = true;
        KV_Helper.NetworkHelper(server.BaseUrl + "/slow", 2, (Dictionary<string, string>?)null, r =>
        {
            got = r;
            // The state is noted inside the callback because the request is cancelled right
            // afterwards, which changes what it reports.
            doneAtCallback = r.isDone;
        });
        // The limit counts scaled time: three seconds at scale 0 do not use it up, and 2.1 seconds
        // at scale 1 do.
        _host.SetTimeScale(0);
        _host.StepSeconds(3);
        Assert.Null(got);
        _host.SetTimeScale(1);
        _host.StepSeconds(2.1f);
        Assert.NotNull(got);
        Assert.False(doneAtCallback);
        Assert.Equal(WebRequest.AbortError, got!.error);
        // Lets the waiting server handler finish before the server is disposed.
        release.SetResult();
    }

    private void StepUntil(Func<bool> condition) => KorvaleTestEnv.StepUntil(_host, condition);
}
