/*
 * Sets up the grid demo in two stages: Build registers the screen and creates the view root, then
 * GridDemoStart, attached to that root, initialises the view manager and goes to the screen,
 * passing "enter" as its entry animation.
 */
using Engine;
using Engine.UI;
using Korvale.Public;
using KVUI;
using KVUI.UIFrame;

namespace Glyphwell.Desktop;

/// <summary>Developer view "--demo grid": the view framework's grid demo, entering with its timeline.</summary>
internal static class GridDemoScene
{
    public static void Build()
    {
        EngineLoop.ClearColor = KV_UITemplates.DeepNavy;
        KV_GridViewDemoScreen.Register();
        var mgr = KV_ViewManager.CreateRoot("");
        var root = mgr.sceneObject;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        root.AddComponent<GridDemoStart>();
        root.AddComponent<QuitOnBack>();
    }
}

internal sealed class GridDemoStart : Behaviour
{
    protected override System.Collections.IEnumerator? Start()
    {
        var mgr = KV_ViewManager.main!;
        mgr.Init();
        mgr.GotoScreen(KV_GridViewDemoScreen.ViewName, KV_Tween.Hash("enteranim", "enter"), null);
        // Everything above runs at once, so there is no coroutine to hand back.
        return null;
    }
}
