using KVUI.UIFrame;

/// <summary>The steps to opt out of ad tracking, with the two industry opt-out pages.</summary>
public class OPTOUTSTEPSDialog : KV_DialogView
{
    /// <summary>The two opt-out pages (category "appcfg"); an empty one opens nothing.</summary>
    public const string OptOutUrlKey1 = "optout_url_1";

    public const string OptOutUrlKey2 = "optout_url_2";

    /// <summary>The line that points at the two pages' buttons.</summary>
    public const string PagesNote = "PagesNote";

    /// <summary>The block of that line and the two buttons.</summary>
    public const string PagesBlock = "Pages";

    public override void OnInit()
    {
        KV_ViewUtil.TransformFullParent(rectTransform);
        base.OnInit();
    }

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_Refuse", OnRefuse);
        BtnActions.TryAdd("btn_OptOut1", OnOpenOptOutPage1);
        BtnActions.TryAdd("btn_OptOut2", OnOpenOptOutPage2);
        base.OnLoad(args);
        KV_ViewUtil.TransformFullParent(rectTransform);
        var first = SettingDialog.HasConfiguredPage(OptOutUrlKey1);
        var second = SettingDialog.HasConfiguredPage(OptOutUrlKey2);
        SettingDialog.ShowLinks(ButtonNamed("btn_OptOut1"), first, ButtonNamed("btn_OptOut2"), second, 180f);
        // Without a page to open, the block (the line about the pages below and their buttons) would point at
        // nothing; the card closes up over it.
        Array.Find(GetComponentsInChildren<Engine.RectTransform>(true), r => r.name == PagesBlock)?.sceneObject.SetActive(first || second);
    }

    public override void OnEnterBegin() => base.OnEnterBegin();

    public void OnRefuse() => NormalClose();

    public void OnOpenOptOutPage1() => SettingDialog.OpenConfiguredPage(OptOutUrlKey1);

    public void OnOpenOptOutPage2() => SettingDialog.OpenConfiguredPage(OptOutUrlKey2);
}
