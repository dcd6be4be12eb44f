using System.Text.Json.Nodes;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The least the SDK start needs of house ads and notifications until their own services exist:
/// the catalogue kept scrambled in "/ads.jsn" and read back, and the notification switch read.
/// </summary>
public static class KV_HouseAdStore
{
    public const string AdsFile = "/ads.jsn";

    private static JsonObject? catalogue;
    private static bool notificationEnabled;

    public static bool NotificationEnabled => notificationEnabled;

    public static void Init()
    {
        catalogue = KV_Utils.GetJsonMap(KV_File.ReadFromFile(AdsFile), false) as JsonObject;
        KV_Helper.AddOnSystem(_ => { });
    }

    public static void SetAdsData(JsonNode? ads)
    {
        var obj = ads as JsonObject ?? new JsonObject();
        KV_File.WriteToFile(AdsFile, KV_File.GetInternalStoragePath(), obj.ToJsonString(), true);
        catalogue = (JsonObject)obj.DeepClone();
    }

    public static string GetAdsData(string key)
    {
        var node = catalogue?[key];
        if (node == null)
        {
            return "";
        }
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
    }

    public static void NotificationInit()
    {
        notificationEnabled = KV_Data.GetBool(KV_Const.CATEG_SYS, "notification_enable", KV_BaseGameApp.GetNotificationEnabled());
        KV_Helper.AddOnSystem(_ => { });
    }

    internal static void ResetState()
    {
        catalogue = null;
        notificationEnabled = false;
    }
}
