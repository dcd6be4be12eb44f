using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The play screen: holds the board controller, loads the selected level, spends hints, and runs
/// the win sequence: the level-won panel, then the next level, the theme-complete screen or the
/// all-finished screen. A stuck board shows the tip bar for a few seconds.
/// </summary>
public class PlayGroundScreen : KV_ScreenView
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(PlayGroundScreen), ResetTitles);

    public const string ViewName = "PlayGroundScreen";

    /// <summary>The first-time dialogs send these as they close; the tutorial then starts.</summary>
    public const string EventFirstGamePopupClose = "FirstGamePopupClose";

    public const string EventReverseNotifyClose = "ReverseNotifyClose";

    /// <summary>The first-win gift dialog sends this as it closes; the level-won panel may then go.</summary>
    public const string EventFirstGameOverPopupClose = "FirstGameOverPopupClose";

    /// <summary>Sent when an interstitial closes.</summary>
    public const string EventInterstitialHide = "adinterstitial_hide";

    public const string FlagFirstGameOverPopup = "FirstGameOverPopup";

    /// <summary>From the win to the level-won panel, so the last word's effects are seen.</summary>
    public const float WinPanelDelay = 0.5f;

    /// <summary>From the gift dialog's close event to the panel's close.</summary>
    public const float GiftCloseDelay = 1f;

    public const float MentionFadeTime = 0.5f;
    public const float MentionShowTime = 7f;
    public const float MentionHideDelay = 0.6f;

    public GameController? gameController;

    /// <summary>The stuck tip bar; hidden in the template.</summary>
    public SceneObject? MentionBar;

    /// <summary>Said in place of the board when the selected level cannot be played; hidden in the template.</summary>
    public SceneObject? LevelProblemPanel;

    /// <summary>What only a playable board may use (hint, more hints, restart); hidden with the board.</summary>
    public SceneObject[] playControls = [];

    /// <summary>Shows <see cref="win_sub_title_text"/> on the level-won panel.</summary>
    public Text? win_sub_title;

    /// <summary>The level-won panel's count of the words found.</summary>
    public Text? win_sub_words;

    public Player.LevelWinInfo win_info = new();
    public bool popup;
    public string win_sub_title_text = "";
    public bool win_sub_auto_close = true;
    public bool win_sub_ready_close = true;

    private static string[]? _win_sub_titles;

    /// <summary>The area the board may fill; wide or tall boards shrink to fit it.</summary>
    public Vector2 boardArea = new(1080f - 96f, 1000f);

    private SimpleViewAnim? _anim;
    private bool _hintHooked;

    /// <summary>The play screen that is loaded, if any.</summary>
    public static PlayGroundScreen? Active { get; private set; }

    /// <summary>The level on the board, 0 before the first load.</summary>
    public int LoadedLevel { get; private set; }

    /// <summary>True while the selected level could not be played: its message shows instead of a board.</summary>
    public bool LevelUnplayable { get; private set; }

    public SimpleViewAnim? anim => _anim ??= GetComponent<SimpleViewAnim>();

    public override void OnInit()
    {
        base.OnInit();
        gameController ??= GetComponent<GameController>();
        if (!_hintHooked)
        {
            _hintHooked = true;
            HintMgr.onHintIncrease += OnHintCountChanged;
            HintMgr.onHintDecrease += OnHintCountChanged;
        }
    }

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_Back", OnBack);
        BtnActions.TryAdd("btn_AndroidBack", OnBack);
        BtnActions.TryAdd("btn_Help", () => viewManager?.PopupDialogByDef(HelpDialog.ViewName, null));
        BtnActions.TryAdd("btn_Hint", OnHint);
        BtnActions.TryAdd("btn_MoreHint", OnMoreHint);
        BtnActions.TryAdd("btn_LevelProblemBack", OnBack);
        base.OnLoad(args);
        Active = this;
        Listen(GameController.EventNormalLevelWin, (KV_EmptyHandler)OnLevelWin);
        Listen(GameController.EventDailyLevelWin, (KV_EmptyHandler)OnLevelWin);
        Listen(GameController.EventCreateFetchLevelWin, (KV_EmptyHandler)OnLevelWin);
        Listen(GameController.EventGameStuck, (KV_EmptyHandler)OnGameStuck);
        Listen(EventFirstGamePopupClose, (KV_EmptyHandler)OnFirstTimeDialogClosed);
        Listen(EventReverseNotifyClose, (KV_EmptyHandler)OnFirstTimeDialogClosed);
        Listen(EventInterstitialHide, (KV_EmptyHandler)OnInterstitialHidden);
        SetDisable();
        PlayClip(args as string ?? "enter", SetEnable);
        LoadSelectedLevel();
    }

    public override void OnExitBegin()
    {
        UnhookHints();
        base.OnExitBegin();
    }

    public override void OnUnload()
    {
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
        UnhookHints();
        base.OnUnload();
    }

    protected override void OnDestroy()
    {
        // A screen that goes without unloading must not book wins any more.
        KV_EventDispatcher.Instance.RemoveListenerOfObject(this);
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
        UnhookHints();
        base.OnDestroy();
    }

    /// <summary>Loads the player's selected level; the daily and fetched modes load none here.</summary>
    public void LoadSelectedLevel()
    {
        if (gameController == null || GameApp.Mode != GameMode.Normal)
        {
            return;
        }
        var player = GameApp.player;
        var level = player.SelectedLevel;
        // A level that is missing or cannot form a board (the level catalogue logs why, once) is never built:
        // the player is told and can go back to the level grid.
        var info = GameApp.levelMgr.GetPlayableLevel(LevelMgr.LEVEL_CATEG_NORMAL, level);
        ShowLevelProblem(info == null);
        if (info == null)
        {
            // The titles still say which level it is.
            gameController.level_id = level;
            gameController.SetTitleText();
            return;
        }
        LoadedLevel = level;
        gameController.LoadNormalLevel(info, level, player.IsNewLevel);
        FitBoard();
    }

    private void ShowLevelProblem(bool unplayable)
    {
        LevelUnplayable = unplayable;
        LevelProblemPanel?.SetActive(unplayable);
        foreach (var control in playControls)
        {
            control.SetActive(!unplayable);
        }
        if (gameController != null)
        {
            gameController.sceneObject.SetActive(!unplayable);
            if (unplayable && gameController.answer_text != null)
            {
                gameController.answer_text.text = "";
            }
        }
    }

    public void BtnReload() => gameController?.ReloadLevel(0.2f);

    public void BtnAddHint()
    {
        HintMgr.IncreaseHint(10, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN, "10", 0.017f);
        gameController?.hint_sys.HintButtonUpdate();
    }

    public void OnHint() => gameController?.hint_sys.UseHint(true);

    private void OnMoreHint()
    {
        if (gameController == null || gameController._rest_word_list.Count == 0)
        {
            return;
        }
        if (GameTween.Instance.normal_button_audio is { Length: > 0 } sound)
        {
            KV_AudioMgr.PlaySound(sound);
        }
        viewManager?.PopupDialogByDef(ShopDialog.ViewName, null);
    }

    /// <summary>
    /// Leaving the level, counted as left rather than lost. A daily or fetched board has no grid to
    /// go back to, so back leads home there instead of doing nothing.
    /// </summary>
    public void OnBack()
    {
        if (gameController == null)
        {
            return;
        }
        if (GameApp.Mode != GameMode.Normal)
        {
            SetDisable();
            viewManager?.GotoScreen(HomeScreen.ViewName, KV_EffectType.None, null);
            return;
        }
        if (LevelUnplayable)
        {
            // No level began, so none ends.
            SetDisable();
            PlayClip("tosublevel", () =>
            {
                viewManager?.GotoScreen(SubLevelScreen.ViewName, KV_EffectType.None, SubLevelScreenAnim.FromPlayGround);
            });
            return;
        }
        KV_GTA.TrackeventLevelEnd(2, LetterCount, gameController.try_count, GameApp.player.SelectedLevel);
        SetDisable();
        gameController.OnBackAnim();
        PlayClip("tosublevel", () =>
        {
            viewManager?.GotoScreen(SubLevelScreen.ViewName, KV_EffectType.None, SubLevelScreenAnim.FromPlayGround);
        });
    }

    /// <summary>
    /// Any win locks the screen. Only a normal level is booked here; a daily or fetched win is
    /// booked where it is played and leaves the screen usable, so its back button leads home.
    /// </summary>
    public void OnLevelWin()
    {
        SetDisable();
        win_info = new Player.LevelWinInfo();
        if (GameApp.Mode != GameMode.Normal || gameController == null)
        {
            SetEnable();
            return;
        }
        popup = false;
        var player = GameApp.player;
        win_info = player.HandleNormalLevelUp(gameController.try_count, 2f, LetterCount);
        if (LeavesForThemeComplete)
        {
            UnhookHints();
        }
        if (win_info.selected_level == 1 && !KV_Data.GetBool(GameConst.EventRecorder, FlagFirstGameOverPopup, false))
        {
            player.ConditionEvent(FlagFirstGameOverPopup, () =>
            {
                popup = true;
                var n = ParamsUtils.GetInt(ParamsUtils.L1_GIFT_HINTS);
                HintMgr.IncreaseHint(n, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN, n.ToString(CultureInfo.InvariantCulture), 0.017f);
                Listen(EventFirstGameOverPopupClose, (KV_EmptyHandler)OnGiftDialogClosed);
                viewManager?.PopupDialogByDef(FirstGameOverDialog.ViewName, null);
            });
        }
        WaitForSecondsDo(WinPanelDelay, OpenWinSubPanel);
    }

    /// <summary>True while the level-won panel's closing leads off this screen.</summary>
    public bool ShouldExitView() =>
        (win_info.is_new_level && win_info.is_main_level_finished) || win_info.is_all_level_finished ||
        GameApp.player._win_main_panel_test || GameApp.player._win_all_panel_test;

    private bool LeavesForThemeComplete => (win_info.is_new_level && win_info.is_main_level_finished) || GameApp.player._win_main_panel_test;

    private void OpenWinSubPanel()
    {
        win_sub_ready_close = false;
        win_sub_auto_close = !popup;
        SetDisable();
        // Drawn over the board, whose emptied plate would otherwise show across it.
        (anim as PlayGroundScreenAnim)?.win_sub_bg?.SetAsLastSibling();
        var titles = _win_sub_titles ??= KV_Localization.GetText("WinSubLevel1", (string?)null).Split('>');
        win_sub_title_text = titles[Random.Shared.Next(titles.Length)];
        if (win_sub_title != null)
        {
            win_sub_title.text = win_sub_title_text;
        }
        if (win_sub_words != null)
        {
            var words = gameController?.cur_level?.words?.Length ?? 0;
            win_sub_words.text = GameUtils.FormatText(KV_Localization.GetText(words == 1 ? "WinSub3_Single" : "WinSub3_Plural", (string?)null), words);
        }
        PlayClip("towinsublevel", () =>
        {
            win_sub_ready_close = true;
            if (win_sub_auto_close)
            {
                CloseWinSubPanel();
            }
        });
    }

    private void OnGiftDialogClosed() => WaitForSecondsDo(GiftCloseDelay, () =>
    {
        if (win_sub_ready_close)
        {
            CloseWinSubPanel();
        }
        else
        {
            win_sub_auto_close = true;
        }
    });

    private void CloseWinSubPanel()
    {
        win_sub_ready_close = false;
        PlayClip("closewinsublevel", OnWinSubPanelClosed);
    }

    private void OnWinSubPanelClosed()
    {
        SetEnable();
        if (win_info.mode != (int)GameMode.Normal)
        {
            return;
        }
        var player = GameApp.player;
        if (!win_info.is_all_level_finished && !player._win_all_panel_test)
        {
            if (LeavesForThemeComplete)
            {
                viewManager?.GotoScreen(WinMainLevelScreen.ViewName, KV_EffectType.None, win_info);
            }
            else
            {
                LoadSelectedLevel();
            }
        }
        else
        {
            viewManager?.GotoScreen(FinishGameScreen.ViewName, KV_EffectType.None, "fromplaygroundscreen");
        }
    }

    /// <summary>The tip's text naming both ways out, and the one naming restart alone.</summary>
    public const string MentionTextName = "MentionBar1";

    public const string MentionRestartOnly = "MentionBar2";

    // A hint reveals a letter only while the button takes a tap: a stuck board has no word to hint.
    private bool HintCanServe
    {
        get
        {
            var hints = gameController?.hint_sys;
            if (hints == null)
            {
                return false;
            }
            hints.HintButtonUpdate();
            return hints.button_look == GameController.HintSystem.LookEnabled;
        }
    }

    /// <summary>The tip bar, once per install (the board sends its event once): in, seven seconds, out.</summary>
    public void OnGameStuck()
    {
        KV_GTA.TrackeventTutorialView("tipstoreset", "getstuck");
        if (MentionBar == null)
        {
            return;
        }
        var bar = MentionBar;
        if (bar.GetComponentsInChildren<Text>(true).FirstOrDefault(t => t.name == MentionTextName) is { } tip)
        {
            tip.text = KV_Localization.GetText(HintCanServe ? MentionTextName : MentionRestartOnly, (string?)null);
        }
        // Over the board, which a tutorial leaves drawn above the screen's other parts.
        bar.transform.SetAsLastSibling();
        bar.SetActive(true);
        KV_Tween.UGUIFadeFrom(bar, KV_Tween.Hash("alpha", 0f, "time", MentionFadeTime, "easetype", KV_Tween.EaseType.linear)!);
        WaitForSecondsDo(MentionShowTime, () =>
        {
            KV_Tween.UGUIFadeTo(bar, KV_Tween.Hash("alpha", 0f, "time", MentionFadeTime, "easetype", KV_Tween.EaseType.linear)!);
            WaitForSecondsDo(MentionHideDelay, () => bar.SetActive(false));
        });
    }

    /// <summary>The first-time dialogs start the tutorial when they close.</summary>
    public void OnFirstTimeDialogClosed()
    {
        if (gameController != null)
        {
            gameController.teaching_sys.TeachingModeEntrance(gameController.level_id, 0.5f);
        }
    }

    // A release that came while the ad was up still ends its swipe.
    private void OnInterstitialHidden() => gameController?.OnFinishSelect(false);

    private void PlayClip(string name, Action callback)
    {
        if (anim != null)
        {
            anim.PlayAnim(name, callback);
        }
        else
        {
            callback();
        }
    }

    private int LetterCount => gameController?.cur_level?.letter_count ?? 0;

    private void OnHintCountChanged(int _)
    {
        // The hint buttons stay hidden while no board stands.
        if (!LevelUnplayable)
        {
            gameController?.hint_sys.HintButtonUpdate();
        }
    }

    private void UnhookHints()
    {
        if (_hintHooked)
        {
            _hintHooked = false;
            HintMgr.onHintIncrease -= OnHintCountChanged;
            HintMgr.onHintDecrease -= OnHintCountChanged;
        }
    }

    private void FitBoard()
    {
        var size = gameController!.basic_grid!.size + new Vector2(40, 40);
        var scale = Math.Min(1f, Math.Min(boardArea.X / size.X, boardArea.Y / size.Y));
        gameController.transform.localScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Reads the panel titles again (tests, a language change).</summary>
    internal static void ResetTitles() => _win_sub_titles = null;
}
