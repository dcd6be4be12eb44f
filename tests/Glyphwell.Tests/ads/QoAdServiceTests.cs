/*
 * Tests the ad service's single-show rule: one interstitial or rewarded show holds it until the
 * adapter answers, the wait is cancelled or the time limit passes. ScriptedAdAdapter stores the
 * callbacks of each show and answers only when a test says so, which lets the tests place late,
 * repeated and missing answers exactly. Host moves real time for the readiness checks, the
 * ten-minute limit and the countdown of the local fallback ad. The service is a static instance,
 * so the tests read its state through Busy and the recorded log lines.
 */
using Configs;
using Engine;
using Korvale.Private;
using QoBase.Ad;
using QoBase.Adapters;
using QoBase.Utils;

namespace Glyphwell.Tests.Ads;

/// <summary>An adapter the test drives by hand: when it is ready, and what it answers.</summary>
public sealed class ScriptedAdAdapter : IAdAdapter
{
    /// <summary>
    /// Evaluated on each readiness check, so a test can change the answer midway or record when it
    /// was asked.
    /// </summary>
    public Func<bool> Ready { get; set; } = () => true;

    /// <summary>
    /// Kept in order of the calls, so a test can still answer an old show through its index after a
    /// newer one has started.
    /// </summary>
    public List<(Action<AdResultActionParam>? Will, Action<AdResultActionParam>? Result)> Shows { get; } = [];

    public List<string> Calls { get; } = [];

    public QoAdIntegrator Integrator => QoAdIntegrator.AdMediation;

    public bool AdReady(AdUnitConfigKey adKey) => Ready();

    /// <summary>
    /// Stores the callbacks and calls neither, so the show stays open until the test invokes its
    /// result.
    /// </summary>
    public void AdShow(AdUnitConfigKey adKey, Action<AdResultActionParam>? willShowCallBack, Action<AdResultActionParam>? resultCallBack) =>
        Shows.Add((willShowCallBack, resultCallBack));

    public void AdShowBanner(AdUnitConfigKey adKey) => Calls.Add("show " + adKey);

    public void AdHideBanner(AdUnitConfigKey adKey) => Calls.Add("hide " + adKey);

    /// <summary>
    /// Distinct numbers, so a test can tell this layout from the one the fake adapter returns.
    /// </summary>
    public Rect AdGetBannerLayout(AdUnitConfigKey adKey) => new(1, 2, 3, 4);

    public QoAdPosition AdGetBannerPosition(AdUnitConfigKey adKey) => QoAdPosition.Top;

    public void AdLoad(AdUnitConfigKey adKey) => Calls.Add("load " + adKey);

    public void ShowDebugger() => Calls.Add("debugger");

    /// <summary>Answers the last show with a record.</summary>
    public AdResultActionParam Answer(bool willShow = true)
    {
        var record = new AdResultActionParam { WillShowSuccess = willShow };
        // Only the newest show is answered, and its will-show callback is left alone. There must
        // have been a show, or the index throws. The record is returned so that a test can check
        // that the same object reached the caller.
        Shows[^1].Result?.Invoke(record);
        return record;
    }
}

[Collection("BaseStorage")]
public class QoAdServiceTests : AdsTest
{
    private readonly ScriptedAdAdapter _adapter = new();

    private static QoAdService Service => QoAdService.Instance;

    /// <summary>
    /// The shape of a refusal or time-out: no flag set and no network named.
    /// </summary>
    private static bool AllFalse(AdResultActionParam r) =>
        !(r.WillShowSuccess || r.ShowSuccess || r.RewardEarnSuccess || r.RewardEarnActionCalled || r.Canceled) && r.Network == null;

    /// <summary>
    /// The alert list is static, so alerts left by an earlier test would break the Assert.Single
    /// checks on it.
    /// </summary>
    public QoAdServiceTests() => KV_AlertPanel.ResetState();

    [Fact]
    public void WithoutAnAdapterAnInterstitialIsRefusedAtOnceAndTheServiceStaysFree()
    {
        var results = new List<AdResultActionParam>();
        Service.ShowInterScreen(AdUnitConfigKey.s_key1, null, results.Add);
        Service.ShowInterScreen(AdUnitConfigKey.s_key1, null, results.Add);
        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.True(AllFalse(r)));
        Assert.False(Service.Busy);
        // The adapter choice is logged once for two shows, while the refusal warning below comes
        // once for each.
        Assert.Single(Lines, l => l.Message == "Using IAdAdapter UnavailableAdapter");
        Assert.Equal(2, Lines.Count(l => l.Type == LogType.Warning && l.Message.EndsWith("adapter is null or not ready", StringComparison.Ordinal)));
        Assert.Contains(Lines, l => l.Message == "[QoAdService] ShowInterScreen  adKey=s_key1");
    }

    [Fact]
    public void AnInterstitialHoldsTheServiceAndItsEndStampsCallsBackThenFrees()
    {
        QoAdapters.Ad.SetAdapter(_adapter);
        // Freezes the clock, so the stamp taken by the service and the expected value computed
        // later are the same second.
        Clock.SetSource(() => new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));
        var order = new List<string>();
        AdResultActionParam? got = null;
        Action<AdResultActionParam> will = _ => order.Add("will");
        Service.ShowInterScreen(AdUnitConfigKey.s_key1, will, r =>
        {
            got = r;
            // Recorded inside the callback to pin the order: the stamp is already set, but the
            // service is still busy and frees itself only after the caller returns.
            order.Add("result stamp=" + Service.LastInterAdTimeStamp + " busy=" + Service.Busy);
        });
        Assert.True(Service.Busy);
        Assert.Same(will, _adapter.Shows[0].Will);

        var refused = new List<AdResultActionParam>();
        Service.ShowInterScreen(AdUnitConfigKey.s_key1, null, refused.Add);
        Service.ShowRewardVideo(AdUnitConfigKey.r_key1, null, refused.Add);
        Assert.Equal(2, refused.Count);
        Assert.All(refused, r => Assert.True(AllFalse(r)));
        Assert.Equal(2, Lines.Count(l => l.Message.EndsWith("Ads Busy adKeys_key1", StringComparison.Ordinal) || l.Message.EndsWith("Ads Busy adKeyr_key1", StringComparison.Ordinal)));
        // The two refused shows were answered by the service itself and never reached the adapter.
        Assert.Single(_adapter.Shows);

        var record = _adapter.Answer();
        Assert.Same(record, got);
        Assert.Equal(["result stamp=" + QoTimeUtils.GetDateTimeUtcNowSec() + " busy=True"], order);
        Assert.False(Service.Busy);

        // A second answer of the same show changes nothing.
        _adapter.Shows[0].Result!(new AdResultActionParam());
        Assert.Single(order);
    }

    [Theory]
    [InlineData("interstitial", 1f)]
    [InlineData("interstitial", 0f)]
    [InlineData("rewarded", 0f)]
    public void AnAdapterThatNeverAnswersHoldsTheServiceForTenMinutesOfRealTimeThenItsCallerHearsTheEnd(string kind, float timeScale)
    {
        QoAdapters.Ad.SetAdapter(_adapter);
        var results = new List<AdResultActionParam>();
        void Show()
        {
            if (kind == "interstitial")
            {
                Service.ShowInterScreen(AdUnitConfigKey.s_key1, null, results.Add);
            }
            else
            {
                Service.ShowRewardVideo(AdUnitConfigKey.r_key1, null, results.Add);
            }
        }
        Show();
        // The ad stops the game; the wall clock jumps back an hour; nothing asks the service.
        Host.SetTimeScale(timeScale);
        // Together with a time scale of 0 this rules out the other clocks: game time would never
        // reach the limit, and UTC would reach it an hour late.
        Host.UtcStart = Host.UtcStart.AddHours(-1);
        // The limit is 600 s of real time: nothing at 599 s, ended at 600.1 s.
        Host.StepSeconds(599f);
        Assert.Empty(results);
        Host.StepSeconds(1.1f);
        Assert.True(AllFalse(Assert.Single(results)));
        Assert.False(Service.Busy);
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Message.Contains("no answer for 600 s", StringComparison.Ordinal));
        // A rewarded show that times out after reaching the adapter does not go on to the local
        // ad.
        Assert.Null(SceneObject.Find("LocalAdPlayer"));

        // A new show goes through; the late answer of the first one cannot end it.
        Host.SetTimeScale(1f);
        Show();
        Host.Step();
        Assert.True(Service.Busy);
        // Shows[0] belongs to the show that timed out. If its answer were accepted, it would free
        // the service while the second ad is still up; only Answer, which takes the newest show,
        // ends it.
        _adapter.Shows[0].Result!(new AdResultActionParam());
        Assert.True(Service.Busy);
        Assert.Single(results);
        _adapter.Answer();
        Assert.Equal(2, results.Count);
        Assert.False(Service.Busy);
    }

    [Fact]
    public void AResultCallbackThatThrowsStillFreesTheService()
    {
        QoAdapters.Ad.SetAdapter(_adapter);
        Service.ShowInterScreen(AdUnitConfigKey.s_key1, null, _ => throw new InvalidOperationException("caller"));
        // The caller's exception travels back through the adapter's call and is not swallowed, yet
        // the service must be freed or every later show would be refused.
        Assert.Throws<InvalidOperationException>(() => _adapter.Answer());
        Assert.False(Service.Busy);
    }

    [Fact]
    public void ARewardedShowChecksReadinessOncePerSecondThenFallsBackToTheLocalAd()
    {
        QoAdapters.Ad.SetAdapter(_adapter);
        var checks = new List<double>();
        // Notes the real time of each check, rounded to a tenth so that frame steps do not disturb
        // the comparison.
        _adapter.Ready = () =>
        {
            checks.Add(Math.Round(Time.realtimeAsDouble, 1));
            return false;
        };
        var results = new List<AdResultActionParam>();
        var wills = new List<AdResultActionParam>();
        Service.ShowRewardVideo(AdUnitConfigKey.r_key1, wills.Add, results.Add);
        Assert.True(Service.Busy);
        Host.StepSeconds(4.2f);
        // MaxWaitingTime 5: six checks over 4 s, the last two back to back.
        Assert.Equal(6, checks.Count);
        Assert.Equal(checks[4], checks[5]);
        Assert.InRange(checks[5] - checks[0], 3.9, 4.1);
        var player = SceneObject.Find("LocalAdPlayer")!.GetComponent<LocalAdController>()!;
        // The caller's will-show callback is called for the fallback too, with the network naming
        // the local ad.
        Assert.Equal("LocalAd", Assert.Single(wills).Network);
        Assert.Equal("5", player.timeLabel!.text);
        Assert.Equal("lad168", player.content!.sprite!.Name);
        Assert.Empty(results);

        // Runs the five-second countdown out. From zero on, the close button ends the ad with the
        // reward and without asking.
        Host.StepSeconds(5.1f);
        Assert.Equal(0, player.RemainingSeconds);
        Assert.False(player.timeLabel.sceneObject.activeSelf);
        // No empty dark badge is left where the countdown was.
        Assert.False(player.transform.Find("TimeBadge")!.sceneObject.activeSelf);
        player.OnClickCloseButton();
        var r = Assert.Single(results);
        Assert.True(r.WillShowSuccess && r.ShowSuccess && r.RewardEarnSuccess);
        Assert.False(Service.Busy);
        Assert.True(Service.lastRewardAdTimeStamp > 0);
        Host.Step();
        Assert.Null(SceneObject.Find("LocalAdPlayer"));
    }

    [Fact]
    public void ARewardedShowOfAReadyAdapterReportsItsOwnRecord()
    {
        QoAdapters.Ad.SetAdapter(_adapter);
        AdResultActionParam? got = null;
        Service.ShowRewardVideo(AdUnitConfigKey.r_key1, null, r => got = r);
        // A rewarded show goes through the readiness wait, so a frame is stepped before the
        // adapter is expected to hold it.
        Host.Step();
        var record = _adapter.Answer();
        Assert.Same(record, got);
        Assert.Contains(Lines, l => l.Message == "RewardVideo show success");
        Assert.False(Service.Busy);
    }

    [Fact]
    public void CancellingWhileWaitingEndsWithOneCancelledRecord()
    {
        QoAdapters.Ad.SetAdapter(_adapter);
        _adapter.Ready = () => false;
        var cancel = false;
        var results = new List<AdResultActionParam>();
        Service.ShowRewardVideo(AdUnitConfigKey.r_key1, null, results.Add, () => cancel);
        Host.StepSeconds(1.5f);
        // Set between two readiness checks; the waiting show polls the delegate and ends within
        // the next second. The log line appears twice, but the caller gets one record.
        cancel = true;
        Host.StepSeconds(1f);
        Assert.True(Assert.Single(results).Canceled);
        Assert.Equal(2, Lines.Count(l => l.Message == "RewardVideo Canceled"));
        Assert.False(Service.Busy);
    }

    [Fact]
    public void ClosingTheLocalAdEarlyAsksOnceAndResumeRestartsAFullSecond()
    {
        var ends = new List<bool>();
        Service.ShowRewardVideoLocal(AdLocalConfigKey.lad168, null, ends.Add);
        var player = SceneObject.Find("LocalAdPlayer")!.GetComponent<LocalAdController>()!;
        // Two whole seconds have gone from five, leaving 3; the extra 0.05 s keeps the check clear
        // of the tick.
        Host.StepSeconds(2.05f);
        Assert.Equal(3, player.RemainingSeconds);

        player.OnClickCloseButton();
        // A second click while the question is open must not stack another alert.
        player.OnClickCloseButton();
        var alert = Assert.Single(KV_AlertPanel.Showing);
        Assert.Equal(("Are You Sure?", "You will lose rewards."), (alert.title, alert.message));
        Assert.Equal(["Close", "Resume"], alert.labels);
        // The countdown stands still as long as the alert is open.
        Host.StepSeconds(3f);
        Assert.Equal(3, player.RemainingSeconds);

        // Buttons are pressed by their index in labels: 1 is Resume, 0 is Close. After Resume the
        // count is still 3 at 0.9 s and drops to 2 by 1.1 s.
        alert.Press(1);
        Host.StepSeconds(0.9f);
        Assert.Equal(3, player.RemainingSeconds);
        Host.StepSeconds(0.2f);
        Assert.Equal(2, player.RemainingSeconds);

        player.OnClickCloseButton();
        KV_AlertPanel.Showing[0].Press(0);
        Assert.Equal([false], ends);
    }

    [Fact]
    public void ALocalAdWithoutARowEndsAtOnceWithoutAReward()
    {
        AdResultActionParam? will = null;
        bool? earned = null;
        Service.ShowRewardVideoLocal(AdLocalConfigKey.None, r => will = r, e => earned = e);
        Assert.True(will!.WillShowSuccess);
        // The variable is nullable and Assert.False fails on null, so this also proves that the
        // callback was called.
        Assert.False(earned);
        Assert.Null(SceneObject.Find("LocalAdPlayer"));

        // Without callbacks, as the console calls it, the player still plays and goes.
        Service.ShowRewardVideoLocal(AdLocalConfigKey.lad168, null, null);
        // Waits past the countdown so that closing needs no confirmation.
        Host.StepSeconds(5.1f);
        SceneObject.Find("LocalAdPlayer")!.GetComponent<LocalAdController>()!.OnClickCloseButton();
        Host.Step();
        Assert.Null(SceneObject.Find("LocalAdPlayer"));
        Assert.DoesNotContain(Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void TheFakeAdapterEndsARewardedShowOnTheLocalFallBackAndBannersGoToTheAdapter()
    {
        // Only the flag is set here, no adapter, so the answers below come from the fake one.
        SetFlag(DebugConfigKey.FakeAd, 1);
        Assert.Equal(new Rect(0, 0, Screen.width, 100), Service.GetBannerLayout(AdUnitConfigKey.b_key1));
        Assert.Equal(QoAdPosition.Bottom, Service.GetBannerPosition(AdUnitConfigKey.b_key1));
        // A key that is not a banner gets None and a log line instead of an exception.
        Assert.Equal(QoAdPosition.None, Service.GetBannerPosition(AdUnitConfigKey.s_key1));
        Assert.Contains(Lines, l => l.Message == "s_key1 is Not a Banner Ad");
        var results = new List<AdResultActionParam>();
        Service.ShowRewardVideo(AdUnitConfigKey.r_key1, null, results.Add);
        Host.StepSeconds(3.2f);
        Assert.NotNull(SceneObject.Find("LocalAdPlayer"));
        // The local ad is open but has not been closed, so the caller has heard nothing yet.
        Assert.Empty(results);

        // The flag is cleared before the scripted adapter is set, so the calls below reach that
        // one.
        SetFlag(DebugConfigKey.FakeAd, 0);
        QoAdapters.Ad.SetAdapter(_adapter);
        Service.ShowBanner(AdUnitConfigKey.b_key1);
        Service.HideBanner(AdUnitConfigKey.b_key1);
        Assert.True(Service.RewardVideoReady(AdUnitConfigKey.r_key1));
        Assert.Equal(["show b_key1", "hide b_key1"], _adapter.Calls);
        Assert.Equal(new Rect(1, 2, 3, 4), Service.GetBannerLayout(AdUnitConfigKey.b_key1));
    }
}
