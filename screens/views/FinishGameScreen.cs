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
        // A finished share changes nothing here: no reward, no callback work.
        BtnActions.TryAdd("btn_ShareF", () => ShareHelper.Share(ShareHelper.Platform.Facebook, false, null));
        BtnActions.TryAdd("btn_ShareT", () => ShareHelper.Share(ShareHelper.Platform.Twitter, false, null));
        base.OnLoad(args);
        KV_ViewUtil.TransformFullParent(rectTransform);
        SetDisable();
        Anim.PlayAnim(FinishGameScreenAnim.Enter, () =>
        {
            SetEnable();
            // The prompts are asked with the theme count, as written, though no pack list holds it.
            RateHelper.OpenDuePrompt(viewManager, LevelMgr.GetThemeCount());
        });
    }

    public void OnContinue()
    {
        SetDisable();
        Anim.PlayAnim(FinishGameScreenAnim.Exit,
            () => viewManager?.GotoScreen(HomeScreen.ViewName, KV_EffectType.None, HomeScreenAnim.FromFinishGame));
    }
}
