using System.Text.Json.Nodes;
using Engine;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>The rewarded-video front: its result codes and the reward grant.</summary>
public static class KV_RewardAds
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_RewardAds), ResetState);

    public const int REWARD_AD_SHOW_SUCCESS = 0;
    public const int REWARD_AD_SHOW_FAILED = 1;
    public const int REWARD_AD_SHOW_NOT_ALREADY = 2;

    /// <summary>The caller of the rewarded video that is running.</summary>
    public static Action<int>? rewardShowCallback { get; private set; }

    public static void ShowRewardAd(Action<int>? callback, string adTag)
    {
        if (KV_Utils.isEditor() || KV_Data.GetInt(KV_Const.CATEG_SYS, "reward_video_simulate", 0) > 0)
        {
            KV_Utils.OpenAlertDialog("Show Reward Ad Result", "Choose a result", "Success", "Failed", "Not ready",
                () => callback?.Invoke(REWARD_AD_SHOW_SUCCESS), () => callback?.Invoke(REWARD_AD_SHOW_FAILED), () => callback?.Invoke(REWARD_AD_SHOW_NOT_ALREADY));
            return;
        }
        if (KV_AdsMgr.ShowRewardAd(adTag))
        {
            rewardShowCallback = callback;
            return;
        }
        callback?.Invoke(REWARD_AD_SHOW_NOT_ALREADY);
        KV_Utils.OpenAlertDialog(SdkText("reward_ad_title"), SdkText("reward_ad_msg"), SdkText("btn_ok"), null);
    }

    /// <summary>The end of a rewarded video: a success grants the configured reward, then the caller hears the result.</summary>
    public static void OnRewardAdComplete(int ret, AdsReward? args)
    {
        if (ret == REWARD_AD_SHOW_SUCCESS)
        {
            var item = KV_Data.GetString(KV_Const.CATEG_APP_PARAMS, "reward_var", "");
            var count = KV_Data.GetInt(KV_Const.CATEG_APP_PARAMS, "rv_reward", 0);
            if (item.Length > 0 && count > 0)
            {
                KV_ItemMgr.ReceiveItem(item, count, null, 6);
            }
        }
        var callback = rewardShowCallback;
        rewardShowCallback = null;
        callback?.Invoke(ret);
    }

    internal static void ResetState() => rewardShowCallback = null;

    // The SDK's own texts, from its own table.
    private static string SdkText(string key) => KV_LocalizationForKV.GetText(key, "");
}

public static partial class KV_AdsUtils
{
    public static void ShowRewardAd(Action<int>? callback) => KV_RewardAds.ShowRewardAd(callback, "Default");

    /// <summary>The reward of a rewarded video, or none when no item is configured.</summary>
    public static JsonNode? GetRewardAdData()
    {
        var item = KV_Data.GetString(KV_Const.CATEG_APP_PARAMS, "reward_var", "");
        if (item.Length == 0)
        {
            return null;
        }
        return new JsonObject { ["item_id"] = item, ["item_count"] = KV_Data.GetInt(KV_Const.CATEG_APP_PARAMS, "rv_reward", 0).ToString(System.Globalization.CultureInfo.InvariantCulture) };
    }
}
