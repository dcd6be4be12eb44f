/*
 * Plays the play screen's clips, chosen by name in PlayAnim, by starting tweens and then running
 * the caller's callback from a timer. The tweens are not awaited: each wait is sized by hand, so a
 * change to a tween's length needs the waits checked too. Parts that are null are skipped and the
 * callback still comes. The answer line is shared between clips: opening the level-won panel
 * lowers it, and closing or skipping the panel puts it back.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvale.Public;

/// <summary>
/// The play screen's clips: the top bar's slide on the way in and out, and the level-won panel's
/// entry with its star burst and its exit.
/// </summary>
public class PlayGroundScreenAnim : SimpleViewAnim
{
    /// <summary>
    /// The bar and its content are separate so that either can slide alone. Both hang from the
    /// screen's top edge: pivot 1 shows them below it, pivot 0 lifts them by their full height out
    /// of view.
    /// </summary>
    public RectTransform? top;
    public RectTransform? top_content;
    public RectTransform? answer_text;
    public float answer_text_in;
    /// <summary>
    /// Height of the answer line while the panel is up; the template sets it 780 below the resting
    /// height.
    /// </summary>
    public float answer_text_under_win_sub;
    /// <summary>
    /// Marks both the point the stars burst from and, by its sibling index, the depth of their
    /// layer in the panel.
    /// </summary>
    public RectTransform? partical_pos;
    public RectTransform? win_sub_bg;
    public int win_sub_bg_in;
    public List<KV_Tween> win_sub_tween_list = [];

    /// <summary>From the panel's opening to its clip's callback.</summary>
    public const float WinSubEntryTime = 1.9f;

    /// <summary>From the panel's closing to its clip's callback.</summary>
    public const float WinSubCloseTime = 0.35f;

    public const int WinSubStarCount = 20;

    /// <summary>
    /// Names must match exactly; null or an unknown name goes to the base class.
    /// </summary>
    public override void PlayAnim(string? animName, Action? callback)
    {
        switch (animName)
        {
            case "fromsublevelscreen":
                FromSubLevelAnim(callback);
                break;
            case "enter":
                EnterAnim(callback);
                break;
            case "tosublevel":
                ToSubLevelScreen(callback);
                break;
            case "towinsublevel":
                OpenWinSubLevelAnim(callback);
                break;
            case "closewinsublevel":
                CloseWinSubLevelAnim(callback);
                break;
            default:
                base.PlayAnim(animName, callback);
                break;
        }
    }

    /// <summary>
    /// Read afresh at each use, so the waits follow the tween helper's default time.
    /// </summary>
    private static float T => RectTweenHelper.default_time;

    private static void Linear(RectTransform? r, float to, RectTweenType type)
    {
        if (r != null)
        {
            RectTweenHelper.Tween(r, false, to, type, KV_Tween.EaseType.linear, -1f, -1f, null, null);
        }
    }

    private static void Pivot(RectTransform? r, float y)
    {
        if (r != null)
        {
            RectTweenHelper.SetPivotY(r, y);
        }
    }

    /// <summary>
    /// Slides in only the bar's content; the bar itself is set in place at once, as an earlier clip
    /// may have left it raised. The callback runs when the slide starts, not when it ends, so the
    /// screen can be unlocked while the content still moves.
    /// </summary>
    public void FromSubLevelAnim(Action? callback)
    {
        UIParticalSystem.Instance.SetBelowDialogLayer();
        Pivot(top, 1f);
        Pivot(top_content, 0f);
        WaitForFramesDo(5, () =>
        {
            Linear(top_content, 1f, RectTweenType.Pivot);
            callback?.Invoke();
        });
    }

    /// <summary>
    /// Slides in the whole bar. The content is reset to its shown position first, because leaving
    /// for the level grid raises it.
    /// </summary>
    public void EnterAnim(Action? callback)
    {
        UIParticalSystem.Instance.SetBelowDialogLayer();
        Pivot(top, 0f);
        Pivot(top_content, 1f);
        WaitForFramesDo(5, () =>
        {
            Linear(top, 1f, RectTweenType.Pivot);
            callback?.Invoke();
        });
    }

    public void ToSubLevelScreen(Action? callback)
    {
        Linear(top_content, 0f, RectTweenType.Pivot);
        if (answer_text != null)
        {
            RectTweenHelper.Tween(answer_text, Vector2.Zero, RectTweenType.LocalScale, KV_Tween.EaseType.linear, -1f, -1f, null, null);
        }
        // Waits a little longer than the default tween time, since the caller changes screen in
        // the callback.
        WaitForSecondsDo(T + 0.1f, () => callback?.Invoke());
    }

    /// <summary>The panel drops in, the answer line moves under it, and the stars burst from the panel.</summary>
    public void OpenWinSubLevelAnim(Action? callback)
    {
        if (win_sub_bg != null)
        {
            // Placed before it is shown, so it never flashes at its last position. At 2300 its
            // lower edge is 2300 - 320 = 1980, just above the 1920 canvas.
            win_sub_bg.anchoredPosition = new Vector2(0, 2300);
            win_sub_bg.sceneObject.SetActive(true);
        }
        if (partical_pos?.parent is { } parent)
        {
            // Moves the shared star layer into the panel, so the stars draw between its face and
            // its words.
            UIParticalSystem.Instance.SetTransform(parent, partical_pos.GetSiblingIndex() - 1);
        }
        WaitForSecondsDo(0.2f, () =>
        {
            Linear(win_sub_bg, win_sub_bg_in, RectTweenType.AnchorPos);
            Linear(answer_text, answer_text_under_win_sub, RectTweenType.AnchorPos);
            WaitForSecondsDo(T + 0.15f, () =>
            {
                KV_AudioMgr.PlaySound("OnWinSub");
                if (partical_pos != null)
                {
                    // The marker moves with the panel, so its position is read only now, after the
                    // drop; read earlier, it would give a point above the screen.
                    UIParticalSystem.Instance.Brust(partical_pos.position, WinSubStarCount, 500, 1000, 45, 0, 1.2f, 80, 100, 0.1f, 1.2f, false, Vector2.Zero);
                }
                // The waits add up to 0.2 + T + 0.15 + 1.4, which agrees with WinSubEntryTime when
                // T is 0.15.
                WaitForSecondsDo(1.4f, () =>
                {
                    // Booked before the callback, which may start closing the panel at once. The
                    // close takes T + 0.2 seconds, so the star layer has left the panel before the
                    // panel is switched off.
                    WaitForSecondsDo(0.2f, UIParticalSystem.Instance.SetBelowDialogLayer);
                    callback?.Invoke();
                });
            });
        });
    }

    /// <summary>The panel and the answer line slide down; the top bar goes too when the screen is about to be left.</summary>
    public void CloseWinSubLevelAnim(Action? callback)
    {
        if (answer_text?.GetComponent<Text>() is { } text)
        {
            // Emptied so that the finished level's words do not reappear when the line is put
            // back.
            text.text = "";
        }
        // The panel is 640 high, so a centre at -400 leaves its top edge 80 below the screen.
        Linear(win_sub_bg, -400f, RectTweenType.AnchorPos);
        Linear(answer_text, -300f, RectTweenType.AnchorPos);
        // The bar stays for a next level on this screen. The answer depends on the win info, which
        // must be set before the panel closes.
        if (view is PlayGroundScreen screen && screen.ShouldExitView())
        {
            Linear(top, 0f, RectTweenType.Pivot);
        }
        // The panel is hidden and the answer line restored before the callback, which may load the
        // next level on this same screen.
        WaitForSecondsDo(T + 0.2f, () =>
        {
            win_sub_bg?.sceneObject.SetActive(false);
            if (answer_text != null)
            {
                answer_text.anchoredPosition = new Vector2(0, answer_text_in);
            }
            callback?.Invoke();
        });
    }

    /// <summary>Hides the panel at once and puts the answer line back.</summary>
    public void SkipWinSubLevelAnim()
    {
        // Listed tweens are completed first, so the resting position set below has the last word
        // over their end values.
        while (win_sub_tween_list.Count > 0)
        {
            KV_Tween.SetTweenComplete(win_sub_tween_list[0]);
            win_sub_tween_list.RemoveAt(0);
        }
        win_sub_bg?.sceneObject.SetActive(false);
        if (answer_text != null)
        {
            answer_text.anchoredPosition = new Vector2(0, answer_text_in);
        }
    }
}
