using Engine;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The game's screens on the view framework: their templates, registered once before the app
/// object wakes, and the view manager's start on the first frame.
/// </summary>
public static class GameScreens
{
    /// <summary>The view manager's first screen.</summary>
    public const string DefaultScreen = HomeScreen.ViewName;

    /// <summary>A screen to open on instead of the home screen (a developer's choice); null for none.</summary>
    public static string? StartScreen { get; set; }

    /// <summary>A level to open on instead of the player's own (a developer's choice); 0 for none.</summary>
    public static int StartLevel { get; set; }

    public static void RegisterTemplates()
    {
        PlayGroundScreenTemplate.Register();
        GameDialogTemplates.Register();
        WinMainLevelScreenTemplate.Register();
        HomeScreenTemplate.Register();
        MainLevelScreenTemplate.Register();
        SubLevelScreenTemplate.Register();
        FinishGameScreenTemplate.Register();
        PuzzleViewTemplates.Register();
        DialogTemplates.Register();
        SocialTemplates.Register();
    }

    /// <summary>View events go through the main view manager, which hands them to the event bus.</summary>
    public static void Dispatch(string key, object? data)
    {
        if (KV_ViewManager.main is { } mgr)
        {
            mgr.Dispatch(key, data);
        }
        else
        {
            KV_EventDispatcher.Instance.Dispatch(key, data);
        }
    }

    /// <summary>
    /// Starts the main view manager on the home screen; a scene without a view root gets one: two
    /// canvases, the upper one drawn above the screens.
    /// </summary>
    public static void InitViewManager()
    {
        SelectTopLevel();
        var mgr = KV_ViewManager.main ?? KV_ViewManager.CreateRoot(DefaultScreen);
        if (!string.IsNullOrEmpty(StartScreen))
        {
            mgr.defaultViewName = StartScreen;
        }
        else if (string.IsNullOrEmpty(mgr.defaultViewName))
        {
            mgr.defaultViewName = DefaultScreen;
        }
        // The ribbons exist before the first screen's entry clip asks for them.
        BuildBackdrop(mgr);
        mgr.Init();
        BuildStars(mgr);
    }

    /// <summary>The ribbon background behind every screen; a scene that brought its own keeps it.</summary>
    public static void BuildBackdrop(KV_ViewManager mgr)
    {
        if (mgr.ScreenCanvas is { } canvas && EngineObject.FindObjectOfType<RibbonBG>() == null)
        {
            RibbonBackdrop.Build(canvas.transform);
        }
    }

    /// <summary>The star layer above the screens and below the dialogs; a scene that brought its own keeps it.</summary>
    public static void BuildStars(KV_ViewManager mgr)
    {
        if (mgr.ScreenCanvas is { } canvas && EngineObject.FindObjectOfType<UIParticalSystem>() == null)
        {
            SceneObject.CreateUI("UIParticalSystem", canvas.transform).AddComponent<UIParticalSystem>().SetBelowDialogLayer();
        }
    }

    /// <summary>Until a screen chooses, the selection is the stored progress (or the developer's level).</summary>
    public static void SelectTopLevel()
    {
        var count = Math.Max(1, GameApp.levelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_NORMAL));
        GameApp.Mode = GameMode.Normal;
        GameApp.player.SetSelectedLevel(Math.Clamp(StartLevel > 0 ? StartLevel : GameApp.player.TopLevel, 1, count));
    }
}
