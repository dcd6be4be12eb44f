using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The play screen: holds the board controller, loads the selected level, restarts it, spends
/// hints, and on a win books the progress and moves on to the next level.
/// </summary>
public class PlayGroundScreen : KV_ScreenView
{
    public const string ViewName = "PlayGroundScreen";

    /// <summary>The first-time dialogs send these as they close; the tutorial then starts.</summary>
    public const string EventFirstGamePopupClose = "FirstGamePopupClose";

    public const string EventReverseNotifyClose = "ReverseNotifyClose";

    /// <summary>The first-win gift dialog sends this as it closes; the level-won panel may then go.</summary>
    public const string EventFirstGameOverPopupClose = "FirstGameOverPopupClose";

    /// <summary>Sent when an interstitial closes.</summary>
    public const string EventInterstitialHide = "adinterstitial_hide";

    /// <summary>The wait between a booked win and the next level, so the last word's effects can play.</summary>
    public const float NextLevelDelay = 1.5f;

    public GameController? gameController;

    /// <summary>Leaving the board; until the home screen exists this leaves the game (the head sets it).</summary>
    public static Action LeaveBoard { get; set; } = () => Log.Info("PlayGroundScreen: left the board");

    /// <summary>The area the board may fill; wide or tall boards shrink to fit it.</summary>
    public Vector2 boardArea = new(1080f - 96f, 1000f);

    private bool _hintHooked;

    /// <summary>The play screen that is loaded, if any.</summary>
    public static PlayGroundScreen? Active { get; private set; }

    /// <summary>The level on the board, 0 before the first load.</summary>
    public int LoadedLevel { get; private set; }

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_restart", OnRestart);
        BtnActions.TryAdd("btn_hint", OnHint);
        BtnActions.TryAdd("btn_AndroidBack", OnBack);
        base.OnLoad(args);
        Active = this;
        Listen(GameController.EventNormalLevelWin, (KV_EmptyHandler)OnNormalLevelWin);
        Listen(EventFirstGamePopupClose, (KV_EmptyHandler)OnFirstTimeDialogClosed);
        Listen(EventReverseNotifyClose, (KV_EmptyHandler)OnFirstTimeDialogClosed);
        Listen(EventInterstitialHide, (KV_EmptyHandler)OnInterstitialHidden);
        if (!_hintHooked)
        {
            _hintHooked = true;
            HintMgr.onHintIncrease += OnHintCountChanged;
            HintMgr.onHintDecrease += OnHintCountChanged;
        }
        LoadSelectedLevel();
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

    /// <summary>Loads the player's selected level in the current mode (only the normal levels so far).</summary>
    public void LoadSelectedLevel()
    {
        if (gameController == null)
        {
            return;
        }
        if (GameApp.Mode != GameMode.Normal)
        {
            Log.Warning("PlayGroundScreen: only normal levels can be played yet, not " + GameApp.Mode);
            return;
        }
        var player = GameApp.player;
        var level = player.SelectedLevel;
        var info = GameApp.levelMgr.GetLevelInfo(LevelMgr.LEVEL_CATEG_NORMAL, level);
        if (info == null)
        {
            Log.Error("No level " + level.ToString(CultureInfo.InvariantCulture) + " in \"Data/levels\"");
            return;
        }
        LoadedLevel = level;
        gameController.LoadNormalLevel(info, level, player.IsNewLevel);
        FitBoard();
    }

    public void OnRestart() => gameController?.ReloadLevel(0.2f);

    /// <summary>Leaving the level (normal levels only): counted as left, not lost, before the tiles go.</summary>
    public void OnBack()
    {
        if (gameController == null || GameApp.Mode != GameMode.Normal)
        {
            return;
        }
        KV_GTA.TrackeventLevelEnd(2, LetterCount, gameController.try_count, GameApp.player.SelectedLevel);
        SetDisable();
        gameController.OnBackAnim();
        LeaveBoard();
    }

    public void OnHint() => gameController?.hint_sys.UseHint(true);

    /// <summary>A won level: input stays locked while the progress is booked and the next level comes in.</summary>
    public void OnNormalLevelWin()
    {
        if (gameController == null)
        {
            return;
        }
        SetDisable();
        var won = LoadedLevel;
        GameApp.player.HandleNormalLevelUp(gameController.try_count, 2f, LetterCount);
        var next = GameApp.player.SelectedLevel;
        WaitForSecondsDo(NextLevelDelay, () =>
        {
            SetEnable();
            // On the last level the selection stays put; the board keeps the finished level.
            if (next != won || !GameApp.player.IsAllLevelFinished)
            {
                LoadSelectedLevel();
            }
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

    private int LetterCount => gameController?.cur_level?.letter_count ?? 0;

    private void OnHintCountChanged(int _) => gameController?.hint_sys.HintButtonUpdate();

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
}
