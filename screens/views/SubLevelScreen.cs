/*
 * Runs the level choice of the theme in GameApp.player.selectedMainLevel, which must be set before
 * OnLoad. Loading fills the parts the template assigned, then plays the entry clip named by args.
 * A clicked SubLevelBtn stores its level in a static field and dispatches an event, which this
 * screen answers. Leaving plays an exit clip first and changes screen in its callback.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>A theme's five levels under its large picture and name; an open level opens the play screen on it.</summary>
public class SubLevelScreen : KV_ScreenView
{
    public const string ViewName = "SubLevelScreen";

    public Text? theme_text;
    public Image? theme_pic;
    public SceneObject? middleLower;
    public SubLevelBtn[] all_sub_level_btns = [];

    /// <summary>
    /// If no animation component is found, a plain SimpleViewAnim is added, so PlayAnim has a
    /// target.
    /// </summary>
    private SimpleViewAnim Anim => GetComponent<SimpleViewAnim>() ?? sceneObject.AddComponent<SimpleViewAnim>();

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_Back", OnBack);
        BtnActions.TryAdd("btn_AndroidBack", OnBack);
        base.OnLoad(args);
        Listen(SubLevelBtn.EventClick, (KV_EmptyHandler)OnSubLevelBtnClick);
        // Levels count from 1 and array slots from 0, so the array's order decides which level a
        // button stands for.
        for (var p = 0; p < all_sub_level_btns.Length; p++)
        {
            all_sub_level_btns[p].Wire();
            all_sub_level_btns[p].UpdateData(p + 1);
        }
        var theme = GameApp.player.selectedMainLevel;
        if (theme_pic != null)
        {
            var picture = LevelMgr.GetLargeThemeIcon(theme);
            theme_pic.sprite = picture == null ? null : Sprite.Whole(picture);
            theme_pic.enabled = picture != null;
        }
        if (theme_text != null)
        {
            theme_text.text = LevelMgr.GetMainLevelNameInScroll(theme, true, 0);
        }
        // This hides only the caption line; the template keeps the level buttons in a separate
        // block.
        if (theme > 120)
        {
            middleLower?.SetActive(false);
        }
        SetDisable();
        // SetEnable runs as the clip's callback, so a clip that drops its callback leaves the
        // screen disabled. Args that are not a string become null.
        Anim.PlayAnim(args as string, SetEnable);
    }

    protected override void OnDestroy()
    {
        // A grid that goes without unloading must not answer level clicks any more.
        KV_EventDispatcher.Instance.RemoveListenerOfObject(this);
        base.OnDestroy();
    }

    public override void OnExitBegin()
    {
        base.OnExitBegin();
        KV_EventDispatcher.Instance.RemoveListener(SubLevelBtn.EventClick, (KV_EmptyHandler)OnSubLevelBtnClick);
    }

    public void OnBack()
    {
        SetDisable();
        Anim.PlayAnim(SubLevelScreenAnim.ToMainLevel,
            () => viewManager?.GotoScreen(MainLevelScreen.ViewName, KV_EffectType.None, MainLevelScreenAnim.FromSubLevel));
    }

    public void OnSubLevelBtnClick()
    {
        // The click on the third button has stored 3 here before the event arrives.
        GameApp.player.selectedSubLevel = SubLevelBtn.SelectedButtonSublevel;
        GameApp.Mode = GameMode.Normal;
        SetDisable();
        Anim.PlayAnim(SubLevelScreenAnim.ToPlayGround,
            () => viewManager?.GotoScreen(PlayGroundScreen.ViewName, KV_EffectType.None, "fromsublevelscreen"));
    }
}
