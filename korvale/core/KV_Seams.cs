using System.Text.Json.Nodes;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The calls the SDK core makes outward: the ad calls go to the ad front
/// (<see cref="KV_AdsUtils"/>); analytics, the social network and notifications to their services
/// beside the core.
/// </summary>
public static class KV_Seams
{
    /// <summary>Analytics "item_use": item id, count, level status, use tag.</summary>
    public static Action<string, int, string, string> TrackItemUse { get; set; } = KV_GTA.TrackeventItemUse;

    /// <summary>Analytics "item_got": item id, count, source code.</summary>
    public static Action<string, int, int> TrackItemGot { get; set; } = KV_GTA.TrackeventItemGot;

    /// <summary>Analytics start with the start-up values ({"items": {...}}).</summary>
    public static Action<JsonObject> GtaInit { get; set; } = KV_GTA.Init;

    /// <summary>Analytics "set" with its value ("music_on", "music_off", "sound_on", "sound_off").</summary>
    public static Action<string> TrackSetting { get; set; } = value =>
    {
        switch (value)
        {
            case "music_on": KV_GTA.TrackeventSetMusicOn(); break;
            case "music_off": KV_GTA.TrackeventSetMusicOff(); break;
            case "sound_on": KV_GTA.TrackeventSetSoundOn(); break;
            case "sound_off": KV_GTA.TrackeventSetSoundOff(); break;
        }
    };

    /// <summary>Analytics "sync_up_begin": sync tag, sync data.</summary>
    public static Action<string, string> GtaSyncUpBegin { get; set; } = KV_GTA.TrackeventSyncUpBegin;

    /// <summary>Analytics "sync_up_end": sync tag, sync data, success.</summary>
    public static Action<string, string, bool> GtaSyncUpEnd { get; set; } = KV_GTA.TrackeventSyncUpEnd;

    /// <summary>Whether a social-network user is logged in.</summary>
    public static Func<bool> SocialIsConnected { get; set; } = KV_Facebook.IsConnected;

    /// <summary>The social-network user id of the login; null when nobody is logged in.</summary>
    public static Func<string?> SocialUserId { get; set; } = KV_Facebook.GetUserId;

    /// <summary>The logged-in social-network user.</summary>
    public static Func<FBFriend?> SocialMe { get; set; } = () => KV_Facebook.me;

    /// <summary>The player's friends by user id.</summary>
    public static Func<IReadOnlyDictionary<string, FBFriend>> SocialFriends { get; set; } = () => (IReadOnlyDictionary<string, FBFriend>?)KV_Facebook.fbFriends ?? new Dictionary<string, FBFriend>();

    /// <summary>House ads start: the stored catalogue loaded, pause hooks registered.</summary>
    public static Action AdsInit { get; set; } = KV_AdsUtils.Init;

    /// <summary>House ads: stores and uses a new catalogue.</summary>
    public static Action<JsonNode?> AdsSetData { get; set; } = KV_AdsUtils.SetAdsData;

    /// <summary>The house-ad catalogue's text under a key; "" without a catalogue or key.</summary>
    public static Func<string, string> AdsGetData { get; set; } = KV_AdsUtils.GetAdsData;

    /// <summary>Whether the bottom banner is showing.</summary>
    public static Func<bool> AdsIsBannerShowing { get; set; } = KV_AdsUtils.IsADBannerAlreadyShow;

    /// <summary>Whether the SDK's full-screen house ad is showing.</summary>
    public static Func<bool> ScreenAdsIsShowing { get; set; } = KV_ScreenAds.IsInterstitialShowed;

    /// <summary>Hides the SDK's full-screen house ad.</summary>
    public static Action ScreenAdsHide { get; set; } = KV_ScreenAds.HideInterstitial;

    /// <summary>Whether a network interstitial is on screen.</summary>
    public static Func<bool> InterstitialIsShowing { get; set; } = () => KV_AdsMgr.InterstitialIsShowing;

    /// <summary>Banner height of the ad front.</summary>
    public static Func<float> AdsBannerHeight { get; set; } = KV_AdsUtils.GetADBannerHeight;

    /// <summary>Local notifications start.</summary>
    public static Action NotificationInit { get; set; } = KV_Notification.Init;

    /// <summary>Analytics "mark_test".</summary>
    public static Action GtaMarkTestDevice { get; set; } = KV_GTA.TrackeventMarkTestDevice;

    /// <summary>The analytics uploader's debug switch.</summary>
    public static Action<bool> GtaUploaderSetDebug { get; set; } = KV_GTA_Uploader.SetDebug;

    /// <summary>Analytics support parameters: Base64 of the UTF-8 JSON object.</summary>
    public static Func<string?> GtaBase64ParamsForSupport { get; set; } = KV_GTA.GetBase64ParamsForSupport;

    /// <summary>Analytics "support_view".</summary>
    public static Action GtaSupportView { get; set; } = KV_GTA.TrackeventSupportView;

    /// <summary>Analytics "support_close".</summary>
    public static Action GtaSupportClose { get; set; } = KV_GTA.TrackeventSupportClose;
}
