/*
 * Lets the player pick friends from a list and sends them an invitation. OnLoad builds one row per
 * friend from rowTemplate, and OnUnload destroys them again, so _rows lives only between the two.
 * The selection is kept in the rows themselves: the send button's state, select all and sending
 * each read it from there.
 */
using Engine;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>The invitation list: one row with a select box per invitable friend, and a send button that needs a choice.</summary>
public class InviteDialog : KV_DialogView
{
    public const string ViewName = "InviteDialog";

    public SceneObject? rowTemplate;
    public Transform? rowParent;
    public CanvasGroup? sendButton;

    private readonly List<U_InvitePrefab> _rows = [];

    public IReadOnlyList<U_InvitePrefab> rows => _rows;

    public override void OnInit()
    {
        KV_ViewUtil.TransformFullParent(rectTransform);
        base.OnInit();
    }

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_SendInvite", OnSend);
        BtnActions.TryAdd("btn_SelectAll", OnSelectAll);
        base.OnLoad(args);
        KV_ViewUtil.TransformFullParent(rectTransform);
        // Listening for the toggle event keeps the send button in step with the rows. The direct
        // call after Fill sets its first state, which needs the rows to be there.
        Listen(U_InviteToggle.EventSetDoInviteBtn, (KV_EmptyHandler)SetDoInviteBtn);
        Fill();
        SetDoInviteBtn();
    }

    public override void OnUnload()
    {
        foreach (var row in _rows)
        {
            EngineObject.Destroy(row.sceneObject);
        }
        _rows.Clear();
        base.OnUnload();
    }

    public void SetDoInviteBtn()
    {
        if (sendButton != null)
        {
            var any = _rows.Any(r => r.isSelected);
            sendButton.interactable = any;
            sendButton.alpha = any ? 1f : 0.45f;
        }
    }

    public void OnSelectAll()
    {
        // One unselected row is enough to select them all: 2 of 3 chosen gives 3, and 3 of 3 gives
        // none. With no rows nothing happens.
        var all = !_rows.All(r => r.isSelected);
        foreach (var row in _rows)
        {
            row.selectToggle?.SetSelected(all);
        }
    }

    public void OnSend()
    {
        // ToList fixes the ids now, because the answer may come after the dialog has closed and
        // its rows are gone; the callback needs only their count.
        var ids = _rows.Where(r => r.isSelected && r.aFriend != null).Select(r => r.aFriend!.fbId).ToList();
        if (ids.Count == 0)
        {
            return;
        }
        KV_Facebook.InviteFriends("Glyphwell", "Come and find the hidden words with me in Glyphwell!", ids, sent => TellSent(sent, ids.Count));
        NormalClose();
    }

    /// <summary>The answer of the social network, told in a toast: how many were invited, or that nothing was sent.</summary>
    public static void TellSent(bool sent, int count)
    {
        var text = !sent
            ? KV_Localization.GetText("InviteFailed", (string?)null)
            : KV_Localization.GetText(count == 1 ? "InviteSent_Single" : "InviteSent_Plural", new string?[] { count.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        KV_ViewManager.ShowMessage(sent ? KV_MessageView.KIND_HINT : "ErrorWord", text, null, null);
    }

    /// <summary>
    /// A missing friend list counts as empty. Rows are sorted by name, ignoring case, and each copy
    /// is switched on in case the template itself is inactive.
    /// </summary>
    private void Fill()
    {
        if (rowTemplate == null || rowParent == null)
        {
            return;
        }
        foreach (var friend in (KV_Facebook.fbInvitableFriends?.Values ?? Enumerable.Empty<FBFriend>()).OrderBy(f => f.name, StringComparer.CurrentCultureIgnoreCase))
        {
            var o = EngineObject.Instantiate(rowTemplate, rowParent);
            o.SetActive(true);
            var row = o.GetComponent<U_InvitePrefab>()!;
            row.Init();
            row.Update(friend);
            _rows.Add(row);
        }
    }
}
