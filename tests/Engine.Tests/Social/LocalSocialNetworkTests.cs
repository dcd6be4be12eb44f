/*
 * Exercises a social network that keeps its accounts, requests and events in a local store file.
 * Each test gets its own temporary storage folder, and the static network is reset before and
 * after it. Calls take a callback, so the helpers pass one in, step the host so that the answer
 * can arrive, and return what was caught. Tests then inspect the result, the network's static
 * state or the store file itself.
 */
using System.Text.Json.Nodes;
using Engine.Social;

namespace Engine.Tests.Social;

[Collection("Engine")]
public sealed class LocalSocialNetworkTests : IDisposable
{
    private const string Profile = "me?fields=name,id,friends.limit(5000).fields(name,id),invitable_friends.limit(5000).fields(name,id)";
    private readonly string _root = Directory.CreateTempSubdirectory("social").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// redirect and Dispose can put it back.
    /// </summary>
    private readonly string _oldResources = Resources.Root;
    private readonly HeadlessHost _host = new();

    public LocalSocialNetworkTests()
    {
        // Storage and resources are redirected before the reset, so what the network reads from
        // then on comes from this test's empty folder and the repository's example data.
        Storage.UseFolder(_root);
        Resources.Root = TestPaths.RepoResources;
        LocalSocialNetwork.Reset();
    }

    public void Dispose()
    {
        LocalSocialNetwork.Reset();
        Resources.Root = _oldResources;
        InputFeed.ReleaseMouse();
        EngineLoop.Reset();
        // The folder goes last, after the network and the engine loop have been reset and no
        // longer work with it.
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Runs one call and gives the answer one frame to arrive. An answer that takes longer, or is
    /// being held, ends in the exception and not in a null result.
    /// </summary>
    private SocialResult Await(Action<Action<SocialResult>> call)
    {
        SocialResult? got = null;
        call(r => got = r);
        _host.Step();
        return got ?? throw new InvalidOperationException("no answer");
    }

    private SocialResult LogInThroughThePage(string name)
    {
        SocialResult? got = null;
        LocalSocialNetwork.LogInWithReadPermissions(["public_profile", "email", "user_friends"], r => got = r);
        var page = LocalSocialNetwork.LoginPage!;
        page.Type(name);
        // The button's target number comes after the listed accounts, so it moves as accounts are
        // added: with an empty store it is 1, with one known account 2.
        var logIn = page.accounts.Count + 1;
        InputFeed.PressMouse(page.TargetCentre(logIn));
        // Press and release each get their own frame, so that the page can see the button go down
        // and then up.
        _host.Step();
        InputFeed.ReleaseMouse();
        _host.Step();
        return got ?? throw new InvalidOperationException("no answer");
    }

    [Fact]
    public void Logging_in_on_the_page_answers_with_the_token_and_id_and_the_store_keeps_no_token()
    {
        var login = LogInThroughThePage("Ann Lee");
        Assert.False(login.HasError || login.Cancelled);
        var raw = JsonNode.Parse(login.RawResult)!;
        Assert.Equal(LocalSocialNetwork.CurrentUserId, (string?)raw["user_id"]);
        var token = (string)raw["access_token"]!;
        Assert.Equal(token, LocalSocialNetwork.Token());
        // The token may appear in the raw answer, but not in the result's text form, which could
        // end up in a log, nor in the store file.
        Assert.DoesNotContain(token, login.ToString());
        Assert.DoesNotContain(token, File.ReadAllText(LocalSocialNetwork.StoreFile));

        // The account is offered the next time, and the session outlives a restart.
        LocalSocialNetwork.Reset();
        Assert.True(LocalSocialNetwork.IsLoggedIn);
        // The page is opened again just to read the accounts it offers, so the answer is ignored.
        LocalSocialNetwork.LogInWithReadPermissions([], _ => { });
        Assert.Equal(["Ann Lee"], LocalSocialNetwork.LoginPage!.accounts);
    }

    [Fact]
    public void The_profile_lists_the_example_friends_who_play_and_those_who_can_be_invited()
    {
        LogInThroughThePage("Ann Lee");
        var me = Await(cb => LocalSocialNetwork.API(Profile, GraphMethod.GET, cb)).ResultDictionary!;
        Assert.Equal("Ann Lee", me["name"]);
        var friends = (List<object?>)((IDictionary<string, object?>)me["friends"]!)["data"]!;
        var invitable = (List<object?>)((IDictionary<string, object?>)me["invitable_friends"]!)["data"]!;
        // The example data gives five friends who play and four who can be invited; the request
        // test below relies on the same four and on the id of a playing friend.
        Assert.Equal((5, 4), (friends.Count, invitable.Count));
        Assert.Equal("Maya Okafor", ((IDictionary<string, object?>)friends[0]!)["name"]);
        // The same request without the invitable field must leave the key out altogether, not
        // return an empty list.
        var without = Await(cb => LocalSocialNetwork.API("me?fields=name,id,friends", GraphMethod.GET, cb)).ResultDictionary!;
        Assert.False(without.ContainsKey("invitable_friends"));
    }

    [Fact]
    public void Cancel_the_back_key_and_leaving_the_window_answer_cancelled_once()
    {
        var answers = new List<SocialResult>();
        LocalSocialNetwork.LogInWithReadPermissions([], answers.Add);
        // The first login is ended by the Escape key and the second by pausing the host. Two
        // answers for two logins show that neither is answered twice, even though more frames
        // follow the first.
        InputFeed.PressKey(KeyCode.Escape);
        _host.Step();
        InputFeed.ReleaseKey(KeyCode.Escape);
        LocalSocialNetwork.LogInWithReadPermissions([], answers.Add);
        _host.Pause();
        _host.Step();
        Assert.Equal(2, answers.Count);
        Assert.All(answers, a => Assert.True(a.Cancelled && !a.HasError));
        Assert.False(LocalSocialNetwork.IsLoggedIn);
        Assert.Null(LocalSocialNetwork.LoginPage);
    }

    [Fact]
    public void Requests_reach_the_chosen_friends_are_read_by_their_recipient_and_deleted_by_id()
    {
        var me = LocalSocialNetwork.LogInAs("Ann Lee");
        var invite = Await(cb => LocalSocialNetwork.AppRequest("Join", null, ["app_non_users"], null, 0, "", "Invite", cb));
        // No recipients are named, so the filter picks them: the four example friends who do not
        // play yet.
        Assert.Equal(4, ((List<object?>)invite.ResultDictionary!["to"]!).Count);
        Await(cb => LocalSocialNetwork.AppRequest("Hint?", OGActionType.ASKFOR, "hint", ["100000000000101"], "", "Ask", cb));
        // Each recipient gets a request of its own: four invitations and one hint make five.
        Assert.Equal(5, LocalSocialNetwork.Requests.Count);
        Assert.All(LocalSocialNetwork.Requests, r => Assert.Equal(me, r.From));

        // The friend logs in and sends back.
        var friendSide = LocalSocialNetwork.Requests.Single(r => r.ActionType == "askfor");
        Assert.Equal("100000000000101", friendSide.To);
        LocalSocialNetwork.LogInAs("Bo");
        Await(cb => LocalSocialNetwork.AppRequest("Here", OGActionType.SEND, "hint", [me], "", "Send", cb));
        Await(cb => LocalSocialNetwork.AppRequest("Again", OGActionType.SEND, "hint", [me], "", "Send", cb));
        LocalSocialNetwork.LogInAs("Ann Lee");
        // Bo's two hints went to Ann's id, so she must be logged in again before "me" means her
        // inbox.
        var mine = (List<object?>)Await(cb => LocalSocialNetwork.API("me/apprequests?fields=id", GraphMethod.GET, cb)).ResultDictionary!["data"]!;
        var ids = mine.Select(r => (string)((IDictionary<string, object?>)r!)["id"]!).ToList();
        Assert.Equal(2, ids.Count);
        Assert.Equal("send", ((IDictionary<string, object?>)mine[0]!)["action_type"]);

        var deleted = Await(cb => LocalSocialNetwork.API("/?ids=" + string.Join(",", ids), GraphMethod.DELETE, cb));
        Assert.False(deleted.HasError);
        // Deleting an id a second time has to fail, which shows that the joint delete really
        // removed it.
        Assert.True(Await(cb => LocalSocialNetwork.API(ids[0], GraphMethod.DELETE, cb)).HasError);
        // Five requests, plus Bo's two, minus the two deleted, leave the first five untouched.
        Assert.Equal(5, LocalSocialNetwork.Requests.Count);
    }

    [Fact]
    public void An_expired_or_missing_session_answers_the_authorisation_error()
    {
        // Nobody has logged in yet, so this is the missing session; the expired one follows after
        // a login.
        Assert.Equal("OAuthException", ErrorType(Await(cb => LocalSocialNetwork.API(Profile, GraphMethod.GET, cb))));
        LocalSocialNetwork.LogInAs("Ann Lee");
        LocalSocialNetwork.ExpireToken();
        var expired = Await(cb => LocalSocialNetwork.API(Profile, GraphMethod.GET, cb));
        Assert.True(expired.HasError);
        Assert.Equal("OAuthException", ErrorType(expired));
        LocalSocialNetwork.LogInAs("Ann Lee");
        Assert.False(Await(cb => LocalSocialNetwork.API(Profile, GraphMethod.GET, cb)).HasError);
        Assert.True(Await(cb => LocalSocialNetwork.AppRequest("x", null, null, null, 0, "", "t", cb)) is { HasError: false });
    }

    /// <summary>
    /// Meant for answers that carry an error: without an "error" object in the raw JSON this
    /// throws.
    /// </summary>
    private static string? ErrorType(SocialResult r) => (string?)JsonNode.Parse(r.RawResult)!["error"]!["type"];

    [Fact]
    public void Held_answers_arrive_only_when_released_and_app_events_and_shares_are_kept()
    {
        LocalSocialNetwork.HoldAnswers = true;
        var got = new List<SocialResult>();
        LocalSocialNetwork.ShareLink(new Uri("https://x.example/l"), "t", "d", null, got.Add);
        _host.StepFrames(3);
        Assert.Empty(got);
        // Releasing does not replace the frame: the host is stepped once more before the answer is
        // expected.
        LocalSocialNetwork.ReleaseHeldAnswers();
        _host.Step();
        Assert.False(Assert.Single(got).HasError);

        LocalSocialNetwork.LogAppEvent("fb_mobile_level_achieved", null, new Dictionary<string, object> { ["fb_level"] = "12" });
        Assert.Equal(("fb_mobile_level_achieved", "12"), (LocalSocialNetwork.Events[^1].Name, LocalSocialNetwork.Events[^1].Params["fb_level"]));
        Assert.Contains("https://x.example/l", File.ReadAllText(LocalSocialNetwork.StoreFile));
    }

    /// <summary>
    /// The first text is not valid JSON; the second is well formed but repeats a key, which a
    /// parser may report later, when the object is read.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("""{"accounts":{},"accounts":{}}""")]
    public void A_damaged_store_is_kept_aside_and_a_new_one_starts_from_the_example(string damaged)
    {
        // The network has not written anything yet, so the store's folder may not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(LocalSocialNetwork.StoreFile)!);
        File.WriteAllText(LocalSocialNetwork.StoreFile, damaged);
        LocalSocialNetwork.LogInAs("Ann Lee");
        Assert.True(LocalSocialNetwork.IsLoggedIn);
        Assert.Equal(damaged, File.ReadAllText(LocalSocialNetwork.StoreFile + ".damaged"));
        Assert.Equal(0, LocalSocialNetwork.LoadFriends());
        Assert.Equal(0, LocalSocialNetwork.LoadFriends(Path.Combine(_root, "missing.json")));
    }
}
