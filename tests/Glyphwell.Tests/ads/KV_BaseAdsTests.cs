/*
 * Checks what the ad base class and its managers add around a provider that shows nothing itself:
 * show and hide events, the pause, closing by key, timed requests after a resume and the reward
 * grant. The tests call the provider's callbacks by hand and move time with Host, so delays are
 * exact. The constructor subscribes two handlers that append to _events; Dispose must remove them,
 * because the dispatcher is reached through a static instance that outlives the test object.
 */
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Ads;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_BaseAdsTests : AdFrontTest
{
    /// <summary>
    /// Counts calls instead of showing ads. ShowInterstitial is not overridden, so the tests run
    /// the base class's own version.
    /// </summary>
    private sealed class Provider : KV_BaseAds
    {
        public int Requests { get; private set; }

        public bool Loaded { get; set; }

        public int RewardShows { get; private set; }

        public override string adProvider => "testnet";

        public override void RequestInterstitial() => Requests++;

        public override bool IsRewardAdLoaded() => Loaded;

        public override void ShowRewardAd() => RewardShows++;
    }

    private readonly List<string> _events = [];

    public KV_BaseAdsTests()
    {
        KV_EventDispatcher.Instance.AddListener("adinterstitial_show", (KV_EmptyHandler)OnShow);
        KV_EventDispatcher.Instance.AddListener("adinterstitial_hide", (KV_EmptyHandler)OnHide);
    }

    public override void Dispose()
    {
        KV_EventDispatcher.Instance.RemoveListener("adinterstitial_show", (KV_EmptyHandler)OnShow);
        KV_EventDispatcher.Instance.RemoveListener("adinterstitial_hide", (KV_EmptyHandler)OnHide);
        base.Dispose();
    }

    private void OnShow() => _events.Add("show");

    private void OnHide() => _events.Add("hide");

    [Fact]
    public void AnOpenedInterstitialPausesAndAnyKeyAfterThreeSecondsClosesIt()
    {
        var provider = new Provider();
        Assert.True(provider.ShowInterstitial(null, "levelend"));
        Assert.True(provider.IsInterstitialShowing());
        Assert.Equal(["show"], _events);

        provider.OnInterstitialOpened();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Tracked("ad_view", "testnet", "levelend"));
        Host.StepSeconds(2f);
        InputFeed.PressKey(KeyCode.A);
        Host.StepFrames(2);
        InputFeed.ReleaseKey(KeyCode.A);
        Host.StepFrames(2);
        Assert.True(provider.IsInterstitialShowing());

        // The first key press came about 2 s after the opening and was ignored; 1.2 s more takes
        // the total past 3 s, so the same key now closes the ad.
        Host.StepSeconds(1.2f);
        InputFeed.PressKey(KeyCode.A);
        Host.StepFrames(2);
        InputFeed.ReleaseKey(KeyCode.A);
        Host.Step();
        Assert.False(provider.IsInterstitialShowing());
        Assert.Equal(["show", "hide"], _events);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(KV_GTA.recorded, e => e.name == "ad_debug" && e.Get("v1") == "close_inter_auto" && e.Get("v2") == "testnet");
        Assert.Equal((int)KV_Utils.GetUtcDtSec(), SysInt("last_ad_as_time"));
        Assert.Equal(1, provider.Requests);
    }

    [Fact]
    public void ALongResumeAsksEachProviderForAnInterstitialAMinuteApart()
    {
        var a = new Provider();
        var b = new Provider();
        KV_AdsMgr.AddProvider('a', a);
        KV_AdsMgr.AddProvider('b', b);
        KV_AdsMgr.Init();
        Host.Pause();
        // Both providers stay unasked at 59 s after the resume. The first is asked by 60.5 s and
        // the second by 120.5 s, in the order they were added.
        Host.StepSeconds(181f);
        Host.Resume();
        Host.StepSeconds(59f);
        Assert.Equal((0, 0), (a.Requests, b.Requests));
        Host.StepSeconds(1.5f);
        Assert.Equal((1, 0), (a.Requests, b.Requests));
        Host.StepSeconds(60f);
        Assert.Equal((1, 1), (a.Requests, b.Requests));
    }

    [Fact]
    public void ARewardedVideoOfAProviderGrantsAndReportsWhenItCompletes()
    {
        var provider = new Provider();
        KV_AdsMgr.AddProvider('l', provider);
        Param("reward_var", "hint");
        Param("rv_reward", "3");
        var heard = new List<int>();
        KV_AdsUtils.ShowRewardAd(heard.Add);
        // No provider has a loaded ad yet, so the caller hears 2 at once and an alert is shown.
        Assert.Equal([2], heard);
        Assert.Single(KV_AlertPanel.Showing);

        provider.Loaded = true;
        // Read beforehand so that the check below measures the gain of 3 and not a total that
        // depends on the starting stock.
        var before = KV_ItemMgr.GetItemCount("hint");
        KV_RewardAds.ShowRewardAd(heard.Add, "Default");
        Assert.Equal(1, provider.RewardShows);
        Assert.True(Tracked("ad_view", "testnet", "Default"));
        KV_RewardAds.OnRewardAdComplete(KV_RewardAds.REWARD_AD_SHOW_SUCCESS, new AdsReward { Type = "hint", Amount = 3 });
        Assert.Equal([2, 0], heard);
        Assert.Equal(before + 3, KV_ItemMgr.GetItemCount("hint"));
        // The first completion used up the callback, so a second one reaches nobody.
        KV_RewardAds.OnRewardAdComplete(0, null);
        Assert.Equal([2, 0], heard);
    }
}
