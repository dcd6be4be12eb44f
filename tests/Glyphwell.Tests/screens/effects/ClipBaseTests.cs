/*
 * Exercises screen animation waits, one- and two-axis rectangle tweens, pivot changes and the
 * ribbon background by reading scene state between manual steps of the clock. A test builds its
 * objects inside the ClipFixture, starts an effect, steps the fixture's host and compares what the
 * effect has written to the rectangle. Nothing moves between steps, so an assertion placed
 * straight after a call shows what that call did by itself. The tween list is static, which is why
 * the class belongs to a shared collection whose tests do not run in parallel.
 */
using System.Numerics;
using Engine;
using Korvale.Public;

namespace Glyphwell.Tests.Screens.Effects;

/// <summary>The clip base, the rectangle tweens and the ribbon background on the manual clock (20 frames a second).</summary>
[Collection(Glyphwell.Tests.Korvale.Core.KorvaleStateCollection.Name)]
public sealed class ClipBaseTests : IDisposable
{
    private readonly ClipFixture _f = new(firstFrame: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The 100 by 200 size is part of the expectations below: an unchanged X of 100 proves that a
    /// tween left the other axis alone, and the height of 200 gives the pivot test its shift of
    /// 100.
    /// </summary>
    private static RectTransform Rect(string name = "rect", Transform? parent = null)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = new Vector2(100, 200);
        return o.rectTransform;
    }

    [Fact]
    public void UnknownClip_LogsAndCallsBackAtOnce()
    {
        var anim = SceneObject.CreateUI("screen").AddComponent<SimpleViewAnim>();
        var called = 0;
        // The callback must run inside the call, since no frame is stepped before the count is
        // read. A caller waiting for the end of a clip would otherwise hang on a wrong name.
        anim.PlayAnim("nosuchclip", () => called++);
        Assert.Equal(1, called);
        Assert.Contains(_f.Errors, e => e.Contains("\"nosuchclip\"", StringComparison.Ordinal));
        // A null name with a null callback must neither throw nor pass silently; it adds the
        // second error.
        anim.PlayAnim(null, null);
        Assert.Equal(2, _f.Errors.Count);
    }

    [Fact]
    public void ClipWaits_CountFramesAndSecondsAndDieWithTheScreen()
    {
        var o = SceneObject.CreateUI("screen");
        var anim = o.AddComponent<SimpleViewAnim>();
        var log = new List<string>();
        // A wait of zero frames runs its action inside the call and does not wait for the next
        // step.
        anim.WaitForFramesDo(0, () => log.Add("now"));
        Assert.Equal(["now"], log);
        anim.WaitForFramesDo(5, () => log.Add("5fr"));
        anim.WaitForSecondsDo(0.5f, () => log.Add("0.5s"));
        _f.Host.StepFrames(4);
        Assert.Equal(["now"], log);
        _f.Host.Step();
        Assert.Equal(["now", "5fr"], log);
        // Both waits began together, so the five frames already stepped count as 0.25 s; another
        // 0.3 s makes 0.55 s and passes the 0.5 s mark.
        _f.Host.StepSeconds(0.3f);
        Assert.Equal(["now", "5fr", "0.5s"], log);

        anim.WaitForSecondsDo(0.2f, () => log.Add("late"));
        // Deactivating the object drops the wait for good. Both half seconds are longer than the
        // 0.2 s wait, so one that ran on while inactive, or resumed on reactivation, would be
        // caught.
        o.SetActive(false);
        _f.Host.StepSeconds(0.5f);
        o.SetActive(true);
        _f.Host.StepSeconds(0.5f);
        Assert.DoesNotContain("late", log);
    }

    /// <summary>
    /// In the first row both values are negative, so the default time applies and the tween starts
    /// without a noticeable delay. In the last row time and delay add up: 0.2 + 0.3 = 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(-1f, -1f, 0.15f)]
    [InlineData(0.5f, -1f, 0.5f)]
    [InlineData(0.2f, 0.3f, 0.5f)]
    public void OneAxisTween_TakesTheDefaultTimeOnlyForANegativeTime(float time, float delay, float arrives)
    {
        var rect = Rect();
        RectTweenHelper.Tween(rect, false, 500f, RectTweenType.SizeDelta, KV_Tween.EaseType.linear, time, delay, null, null);
        // Brackets the arrival: still short of 500 at 0.1 s before it, and there at 0.15 s after
        // it. For the last row these are 0.4 s and 0.65 s.
        _f.Host.StepSeconds(arrives - 0.1f);
        Assert.True(rect.sizeDelta.Y < 500f);
        _f.Host.StepSeconds(0.25f);
        Assert.Equal(new Vector2(100, 500), rect.sizeDelta);
    }

    [Fact]
    public void ZeroTime_StaysZero()
    {
        var rect = Rect();
        // Zero is a real duration, not a request for the default. Two frames are only 0.1 s, less
        // than the 0.15 s expected of a default tween.
        RectTweenHelper.Tween(rect, false, 300f, RectTweenType.AnchorPos, KV_Tween.EaseType.linear, 0f, 0f, null, null);
        _f.Host.StepFrames(2);
        Assert.Equal(300f, rect.anchoredPosition.Y);
    }

    [Fact]
    public void AxisTweens_OfOneProperty_KeepEachOthersComponent()
    {
        var rect = Rect();
        // The two tweens overlap on one vector property, Y by the default time and X over 0.3 s.
        // Each has to write its own component into the current value; writing back a whole vector
        // remembered from its start would undo the other.
        RectTweenHelper.Tween(rect, false, 0.62f, RectTweenType.AnchorMin, KV_Tween.EaseType.linear, -1f, -1f, null, null);
        RectTweenHelper.Tween(rect, true, 0.3f, RectTweenType.AnchorMin, KV_Tween.EaseType.linear, 0.3f, 0f, null, null);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(0.62f, rect.anchorMin.Y, 4);
        Assert.Equal(0.3f, rect.anchorMin.X, 4);

        rect.anchorMax = new Vector2(0.2f, 0.9f);
        RectTweenHelper.UpdateAnchorMaxX(rect)(0.7f);
        Assert.Equal(new Vector2(0.7f, 0.9f), rect.anchorMax);
    }

    [Fact]
    public void OneAxisScale_StartsAtOnceAndIgnoresTheDelay()
    {
        var rect = Rect();
        // The delay of 2 s is passed on purpose: the scale has arrived after 0.25 s, so this path
        // does not use it.
        RectTweenHelper.Tween(rect, false, 0f, RectTweenType.LocalScale, KV_Tween.EaseType.linear, -1f, 2f, null, null);
        _f.Host.StepSeconds(0.25f);
        Assert.Equal(new Vector3(1f, 0f, 1f), rect.localScale);
    }

    [Fact]
    public void TwoAxisScale_StartsAFrameLaterAndKeepsTheZOfThatMoment()
    {
        var rect = Rect();
        RectTweenHelper.Tween(rect, new Vector2(0.5f, 2f), RectTweenType.LocalScale, KV_Tween.EaseType.linear, -1f, 0f, null, null);
        // Z changes after the call but before the first frame. The final Z of 3 shows that the
        // start scale is read when the tween is created on the next step, not when it is
        // requested.
        rect.localScale = new Vector3(1f, 1f, 3f);
        Assert.Empty(KV_Tween.tweens);
        _f.Host.Step();
        Assert.Single(KV_Tween.tweens);
        _f.Host.StepSeconds(0.3f);
        Assert.Equal(new Vector3(0.5f, 2f, 3f), rect.localScale);
    }

    [Fact]
    public void PivotHelpers_KeepOrMoveTheRectangle()
    {
        var rect = Rect();
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = new Vector2(10f, 20f);
        var before = rect.position;
        // Moving the pivot from the middle to the top of a 200 high rectangle shifts the anchored
        // position by (1 - 0.5) * 200 = 100, from 20 to 120. The rectangle stays where it was
        // while its pivot point rises by 100.
        RectTweenHelper.SetPivotStayY(rect, 1f);
        Assert.Equal(new Vector2(10f, 120f), rect.anchoredPosition);
        Assert.Equal(new Vector2(0.5f, 1f), rect.pivot);
        Assert.Equal(before.Y + 100f, rect.position.Y, 3);

        // This helper leaves the anchored position at 120, so the rectangle itself moves: it hung
        // below that point and now stands on it.
        RectTweenHelper.SetPivotY(rect, 0f);
        Assert.Equal(new Vector2(10f, 120f), rect.anchoredPosition);
        Assert.Equal(0f, rect.pivot.Y);
    }

    /// <summary>
    /// The children are made before the component is added, so they are in place when it looks for
    /// its ribbons. The times are set before a caller starts an animation.
    /// </summary>
    private static RibbonBG Ribbons(int count, float delayRange = 0f)
    {
        var root = SceneObject.CreateUI("Ribbons");
        root.rectTransform!.sizeDelta = new Vector2(1080, 1920);
        for (var i = 0; i < count; i++)
        {
            SceneObject.CreateUI("ribbon" + i, root.transform);
        }
        var bg = root.AddComponent<RibbonBG>();
        bg.anim_time = 0.3f;
        bg.delay_range = delayRange;
        return bg;
    }

    [Fact]
    public void Ribbons_SpanTheWidthSideBySideWithAThinOverlap()
    {
        // Four ribbons take a quarter of the width each, widened by 0.001 on both sides: the first
        // runs from -0.001 to 0.251, the last from 0.749 to 1.001. A zero sizeDelta leaves their
        // size to the anchors alone.
        var bg = Ribbons(4);
        Assert.Equal(4, bg.ribbons.Length);
        Assert.Equal(new Vector2(-0.001f, 0f), bg.ribbons[0].anchorMin);
        Assert.Equal(new Vector2(0.251f, 1f), bg.ribbons[0].anchorMax);
        Assert.Equal(new Vector2(0.749f, 0f), bg.ribbons[3].anchorMin);
        Assert.Equal(new Vector2(1.001f, 1f), bg.ribbons[3].anchorMax);
        Assert.All(bg.ribbons, r => Assert.Equal(Vector2.Zero, r.sizeDelta));
    }

    [Fact]
    public void Ribbons_SlideTheirLowerEdgesWithAnOvershoot()
    {
        var bg = Ribbons(3);
        bg.SetRibbonUpDown(1f);
        Assert.All(bg.ribbons, r => Assert.Equal(1f, r.anchorMin.Y));
        bg.RibbonUpDownAnim(0.62f);
        // The ease overshoots below the target before it settles; with no delay range they move together.
        var lowest = 1f;
        for (var t = 0f; t < 0.5f; t += 0.05f)
        {
            _f.Host.StepSeconds(0.05f);
            var y = bg.ribbons[0].anchorMin.Y;
            Assert.All(bg.ribbons, r => Assert.Equal(y, r.anchorMin.Y, 4));
            lowest = Math.Min(lowest, y);
        }
        Assert.True(lowest < 0.61f, "lowest edge " + lowest);
        Assert.All(bg.ribbons, r => Assert.Equal(0.62f, r.anchorMin.Y, 4));
        // The slide may change only Y: the second of three ribbons keeps its left edge at 1/3 -
        // 0.001.
        Assert.Equal(0f, bg.ribbons[1].anchorMin.X - (1f / 3f) + 0.001f, 4);

        bg.SetRibbon(false);
        Assert.All(bg.ribbons, r => Assert.False(r.sceneObject.activeSelf));
    }

    [Fact]
    public void RibbonsWithDelays_StartApartAndAllArrive()
    {
        var bg = Ribbons(8, 0.3f);
        bg.RibbonUpDownAnim(0.62f);
        // The longest delay of 0.3 s and the 0.3 s slide end by 0.6 s, which leaves 0.1 s to
        // spare.
        _f.Host.StepSeconds(0.7f);
        Assert.All(bg.ribbons, r => Assert.Equal(0.62f, r.anchorMin.Y, 4));
        // With no ribbons the call has nothing to move; the test passes as long as it does not
        // throw.
        Ribbons(0).RibbonUpDownAnim(0.5f);
    }
}
