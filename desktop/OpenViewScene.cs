using Engine;
using KVUI.UIFrame;

namespace Glyphwell.Desktop;

/// <summary>
/// The developer view that opens one view by name (--open NAME) over the game's scene once the
/// first screen is up: a dialog when a dialog template of that name exists, else a screen (the theme list
/// the way the home button opens it, with its clips), the developer console ("QoConsoleWindow"), the loading
/// overlay ("LoadingHud") or a toast ("HintMessage").
/// </summary>
internal static class OpenViewScene
{
    public static Action Build(string name, string? click) => () =>
    {
        GameStart.Start(StartOptions.Player);
        var driver = new SceneObject("OpenViewDriver").AddComponent<OpenViewDriver>();
        driver.viewName = name;
        driver.clickButton = click;
    };
}

internal sealed class OpenViewDriver : Behaviour
{
    public string viewName = "";
    public string? clickButton;
    private int _frames;

    protected override void Update()
    {
        if (_frames == 80 && clickButton != null)
        {
            Click();
        }
        // Waits out the first screen's entry so the view opens over a settled screen.
        if (++_frames != 20 || KV_ViewManager.main is not { } mgr)
        {
            return;
        }
        if (Templates.Exists("Prefabs/Dialogs/" + viewName))
        {
            mgr.PopupDialogByDef(viewName, null);
        }
        else if (viewName == MainLevelScreen.ViewName && mgr.GetCurrScreen() is HomeScreen home)
        {
            home.OnMainLevel();
        }
        else if (Templates.Exists("Prefabs/Screens/" + viewName))
        {
            mgr.GotoScreenForward(viewName, ScreenScene.EntryArgument(viewName, GameApp.player.selectedMainLevel));
        }
        else if (viewName == SDKHandlers.DebugConsoleSDK.QoConsoleWindow.ObjectName)
        {
            SDKHandlers.DebugConsoleSDKHandler.Instance.ShowConsole();
        }
        else if (viewName == "LoadingHud")
        {
            KV_ViewManager.SetLoadingHud(true, 8f, false);
        }
        else if (viewName.EndsWith("Message", StringComparison.Ordinal) && Templates.Exists("Prefabs/Messages/" + viewName))
        {
            // A toast of that kind with the hint reward's text.
            KV_ViewManager.ShowMessage(viewName[..^"Message".Length], KV_Localization.GetText("PlusHintsPop_Plural", new[] { "3" }), null, null);
        }
        else
        {
            Log.Error("--open: no dialog or screen named " + viewName);
        }
    }

    // A click on a button of the opened view, as the event system sends it (--click NAME).
    private void Click()
    {
        var view = KV_ViewManager.main?.GetDialog(viewName) as KV_View ?? KV_ViewManager.main?.GetCurrScreen();
        var button = view?.GetComponentsInChildren<KV_Button>(true).FirstOrDefault(b => b.name == clickButton);
        if (button == null)
        {
            Log.Error("--click: no button named " + clickButton);
            return;
        }
        button.OnPointerClick(new Engine.UI.PointerEventData(Engine.UI.EventSystem.current) { button = Engine.UI.PointerEventData.InputButton.Left });
    }
}
