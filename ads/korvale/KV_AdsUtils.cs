using System.Text.Json.Nodes;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// The game-facing door of advertising. For now: the start-up, the house-ad catalogue kept
/// scrambled in "/ads.jsn", and the banner facts; placements and shows come with the rest of
/// advertising.
/// </summary>
public static class KV_AdsUtils
{
    public const string adsFilePath = "/ads.jsn";

    private const string logTag = "ads";

    private static JsonObject? adsJsonData;

    /// <summary>Loads the stored catalogue, starts the ad manager and the pause hook, and offers the start-up house ad.</summary>
    public static void Init()
    {
        adsJsonData = KV_Utils.GetJsonMap(KV_File.ReadFromFile(adsFilePath), false) as JsonObject;
        KV_AdsMgr.Init();
        KV_Helper.AddOnSystem(OnSystem);
        KV_Helper.PerformWithDelay(1f, () => ShowMessageBox("default"), 1);
    }

    /// <summary>Stores a new catalogue (absent counts as empty) and uses it from now on.</summary>
    public static void SetAdsData(JsonNode? ads)
    {
        var obj = ads as JsonObject ?? new JsonObject();
        KV_File.WriteToFile(adsFilePath, KV_File.GetInternalStoragePath(), obj.ToJsonString(), true);
        adsJsonData = (JsonObject)obj.DeepClone();
    }

    /// <summary>The catalogue's text under the key; "" without a catalogue or key.</summary>
    public static string GetAdsData(string key)
    {
        var node = adsJsonData?[key];
        if (node == null)
        {
            return "";
        }
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
    }

    /// <summary>Offers the message-box house ad of a tag; there are none yet, so nothing shows.</summary>
    public static bool ShowMessageBox(string adTag)
    {
        KV_DebugForKV.Log(logTag, "KV_AdsUtils ShowMessageBox " + adTag + ": no message-box ads");
        return false;
    }

    public static bool IsADBannerAlreadyShow() => KV_AdsMgr.IsBannerShow();

    public static bool IsADBannerShow() => KV_AdsMgr.IsBannerShow();

    /// <summary>The banner height in canvas units.</summary>
    public static float GetADBannerHeight() => 150f;

    /// <summary>Asks for an interstitial of a tag; without the placement rules nothing shows yet.</summary>
    public static void ShowADInterstitial(string adTag, string? adMethod) =>
        Engine.Log.Info("ShowADInterstitial " + adTag + ": no interstitial placements yet");

    /// <summary>Whether a screen must keep the banner's space free: only a shown banner needs it so far.</summary>
    public static bool IsADBannerWillShow(KVUI.UIFrame.ADBannerMode mode, float maxAdBannerHeight, string adTag) =>
        maxAdBannerHeight >= GetADBannerHeight() && mode != KVUI.UIFrame.ADBannerMode.hide && IsADBannerShow();

    /// <summary>UTC seconds of the last pause notice; 0 before one.</summary>
    internal static long timeSuspend { get; private set; }

    internal static void ResetState()
    {
        adsJsonData = null;
        timeSuspend = 0;
        KV_AdsMgr.ResetState();
        KV_ScreenAds.ResetState();
    }

    // The resume offers (message box, "resume" interstitial) come with the placement rules.
    private static void OnSystem(bool pauseStatus)
    {
        if (pauseStatus)
        {
            timeSuspend = KV_Utils.GetUtcDtSec();
        }
    }
}
