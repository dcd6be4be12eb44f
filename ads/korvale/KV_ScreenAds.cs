namespace Korvale.Private;

/// <summary>The SDK's own full-screen house ad. Its view is not built yet, so it never shows.</summary>
public static class KV_ScreenAds
{
    private static bool isAdShowed;

    public static bool IsInterstitialShowed() => isAdShowed;

    public static void HideInterstitial() => isAdShowed = false;

    internal static void ResetState() => isAdShowed = false;
}
