/*
 * Plays the two clips that WinMainLevelScreen asks for by name through PlayAnim, on the parts that
 * the template's Build assigns. The enter clip fades the parts in, fires the stars and calls back.
 * The exit clip is a chain: ExitAnim clears the surroundings, enlarges the picture and turns it
 * away, then RotateChangeInfo puts in the next theme's data, which the screen's OnLoad must have
 * stored, and calls back.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvale.Public;

/// <summary>
/// The theme-complete screen's clips: the items pop in with a star burst, and on leaving the
/// theme's picture grows, turns edge-on and turns back as the next theme's.
/// </summary>
public class WinMainLevelScreenAnim : SimpleViewAnim
{
    /// <summary>
    /// A part left null only has its own steps skipped; the callbacks still run.
    /// </summary>
    public Text? theme_text;
    public Image? theme_image;
    public RectTransform? upper_scale;
    public RectTransform? upper_special;
    public RectTransform? behind_scale;

    public const int EnterStarCount = 35;

    /// <summary>
    /// The callback has to run at the end of either clip: the screen disables itself first and
    /// relies on it to be enabled again or to move on.
    /// </summary>
    public override void PlayAnim(string? animName, Action? callback)
    {
        switch (animName)
        {
            case "enter":
                EnterAnim(callback);
                break;
            case "exit":
                ExitAnim(callback);
                break;
            default:
                base.PlayAnim(animName, callback);
                break;
        }
    }

    private static float T => RectTweenHelper.default_time;

    /// <summary>
    /// Direct children only: the picture hangs under upper_special, so the exit's shrinking of
    /// these items leaves it in view.
    /// </summary>
    private IEnumerable<RectTransform> Items =>
        upper_scale == null ? [] : upper_scale.Cast<Transform>().OfType<RectTransform>().ToList();

    private static void Scale(RectTransform? r, Vector2 to, float time = -1f)
    {
        if (r != null)
        {
            RectTweenHelper.Tween(r, to, RectTweenType.LocalScale, KV_Tween.EaseType.linear, time, -1f, null, null);
        }
    }

    public void EnterAnim(Action? callback)
    {
        if (upper_special?.parent is { } parent)
        {
            // In the template the siblings run Background, Behind, UpperSpecial, so the picture's
            // index is 2 and 1 is passed.
            UIParticalSystem.Instance.SetTransform(parent, upper_special.GetSiblingIndex() - 1);
        }
        // The card and its items fade in where they stay: a pop by scale drew tiny text spread over a
        // squashed card for its first frames.
        foreach (var item in Items)
        {
            ClipSteps.FadeIn(item);
        }
        if (upper_special != null)
        {
            ClipSteps.FadeIn(upper_special);
        }
        if (behind_scale != null)
        {
            ClipSteps.FadeIn(behind_scale);
        }
        WaitForFramesDo(5, () =>
        {
            WaitForSecondsDo(T + 0.1f, () =>
            {
                if (upper_special != null)
                {
                    UIParticalSystem.Instance.Brust(upper_special.position, EnterStarCount, 500, 1000, 45, 0, 1.2f, 80, 100, 0.1f, 1.2f, false, Vector2.Zero);
                }
                callback?.Invoke();
            });
        });
    }

    /// <summary>The theme flip; its later steps follow the end of the first half-turn.</summary>
    public void ExitAnim(Action? callback)
    {
        foreach (var item in Items)
        {
            Scale(item, Vector2.Zero);
        }
        if (behind_scale != null)
        {
            RectTweenHelper.Tween(behind_scale, false, 0f, RectTweenType.LocalScale, KV_Tween.EaseType.linear, -1f, -1f, null, null);
        }
        // With a picture the whole exit takes about 2T + 2.35 seconds: T + 0.2 here, 0.5, a
        // half-turn of T, then 1.3 + 0.35 in RotateChangeInfo.
        WaitForSecondsDo(T + 0.2f, () =>
        {
            if (upper_special != null)
            {
                Scale(upper_special, new Vector2(1.4f, 1.4f), 0.4f);
                RectTweenHelper.Tween(upper_special, false, 100f, RectTweenType.AnchorPos, KV_Tween.EaseType.linear, 0.4f, 0f, null, null);
            }
            WaitForSecondsDo(0.5f, () =>
            {
                if (theme_image == null)
                {
                    RotateChangeInfo(callback);
                    return;
                }
                // At -90 degrees the picture is edge-on, which hides the change of sprite. The
                // next step is named by a string, so renaming RotateChangeInfo means changing it
                // here too, or the exit never reaches its callback.
                KV_Tween.RotateTo(theme_image.sceneObject, KV_Tween.Hash(
                    "y", -90f, "time", T, "easetype", KV_Tween.EaseType.easeOutSine,
                    "oncompletetarget", sceneObject, "oncompleteparams", callback, "oncomplete", "RotateChangeInfo")!);
            });
        });
    }

    /// <summary>The second half of the flip: the next theme's name and picture turn into view.</summary>
    public void RotateChangeInfo(Action? callback)
    {
        if (view is WinMainLevelScreen screen)
        {
            if (theme_text != null)
            {
                theme_text.text = screen.next_theme_name.ToUpperInvariant();
            }
            if (theme_image != null)
            {
                theme_image.sprite = screen.next_theme_sprite;
            }
        }
        if (theme_image != null)
        {
            KV_Tween.RotateTo(theme_image.sceneObject, KV_Tween.Hash("y", 0f, "time", T, "easetype", KV_Tween.EaseType.easeInSine)!);
        }
        // Counted from the start of the turn back, not its end, so T must stay below 1.3 for the
        // next theme to be seen face-on before it shrinks.
        WaitForSecondsDo(1.3f, () =>
        {
            Scale(upper_special, Vector2.Zero);
            WaitForSecondsDo(0.35f, () =>
            {
                // EnterAnim placed the shared particle system beside this screen's picture, so it
                // is moved before the callback changes screens.
                UIParticalSystem.Instance.SetBelowDialogLayer();
                callback?.Invoke();
            });
        });
    }
}
