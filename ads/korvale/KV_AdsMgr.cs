using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The in-house ad manager: the network banner and interstitial state. It has no ad providers yet,
/// so nothing sets the banner or interstitial flags.
/// </summary>
public static class KV_AdsMgr
{
    private static bool bannerShow;

    /// <summary>True while a network interstitial is on screen.</summary>
    public static bool InterstitialIsShowing { get; internal set; }

    public static void Init() => KV_Helper.AddOnRealSystem(OnRealSystem);

    public static bool IsBannerShow() => bannerShow;

    public static bool IsInterstitialShow() => InterstitialIsShowing;

    internal static void ResetState()
    {
        bannerShow = false;
        InterstitialIsShowing = false;
    }

    // A long resume asks every provider for a fresh interstitial; with none registered there is nothing to do.
    private static void OnRealSystem(bool pauseStatus)
    {
    }
}
