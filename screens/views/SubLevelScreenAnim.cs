/*
 * Plays the sub-level grid's entry and exit clips, chosen by the name that a screen passes to
 * PlayAnim. Entries fade the blocks in where they stand, while exits shrink them to nothing. Each
 * clip starts its tweens and reports the end through a timed callback, on which the screen enables
 * itself or moves on. The template must assign the four rectangles before a clip runs.
 */
using Engine;
using static ClipSteps;

/// <summary>The sub-level grid's clips: its blocks pop in and out while the ribbons slide behind them.</summary>
public class SubLevelScreenAnim : SimpleViewAnim
{
    public const string FromMainLevel = "frommainlevel";
    public const string FromPlayGround = "fromplayground";
    public const string ToMainLevel = "tomainlevel";
    public const string ToPlayGround = "toplayground";

    public RectTransform? middle_upper;
    public RectTransform? middle_lower;
    public RectTransform? top;
    public RectTransform? behind;

    private static float CallbackTime => RectTweenHelper.default_time + 0.1f;

    public override void PlayAnim(string? animName, Action? callback)
    {
        // Names match exactly, in lower case; null or an unknown name goes to the base class.
        switch (animName)
        {
            case FromMainLevel:
                FromMainLevelAnim(callback);
                break;
            case FromPlayGround:
                FromPlayGroundAnim(callback);
                break;
            case ToMainLevel:
                ToMainLevelAnim(callback);
                break;
            case ToPlayGround:
                ToPlayGroundAnim(callback);
                break;
            default:
                base.PlayAnim(animName, callback);
                break;
        }
    }

    public void FromMainLevelAnim(Action? callback)
    {
        RectTweenHelper.SetPivotStayY(behind!, 1f);
        ShowBlocks();
        WaitForFramesDo(5, () => WaitForSecondsDo(CallbackTime, () => callback?.Invoke()));
    }

    public void FromPlayGroundAnim(Action? callback)
    {
        RectTweenHelper.SetPivotStayY(behind!, 0f);
        ShowBlocks();
        // Puts the top bar 100 units above its place before the wait, so that the later Y call
        // slides it down to 0.
        SetPos(top!, 0f, 100f);
        WaitForFramesDo(5, () =>
        {
            var ribbon = RibbonBG.Instance;
            ribbon.SetBaiscBg(true);
            ribbon.RibbonUpDownAnim(0.62f);
            Y(top!, 0f);
            WaitForSecondsDo(CallbackTime, () => callback?.Invoke());
        });
    }

    public void ToMainLevelAnim(Action? callback)
    {
        RibbonBG.Instance.RibbonUpDownAnim(1f);
        Scale(middle_upper!, 0f, 0f);
        // The pivot decides where the sheet shrinks to: 1 folds it towards its top edge here, and
        // 0 towards the bottom in ToPlayGroundAnim.
        RectTweenHelper.SetPivotStayY(behind!, 1f);
        ScaleY(middle_lower!, 0f);
        WaitForFramesDo(1, () => ScaleY(behind!, 0f));
        // This timer starts together with the tweens, so the sheet's one-frame delay uses up part
        // of the 0.1 margin.
        WaitForSecondsDo(CallbackTime, () => callback?.Invoke());
    }

    public void ToPlayGroundAnim(Action? callback)
    {
        var ribbon = RibbonBG.Instance;
        ribbon.RibbonUpDownAnim(0f);
        Y(top!, 100f);
        Scale(middle_upper!, 0f, 0f);
        ScaleY(middle_lower!, 0f);
        RectTweenHelper.SetPivotStayY(behind!, 0f);
        ScaleY(behind!, 0f);
        // The ribbons go off on a timer of their own, taken from their anim_time;
        // FromPlayGroundAnim turns them on again.
        WaitForSecondsDo(ribbon.anim_time + 0.1f, () => ribbon.SetBaiscBg(false));
        WaitForSecondsDo(CallbackTime, () => callback?.Invoke());
    }

    // The blocks show from the grid's first frame, fading in where they stay, instead of five blank
    // frames before they grow.
    private void ShowBlocks()
    {
        FadeIn(behind!);
        FadeIn(middle_upper!);
        FadeIn(middle_lower!);
    }
}
