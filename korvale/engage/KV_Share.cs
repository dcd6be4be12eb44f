using Engine;

namespace Korvale.Public;

/// <summary>
/// The SDK's front for sharing. This build has no native share class: a share is logged and
/// declined at once (its callback hears 1, did not go through).
/// </summary>
public static class KV_Share
{
    public static void ShareWithFacebook(string? imagePath, Action<int>? callback) => Decline("ShareWithFacebook", "", imagePath, callback);

    public static void ShareWithTwitter(string? message, string? imagePath, Action<int>? callback) => Decline("ShareWithTwitter", message, imagePath, callback);

    public static void ShareWithEMail(string? subject, string? message, string? imagePath, Action<int>? callback) => Decline("ShareWithEMail", message, imagePath, callback);

    public static void ShareWithSMS(string? message, string? imagePath, Action<int>? callback) => Decline("ShareWithSMS", message, imagePath, callback);

    /// <summary>The game's landing-page link without its query.</summary>
    public static string GetBaseShareLink(string? mode, int level) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "/nfs/a{0}_v{1}_t{2}_m{3}_l{4}.html",
            KV_Data.GetString(Korvale.Private.KV_Const.CATEG_CFG, "aid", ""), KV_Data.GetString(Korvale.Private.KV_Const.CATEG_CFG, "ver_string", ""), KV_Utils.GetTargetType(), mode ?? "", level);

    private static void Decline(string method, string? message, string? imagePath, Action<int>? callback)
    {
        Log.Info("[share]:" + method + " message:" + (message ?? "") + " image:" + (imagePath ?? ""));
        callback?.Invoke(1);
    }
}
