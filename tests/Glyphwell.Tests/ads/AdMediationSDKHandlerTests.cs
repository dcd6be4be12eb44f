using Configs;
using QoBase.Adapters;
using QoBase.Utils;
using SDKHandlers;
using SDKHandlers.AdMediationSDK;

namespace Glyphwell.Tests.Ads;

[Collection("BaseStorage")]
public class AdMediationSDKHandlerTests : AdsTest
{
    private const string Rewarded = "local-rewarded-1";
    private const string Interstitial = "local-interstitial-1";

    private readonly List<bool> _results = [];

    private AdMediationSDKHandler StartAndInit()
    {
        AdMediationSDKHandler.Init(_results.Add);
        Host.Step();
        Assert.Equal([true], _results);
        return AdMediationSDKHandler.Instance;
    }

    [Fact]
    public void InitSetsUpTheSdkAndCompletesOnceWithTrueWhenItReports()
    {
        SetFlag(DebugConfigKey.ADLog, 1);
        AdMediationSDKHandler.Init(_results.Add);

        Assert.True(AdMediationSDKHandler.Initializing);
        Assert.Empty(_results);
        Assert.Equal("local-mediation", LocalMediationSdk.SdkKey);
        Assert.Equal(QoAppBaseInfo.Did, LocalMediationSdk.UserId);
        Assert.True(LocalMediationSdk.IsVerboseLoggingEnabled());
        Assert.Equal((7, 8, 4), (LocalMediationSdk.Interstitial.ListenerCount, LocalMediationSdk.Rewarded.ListenerCount, LocalMediationSdk.Banner.ListenerCount));

        Host.StepFrames(3);
        Assert.Equal([true], _results);
        Assert.True(AdMediationSDKHandler.InitializedResult);
        Assert.False(AdMediationSDKHandler.Initializing);
        Assert.Equal(QoAdIntegrator.AdMediation, AdMediationSDKHandler.Instance.Integrator);

        // A second report from the SDK neither completes again nor starts a second timer.
        var timer = AdMediationSDKHandler.Instance.AutoLoadTimerHandle;
        LocalMediationSdk.InitializeSdk();
        Host.Step();
        Assert.Equal([true], _results);
        Assert.Same(timer, AdMediationSDKHandler.Instance.AutoLoadTimerHandle);
        var e = Assert.Throws<InvalidOperationException>(() => AdMediationSDKHandler.Init(_results.Add));
        Assert.StartsWith("AdMediationSDKHandler Dup Init Called.", e.Message);
    }

    [Fact]
    public void ASdkThatNeverReportsLeavesTheInitRunningAndLoadsNothing()
    {
        LocalMediationSdk.ReportsInitialized = false;
        AdMediationSDKHandler.Init(_results.Add);
        Host.StepSeconds(5);
        Assert.Empty(_results);
        Assert.True(AdMediationSDKHandler.Initializing);
        Assert.False(AdMediationSDKHandler.Initialized);
        Assert.Empty(LocalMediationSdk.LoadCalls);
        Assert.Throws<InvalidOperationException>(() => AdMediationSDKHandler.Instance);
    }

    [Fact]
    public void TheTimerLoadsTheAutoLoadedFullScreenUnitsFromOneSecondOnAndLeavesLoadedOnesAlone()
    {
        var handler = StartAndInit();
        Assert.False(handler.AdReady(AdUnitConfigKey.s_key1));
        Host.StepSeconds(0.9f);
        Assert.Empty(LocalMediationSdk.LoadCalls);

        Host.StepSeconds(0.2f);
        Host.StepFrames(3);
        // Table order; the banner is loaded by its creation, never by the timer.
        Assert.Equal([Rewarded, Interstitial], LocalMediationSdk.LoadCalls);
        Assert.True(handler.AdReady(AdUnitConfigKey.r_key1));
        Assert.True(handler.AdReady(AdUnitConfigKey.s_key1));
        Assert.False(handler.AdReady(AdUnitConfigKey.b_key1));

        Host.StepSeconds(3);
        Assert.Equal(2, LocalMediationSdk.LoadCalls.Count);

        SetFlag(DebugConfigKey.AdReadyFalse, 1);
        Assert.False(handler.AdReady(AdUnitConfigKey.s_key1));
    }

    [Fact]
    public void AFailedLoadWaitsTwoSecondsBeforeTheTimerRetriesButAForcedLoadGoesAtOnce()
    {
        LocalMediationSdk.FailingUnits.Add(Interstitial);
        var handler = StartAndInit();
        Host.StepSeconds(1.1f);
        Host.StepFrames(3);
        Assert.Single(LocalMediationSdk.LoadCalls, Interstitial);
        Assert.Equal(1, handler.GetAdUnit(AdUnitConfigKey.s_key1)!.continuousLoadingErrors);

        Host.StepSeconds(0.5f);
        Assert.Single(LocalMediationSdk.LoadCalls, Interstitial);
        Host.StepSeconds(1.6f);
        Host.StepFrames(3);
        Assert.Equal(2, LocalMediationSdk.LoadCalls.Count(id => id == Interstitial));

        LocalMediationSdk.FailingUnits.Clear();
        handler.AdLoad(AdUnitConfigKey.s_key1);
        Host.StepFrames(3);
        Assert.Equal(3, LocalMediationSdk.LoadCalls.Count(id => id == Interstitial));
        Assert.True(handler.AdReady(AdUnitConfigKey.s_key1));
        Assert.Equal(0, handler.GetAdUnit(AdUnitConfigKey.s_key1)!.continuousLoadingErrors);
    }

    [Fact]
    public void ShowsAnswerTheCallerAndFreeTheWrapperAgain()
    {
        var handler = StartAndInit();
        var results = new List<AdResultActionParam>();

        // Not loaded yet: refused at once, and a load starts.
        handler.AdShow(AdUnitConfigKey.s_key1, null, results.Add);
        Assert.False(Assert.Single(results).WillShowSuccess);
        Assert.False(handler.Showing);
        Host.StepFrames(3);
        Assert.Contains(Interstitial, LocalMediationSdk.LoadCalls);
        Assert.True(handler.AdReady(AdUnitConfigKey.s_key1));

        handler.AdShow(AdUnitConfigKey.b_key1, null, results.Add);
        Assert.Equal(2, results.Count);
        Assert.Contains(Lines, l => l.Message == "b_key1 is a Banner Ad, Please use ShowAdBanner");

        // The test network cannot put the ad up yet and answers with a display failure.
        AdResultActionParam? will = null;
        handler.AdShow(AdUnitConfigKey.s_key1, r => will = r, results.Add);
        Assert.True(handler.Showing);
        Assert.Equal(LocalMediationSdk.TestNetworkName, will!.Network);
        Host.StepFrames(3);
        Assert.Same(will, results[^1]);
        Assert.True(will.WillShowSuccess);
        Assert.False(will.ShowSuccess);
        Assert.False(handler.Showing);
    }
}
