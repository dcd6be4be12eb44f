/*
 * Starts the game with the player options and adds a driver object that puts up one ad of the
 * chosen kind. Build only returns the action that does this; the driver then checks once per
 * frame. It holds back until 1.5 s after startup and, for the two network kinds, until the service
 * reports the ad unit ready. After a branch has run, _done stops further requests.
 */
using System.Text.Json.Nodes;
using Configs;
using Engine;
using Korvale.Private;
using Korvale.Public;
using QoBase.Ad;

namespace Glyphwell.Desktop;

/// <summary>
/// The game with one ad put up on purpose once the test network is ready: the network
/// interstitial, the rewarded video, the local rewarded ad or the full-screen house ad.
/// </summary>
internal static class AdScene
{
    public static readonly string[] Kinds = ["interstitial", "rewarded", "local", "house"];

    public static Action Build(string kind) => () =>
    {
        GameStart.Start(StartOptions.Player);
        new SceneObject("AdDemo").AddComponent<AdDemo>().kind = kind;
    };

    private sealed class AdDemo : Behaviour
    {
        public string kind = "";
        private bool _done;

        protected override void Update()
        {
            if (_done || Time.realtimeSinceStartup < 1.5f)
            {
                return;
            }
            var service = QoAdService.Instance;
            switch (kind)
            {
                // While the unit is not ready the guard fails, no case matches and _done stays
                // false, so the next frame tries again.
                case "interstitial" when service.RewardVideoReady(AdUnitConfigKey.s_key1):
                    KV_AdsMgr.ShowInterstitial("levelend");
                    _done = true;
                    break;
                case "rewarded" when service.RewardVideoReady(AdUnitConfigKey.r_key1):
                    service.ShowRewardVideo(AdUnitConfigKey.r_key1, null, r => Log.Info("Test rewarded ended, reward " + r.RewardEarnSuccess));
                    _done = true;
                    break;
                case "local":
                    service.ShowRewardVideoLocal(AdLocalConfigKey.lad168, null, earned => Log.Info("Local ad ended, reward " + earned));
                    _done = true;
                    break;
                case "house":
                    var entry = KV_AdsUtils.GetAdData("screen")?.OfType<JsonObject>().FirstOrDefault(e => e["ad_method"]?.GetValue<string>() == "sas");
                    // With no matching entry nothing is shown, yet _done is still set: the house
                    // ad gets one try.
                    if (entry != null)
                    {
                        KV_ScreenAds.ShowInterstitial(entry, "levelend");
                    }
                    _done = true;
                    break;
            }
        }
    }
}
