/*
 * Plays the theme list's entry and exit clips, chosen by name in PlayAnim. Entry clips fade the
 * list in; exit clips scale its height to zero, towards the top edge for home and the bottom edge
 * for the sub-level screen. Exit clips also set the shared RibbonBG before running the callback,
 * because MainLevelScreen changes screens in it. Each clip needs scrollrect set, and the two home
 * clips need top as well.
 */
using Engine;
using static ClipSteps;

/// <summary>The theme list's clips: the list unrolls from the top bar's edge or rolls up into it.</summary>
public class MainLevelScreenAnim : SimpleViewAnim
{
    public const string FromHome = "fromhome";
    public const string FromSubLevel = "fromsublevel";
    public const string ToHome = "tohome";
    public const string ToSubLevel = "tosublevel";

    public RectTransform? top;
    public RectTransform? scrollrect;

    public override void PlayAnim(string? animName, Action? callback)
    {
        switch (animName)
        {
            case FromHome:
                FromHomeAnim(callback);
                break;
            case FromSubLevel:
                FromSubLevelAnim(callback);
                break;
            case ToHome:
                ToHomeAnim(callback);
                break;
            case ToSubLevel:
                ToSubLevelAnim(callback);
                break;
            default:
                // Null and unknown names go to the base class together with the callback, which
                // the caller may be waiting on.
                base.PlayAnim(animName, callback);
                break;
        }
    }

    public void FromHomeAnim(Action? callback)
    {
        // The first child is hidden for five frames and comes back as the top bar's pivot starts
        // moving from 0 to 1; the callback follows default_time later.
        var first = transform.GetChild(0).sceneObject;
        first.SetActive(false);
        // The rows show from the list's first frame, fading in where they stay, instead of a blank
        // list that unrolls five frames later.
        RectTweenHelper.SetPivotStayY(scrollrect!, 1f);
        FadeIn(scrollrect!);
        RectTweenHelper.SetPivotY(top!, 0f);
        WaitForFramesDo(5, () =>
        {
            first.SetActive(true);
            Pivot(top!, 1f);
            WaitForSecondsDo(RectTweenHelper.default_time, () => callback?.Invoke());
        });
    }

    public void FromSubLevelAnim(Action? callback)
    {
        RectTweenHelper.SetPivotStayY(scrollrect!, 0f);
        FadeIn(scrollrect!);
        GameUtils.WaitForFramesDo(5, () =>
        {
            // The component may be destroyed during the five frames; then the callback is not run.
            if (EngineObject.IsAlive(this))
            {
                WaitForSecondsDo(RectTweenHelper.default_time, () => callback?.Invoke());
            }
        });
    }

    public void ToHomeAnim(Action? callback)
    {
        // The pivot is the edge that stays still while the height shrinks: 1 is the top, so the
        // list folds upwards.
        RectTweenHelper.SetPivotStayY(scrollrect!, 1f);
        SetScale(scrollrect!, 1f, 1f, 1f);
        ScaleY(scrollrect!, 0f);
        Pivot(top!, 0f);
        GameUtils.WaitForSecondsDo(RectTweenHelper.default_time + 0.15f, () =>
        {
            var ribbon = RibbonBG.Instance;
            ribbon.SetRibbon(true);
            ribbon.SetBaiscBg(false);
            callback?.Invoke();
        });
    }

    public void ToSubLevelAnim(Action? callback)
    {
        // Pivot 0 holds the bottom edge, so here the list folds downwards.
        RectTweenHelper.SetPivotStayY(scrollrect!, 0f);
        SetScale(scrollrect!, 1f, 1f, 1f);
        ScaleY(scrollrect!, 0f);
        GameUtils.WaitForSecondsDo(RectTweenHelper.default_time + 0.15f, () =>
        {
            var ribbon = RibbonBG.Instance;
            ribbon.SetBaiscBg(true);
            ribbon.SetRibbon(true);
            // The ribbon is put at its starting value before its animation begins, and both come
            // before the callback that changes the screen.
            ribbon.SetRibbonUpDown(1f);
            ribbon.RibbonUpDownAnim(0.62f);
            callback?.Invoke();
        });
    }
}
