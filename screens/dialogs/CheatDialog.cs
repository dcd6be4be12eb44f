using Engine.UI;
using KVUI.UIFrame;

/// <summary>Developer code entry: the typed code runs as a cheat command with its alert.</summary>
public class CheatDialog : KV_DialogView
{
    public InputField? CheatInputField;

    public override void OnInit()
    {
        KV_ViewUtil.TransformFullParent(rectTransform);
        base.OnInit();
    }

    public override void InitButton()
    {
        BtnActions.TryAdd("btn_DoCheat", DoCheat);
        base.InitButton();
    }

    public void DoCheat()
    {
        var code = CheatInputField?.text ?? "";
        if (CheatInputField != null)
        {
            CheatInputField.text = "";
        }
        GameCheat.ExecuteCheatCode(code, true);
    }
}
