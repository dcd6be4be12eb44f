using System.Globalization;
using Configs;
using Engine;
using QoBase.Adapters;
using QoBase.Utils;

namespace QoBase.Ad;

/// <summary>
/// The ad service over whatever ad adapter is current. For now it holds the local rewarded ad
/// only; interstitials, rewarded videos and banners come with the rest of advertising.
/// </summary>
public sealed class QoAdService : Singleton<QoAdService>
{
    public const string LocalAdNetwork = "LocalAd";

    private QoAdService()
    {
    }

    /// <summary>
    /// Plays the local rewarded ad named by the key's row. There is no local ad player yet, so the
    /// ad is skipped with a warning and the completion hears false (no reward).
    /// </summary>
    public void ShowRewardVideoLocal(AdLocalConfigKey adLocalConfigKey, Action<AdResultActionParam>? willShowCallBack, Action<bool>? onComplete)
    {
        if (willShowCallBack != null)
        {
            QoTaskUtils.SafeInvoke(willShowCallBack, new AdResultActionParam { WillShowSuccess = true, Network = LocalAdNetwork });
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ShowRewardVideoLocal  adLocalConfigKey={0}", adLocalConfigKey));
        var row = AdLocalConfig.GetItem(adLocalConfigKey);
        Log.Warning("[QoAdService] no local ad player, skipped " + adLocalConfigKey + " (" + (row?.Path ?? "no row") + ")");
        if (onComplete != null)
        {
            QoTaskUtils.SafeInvoke(onComplete, false);
        }
    }
}
