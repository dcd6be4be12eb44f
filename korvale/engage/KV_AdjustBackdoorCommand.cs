using Engine;
using SDKHandlers.DebugConsoleSDK;

namespace Korvale.Private;

/// <summary>
/// The protected console command that hands the attribution service an attribution, as its
/// attribution-changed callback would, so the "adjust" event can be tried without the SDK.
/// </summary>
public sealed class KV_AdjustBackdoorCommand
{
    public static readonly KV_AdjustBackdoorCommand Instance = new();

    private KV_AdjustBackdoorCommand()
    {
    }

    // No device id argument: what is typed stays in the console's history.
    [QoConsoleCommand("adjust.attribution", "inject an attribution")]
    public void InjectAttribution(string trackerName, string campaign = "", string adgroup = "", string network = "", string creative = "",
        string clickLabel = "", string trackerToken = "")
    {
        if (!KV_Adjust.initialized)
        {
            KV_Adjust.Init();
        }
        if (!KV_Adjust.initialized)
        {
            Log.Warning("adjust.attribution: the attribution service is not started (\"appcfg\" \"adj_id\" is empty)");
            return;
        }
        KV_Adjust.Inject(new KV_AdjustAttribution(trackerName, trackerToken, network, campaign, adgroup, creative, clickLabel, ""));
        Log.Info("adjust.attribution: " + trackerName + "|" + campaign + "|" + adgroup);
    }
}
