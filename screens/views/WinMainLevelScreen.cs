using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The theme-complete screen: the finished theme's large picture and name, the theme-end reward,
/// the theme share with its own reward, then a flip to the next theme and on to its first level.
/// </summary>
public class WinMainLevelScreen : KV_ScreenView
{
    public const string ViewName = "WinMainLevelScreen";

    /// <summary>Wait between a successful theme share and the showing of its hints.</summary>
    public const float ShareRewardDelay = 1f;

    public Text? theme_text;
    public Text? bonues_text;
    public Text? share_gift_text;
    public Image? theme_image;
    public string next_theme_name = "";
    public Sprite? next_theme_sprite;
    public Player.LevelWinInfo? win_info;
    public int share_gift_hint_count;

    private SimpleViewAnim? _anim;

    public SimpleViewAnim? anim => _anim ??= GetComponent<SimpleViewAnim>();

    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
    }

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_Continue", OnContinue);
        BtnActions.TryAdd("btn_AndroidBack", OnContinue);
        BtnActions.TryAdd("btn_MainShareF", () => OnShare(ShareHelper.Platform.Facebook));
        BtnActions.TryAdd("btn_MainShareT", () => OnShare(ShareHelper.Platform.Twitter));
        base.OnLoad(args);
        if (args is Player.LevelWinInfo info)
        {
            win_info = info;
        }
        if (win_info == null)
        {
            return;
        }
        KV_AudioMgr.PlaySound("AfterMain");
        var theme = win_info.selected_main_level;
        if (theme_text != null)
        {
            theme_text.text = ThemeName(theme);
        }
        if (theme_image != null)
        {
            theme_image.sprite = ThemePicture(theme);
            theme_image.SetNativeSize();
        }
        next_theme_name = ThemeName(theme + 1);
        next_theme_sprite = ThemePicture(theme + 1);

        var reward = ParamsUtils.GetInt(ParamsUtils.LEVELUP_REWARD);
        SetText(bonues_text, reward > 0 && win_info.has_main_level_reward ? Count(KV_Localization.GetText("WinMainLevel2", new string?[] { Text(reward) }), reward) : "");
        share_gift_hint_count = ParamsUtils.GetInt(ParamsUtils.SHARE_GIFT_HINT);
        SetText(share_gift_text, share_gift_hint_count > 0 ? Count(KV_Localization.GetText("WinMainLevel5", new string?[] { Text(share_gift_hint_count) }), share_gift_hint_count) : "");

        SetDisable();
        PlayClip("enter", () =>
        {
            SetEnable();
            RateHelper.OpenDuePrompt(viewManager, theme);
        });
    }

    private void OnContinue()
    {
        SetDisable();
        PlayClip("exit", () => viewManager?.GotoScreen(PlayGroundScreen.ViewName, KV_EffectType.None, null));
    }

    /// <summary>
    /// Shares the theme just finished; the booking has already moved the selection on to the next
    /// theme, so the won theme comes from the win summary.
    /// </summary>
    private void OnShare(ShareHelper.Platform platform)
    {
        var theme = win_info?.selected_main_level ?? GameApp.player.selectedMainLevel;
        var count = share_gift_hint_count;
        GameUtils.WaitForFramesDo(1, () =>
        {
            KV_ViewManager.main?.SetDisable(3f);
            ShareHelper.ShareStage(platform, theme, (success, hasReward) =>
            {
                if (success && hasReward)
                {
                    // Granted with the theme's stored flag; only the showing waits.
                    HintMgr.IncreaseHint(count, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN, Text(count), 0.017f, ShareRewardDelay);
                }
            });
        });
    }

    private void PlayClip(string name, Action callback)
    {
        if (anim != null)
        {
            anim.PlayAnim(name, callback);
        }
        else
        {
            callback();
        }
    }

    private static string ThemeName(int theme) => LevelMgr.GetMainLevelNameInScroll(theme, true, 0).ToUpperInvariant();

    /// <summary>The theme's large picture; a plain badge in the theme's hue while it has none.</summary>
    public static Sprite ThemePicture(int theme)
    {
        if (LevelMgr.GetLargeThemeIcon(theme) is { Pixels: not null, Width: > 0 } texture)
        {
            return Sprite.Whole(texture);
        }
        var hues = new[] { "#FF8A3D", "#3B6FD8", "#34B27D", "#FF7A6B", "#2AA6E8", "#B56BE0", "#FFC94A" };
        var hue = Color.Hex(hues[Math.Abs(theme) % hues.Length]);
        return ShapeTextures.RoundedRect(350, 350, 80, hue, new ShapeShadow());
    }

    /// <summary>A count of one reads "HINT".</summary>
    public static string Count(string text, int count) => count == 1 ? text.Replace("HINTS", "HINT", StringComparison.Ordinal) : text;

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? t, string value)
    {
        if (t != null)
        {
            t.text = value;
        }
    }
}
