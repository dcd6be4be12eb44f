using Engine;
using KVUI.UIFrame;

namespace Glyphwell.Desktop;

/// <summary>
/// The developer view that opens one view by name (--open NAME) over the game's scene once the
/// first screen is up: a dialog when a dialog template of that name exists, else a screen.
/// </summary>
internal static class OpenViewScene
{
    public static Action Build(string name) => () =>
    {
        GameScene.Build();
        new SceneObject("OpenViewDriver").AddComponent<OpenViewDriver>().viewName = name;
    };
}

internal sealed class OpenViewDriver : Behaviour
{
    public string viewName = "";
    private int _frames;

    protected override void Update()
    {
        // Waits out the first screen's entry so the view opens over a settled screen.
        if (++_frames != 20 || KV_ViewManager.main is not { } mgr)
        {
            return;
        }
        if (Templates.Exists("Prefabs/Dialogs/" + viewName))
        {
            mgr.PopupDialogByDef(viewName, null);
        }
        else if (Templates.Exists("Prefabs/Screens/" + viewName))
        {
            mgr.GotoScreenForward(viewName, null);
        }
        else
        {
            Log.Error("--open: no dialog or screen named " + viewName);
        }
        enabled = false;
    }
}
