/*
 * Runs what lies above the current screen: the dialog stack, the huds, one shared loading overlay
 * and the toasts. Dialogs and huds are built at alpha 0, loaded and listed, then shown with or
 * without an effect; they stay listed until their close completes, when the exit hook runs, the
 * view is closed and input comes back. Modal dialogs share one overlay that is handed from group
 * to group as the stack grows and shrinks. The loading overlay is a static instance that is hidden
 * and shown again, and toasts take turns through a queue. Input is switched off while dialogs open
 * and while effects close a dialog or hud, so each such path has to reach SetEnable.
 */
using System.Collections;
using Engine;
using Korvale.Public;

namespace KVUI.UIFrame;

/// <summary>One entry of the dialog stack.</summary>
public sealed class DialogGroup
{
    public DialogGroup(string key, bool isModal, ModalOverlay? overlay, KV_UIView view, Hashtable effectArgs)
    {
        this.key = key;
        this.isModal = isModal;
        this.overlay = overlay;
        this.view = view;
        this.effectArgs = effectArgs;
    }

    /// <summary>
    /// The name it was opened with; the lookups by name compare against this.
    /// </summary>
    public string key;
    /// <summary>
    /// Tells how the dialog was opened, while overlay tells who holds the veil now: a modal dialog
    /// below another modal one has a null overlay.
    /// </summary>
    public bool isModal;
    /// <summary>
    /// Whoever moves the overlay to another group must clear it here, so that two groups do not
    /// hold the same one.
    /// </summary>
    public ModalOverlay? overlay;
    public KV_UIView view;
    public Hashtable effectArgs;

    /// <summary>Set when its close starts: an entry animation still waiting for its frames then stays put.</summary>
    public bool closeStarted;
}

/// <summary>One waiting toast.</summary>
public sealed class MessageEntity
{
    public string kind = "";
    public string? msg;
    public string? title;
    public object? args;
}

public partial class KV_ViewManager
{
    [NonSerialized]
    public List<DialogGroup> dlgList = [];

    /// <summary>
    /// Position given to the latest CloseDialog that passed the range check. Completion goes by the
    /// DialogGroup instead, since positions can shift while an effect plays.
    /// </summary>
    [NonSerialized]
    public int closingIndex = -1;

    [NonSerialized]
    public List<KV_HudView> hudViewList = [];

    [NonSerialized]
    public int hudClosingIndex = -1;

    /// <summary>
    /// Static, so it outlives a single manager; SetLoadingHud builds it again once it is gone.
    /// </summary>
    public static KV_HudView? loadingInstance;

    public static bool loadingHudInit;

    /// <summary>
    /// Toasts waiting for the one on display, oldest at index 0.
    /// </summary>
    [NonSerialized]
    public List<MessageEntity> stackedMsgEntityList = [];

    [NonSerialized]
    public List<IKV_MessageView> msgViewList = [];

    /// <summary>
    /// Counts up with each toast built and is put in its view name, so that two toasts of one kind
    /// can be told apart when one reports its end.
    /// </summary>
    [NonSerialized]
    public int msgViewId;

    /// <summary>
    /// Null while there is no screen; the transitions get it as the other side of a dialog's or
    /// hud's move.
    /// </summary>
    private SceneObject? CurrentScreenObject => _currentScreenView != null ? _currentScreenView.sceneObject : null;

    // ---- Dialogs ----

    public void PopupDialog(string viewName, Hashtable? effectArgs, object? args) => DoPopupDialog(viewName, true, effectArgs, args);

    public void PopupDialog(string viewName, KV_EffectType effectType, object? args) => DoPopupDialog(viewName, true, KV_Tween.Hash("effect", effectType), args);

    public void PopupDialogByDef(string viewName, object? args) => DoPopupDialog(viewName, true, KV_Tween.Hash("name", DIALOG_OPEN), args);

    public void PopupDialogNonModal(string viewName, Hashtable? effectArgs, object? args) => DoPopupDialog(viewName, false, effectArgs, args);

    public void PopupDialogNonModal(string viewName, KV_EffectType effectType, object? args) => DoPopupDialog(viewName, false, KV_Tween.Hash("effect", effectType), args);

    public void PopupDialogNonModalByDef(string viewName, object? args) => DoPopupDialog(viewName, false, KV_Tween.Hash("name", DIALOG_OPEN), args);

    /// <summary>
    /// Opens a dialog on top of the stack. With an effect the call returns while the dialog is
    /// still invisible, yet it is already in dlgList, so counts and close calls see it. A template
    /// that cannot be built, or is no KV_UIView, ends in an InvalidOperationException.
    /// </summary>
    public void DoPopupDialog(string viewName, bool modal, Hashtable? effectArgs, object? args)
    {
        var table = ResolveEffect(effectArgs);
        SetDisableHudsInteractable(false);
        // Must be read before AddOverlay, which takes the overlay from its group; afterwards
        // nobody could tell whom to give it back to.
        var holder = modal ? dlgList.LastOrDefault(d => d.overlay != null) : null;
        var overlay = modal ? AddOverlay() : null;
        KV_UIView view;
        try
        {
            view = AddViewToLayer(dialogLayer!, KV_ViewType.Dialog, viewName, 0f) as KV_UIView
                ?? throw new InvalidOperationException("[" + GetType().Name + "] " + viewName + " is not a UI view");
        }
        catch (InvalidOperationException)
        {
            // Put the stack back as it was before the error goes on to the caller.
            if (holder != null && overlay != null)
            {
                holder.overlay = overlay;
                // AddOverlay turned the sibling order overlay, A into A, overlay. Moving the
                // overlay to A's index 0 gives overlay, A again.
                overlay.transform.SetSiblingIndex(holder.view.transform.GetSiblingIndex());
            }
            else
            {
                // No holder means the overlay was made for this dialog alone, so it goes at once.
                overlay?.CloseNow();
            }
            // Huds were gated at the start of this call; with other dialogs still open they have
            // to stay gated.
            if (dlgList.Count == 0)
            {
                SetDisableHudsInteractable(true);
            }
            throw;
        }
        view.OnLoad(args);
        var group = new DialogGroup(viewName, modal, overlay, view, table);
        dlgList.Add(group);
        // Blocks input during the entry. Done lifts it, or OnDlgCloseComplete if a close overtakes
        // the entry.
        SetDisable();
        if (IsVaildEffectArgs(table))
        {
            // A dialog closed before its entry began keeps its close: its fade would otherwise be
            // replaced by the entry's, which never reports the close, and the dialog stays up for good.
            bool StillOpening() => !group.closeStarted && dlgList.Contains(group);
            void OnFirst(KV_View v)
            {
                // Plays the entry once per opening; a later reload of the same dialog raises the
                // event again and must not repeat it.
                v.onLoadUpdated.RemoveListener(OnFirst);
                if (!StillOpening())
                {
                    return;
                }
                view.OnEnterBegin();
                WaitForFramesDo(m_EffectPrepareFrame, () =>
                {
                    // Asked again after the prepare frames, as a close may have started in the
                    // meantime.
                    if (!StillOpening())
                    {
                        return;
                    }
                    view.alpha = 1f;
                    void Done(object? _)
                    {
                        // The close that overtook the entry restores input and the banner itself,
                        // so nothing is done here.
                        if (!StillOpening())
                        {
                            return;
                        }
                        SetEnable();
                        view.OnEnterEnd();
                        UpdateADBannerByEnter(view);
                    }
                    if (HasTimelines(table))
                    {
                        KV_TransitionEffect.TransitWithViewAnim(CurrentScreenObject, view.sceneObject, true, table, Done);
                    }
                    else
                    {
                        KV_TransitionEffect.Transit(CurrentScreenObject, view.sceneObject, 2, table, Done);
                    }
                });
            }
            view.onLoadUpdated.AddListener(OnFirst);
        }
        else
        {
            // Without an effect the whole entry runs inside this call, and the dialog is visible
            // and usable on return.
            view.OnEnterBegin();
            view.alpha = 1f;
            SetEnable();
            view.OnEnterEnd();
            UpdateADBanner(view);
        }
    }

    /// <summary>The one overlay of the stack, moved (or made) to lie right below the dialog opened next.</summary>
    public ModalOverlay AddOverlay()
    {
        for (var i = dlgList.Count - 1; i >= 0; i--)
        {
            var holder = dlgList[i];
            if (holder.overlay != null && IsAlive(holder.overlay))
            {
                var found = holder.overlay;
                holder.overlay = null;
                // Puts the overlay above the open dialogs; the caller then adds its view after it.
                // With A open the order goes from overlay, A to A, overlay and then A, overlay, B.
                // A caller therefore has to add its dialog afterwards.
                found.transform.SetAsLastSibling();
                return found;
            }
        }
        // Reached when no group holds a live overlay: the first modal dialog, or one opened while
        // the last veil is fading out. A type other than BlurZoomOut gives the solid colour.
        var o = SceneObject.CreateUI("overlay", dialogLayer);
        KV_ViewUtil.TransformFullParent(o.rectTransform!);
        ModalOverlay overlay = modalOverlayDef.type == ModalOverlayType.BlurZoomOut ? o.AddComponent<BlurZoomOutOverlay>() : o.AddComponent<SolidColorOverlay>();
        overlay.Init(this);
        return overlay;
    }

    public void CloseDialog(int index, Hashtable? effectArgs)
    {
        // Also swallows the -1 that GetDialogIndex gives for an unknown name, so closing a dialog
        // that is not open does nothing.
        if (index < 0 || index >= dlgList.Count)
        {
            return;
        }
        closingIndex = index;
        var item = dlgList[index];
        item.closeStarted = true;
        var table = ResolveEffect(effectArgs);
        // The banner changes before the exit plays. With A and B open and B closing, A's wish
        // applies; with one dialog, the screen's.
        UpdateADBanner(dlgList.Count >= 2 ? dlgList[^2].view : _currentScreenView);
        // The entry travels with its own completion, so a second close cannot finish the wrong one.
        void Done(object? _) => OnDlgCloseComplete(item);
        if (IsVaildEffectArgs(table))
        {
            // Input stays off for the length of the effect; OnDlgCloseComplete turns it on again.
            SetDisable();
            item.view.OnExitBegin();
            if (HasTimelines(table))
            {
                KV_TransitionEffect.TransitWithViewAnim(item.view.sceneObject, CurrentScreenObject, true, table, Done);
            }
            else
            {
                KV_TransitionEffect.Transit(item.view.sceneObject, CurrentScreenObject, 1, table, Done);
            }
            // The veil fades along with the last dialog. With more dialogs open it stays up, and
            // OnDlgCloseComplete passes it down the stack.
            if (dlgList.Count == 1 && item.isModal && item.overlay != null)
            {
                // A veil on its way out is nobody's: a dialog opened meanwhile gets a new one
                // instead of one that is gone a moment later.
                item.overlay.Close();
                item.overlay = null;
            }
        }
        else
        {
            OnDlgCloseComplete(item);
        }
    }

    public void CloseDialog(int index, KV_EffectType effectType) => CloseDialog(index, KV_Tween.Hash("effect", effectType));

    public void CloseDialog(string viewName, KV_EffectType effectType) => CloseDialog(GetDialogIndex(viewName), effectType);

    /// <summary>
    /// The way a dialog closes itself: KV_DialogView.NormalClose comes here with its own view name.
    /// </summary>
    public void CloseDialog(string viewName, Hashtable? effectArgs) => CloseDialog(GetDialogIndex(viewName), effectArgs);

    public void CloseCurrDialog(KV_EffectType effectType) => CloseCurrDialog(KV_Tween.Hash("effect", effectType));

    public void CloseCurrDialog(Hashtable? effectArgs)
    {
        if (dlgList.Count == 0)
        {
            return;
        }
        CloseDialog(GetDialogIndex(dlgList[^1].key), effectArgs);
    }

    public void CloseCurrDialogByDef() => CloseCurrDialog(KV_Tween.Hash("name", DIALOG_CLOSE));

    /// <summary>Closes every open dialog without effect, from the top down.</summary>
    public void CloseAllDialog()
    {
        while (dlgList.Count > 0)
        {
            var before = dlgList.Count;
            CloseDialog(dlgList.Count - 1, KV_EffectType.None);
            // Ends the loop when a close did not shorten the stack. An onClose listener that opens
            // another dialog does this: the count goes 1, 2, then 1 again.
            if (dlgList.Count >= before)
            {
                break;
            }
        }
    }

    private void OnDlgCloseComplete(DialogGroup item)
    {
        var index = dlgList.IndexOf(item);
        // Two closes of one dialog bring two completions; the second finds the group gone and
        // stops, so the exit hook runs once.
        if (index < 0)
        {
            return;
        }
        // The group is still listed here, so an onClose listener that reads GetDialogCount counts
        // the closing dialog too.
        item.view.OnExitEnd();
        CloseView(item.view);
        SetEnable();
        // A dialog closed from the middle of the stack changes neither overlay nor gates, as those
        // belong to the top.
        if (index == dlgList.Count - 1)
        {
            if (dlgList.Count == 1)
            {
                if (_currentScreenView != null)
                {
                    _currentScreenView.interactable = true;
                }
                SetDisableHudsInteractable(true);
            }
            else if (item.isModal && item.overlay != null)
            {
                // With A, B and C open the order is A, B, overlay, C. Count is 3, so index 1 gives
                // A, overlay, B, and the veil lies right below the new top.
                item.overlay.transform.SetSiblingIndex(dlgList.Count - 2);
                dlgList[index - 1].overlay = item.overlay;
                item.overlay = null;
            }
        }
        // Removed after the steps above, whose positions still count the closing dialog; the check
        // below needs the count without it.
        dlgList.Remove(item);
        // The last dialog takes the veil it still holds, however its close began: one that started
        // while another dialog was open left the veil over the screen for good.
        if (dlgList.Count == 0 && item.isModal && item.overlay != null)
        {
            item.overlay.CloseNow();
            item.overlay = null;
        }
    }

    public int GetDialogCount() => dlgList.Count;

    public string? GetCurrDialogName() => dlgList.Count > 0 ? dlgList[^1].key : null;

    /// <summary>
    /// Gives the lowest entry of that name, or -1 when there is none; the index-based methods
    /// accept -1 as nothing to do.
    /// </summary>
    public int GetDialogIndex(string name) => dlgList.FindIndex(d => d.key == name);

    /// <summary>
    /// Null for a bad index and also when the view there is a KV_UIView but not a KV_DialogView.
    /// </summary>
    public KV_DialogView? GetDialog(int index) => index >= 0 && index < dlgList.Count ? dlgList[index].view as KV_DialogView : null;

    public KV_DialogView? GetDialog(string viewName) => GetDialog(GetDialogIndex(viewName));

    public DialogGroup? GetDialogGroup(KV_View dialogView) => dlgList.FirstOrDefault(d => d.view == dialogView);

    public void SetDisableHudsInteractable(bool interactable)
    {
        foreach (var hud in hudViewList)
        {
            // Compares the object's name, not viewName. Huds missing from the list stay usable
            // while dialogs are open.
            if (hud != null && popupDisableHudList.Contains(hud.name))
            {
                hud.interactable = interactable;
            }
        }
    }

    // ---- Huds ----

    public void AddHud(string viewName, KV_EffectType effectType, object? args) => AddHud(viewName, KV_Tween.Hash("effect", effectType), args);

    public void DefAddHud(string viewName, object? args) => AddHud(viewName, KV_Tween.Hash("name", HUD_OPEN), args);

    /// <summary>
    /// Unlike a dialog, a hud starts its entry within this call, without waiting for frames, and
    /// leaves input on meanwhile.
    /// </summary>
    public void AddHud(string viewName, Hashtable? effectArgs, object? args)
    {
        var table = ResolveEffect(effectArgs);
        var view = (KV_HudView)AddViewToLayer(hudLayer!, KV_ViewType.Hud, viewName, 0f)!;
        view.OnLoad(args);
        hudViewList.Add(view);
        if (IsVaildEffectArgs(table))
        {
            view.OnEnterBegin();
            view.alpha = 1f;
            // The hud that opened ends its own entry, whatever opened after it.
            KV_TransitionEffect.Transit(CurrentScreenObject, view.sceneObject, 2, table, _ => view.OnEnterEnd());
        }
        else
        {
            view.alpha = 1f;
            view.OnEnterBegin();
            view.OnEnterEnd();
        }
    }

    /// <summary>
    /// Ignores a bad index, which covers an unknown name (-1) and RemoveLastHud on an empty list (0
    /// - 1 = -1). With an effect, input is off until OnHudCloseComplete.
    /// </summary>
    public void RemoveHud(int index, Hashtable? effectArgs)
    {
        if (index < 0 || index >= hudViewList.Count)
        {
            return;
        }
        hudClosingIndex = index;
        var hud = hudViewList[index];
        var table = ResolveEffect(effectArgs);
        if (IsVaildEffectArgs(table))
        {
            SetDisable();
            hud.OnExitBegin();
            // Captures the hud itself, because its index may have shifted by the time the effect
            // ends.
            KV_TransitionEffect.Transit(hud.sceneObject, CurrentScreenObject, 1, table, _ => OnHudCloseComplete(hud));
        }
        else
        {
            OnHudCloseComplete(hud);
        }
    }

    public void RemoveHud(int index, KV_EffectType effectType) => RemoveHud(index, KV_Tween.Hash("effect", effectType));

    public void RemoveHud(string viewName, KV_EffectType effectType) => RemoveHud(GetHudIndex(viewName), effectType);

    public void RemoveHud(string viewName, Hashtable? effectArgs) => RemoveHud(GetHudIndex(viewName), effectArgs);

    public void RemoveHud(KV_HudView view, KV_EffectType effectType) => RemoveHud(GetHudIndex(view.viewName), effectType);

    public void RemoveHud(KV_HudView view, Hashtable? effectArgs) => RemoveHud(GetHudIndex(view.viewName), effectArgs);

    public void RemoveLastHud(KV_EffectType effectType) => RemoveHud(hudViewList.Count - 1, effectType);

    public void RemoveLastHud(Hashtable? effectArgs) => RemoveHud(hudViewList.Count - 1, effectArgs);

    public void DefRemoveHud(string viewName) => RemoveHud(viewName, KV_Tween.Hash("name", HUD_CLOSE));

    /// <summary>Removes every open hud without effect, from the last down.</summary>
    public void RemoveAllHud()
    {
        while (hudViewList.Count > 0)
        {
            var before = hudViewList.Count;
            RemoveHud(hudViewList.Count - 1, KV_EffectType.None);
            // Stops if a removal did not shorten the list, for instance because an exit hook added
            // a hud; otherwise the loop might not end.
            if (hudViewList.Count >= before)
            {
                break;
            }
        }
    }

    private void OnHudCloseComplete(KV_HudView hud)
    {
        // A hud asked to go twice completes twice; the second time it is no longer listed and
        // nothing is done.
        if (!hudViewList.Contains(hud))
        {
            return;
        }
        hud.OnExitEnd();
        CloseView(hud);
        SetEnable();
        hudViewList.Remove(hud);
    }

    public int GetHudIndex(string viewName) => hudViewList.FindIndex(h => h.viewName == viewName);

    public KV_HudView? GetHud(int index) => index >= 0 && index < hudViewList.Count ? hudViewList[index] : null;

    public KV_HudView? GetHud(string viewName) => GetHud(GetHudIndex(viewName));

    public bool HasHud(string viewName) => GetHudIndex(viewName) >= 0;

    public int GetHudCount() => hudViewList.Count;

    public string? GetCurrentHudName() => hudViewList.Count > 0 ? hudViewList[^1].viewName : null;

    // ---- Loading overlay ----

    public static void SetLoadingHud(bool ifOpen, float cancelTime, bool ifAllowAndroidBackDirectly)
    {
        // A scene that was torn down takes its overlay with it; build it again for the new one.
        if (!loadingHudInit || loadingInstance == null)
        {
            InitLoadingHud();
        }
        if (ifOpen)
        {
            OpenLoadingHud(cancelTime, ifAllowAndroidBackDirectly);
        }
        else
        {
            CloseLoadingHud();
        }
    }

    private static void InitLoadingHud()
    {
        loadingHudInit = true;
        var mgr = main;
        // Without a manager loadingInstance stays null: opening and closing do nothing, and the
        // next SetLoadingHud tries to build it again.
        if (mgr == null)
        {
            return;
        }
        loadingInstance = mgr.AddViewToLayer(mgr.loadingLayer!, KV_ViewType.Loading, "LoadingHud", 0f) as KV_HudView;
        // Built hidden, so that closing an overlay that was never opened shows nothing.
        loadingInstance?.sceneObject.SetActive(false);
    }

    private static void OpenLoadingHud(float cancelTime, bool ifAllowAndroidBackDirectly)
    {
        if (loadingInstance == null)
        {
            return;
        }
        loadingInstance.SetEnable();
        loadingInstance.sceneObject.SetActive(true);
        // OnLoad runs at each opening on the same instance, with fresh arguments, so a loading
        // view has to cope with repeated loads. Alpha is raised afterwards, so a first opening is
        // not seen before it is loaded.
        loadingInstance.OnLoad(new Dictionary<string, object>
        {
            ["cancel_time"] = cancelTime,
            ["allow_android_back_directly"] = ifAllowAndroidBackDirectly,
        });
        loadingInstance.alpha = 1f;
    }

    private static void CloseLoadingHud()
    {
        if (loadingInstance != null)
        {
            // Hides the instance without unloading it, so its event subscriptions last until it is
            // unloaded elsewhere.
            loadingInstance.sceneObject.SetActive(false);
        }
    }

    // ---- Toasts ----

    public static void ShowMessage(string kind, string? msg, string? title, object? args) => main?.PopupMessage(kind, msg, title, args);

    public void PopupMessage(string kind, string? msg, string? title, object? args)
    {
        var entity = new MessageEntity { kind = kind, msg = msg, title = title, args = args };
        // Shows the toast at once when none is on display; otherwise it waits its turn behind
        // those already queued.
        if (msgViewList.Count == 0)
        {
            DoPopupMessage(entity);
        }
        else
        {
            stackedMsgEntityList.Add(entity);
        }
    }

    private void DoPopupMessage(MessageEntity entity)
    {
        var mgr = main ?? this;
        msgViewId++;
        // The kind picks the template: "Hint" loads "HintMessage". It is built at alpha 1, as
        // toasts get no entry effect from the manager.
        var view = mgr.AddViewToLayer(mgr.msgLayer!, KV_ViewType.Message, entity.kind + "Message", 1f);
        // A template of the wrong type is logged and not thrown, so a bad kind does not break the
        // caller.
        if (view is not IKV_MessageView toast)
        {
            Log.Error("PopupMessage: " + entity.kind + "Message is not a message view");
            return;
        }
        // Gives a name such as "HintMessage_3". onMsgAnimComplete finds the toast by this name, so
        // it has to be set before Show.
        view.SetViewName(entity.kind + "Message_" + msgViewId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        msgViewList.Add(toast);
        toast.Show(entity.msg, entity.title, entity.args);
        toast.onAnimComplete.AddListener(onMsgAnimComplete);
    }

    private void onMsgAnimComplete(string msgViewName)
    {
        var toast = msgViewList.FirstOrDefault(m => (m as KV_View)?.viewName == msgViewName);
        // An unknown name is logged and leaves the queue alone; the toast on display will move it
        // on when it ends.
        if (toast == null)
        {
            Log.Error("onMsgAnimComplete: no toast on display named " + msgViewName);
            return;
        }
        toast.onAnimComplete.RemoveListener(onMsgAnimComplete);
        // Taken off the list before the next one is shown, so the list holds one toast at a time.
        msgViewList.Remove(toast);
        CloseView((KV_View)toast);
        if (stackedMsgEntityList.Count > 0)
        {
            var next = stackedMsgEntityList[0];
            stackedMsgEntityList.RemoveAt(0);
            DoPopupMessage(next);
        }
    }
}
