/*
 * Runs AdMediationSDKHandler against the local mediation SDK in time that the tests advance
 * themselves through Host. Most tests begin with StartAndInit, wait for a unit to become ready and
 * then show, hide or starve it. Answers may come from another thread and take effect in a later
 * frame, so outcomes are awaited with StepUntil or after a counted number of steps. The checks
 * compare the handler's units and results with the SDK's static record of loads, listeners and the
 * ad on screen.
 */
using Configs;
using Engine;
using QoBase.Adapters;
using QoBase.Utils;
using SDKHandlers;
using SDKHandlers.AdMediationSDK;

namespace Glyphwell.Tests.Ads;

/// <summary>
/// Shares its collection with the console command tests, so they do not run side by side: the
/// handler and the SDK are static, and a second Init throws.
/// </summary>
[Collection("BaseStorage")]
public class AdMediationSDKHandlerTests : AdsTest
{
    private const string Rewarded = "local-rewarded-1";
    private const string Interstitial = "local-interstitial-1";
    private const string Banner = "local-banner-1";

    /// <summary>
    /// Gathers each completion of Init, so comparing it with [true] proves both success and that it
    /// came exactly once.
    /// </summary>
    private readonly List<bool> _results = [];

    /// <summary>
    /// Sets the delay before Init so that the first load already runs under it. The step delivers
    /// the completion, and the assertion comes before Instance is read because Instance throws
    /// while the initialisation is still running.
    /// </summary>
    private AdMediationSDKHandler StartAndInit(float loadDelay = 0f)
    {
        LocalMediationSdk.Settings.LoadDelaySeconds = loadDelay;
        AdMediationSDKHandler.Init(_results.Add);
        Host.Step();
        Assert.Equal([true], _results);
        return AdMediationSDKHandler.Instance;
    }

    /// <summary>
    /// Counts requests, not successes: a load that fails or is never answered is included.
    /// </summary>
    private int Loads(string id) => LocalMediationSdk.LoadCalls.Count(l => l == id);

    private static QoAdUnit Unit(AdUnitConfigKey key) => AdMediationSDKHandler.Instance.GetAdUnit(key)!;

    [Fact]
    public void InitSetsUpTheSdkAndCompletesOnceWithTrueWhenItReports()
    {
        // Set before Init, which passes the flag on to the SDK as verbose logging, checked below.
        SetFlag(DebugConfigKey.ADLog, 1);
        AdMediationSDKHandler.Init(_results.Add);

        Assert.True(AdMediationSDKHandler.Initializing);
        Assert.Empty(_results);
        Assert.Equal("local-mediation", LocalMediationSdk.SdkKey);
        Assert.Equal(QoAppBaseInfo.Did, LocalMediationSdk.UserId);
        Assert.True(LocalMediationSdk.IsVerboseLoggingEnabled());
        // No frame has run yet, so the listeners are attached during Init itself, ahead of the
        // SDK's report. Registering any of them twice would raise these counts.
        Assert.Equal((7, 8, 4), (LocalMediationSdk.Interstitial.ListenerCount, LocalMediationSdk.Rewarded.ListenerCount, LocalMediationSdk.Banner.ListenerCount));

        Host.StepFrames(3);
        Assert.Equal([true], _results);
        Assert.True(AdMediationSDKHandler.InitializedResult);
        Assert.Equal(QoAdIntegrator.AdMediation, AdMediationSDKHandler.Instance.Integrator);

        // A second report from the SDK neither completes again nor starts a second timer.
        var timer = AdMediationSDKHandler.Instance.AutoLoadTimerHandle;
        LocalMediationSdk.InitializeSdk();
        Host.Step();
        Assert.Equal([true], _results);
        Assert.Same(timer, AdMediationSDKHandler.Instance.AutoLoadTimerHandle);
        // A repeated Init is refused even though the first one has completed.
        var e = Assert.Throws<InvalidOperationException>(() => AdMediationSDKHandler.Init(_results.Add));
        Assert.StartsWith("AdMediationSDKHandler Dup Init Called.", e.Message);
    }

    [Fact]
    public void ASdkThatNeverReportsLeavesTheInitRunningAndLoadsNothing()
    {
        LocalMediationSdk.ReportsInitialized = false;
        AdMediationSDKHandler.Init(_results.Add);
        // Five seconds go well past the first second, when the timer would begin to load, so the
        // empty call list shows that no timer runs before the SDK reports.
        Host.StepSeconds(5);
        Assert.Empty(_results);
        Assert.True(AdMediationSDKHandler.Initializing);
        Assert.Empty(LocalMediationSdk.LoadCalls);
        Assert.Throws<InvalidOperationException>(() => AdMediationSDKHandler.Instance);
    }

    [Fact]
    public void TheTimerLoadsTheAutoLoadedFullScreenUnitsFromOneSecondOnAfterTheNetworksDelay()
    {
        var handler = StartAndInit(loadDelay: 1.5f);
        // 0.9 s and then 0.2 s put the first loads on either side of the one-second mark.
        Host.StepSeconds(0.9f);
        Assert.Empty(LocalMediationSdk.LoadCalls);
        Host.StepSeconds(0.2f);
        Host.StepFrames(2);
        // Table order; the banner is loaded by its creation, never by the timer.
        Assert.Equal([Rewarded, Interstitial], LocalMediationSdk.LoadCalls);
        // With a delay of 1.5 s, the loads sent at about 1 s are still unanswered here, at roughly
        // 2.3 s.
        Host.StepSeconds(1.2f);
        Assert.False(handler.AdReady(AdUnitConfigKey.s_key1));
        StepUntil(() => handler.AdReady(AdUnitConfigKey.s_key1) && handler.AdReady(AdUnitConfigKey.r_key1));
        Assert.False(handler.AdReady(AdUnitConfigKey.b_key1));

        Host.StepSeconds(3);
        // Units that are already loaded are not requested again by the timer.
        Assert.Equal(2, LocalMediationSdk.LoadCalls.Count);
        // The debug flag overrides the real state: the unit is still loaded but reports not ready.
        SetFlag(DebugConfigKey.AdReadyFalse, 1);
        Assert.False(handler.AdReady(AdUnitConfigKey.s_key1));
    }

    [Fact]
    public void FailedLoadsBackOffTwoToSixtyFourSecondsAndAForcedLoadGoesAtOnce()
    {
        LocalMediationSdk.FailingUnits.Add(Interstitial);
        var handler = StartAndInit();
        var starts = new List<double>();
        while (starts.Count < 8)
        {
            // The count is taken before waiting, so the loop sees the next request only. The limit
            // of 80 s leaves room for the longest wait of 64 s.
            var before = Loads(Interstitial);
            StepUntilOrSeconds(() => Loads(Interstitial) > before, 80);
            starts.Add(Time.realtimeAsDouble);
            // Waits until the failure is counted before looking for the next request, which keeps
            // the error count in step with the recorded starts.
            StepUntil(() => Unit(AdUnitConfigKey.s_key1).continuousLoadingErrors == starts.Count);
        }
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // Eight starts give seven gaps. The wait doubles with each failure, from 2 s after the
        // first to 64 s after the sixth, and stays there after the seventh. A retry may come up to
        // 1.2 s late but not early.
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.InRange(gaps[i], expected[i], expected[i] + 1.2);
        }

        // The unit is still inside its 64 s wait, so a request within two frames can only come
        // from the forced load. The success then sets the error count back to zero.
        LocalMediationSdk.FailingUnits.Clear();
        var count = Loads(Interstitial);
        handler.AdLoad(AdUnitConfigKey.s_key1);
        Host.StepFrames(2);
        Assert.Equal(count + 1, Loads(Interstitial));
        StepUntil(() => handler.AdReady(AdUnitConfigKey.s_key1));
        Assert.Equal(0, Unit(AdUnitConfigKey.s_key1).continuousLoadingErrors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3600)]
    [InlineData(3600)]
    public void ALoadThatIsNeverAnsweredIsRetriedAfterFiveMinutesWhateverTheWallClockDoes(int clockShift)
    {
        LocalMediationSdk.Settings.NeverAnswer = true;
        StartAndInit();
        Host.StepSeconds(1.2f);
        Assert.Equal(1, Loads(Interstitial));
        var start = Clock.UtcNow;
        var realStart = Time.realtimeAsDouble;
        // Moves the wall clock while the load is pending. Measured by that clock, an hour forward
        // would end the wait at once and an hour back would prolong it by an hour.
        Host.UtcStart = Host.UtcStart.AddSeconds(clockShift);

        // The load went out at about 1 s, so at 298.2 s it has waited some 297 s, short of the
        // 300. Four more seconds take it past the limit.
        Host.StepSeconds(297f);
        Assert.Equal(1, Loads(Interstitial));
        Host.StepSeconds(4f);
        Assert.Equal(2, Loads(Interstitial));
        Assert.InRange(Time.realtimeAsDouble - realStart, 298, 302);
        Assert.True(Clock.UtcNow > start.AddSeconds(clockShift));
    }

    [Fact]
    public void EventsFromTheWorkerThreadApplyOnTheMainThreadInArrivalOrderAtTheNextDrain()
    {
        var handler = StartAndInit();
        SetFlag(DebugConfigKey.AdReadyFalse, 0);
        // Keeps the SDK from answering loads itself, so the events raised by hand are the only
        // ones that reach the unit.
        LocalMediationSdk.Settings.NeverAnswer = true;
        // The unit does not exist when the events arrive: the look-up waits for the main thread.
        var info = new MediationAdInfo(Interstitial, "AlderAdapter");
        var worker = new Thread(() =>
        {
            LocalMediationSdk.Interstitial.LoadFailed(Interstitial, new MediationErrorInfo("first"));
            LocalMediationSdk.Interstitial.Loaded(Interstitial, info);
        });
        worker.Start();
        // Once the thread has ended both events have been raised in a known order, yet the unit
        // stays unchanged until the next step applies them.
        worker.Join();
        var unit = Unit(AdUnitConfigKey.s_key1);
        Assert.False(unit.isLoaded);
        Host.Step();
        Assert.True(unit.isLoaded);
        Assert.Equal(0, unit.continuousLoadingErrors);

        worker = new Thread(() =>
        {
            LocalMediationSdk.Interstitial.Loaded(Interstitial, info);
            LocalMediationSdk.Interstitial.LoadFailed(Interstitial, new MediationErrorInfo("second"));
        });
        worker.Start();
        worker.Join();
        Host.Step();
        // The same two events in reverse order leave the opposite state, so the later one decides:
        // a failure after a success unloads the unit and counts one error.
        Assert.False(unit.isLoaded);
        Assert.Equal(1, unit.continuousLoadingErrors);
        Assert.False(handler.Showing);
    }

    [Fact]
    public void TheInterstitialTestAdShowsInTheWindowAndEndsWhenItIsClosed()
    {
        var handler = StartAndInit();
        var results = new List<AdResultActionParam>();

        // Not loaded yet: refused at once, and a load starts.
        handler.AdShow(AdUnitConfigKey.s_key1, null, results.Add);
        // The refusal calls the result callback inside AdShow, with no frame in between.
        Assert.False(Assert.Single(results).WillShowSuccess);
        Assert.False(handler.Showing);
        StepUntil(() => handler.AdReady(AdUnitConfigKey.s_key1));

        // A banner cannot be shown through AdShow; the caller still gets a result, besides the log
        // line.
        handler.AdShow(AdUnitConfigKey.b_key1, null, results.Add);
        Assert.Equal(2, results.Count);
        Assert.Contains(Lines, l => l.Message == "b_key1 is a Banner Ad, Please use ShowAdBanner");

        AdResultActionParam? will = null;
        handler.AdShow(AdUnitConfigKey.s_key1, r => will = r, results.Add);
        Assert.True(handler.Showing);
        Assert.Equal(LocalMediationSdk.TestNetworkName, will!.Network);
        var card = LocalMediationSdk.CurrentAd!;
        Assert.False(card.Rewarded);
        // The card is drawn in the window in its grey-blue.
        var recorder = new Engine.Rendering.RecordingRenderer();
        // The recorder is attached for a single frame, so it holds only the quads of that frame.
        Host.Renderer = recorder;
        Host.Step();
        Host.Renderer = null;
        Assert.Contains(recorder.Quads, q => q.Tint == Color.Hex("#4A5A73"));
        Assert.Equal("Test ad", card.sceneObject.transform.Find("Card/Title")!.sceneObject.GetComponent<Engine.UI.Text>()!.text);

        // A second show while it is up is refused and leaves the first alone.
        handler.AdShow(AdUnitConfigKey.s_key1, null, results.Add);
        Assert.Equal(3, results.Count);
        Assert.False(results[^1].WillShowSuccess);

        // Too early: the card ignores Close in its first two seconds and stays alive.
        card.Close();
        Assert.True(EngineObject.IsAlive(card));
        Host.StepSeconds(2.1f);
        // The back key closes it once it may be closed.
        Assert.True(global::Korvale.Public.KV_Korvale.OnAndroidBack());
        Host.StepFrames(2);
        StepUntil(() => results.Count == 4);
        // Both callbacks receive the same object, so the caller's earlier reference shows the
        // final state. For this interstitial ShowSuccess stays false after a normal end, whereas
        // the rewarded ad sets it; WillShowSuccess is what tells that it was shown.
        Assert.Same(will, results[^1]);
        Assert.True(will.WillShowSuccess);
        Assert.False(will.ShowSuccess);
        Assert.False(handler.Showing);
        Assert.Null(LocalMediationSdk.CurrentAd);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheRewardedTestAdCountsDownAndGrantsOnlyWhenWatchedToTheEnd(bool watchToTheEnd, bool earned)
    {
        var handler = StartAndInit();
        StepUntil(() => handler.AdReady(AdUnitConfigKey.r_key1));
        AdResultActionParam? result = null;
        handler.AdShow(AdUnitConfigKey.r_key1, null, r => result = r);
        var card = LocalMediationSdk.CurrentAd!;
        Assert.True(card.Rewarded);
        // The reward is earned at about 5 s. Two seconds stop short of that but are enough for the
        // ad to be closable.
        Host.StepSeconds(watchToTheEnd ? 5.1f : 2f);
        Assert.Equal(earned, card.RewardEarned);
        // A tap on the close control ends it, also while the game's UI input is off.
        var system = Engine.UI.EventSystem.current!;
        system.enabled = false;
        // AdPointer notices that the event system is off only after a frame has run.
        Host.Step();
        Assert.True(QoBase.Ad.AdPointer.UiInputOff);
        // Press and release fall in different frames, so that the card sees the button go down
        // first.
        InputFeed.PressMouse(QoBase.Ad.AdPointer.Centre(card.CloseControl!));
        Host.Step();
        InputFeed.ReleaseMouse();
        system.enabled = true;
        var closedAt = Time.realtimeAsDouble;
        StepUntil(() => result != null);
        // A reward sent before the hidden event is reported with it; without one the unit waits 15 s.
        var waited = Time.realtimeAsDouble - closedAt;
        if (earned)
        {
            Assert.True(waited < 0.5, "waited " + waited);
        }
        else
        {
            Assert.InRange(waited, 15, 16.5);
        }
        // ShowSuccess is true in both cases; only the two reward fields tell whether the ad was
        // watched to the end.
        Assert.True(result!.ShowSuccess);
        Assert.Equal(earned, result.RewardEarnSuccess);
        Assert.Equal(earned, result.RewardEarnActionCalled);
        Assert.False(handler.Showing);
    }

    [Fact]
    public void ARewardThatTrailsTheHiddenEventIsReportedAtTheNextOneSecondCheck()
    {
        var handler = StartAndInit();
        StepUntil(() => handler.AdReady(AdUnitConfigKey.r_key1));
        AdResultActionParam? result = null;
        handler.AdShow(AdUnitConfigKey.r_key1, null, r => result = r);
        var info = new MediationAdInfo(Rewarded, LocalMediationSdk.TestNetworkName);
        // Raises the event by hand, without a reward before it, which puts the unit into its wait
        // for a late one.
        LocalMediationSdk.Rewarded.Hidden(Rewarded, info);
        Host.Step();
        // The checks at 1 s and 2 s find no reward. It arrives at 2.5 s and is not reported at
        // once; the further 0.6 s reach the check at 3 s, which delivers it.
        Host.StepSeconds(2.5f);
        LocalMediationSdk.Rewarded.Rewarded(Rewarded, new MediationReward(), info);
        Host.Step();
        Assert.Null(result);
        Host.StepSeconds(0.6f);
        Assert.NotNull(result);
        Assert.True(result!.RewardEarnSuccess && result.ShowSuccess && result.RewardEarnActionCalled);
    }

    [Fact]
    public void ABannerHiddenWhileItLoadsStaysHiddenAndShowsAgainWhenAsked()
    {
        // The delay of one second opens a gap in which the banner exists but has not loaded.
        var handler = StartAndInit(loadDelay: 1f);
        handler.AdHideBanner(AdUnitConfigKey.b_key1);
        // Hiding a banner that was never shown does not create it, so nothing is loaded.
        Assert.Equal(0, Loads(Banner));

        handler.AdShowBanner(AdUnitConfigKey.b_key1);
        Assert.True(LocalMediationSdk.IsBannerShown(Banner));
        handler.AdHideBanner(AdUnitConfigKey.b_key1);
        Assert.False(LocalMediationSdk.IsBannerShown(Banner));
        // The load finishing must not bring back a banner that was hidden in the meantime.
        StepUntil(() => Unit(AdUnitConfigKey.b_key1).isLoaded);
        Assert.False(LocalMediationSdk.IsBannerShown(Banner));

        handler.AdShowBanner(AdUnitConfigKey.b_key1);
        Assert.True(LocalMediationSdk.IsBannerShown(Banner));
        // Showing it again reuses the loaded banner instead of requesting another.
        Assert.Equal(1, Loads(Banner));
        handler.AdShowBanner(AdUnitConfigKey.s_key1);
        Assert.Contains(Lines, l => l.Message == "s_key1 is Not a Banner Ad");
    }

    /// <summary>
    /// A time scale of 0 stops scaled game time, so that case passes only if the expiry counts real
    /// time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AShowTheSdkNeverEndsExpiresAfterTenMinutesOfRealTimeAndTheUnitLoadsAgain(float timeScale)
    {
        var handler = StartAndInit();
        StepUntil(() => handler.AdReady(AdUnitConfigKey.s_key1));
        var results = new List<AdResultActionParam>();
        handler.AdShow(AdUnitConfigKey.s_key1, null, results.Add);
        var card = LocalMediationSdk.CurrentAd!;
        // The ad is left up and nothing ever closes it; the game stands paused under it (or not) and
        // the wall clock is even set back. Nobody asks the wrapper: the expiry must come by itself.
        Host.SetTimeScale(timeScale);
        Host.UtcStart = Host.UtcStart.AddHours(-5);
        // 590 s stay below the limit of 600, and the next 11 s pass it at 601.
        Host.StepSeconds(590f);
        Assert.Empty(results);
        Host.StepSeconds(11f);
        Assert.Single(results);
        Assert.False(handler.Showing);
        Host.SetTimeScale(1f);
        // The expiry has ended the show for the handler; the card is taken down by hand before the
        // unit is expected to load again.
        EngineObject.Destroy(card.sceneObject);
        StepUntil(() => handler.AdReady(AdUnitConfigKey.s_key1));
    }

    [Fact]
    public void LoadsAnsweredTwiceAndCallbacksThatThrowLeaveTheWrapperWorking()
    {
        LocalMediationSdk.Settings.AnswerTwice = true;
        var handler = StartAndInit();
        StepUntil(() => handler.AdReady(AdUnitConfigKey.s_key1));
        // Gives the second answer time to arrive; it must not count as an error.
        Host.StepFrames(5);
        Assert.Equal(0, Unit(AdUnitConfigKey.s_key1).continuousLoadingErrors);

        var calls = 0;
        // The first callback throws as the ad opens and must not stop the show. The second counts
        // before it throws, so the wait below can see that it ran.
        handler.AdShow(AdUnitConfigKey.s_key1, _ => throw new InvalidOperationException("will"), _ =>
        {
            calls++;
            throw new InvalidOperationException("result");
        });
        Host.StepSeconds(2.1f);
        LocalMediationSdk.CurrentAd!.Close();
        StepUntil(() => calls == 1);
        Assert.False(handler.Showing);
        Assert.Contains(Lines, l => l.Type == LogType.Exception && l.Message.Contains("result", StringComparison.Ordinal));
        // Becoming ready again shows that the exceptions did not cut off the handler's clean-up
        // and the next load.
        StepUntil(() => handler.AdReady(AdUnitConfigKey.s_key1));
    }

    /// <summary>
    /// Key names match in either case. Values out of range are pulled back, a fill rate of 3 to 1
    /// and a delay of -2 to 0, while text that cannot be parsed leaves the defaults of 1 and 1 s.
    /// </summary>
    [Theory]
    [InlineData("{\"FillRate\": 0, \"LoadDelaySeconds\": 0}", 0.0, 0f)]
    [InlineData("{\"fillRate\": 3, \"loadDelaySeconds\": -2, \"neverAnswer\": true}", 1.0, 0f)]
    [InlineData("{ not json", 1.0, 1f)]
    public void TheNetworkReadsTheDevelopersSettingsFileWhenItStarts(string text, double fill, float delay)
    {
        // Written before Init because the file is read during that call; the assertions need no
        // frame in between.
        File.WriteAllText(Path.Combine(DataDir, LocalAdNetworkSettings.FileName), text);
        AdMediationSDKHandler.Init(_results.Add);
        Assert.Equal(fill, LocalMediationSdk.Settings.FillRate);
        Assert.Equal(delay, LocalMediationSdk.Settings.LoadDelaySeconds);
        // With a fill rate of 0 no request gets an ad, so the timer's first load, at about 1 s,
        // ends as one counted error.
        if (fill == 0.0)
        {
            Host.Step();
            Host.StepSeconds(1.1f);
            StepUntil(() => Unit(AdUnitConfigKey.s_key1).continuousLoadingErrors == 1);
        }
    }

    /// <summary>
    /// Steps until the condition holds or the given simulated seconds have passed. Before each
    /// frame it waits for the network thread, so that pending answers are there for that frame to
    /// apply. The condition is evaluated once more at the end, which turns a timeout into a failed
    /// test, so it should have no side effects.
    /// </summary>
    private void StepUntilOrSeconds(Func<bool> condition, float seconds)
    {
        var end = Time.realtimeAsDouble + seconds;
        while (!condition() && Time.realtimeAsDouble < end)
        {
            WaitForNetworkThread();
            Host.Step();
        }
        Assert.True(condition());
    }
}
