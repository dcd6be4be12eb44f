/*
 * Checks how one view gives way to another: by tweened effects, by timelines the views play
 * themselves, and by the overlays behind dialogs. Most tests build two views on a canvas, start
 * KV_TransitionEffect and step frames, watching positions, scale, alpha and the completion
 * callback. Timeline tests use FakeAnim and raise its events by hand, so they need no frames. The
 * rest look up effect settings by target, source and tag, or open and close dialogs through the
 * manager to follow their overlays.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_TransitionTests
{
    /// <summary>
    /// Both views sit under one scaled canvas, which the slide tests find to be 1080 wide and 1920
    /// high in layout units.
    /// </summary>
    private static (SceneObject A, SceneObject B) TwoViews()
    {
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var a = SceneObject.CreateUI("a", canvas.transform);
        a.AddComponent<KV_View>();
        var b = SceneObject.CreateUI("b", canvas.transform);
        b.AddComponent<KV_View>();
        return (a, b);
    }

    [Fact]
    public void ScreenForward_SlidesBothByACanvasWidth_CallsBackOnceAfterBoth()
    {
        using var env = new UITestEnv();
        var (a, b) = TwoViews();
        var calls = new List<object?>();
        var table = env.Manager.GetPredefineEffect("screenForward");
        // The number tells which view the effect is about: these tests pass 1 when the first view
        // leaves and 2 when the second one comes in. A slide moves both.
        KV_TransitionEffect.Transit(a, b, 2, table, calls.Add);
        // The incoming view is placed one canvas width to the right within the call, so it is
        // never drawn at its end position first.
        Assert.Equal(1080f, b.transform.localPosition.X, 1);
        env.Step(2);
        Assert.Empty(calls);
        env.Step(5);
        // Two views slide but the callback comes once, with the name of the effect type and not of
        // the predefined entry.
        Assert.Equal(["SlideToLeft"], calls);
        Assert.Equal(-1080f, a.transform.localPosition.X, 1);
        Assert.Equal(0f, b.transform.localPosition.X, 1);
        env.Step();
        // The component that ran the transition lives on the second view and is gone a frame after
        // completion.
        Assert.Null(b.GetComponent<KV_TransitionEffect>());
    }

    [Fact]
    public void SlideWithoutAnOutgoingView_CompletesAtOnce()
    {
        using var env = new UITestEnv();
        var (_, b) = TwoViews();
        var calls = new List<object?>();
        KV_TransitionEffect.Transit(null, b, 2, KV_Tween.Hash("effect", KV_EffectType.SlideToRight), calls.Add);
        // A slide needs both views. Without the outgoing one the callback comes within the call,
        // so a caller waiting for it is not held up.
        Assert.Single(calls);
    }

    /// <summary>
    /// The distance is text, and the effect type alone decides the side: "200" and "-200" both
    /// start 200 to the right, while "50" from the left starts at -50. A missing or unreadable
    /// distance falls back to the canvas size, 1080 across or 1920 up and down. Up is positive.
    /// </summary>
    [Theory]
    [InlineData(KV_EffectType.FromRight, "200", 200f, 0f)]
    [InlineData(KV_EffectType.FromRight, "-200", 200f, 0f)]
    [InlineData(KV_EffectType.FromRight, null, 1080f, 0f)]
    [InlineData(KV_EffectType.FromLeftFadeIn, "50", -50f, 0f)]
    [InlineData(KV_EffectType.FromTop, null, 0f, 1920f)]
    [InlineData(KV_EffectType.FromBottom, "x", 0f, -1920f)]
    public void FromSides_StartAtTheOffset(KV_EffectType type, string? distance, float x, float y)
    {
        using var env = new UITestEnv();
        var (a, b) = TwoViews();
        var table = KV_Tween.Hash("effect", type, "time", 0.3f);
        // The null rows leave the key out, which is how a table without a distance looks.
        if (distance != null)
        {
            table!["distance"] = distance;
        }
        KV_TransitionEffect.Transit(a, b, 2, table!, null);
        Assert.Equal(new Vector2(x, y), new Vector2(b.transform.localPosition.X, b.transform.localPosition.Y));
        // Effects of the From kind move only the incoming view.
        Assert.Equal(Vector3.Zero, a.transform.localPosition);
        if (type.ToString().Contains("FadeIn", StringComparison.Ordinal))
        {
            // The FadeIn variants also start fully transparent, set in the same call as the
            // offset.
            Assert.Equal(0f, b.GetComponent<KV_View>()!.alpha);
        }
        env.Step(5);
        Assert.Equal(Vector3.Zero, b.transform.localPosition);
    }

    /// <summary>
    /// Columns are the x position, scale and alpha at which the outgoing view ends. A combined type
    /// such as ZoomOutFadeOut changes both scale and alpha; the others leave the remaining values
    /// as they were.
    /// </summary>
    [Theory]
    [InlineData(KV_EffectType.ToLeft, -1080f, 1f, 1f)]
    [InlineData(KV_EffectType.ToTopFadeOut, 0f, 1f, 0f)]
    [InlineData(KV_EffectType.ZoomOut, 0f, 0.1f, 1f)]
    [InlineData(KV_EffectType.ZoomOutFadeOut, 0f, 0.1f, 0f)]
    [InlineData(KV_EffectType.FadeOut, 0f, 1f, 0f)]
    public void OutgoingEffects_EndWhereTheySay(KV_EffectType type, float x, float scale, float alpha)
    {
        using var env = new UITestEnv();
        var (a, b) = TwoViews();
        var calls = new List<object?>();
        KV_TransitionEffect.Transit(a, b, 1, KV_Tween.Hash("effect", type, "time", 0.3f), calls.Add);
        env.Step(5);
        Assert.Equal([type.ToString()], calls);
        Assert.Equal(x, a.transform.localPosition.X, 1);
        Assert.Equal(scale, a.transform.localScale.X, 3);
        Assert.Equal(alpha, a.GetComponent<KV_View>()!.alpha, 3);
        Assert.Equal(Vector3.One, b.transform.localScale);
    }

    /// <summary>
    /// Both transitions run at once on the same pair, for 0.2 and 0.8 seconds. With a shared count,
    /// the end of the short one could complete the long one early or be held back by it.
    /// </summary>
    [Fact]
    public void TwoTransitionsOnOneObject_EachCountsItsOwnTweens()
    {
        using var env = new UITestEnv();
        var (a, b) = TwoViews();
        var first = new List<object?>();
        var second = new List<object?>();
        KV_TransitionEffect.Transit(a, b, 1, KV_Tween.Hash("effect", KV_EffectType.FadeOut, "time", 0.2f), first.Add);
        KV_TransitionEffect.Transit(a, b, 2, KV_Tween.Hash("effect", KV_EffectType.ZoomIn, "time", 0.8f), second.Add);
        env.Step(4);
        Assert.Single(first);
        Assert.Empty(second);
        env.Step(6);
        Assert.Single(second);
    }

    [Fact]
    public void NoEffect_CompletesAtOnce()
    {
        using var env = new UITestEnv();
        var (a, b) = TwoViews();
        var calls = new List<object?>();
        KV_TransitionEffect.Transit(a, b, 1, KV_Tween.Hash("effect", KV_EffectType.None), calls.Add);
        KV_TransitionEffect.Transit(a, b, 1, new Hashtable(), calls.Add);
        // Both calls complete without a frame. The callback gets "None" for the explicit type and
        // an empty string when the table names no effect.
        Assert.Equal(["None", ""], calls);
    }

    [Fact]
    public void Timelines_BStartsWhenAReachesOneMinusBlending_CallbackAfterBoth()
    {
        using var env = new UITestEnv();
        var (a, b) = TwoViews();
        var animA = a.AddComponent<FakeAnim>();
        animA.Names.Add("out");
        var animB = b.AddComponent<FakeAnim>();
        animB.Names.Add("in");
        var calls = new List<object?>();
        KV_TransitionEffect.TransitWithViewAnim(a, b, true, KV_Tween.Hash("exitanim", "out", "enteranim", "in", "blendingtime", "0.3"), calls.Add);
        // The incoming view is hidden until its own timeline starts, so it does not show over the
        // one that is still leaving.
        Assert.Equal(0f, b.GetComponent<KV_View>()!.alpha);
        Assert.Equal(["out"], animA.Played);
        // With a blending time of 0.3 the second timeline starts at progress 1 - 0.3 = 0.7. At 0.6
        // nothing happens; at 0.7 it plays and its view becomes visible.
        animA.onUpdate.Invoke(0.6f);
        Assert.Empty(animB.Played);
        animA.onUpdate.Invoke(0.7f);
        Assert.Equal(["in"], animB.Played);
        Assert.Equal(1f, b.GetComponent<KV_View>()!.alpha);
        animA.onComplete.Invoke("out");
        // The end of the first timeline is not enough, since the callback waits for both. It then
        // gets null, as no effect type is involved.
        Assert.Empty(calls);
        animB.onComplete.Invoke("in");
        Assert.Equal([null], calls);
    }

    /// <summary>
    /// The text is parsed and held between 0 and 1: "5" becomes 1, "-1" becomes 0, and text that is
    /// no number counts as 0.
    /// </summary>
    [Theory]
    [InlineData("5", 1f)]
    [InlineData("-1", 0f)]
    [InlineData("nope", 0f)]
    public void BlendingTime_IsReadAndClamped(string text, float expected)
    {
        using var env = new UITestEnv();
        var (a, b) = TwoViews();
        a.AddComponent<FakeAnim>().Names.Add("out");
        KV_TransitionEffect.TransitWithViewAnim(a, b, true, KV_Tween.Hash("exitanim", "out", "blendingtime", text), null);
        Assert.Equal(expected, b.GetComponent<KV_TransitionEffect>()!.animBlendingTime);
    }

    [Fact]
    public void TimelineNameTheViewLacks_CompletesAtOnce()
    {
        using var env = new UITestEnv();
        var (a, b) = TwoViews();
        a.AddComponent<FakeAnim>().Names.Add("out");
        var calls = new List<object?>();
        KV_TransitionEffect.TransitWithViewAnim(a, b, true, KV_Tween.Hash("exitanim", "missing"), calls.Add);
        // The view has a timeline, but not the one asked for. The transition logs this and still
        // calls back, so the change of views goes on.
        Assert.Equal([null], calls);
        Assert.Contains(env.Lines, l => l.Message == "no found view animation definition.");
    }

    [Fact]
    public void DialogClose_FadesTheDialog_CompletionReachesTheScreen()
    {
        using var env = new UITestEnv();
        var (dialog, screen) = TwoViews();
        var calls = new List<object?>();
        KV_TransitionEffect.Transit(dialog, screen, 1, env.Manager.GetPredefineEffect("dialogClose"), calls.Add);
        // The dialog is the one that fades, but the component sits on the screen, the second view,
        // and the completion is reported there.
        Assert.NotNull(screen.GetComponent<KV_TransitionEffect>());
        env.Step(5);
        Assert.Single(calls);
        Assert.Equal(0f, dialog.GetComponent<KV_View>()!.alpha);
        Assert.Equal(1f, screen.GetComponent<KV_View>()!.alpha);
    }

    [Fact]
    public void ViewSettings_RowsByTargetSourceAndTag()
    {
        using var env = new UITestEnv();
        var s = new SceneObject("settings").AddComponent<KV_ViewSettings>();
        // Four rows: one with only a target, one that also needs a source and tag, one with broken
        // JSON, and one with no key that the lookup knows.
        s.m_EffectParams =
        [
            new EffectParam { to = "PlayGroundScreen", value = "{\"name\":\"screenBack\"}" },
            new EffectParam { to = "Anim", from = "Home", tag = 2, value = "{\"exitanim\":\"x\",\"blendingtime\":0.5,\"other\":1}" },
            new EffectParam { to = "Bad", value = "not json" },
            new EffectParam { to = "Empty", value = "{\"other\":1}" },
        ];
        Assert.Same(s, KV_ViewSettings.instance);
        // Names match without regard to case. The row has no source, so it answers a call without
        // one; with "HomeScreen" as source it does not match, and the default is wrapped in a
        // table, or null is returned if there is no default.
        Assert.Equal("screenBack", s.GetEffectParam("playgroundscreen", null, 0, "x")!["name"]);
        Assert.Equal("dflt", s.GetEffectParam("PlayGroundScreen", "HomeScreen", 0, "dflt")!["name"]);
        Assert.Null(s.GetEffectParam("PlayGroundScreen", "HomeScreen", 0, null));
        var anim = s.GetEffectParam("anim", "HOME", 2, null)!;
        // Only known keys are taken over: "other" is dropped, which leaves two entries, and the
        // number arrives as a float.
        Assert.Equal(("x", 0.5f, 2), (anim["exitanim"], anim["blendingtime"], anim.Count));
        // A matching row wins even when it is of no use: broken JSON gives null and a log line,
        // and a row without known keys gives an empty table. The default is used in neither case.
        Assert.Null(s.GetEffectParam("Bad", null, 0, "dflt"));
        Assert.Contains(env.Lines, l => l.Message == "effect params format error!");
        Assert.Empty(s.GetEffectParam("Empty", null, 0, "dflt")!);
        Assert.Null(s.GetEffectParam("", null, 0, ""));

        // A view asks the settings first.
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        // The row from the settings comes before the "dialogClose" that the caller offers as
        // default.
        Assert.Equal("screenBack", env.Manager.GetCurrScreen()!.GetEffectParam("PlayGroundScreen", null, "dialogClose")!["name"]);
    }

    [Fact]
    public void SolidOverlay_FadesInOverAThirdOfASecond_AndOutThenGoes()
    {
        using var env = new UITestEnv();
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        // The dialog itself opens without an effect; the overlay fades in all the same, on its own
        // time.
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        var overlay = (SolidColorOverlay)env.Manager.dlgList[0].overlay!;
        env.Step();
        var img = overlay.GetComponent<Image>()!;
        // The image keeps its 0.7 black throughout, and the fade runs on the canvas group above
        // it.
        Assert.Equal(new Color(0, 0, 0, 0.7f), img.color);
        var group = overlay.GetComponent<CanvasGroup>()!;
        Assert.True(group.alpha < 0.5f);
        env.Step(4);
        Assert.Equal(1f, group.alpha);
        env.Manager.CloseCurrDialogByDef();
        env.Step(2);
        Assert.True(group.alpha is > 0f and < 1f);
        env.Step(3);
        // After the fade-out the overlay is destroyed and not just hidden.
        Assert.False(EngineObject.IsAlive(overlay));
    }

    [Fact]
    public void BlurOverlay_ShrinksTheScreenAndDrivesTheBlur_ThenRestores()
    {
        var blur = new FakeBlurMaterial();
        using var env = new UITestEnv(configure: m =>
        {
            // The overlay type is set while the environment builds its manager, before a dialog
            // can create an overlay.
            m.m_ModalOverlayDef.type = ModalOverlayType.BlurZoomOut;
            m.m_ModalOverlayDef.material = blur;
        });
        var camera = KV_CameraBlur.main;
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        var overlay = (BlurZoomOutOverlay)env.Manager.dlgList[0].overlay!;
        env.Step();
        Assert.True(camera.enabled);
        Assert.Equal(("Tint", new Color(0, 0, 0, 1)), blur.tint);
        Assert.NotNull(overlay.transform.Find("overlayImg"));
        var layer = env.Manager.GetLayer("screen")!;
        env.Step(10);
        Assert.Equal(1f, camera.radius, 3);
        Assert.Equal(0.7f, overlay.childImg!.color.a, 3);
        // At the end the blur is at full radius, the picture laid over it has alpha 0.7 and the
        // screen layer is shrunk to 0.95.
        Assert.Equal(0.95f, layer.localScale.X, 3);

        env.Manager.CloseCurrDialog(KV_EffectType.None);
        // Closing without an effect restores the layer and switches the blur off within the call;
        // only the overlay object lives on until the next frame.
        Assert.Equal(1f, layer.localScale.X);
        Assert.False(camera.enabled);
        env.Step();
        Assert.False(EngineObject.IsAlive(overlay));
    }

    [Fact]
    public void BlurOverlay_AnimatedClose()
    {
        using var env = new UITestEnv(configure: m => m.m_ModalOverlayDef.type = ModalOverlayType.BlurZoomOut);
        var blur = KV_CameraBlur.main;
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        env.Step(10);
        env.Manager.CloseCurrDialogByDef();
        // Two frames are part of the way through the fade-out, so the blur must still be on with a
        // radius between its ends. Four more finish it.
        env.Step(2);
        Assert.True(blur.enabled);
        Assert.True(blur.radius is > 0f and < 1f);
        env.Step(4);
        Assert.False(blur.enabled);
        Assert.Equal(1f, env.Manager.GetLayer("screen")!.localScale.X);
    }
}

/// <summary>
/// Keeps only the last colour set, together with its property name.
/// </summary>
public sealed class FakeBlurMaterial : IKV_BlurMaterial
{
    public (string, Color) tint;

    public void SetColor(string property, Color color) => tint = (property, color);
}

/// <summary>
/// A view animation without a clock: Play only notes the name, HasAnim answers from the Names a
/// test fills in, and progress or completion happens when the test invokes the events.
/// </summary>
public sealed class FakeAnim : Behaviour, IKV_ViewAnim
{
    public List<string> Names { get; } = [];

    public List<string> Played { get; } = [];

    public KV_ViewAnimEvent onBegin { get; } = new();

    public KV_ViewAnimEvent onComplete { get; } = new();

    public KV_ViewAnimEvent onUpdate { get; } = new();

    public bool HasAnim(string animName) => Names.Contains(animName);

    public void Play(string animName) => Played.Add(animName);
}
