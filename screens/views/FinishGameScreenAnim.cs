/*
 * Poses and moves the four rects that FinishGameScreenTemplate assigns, which must be set before a
 * clip runs. Callbacks hang on timers, not on the tweens' own ends, so a longer tween needs a
 * longer wait. The star system is a shared instance: entry places it by the logo and exit hands it
 * back.
 */
using Engine;
using Engine.UI;
using Korvale.Public;
using static ClipSteps;

/// <summary>The all-finished screen's clips: the icons fade in, the logo pops and a large star burst flies from behind it.</summary>
public class FinishGameScreenAnim : SimpleViewAnim
{
    public const string Enter = "enter";
    public const string Exit = "exit";

    public RectTransform? icons_bg;
    public RectTransform? upper;
    public float upper_in;
    public RectTransform? logo;
    public RectTransform? behind;

    public override void PlayAnim(string? animName, Action? callback)
    {
        switch (animName)
        {
            case Enter:
                EnterAnim(callback);
                break;
            case Exit:
                ExitAnim(callback);
                break;
            default:
                base.PlayAnim(animName, callback);
                break;
        }
    }

    public void EnterAnim(Action? callback)
    {
        KV_AudioMgr.PlaySound("FinishGame");
        var stars = UIParticalSystem.Instance;
        stars.SetTransform(logo!.parent!, logo.GetSiblingIndex() - 1);
        if (icons_bg!.sceneObject.GetComponent<Graphic>() is { } graphic)
        {
            // Only the alpha is cleared, at once, so the later tween has something to fade in.
            graphic.color = new Color(1f, 1f, 1f, 0f);
        }
        SetPos(upper!, 0f, 100f);
        SetScale(logo, 0f, 0f, 1f);
        SetScale(behind!, 1f, 0f, 1f);
        // The start pose holds for five frames before the tweens leave it.
        WaitForFramesDo(5, () =>
        {
            KV_Tween.ColorTo(icons_bg.sceneObject, KV_Tween.Hash("time", RectTweenHelper.default_time, "a", 1f)!);
            Y(upper!, upper_in);
            Scale(logo, 1f, 1f);
            ScaleY(behind!, 1f);
            // This wait begins after those five frames; FinishGameScreen stays disabled until the
            // callback.
            WaitForSecondsDo(RectTweenHelper.default_time + 0.1f, () =>
            {
                stars.Brust(logo.position, 40, 600f, 1000f, 45, 0f, 1.2f, 80, 100, 0.1f, 1.2f, false, System.Numerics.Vector2.Zero);
                callback?.Invoke();
            });
        });
    }

    public void ExitAnim(Action? callback)
    {
        KV_Tween.ColorTo(icons_bg!.sceneObject, KV_Tween.Hash("time", RectTweenHelper.default_time, "a", 0f)!);
        Y(upper!, 30f);
        Scale(logo!, 0f, 0f);
        ScaleY(behind!, 0f);
        WaitForSecondsDo(RectTweenHelper.default_time + 0.15f, () =>
        {
            // The stars move away before the callback, which leaves for the home screen.
            UIParticalSystem.Instance.SetBelowDialogLayer();
            callback?.Invoke();
        });
    }
}
