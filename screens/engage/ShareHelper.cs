using KVUI.UIFrame;

/// <summary>
/// Shares the game's link on the social or the short-message network and books the share rewards:
/// the shop's once per network, the theme-complete screen's once per theme. A reward follows only
/// a share that the sharing layer answered as done.
/// </summary>
public static class ShareHelper
{
    public enum Platform
    {
        Facebook = 0,
        Twitter = 1,
    }

    public const string KeyFBShare = "FBShare";
    public const string KeyTwitterShare = "TwitterShare";
    public const string KeyShareIndex = "ShareIndex";

    public const int ShareDone = 0;

    public static string FlagKey(Platform platform) => platform == Platform.Facebook ? KeyFBShare : KeyTwitterShare;

    public static bool IsShared(Platform platform) => GameApp.player.GetMeData(RateHelper.Category, FlagKey(platform), false);

    /// <summary>Without a reward the callback hears (true, false) as soon as the share started.</summary>
    public static void Share(Platform platform, bool hasReward, Action<bool, bool>? callback)
    {
        if (platform is not (Platform.Facebook or Platform.Twitter))
        {
            return;
        }
        Action<int>? result = hasReward ? ret => OnShareResult(platform, ret, callback) : null;
        Start(platform, result);
        if (!hasReward)
        {
            callback?.Invoke(true, false);
        }
    }

    /// <summary>A theme's share: (true, true) the first time it went through, (true, false) after that, (false, false) when it did not.</summary>
    public static void ShareStage(Platform platform, int stageIndex, Action<bool, bool>? callback)
    {
        if (platform is not (Platform.Facebook or Platform.Twitter))
        {
            return;
        }
        Start(platform, ret => OnStageResult(stageIndex, ret, callback));
    }

    internal static void OnStageResult(int stageIndex, int ret, Action<bool, bool>? callback)
    {
        if (ret != ShareDone)
        {
            callback?.Invoke(false, false);
            return;
        }
        var key = KeyShareIndex + stageIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var first = !GameApp.player.GetMeData(RateHelper.Category, key, false);
        if (first)
        {
            GameApp.player.SetMeData(RateHelper.Category, key, true, true);
        }
        callback?.Invoke(true, first);
    }

    private static void Start(Platform platform, Action<int>? result)
    {
        if (platform == Platform.Facebook)
        {
            Korvale.Public.KV_Share.ShareWithFacebook(result, "app", 0);
        }
        else
        {
            Korvale.Public.KV_Share.ShareWithTwitter(KV_Localization.GetText("TwitterShareMessage", (string?)null), result, "app", 0);
        }
    }

    internal static void OnShareResult(Platform platform, int ret, Action<bool, bool>? callback)
    {
        if (ret != ShareDone)
        {
            return;
        }
        GameApp.player.SetMeData(RateHelper.Category, FlagKey(platform), true, true);
        callback?.Invoke(true, true);
    }
}
