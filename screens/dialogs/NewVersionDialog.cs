/*
 * Closes the news dialog on its go button and takes the player to the feature named by m_GoItem.
 * OnGo picks the target; the daily puzzle goes through GoDailyPuzzle, which may end in a failure
 * dialog instead of the play screen. With GoItem.None the button only closes.
 */
using Engine;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>What's new in this version, with a button that goes to the new feature.</summary>
public class NewVersionDialog : KV_DialogView
{
    public enum GoItem
    {
        None = 0,
        CreatePuzzle = 1,
        DailyPuzzle = 2,
    }

    public GoItem m_GoItem;

    public override void OnInit()
    {
        KV_ViewUtil.TransformFullParent(rectTransform);
        base.OnInit();
    }

    public override void InitButton()
    {
        BtnActions.TryAdd("btn_Go", OnGo);
        base.InitButton();
    }

    public void OnGo()
    {
        // The manager is held in a local, so that the same one closes this dialog and then opens
        // the next view.
        var mgr = viewManager ?? KV_ViewManager.main;
        mgr?.CloseCurrDialog(KV_Tween.Hash("name", DIALOG_CLOSE));
        switch (m_GoItem)
        {
            case GoItem.DailyPuzzle:
                GoDailyPuzzle(mgr);
                break;
            case GoItem.CreatePuzzle:
                // The puzzle maker has no screen in this build: say so rather than fail.
                if (Templates.Exists("Prefabs/Screens/CreatePuzzleScreen"))
                {
                    mgr?.GotoScreenForward("CreatePuzzleScreen", null);
                }
                else
                {
                    Log.Warning("[NewVersionDialog] no CreatePuzzleScreen in this build");
                }
                break;
        }
    }

    /// <summary>
    /// The entry is tracked and the top level saved even when the daily level turns out not to be
    /// effective. Mode is set before the play screen is requested, and stays unchanged on the
    /// failure path.
    /// </summary>
    private static void GoDailyPuzzle(KV_ViewManager? mgr)
    {
        KV_GTA.TrackeventDailyLevelEnter(GameApp.player.GetDailyLevelState().ToString(System.Globalization.CultureInfo.InvariantCulture), "HomeScreen");
        GameApp.player.SaveDailyTopReachedLevel();
        if (!GameApp.levelMgr.IsEffectiveDailyLevel)
        {
            mgr?.PopupDialogByDef("DailyFailedDialog", null);
            return;
        }
        GameApp.Mode = GameMode.Daily;
        mgr?.GotoScreenForward(PlayGroundScreen.ViewName, null);
    }
}
