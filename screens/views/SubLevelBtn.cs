using Engine;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>One of the five level buttons of a theme: open ones carry a chevron, the newest glows in the accent, closed ones are locked.</summary>
public class SubLevelBtn : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(SubLevelBtn), static () => SelectedButtonSublevel = 0);

    public const string EventClick = "SubLevelBtnClick";

    /// <summary>Sub-level of the last clicked open button.</summary>
    public static int SelectedButtonSublevel;

    public KV_Button? mButton;
    public int subLevel = 1;
    public CanvasGroup? mCanvasGroup;
    public Text? LevelName;
    public Image? Arrow;

    /// <summary>The button's face and the closed button's lock (the look's own parts).</summary>
    public Image? Face;
    public Image? Lock;

    public int SubLevel => subLevel;

    /// <summary>The theme is behind the player's, or it is the player's and this level is reached.</summary>
    public bool ifOpen
    {
        get
        {
            var p = GameApp.player;
            return p.selectedMainLevel < p.TopMainLevel || (p.selectedMainLevel == p.TopMainLevel && p.TopSubLevel >= subLevel);
        }
    }

    private bool IsNewest
    {
        get
        {
            var p = GameApp.player;
            return p.selectedMainLevel == p.TopMainLevel && subLevel == p.TopSubLevel;
        }
    }

    public void Wire()
    {
        if (mButton != null)
        {
            mButton.OnBtnClick += OnClick;
        }
    }

    public void UpdateData(int n)
    {
        if (n > 0)
        {
            subLevel = n;
        }
        if (LevelName != null)
        {
            LevelName.text = GameUtils.FormatText(KV_Localization.GetText("SubLevel1", (string?)null), subLevel);
        }
        SetOpen(ifOpen);
    }

    public void SetPrivateField(int n) => subLevel = n;

    public void SetOpen(bool open)
    {
        var newest = open && IsNewest;
        if (Arrow != null)
        {
            Arrow.enabled = open && !newest;
        }
        Lock?.sceneObject.SetActive(!open);
        if (Face != null)
        {
            Face.color = newest ? ScreenParts.Accent : ScreenParts.Cream;
        }
        if (LevelName != null)
        {
            LevelName.color = newest ? Color.white : ScreenParts.Ink;
        }
        if (mCanvasGroup != null)
        {
            mCanvasGroup.alpha = open ? 1f : 0.5f;
            mCanvasGroup.interactable = open;
            mCanvasGroup.blocksRaycasts = open;
        }
    }

    public void OnClick()
    {
        if (!ifOpen)
        {
            return;
        }
        SelectedButtonSublevel = subLevel;
        GameScreens.Dispatch(EventClick, null);
    }
}
