using Engine;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The screens' side of the ads: the current screen's bottom edge follows the banner, and the
/// level-end interstitial is offered a moment after a win.
/// </summary>
public static class ADHelper
{
    public const string EventBannerHide = "adbanner_hide";

    /// <summary>Offers the pending message-box house ad of a placement; true when one shows. None until the house-ad placements come.</summary>
    public static Func<string, bool> OfferHouseAd { get; set; } = _ => false;

    /// <summary>Shows the interstitial of a placement when the placement rules allow it. None until the ad placements come.</summary>
    public static Action<string> ShowInterstitial { get; set; } = placement => Log.Info("Interstitial placement: " + placement);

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

    public static void ShowADInterstitial() => GameUtils.WaitForSecondsDo(0.6f, () =>
    {
        if (!OfferHouseAd("default"))
        {
            ShowInterstitial("levelend");
        }
    });

    // With the banner gone the screen reaches the bottom of the canvas again.
    private static void OnBannerHide()
    {
        if (KV_ViewManager.main?.GetCurrScreen() is { } screen && screen.rectTransform is { } rect)
        {
            rect.offsetMin = new System.Numerics.Vector2(rect.offsetMin.X, 0f);
        }
    }

    /// <summary>Stand-alone answers again (tests).</summary>
    internal static void Reset()
    {
        if (_subscribed)
        {
            KV_EventDispatcher.Instance.RemoveListener(EventBannerHide, (KV_EmptyHandler)OnBannerHide);
        }
        _subscribed = false;
        OfferHouseAd = _ => false;
        ShowInterstitial = placement => Log.Info("Interstitial placement: " + placement);
    }
}
