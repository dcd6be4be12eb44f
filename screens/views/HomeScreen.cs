using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The first screen: the logo, the play button that opens the theme list, the hint count and the
/// round buttons to the daily puzzle, friends' puzzles, puzzle making, the shop, the leaderboard
/// and the settings.
/// </summary>
public class HomeScreen : KV_ScreenView
{
    public const string ViewName = "HomeScreen";

    public Text? HintCount;
    public KV_Button? play_btn;
    public TweenScale? scale;
    public float from = 1f;
    public float to = 1.06f;
    public float dur = 1.1f;
    public AnimationCurve? normal_curve;
    public AnimationCurve? press_curve;
    public bool pressed;

    private SimpleViewAnim Anim => GetComponent<SimpleViewAnim>() ?? sceneObject.AddComponent<SimpleViewAnim>();

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_MainLevel", OnMainLevel);
        BtnActions.TryAdd("btn_LeaderBoard", FBHelper.ShowLeaderBoard);
        BtnActions.TryAdd("btn_Setting", () => OpenDialog("SettingDialog"));
        BtnActions.TryAdd("btn_Shop", () => OpenDialog("ShopDialog"));
        BtnActions.TryAdd("btn_DailyLevel", OnDailyLevel);
        BtnActions.TryAdd("btn_CreatePuzzle", OnCreatePuzzle);
        BtnActions.TryAdd("btn_FetchPuzzle", () => OpenDialog("FetchPuzzleDialog"));
        BtnActions.TryAdd("btn_AndroidBack", () => KV_Korvale.MoveTaskToBack());
        base.OnLoad(args);
        ShowHintCount();
        HintMgr.onHintIncrease += OnHintCountChanged;
        HintMgr.onHintDecrease += OnHintCountChanged;
        if (play_btn != null)
        {
            play_btn.OnBtnDown -= OnPlayDown;
            play_btn.OnBtnDown += OnPlayDown;
            play_btn.OnBtnExit -= IdlePulse;
            play_btn.OnBtnExit += IdlePulse;
            play_btn.OnBtnUp -= IdlePulse;
            play_btn.OnBtnUp += IdlePulse;
        }
        IdlePulse();
        var clip = args as string;
        if (clip != HomeScreenAnim.StartClip)
        {
            SetDisable(RectTweenHelper.default_time);
        }
        Anim.PlayAnim(clip, null);
    }

    public override void OnUnload()
    {
        HintMgr.onHintIncrease -= OnHintCountChanged;
        HintMgr.onHintDecrease -= OnHintCountChanged;
        base.OnUnload();
    }

    /// <summary>Home to the theme list: the exit clip, a short beat, then the plain background behind the list.</summary>
    public void OnMainLevel()
    {
        KV_GTA.TrackeventStartClick("btn_MainLevel");
        SetDisable();
        Anim.PlayAnim(HomeScreenAnim.ExitClip, () => WaitForSecondsDo(0.1f, () =>
        {
            var ribbon = RibbonBG.Instance;
            ribbon.SetRibbon(false);
            ribbon.SetBaiscBg(true);
            viewManager?.GotoScreen(MainLevelScreen.ViewName, KV_EffectType.None, MainLevelScreenAnim.FromHome);
        }));
    }

    /// <summary>
    /// The daily puzzle: with no playable daily level the player is told so; otherwise the play screen
    /// opens in daily mode and back returns home.
    /// </summary>
    public void OnDailyLevel()
    {
        var player = GameApp.player;
        KV_GTA.TrackeventDailyLevelEnter(player.GetDailyLevelState().ToString(CultureInfo.InvariantCulture), ViewName);
        player.SaveDailyTopReachedLevel();
        if (!GameApp.levelMgr.IsEffectiveDailyLevel)
        {
            OpenDialog("DailyFailedDialog");
            return;
        }
        GameApp.Mode = GameMode.Daily;
        viewManager?.GotoScreen(PlayGroundScreen.ViewName, KV_Tween.Hash("name", SCREEN_FORWARD), null);
    }

    public void OnCreatePuzzle() => viewManager?.GotoScreen(CreatePuzzleScreen.ViewName, KV_Tween.Hash("name", SCREEN_FORWARD), null);

    /// <summary>Once per app version: after an update that crosses a tens step, the new-version dialog a moment later.</summary>
    public void OnNewVersionOnce()
    {
        var v = KV_Data.GetInt("appcfg", "ver", 0);
        var key = "VersionRun" + v.ToString(CultureInfo.InvariantCulture);
        if (KV_Data.GetBool("apprecorder", key, false))
        {
            return;
        }
        KV_Data.SetBool("apprecorder", key, true, true);
        if (KV_Korvale.versionBeforeUpdate / 10 < v / 10 && GameApp.Instance is { } app)
        {
            viewManager?.SetDisable(1f);
            app.StartRoutine(NewVersionDialogLater());
        }
    }

    private System.Collections.IEnumerator NewVersionDialogLater()
    {
        yield return new WaitForSeconds(1.1f);
        OpenDialog("NewVersionDialog");
    }

    /// <summary>Pressed look: a little smaller than the pulse's low point.</summary>
    public void OnPlayDown()
    {
        if (scale == null)
        {
            return;
        }
        pressed = true;
        scale.from = scale.value;
        scale.to = new Vector3(from - 0.05f, from - 0.05f, 1f);
        scale.duration = 0.2f;
        scale.style = UITweener.Style.Once;
        scale.animationCurve = press_curve;
        Restart(scale);
    }

    /// <summary>The idle pulse again, after a press only.</summary>
    public void IdlePulse()
    {
        if (!pressed || scale == null)
        {
            return;
        }
        pressed = false;
        scale.from = new Vector3(from, from, 1f);
        scale.to = new Vector3(to, to, 1f);
        scale.style = UITweener.Style.Loop;
        scale.duration = dur;
        scale.animationCurve = normal_curve;
        Restart(scale);
    }

    private static void Restart(UITweener tween)
    {
        tween.ResetToBeginning();
        tween.PlayForward();
    }

    private void ShowHintCount()
    {
        if (HintCount != null)
        {
            HintCount.text = HintMgr.hintCount.ToString(CultureInfo.InvariantCulture);
            HomeScreenTemplate.FitHintPill(HintCount);
        }
    }

    private void OnHintCountChanged(int _) => ShowHintCount();

    /// <summary>Opens a dialog whose template exists; one not built yet opens nothing and says so once in the log.</summary>
    private void OpenDialog(string name)
    {
        if (Templates.Exists(string.Format(CultureInfo.InvariantCulture, dlgFormat, name)))
        {
            viewManager?.PopupDialogByDef(name, null);
            return;
        }
        NotBuilt(name);
    }

    private static void NotBuilt(string what) => Log.Info("HomeScreen: " + what + " is not in this build");
}
