/*
 * Checks the features that need a login: the loading overlay, invitations, the leader board and
 * the login itself, played through in a headless game with a local social network. A request made
 * while logged out is kept in FBHelper.stackedOperation and the login dialog is offered. A
 * successful connect carries the request out and clears it, while a failed or cancelled one leaves
 * it pending. The overlay, the pending request and the social data are static, so the class joins
 * the shared collection and does not run beside its other tests.
 */
using Engine.Device;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>The social front: the loading overlay's cancel rule and the request carried over a login.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class SocialFrontTests : IDisposable
{
    private readonly ScreenGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The cast expects an overlay to exist, so it is for use after one has been requested;
    /// HudShown copes with none and reports false.
    /// </summary>
    private static LoadingHud Hud => (LoadingHud)KV_ViewManager.loadingInstance!;

    private static bool HudShown => KV_ViewManager.loadingInstance is { } hud && hud.sceneObject.activeSelf;

    [Theory]
    [InlineData("btn_StopLoading")]
    [InlineData("back")]
    public void TheConnectOverlayIgnoresStopAndBackForEightSeconds_ThenEitherCancelsIt(string how)
    {
        KV_ViewManager.SetLoadingHud(true, 8f, false);
        // Switched off by hand so that the last assertion can show the cancel switching it on
        // again.
        _game.Manager.interactable = false;
        void Try()
        {
            if (how == "back")
            {
                Hud.ForAndroidBackStopLoading();
            }
            else
            {
                Korvale.UI.ClickHelper.Click(Hud, how);
            }
        }
        // The two steps stop on either side of the limit: 7.9 s is still too early, and 0.2 s more
        // makes 8.1 s.
        _game.Host.StepSeconds(7.9f);
        Try();
        Assert.True(HudShown);
        Assert.False(Hud.IsCancelled());
        _game.Host.StepSeconds(0.2f);
        Try();
        Assert.False(HudShown);
        Assert.True(Hud.IsCancelled());
        Assert.True(_game.Manager.interactable);
    }

    [Fact]
    public void AnOverlayThatAllowsBackClosesAtOnce_AndANewLoadClearsTheCancel()
    {
        // The third argument lets back close the overlay without waiting out the 8 s.
        KV_ViewManager.SetLoadingHud(true, 8f, true);
        Hud.ForAndroidBackStopLoading();
        Assert.False(HudShown);
        Assert.True(Hud.IsCancelled());
        KV_ViewManager.SetLoadingHud(true, 0f, false);
        Assert.False(Hud.IsCancelled());
        // A time of 0 means no limit: even after 30 s the timeout call leaves the overlay up.
        _game.Host.StepSeconds(30f);
        Hud.TimeoutStopLoading();
        Assert.True(HudShown);
    }

    [Fact]
    public void LoggedOutInvite_OffersTheLogin_ThenConnectingOpensTheInvitationsOnce()
    {
        FBHelper.ShowInviteDlg();
        _game.Host.StepSeconds(1f);
        Assert.Equal("FBDialog", _game.TopDialog);
        Assert.Equal(FBHelper.OperationKind.Invite, FBHelper.stackedOperation!.kind);

        // With the account signed in beforehand, Connect succeeds at once and no login page has to
        // be answered.
        ScreenGame.SignIn();
        var connects = 0;
        FBHelper.onFBConnect += () => connects++;
        _game.Click(_game.Manager.GetDialog("FBDialog")!, "btn_Connect");
        Assert.Equal(InviteDialog.ViewName, _game.TopDialog);
        // One dialog in all: the invitations have taken the place of the login dialog instead of
        // opening over it.
        Assert.Equal(1, _game.Manager.GetDialogCount());
        Assert.Null(FBHelper.stackedOperation);
        Assert.Equal(1, connects);
        Assert.False(HudShown);

        // Nothing pending any more: another connect opens nothing more.
        FBHelper.ConnectFBAndDoStackedOperation();
        _game.Host.StepSeconds(1f);
        Assert.Equal(1, _game.Manager.GetDialogCount());
    }

    [Fact]
    public void AFailedConnectOffersTryAgainAndKeepsTheRequest_WhichTryAgainCarriesOut()
    {
        FBHelper.ShowLeaderBoard();
        _game.Host.StepSeconds(1f);
        // Without a network the connect fails, which brings up the retry dialog and must also
        // release the overlay and the input.
        DeviceProfile.Current.internetReachability = NetworkReachability.NotReachable;
        _game.Click(_game.Manager.GetDialog("FBDialog")!, "btn_Connect");
        Assert.Equal("FBFailedDialog", _game.TopDialog);
        Assert.Equal(FBHelper.OperationKind.LeaderBoard, FBHelper.stackedOperation!.kind);
        Assert.False(HudShown);
        Assert.True(_game.Manager.interactable);

        DeviceProfile.Current.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        ScreenGame.SignIn();
        // The longer settle time covers the change of screen to the leader board, not just the
        // closing of the dialog.
        _game.Click(_game.Manager.GetDialog("FBFailedDialog")!, "btn_TryAgain", settle: 2f);
        Assert.Equal(LeaderBoardScreen.ViewName, _game.Manager.GetCurrScreenName());
        Assert.Null(FBHelper.stackedOperation);
    }

    [Fact]
    public void ALoginThatAnswersNo_EndsQuietlyWithTheRequestKept()
    {
        FBHelper.ShowInviteDlg();
        _game.Host.StepSeconds(1f);
        // Nobody is signed in here, so Connect opens the login page, and the overlay stays up
        // until that page is answered.
        _game.Click(_game.Manager.GetDialog("FBDialog")!, "btn_Connect");
        Assert.True(HudShown);
        Engine.Social.LocalSocialNetwork.LoginPage!.Cancel();
        _game.Host.StepSeconds(1f);
        // Cancelling is not treated as a failure: no retry dialog appears, yet the request stays
        // pending for a later connect.
        Assert.Null(_game.TopDialog);
        Assert.NotNull(FBHelper.stackedOperation);
        Assert.False(HudShown);
        Assert.True(_game.Manager.interactable);
    }

    [Fact]
    public void LeaderBoardRanksThePlayerAndFriendsByLevel_WithCupsForTheFirstThree()
    {
        _game.Connected();
        KV_Facebook.me!.property["Level"] = "7";
        // Ranked with the player's 7 the order is 12, 9, 7, 3, 1 and last "x", which is no number
        // and sorts below level 1.
        var levels = new Dictionary<string, string> { ["Maya Okafor"] = "3", ["Tomas Lindqvist"] = "12", ["Priya R. Nair"] = "x", ["Lucas Moreau"] = "9", ["Hana Sato"] = "1" };
        foreach (var f in KV_Facebook.fbFriends!.Values)
        {
            // The indexer throws for a friend missing from the table, so a change to the seeded
            // friends shows up here first.
            f.property["Level"] = levels[f.name!];
        }
        FBHelper.ShowLeaderBoard();
        _game.Host.StepSeconds(2f);
        var screen = Assert.IsType<LeaderBoardScreen>(_game.Manager.GetCurrScreen());
        // Long names are shortened for the row: the one of 15 characters keeps its first 13 and
        // gets dots, while the one of 13 stays whole.
        Assert.Equal(["Tomas Lindqvi...", "Lucas Moreau", "You", "Maya Okafor", "Hana Sato", "Priya R. Nair"], screen.rows.Select(r => r.FBName!.text));
        Assert.Equal(["1", "2", "3", "4", "5", "6"], screen.rows.Select(r => r.rankText!.text));
        Assert.Equal([true, true, true, false, false, false], screen.rows.Select(r => r.cap!.sceneObject.activeSelf));
        Assert.All(screen.rows, r => Assert.Equal("Score: 0", r.info!.text));
        // No picture address: every row shows the placeholder face.
        Assert.All(screen.rows, r => Assert.Same(GameIcons.Person, r.pic!.sprite));

        _game.Click(screen, "btn_Back", settle: 2f);
        Assert.Equal(HomeScreen.ViewName, _game.Manager.GetCurrScreenName());
    }

    [Fact]
    public void LeaderBoardWeighsThePlayersFinishedLevelsAsTheFriendsAreWeighed()
    {
        _game.Connected();
        // On level 10: nine finished, the count a friend's cloud value holds.
        GameApp.player.localRecoder.Level = 10;
        var levels = new Dictionary<string, string> { ["Lucas Moreau"] = "10", ["Maya Okafor"] = "9" };
        foreach (var f in KV_Facebook.fbFriends!.Values)
        {
            // Friends not listed get level 0, which keeps them out of the first three places.
            f.property["Level"] = levels.GetValueOrDefault(f.name!, "0");
        }
        var ranked = LeaderBoardScreen.Ranked();
        // The player's 9 ties with a friend's 9 and is placed ahead of it.
        Assert.Equal(["Lucas Moreau", KV_Facebook.me!.name, "Maya Okafor"], ranked.Take(3).Select(f => f.name));
        Assert.Equal("9", ranked[1].property["Level"]);
    }

    [Fact]
    public void FromSettings_TheLoginPageLogsThePlayerIn_InvitesGoToTheSeededFriends_AndSettingsNameThePlayer()
    {
        var settings = _game.Open<SettingDialog>(SettingDialog.ViewName);
        _game.Click(settings, "btn_Invite");
        Assert.Equal("FBDialog", _game.TopDialog);
        _game.Click(_game.Manager.GetDialog("FBDialog")!, "btn_Connect");
        // The page exists because nobody was signed in when Connect was clicked.
        var page = Engine.Social.LocalSocialNetwork.LoginPage;
        Assert.NotNull(page);

        page.Type("Mara Quinn");
        page.Choose(page.typed);
        _game.Host.StepSeconds(2f);
        var invite = Assert.IsType<InviteDialog>(_game.Manager.GetDialog(InviteDialog.ViewName));
        Assert.Equal("Mara Quinn", KV_Facebook.me!.name);
        var invitable = KV_Facebook.fbInvitableFriends!.Values.Select(f => f.name).Order().ToList();
        Assert.NotEmpty(invitable);
        // Both sides are sorted, since the test is about who is listed and not in which order.
        Assert.Equal(invitable, invite.rows.Select(r => r.FBName!.text).Order());

        _game.Click(invite, "btn_SelectAll");
        _game.Click(invite, "btn_SendInvite", settle: 2f);
        var requests = Engine.Social.LocalSocialNetwork.Requests;
        Assert.Equal(invitable.Count, requests.Count);
        Assert.All(requests, r => Assert.Equal(KV_Facebook.me.fbId, r.From));
        // The player is told that they went.
        var told = Assert.IsType<HintMessage>(Assert.Single(_game.Manager.msgViewList));
        Assert.Equal("Invitations sent to " + invitable.Count + " friends", told.Message!.text);

        // This is the dialog opened at the start of the test; it has to pick up the login while
        // lying under the invitations.
        Assert.True(settings.LogoutBtn!.activeSelf);
        Assert.Equal("Log out (Mara Quinn)", settings.LogoutBtn.GetComponentInChildren<Engine.UI.Text>()!.text);
    }
}
