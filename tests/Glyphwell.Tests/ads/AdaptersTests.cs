/*
 * Checks that an adapter slot chooses at each read: the fake while its debug flag is set, else the
 * adapter given to SetAdapter, else an unavailable one. The tests read slots through QoAdapters,
 * flip flags with SetFlag and step the host where the fake show needs time to pass. A second class
 * covers the consent manager's answers when its native class is absent.
 */
using Configs;
using Engine;
using QoBase.Ad;
using QoBase.Adapters;

namespace Glyphwell.Tests.Ads;

[Collection("BaseStorage")]
public class AdaptersTests : AdsTest
{
    /// <summary>
    /// An empty subclass is enough, because the slot test compares by reference and IsType accepts
    /// only the exact type.
    /// </summary>
    private sealed class RealAd : AdUnavailableAdapter
    {
    }

    [Fact]
    public void TheAdSlotIsUnavailableThenRealAndTheFakeWinsWhileItsFlagIsSet()
    {
        var slot = QoAdapters.Ad;
        var unavailable = Assert.IsType<AdUnavailableAdapter>(slot.Adapter);
        // Two reads give one object and one log line, so the unavailable adapter is made once and
        // kept.
        Assert.Same(unavailable, slot.Adapter);
        Assert.Single(Lines, l => l.Type == LogType.Log && l.Message == "Using IAdAdapter UnavailableAdapter");
        Assert.False(unavailable.AdReady(AdUnitConfigKey.s_key1));
        Assert.Equal(QoAdIntegrator.AdUnavailable, unavailable.Integrator);

        var real = new RealAd();
        slot.SetAdapter(real);
        Assert.Same(real, slot.Adapter);

        SetFlag(DebugConfigKey.FakeAd, 1);
        Assert.True(slot.IsFake);
        var fake = Assert.IsType<AdFakeAdapter>(slot.Adapter);
        Assert.Equal("true", fake.Mode);
        Assert.True(fake.AdReady(AdUnitConfigKey.r_key1));

        SetFlag(DebugConfigKey.FakeAd, 0);
        Assert.False(slot.IsFake);
        Assert.Same(real, slot.Adapter);
        // The real adapter and the fake each outlive the other's turn: setting the flag again
        // brings back the same fake object.
        SetFlag(DebugConfigKey.FakeAd, 1);
        Assert.Same(fake, slot.Adapter);
    }

    [Fact]
    public void TheOtherSlotsFollowTheirOwnFlags()
    {
        SetFlag(DebugConfigKey.FakeHelp, 1);
        Assert.IsType<HelpFakeAdapter>(QoAdapters.Help.Adapter);
        Assert.Equal(1, QoAdapters.Help.Adapter.NewMessageCount());
        Assert.IsType<AuthUnavailableAdapter>(QoAdapters.AppleAuth.Adapter);
        Assert.IsType<AdUnavailableAdapter>(QoAdapters.Ad.Adapter);
        Assert.Contains(Lines, l => l.Message == "Using IAuthAdapter UnavailableAdapter");

        SetFlag(DebugConfigKey.FakeAppleAuth, 1);
        Assert.IsType<AuthFakeAdapter>(QoAdapters.AppleAuth.Adapter);
    }

    [Fact]
    public void TheUnavailableAdapterAnswersAShowAtOnceWithAnEmptyOutcome()
    {
        AdResultActionParam? result = null;
        var willShow = false;
        // The end callback runs before AdShow returns and the announcement callback not at all, so
        // a caller must be ready for its answer during the call.
        QoAdapters.Ad.Adapter.AdShow(AdUnitConfigKey.s_key1, _ => willShow = true, r => result = r);
        Assert.NotNull(result);
        Assert.False(willShow);
        Assert.False(result.WillShowSuccess || result.ShowSuccess || result.RewardEarnSuccess || result.RewardEarnActionCalled || result.Canceled);
        Assert.Null(result.Network);
        Assert.Equal("QoBase.Adapters.AdResultActionParam", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", result));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void TheFakeShowAnnouncesAfterOneSecondAndEndsAfterThreeRealSecondsWithTheSameRecord(float timeScale)
    {
        SetFlag(DebugConfigKey.FakeAd, 1);
        AdResultActionParam? will = null;
        AdResultActionParam? end = null;
        // A show pauses the game at its announcement; the fake must end it all the same.
        Host.SetTimeScale(timeScale);
        QoAdapters.Ad.Adapter.AdShow(AdUnitConfigKey.r_key1, r => will = r, r => end = r);
        // The checks fall at 0.9, 1.1 and 3.1 seconds, either side of the announcement at one
        // second and just past the end at three.
        Host.StepSeconds(0.9f);
        Assert.Null(will);
        Host.StepSeconds(0.2f);
        Assert.NotNull(will);
        Assert.Null(end);
        Host.StepSeconds(2f);
        Assert.Same(will, end);
        Assert.True(end!.RewardEarnSuccess);
        // The fake sets only the reward flag. WillShowSuccess stays false although the
        // announcement callback ran.
        Assert.False(end.WillShowSuccess || end.ShowSuccess);
    }
}

[Collection("BaseStorage")]
public class UserMessagingPlatformTests : AdsTest
{
    [Fact]
    public void WithoutTheNativeConsentClassTheAnswersAreNoConsentAndUnknown()
    {
        var consent = QoFrame.OuterPack.UserMessagingPlatform.UserMessagingPlatformManager.Instance;
        Assert.False(consent.HasUserConsent());
        Assert.Equal(QoFrame.OuterPack.UserMessagingPlatform.ConsentStatus.Unknow, consent.UserConsentStatus());
        // Each of the two questions logs its own error.
        Assert.Equal(2, Lines.Count(l => l.Type == LogType.Error && l.Message.StartsWith("UserMessagingPlatformManager => ", StringComparison.Ordinal)));
    }
}
