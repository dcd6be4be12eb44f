/*
 * Drives the rating, survey and sharing code on a running headless game and checks three kinds of
 * result: the flags kept in KV_Data, the recorded analytics events, and what the dialogs show. The
 * stored flags link the parts: a dialog or a share answer writes one, and RateHelper or
 * ShareHelper reads it back to decide whether a prompt is still due or a network is booked. Time
 * moves only when a test steps the game, so delays are checked by looking just before and just
 * after them. Store puts a flag in place directly where a test needs an earlier state.
 */
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>The rating and survey prompts, the rating and survey dialogs, and the share rewards, on the running game.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class RateAndShareTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory starts
    /// its own game and Dispose ends it. The tests rely on that: they expect first-time values,
    /// such as a popup count of 1 right after opening a dialog.
    /// </summary>
    private readonly ScreensGame _game = new(gameParams: "{}");
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Writes a true flag under the rating category. The rewarded share test passes a ShareHelper
    /// key through here too, so the category is not used for rating keys alone.
    /// </summary>
    private static void Store(string key) => KV_Data.SetBool(RateHelper.Category, key, true, true);

    /// <summary>
    /// Pieces are trimmed and blank ones dropped, while text that is no number stays in the list as
    /// 0. So " 7 ,, x,12," gives 7, 0, 12: three packs from five commas' worth of pieces.
    /// </summary>
    [Theory]
    [InlineData("5, 19, 33, 47, 60", new[] { 5, 19, 33, 47, 60 })]
    [InlineData(" 7 ,, x,12,", new[] { 7, 0, 12 })]
    [InlineData("", new int[0])]
    public void RatePacks_AreCommaSeparatedThemesAndAPieceThatIsNoNumberCountsAsZero(string text, int[] packs) =>
        Assert.Equal(packs, RateHelper.ParsePacks(text));

    /// <summary>
    /// Theme 5 is in the pack list and 6 is not, which gives the first two rows. The other rows use
    /// listed themes, so only the stored keys matter there: a completed survey ends the survey but
    /// leaves the stars due, while a click on either the store or the mail button ends the stars
    /// without ending the survey.
    /// </summary>
    public static TheoryData<string[], int, bool, bool> PromptRules => new()
    {
        // Stored keys, theme, survey due, star prompt due (asked only when the survey is not).
        { [], 5, true, true },
        { [], 6, false, false },
        { [RateHelper.KeyQuCmpl], 19, false, true },
        { [RateHelper.KeyQuCmpl, RateHelper.KeyHaveClickRate], 33, false, false },
        { [RateHelper.KeyHaveClickEmailWithRate], 47, true, false },
    };

    [Theory]
    [MemberData(nameof(PromptRules))]
    public void Prompts_FollowTheThemeListAndTheStoredKeys(string[] stored, int theme, bool survey, bool rate)
    {
        foreach (var key in stored)
        {
            Store(key);
        }
        // Both questions are asked on the same state and compared as a pair, so a row also shows
        // that one prompt's key does not silence the other.
        Assert.Equal((survey, rate), (RateHelper.RequireShowQuestionnaire(theme), RateHelper.RequireShowRate(theme)));
    }

    [Fact]
    public void Prompts_SurveyOffSwitchAndTheOneShotRateTest()
    {
        // Theme 5 would be due on a fresh game, so the false answer below can only come from the
        // switch being 0.
        KV_Data.SetInt(KV_Const.CATEG_APP_PARAMS, ParamsUtils.QU_ENABLE, 0, true);
        Assert.False(RateHelper.RequireShowQuestionnaire(5));
        // With the store click on record and theme 6 outside the list, two rules already forbid
        // the star prompt; a true answer now has to come from _rate_test.
        Store(RateHelper.KeyHaveClickRate);
        GameApp.player._rate_test = true;
        // Asking is not free of side effects: the call that answers true also clears _rate_test,
        // so the same question a moment later gets false. A caller must ask once and keep the
        // answer.
        Assert.True(RateHelper.RequireShowRate(6));
        Assert.False(GameApp.player._rate_test);
        Assert.False(RateHelper.RequireShowRate(6));
    }

    [Theory]
    [InlineData(3, SendEmailDialog.ViewName)]
    [InlineData(5, RateAppDialog.ViewName)]
    public void StarChoice_LightsTheStarsThenHandsOverAfterAQuarterSecond(int stars, string next)
    {
        var dialog = _game.Open<RateDialog>(RateDialog.ViewName);
        // Opening the dialog is what raises the popup count; the same 1 is expected as v3 of the
        // rate_star event below.
        Assert.Equal(1, KV_Data.GetInt(RateHelper.Category, RateHelper.KeyRateBPopTime, 0));
        _game.Click(dialog, "btn_Star" + stars);
        Assert.Equal(stars, dialog.selectedLevel);
        // Compares the sprites in order, so for 3 stars the row must read yellow, yellow, yellow,
        // white, white.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i <= stars ? dialog.YellowStar : dialog.WhiteStar), dialog.RateStar.Select(s => s.sprite));
        // The click lights the stars at once, but the event waits for the quarter second, so
        // nothing may be recorded yet.
        Assert.Empty(ScreensGame.Events("rate_star"));

        _game.Seconds(0.25f);
        var e = Assert.Single(ScreensGame.Events("rate_star"));
        Assert.Equal((stars.ToString(), "1", ""), (e.Get("v2"), e.Get("v3"), e.Get("v4")));
        // Leaves time for the star dialog to close and the next one to come up before its name is
        // read.
        _game.Seconds(0.8f);
        Assert.Equal(next, ScreensGame.Mgr.GetCurrDialogName());
        // The follow-up dialog reports its own entry, and that must be the last event recorded,
        // after rate_star.
        Assert.Equal(("rate_star2", next, "enter_screen"), (KV_GTA.recorded[^1].name, KV_GTA.recorded[^1].Get("v2"), KV_GTA.recorded[^1].Get("v3")));
    }

    [Fact]
    public void StarDialog_ClosedBeforeAStar_ReportsNoStarsAndLeavesThePromptDue()
    {
        var dialog = _game.Open<RateDialog>(RateDialog.ViewName);
        _game.Click(dialog, "btn_CloseDialog");
        _game.Seconds(1f);
        var e = Assert.Single(ScreensGame.Events("rate_star"));
        // Zero stars with the closing button in v4 tells a dismissal from a rating.
        Assert.Equal(("0", "btn_x"), (e.Get("v2"), e.Get("v4")));
        Assert.Null(ScreensGame.Mgr.GetCurrDialogName());
        // Theme 19 is in the pack list and closing stored no flag, so the prompt must still be due
        // there.
        Assert.True(RateHelper.RequireShowRate(19));
    }

    [Fact]
    public void FollowUps_StoreTheirFlagAndOpenTheStoreOrSupportPage()
    {
        var rate = _game.Open<RateAppDialog>(RateAppDialog.ViewName);
        _game.Click(rate, "btn_ToAppWin");
        _game.Seconds(1f);
        Assert.True(KV_Data.GetBool(RateHelper.Category, RateHelper.KeyHaveClickRate, false));
        // Assert.Single also proves that the store page was opened just once and nothing else with
        // it.
        Assert.Equal(KV_Korvale.GetRateLink(), Assert.Single(_game.Env.Opened));
        Assert.Equal("btn_rate", ScreensGame.Events("rate_star2")[^1].Get("v3"));

        // The address has to be set and the web view started before the mail dialog opens, because
        // the dialog shows its button only when there is a support page to go to.
        KV_Const.SetBaseUrl("https://sdk.example.test");
        KV_WebView.Init();
        _game.Step();
        var mail = _game.Open<SendEmailDialog>(SendEmailDialog.ViewName);
        _game.Click(mail, "btn_SendEmailWin");
        _game.Step();
        Assert.Null(ScreensGame.Mgr.GetCurrDialogName());
        // The store link was opened earlier in this test, so the support page is the last entry;
        // only the start of its address is compared.
        Assert.StartsWith("https://sdk.example.test/sp/?rt=", _game.Env.Opened[^1], StringComparison.Ordinal);
        Assert.True(KV_Data.GetBool(RateHelper.Category, RateHelper.KeyHaveClickEmailWithRate, false));
        Assert.Equal("btn_SendEmailWin", ScreensGame.Events("rate_star2")[^1].Get("v3"));
        Assert.False(RateHelper.RequireShowRate(5));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("https://sdk.example.test", true)]
    public void WriteToUs_IsShownOnlyWithASupportAddress_AndCountsOnlyWhenThePageShowed(string baseUrl, bool shown)
    {
        KV_Const.SetBaseUrl(baseUrl);
        KV_WebView.Init();
        _game.Step();
        var mail = _game.Open<SendEmailDialog>(SendEmailDialog.ViewName);
        // Checks the button in the hierarchy, so one hidden through a parent counts as hidden too.
        Assert.Equal(shown, Korvale.UI.ClickHelper.Button(mail, "btn_SendEmailWin").sceneObject.activeInHierarchy);
        // Asked for without a page to show, the star prompt stays due.
        RateHelper.HandleEmailBtnClickedWithRate();
        // One value drives the remaining checks: when the page showed, the flag is stored, one
        // address is opened and the star prompt is no longer due; otherwise all three are the
        // other way round.
        Assert.Equal(shown, KV_Data.GetBool(RateHelper.Category, RateHelper.KeyHaveClickEmailWithRate, false));
        Assert.Equal(shown ? 1 : 0, _game.Env.Opened.Count);
        Assert.Equal(!shown, RateHelper.RequireShowRate(5));
    }

    /// <summary>
    /// Clicks a toggle of the question now on display. The index counts from 0 while the qu_item
    /// event counts from 1, so answer 1 is reported as "2".
    /// </summary>
    private void Answer(QuestionnaireDialog dialog, int answer)
    {
        var group = dialog.m_QuestionItems[dialog.CurrentQuestion].GetComponentInChildren<KV_ToggleGroup>()!;
        _game.ClickAt(group.m_Toggles[answer].transform.position);
    }

    [Fact]
    public void Survey_NumbersItsAnswersGrantsOnTheLastAndEndsOnTheRatePage()
    {
        var dialog = _game.Open<QuestionnaireDialog>(QuestionnaireDialog.ViewName);
        Assert.Single(ScreensGame.Events("qu_begin"));
        Assert.Equal("Help us make the game better", dialog.m_StartTitleText!.text);
        Assert.Equal("Answer a few questions and get 10 hints", dialog.m_StartHintText!.text);
        _game.Click(dialog, "StartBtn");
        _game.Seconds(0.4f);
        Assert.Equal("How much do you enjoy the puzzles?", dialog.m_QuestionTitleText!.text);
        // Read before the first answer, so the grant is checked as a difference and not against a
        // fixed starting stock.
        var hints = HintMgr.hintCount;

        for (var q = 0; q < 3; q++)
        {
            Answer(dialog, 1);
            // An answer locks the dialog until the next question is in place, and AnsweredCount
            // rises only at the end of that move; the 0.35 s step covers it. A second click in
            // between therefore cannot count.
            Assert.False(dialog.interactable);
            Assert.Equal(q, dialog.AnsweredCount);
            _game.Seconds(0.35f);
            Assert.True(dialog.interactable);
            Assert.Equal(q + 1, dialog.AnsweredCount);
        }
        Assert.Equal([("1", "2"), ("2", "2"), ("3", "2")], ScreensGame.Events("qu_item").Select(e => (e.Get("v2"), e.Get("v3"))));
        // The hints and the completed flag are in place as soon as the last answer is taken,
        // before the player does anything on the rate page.
        Assert.Equal(hints + 10, HintMgr.hintCount);
        Assert.True(KV_Data.GetBool(RateHelper.Category, RateHelper.KeyQuCmpl, false));
        Assert.True(dialog.m_RateObject!.activeSelf);
        Assert.Equal("Thank you for your answers!", dialog.m_RateTitleText!.text);

        _game.Click(dialog, "RateBtn");
        var end = Assert.Single(ScreensGame.Events("qu_complete"));
        // v2 is 1 for a finished survey, v3 names the button that ended it and v4 is the number of
        // answers. The test that leaves early expects 0, btn_back and 1 in the same places.
        Assert.Equal(("1", "btn_rate", "3"), (end.Get("v2"), end.Get("v3"), end.Get("v4")));
        Assert.True(KV_Data.GetBool(RateHelper.Category, RateHelper.KeyHaveClickRate, false));
    }

    [Fact]
    public void Survey_LeftEarly_GrantsNothingAndComesAgain()
    {
        // Set before the dialog opens, because the hint text is made from it; a reward of 1 also
        // has to switch the wording to the singular.
        KV_Data.SetInt(KV_Const.CATEG_APP_PARAMS, ParamsUtils.QU_REWARD, 1, true);
        var dialog = _game.Open<QuestionnaireDialog>(QuestionnaireDialog.ViewName);
        Assert.Equal("Answer a few questions and get 1 hint", dialog.m_StartHintText!.text);
        _game.Click(dialog, "StartBtn");
        _game.Seconds(0.4f);
        Answer(dialog, 0);
        _game.Seconds(0.4f);
        _game.Back();
        var end = Assert.Single(ScreensGame.Events("qu_complete"));
        Assert.Equal(("0", "btn_back", "1"), (end.Get("v2"), end.Get("v3"), end.Get("v4")));
        // Leaving stores no completed flag, so theme 5 asks again.
        Assert.True(RateHelper.RequireShowQuestionnaire(5));
    }

    public static TheoryData<int, bool, (bool, bool)?> ShareResults => new()
    {
        // Result code, flag already stored, what the rewarded share's callback hears (none: not called).
        { 0, false, (true, true) },
        { 0, true, (true, true) },
        { 1, false, null },
    };

    [Theory]
    [MemberData(nameof(ShareResults))]
    public void RewardedShare_BooksTheNetworkOnlyOnASuccessAnswer(int ret, bool before, (bool, bool)? heard)
    {
        if (before)
        {
            Store(ShareHelper.KeyTwitterShare);
        }
        (bool, bool)? got = null;
        // The callback writes into got, which stays null if it is never called; that is how the
        // row with code 1 tells silence from a negative answer.
        ShareHelper.OnShareResult(ShareHelper.Platform.Twitter, ret, (s, r) => got = (s, r));
        Assert.Equal(heard, got);
        // A success books the network and a failure leaves it as it was, and the Facebook flag
        // checked next must stay untouched by a Twitter answer.
        Assert.Equal(ret == 0 || before, ShareHelper.IsShared(ShareHelper.Platform.Twitter));
        Assert.False(ShareHelper.IsShared(ShareHelper.Platform.Facebook));
    }

    [Fact]
    public void ThemeShare_RewardsOncePerThemeAndOnlyWhenItWentThrough()
    {
        var heard = new List<(bool, bool)>();
        // Unlike the rewarded network share, a failed theme share does reach its callback, as
        // (false, false). It does not use up the theme's reward: the next success on 5 is
        // rewarded, the one after it is not, and theme 6 has a reward of its own.
        ShareHelper.OnStageResult(5, 1, (s, r) => heard.Add((s, r)));
        ShareHelper.OnStageResult(5, 0, (s, r) => heard.Add((s, r)));
        ShareHelper.OnStageResult(5, 0, (s, r) => heard.Add((s, r)));
        ShareHelper.OnStageResult(6, 0, (s, r) => heard.Add((s, r)));
        Assert.Equal([(false, false), (true, true), (true, false), (true, true)], heard);
    }

    [Fact]
    public void DesktopShare_BooksItsRewardsOnlyWithTheSharingLayersAnswer()
    {
        var heard = new List<(bool, bool)>();
        ShareHelper.Share(ShareHelper.Platform.Facebook, true, (s, r) => heard.Add((s, r)));
        ShareHelper.ShareStage(ShareHelper.Platform.Twitter, 3, (s, r) => heard.Add((s, r)));
        ShareHelper.Share(ShareHelper.Platform.Twitter, false, (s, r) => heard.Add((s, r)));
        // Only the unrewarded share answers at once; the others wait for the sharing layer's answer.
        Assert.Equal([(true, false)], heard);
        Assert.False(ShareHelper.IsShared(ShareHelper.Platform.Facebook));
        _game.Seconds(0.5f);
        // The unrewarded share was asked for last but stands first, since it answered at once.
        Assert.Equal([(true, false), (true, true), (true, true)], heard);
        Assert.True(ShareHelper.IsShared(ShareHelper.Platform.Facebook));
        // Twitter was used for a theme share and an unrewarded share, and neither books the
        // network; only the rewarded Facebook share did.
        Assert.False(ShareHelper.IsShared(ShareHelper.Platform.Twitter));
        Assert.Equal(3, ScreensGame.Events("share").Count);
    }

    /// <summary>Clicks a share button of the shop and steps frames until the network's flag is stored.</summary>
    private void ShareFromTheShop(ShopDialog shop, string button, ShareHelper.Platform platform)
    {
        _game.Click(shop, button);
        // Stops on the frame in which the flag appears, so the caller can check what else was
        // stored in that same frame. The cap of 40 frames turns a missing answer into a failure
        // instead of an endless loop.
        for (var frame = 0; frame < 40 && !ShareHelper.IsShared(platform); frame++)
        {
            _game.Step();
        }
        Assert.True(ShareHelper.IsShared(platform), "the share was not answered");
    }

    [Fact]
    public void ShopShareBlock_GrantsWithTheStoredFlag_ShowsItASecondLater_AndFoldsAwayAfterBothNetworks()
    {
        var shop = _game.Open<ShopDialog>(ShopDialog.ViewName);
        Assert.Single(ScreensGame.Events("shop_view"));
        // The label adds up what is still to be had: 10 hints for each of the two networks, hence
        // 10 after the first share.
        Assert.Equal("20 HINTS", shop.ShareHintText!.text);
        var hints = HintMgr.hintCount;
        var shown = shop.HintCountText!.text;

        ShareFromTheShop(shop, "btn_ShareT", ShareHelper.Platform.Twitter);
        // Kept in the frame the flag was: a quit now loses neither.
        Assert.Equal(hints + 10, HintMgr.hintCount);
        Assert.Equal(shown, shop.HintCountText.text);
        // 0.9 s and then 0.2 s more stand on either side of the one-second delay: label, count and
        // button keep their old look at the first stop and have changed by the second.
        _game.Seconds(0.9f);
        Assert.Equal("20 HINTS", shop.ShareHintText.text);
        Assert.Equal(shown, shop.HintCountText.text);
        Assert.True(shop.TwitterSharebtn!.activeSelf);
        _game.Seconds(0.2f);
        Assert.Equal("10 HINTS", shop.ShareHintText.text);
        Assert.Equal((hints + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), shop.HintCountText.text);
        Assert.False(shop.TwitterSharebtn.activeSelf);
        Assert.True(shop.TwitterShareMask!.activeSelf);

        ShareFromTheShop(shop, "btn_ShareF", ShareHelper.Platform.Facebook);
        Assert.Equal(hints + 20, HintMgr.hintCount);
        // With both networks booked the buttons go at once, and the shop stays locked while its
        // lower part folds up.
        Assert.False(shop.ShareBtns!.activeSelf);
        Assert.False(shop.interactable);
        _game.Seconds(0.3f);
        Assert.Equal(ShopDialog.CollapsedHeight, shop.Bottom!.sizeDelta.Y, 1);
        _game.Seconds(1f);
        // The label is not counted down to 0 after the second share; its block is already hidden.
        Assert.Equal("10 HINTS", shop.ShareHintText.text);
        Assert.Equal(hints + 20, HintMgr.hintCount);

        ScreensGame.Mgr.CloseCurrDialog(KV_EffectType.None);
        _game.Step();
        var again = _game.Open<ShopDialog>(ShopDialog.ViewName);
        // A new dialog reads the stored flags and opens already folded, so the height must match
        // exactly, with no folding to wait for.
        Assert.False(again.ShareBtns!.activeSelf);
        Assert.Equal(ShopDialog.CollapsedHeight, again.Bottom!.sizeDelta.Y);
    }
}
