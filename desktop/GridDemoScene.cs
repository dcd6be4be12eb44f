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
        var root = SceneObject.CreateUI("ViewRoot");
        root.tag = "ViewRoot";
        var screenCanvas = SceneObject.CreateUI("ScreenCanvas", root.transform);
        screenCanvas.AddComponent<Canvas>();
        screenCanvas.AddComponent<CanvasScaler>();
        var upper = SceneObject.CreateUI("UpperCanvas", root.transform);
        upper.AddComponent<Canvas>().sortingOrder = 1;
        upper.AddComponent<CanvasScaler>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var mgr = root.AddComponent<KV_ViewManager>();
        mgr.m_ScreenCanvas = screenCanvas.GetComponent<Canvas>();
        mgr.m_UpperCanvas = upper.GetComponent<Canvas>();
        mgr.defaultViewName = "";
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
        return null;
    }
}
