/*
 * Drives KV_ViewManager through dialogs, huds, toasts, the loading overlay and the back key, and
 * checks the recorded view hooks, the manager's lists and the children of its dialog layer. Tests
 * start from WithScreen, which opens screen A and clears its hooks, so later hooks belong to the
 * test. Opening or closing without an effect finishes inside the call, while effects need frames
 * from env.Step, so the step counts stand for time. OverlayIndex and IndexOf compare positions in
 * the dialog layer to show that the modal overlay lies right below its dialog.
 */
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

/// <summary>
/// The tests touch static state such as KV_ViewManager.loadingInstance, KV_GTA and
/// UrlOpener.Launcher, so they share a collection with the other Korvale state tests and don't run
/// beside them.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_ViewManagerDialogTests
{
    /// <summary>
    /// Screen A opens without an effect and no frame is stepped here, so a test begins at the very
    /// start of the environment's time. That matters for the back key, which is dropped that early.
    /// The caller owns the environment and must dispose it.
    /// </summary>
    private static UITestEnv WithScreen(Action<KV_ViewManager>? configure = null)
    {
        var env = new UITestEnv(configure: configure);
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Calls.Clear();
        return env;
    }

    [Fact]
    public void PopupByDef_LoadsHidden_EntersAFrameLater_FadesInFivePrepareFramesAfter()
    {
        using var env = WithScreen();
        var start = env.Frame;
        env.Manager.PopupDialogByDef("D1", null);
        var d = env.Manager.GetDialog("D1")!;
        Assert.Equal(0f, d.alpha);
        // The manager is locked from the call itself, before the dialog has begun to enter, and is
        // released only after the entry ends.
        Assert.False(env.Manager.interactable);
        env.Step();
        Assert.Equal(start + 1, env.FrameOf("D1.OnEnterBegin"));
        env.Step(5);
        // The fade has started from 0 over 0.4 s.
        Assert.True(d.alpha < 0.5f);
        // This makes twelve frames since the call: one until the entry begins, five of preparation
        // and six for the fade.
        env.Step(6);
        Assert.Equal(["D1.OnInit", "D1.OnLoad", "D1.OnEnterBegin", "D1.OnEnterEnd"], env.Hooks());
        Assert.Equal(1f, d.alpha);
        Assert.True(env.Manager.interactable);
        Assert.Equal("D1", env.Manager.GetCurrDialogName());
    }

    [Fact]
    public void WithoutEffect_OpenAndCloseInTheCall_CloseHasNoExitBegin()
    {
        using var env = WithScreen();
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        Assert.Equal(["D1.OnInit", "D1.OnLoad", "D1.OnEnterBegin", "D1.OnEnterEnd"], env.Hooks());
        var closed = new List<int>();
        // The listener stores the argument it is given, so the expected [0] checks both that the
        // event fired once and that it carried 0.
        env.Manager.GetDialog("D1")!.onClose.AddListener(closed.Add);
        env.Calls.Clear();
        env.Manager.CloseDialog("D1", KV_EffectType.None);
        // OnExitBegin belongs to closes with an effect, so the list starts at OnExitEnd. No frame
        // is stepped, which shows the whole close ran inside the call.
        Assert.Equal(["D1.OnExitEnd", "D1.OnUnload", "D1.OnUninit"], env.Hooks());
        Assert.Equal([0], closed);
        Assert.Equal(0, env.Manager.GetDialogCount());
        Assert.Null(env.Manager.GetCurrDialogName());
    }

    [Fact]
    public void CloseWithEffect_ExitBeginTransitionExitEnd_OverlayClosesAlongside()
    {
        using var env = WithScreen();
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        // The overlay is fetched now because the dialog's entry leaves dlgList with the close. The
        // reference outlives the object, so the check at the end asks the engine whether it is
        // alive.
        var overlay = env.Manager.dlgList[0].overlay!;
        env.Step(5);
        env.Calls.Clear();
        env.Manager.CloseCurrDialogByDef();
        Assert.Equal(["D1.OnExitBegin"], env.Hooks());
        Assert.False(env.Manager.interactable);
        env.Step(6);
        Assert.Equal(["D1.OnExitBegin", "D1.OnExitEnd", "D1.OnUnload", "D1.OnUninit"], env.Hooks());
        Assert.True(env.Manager.interactable);
        Assert.False(EngineObject.IsAlive(overlay));
    }

    /// <summary>
    /// Position of the first child named overlay in the dialog layer, or -1 if there is none.
    /// </summary>
    private static int OverlayIndex(UITestEnv env) =>
        env.Manager.GetLayer("dialog")!.Select(t => t.name).ToList().IndexOf("overlay");

    /// <summary>
    /// Inactive children are replaced by a dash instead of being removed, so a hidden dialog of the
    /// same name isn't found and the positions still agree with OverlayIndex. If both the dialog
    /// and the overlay are missing, the callers compare -2 with -1 and fail, as they should.
    /// </summary>
    private static int IndexOf(UITestEnv env, string name) =>
        env.Manager.GetLayer("dialog")!.Select(t => t.sceneObject.activeSelf ? t.name : "-").ToList().IndexOf(name);

    [Fact]
    public void ThreeStackedDialogs_ShareOneOverlay_ThatLiesBelowTheTop()
    {
        using var env = WithScreen();
        foreach (var name in new[] { "D1", "D2", "D3" })
        {
            env.Manager.PopupDialog(name, KV_EffectType.None, null);
            // Checked after each popup, as the overlay has to move up to stay directly below the
            // new top dialog.
            Assert.Equal(IndexOf(env, name) - 1, OverlayIndex(env));
        }
        Assert.Single(env.Manager.GetLayer("dialog")!, t => t.name == "overlay");
        // Only the top entry refers to the shared overlay; the entries below it hold null.
        Assert.Equal([null, null, env.Manager.dlgList[2].overlay], env.Manager.dlgList.Select(d => d.overlay));
        var overlay = env.Manager.dlgList[2].overlay!;

        env.Manager.CloseCurrDialog(KV_EffectType.None);
        Assert.Equal(IndexOf(env, "D2") - 1, OverlayIndex(env));
        // D2 takes over the same overlay object when D3 closes, rather than getting a new one.
        Assert.Same(overlay, env.Manager.dlgList[1].overlay);
        env.Manager.CloseCurrDialog(KV_EffectType.None);
        Assert.Equal(IndexOf(env, "D1") - 1, OverlayIndex(env));
        env.Manager.CloseCurrDialog(KV_EffectType.None);
        env.Step();
        Assert.False(EngineObject.IsAlive(overlay));
        Assert.Equal(0, env.Manager.GetDialogCount());
    }

    /// <summary>
    /// The rows cover reopening the dialog that is still fading out, opening another one, and
    /// opening another one with its own fade.
    /// </summary>
    [Theory]
    [InlineData("D1", false)]
    [InlineData("D2", false)]
    [InlineData("D2", true)]
    public void ModalDialogOpenedWhileTheLastOneFadesOut_GetsAVeilThatStays(string next, bool withEffect)
    {
        using var env = WithScreen();
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        env.Step(5);
        env.Manager.CloseCurrDialogByDef();
        // One frame into the close D1 is still fading, so the next dialog opens while the old
        // overlay is on its way out.
        env.Step();
        env.Manager.PopupDialog(next, withEffect ? KV_EffectType.FadeIn : KV_EffectType.None, null);
        env.Step(12);
        // The old D1 is gone by now, and its end must not have taken the new entry with it, even
        // when both have the same key.
        Assert.Equal([next], env.Manager.dlgList.Select(d => d.key));
        var overlay = env.Manager.dlgList[0].overlay;
        Assert.True(EngineObject.IsAlive(overlay));
        Assert.Equal(IndexOf(env, next) - 1, OverlayIndex(env));
        env.Manager.CloseCurrDialogByDef();
        env.Step(12);
        Assert.Equal(0, env.Manager.GetDialogCount());
        Assert.DoesNotContain(env.Manager.GetLayer("dialog")!, t => t.name == "overlay");
        Assert.Empty(env.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoDialogsClosingTogether_TakeTheVeilWithTheLast(bool lowerWithEffect)
    {
        using var env = WithScreen();
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        env.Manager.PopupDialog("D2", KV_EffectType.None, null);
        env.Step(5);
        if (lowerWithEffect)
        {
            // Here the lower dialog starts to fade first and the top one follows in the same
            // frame, so both closes run together.
            env.Manager.CloseDialog("D1", KV_Tween.Hash("name", KV_UIView.DIALOG_CLOSE));
            env.Manager.CloseCurrDialogByDef();
        }
        else
        {
            // In this order the top dialog is still fading when the lower one vanishes inside the
            // call, so the overlay loses the dialog it could have passed to.
            env.Manager.CloseCurrDialogByDef();
            env.Manager.CloseDialog("D1", KV_EffectType.None);
        }
        env.Step(12);
        Assert.Equal(0, env.Manager.GetDialogCount());
        Assert.True(env.Manager.interactable);
        Assert.DoesNotContain(env.Manager.GetLayer("dialog")!, t => t.name == "overlay" && EngineObject.IsAlive(t.sceneObject));
    }

    [Fact]
    public void ListedHuds_AreDisabledWhileADialogIsOpen()
    {
        using var env = WithScreen();
        env.Manager.AddHud("BannerHud", KV_EffectType.None, null);
        env.Manager.AddHud("H1", KV_EffectType.None, null);
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        env.Manager.PopupDialog("D2", KV_EffectType.None, null);
        // BannerHud is disabled by an open dialog and H1 is not, so the rule applies to chosen
        // huds and not to huds in general.
        Assert.False(env.Manager.GetHud("BannerHud")!.interactable);
        Assert.True(env.Manager.GetHud("H1")!.interactable);
        env.Manager.CloseCurrDialog(KV_EffectType.None);
        // D1 is still open after D2 closes, so the hud must stay disabled until the last dialog
        // goes.
        Assert.False(env.Manager.GetHud("BannerHud")!.interactable);
        env.Manager.CloseCurrDialog(KV_EffectType.None);
        Assert.True(env.Manager.GetHud("BannerHud")!.interactable);
    }

    [Fact]
    public void TwoClosesInFlight_EachFinishesItsOwnDialog()
    {
        using var env = WithScreen();
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        env.Manager.PopupDialog("D2", KV_EffectType.None, null);
        // D2 starts first but takes 0.5 s, while D1 needs 0.2 s and ends first. An ending that
        // closed whichever dialog was on top would give the wrong order.
        env.Manager.CloseDialog("D2", KV_Tween.Hash("effect", KV_EffectType.FadeOut, "time", 0.5f));
        env.Manager.CloseDialog("D1", KV_Tween.Hash("effect", KV_EffectType.FadeOut, "time", 0.2f));
        env.Step(8);
        Assert.Equal(["D2.OnExitBegin", "D1.OnExitBegin", "D1.OnExitEnd", "D2.OnExitEnd"], env.Hooks().Where(h => h.Contains("Exit")));
        Assert.Equal(0, env.Manager.GetDialogCount());
    }

    /// <summary>
    /// The frame counts fall in different phases of the entry: 0 is before OnEnterBegin, 1 is the
    /// frame of it, 3 lies in the preparation, and 7 and 8 come once the fade has begun. The flag
    /// chooses between a close with an effect and one inside the call.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(8, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(7, true)]
    public void ClosedWhileItAnimatesIn_TheCloseWins_AndTheEntryEndsNothing(int framesIntoTheEntry, bool withEffect)
    {
        using var env = WithScreen();
        env.Manager.PopupDialogByDef("D1", null);
        env.Step(framesIntoTheEntry);
        env.Manager.CloseDialog("D1", withEffect ? KV_Tween.Hash("name", KV_UIView.DIALOG_CLOSE) : KV_Tween.Hash("effect", KV_EffectType.None));
        // Fourteen frames are more than the twelve an undisturbed entry is given, so an entry that
        // survived the close would have time to call OnEnterEnd and be noticed.
        env.Step(14);
        Assert.Equal(0, env.Manager.GetDialogCount());
        Assert.True(env.Manager.interactable);
        var hooks = env.Hooks();
        Assert.Equal("D1.OnUninit", hooks[^1]);
        Assert.DoesNotContain("D1.OnEnterEnd", hooks);
        Assert.DoesNotContain(env.Manager.GetLayer("dialog")!, t => t.name == "overlay");
    }

    [Fact]
    public void CachedDialogClosedBeforeItsEntry_EntersOnceWhenOpenedAgain()
    {
        using var env = WithScreen(m => m.explicitCacheDialogs = "D1");
        env.Manager.PopupDialogByDef("D1", null);
        // The close comes in the same frame as the popup, before the entry has begun, and the
        // cached dialog object is kept.
        env.Manager.CloseDialog("D1", KV_EffectType.None);
        env.Step(3);
        env.Calls.Clear();
        env.Manager.PopupDialogByDef("D1", null);
        env.Step(14);
        // A single OnEnterBegin is allowed, so an entry still pending from the first opening would
        // break the list. OnInit is missing because the cached dialog isn't built again.
        Assert.Equal(["D1.OnLoad", "D1.OnEnterBegin", "D1.OnEnterEnd"], env.Hooks());
        Assert.Equal(1f, env.Manager.GetDialog("D1")!.alpha);
    }

    /// <summary>
    /// In the first row the closes start one frame before an immediate change of screen. In the
    /// second the change runs with its effect and the closes start ten frames into it.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, -10)]
    public void DialogAndHudClosingOverAScreenThatGoes_FinishTheirClose(bool screenWithEffect, int closeAfterChange)
    {
        using var env = WithScreen();
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        env.Manager.AddHud("H1", KV_EffectType.None, null);
        env.Step(5);
        void Close()
        {
            env.Manager.CloseCurrDialogByDef();
            env.Manager.DefRemoveHud("H1");
        }
        void Change()
        {
            if (screenWithEffect)
            {
                env.Manager.GotoScreenForward("B", null);
            }
            else
            {
                env.Manager.GotoScreen("B", KV_EffectType.None, null);
            }
        }
        // A negative count: the change comes first and the closes begin that many frames into it.
        if (closeAfterChange > 0)
        {
            Close();
            env.Step(closeAfterChange);
            Change();
        }
        else
        {
            Change();
            env.Step(-closeAfterChange);
            Close();
        }
        env.Step(20);
        Assert.Equal("B", env.Manager.GetCurrScreenName());
        Assert.Equal(0, env.Manager.GetDialogCount());
        Assert.Equal(0, env.Manager.GetHudCount());
        Assert.True(env.Manager.interactable);
        // Nothing alive may remain in the layer, neither the dialog nor its overlay.
        Assert.DoesNotContain(env.Manager.GetLayer("dialog")!, t => EngineObject.IsAlive(t.sceneObject));
        // Both views must reach the end of their exit although the screen they were opened over
        // has gone.
        Assert.Contains("D1.OnExitEnd", env.Hooks());
        Assert.Contains("H1.OnExitEnd", env.Hooks());
    }

    [Fact]
    public void CloseAll_AndRemoveAll_EmptyTheirLists()
    {
        using var env = WithScreen();
        foreach (var name in new[] { "D1", "D2", "D3" })
        {
            env.Manager.PopupDialog(name, KV_EffectType.None, null);
        }
        env.Manager.AddHud("H1", KV_EffectType.None, null);
        env.Manager.AddHud("H2", KV_EffectType.None, null);
        env.Manager.AddHud("BannerHud", KV_EffectType.None, null);
        env.Manager.CloseAllDialog();
        env.Manager.RemoveAllHud();
        Assert.Equal(0, env.Manager.GetDialogCount());
        Assert.Equal(0, env.Manager.GetHudCount());
        // The lists are empty right after the calls, but the overlay is given one frame to leave
        // the layer.
        env.Step();
        Assert.DoesNotContain(env.Manager.GetLayer("dialog")!, t => t.name == "overlay");
    }

    [Fact]
    public void NormalClose_ACancellingListenerKeepsTheDialogOpen_UntilItLoadsAgain()
    {
        using var env = WithScreen();
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        var d = env.Manager.GetDialog("D1")!;
        var cancel = true;
        // The lambda captures the cancel variable itself, so setting it to false later changes
        // what this listener does.
        d.onBeginClose.AddListener(_ =>
        {
            if (cancel)
            {
                d.CancelClose();
            }
        });
        ClickHelper.Click(d, "btn_CloseDialog");
        Assert.Equal(1, env.Manager.GetDialogCount());
        // Cancelling keeps the dialog in the list but leaves its closing flag set.
        Assert.True(d.closing);
        env.Step(5);
        d.NormalClose();
        Assert.Equal(1, env.Manager.GetDialogCount());

        // Loading clears the closing flag. With the listener also switched off, the next
        // NormalClose goes through and its effect ends within the six frames below.
        d.OnLoad(null);
        Assert.False(d.closing);
        cancel = false;
        d.NormalClose();
        env.Step(6);
        Assert.Equal(0, env.Manager.GetDialogCount());
    }

    [Fact]
    public void Huds_EnterAndExitHooks_WithAndWithoutEffect()
    {
        using var env = WithScreen();
        env.Manager.DefAddHud("H1", null);
        env.Manager.AddHud("H2", KV_Tween.Hash("effect", KV_EffectType.FadeIn, "time", 0.2f), null);
        // Huds coming in with an effect don't lock the manager, unlike a dialog; taking one out
        // with an effect does, as checked further down.
        Assert.True(env.Manager.interactable);
        Assert.Equal(0f, env.Manager.GetHud("H1")!.alpha);
        env.Step(6);
        // Each hud ends its own entry.
        Assert.Equal(1, env.Hooks().Count(h => h == "H1.OnEnterEnd"));
        Assert.Equal(1, env.Hooks().Count(h => h == "H2.OnEnterEnd"));
        Assert.Equal("H2", env.Manager.GetCurrentHudName());

        env.Calls.Clear();
        env.Manager.DefRemoveHud("H1");
        Assert.False(env.Manager.interactable);
        env.Step(6);
        Assert.Equal(["H1.OnExitBegin", "H1.OnExitEnd", "H1.OnUnload", "H1.OnUninit"], env.Hooks());
        Assert.True(env.Manager.interactable);
        Assert.False(env.Manager.HasHud("H1"));
        // There is no hud at index 5, so the call does nothing and H2 stays.
        env.Manager.RemoveHud(5, KV_EffectType.None);
        Assert.Equal(1, env.Manager.GetHudCount());
    }

    [Fact]
    public void LoadingOverlay_BuiltOnce_LoadsWithEachOpening_HidesOnClose()
    {
        using var env = WithScreen();
        KV_ViewManager.SetLoadingHud(true, 5, false);
        // The second call comes while the overlay is already up: it loads the same instance again
        // with new arguments, giving one OnInit and two OnLoad.
        KV_ViewManager.SetLoadingHud(true, 10, true);
        var hud = (RecHud)KV_ViewManager.loadingInstance!;
        Assert.Equal(1, env.Hooks().Count(h => h == "LoadingHud.OnInit"));
        Assert.Equal(2, env.Hooks().Count(h => h == "LoadingHud.OnLoad"));
        var args = (IDictionary<string, object>)hud.lastArgs!;
        // The casts unbox the values, so cancel_time has to be stored as a float; an int would
        // throw here.
        Assert.Equal((10f, true), ((float)args["cancel_time"], (bool)args["allow_android_back_directly"]));
        Assert.True(hud.sceneObject.activeSelf);
        Assert.Equal(KV_ViewType.Hud, KV_View.GetViewType(hud));
        Assert.Same(env.Manager.GetLayer("loading"), hud.transform.parent);
        KV_ViewManager.SetLoadingHud(false, 0, false);
        Assert.False(hud.sceneObject.activeSelf);
        // The loading overlay is kept apart from the hud list and isn't counted there.
        Assert.Equal(0, env.Manager.GetHudCount());
    }

    [Fact]
    public void Toasts_OneAtATime_InCallOrder_WithNumberedNames()
    {
        using var env = WithScreen();
        // Names are built from the kind, the word Message and a number that runs on across kinds,
        // so the three become HintMessage_1, ErrorWordMessage_2 and HintMessage_3.
        KV_ViewManager.ShowMessage("Hint", "one", null, null);
        KV_ViewManager.ShowMessage("ErrorWord", "two", null, null);
        KV_ViewManager.ShowMessage("Hint", "three", null, null);
        Assert.Equal(["HintMessage_1.Show:one"], env.Hooks().Where(h => h.Contains("Show")));
        var first = (RecToast)env.Manager.msgViewList[0];
        Assert.Equal("HintMessage_1", first.viewName);
        // Ending a toast brings up the next one within the same call, which is why the list can be
        // read again without a step.
        first.End();
        var second = (RecToast)env.Manager.msgViewList[0];
        Assert.Equal("ErrorWordMessage_2", second.viewName);
        second.End();
        ((RecToast)env.Manager.msgViewList[0]).End();
        Assert.Equal(["HintMessage_1.Show:one", "ErrorWordMessage_2.Show:two", "HintMessage_3.Show:three"], env.Hooks().Where(h => h.Contains("Show")));
        Assert.Empty(env.Manager.msgViewList);
        Assert.Empty(env.Manager.stackedMsgEntityList);
    }

    [Fact]
    public void ToastCompletionWithAnUnknownName_IsLogged_AndChangesNothing()
    {
        using var env = WithScreen();
        KV_ViewManager.ShowMessage("Hint", "one", null, null);
        KV_ViewManager.ShowMessage("Hint", "two", null, null);
        var toast = (RecToast)env.Manager.msgViewList[0];
        // Completion is matched by view name. No toast has this one, so the toast on show stays
        // and the waiting one isn't started.
        toast.onAnimComplete.Invoke("HintMessage_9");
        Assert.Contains(env.Errors, e => e.Contains("HintMessage_9", StringComparison.Ordinal));
        Assert.Single(env.Manager.msgViewList);
        Assert.Single(env.Manager.stackedMsgEntityList);
    }

    [Fact]
    public void BackKey_GoesToTheSdkFirst_ThenTheTopDialog_ThenTheScreen_WithADebounce()
    {
        using var env = WithScreen();
        // A network interstitial on screen takes the key.
        using (new Glyphwell.Tests.Ads.HeldInterstitial())
        {
            // Five frames take the test past the early period in which the key is dropped anyway,
            // so the empty hooks below are due to the interstitial.
            env.Step(5);
            Back(env);
            Assert.Empty(env.Hooks());
        }

        Back(env);
        Assert.Equal(["A.Back"], env.Hooks());
        // Again within 0.3 s: dropped.
        Back(env);
        Assert.Equal(["A.Back"], env.Hooks());
        // Only the start is compared, because an earlier click origin may follow after an @.
        Assert.StartsWith("A.btn_AndroidBack", KV_GTA.TrackeventGetEventFrom(), StringComparison.Ordinal);
        // Two presses reached the manager but one sound was played, so the dropped press is silent
        // too.
        Assert.Equal(["Audios/OnButtonClick"], env.SoundsPlayed);

        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        // The wait gets past the debounce of the last accepted press; without it this press would
        // be dropped and the dialog would stay open.
        env.Step(5);
        Back(env);
        env.Step(6);
        // The dialog's default back closes it.
        Assert.Equal(0, env.Manager.GetDialogCount());
    }

    [Fact]
    public void BackKey_WithTheSupportPageUp_ClosesThePageAndNotTheScreenBelow()
    {
        using var env = WithScreen();
        var oldLauncher = Engine.Device.UrlOpener.Launcher;
        var opened = new List<string>();
        // The launcher is static, so it is put back in the finally block. Until then it only
        // collects addresses, and the test opens no browser.
        Engine.Device.UrlOpener.Launcher = opened.Add;
        try
        {
            KV_Const.SetBaseUrl("https://sdk.example.test");
            KV_WebView.Init();
            env.Step(5);
            KV_WebView.ShowSupport();
            Assert.True(KV_WebView.IsWebViewShown());
            Assert.Single(opened);

            Back(env);
            env.Step();
            Assert.False(KV_WebView.IsWebViewShown());
            // The press was used up by the support page, so screen A saw nothing of it. The next
            // press reaches A.
            Assert.Empty(env.Hooks());

            Back(env);
            Assert.Equal(["A.Back"], env.Hooks());
        }
        finally
        {
            Engine.Device.UrlOpener.Launcher = oldLauncher;
        }
    }

    [Fact]
    public void BackKey_InTheFirstThirdOfASecond_IsDropped()
    {
        using var env = WithScreen();
        // WithScreen has stepped no frame, so this press falls into the opening period. After
        // three more frames the same press is accepted.
        Back(env);
        Assert.Empty(env.Hooks());
        env.Step(3);
        Back(env);
        Assert.Equal(["A.Back"], env.Hooks());
    }

    [Fact]
    public void CachedDialogLockedByAClick_OpensInteractable()
    {
        using var env = WithScreen(m => m.explicitCacheDialogs = "D1");
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        var d = env.Manager.GetDialog("D1")!;
        ClickHelper.Click(d, "btn_Ok");
        env.Manager.CloseDialog("D1", KV_EffectType.None);
        env.Step(6);
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        Assert.Same(d, env.Manager.GetDialog("D1"));
        // The cached object comes back with the state it was closed in, so opening it has to undo
        // the lock left by the click.
        Assert.True(d.interactable);
        // The hooks aren't cleared after the first popup, so OnInit is missing from that one as
        // well: the cached dialog was built before WithScreen cleared the list.
        Assert.DoesNotContain("D1.OnInit", env.Hooks());
    }

    [Fact]
    public void MissingDialogTemplate_ReachesTheCaller_WithTheStackAsItWas()
    {
        using var env = WithScreen();
        env.Manager.AddHud("BannerHud", KV_EffectType.None, null);
        // The first failure happens with no dialog open, so neither the hud lock nor an overlay
        // may be left behind by the attempt.
        Assert.Throws<InvalidOperationException>(() => env.Manager.PopupDialog("Nope", KV_EffectType.None, null));
        env.Step();
        Assert.True(env.Manager.GetHud("BannerHud")!.interactable);
        Assert.DoesNotContain(env.Manager.GetLayer("dialog")!, t => t.name == "overlay");

        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        var overlay = env.Manager.dlgList[0].overlay;
        Assert.Throws<InvalidOperationException>(() => env.Manager.PopupDialog("Nope", KV_EffectType.None, null));
        // The second failure happens above an open dialog: D1 must keep its overlay, in the same
        // place, and the hud must stay disabled on its account.
        Assert.Same(overlay, env.Manager.dlgList[0].overlay);
        Assert.Equal(IndexOf(env, "D1") - 1, OverlayIndex(env));
        Assert.False(env.Manager.GetHud("BannerHud")!.interactable);
    }

    [Fact]
    public void ListenersWithAnOwner_GoWhenTheOwnerUnloads()
    {
        using var env = WithScreen();
        var heard = 0;
        var screen = env.Manager.GetCurrScreen()!;
        var local = 1;
        // The screen is passed as the listener's owner. Going to B unloads it, so the second Ping
        // isn't heard and the count stays at 1.
        env.Manager.AddListener("Ping", () => heard += local, screen);
        env.Manager.Dispatch("Ping");
        env.Manager.GotoScreen("B", KV_EffectType.None, null);
        env.Manager.Dispatch("Ping");
        Assert.Equal(1, heard);
    }

    [Fact]
    public void BackKey_IsDroppedWhileTheManagerIsDisabled()
    {
        using var env = WithScreen();
        // The early period is stepped over first, so the dropped key can be put down to
        // SetDisable.
        env.Step(5);
        env.Manager.SetDisable();
        Back(env);
        Assert.Empty(env.Hooks());
    }

    /// <summary>
    /// The key is only fed in by the tap; the step lets the manager handle it. A press therefore
    /// costs one frame, which counts towards the debounce.
    /// </summary>
    private static void Back(UITestEnv env)
    {
        InputFeed.TapKey(KeyCode.Escape);
        env.Step();
    }
}
