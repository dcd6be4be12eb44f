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
    /// Starts the main view manager on the start's first screen (home unless it names another); a
    /// scene without a view root gets one: two canvases, the upper one drawn above the screens.
    /// </summary>
    public static void InitViewManager(StartOptions options)
    {
        SelectTopLevel(options.Level);
        var mgr = KV_ViewManager.main ?? KV_ViewManager.CreateRoot(DefaultScreen);
        if (!string.IsNullOrEmpty(options.Screen))
        {
            mgr.defaultViewName = options.Screen;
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

    /// <summary>Until a screen chooses, the selection is the stored progress (or the start's level, when not 0).</summary>
    public static void SelectTopLevel(int startLevel)
    {
        var count = Math.Max(1, GameApp.levelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_NORMAL));
        GameApp.Mode = GameMode.Normal;
        GameApp.player.SetSelectedLevel(Math.Clamp(startLevel > 0 ? startLevel : GameApp.player.TopLevel, 1, count));
    }
}
