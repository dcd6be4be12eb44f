/*
 * Moves the home screen in and out. HomeScreen hands its load argument to PlayAnim as the clip
 * name, so the screen being left decides how the lower block arrives. Both entries share
 * LogoEnterAnim, while only the full entry and the exit report back, by a timer of default_time.
 * The rects must be assigned before any clip runs. A developer panel, shown while test_anim is
 * set, drives the same rects by hand.
 */
using System.Globalization;
using Engine;
using Korvale.Public;
using static ClipSteps;

/// <summary>
/// The home screen's clips: the lower block slides to its place while the backdrop grows, and the
/// logo's letters drop in one by one, each clicking when it is halfway down.
/// </summary>
public class HomeScreenAnim : SimpleViewAnim
{
    public const string ExitClip = "exit";
    public const string StartClip = "start";
    public const string FromFinishGame = "fromfinishgamescreen";

    /// <summary>
    /// Heights of the lower block: it rests at 1200, and starts from 2150 or, after the finish
    /// screen, from 600.
    /// </summary>
    public int bottom_in_screen = 1200;
    public int bottom_upper_out_screen = 2150;
    public int bottom_lower_out_screen = 600;
    public RectTransform? bottom;
    public RectTransform? behind;
    public int logo_in;
    public int logo_out;
    public RectTransform? logo;
    public RectTransform? logo_journey;
    public RectTransform? logo_word;
    public float word_anim_interval = 0.08f;
    public float word_anim_time = 0.45f;
    public KV_Tween.EaseType word_anim_easetype = KV_Tween.EaseType.spring;
    public bool test_anim;
    public float test_float;

    /// <summary>"exit" and "start" are clips of their own; every other name, none included, is the entry.</summary>
    public override void PlayAnim(string? animName, Action? callback)
    {
        switch (animName)
        {
            case ExitClip:
                ExitAnim(callback);
                break;
            case StartClip:
                EnterAnimAtStart();
                break;
            default:
                // Coming from the finish screen the block grows from 600 to 1200; for other names,
                // and for null, it shrinks from 2150.
                EnterAnim(animName != FromFinishGame, callback);
                break;
        }
    }

    public void EnterAnim(bool use_upper_bottom_out_screen, Action? callback)
    {
        var ribbon = RibbonBG.Instance;
        ribbon.SetRibbon(true);
        ribbon.SetBaiscBg(false);
        SetHeight(bottom!, use_upper_bottom_out_screen ? bottom_upper_out_screen : bottom_lower_out_screen);
        // The pivot goes to the lower edge before the scale drops to 0, so the backdrop grows
        // upwards from there.
        RectTweenHelper.SetPivotStayY(behind!, 0f);
        SetScale(behind!, 1f, 0f, 1f);
        LogoEnterAnim();
        // The start pose stands for five frames before anything but the logo moves.
        WaitForFramesDo(5, () =>
        {
            ribbon.SetRibbonUpDown(0f);
            Height(bottom!, bottom_in_screen);
            ScaleY(behind!, 1f);
        });
        // This timer starts with the call, alongside the five-frame wait and not after it.
        WaitForSecondsDo(RectTweenHelper.default_time, () => callback?.Invoke());
    }

    /// <summary>The pose in place at once and the logo's entry; it never calls back.</summary>
    public void EnterAnimAtStart()
    {
        SetHeight(bottom!, bottom_in_screen);
        SetScale(behind!, 1f, 1f, 1f);
        LogoEnterAnim();
    }

    public void ExitAnim(Action? callback)
    {
        Height(bottom!, bottom_upper_out_screen);
        ScaleY(behind!, 0f);
        OnExitLogoAnim();
        WaitForSecondsDo(RectTweenHelper.default_time, () => callback?.Invoke());
    }

    public void OnExitLogoAnim() => Y(logo!, 0f);

    public void LogoEnterAnim()
    {
        // The logo's holder jumps straight to its place; only the parts inside it travel.
        SetPos(logo!, 0f, logo_in);
        SetPos(logo_journey!, 0f, logo_out);
        // Every letter is moved out first, keeping its own x, because the tweens below start late
        // and a letter not yet due would otherwise already stand in place.
        for (var i = 0; i < logo_word!.childCount; i++)
        {
            var letter = (RectTransform)logo_word.GetChild(i);
            SetPos(letter, letter.anchoredPosition.X, logo_out);
        }
        Y(logo_journey!, 0f);
        for (var i = 0; i < logo_word.childCount; i++)
        {
            var letter = (RectTransform)logo_word.GetChild(i);
            // The first letter waits three intervals: 3 * 0.08 = 0.24 s, and the fifth 0.56 s.
            var start = (i + 3) * word_anim_interval;
            RectTweenHelper.Tween(letter, false, 0f, RectTweenType.AnchorPos, word_anim_easetype, word_anim_time, start, null, null);
            // Half the tween time is added, so the first click comes at 0.24 + 0.225 = 0.465 s.
            WaitForSecondsDo(start + (0.5f * word_anim_time), AudioOnCharButtonInit);
        }
    }

    /// <summary>
    /// The number is read as each click plays, so a value of 3 asks for "OnCharButtonClick3" and a
    /// change is heard from the next letter on.
    /// </summary>
    public void AudioOnCharButtonInit() =>
        KV_AudioMgr.PlaySoundByVeltro("OnCharButtonClick" + GameTween.Instance.test_char_init_audio.ToString(CultureInfo.InvariantCulture));

    protected override void OnEnable() => Engine.Rendering.DebugGui.Gui += OnDevGui;

    /// <summary>
    /// Undoes the subscription made in OnEnable; without it the event would go on calling a
    /// disabled screen and hold on to it.
    /// </summary>
    protected override void OnDisable() => Engine.Rendering.DebugGui.Gui -= OnDevGui;

    private void OnDevGui()
    {
        if (!test_anim)
        {
            return;
        }
        // The buttons that take a target use test_float, so set it before pressing one.
        DevButtons.Column(370f, 60f,
            ("Show Size Delta", Show),
            ("SizeDelta", () => ClipSteps.Height(bottom!, test_float)),
            ("Anchor", () => RectTweenHelper.Tween(behind!, false, test_float, RectTweenType.AnchorMax, KV_Tween.EaseType.linear, -1f, 0f, null, null)),
            ("Scale", () => ClipSteps.ScaleY(behind!, test_float)),
            ("SetBehindAnchorUp", () => RectTweenHelper.SetPivotStayY(behind!, 1f)),
            ("SetBehindAnchorDown", () => RectTweenHelper.SetPivotStayY(behind!, 0f)));
    }

    /// <summary>Writes the animated sizes to the log (a developer aid).</summary>
    public void Show() =>
        Log.Info("HomeScreenAnim: bottom " + bottom?.sizeDelta + ", behind " + behind?.sizeDelta + ", logo_journey " + logo_journey?.sizeDelta);
}
