/*
 * Checks what views and their buttons do once they are open: the click lock, timers, event
 * handlers, localised texts, sub-views, dialogs, attachments and the rectangle helpers. Several
 * tests begin with Open, which shows screen A and empties the hook record, then send pointer
 * events and step frames of 0.1 s to let time pass. Tests that need a special view register a
 * template for it first and then open it through the manager. The two classes at the end serve
 * those templates: a dialog with its own close action, and a component that writes down the hooks
 * it hears.
 */
using Engine;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_ViewTests
{
    /// <summary>
    /// Opens A without an effect so that it is usable at once, lets one frame pass and drops the
    /// opening hooks from the record. The caller takes over the environment and has to dispose it.
    /// </summary>
    private static (UITestEnv Env, RecScreen Screen) Open()
    {
        var env = new UITestEnv();
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Step();
        env.Calls.Clear();
        return (env, (RecScreen)env.Manager.GetCurrScreen()!);
    }

    [Fact]
    public void Click_LocksTheViewForAThirdOfASecond_SecondClickDoesNothing()
    {
        var (env, a) = Open();
        // A deconstructed variable cannot be declared with using, so a second variable takes care
        // of disposing the environment.
        using var _ = env;
        var other = 0;
        // RecScreen gives this button no action, so the test counts its clicks with a handler of
        // its own.
        ClickHelper.Button(a, "btn_Other").OnBtnClick += () => other++;
        ClickHelper.Click(a, "btn_Ok");
        Assert.False(a.interactable);
        // Only 0.1 s has passed since the click, so the lock still holds and the click on the
        // other button is swallowed.
        env.Step();
        ClickHelper.Click(a, "btn_Other");
        Assert.Equal((1, 0), (a.okClicks, other));
        Assert.Equal("A.btn_Ok", KV_GTA.TrackeventGetEventFrom());
        Assert.Equal(["Audios/OnButtonClick"], env.SoundsPlayed);
        Assert.Empty(env.Calls);
        // With the earlier frame this makes 0.4 s since the click, just past a third of a second;
        // at 0.3 s the view would still be locked.
        env.Step(3);
        Assert.True(a.interactable);
        ClickHelper.Click(a, "btn_Other");
        Assert.Equal(1, other);
    }

    [Fact]
    public void IgnoreBtnLock_AndSilentButtons()
    {
        var (env, a) = Open();
        using var _ = env;
        var ok = ClickHelper.Button(a, "btn_Ok");
        ok.IgnoreBtnLock = true;
        ok.Audio = false;
        ClickHelper.Click(a, "btn_Ok");
        env.Step();
        // This second click comes 0.1 s after the first, well inside the time a normal click would
        // have locked the view.
        ClickHelper.Click(a, "btn_Ok");
        Assert.Equal(2, a.okClicks);
        Assert.True(a.interactable);
        Assert.Empty(env.SoundsPlayed);
    }

    [Fact]
    public void ToolkitListenerThatDisablesTheButton_StopsTheRest_SecondaryButtonSkipsOnlyTheToolkit()
    {
        var (env, a) = Open();
        using var _ = env;
        var ok = ClickHelper.Button(a, "btn_Ok");
        var toolkit = 0;
        // The toolkit's own onClick runs before the view's action. By switching the button off,
        // the listener stops what would follow: the action, the analytics event and the sound.
        ok.onClick.AddListener(() =>
        {
            toolkit++;
            ok.interactable = false;
        });
        ClickHelper.Click(a, "btn_Ok");
        Assert.Equal((1, 0), (toolkit, a.okClicks));
        Assert.Empty(env.Calls);
        Assert.Equal("", KV_GTA.TrackeventGetEventFrom());
        Assert.Empty(env.SoundsPlayed);

        ok.interactable = true;
        // A right click does not reach the toolkit listener, so its count stays at 1 and the
        // button stays enabled, yet the view's action still runs.
        ClickHelper.Click(a, "btn_Ok", PointerEventData.InputButton.Right);
        Assert.Equal((1, 1), (toolkit, a.okClicks));
    }

    [Fact]
    public void ButtonOutsideAnyView_ClicksWithoutALock()
    {
        using var env = new UITestEnv();
        var o = SceneObject.CreateUI("btn_Free");
        o.AddComponent<Image>();
        var b = o.AddComponent<KV_Button>();
        var clicks = 0;
        b.OnBtnClick += () => clicks++;
        b.OnPointerClick(new PointerEventData(EventSystem.current));
        Assert.Equal(1, clicks);
        // Without a view above it the button has nothing to lock, and the event name has nothing
        // in front of its dot.
        Assert.Null(b.mView);
        Assert.Equal(".btn_Free", KV_GTA.TrackeventGetEventFrom());
    }

    [Fact]
    public void SelectedButton_SetOnDown_KeptOnUp_ClearedOnExitAndClick()
    {
        var (env, a) = Open();
        using var _ = env;
        var ok = ClickHelper.Button(a, "btn_Ok");
        var ev = new PointerEventData(EventSystem.current);
        ok.OnPointerDown(ev);
        Assert.Same(ok, KV_Button.SelectedButton);
        // Letting go keeps the selection; it takes the pointer leaving, or the click itself, to
        // clear it.
        ok.OnPointerUp(ev);
        Assert.Same(ok, KV_Button.SelectedButton);
        ok.OnPointerExit(ev);
        Assert.Null(KV_Button.SelectedButton);
        ok.OnPointerDown(ev);
        ok.OnPointerClick(ev);
        Assert.Null(KV_Button.SelectedButton);
    }

    [Fact]
    public void ResumeWhileHeld_SendsAPointerUp()
    {
        var (env, a) = Open();
        using var _ = env;
        var ok = ClickHelper.Button(a, "btn_Ok");
        var ups = 0;
        ok.OnBtnUp += () => ups++;
        // The weight of 10 tells the buttons apart in one number: 1 means only the held button got
        // the pointer up, while 11 would mean both did.
        ClickHelper.Button(a, "btn_Other").OnBtnUp += () => ups += 10;
        ok.OnPointerDown(new PointerEventData(EventSystem.current));
        env.Host.Pause();
        // The test never sends a pointer up itself, so the one counted comes from the pause and
        // resume.
        env.Host.Resume();
        Assert.Equal(1, ups);
    }

    [Fact]
    public void SetDisableWithDelay_ReEnables_ALaterCallRestartsOrCancelsIt()
    {
        var (env, a) = Open();
        using var _ = env;
        a.SetDisable(0.3f);
        env.Step(2);
        // The second call comes at 0.2 s and starts the 0.3 s anew. At 0.4 s the view is still
        // disabled, because only 0.2 s have passed since the restart; at 0.6 s it is enabled
        // again.
        a.SetDisable(0.3f);
        env.Step(2);
        Assert.False(a.interactable);
        env.Step(2);
        Assert.True(a.interactable);

        a.SetDisable(0.3f);
        a.SetEnable();
        // Without a delay there is no automatic enabling, and the timer from the first call must
        // be gone too. Otherwise the view would come back during the five frames, which last 0.5
        // s.
        a.SetDisable();
        env.Step(5);
        Assert.False(a.interactable);
        Assert.False(a.canvasGroup.interactable);
        Assert.False(a.canvasGroup.blocksRaycasts);
    }

    [Fact]
    public void WaitForFrames_ZeroRunsAtOnce_FiveAtTheFifthFrame_UnloadStopsIt()
    {
        var (env, a) = Open();
        using var _ = env;
        var at = new List<int>();
        // A wait of zero frames runs inside the call, before the frame number is read on the next
        // line.
        a.WaitForFramesDo(0, () => at.Add(env.Frame));
        var start = env.Frame;
        a.WaitForFramesDo(5, () => at.Add(env.Frame));
        a.WaitForSecondsDo(0.2f, () => at.Add(-1));
        env.Step(6);
        // The -1 marks the wait in seconds. It lands in the middle because 0.2 s pass well before
        // the fifth frame.
        Assert.Equal([start, -1, start + 5], at);

        a.WaitForFramesDo(2, () => at.Add(99));
        // The hook is called directly while a two-frame wait is pending; three more frames show
        // that the wait was cancelled.
        a.OnUnload();
        env.Step(3);
        Assert.DoesNotContain(99, at);
    }

    [Fact]
    public void Unload_RemovesBusHandlers_OfTheViewAndThoseItListenedWith()
    {
        var (env, a) = Open();
        using var _ = env;
        var heard = 0;
        a.Listen("Ping", () => heard++);
        // This handler goes straight to the dispatcher instead of through Listen. It must still be
        // removed with the view, since it is a method of that view.
        KV_EventDispatcher.Instance.AddListener("Ping", a.OnEnterEnd);
        env.Manager.Dispatch("Ping");
        env.Manager.GotoScreen("B", KV_EffectType.None, null);
        env.Manager.Dispatch("Ping");
        Assert.Equal(1, heard);
        // Open emptied the record, so the single OnEnterEnd is the one caused by the first Ping.
        // The second Ping comes after A was unloaded and reaches neither handler.
        Assert.Equal(1, env.Hooks("A").Count(h => h == "A.OnEnterEnd"));
    }

    /// <summary>
    /// In turn: a key that exists, a missing key without a default, which gives the placeholder
    /// text with its slots unfilled, and a missing key whose default wins.
    /// </summary>
    [Theory]
    [InlineData("hello", null, "Hello")]
    [InlineData("missing", null, "Unknow{0}{1}{2}{3}")]
    [InlineData("missing", "dflt", "dflt")]
    public void GetText_ByKey(string key, string? def, string expected)
    {
        using var env = new UITestEnv();
        Assert.Equal(expected, KV_Localization.GetText(key, def));
    }

    [Fact]
    public void GetText_Formats_AndShowsTheTextWhenArgumentsAreMissing()
    {
        using var env = new UITestEnv();
        Assert.Equal("x and y", KV_Localization.GetText("fmt", "x", "y"));
        // The brackets pass an argument list; a bare second string would be taken as the default
        // text. One argument is too few for two slots, so the raw text is returned and an error is
        // logged.
        Assert.Equal("{0} and {1}", KV_Localization.GetText("fmt", ["x"]));
        Assert.NotEmpty(env.Errors);
        Assert.Equal("Unknow", KV_Localization.GetText("nothing", "x", "y"));
    }

    [Fact]
    public void TaggedTexts_AreFilledOnLoad()
    {
        var (env, a) = Open();
        using var _ = env;
        // The template names this object "hello" and tags it but sets no text, so the result shows
        // that the object's name served as the localisation key during load.
        Assert.Equal("Hello", a.GetComponentsInChildren<Text>(true).Single(t => t.name == "hello").text);
    }

    [Fact]
    public void ViewTypes_AndSources()
    {
        var (env, a) = Open();
        using var _ = env;
        Assert.Equal(KV_ViewType.Screen, KV_View.GetViewType(a));
        Assert.Equal(KV_ViewType.None, KV_View.GetViewType(null));
        // The manager is a component but not a view, so it gets the same answer as null.
        Assert.Equal(KV_ViewType.None, KV_View.GetViewType(env.Manager));
        Assert.Equal("Prefabs/Messages/HintMessage", a.GetViewSource(KV_ViewType.Message, "HintMessage"));
        Assert.Null(a.GetViewSource(KV_ViewType.None, "x"));
        // No template is registered under this name. The message starts with the class of the view
        // that asked, which tells a reader of the log where to look.
        var e = Assert.Throws<InvalidOperationException>(() => a.GenerateView(a.transform, KV_ViewType.Dialog, "Nope"));
        Assert.StartsWith("[RecScreen]", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DialogOwnCloseAction_IsKept()
    {
        using var env = new UITestEnv();
        Templates.Register("Prefabs/Dialogs/Own", () =>
        {
            var o = SceneObject.CreateUI("Own");
            o.AddComponent<OwnCloseDialog>();
            var b = SceneObject.CreateUI("btn_CloseDialog", o.transform);
            b.AddComponent<Image>();
            b.AddComponent<KV_Button>();
            return o;
        });
        env.Manager.PopupDialog("Own", KV_EffectType.None, null);
        var d = (OwnCloseDialog)env.Manager.GetDialog("Own")!;
        ClickHelper.Click(d, "btn_CloseDialog");
        // The action counted and the dialog is still open, so the dialog's own action replaced the
        // standard closing instead of running beside it.
        Assert.Equal(1, d.own);
        Assert.Equal(1, env.Manager.GetDialogCount());
    }

    [Fact]
    public void SubViews_WithoutEffectOrWithASlide_ShowAtOnce_WithAFadeAfterFivePrepareFrames()
    {
        var (env, a) = Open();
        using var _ = env;
        var plain = a.AddView(KV_ViewType.Hud, "H1", null, null)!;
        // A slide is not played for a sub-view: it is fully visible and usable when the call
        // returns, just like the one without an effect.
        var slide = a.AddView(KV_ViewType.Hud, "H2", KV_Tween.Hash("effect", KV_EffectType.SlideToLeft), null)!;
        Assert.Equal((1f, true), (plain.alpha, plain.interactable));
        Assert.Equal((1f, true), (slide.alpha, slide.interactable));

        var faded = a.AddView(KV_ViewType.Dialog, "D1", KV_Tween.Hash("name", "subViewOpen"), null)!;
        Assert.Equal((0f, false), (faded.alpha, faded.interactable));
        // Five prepare frames and three frames for the 0.3 s fade make eight; two are spare for
        // the finishing hooks.
        env.Step(10);
        Assert.Equal((1f, true), (faded.alpha, faded.interactable));
        Assert.Contains("D1.OnEnterEnd", env.Hooks());

        a.CloseView(faded, true, KV_Tween.Hash("name", "subViewClose"));
        env.Step(5);
        // The record still holds the opening hooks of D1, so the filter keeps just those with
        // "Exit" or "Un" in them, and their order is then compared.
        Assert.Equal(["D1.OnExitBegin", "D1.OnExitEnd", "D1.OnUnload", "D1.OnUninit"], env.Hooks("D1").Where(h => h.Contains("Exit") || h.Contains("Un")));
    }

    [Fact]
    public void Attachments_HearTheHooks()
    {
        using var env = new UITestEnv();
        Templates.Register("Prefabs/Screens/Att", () =>
        {
            var o = SceneObject.CreateUI("Att");
            o.AddComponent<KV_ScreenView>();
            o.AddComponent<Attachment>();
            return o;
        });
        env.Manager.GotoScreen("Att", KV_EffectType.None, null);
        // Opening A makes the first screen leave, which brings the exit, unload and uninit hooks.
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        Assert.Equal(
            ["OnViewInit", "OnViewLoad:0", "OnViewEnterBegin", "OnViewEnterEnd", "OnViewExitBegin", "OnViewExitEnd", "OnViewUnload", "OnViewUninit"],
            Attachment.Heard);
    }

    [Fact]
    public void ViewUtil_FillsCentresAndMeasures()
    {
        using var env = new UITestEnv();
        var parent = SceneObject.CreateUI("p");
        parent.rectTransform!.sizeDelta = new System.Numerics.Vector2(400, 300);
        var child = SceneObject.CreateUI("c", parent.transform).rectTransform!;
        child.sizeDelta = new System.Numerics.Vector2(100, 50);
        child.anchoredPosition = new System.Numerics.Vector2(20, 30);
        Assert.Equal(new System.Numerics.Vector2(100, 50), KV_ViewUtil.GetElementSize(child));
        KV_ViewUtil.TransformCenterParent(child);
        Assert.Equal(System.Numerics.Vector2.Zero, child.anchoredPosition);

        // The pivot moves to the lower-left corner; the rectangle stays where it was.
        var corners = new System.Numerics.Vector3[4];
        child.GetWorldCorners(corners);
        var pos = child.position;
        KV_ViewUtil.TransformMovePivot(child, System.Numerics.Vector2.Zero);
        var after = new System.Numerics.Vector3[4];
        child.GetWorldCorners(after);
        Assert.Equal(corners, after);
        // The child is 100 wide, so moving its pivot from the centre to the left edge shifts its
        // position by 50 while the corners stay put.
        Assert.Equal(pos.X - 50, child.position.X, 3);

        KV_ViewUtil.TransformFullParent(child);
        Assert.Equal(new System.Numerics.Vector2(400, 300), KV_ViewUtil.GetElementSize(child));
        KV_ViewUtil.TransformSetBottomOffset(child, 40);
        // The full height of 300 less the bottom offset of 40 leaves 260; the width is untouched.
        Assert.Equal(new System.Numerics.Vector2(400, 260), KV_ViewUtil.GetElementSize(child));
    }
}

/// <summary>
/// A dialog that counts presses of its close button instead of closing, used to check that a
/// ready-made action is respected.
/// </summary>
public sealed class OwnCloseDialog : KV_DialogView
{
    public int own;

    public override void InitButton()
    {
        // The entry must be in place before the base runs, because the base keeps an action it
        // finds there.
        BtnActions["btn_CloseDialog"] = () => own++;
        base.InitButton();
    }
}

/// <summary>
/// Writes down the hooks sent to a component sitting beside a view. The hook methods are private,
/// so they are not reached through the interface but by their names; renaming one would silence it.
/// </summary>
public sealed class Attachment : Behaviour, IKV_ViewAttachment
{
    /// <summary>
    /// Static because the test has no reference to the component that the template creates.
    /// </summary>
    public static List<string> Heard { get; } = [];

    /// <summary>
    /// Starts the list afresh for each new component, before its first view hook, so entries of an
    /// earlier instance do not remain.
    /// </summary>
    protected override void Awake() => Heard.Clear();

    private void OnViewInit() => Heard.Add("OnViewInit");

    private void OnViewLoad(object? a) => Heard.Add("OnViewLoad:" + a);

    private void OnViewEnterBegin() => Heard.Add("OnViewEnterBegin");

    private void OnViewEnterEnd() => Heard.Add("OnViewEnterEnd");

    private void OnViewExitBegin() => Heard.Add("OnViewExitBegin");

    private void OnViewExitEnd() => Heard.Add("OnViewExitEnd");

    private void OnViewUnload() => Heard.Add("OnViewUnload");

    private void OnViewUninit() => Heard.Add("OnViewUninit");
}
