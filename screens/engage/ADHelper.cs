using Engine;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The screens' side of the ads: the level-end interstitial is offered a moment after a win, and
/// the current screen's bottom edge follows the banner.
/// </summary>
public static class ADHelper
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(ADHelper), Reset);

    public const string EventBannerHide = "adbanner_hide";

    /// <summary>The wait between a booked win and its interstitial, so the win's first effects are seen.</summary>
    public const float InterstitialDelay = 0.6f;

    /// <summary>The canvas height the banner rule is asked with.</summary>
    public const float ReferenceHeight = 1920f;

    private static bool _subscribed;

    public static void Init()
    {
        if (_subscribed)
        {
            return;
        }
        _subscribed = true;
        KV_EventDispatcher.Instance.AddListener(EventBannerHide, (KV_EmptyHandler)OnBannerHide);
    }

    /// <summary>Returns at once; a message-box house ad goes first, the network interstitial only without one.</summary>
    public static void ShowADInterstitial() => GameUtils.WaitForSecondsDo(InterstitialDelay, () =>
    {
        if (!KV_AdsUtils.ShowMessageBox("default"))
        {
            KV_AdsUtils.ShowADInterstitial("levelend", null);
        }
    });

    /// <summary>Keeps the banner's height free under the rectangle when the banner will show for the mode.</summary>
    public static void RectTransformFitAdBanner(ADBannerMode mode, RectTransform rect)
    {
        var offset = KV_AdsUtils.IsADBannerWillShow(mode, ReferenceHeight, "default") ? KV_AdsUtils.GetADBannerHeight() : 0f;
        KV_ViewUtil.TransformSetBottomOffset(rect, offset);
    }

    private static void OnBannerHide()
    {
        if (KV_ViewManager.main?.GetCurrScreen() is { } screen)
        {
            RectTransformFitAdBanner(screen.mADBannerMode, screen.rectTransform);
        }
    }

    /// <summary>Stand-alone again (tests).</summary>
    internal static void Reset()
    {
        if (_subscribed)
        {
            KV_EventDispatcher.Instance.RemoveListener(EventBannerHide, (KV_EmptyHandler)OnBannerHide);
        }
        _subscribed = false;
    }
}
