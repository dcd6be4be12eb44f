/*
 * Checks how the view manager moves between screens, with and without a transition effect. Each
 * test builds its own UITestEnv, asks the manager for a screen, and advances the headless engine
 * by frames where an effect has to run. The recording screens write their hooks with frame numbers
 * into env.Calls, and the tests compare that record with the manager's state, the analytics screen
 * list and the ad counters. Calls is cleared where the opening of the first screen would otherwise
 * mix into the change under test.
 */
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the
/// environment works through static state such as the template registry, the audio device and
/// KV_ViewManager.main.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_ViewManagerScreenTests
{
    [Fact]
    public void ChangeWithoutEffect_RunsEveryHookInOneFrame_ThenReports()
    {
        using var env = new UITestEnv();
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        // Only the hook record is emptied. ScreensEntered reads the analytics record instead,
        // which is why "A" is still expected there below.
        env.Calls.Clear();
        // Counting starts after A is open, so the opening of A does not add to the numbers.
        env.CountAdAsks("as_A_o", "as_B_i");
        env.Manager.GotoScreen("B", KV_EffectType.None, "args");
        // No frame is stepped, so the whole change happens inside the GotoScreen call. A is fully
        // torn down before B is initialised, the reverse of a change with an effect, where both
        // exist for a while.
        Assert.Equal(
            ["A.OnExitBegin", "A.OnExitEnd", "A.OnUnload", "A.OnUninit", "B.OnInit", "B.OnLoad", "B.OnEnterBegin", "B.OnEnterEnd"],
            env.Hooks());
        Assert.Equal(["A", "B"], env.ScreensEntered);
        Assert.Equal((1, 1), (env.AdAsks("as_A_o"), env.AdAsks("as_B_i")));
        Assert.Equal("B", env.Manager.GetCurrScreenName());
        Assert.True(env.Manager.interactable);
        Assert.Equal(1f, env.Manager.GetCurrScreen()!.alpha);
    }

    [Fact]
    public void ChangeWithEffect_FrameByFrame()
    {
        using var env = new UITestEnv();
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Calls.Clear();
        env.CountAdAsks("as_A_o", "as_B_i");
        var start = env.Frame;
        env.Manager.GotoScreenForward("B", null);
        // B is read from the layer as child 1 because A is still child 0 until the change ends.
        var b = env.Manager.GetLayer("screen")!.GetChild(1).sceneObject.GetComponent<RecScreen>()!;
        Assert.Equal(0f, b.alpha);
        Assert.False(env.Manager.interactable);
        // Init and load run inside the call itself; the enter hooks wait for later frames.
        Assert.Equal(["B.OnInit", "B.OnLoad"], env.Hooks());

        env.Step();
        Assert.Equal(start + 1, env.FrameOf("B.OnEnterBegin"));
        // This reaches start + 5, the last frame on which B is still hidden and A has not begun to
        // leave.
        env.Step(4);
        Assert.Equal(0f, b.alpha);
        Assert.DoesNotContain("A.OnExitBegin", env.Hooks());
        env.Step();
        // Five prepare frames after the enter begin: the transition starts.
        Assert.Equal(start + 6, env.FrameOf("A.OnExitBegin"));
        Assert.Equal(1f, b.alpha);

        // 0.5 s of slide at 0.1 s a frame, then the finishing frames.
        env.Step(30);
        // The final hooks are measured backwards from B's enter end, so the test does not depend
        // on the exact frame at which the slide stops: A's exit end comes two frames earlier and
        // its unload one frame earlier.
        var end = env.FrameOf("B.OnEnterEnd");
        Assert.Equal(end - 2, env.FrameOf("A.OnExitEnd"));
        Assert.Equal(end - 1, env.FrameOf("A.OnUnload"));
        Assert.Equal(
            ["B.OnInit", "B.OnLoad", "B.OnEnterBegin", "A.OnExitBegin", "A.OnExitEnd", "A.OnUnload", "A.OnUninit", "B.OnEnterEnd"],
            env.Hooks());
        Assert.Equal(["A", "B"], env.ScreensEntered);
        Assert.Equal((1, 1), (env.AdAsks("as_A_o"), env.AdAsks("as_B_i")));
        Assert.True(env.Manager.interactable);
        Assert.Equal("B", env.Manager.GetCurrScreenName());
        // Compared to two decimals, so a tiny remainder of the slide does not fail the test.
        Assert.Equal(0f, b.transform.localPosition.X, 2);
    }

    [Fact]
    public void FirstScreenWithEffect_NoExitHooks_FinishesOneFrameAfterTheTransition()
    {
        using var env = new UITestEnv();
        env.CountAdAsks("as_A_i");
        // A 0.3 s fade needs about three frames of 0.1 s, so twenty frames leave ample room for
        // the prepare and finishing frames.
        env.Manager.GotoScreen("A", KV_Tween.Hash("effect", KV_EffectType.FadeIn, "time", 0.3f), null);
        env.Step(20);
        Assert.Equal(["A.OnInit", "A.OnLoad", "A.OnEnterBegin", "A.OnEnterEnd"], env.Hooks());
        Assert.Equal(["A"], env.ScreensEntered);
        Assert.Equal(1, env.AdAsks("as_A_i"));
    }

    [Fact]
    public void ChangeDuringAChange_IsIgnored_AndTheFirstCompletes()
    {
        using var env = new UITestEnv();
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Manager.GotoScreenForward("B", null);
        // Three frames in, B is still in its prepare frames, since the transition only starts on
        // the sixth. Both requests for C, with and without an effect, therefore arrive in the
        // middle of a change.
        env.Step(3);
        env.Manager.GotoScreenForward("C", null);
        env.Manager.GotoScreen("C", KV_EffectType.None, null);
        env.Step(30);
        Assert.Equal("B", env.Manager.GetCurrScreenName());
        // C must not get even OnInit: the request is dropped, not queued or half built.
        Assert.DoesNotContain(env.Hooks(), h => h.StartsWith("C.", StringComparison.Ordinal));
        Assert.True(env.Manager.interactable);
    }

    [Fact]
    public void CachedScreens_InitOnce_BindButtonsOnce_AndStayInTheCache()
    {
        // The list has to be set before Init, which builds the cached screens. The empty entry
        // between the two commas is skipped, so just A and B are initialised.
        using var env = new UITestEnv(configure: m => m.explicitCacheScreens = "A,,B");
        Assert.Equal(["A.OnInit", "B.OnInit"], env.Hooks());
        var a = (RecScreen)env.Manager.GetViewFromCache(KV_ViewType.Screen, "A")!;
        Assert.False(a.sceneObject.activeInHierarchy);

        // A is shown twice with C in between. A comes out of the cache both times, giving one
        // OnInit and two OnLoad, while C is not in the list and is uninitialised when left.
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Manager.GotoScreen("C", KV_EffectType.None, null);
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        Assert.Same(a, env.Manager.GetCurrScreen());
        Assert.Equal(1, env.Hooks("A").Count(h => h == "A.OnInit"));
        Assert.Equal(2, env.Hooks("A").Count(h => h == "A.OnLoad"));
        Assert.DoesNotContain("A.OnUninit", env.Hooks());
        Assert.Contains("C.OnUninit", env.Hooks());
        Assert.Equal("A", a.name);

        // The ok button is bound once, whatever the number of openings.
        ClickHelper.Click(a, "btn_Ok");
        Assert.Equal(1, a.okClicks);
    }

    [Fact]
    public void WithoutImmediateDestroy_EveryClosedViewIsCached()
    {
        using var env = new UITestEnv(configure: m => m.immediatelyDestroy = false);
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Manager.GotoScreen("B", KV_EffectType.None, null);
        // A was not listed for caching; closing it was enough. The cache key joins the view type
        // and the name with a dash.
        Assert.True(env.Manager.cacheViews.ContainsKey("Screen-A"));
        Assert.DoesNotContain("A.OnUninit", env.Hooks());
    }

    [Fact]
    public void EffectToTheCachedScreenOnDisplay_IsIgnored()
    {
        using var env = new UITestEnv(configure: m => m.explicitCacheScreens = "A");
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Manager.GotoScreenForward("A", null);
        // Twenty frames would let a wrongly accepted change run to its end, which could leave the
        // single cached instance hidden; the last assertion would show that.
        env.Step(20);
        Assert.True(env.Manager.interactable);
        Assert.Equal("A", env.Manager.GetCurrScreenName());
        Assert.True(env.Manager.GetCurrScreen()!.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void MissingTemplate_GivesUpTheChange_AndInputComesBack()
    {
        using var env = new UITestEnv();
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Manager.GotoScreenForward("Nowhere", null);
        // Input is back before any frame is stepped, so the failed change is given up inside the
        // call.
        Assert.True(env.Manager.interactable);
        Assert.Contains(env.Errors, e => e.Contains("Nowhere", StringComparison.Ordinal));
        // A second change proves that the manager no longer considers itself busy after the
        // failure.
        env.Manager.GotoScreenForward("B", null);
        env.Step(30);
        Assert.Equal("B", env.Manager.GetCurrScreenName());
    }

    /// <summary>
    /// Each row gives the effect name, its type, its length in seconds and its easing. The opening
    /// fades ease out and the closing fades ease in, while both slides ease in.
    /// </summary>
    [Theory]
    [InlineData("screenForward", KV_EffectType.SlideToLeft, 0.5f, KV_Tween.EaseType.easeInSine)]
    [InlineData("screenBack", KV_EffectType.SlideToRight, 0.5f, KV_Tween.EaseType.easeInSine)]
    [InlineData("dialogOpen", KV_EffectType.FadeIn, 0.4f, KV_Tween.EaseType.easeOutSine)]
    [InlineData("dialogClose", KV_EffectType.FadeOut, 0.4f, KV_Tween.EaseType.easeInSine)]
    [InlineData("hudOpen", KV_EffectType.FadeIn, 0.4f, KV_Tween.EaseType.easeOutSine)]
    [InlineData("hudClose", KV_EffectType.FadeOut, 0.4f, KV_Tween.EaseType.easeInSine)]
    [InlineData("subViewOpen", KV_EffectType.FadeIn, 0.3f, KV_Tween.EaseType.easeOutSine)]
    [InlineData("subViewClose", KV_EffectType.FadeOut, 0.3f, KV_Tween.EaseType.easeInSine)]
    public void PredefinedEffects(string name, KV_EffectType type, float time, KV_Tween.EaseType ease)
    {
        using var env = new UITestEnv();
        var t = env.Manager.GetPredefineEffect(name);
        // Unboxing needs the exact type, so a time stored as a double would throw here instead of
        // comparing equal.
        Assert.Equal((type, time, ease), ((KV_EffectType)t["effect"]!, (float)t["time"]!, (KV_Tween.EaseType)t["easetype"]!));
        // Effect, time and easetype are the only keys; an effect defined without extra variables
        // must not add others.
        Assert.Equal(3, t.Count);
    }

    [Fact]
    public void UnknownEffectName_GivesNone_AndValidityReadsTheTable()
    {
        using var env = new UITestEnv();
        // An unknown name still yields a table, so callers can read its effect without a null
        // check.
        Assert.Equal(KV_EffectType.None, env.Manager.GetPredefineEffect("nothing")["effect"]);
        // Extra variables end up in the same table under their own key and stay strings:
        // "distance" reads back as "50", not as a number.
        env.Manager.AddPredefineEffect(new EffectDef("pop", KV_EffectType.ZoomIn, 0.2f, KV_Tween.EaseType.easeOutBack) { vars = [new EffectVarItem { key = "distance", value = "50" }] });
        Assert.Equal("50", env.Manager.GetPredefineEffect("pop")["distance"]);
        // An empty table and an explicit None are not valid. An effect given as text is accepted,
        // and so is an exitanim entry without any effect.
        Assert.False(env.Manager.IsVaildEffectArgs(new System.Collections.Hashtable()));
        Assert.False(env.Manager.IsVaildEffectArgs(KV_Tween.Hash("effect", KV_EffectType.None)));
        Assert.True(env.Manager.IsVaildEffectArgs(KV_Tween.Hash("effect", "FadeIn")));
        Assert.True(env.Manager.IsVaildEffectArgs(KV_Tween.Hash("exitanim", "x")));
    }

    [Fact]
    public void Layers_AreBuiltInOrder_UnderTheirCanvases()
    {
        using var env = new UITestEnv();
        var screen = env.Manager.m_ScreenCanvas!.transform;
        var upper = env.Manager.m_UpperCanvas!.transform;
        Assert.Equal(["CacheLayer", "ScreenLayer"], screen.Select(t => t.name));
        Assert.Equal(["DialogLayer", "HudLayer", "LoadingLayer", "MsgLayer"], upper.Select(t => t.name));
        Assert.False(screen.GetChild(0).sceneObject.activeSelf);
        Assert.NotNull(screen.GetChild(1).sceneObject.GetComponent<KV_SafeArea>());
        Assert.NotNull(screen.GetChild(1).sceneObject.GetComponent<KV_SA>());
        // The cache layer exists, as the first child above shows, but it cannot be had by name
        // through GetLayer.
        Assert.Null(env.Manager.GetLayer("cache"));
        Assert.Same(env.Manager, KV_ViewManager.main);
    }

    [Fact]
    public void BannerWish_FollowsTheScreen()
    {
        using var env = new UITestEnv();
        // The path is the screen folder plus the name later given to GotoScreen. This plain view
        // records no hooks, so the test relies on the ad counter alone.
        Templates.Register("Prefabs/Screens/Banner", () =>
        {
            var o = SceneObject.CreateUI("Banner");
            o.AddComponent<KV_ScreenView>().mADBannerMode = ADBannerMode.show;
            return o;
        });
        env.CountAdAsks("ab_default");
        env.Manager.GotoScreen("Banner", KV_EffectType.None, null);
        Assert.Equal(1, env.AdAsks("ab_default"));
    }
}
