using System.Collections;
using Engine;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The game's application object: the first one of the process holds the level mode, the level
/// catalogue and the player, starts the game side in its fixed order and hosts the game's delayed
/// actions. A later one removes itself.
/// </summary>
public class GameApp : KV_BaseGameApp
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(GameApp), ResetStatics);

    private static readonly ProcessState.Member JoinedScene = ProcessState.Join(typeof(GameApp), ResetWithScene, StateKind.Engine);

    private static void ResetStatics() => Mode = GameMode.Normal;

    // The app object and the progress it plays live as long as the scene: a fresh start reads them again.
    private static void ResetWithScene()
    {
        Instance = null;
        levelMgr = new LevelMgr();
        player = new Player(levelMgr);
    }

    public const string TransferItemDataFinished = "transfer_item_data_finished";

    public static GameApp? Instance;

    public static GameMode Mode = GameMode.Normal;

    public static LevelMgr levelMgr;

    public static Player player;

    public int TargetFPS = 60;

    /// <summary>Where the first frame opens (set by the start before that frame).</summary>
    public StartOptions Options { get; set; } = StartOptions.Player;

    private bool _firstFrameDone;

    static GameApp()
    {
        levelMgr = new LevelMgr();
        player = new Player(levelMgr);
    }

    public static bool NewVersionFirstRun => KV_Korvale.IsJustUpdated();

    protected override void Awake()
    {
        if (KV_Utils.GetTargetType() == KV_Utils.TARGET_IOS)
        {
            KV_Utils.CleanOldId();
            // The tracking-permission request belongs here too; this build has none.
        }
        if (Instance != null && !ReferenceEquals(Instance, this) && Instance.sceneObject.scene.isLoaded)
        {
            Destroy(this);
            return;
        }
        // An app object left from a scene that is no longer loaded (an engine reset) is gone.
        if (GetInstance() is { } old && !old.sceneObject.scene.isLoaded)
        {
            ResetState();
        }
        base.Awake();
        if (!ReferenceEquals(GetInstance(), this))
        {
            return;
        }
        Instance = this;
        Input.multiTouchEnabled = false;
        StartRoutine(SetFrameRateLater());
        KV_Data.AddResourceCategory(GameConst.CATEG_GAME_PARAMS, "Data/gameparams");
        KV_Korvale.Init();
        HintMgr.Init();
        KV_Localization.InitLanguage();
        ADHelper.Init();
        levelMgr.Init();
    }

    protected override IEnumerator? Start()
    {
        FirstFrame();
        return null;
    }

    /// <summary>
    /// The first frame's start-up: social network, local progress, then the first screen (on a window's start, done
    /// as the scene is built, while the window opens).
    /// </summary>
    public void FirstFrame()
    {
        if (_firstFrameDone)
        {
            return;
        }
        _firstFrameDone = true;
        KV_Facebook.Init(null);
        player.InitData(false, null);
        GameScreens.InitViewManager(Options);
    }

    public override void OnVersionUpdate()
    {
        if (KV_Data.GetInt("sys", TransferItemDataFinished, 0) == 0)
        {
            KV_ItemMgr.TransferItemData(GameConst.AppRecorder, [GameConst.HintItemID]);
            KV_Data.SetInt("sys", TransferItemDataFinished, 1, true);
        }
    }

    public override void OnADBannerButtonClick()
    {
        if (string.IsNullOrEmpty(KV_ViewManager.main?.GetCurrDialogName()))
        {
            KV_AudioMgr.PlaySound("OnButtonClick");
            KV_ViewManager.main?.PopupDialogByDef("ShopDialog", null);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // The first seconds run at the host's own rate; the target comes once start-up has settled.
    private IEnumerator SetFrameRateLater()
    {
        yield return new WaitForSeconds(5f);
        Time.targetFrameRate = TargetFPS;
    }
}
