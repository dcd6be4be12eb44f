/*
 * Plays through what follows a won level, and the dialogs, tips and theme screens around the play
 * screen, by stepping a manual clock and checking the state between steps. Most tests win the
 * board through WinAndWaitForTheEvent, and the seconds they step afterwards count from the win
 * event. The panel then opens at about 0.5 s, its entry clip ends at about 2.4 s, and by 2.85 s it
 * is gone and the next level is loaded. Tests that need another start level or other settings
 * dispose the game and build a new one, so Screen, Board and Anim have to be looked up afresh
 * after that.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>The play screen's win sequence and routing, the first-time dialogs and the tip bar, on the manual clock.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class WinSequenceTests : IDisposable
{
    /// <summary>
    /// Also the number of the last level, whose win leads to the end of the game in Routes.
    /// </summary>
    private const int Levels = 12;
    /// <summary>
    /// Not readonly, as some tests replace the game. Dispose then releases whichever one is
    /// current.
    /// </summary>
    private ScreensGame _game;

    public WinSequenceTests()
    {
        _game = new ScreensGame(Levels, startLevel: 2);
        // Marks the first-win dialog as already shown, so it does not hold up the panel. Restart
        // does not set this flag, and the level 1 gift tests depend on that.
        KV_Data.SetBool(GameConst.EventRecorder, PlayGroundScreen.FlagFirstGameOverPopup, true, true);
    }

    public void Dispose() => _game.Dispose();

    private static PlayGroundScreenAnim Anim => ScreensGame.Screen.GetComponent<PlayGroundScreenAnim>()!;

    private static bool PanelUp => Anim.win_sub_bg!.sceneObject.activeSelf;

    // Stand-ins for the screens a win may lead to, unless the real ones are registered.
    private static void EnsureScreen(string name)
    {
        // A screen already registered under this path is left alone. The view made here is empty,
        // which is enough for tests that only compare the name of the current screen.
        var path = "Prefabs/Screens/" + name;
        if (!Templates.Exists(path))
        {
            Templates.Register(path, () =>
            {
                var o = SceneObject.CreateUI(name);
                o.AddComponent<KV_ScreenView>();
                return o;
            });
        }
    }

    /// <summary>
    /// The old game is disposed before the new one is built, because both work on the same static
    /// state, such as GameApp and the event dispatcher.
    /// </summary>
    private void Restart(int level)
    {
        _game.Dispose();
        _game = new ScreensGame(Levels, startLevel: level);
    }

    /// <summary>Wins the level on the board and returns the seconds stepped until the win event came.</summary>
    private void WinAndWaitForTheEvent()
    {
        var won = false;
        KV_EmptyHandler h = () => won = true;
        // The listener is added before the win so that the event cannot be missed. The same
        // delegate is kept in h because it is needed again to remove it.
        KV_EventDispatcher.Instance.AddListener(GameController.EventNormalLevelWin, h);
        _game.WinLevel();
        // Stops with the step in which the event arrives, so callers can time what follows from
        // there. After 100 steps it gives up, and the assertion below fails instead of the test
        // hanging.
        for (var i = 0; i < 100 && !won; i++)
        {
            _game.Step();
        }
        // Removed before the assertion, so that a win that never came leaves no listener behind in
        // the shared dispatcher.
        KV_EventDispatcher.Instance.RemoveListener(GameController.EventNormalLevelWin, h);
        Assert.True(won);
    }

    /// <summary>
    /// The pool keeps finished stars for reuse, marked recyclable, so counting the whole list would
    /// give too many.
    /// </summary>
    private static int MovingStars => UIParticalSystem.Instance.pool.object_list.Count(s => !s.is_recyclable);

    [Theory]
    [InlineData("en", "1 WORD FOUND")]
    [InlineData("fr", "1 MOT TROUVÉ")]
    public void WonPanel_CountsTheWordsInTheGameTextsOfTheLanguage(string language, string shown)
    {
        // The French texts must exist before the language is changed to French. One word found
        // picks the Single form, with {0} replaced by 1.
        _game.Env.WriteResource("Data/fr.json", "{\"WinSubLevel1\":\"BRAVO !\",\"WinSub3_Single\":\"{0} MOT TROUVÉ\",\"WinSub3_Plural\":\"{0} MOTS TROUVÉS\"}");
        KV_Localization.ChangeLanguage(language);
        WinAndWaitForTheEvent();
        _game.Seconds(0.6f);
        Assert.True(PanelUp);
        Assert.Equal(shown, ScreensGame.Screen.win_sub_words!.text);
    }

    /// <summary>
    /// Counted from the win event, the checks fall at 0.45 s (no panel), 0.55 s (panel up), 0.95 s
    /// (no stars), 1.05 s (stars), 2.4 s (still up and locked), 2.5 s (closing, old board) and 2.85
    /// s (gone, level 3).
    /// </summary>
    [Fact]
    public void Win_PanelAtHalfASecondStarsAtOneCloseAfterTheClipThenTheNextLevel_LockedThroughout()
    {
        WinAndWaitForTheEvent();
        var screen = ScreensGame.Screen;
        Assert.False(screen.interactable);
        _game.Seconds(0.45f);
        Assert.False(PanelUp);
        _game.Seconds(0.1f);
        Assert.True(PanelUp);
        // The text holds several titles separated by '>', and the panel may show any one of them.
        Assert.Contains(screen.win_sub_title_text, KV_Localization.GetText("WinSubLevel1", (string?)null).Split('>'));
        Assert.Equal(screen.win_sub_title_text, screen.win_sub_title!.text);
        Assert.False(screen.win_sub_ready_close);

        _game.Seconds(0.4f);
        Assert.Equal(0, MovingStars);
        _game.Seconds(0.1f);
        Assert.Equal(PlayGroundScreenAnim.WinSubStarCount, MovingStars);
        Assert.Equal(PlayGroundScreenTemplate.WinSubIn, Anim.win_sub_bg!.anchoredPosition.Y, 1);
        Assert.Equal(Anim.answer_text_under_win_sub, Anim.answer_text!.anchoredPosition.Y, 1);

        // The entry clip ends 1.9 s after the panel opened, and the close clip at once follows.
        _game.Seconds(1.35f);
        Assert.True(PanelUp);
        Assert.False(screen.interactable);
        _game.Seconds(0.1f);
        // The board still belongs to level 2 while the panel is closing.
        Assert.Equal(2, ScreensGame.Board.level_id);
        _game.Seconds(0.35f);
        Assert.False(PanelUp);
        Assert.True(screen.interactable);
        // The next level is loaded into the same screen; no new one is opened.
        Assert.Same(screen, ScreensGame.Screen);
        Assert.Equal(3, ScreensGame.Board.level_id);
        Assert.Equal(Anim.answer_text_in, Anim.answer_text.anchoredPosition.Y);
    }

    /// <summary>
    /// Level 5 ends the first theme, so its first win leads to the theme screen while a repeat goes
    /// on to level 6. Level 3 ends nothing, so there the flags alone force the route. The last
    /// level leads to the end without a flag.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, string> Routes => new()
    {
        // Level won, won before, theme-complete flag, all-finished flag, where the win leads.
        { 5, false, false, false, WinMainLevelScreen.ViewName },
        { 5, true, false, false, "next" },
        { 3, false, true, false, WinMainLevelScreen.ViewName },
        { 3, false, false, true, "FinishGameScreen" },
        { Levels, false, false, false, "FinishGameScreen" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Win_RoutesToTheNextLevelTheThemeScreenOrTheEnd(int level, bool replay, bool themeFlag, bool allFlag, string route)
    {
        Restart(level);
        EnsureScreen("FinishGameScreen");
        if (replay)
        {
            // Moves the player's progress past the level, for level 5 to level 8, and then selects
            // and loads level 5 again, so that the win counts as a repeat.
            GameCheat.ExecuteCheatCode("gotolevel" + (level + 3), false);
            GameApp.player.SetSelectedLevel(level);
            ScreensGame.Screen.LoadSelectedLevel();
            _game.Seconds(1.5f);
        }
        GameApp.player._win_main_panel_test = themeFlag;
        GameApp.player._win_all_panel_test = allFlag;
        var screen = ScreensGame.Screen;
        WinAndWaitForTheEvent();
        // The route is already decided when the win event arrives, long before the panel closes.
        Assert.Equal(route != "next", screen.ShouldExitView());
        // Longer than the 2.85 s of the whole sequence, which leaves time for the change of
        // screen.
        _game.Seconds(4f);
        if (route == "next")
        {
            Assert.Same(screen, ScreensGame.Screen);
            Assert.Equal(level + 1, ScreensGame.Board.level_id);
        }
        else
        {
            Assert.Equal(route, ScreensGame.Mgr.GetCurrScreenName());
        }
    }

    [Fact]
    public void FirstWinOfLevelOne_GivesItsGiftOnceAndThePanelWaitsForTheDialog()
    {
        Restart(1);
        KV_Data.SetBool(GameConst.EventRecorder, "FirstGame", true, true);
        var hints = HintMgr.hintCount;
        WinAndWaitForTheEvent();
        // The five hints are booked by the time of the win event, before the dialog that announces
        // them is open.
        Assert.Equal(hints + 5, HintMgr.hintCount);
        _game.Seconds(0.8f);
        var gift = ScreensGame.Dialog<FirstGameOverDialog>();
        Assert.Equal("Well done! Here are 5 free hints for you.", gift.first_game_over!.text);
        // Now 3.8 s after the win, well past the end of the entry clip at 2.4 s, the panel is
        // still up and waiting because the dialog is open.
        _game.Seconds(3f);
        Assert.True(PanelUp);
        Assert.True(ScreensGame.Screen.win_sub_ready_close);

        gift.NormalClose();
        // The panel starts to close 1.25 s after the dialog does: at 1.2 s it is still waiting, at
        // 1.3 s no longer.
        _game.Seconds(1.2f);
        Assert.True(PanelUp);
        Assert.True(ScreensGame.Screen.win_sub_ready_close);
        _game.Seconds(0.1f);
        Assert.False(ScreensGame.Screen.win_sub_ready_close);
        _game.Seconds(0.4f);
        Assert.False(PanelUp);
        Assert.Equal(2, ScreensGame.Board.level_id);

        // A replay of level 1 gives nothing and the panel goes by itself.
        GameApp.player.SetSelectedLevel(1);
        ScreensGame.Screen.LoadSelectedLevel();
        _game.Seconds(1.5f);
        // Read again, because the count to compare with is now the one after the first gift.
        hints = HintMgr.hintCount;
        WinAndWaitForTheEvent();
        _game.Seconds(3f);
        Assert.Equal(hints, HintMgr.hintCount);
        Assert.Null(ScreensGame.Mgr.GetCurrDialogName());
        Assert.Equal(2, ScreensGame.Board.level_id);
    }

    /// <summary>
    /// Counted from the win, the dialog closes at 0.6 s and its 1.25 s wait would end at 1.85 s,
    /// but the clip runs to 2.4 s. The checks at 2.1 s, 2.8 s and 3.3 s therefore find the panel
    /// up, then closing, then gone.
    /// </summary>
    [Fact]
    public void GiftDialogClosedDuringTheEntryClip_ThePanelClosesAsTheClipEnds()
    {
        Restart(1);
        KV_Data.SetBool(GameConst.EventRecorder, "FirstGame", true, true);
        WinAndWaitForTheEvent();
        _game.Seconds(0.6f);
        ScreensGame.Dialog<FirstGameOverDialog>().NormalClose();
        // 1.25 s later the entry clip (which ends 2.4 s after the win) still runs, so the close waits for it.
        _game.Seconds(1.5f);
        Assert.True(PanelUp);
        _game.Seconds(0.7f);
        Assert.False(ScreensGame.Screen.win_sub_ready_close);
        _game.Seconds(0.5f);
        Assert.False(PanelUp);
        Assert.Equal(2, ScreensGame.Board.level_id);
    }

    [Fact]
    public void FirstGameDialog_ClosingItStartsTheTutorial()
    {
        _game.Dispose();
        // Built directly, since Restart has no way to ask for a game in which the first-game
        // dialog has not been seen.
        _game = new ScreensGame(Levels, startLevel: 1, firstGameSeen: false);
        var dialog = ScreensGame.Dialog<FirstGameDialog>();
        // The test level has one word, so the tutorial's start shows as its skip notice.
        var started = 0;
        void Heard(LogEntry e) => started += e.Message.StartsWith("Tutorial skipped on level 1", StringComparison.Ordinal) ? 1 : 0;
        Log.MessageReceived += Heard;
        _game.Seconds(1f);
        // A whole second with the dialog open starts nothing; the notice comes only with the click
        // that closes it.
        Assert.Equal(0, started);
        _game.Click(dialog, "btn_CloseDialog");
        Log.MessageReceived -= Heard;
        Assert.Equal(1, started);
    }

    [Fact]
    public void ReverseNotifyDialog_SendsItsCloseEventAFifthOfASecondAfterClosing()
    {
        var heard = 0;
        KV_EmptyHandler h = () => heard++;
        KV_EventDispatcher.Instance.AddListener(PlayGroundScreen.EventReverseNotifyClose, h);
        var dialog = _game.Open<ReverseNotifyDialog>(ReverseNotifyDialog.ViewName);
        dialog.NormalClose();
        // Closing twice must still send the event once. It is absent at 0.15 s and has been heard
        // exactly once at 0.25 s.
        dialog.NormalClose();
        _game.Seconds(0.15f);
        Assert.Equal(0, heard);
        _game.Seconds(0.1f);
        Assert.Equal(1, heard);
        KV_EventDispatcher.Instance.RemoveListener(PlayGroundScreen.EventReverseNotifyClose, h);
    }

    [Fact]
    public void TheWonPanel_LiesOverAnEmptyBoard_WhosePlateIsGone()
    {
        var recorder = new RecordingRenderer();
        // The recorder has to be in place before the next step, whose drawn quads show where the
        // plate lies.
        _game.Host.Renderer = recorder;
        var plate = ScreensGame.Board.board_plate!.GetComponent<Image>()!;
        _game.Step();
        // The plate's picture is shared with other panels: its own quads are those where it stands.
        var where = recorder.Quads.Where(q => q.Texture == plate.sprite!.Texture && q.Tint == plate.color).Select(q => q.Corners).ToList();
        Assert.NotEmpty(where);
        // Looks for a quad at the remembered corners with a visible tint, so a plate faded to zero
        // alpha counts as gone even if its quad is still drawn.
        bool PlateDrawn() => recorder.Quads.Any(q => where.Contains(q.Corners) && q.Tint.a > 0.001f);
        WinAndWaitForTheEvent();
        _game.Seconds(1.2f);
        Assert.True(PanelUp);
        Assert.False(PlateDrawn());
        // The panel is drawn after the board, whatever a tutorial did to the board's order.
        Assert.True(Anim.win_sub_bg!.GetSiblingIndex() > ScreensGame.Board.transform.GetSiblingIndex());

        // The next level's board stands on its plate again.
        _game.Seconds(2f);
        Assert.False(PanelUp);
        Assert.True(PlateDrawn());
        Assert.Equal(0.07f, plate.color.a, 3);
    }

    /// <summary>
    /// The eight characters of a queue fill a 4*2 board. An empty word list makes the test use AB
    /// and CD and call up the tip itself instead of swiping.
    /// </summary>
    public static TheoryData<string, string, string> StuckTips => new()
    {
        // The board left after the swipe, and the tip: a stuck board has no word for a hint to show.
        { "ABQ-" + "----", "AB XY", "Stuck? Restart the level." },
        // The tip called up on a board where a hint still reveals a letter offers both ways.
        { "ABQ-" + "CD--", "", "Stuck? Tap a hint or restart the level." },
    };

    [Theory]
    [MemberData(nameof(StuckTips))]
    public void TheTipBar_OffersOnlyWhatThePlayerCanDoOnTheBoard(string queue, string words, string tip)
    {
        var board = ScreensGame.Board;
        var list = words.Length == 0 ? new[] { "AB", "CD" } : words.Split(' ');
        board.LoadNormalLevel(new System.Text.Json.Nodes.JsonObject
        {
            ["queue"] = queue,
            ["mapsize"] = "4*2",
            ["words"] = new System.Text.Json.Nodes.JsonArray(list.Select(w => (System.Text.Json.Nodes.JsonNode)w!).ToArray()),
        }, 2, false);
        _game.Seconds(1.5f);
        // Hints are in stock in both cases, so a tip without a hint cannot be explained by the
        // player having none.
        HintMgr.IncreaseHint(3, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN, null, 0f);
        if (words.Length > 0)
        {
            // This takes AB and leaves only Q, from which the remaining word XY cannot be formed.
            _game.Swipe(0, 1);
        }
        else
        {
            GameScreens.Dispatch(GameController.EventGameStuck, null);
        }
        var bar = ScreensGame.Screen.MentionBar!;
        Assert.True(bar.activeSelf);
        Assert.Equal(tip, bar.GetComponentsInChildren<Text>(true).Single(t => t.name == "MentionBar1").text);
        // The hint button has to agree with the tip: enabled when the tip speaks of a hint, and
        // not enabled otherwise.
        var hint = board.hint_sys.button_look == GameController.HintSystem.LookEnabled;
        Assert.Equal(tip.Contains("hint", StringComparison.Ordinal), hint);
    }

    /// <summary>
    /// Counted from the event, alpha is partway up at 0.25 s, full at 0.7 s and at 6.9 s, and
    /// partway down at 7.25 s. The bar is still active at 7.55 s and off at 7.65 s.
    /// </summary>
    [Fact]
    public void TipBar_FadesInShowsSevenSecondsAndIsGoneAtSevenPointSix()
    {
        var bar = ScreensGame.Screen.MentionBar!;
        Assert.False(bar.activeSelf);
        GameScreens.Dispatch(GameController.EventGameStuck, null);
        Assert.Equal(("tipstoreset", "getstuck"), (ScreensGame.Events("tour")[^1].Get("v1"), ScreensGame.Events("tour")[^1].Get("v2")));
        var group = bar.GetComponent<CanvasGroup>()!;
        Assert.True(bar.activeSelf);
        _game.Seconds(0.25f);
        Assert.InRange(group.alpha, 0.3f, 0.7f);
        _game.Seconds(0.45f);
        Assert.Equal(1f, group.alpha);
        _game.Seconds(6.2f);
        Assert.Equal(1f, group.alpha);
        _game.Seconds(0.35f);
        Assert.InRange(group.alpha, 0.2f, 0.8f);
        _game.Seconds(0.3f);
        Assert.True(bar.activeSelf);
        _game.Seconds(0.1f);
        Assert.False(bar.activeSelf);
    }

    [Fact]
    public void BackInDailyMode_LeadsHomeInsteadOfStrandingThePlayer()
    {
        EnsureScreen("HomeScreen");
        GameApp.Mode = GameMode.Daily;
        // The event is sent directly, without playing a daily level. Unlike a normal win, it must
        // leave the screen unlocked, or the click on the back button below would do nothing.
        GameScreens.Dispatch(GameController.EventDailyLevelWin, null);
        Assert.True(ScreensGame.Screen.interactable);
        _game.Click(ScreensGame.Screen, "btn_Back");
        _game.Seconds(1f);
        Assert.Equal("HomeScreen", ScreensGame.Mgr.GetCurrScreenName());
    }

    [Fact]
    public void MoreHints_OpensTheShopOnlyWhileWordsRemain_AndHelpOpensTheHowTo()
    {
        var more = ScreensGame.Screen.GetComponentsInChildren<KV_Button>(true).Single(b => b.name == "btn_MoreHint");
        // Made active by hand so that the click does not depend on whether the screen currently
        // shows this button.
        more.sceneObject.SetActive(true);
        _game.Click(ScreensGame.Screen, "btn_MoreHint");
        _game.Seconds(0.8f);
        Assert.Equal(ShopDialog.ViewName, ScreensGame.Mgr.GetCurrDialogName());
        // The shop is closed without an effect and given 0.4 s, so that the help button is clicked
        // with no dialog in the way.
        ScreensGame.Mgr.CloseCurrDialog(KV_EffectType.None);
        _game.Seconds(0.4f);
        _game.Click(ScreensGame.Screen, "btn_Help");
        _game.Seconds(0.8f);
        Assert.Equal(HelpDialog.ViewName, ScreensGame.Mgr.GetCurrDialogName());
    }

    /// <summary>
    /// One hint takes the singular and more take the plural. A share gift of 0 leaves the share
    /// text empty, and a reward that was not granted leaves the reward text empty even though the
    /// parameter is 2.
    /// </summary>
    public static TheoryData<int, bool, int, string, string> RewardTexts => new()
    {
        // levelup_reward, reward granted, share_gift_hint, reward text, share text.
        { 1, true, 1, "Theme complete! +1 HINT", "Share and get 1 HINT" },
        { 3, true, 0, "Theme complete! +3 HINTS", "" },
        { 2, false, 2, "", "Share and get 2 HINTS" },
    };

    [Theory]
    [MemberData(nameof(RewardTexts))]
    public void ThemeScreen_RewardAndShareTexts(int reward, bool granted, int share, string rewardText, string shareText)
    {
        // Both parameters are set before the screen is opened, so that they are in place when it
        // composes its texts.
        KV_Data.SetInt(KV_Const.CATEG_APP_PARAMS, ParamsUtils.LEVELUP_REWARD, reward, true);
        KV_Data.SetInt(KV_Const.CATEG_APP_PARAMS, ParamsUtils.SHARE_GIFT_HINT, share, true);
        var info = new Player.LevelWinInfo { selected_main_level = 2, selected_level = 10, is_new_level = true, is_main_level_finished = true, has_main_level_reward = granted };
        ScreensGame.Mgr.GotoScreen(WinMainLevelScreen.ViewName, KV_EffectType.None, info);
        _game.Seconds(1f);
        var screen = (WinMainLevelScreen)ScreensGame.Mgr.GetCurrScreen()!;
        Assert.Equal((rewardText, shareText), (screen.bonues_text!.text, screen.share_gift_text!.text));
        Assert.Equal(("FRUIT AND MORE", "COLORS"), (screen.theme_text!.text, screen.next_theme_name));
    }

    [Fact]
    public void ThemeScreen_FlipsToTheNextThemeThenOpensItsFirstLevel()
    {
        var info = new Player.LevelWinInfo { selected_main_level = 1, selected_level = 5, is_new_level = true, is_main_level_finished = true };
        // The win info only describes what was won. The level to play next comes from the
        // selection, so it is moved to level 6, the first of theme 2, by hand.
        GameApp.player.SetSelectedLevel(6);
        ScreensGame.Mgr.GotoScreen(WinMainLevelScreen.ViewName, KV_EffectType.None, info);
        _game.Seconds(1f);
        var screen = (WinMainLevelScreen)ScreensGame.Mgr.GetCurrScreen()!;
        var anim = screen.GetComponent<WinMainLevelScreenAnim>()!;
        Assert.True(screen.interactable);
        Assert.Equal("ANIMALS", anim.theme_text!.text);
        _game.Click(screen, "btn_Continue");
        // The theme turns over between 0.95 s and 1.1 s after the click: the old name is still
        // there at the first check, and the new name and picture at the second.
        _game.Seconds(0.95f);
        Assert.Equal("ANIMALS", anim.theme_text.text);
        _game.Seconds(0.15f);
        Assert.Equal("FRUIT AND MORE", anim.theme_text.text);
        Assert.Same(screen.next_theme_sprite, anim.theme_image!.sprite);
        Assert.Equal(WinMainLevelScreen.ViewName, ScreensGame.Mgr.GetCurrScreenName());
        _game.Seconds(2.5f);
        Assert.Equal(PlayGroundScreen.ViewName, ScreensGame.Mgr.GetCurrScreenName());
        Assert.Equal(6, ScreensGame.Board.level_id);
    }

    [Fact]
    public void ThemeShare_NamesTheWonThemeAndRewardsItOnce_WithItsFlag()
    {
        // The booking has already moved the selection on to theme 2.
        GameApp.player.SetSelectedLevel(6);
        var info = new Player.LevelWinInfo { selected_main_level = 1, selected_level = 5, is_new_level = true, is_main_level_finished = true };
        ScreensGame.Mgr.GotoScreen(WinMainLevelScreen.ViewName, KV_EffectType.None, info);
        _game.Seconds(1.5f);
        var screen = ScreensGame.Mgr.GetCurrScreen()!;
        var hints = HintMgr.hintCount;
        _game.Click(screen, "btn_MainShareT");
        _game.Step();
        Assert.False(ScreensGame.Mgr.interactable);
        _game.Seconds(0.5f);
        // The flag carries the number of the won theme from the info, not that of the theme now
        // selected.
        Assert.True(GameApp.player.GetMeData(RateHelper.Category, "ShareIndex1", false));
        Assert.False(GameApp.player.GetMeData(RateHelper.Category, "ShareIndex2", false));
        // Granted with the stored flag, shown a second later.
        Assert.Equal(hints + 1, HintMgr.hintCount);
        Assert.Empty(ScreensGame.Mgr.msgViewList);
        _game.Seconds(0.7f);
        Assert.Single(ScreensGame.Mgr.msgViewList);
        _game.Seconds(3f);
        // A second share of the same theme, through the other button, finds the flag set and adds
        // no hint.
        _game.Click(screen, "btn_MainShareF");
        _game.Seconds(2f);
        Assert.Equal(hints + 1, HintMgr.hintCount);
    }

    [Fact]
    public void ThemeScreen_OffersTheSurveyAtAListedTheme()
    {
        _game.Dispose();
        // The list of themes that ask for the survey is a game parameter, so it takes a new game
        // to change it. It names theme 2, the one the info reports as finished.
        _game = new ScreensGame(Levels, startLevel: 2, gameParams: "{\"req_rate_packs\":\"2\"}");
        var info = new Player.LevelWinInfo { selected_main_level = 2, selected_level = 10, is_new_level = true, is_main_level_finished = true };
        ScreensGame.Mgr.GotoScreen(WinMainLevelScreen.ViewName, KV_EffectType.None, info);
        _game.Seconds(1.5f);
        Assert.Equal(QuestionnaireDialog.ViewName, ScreensGame.Mgr.GetCurrDialogName());
    }

    /// <summary>
    /// The calls come at 0 s and 0.3 s, and each runs its own delay, so the requests are due at 0.6
    /// s and 0.9 s. The checks at 0.55 s, 0.65 s and 0.95 s find none, one and two.
    /// </summary>
    [Fact]
    public void LevelEndInterstitial_IsAskedSixTenthsOfASecondAfterEachCallWithoutAMessageBox()
    {
        // The requests are counted from log lines, so the ads tag is enabled before the first
        // call.
        _game.Env.EnableLogTags("ads");
        int Asked() => _game.Env.NativeLines.Count(l => l.Line.Contains("KV_AdsUtils ShowInterstitial:", StringComparison.Ordinal));
        ADHelper.ShowADInterstitial();
        _game.Seconds(0.3f);
        ADHelper.ShowADInterstitial();
        _game.Seconds(0.25f);
        Assert.Equal(0, Asked());
        _game.Seconds(0.1f);
        Assert.Equal(1, Asked());
        _game.Seconds(0.3f);
        Assert.Equal(2, Asked());
    }

    [Fact]
    public void BannerHidden_TheScreenReachesTheBottomAgain()
    {
        ADHelper.Init();
        var rect = ScreensGame.Screen.rectTransform!;
        // The offset is first raised to 150, so that finding it at 0 afterwards can only be the
        // work of the event.
        KV_ViewUtil.TransformSetBottomOffset(rect, 150f);
        KV_EventDispatcher.Instance.Dispatch(ADHelper.EventBannerHide);
        Assert.Equal(Vector2.Zero.Y, rect.offsetMin.Y);
    }
}
