using Engine;
using KVUI.UIFrame;

/// <summary>The screen after the very last level: a trophy, a star burst, and the way back home.</summary>
public class FinishGameScreen : KV_ScreenView
{
    public const string ViewName = "FinishGameScreen";

    private SimpleViewAnim Anim => GetComponent<SimpleViewAnim>() ?? sceneObject.AddComponent<SimpleViewAnim>();

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_Continue", OnContinue);
        BtnActions.TryAdd("btn_AndroidBack", OnContinue);
        BtnActions.TryAdd("btn_ShareF", () => Log.Info("FinishGameScreen: sharing is not in this build"));
        BtnActions.TryAdd("btn_ShareT", () => Log.Info("FinishGameScreen: sharing is not in this build"));
        base.OnLoad(args);
        KV_ViewUtil.TransformFullParent(rectTransform);
        SetDisable();
        Anim.PlayAnim(FinishGameScreenAnim.Enter, SetEnable);
    }

    public void OnContinue()
    {
        SetDisable();
        Anim.PlayAnim(FinishGameScreenAnim.Exit,
            () => viewManager?.GotoScreen(HomeScreen.ViewName, KV_EffectType.None, HomeScreenAnim.FromFinishGame));
    }
}
