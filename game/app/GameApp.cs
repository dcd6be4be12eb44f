using System.Collections;
using Engine;
using Korvale.Public;

/// <summary>
/// The game's application object: the first one of the process holds the level mode, the level
/// catalogue and the player, and hosts the game's delayed actions. A later one removes itself.
/// </summary>
public class GameApp : Behaviour
{
    public static GameApp? Instance;

    public static GameMode Mode = GameMode.Normal;

    public static LevelMgr levelMgr;

    public static Player player;

    public int TargetFPS = 60;

    static GameApp()
    {
        levelMgr = new LevelMgr();
        player = new Player(levelMgr);
    }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this) && Instance.sceneObject.scene.isLoaded)
        {
            Destroy(this);
            return;
        }
        DontDestroyOnLoad(sceneObject);
        Instance = this;
        Input.multiTouchEnabled = false;
        StartRoutine(SetFrameRateLater());
        ProgressSeams.AppLevelMgr = () => levelMgr;
        KV_Data.AddResourceCategory(GameConst.CATEG_GAME_PARAMS, "Data/gameparams");
        HintMgr.Init();
        levelMgr.Init();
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
