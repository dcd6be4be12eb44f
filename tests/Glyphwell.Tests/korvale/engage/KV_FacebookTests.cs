using System.Text.Json.Nodes;
using Engine;
using Engine.Social;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

/// <summary>
/// KV_Facebook, KV_GTA and LocalSocialNetwork are static, and xUnit does not run tests of one
/// collection in parallel with each other, so tests that share this state must stay in this
/// collection.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_FacebookTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();
    private readonly List<string> _log = [];
    /// <summary>
    /// Access tokens seen during the test, gathered by Step and StartLoggedIn and searched for in
    /// the logs by Dispose.
    /// </summary>
    private readonly HashSet<string> _tokens = [];
    /// <summary>
    /// Callback results in the order they came. Tests compare the whole list, so a missing or a
    /// second callback fails as surely as a wrong value.
    /// </summary>
    private readonly List<bool> _answers = [];

    /// <summary>
    /// The friends file has to be in place before anything logs in, because the store takes its
    /// accounts from it. The log tags are switched on so that the tagged lines exist for the tests
    /// that look for them and for the token search in Dispose.
    /// </summary>
    public KV_FacebookTests()
    {
        var example = Path.Combine(AppContext.BaseDirectory, "Resources", "Social", "friends_example.json");
        _env.WriteResource("Social/friends_example.json", File.ReadAllText(example));
        _env.EnableLogTags("all");
        KV_GTA.Reset();
        Log.MessageReceived += OnLog;
        _host.Step();
    }

    /// <summary>
    /// Runs after each test, so the token search covers all the scenarios here. A failed assertion
    /// throws, which is why the resets sit in the finally block: without it, state would leak into
    /// the next test.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        try
        {
            // Every line written during the test, engine log and tagged log alike, is free of access tokens.
            var lines = _log.Concat(_env.NativeLines.Select(l => l.Line)).ToList();
            // With no lines at all the search below would pass without checking anything, so a
            // test that saw a token must also have logged something.
            Assert.True(_tokens.Count == 0 || lines.Count > 0);
            foreach (var token in _tokens)
            {
                Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
            }
        }
        finally
        {
            KV_GTA.Reset();
            _env.Dispose();
        }
    }

    private void OnLog(LogEntry e) => _log.Add(e.Message);

    /// <summary>
    /// Looks at the token after each single frame rather than once at the end, so that a token
    /// replaced by a later login within the same call is still remembered.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            if (LocalSocialNetwork.Token() is { } t)
            {
                _tokens.Add(t);
            }
        }
    }

    /// <summary>
    /// The first frame gives a requested login page time to open. The three after the choice carry
    /// the login answer and the profile queries that follow it, or, when authorisation fails, the
    /// logout and the next attempt.
    /// </summary>
    private void Choose(string name)
    {
        Step();
        var page = LocalSocialNetwork.LoginPage ?? throw new InvalidOperationException("no login page");
        page.Choose(name);
        Step(3);
    }

    /// <summary>
    /// Logs in on the network before Init, so that KV_Facebook finds an existing login and loads
    /// the profile without a login page. Tests that need the logged-out path call Init themselves
    /// instead.
    /// </summary>
    private void StartLoggedIn(string name = "Ann Lee")
    {
        LocalSocialNetwork.LogInAs(name);
        KV_Facebook.Init();
        Step(3);
        Assert.NotNull(KV_Facebook.me);
        _tokens.Add(LocalSocialNetwork.Token()!);
    }

    /// <summary>
    /// Names come back in recorded order, so a prefix such as "fb_conn" checks that the begin event
    /// precedes the end event.
    /// </summary>
    private List<string> Events(string prefix) => KV_GTA.recorded.Where(e => e.name.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.name).ToList();

    [Fact]
    public void Start_with_a_kept_login_loads_the_profile_in_the_background_and_reports_activation()
    {
        StartLoggedIn();
        Assert.Equal("Ann Lee", KV_Facebook.me!.name);
        Assert.Equal(LocalSocialNetwork.CurrentUserId, KV_Facebook.GetUserId());
        Assert.Equal(5, KV_Facebook.fbFriends!.Count);
        Assert.Equal(4, KV_Facebook.fbInvitableFriends!.Count);
        Assert.Equal(("Maya", "Okafor", "Maya Okafor"), (KV_Facebook.fbFriends["100000000000101"].firstName, KV_Facebook.fbFriends["100000000000101"].lastName, KV_Facebook.fbFriends["100000000000101"].name));
        Assert.Equal("R.", KV_Facebook.fbFriends["100000000000103"].middleName);
        Assert.Equal(1, LocalSocialNetwork.Activations);
        Assert.True(KV_Facebook.IsConnectedAndUpdate());
        Assert.NotEqual("", KV_Data.GetString(KV_Const.CATEG_SYS, KV_Facebook.KEY_LAST_UPDATE_FBFRIEND, ""));
        Assert.Equal(KV_Facebook.me.fbId, KV_Facebook.GetUserId());
    }

    /// <summary>
    /// The setting must be written, and KV_Data reset to drop what it has read, before the login,
    /// since the profile query runs during StartLoggedIn. The list is expected to be empty rather
    /// than null, as Assert.Empty fails on null.
    /// </summary>
    [Fact]
    public void Without_invitable_friends_wanted_the_profile_query_leaves_them_empty()
    {
        _env.WriteResource("Data/appparams_google.json", "{\"has_fb_canvas\":\"0\"}");
        KV_Data.Reset();
        StartLoggedIn();
        Assert.Empty(KV_Facebook.fbInvitableFriends!);
    }

    [Fact]
    public void Connecting_from_logged_out_shows_the_login_page_and_then_knows_the_player_and_friends()
    {
        KV_Facebook.Init();
        Step();
        Assert.Null(KV_Facebook.GetUserId());
        KV_Facebook.Connect(_answers.Add);
        // No frame has passed yet: the busy tag is set within Connect itself, not when the page
        // opens.
        Assert.True(KV_Facebook.IsBusying());
        Choose("Ann Lee");
        Assert.Equal([true], _answers);
        Assert.False(KV_Facebook.IsBusying());
        Assert.Equal("Ann Lee", KV_Facebook.me!.name);
        Assert.Equal(["fb_conn_begin", "fb_conn_end"], Events("fb_conn"));
        var end = KV_GTA.recorded.Last(e => e.name == "fb_conn_end");
        // A successful end carries 1, the player's id and the number of friends loaded, 5 in the
        // example store.
        Assert.Equal(("1", KV_Facebook.me.fbId, "5"), (end.Get("v1"), end.Get("v2"), end.Get("v3")));

        // Logged in with the profile loaded: answered at once, nothing asked again.
        var me = KV_Facebook.me;
        KV_Facebook.CheckConnect(_answers.Add);
        Assert.Equal([true, true], _answers);
        Assert.Same(me, KV_Facebook.me);
    }

    [Fact]
    public void A_cancelled_login_answers_false_and_clears_the_busy_tag()
    {
        KV_Facebook.Init();
        KV_Facebook.Connect(_answers.Add);
        Step();
        LocalSocialNetwork.LoginPage!.Cancel();
        Step(2);
        Assert.Equal([false], _answers);
        Assert.False(KV_Facebook.IsBusying());
        // A failed connection still records its end event, with 0 and two empty texts in place of
        // the id and the friend count.
        Assert.Equal(("0", "", ""), (KV_GTA.recorded.Last().Get("v1"), KV_GTA.recorded.Last().Get("v2"), KV_GTA.recorded.Last().Get("v3")));
        Assert.Contains(_env.NativeLines, l => l.Line == "[fb]:KV_Facebook Login: user cancelled");
    }

    /// <summary>
    /// Covers an expired token in two ways. A direct profile update just reports code 2 to its
    /// caller, while CheckConnect recovers: it logs out, opens the login page and answers once,
    /// with the result of the second attempt.
    /// </summary>
    [Fact]
    public void An_expired_authorisation_logs_out_logs_in_again_and_answers_the_second_attempt()
    {
        StartLoggedIn();
        KV_Facebook.ClearBusyingTags();
        LocalSocialNetwork.ExpireToken();
        var oldMe = KV_Facebook.me;
        // The profile must be asked for: forget it as a disconnect would, but stay logged in.
        KV_Facebook.UpdateMeAndFriends(code => _answers.Add(code == 2));
        Step();
        Assert.Equal([true], _answers);

        KV_Facebook.DisConnect();
        Step();
        LocalSocialNetwork.LogInAs("Ann Lee");
        LocalSocialNetwork.ExpireToken();
        KV_Facebook.CheckConnect(_answers.Add);
        // Two frames are enough for the query to fail and the logout to follow, and no answer is
        // due yet. The login page is then served by Choose.
        Step(2);
        Assert.False(LocalSocialNetwork.IsLoggedIn);
        Choose("Ann Lee");
        Assert.Equal([true, true], _answers);
        Assert.NotSame(oldMe, KV_Facebook.me);
        Assert.False(KV_Facebook.IsBusying());
        // One event belongs to the DisConnect call above, the other to the logout that
        // CheckConnect made before asking for a new login.
        Assert.Equal(2, KV_GTA.recorded.Count(e => e.name == "fb_disconnect"));
    }

    /// <summary>
    /// With each new token expired from the start, the retry can't succeed. This guards the limit
    /// of one retry: without it the login page would keep coming back and the caller would never be
    /// answered.
    /// </summary>
    [Fact]
    public void An_authorisation_that_fails_every_time_is_tried_once_more_and_then_answers_false()
    {
        LocalSocialNetwork.TokensExpireAtOnce = true;
        KV_Facebook.Init();
        KV_Facebook.CheckConnect(_answers.Add);
        Choose("Ann Lee");
        Assert.Empty(_answers);
        // The second attempt opens the page once more, and that is the last.
        Choose("Ann Lee");
        Assert.Equal([false], _answers);
        Assert.Null(LocalSocialNetwork.LoginPage);
        Assert.False(KV_Facebook.IsBusying());
        Assert.Null(KV_Facebook.me);
    }

    /// <summary>
    /// HoldAnswers keeps the network from answering, as when the player leaves the login page and
    /// returns without a result. The resume starts a timer that ends the wait, and the answer
    /// released later must not reach the callback a second time.
    /// </summary>
    [Fact]
    public void A_login_page_that_never_answers_is_ended_half_a_second_after_a_resume_and_its_late_answer_is_ignored()
    {
        KV_Facebook.Init();
        Step();
        LocalSocialNetwork.HoldAnswers = true;
        KV_Facebook.Connect(_answers.Add);
        Step();
        Assert.True(KV_Facebook.IsBusying());
        _host.Pause();
        _host.Resume();
        // Twenty frames after the resume is still too early and forty is late enough. For half a
        // second to fall between them, a frame must last from 12.5 to 25 milliseconds, so a change
        // of frame length breaks these counts.
        Step(20);
        Assert.Empty(_answers);
        Step(20);
        Assert.Equal([false], _answers);
        Assert.False(KV_Facebook.IsBusying());

        LocalSocialNetwork.HoldAnswers = false;
        LocalSocialNetwork.ReleaseHeldAnswers();
        Step(3);
        Assert.Equal([false], _answers);
        Assert.Contains(_env.NativeLines, l => l.Line.Contains("a second answer to one dialog is ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// The login succeeds but its answer is held back, so the true result has to come from the
    /// login state found after the resume, not from the dialog. Releasing the answer afterwards
    /// must neither call back nor record a second fb_conn_end.
    /// </summary>
    [Fact]
    public void A_login_made_while_away_counts_at_the_resume_and_the_late_answer_does_not_run_the_step_again()
    {
        KV_Facebook.Init();
        Step();
        LocalSocialNetwork.HoldAnswers = true;
        KV_Facebook.Connect(_answers.Add);
        Step();
        LocalSocialNetwork.LoginPage!.Choose("Ann Lee");
        _host.Pause();
        _host.Resume();
        LocalSocialNetwork.HoldAnswers = false;
        Step(40);
        Assert.Equal([true], _answers);
        LocalSocialNetwork.ReleaseHeldAnswers();
        Step(3);
        Assert.Equal([true], _answers);
        Assert.Single(KV_GTA.recorded, e => e.name == "fb_conn_end");
    }

    /// <summary>
    /// The limit is tested one minute to each side of an hour. The few frames stepped add far less
    /// than a minute, so 59 stays below it.
    /// </summary>
    [Theory]
    [InlineData(59, false)]
    [InlineData(61, true)]
    // The device clock set back a day: the last load lies ahead and tells nothing of how long ago it was.
    [InlineData(-24 * 60, true)]
    public void A_resume_reloads_the_friends_only_an_hour_after_the_last_load(int minutes, bool reloads)
    {
        StartLoggedIn();
        var me = KV_Facebook.me;
        // Moving UtcStart shifts the clock without running frames, so the resume is the first
        // moment at which the change can be noticed.
        _host.UtcStart = _host.UtcStart.AddMinutes(minutes);
        _host.Pause();
        _host.Resume();
        Step(3);
        // A reload builds a new profile object, so identity tells whether one took place even
        // though the contents are equal. The activation count rises to 2 in each case, as a resume
        // reports activation whether or not it reloads.
        Assert.Equal(reloads, !ReferenceEquals(me, KV_Facebook.me));
        Assert.Equal(2, LocalSocialNetwork.Activations);
    }

    /// <summary>
    /// Sharing has the same guard as login: after a resume an unanswered dialog is closed with 1,
    /// and the late answer is dropped. The second share shows that the next dialog works normally
    /// and gives 0.
    /// </summary>
    [Fact]
    public void A_share_dialog_that_never_answers_ends_with_1_after_a_resume()
    {
        StartLoggedIn();
        LocalSocialNetwork.HoldAnswers = true;
        var heard = new List<int>();
        KV_Facebook.ShareNewLink(heard.Add, "app", 0);
        Assert.True(KV_Facebook.IsBusying());
        _host.Pause();
        _host.Resume();
        Step(40);
        Assert.Equal([1], heard);
        Assert.False(KV_Facebook.IsBusying());
        LocalSocialNetwork.ReleaseHeldAnswers();
        Step(2);
        Assert.Equal([1], heard);

        LocalSocialNetwork.HoldAnswers = false;
        KV_Facebook.ShareLink("https://x.example/l", null, "t", "d", heard.Add);
        Step();
        Assert.Equal([1, 0], heard);
        Assert.Equal(2, Events("fb_share").Count);
    }

    [Fact]
    public void Invitations_and_requests_go_to_the_chosen_friends_or_by_filter()
    {
        StartLoggedIn();
        // The empty list here does not mean nobody: four requests go out, as many as there are
        // invitable friends. SendObject treats an empty list differently, as shown further down.
        KV_Facebook.InviteFriends("Invite", "Play with me", [], _answers.Add);
        Assert.True(KV_Facebook.IsBusying());
        Step();
        Assert.Equal([true], _answers);
        Assert.False(KV_Facebook.IsBusying());
        Assert.Equal(4, LocalSocialNetwork.Requests.Count);

        KV_Facebook.AskForObject("Ask", "A hint please", ["100000000000101"], null, _answers.Add);
        KV_Facebook.SendObject("Send", "Here", null, _answers.Add);
        Step(2);
        Assert.Equal([true, true, true], _answers);
        // After the four invitations come one request to the named friend and five from the send
        // without a recipient list, one for each loaded friend.
        Assert.Equal(["askfor", "send", "send", "send", "send", "send"], LocalSocialNetwork.Requests.Skip(4).Select(r => r.ActionType));

        // An empty recipient list sends nothing and never calls back.
        KV_Facebook.SendObject("Send", "Here", [], "hint", _answers.Add);
        Step();
        Assert.Equal(3, _answers.Count);
        // The second fb_send comes from the call with the empty list: the event is recorded
        // although no request leaves and the callback stays silent.
        Assert.Equal(["fb_invite", "fb_ask", "fb_send", "fb_send"], KV_GTA.recorded.Where(e => e.name is "fb_invite" or "fb_ask" or "fb_send").Select(e => e.name));

        // Refused by the network: false, and the busy tag is cleared all the same.
        LocalSocialNetwork.LogOut();
        KV_Facebook.InviteFriends("Invite", "Play with me", ["100000000000106"], _answers.Add);
        Step();
        Assert.Equal([true, true, true, false], _answers);
        Assert.False(KV_Facebook.IsBusying());
    }

    /// <summary>
    /// Four requests reach the player: three of type send from different friends and one with no
    /// action type. Reading returns just the three, and after they are deleted the untyped one is
    /// still in the store.
    /// </summary>
    [Fact]
    public void Reading_requests_keeps_this_apps_send_and_askfor_to_the_player_and_deleting_sends_one_delete_for_all()
    {
        StartLoggedIn();
        var me = KV_Facebook.me!.fbId;
        foreach (var friend in new[] { "Bo", "Cy", "Di" })
        {
            LocalSocialNetwork.LogInAs(friend);
            LocalSocialNetwork.AppRequest("x", OGActionType.SEND, "hint", [me], "", "t", null);
        }
        LocalSocialNetwork.AppRequest("y", [me], null, null, 0, "", "t", null);
        // The senders were logged in on the network one after another, so the player has to be
        // logged in again before the requests are read, or they would be read for the wrong
        // account.
        LocalSocialNetwork.LogInAs("Ann Lee");
        Step();
        Dictionary<string, object?>? got = null;
        KV_Facebook.GetAppRequests(r => got = r);
        Step();
        Assert.Equal(3, got!.Count);

        bool? deleted = null;
        KV_Facebook.DeleteApprequests([.. got.Keys], ok => deleted = ok);
        Step();
        Assert.True(deleted);
        Assert.Contains(_env.NativeLines, l => l.Line == "[fb]:KV_FacebookDeleteApprequest 3");
        Assert.Single(LocalSocialNetwork.Requests, r => r.To == me);
        KV_Facebook.DeleteApprequest("nope", ok => deleted = ok);
        Step();
        Assert.False(deleted);

        // Logged out: nothing is sent and each answers at once.
        LocalSocialNetwork.LogOut();
        var answers = new List<object?>();
        KV_Facebook.DeleteApprequests(["a", "b", "c"], ok => answers.Add(ok));
        KV_Facebook.DeleteApprequest("a", ok => answers.Add(ok));
        KV_Facebook.GetAppRequests(r => answers.Add(r));
        // The three-id deletion gives one false for the whole batch, not one for each id, and
        // reading gives null rather than an empty dictionary.
        Assert.Equal([false, false, null], answers);
    }

    [Fact]
    public void Disconnecting_forgets_the_profile_before_the_callback()
    {
        StartLoggedIn();
        var seen = new List<bool>();
        // The fields are read inside the callback, because a check after the step could not tell
        // whether they were cleared before or after it ran.
        KV_Facebook.DisConnect(() => seen.Add(KV_Facebook.me == null && KV_Facebook.fbFriends == null && KV_Facebook.fbInvitableFriends == null));
        Step();
        Assert.Equal([true], seen);
        Assert.False(KV_Facebook.IsConnectedAndUpdate());
        Assert.Null(KV_Facebook.GetUserId());
    }

    [Fact]
    public void The_level_end_app_event_carries_the_level_and_busy_tags_ignore_an_empty_tag()
    {
        KV_Facebook.LogEventLevelEnd("12");
        Assert.Equal(("fb_mobile_level_achieved", "12"), (LocalSocialNetwork.Events[^1].Name, LocalSocialNetwork.Events[^1].Params["fb_level"]));
        // A won level's analytics end sends it with the current level; a lost one does not.
        KV_GTA.TrackeventLevelBegin(7, 1, "a");
        // The first argument is the result: with 0 the event count stays at the one sent directly
        // above, and with 1 a second event follows with level 7.
        KV_GTA.TrackeventLevelEnd(0, 1, 1, 7);
        Assert.Single(LocalSocialNetwork.Events);
        KV_GTA.TrackeventLevelEnd(1, 1, 1, 7);
        Assert.Equal("7", LocalSocialNetwork.Events[^1].Params["fb_level"]);
        KV_Facebook.SetBusyingTag("", true);
        KV_Facebook.SetBusyingTag(null, true);
        Assert.False(KV_Facebook.IsBusying());
        KV_Facebook.SetBusyingTag("x", true);
        KV_Facebook.ClearBusyingTags();
        Assert.False(KV_Facebook.IsBusying());
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(LocalSocialNetwork.StoreFile)));
    }

    /// <summary>
    /// Builds a store without the example accounts by deleting it and recreating it while the
    /// example file is empty. The full file is put back before the command runs, since that is
    /// where the command takes the accounts from.
    /// </summary>
    [Fact]
    public void The_developer_command_adds_the_example_friends_to_a_store_that_lacks_them()
    {
        LocalSocialNetwork.LogInAs("Ann Lee");
        // Zero means nothing was added: the store made by the login already holds the example
        // accounts.
        Assert.Equal(0, LocalSocialNetwork.LoadFriends());
        File.Delete(LocalSocialNetwork.StoreFile);
        _env.WriteResource("Social/friends_example.json", "{\"accounts\":[]}");
        LocalSocialNetwork.Reset();
        LocalSocialNetwork.LogInAs("Ann Lee");
        var example = Path.Combine(AppContext.BaseDirectory, "Resources", "Social", "friends_example.json");
        _env.WriteResource("Social/friends_example.json", File.ReadAllText(example));

        Assert.True(KV_Backdoor.DealCommand("fbfriends"));
        Step();
        Assert.Equal("example accounts added: 9", Assert.Single(KV_AlertPanel.Showing).message);
        KV_Facebook.Init();
        Step(3);
        Assert.Equal(5, KV_Facebook.fbFriends!.Count);
    }
}
