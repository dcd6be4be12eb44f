using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>Base of the list rows that the UI event system can select.</summary>
public class U_MonoSelectItem : Behaviour
{
    public P_BasicEventTrigger? Trigger;

    public void SelectThis() => EventSystem.current?.SetSelectedObject(sceneObject, null);
}

/// <summary>The select box of an invitation row; each change tells the invitation view to update its send button.</summary>
public class U_InviteToggle : U_MonoSelectItem
{
    public const string EventSetDoInviteBtn = "SetDoInviteBtn";

    public bool isSelected;
    public Image? mImage;
    public Sprite? tog_selected;
    public Sprite? tog_unselected;

    public void Init()
    {
        Trigger ??= GetComponent<P_BasicEventTrigger>() ?? sceneObject.AddComponent<P_BasicEventTrigger>();
        Trigger.Add(SelectThis, P_EventType.OnDown);
        Trigger.Add(OnClick, P_EventType.OnClick);
    }

    public void SetSelected(bool sel)
    {
        isSelected = sel;
        if (mImage != null)
        {
            mImage.sprite = sel ? tog_selected : tog_unselected;
        }
        OnChangeInvitePrefabToggle();
    }

    public void OnClick() => SetSelected(!isSelected);

    public static void OnChangeInvitePrefabToggle() => KV_ViewManager.main?.Dispatch(EventSetDoInviteBtn);
}

/// <summary>One friend of the invitation list: picture, cut name and a select box.</summary>
public class U_InvitePrefab : Behaviour
{
    public FBFriend? aFriend;
    public SceneObject? Content;
    public U_InviteToggle? selectToggle;
    public Text? FBName;
    public Image? pic;

    /// <summary>Shown when a friend's picture fails or is slow.</summary>
    public Sprite? unknowperson;

    public bool isSelected => selectToggle != null && selectToggle.isSelected;

    public void Init() => selectToggle?.Init();

    public void Update(FBFriend friend)
    {
        SetActive(true);
        aFriend = friend;
        SetName();
        StartRoutine(SetPic());
        selectToggle?.SetSelected(false);
    }

    public void SetActive(bool active) => (Content ?? sceneObject).SetActive(active);

    public void SetName()
    {
        if (FBName != null)
        {
            FBName.text = U_LBPrefab.CutName(aFriend?.name);
        }
    }

    public System.Collections.IEnumerator SetPic() => FriendPicture.Load(aFriend?.picUrl, pic, unknowperson);
}
