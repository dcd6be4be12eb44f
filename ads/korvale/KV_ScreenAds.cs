using System.Text.Json.Nodes;

namespace Korvale.Private;

/// <summary>The SDK's own full-screen house ad.</summary>
public static class KV_ScreenAds
{
    private static bool isAdShowed;

    public static void ShowInterstitial(JsonObject adData, string adTag)
    {
    }

    public static bool IsInterstitialShowed() => isAdShowed;

    public static void HideInterstitial() => isAdShowed = false;

    internal static void ResetState() => isAdShowed = false;
}
