/*
 * Checks the game's ad front, from the question whether a placement may show to the network show,
 * the pause it causes and the spacing it leaves. AdFrontTest gives each test a fresh state, with a
 * scripted adapter in the ad slot that records requests and a headless host that supplies frames
 * and time. A test sets parameters and a catalogue, asks KV_AdsUtils or KV_AdsMgr for an ad, then
 * plays the network by running the recorded callbacks. Much of the state is static, so set-up
 * order and Dispose matter.
 */
using System.Text;
using System.Text.Json.Nodes;
using Configs;
using Engine;
using Engine.Device;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;
using QoBase.Ad;
using QoBase.Adapters;
using QoBase.Config;
using QoBase.Utils;

namespace Glyphwell.Tests.Ads;

/// <summary>A fresh install for the ad front: the SDK's state, the ad service and a scripted adapter.</summary>
public abstract class AdFrontTest : IDisposable
{
    protected AdFrontTest()
    {
        // The tables load once per run: read them from the packaged resources before the
        // environment points the resources at its own folder.
        QoConfig.Init(0, 0);
        // The sum is thrown away; reading each table's All is what makes it load here.
        _ = DebugConfig.All.Count + AdUnitConfig.All.Count + AdLocalConfig.All.Count + AdNetworkConfig.All.Count;
        Env = new KorvaleTestEnv();
        Host = KorvaleTestEnv.NewHost();
        // The game runs the base library's dispatcher from its first frame on.
        QoTaskUtils.ResetComponentForTests();
        QoTaskUtils.Init();
        // The slots are emptied before the scripted adapter goes in, since a later reset would
        // drop it again.
        QoAdapters.ResetForTests();
        QoAdService.Instance.ResetForTests();
        QoAdapters.Ad.SetAdapter(Adapter);
        KV_AlertPanel.ResetState();
        Env.EnableLogTags("ads");
    }

    protected KorvaleTestEnv Env { get; }

    protected HeadlessHost Host { get; }

    /// <summary>
    /// The initialiser runs before the constructor body, which can therefore already put this
    /// adapter in the slot.
    /// </summary>
    protected ScriptedAdAdapter Adapter { get; } = new();

    protected List<string> Opened => Env.Opened;

    /// <summary>
    /// The prefix is six characters long, hence the slice. The query is lazy, so each read also
    /// sees lines logged since the last one.
    /// </summary>
    protected IEnumerable<string> AdsLines => Env.NativeLines.Where(l => l.Line.StartsWith("[ads]:", StringComparison.Ordinal)).Select(l => l.Line[6..]);

    /// <summary>Whether analytics heard an ad event of the kind with the provider and tag.</summary>
    protected static bool Tracked(string kind, string provider, string tag) =>
        KV_GTA.recorded.Any(e => e.name.StartsWith(kind, StringComparison.Ordinal) && e.Get("v1") == provider && e.Get("v2") == tag);

    /// <summary>
    /// Names are built from type and tag, as in as_levelend and as_levelend_until, while as_until
    /// and ab_interval hold for a whole type.
    /// </summary>
    protected static void Param(string key, string value) => KV_Data.SetString(KV_Const.CATEG_APP_PARAMS, key, value, false);

    /// <summary>
    /// The answer -99 marks a key that was never written, which keeps it apart from a counter at 0.
    /// </summary>
    protected static int SysInt(string key) => KV_Data.GetInt(KV_Const.CATEG_SYS, key, -99);

    /// <summary>
    /// The top level must be an object: AsObject throws on an array before the catalogue is
    /// touched.
    /// </summary>
    protected static void Catalogue(string json) => KV_AdsUtils.SetAdsPriorityData(JsonNode.Parse(json)!.AsObject());

    public virtual void Dispose()
    {
        QoAdService.Instance.ResetForTests();
        QoAdapters.ResetForTests();
        QoTaskUtils.ResetComponentForTests();
        QoConfig.ResetContext();
        // The time scale is static, so a test that stopped or slowed the game must not leave its
        // value to the next one.
        Time.timeScale = 1f;
        Env.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// AdTagShouldShow answers 0 for show and otherwise the reason for refusing: 1 not this call's
/// turn, 3 a busy tag, 4 the skip window, 5 an interstitial on screen, 6 too few seconds played, 7
/// the type's interval, 8 a placement that is off, 9 still warming up.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_AdsUtilsTests : AdFrontTest
{
    private string AdsFile => Path.Combine(KV_File.GetInternalStoragePath(), "ads.jsn");

    /// <summary>
    /// With a parameter of 3, calls 3 and 6 show. A warm-up of 5 answers 9 to calls 1 to 4 but
    /// still counts them, so call 5 is merely out of turn and call 6 shows as before.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 1, 1, 0, 1, 1, 0 })]
    [InlineData("5", new[] { 9, 9, 9, 9, 1, 0 })]
    public void TheCounterShowsEveryNthCallAfterTheWarmUp(string? until, int[] expected)
    {
        Param("as_levelend", "3");
        if (until != null)
        {
            Param("as_levelend_until", until);
        }
        var answers = expected.Select(_ => KV_AdsUtils.AdTagShouldShow("as", "levelend")).ToArray();
        Assert.Equal(expected, answers);
        // The counter starts at 1 and holds the number of the next call, so six calls leave 7.
        Assert.Equal(7, SysInt("as_levelend_times"));
        Assert.Contains("KV_AdsUtils ad should show as_levelend 0", AdsLines);
    }

    [Fact]
    public void APlacementThatIsOffAnswersEightAndWritesNoCounter()
    {
        Assert.Equal(8, KV_AdsUtils.AdTagShouldShow("as", "levelend"));
        // An empty parameter is off just like a missing one. The refusal comes before any
        // counting, so neither the tag's counter nor the default one is written.
        Param("as_levelend", "");
        Assert.Equal(8, KV_AdsUtils.AdTagShouldShow("as", "levelend"));
        Assert.Equal(-99, SysInt("as_levelend_times"));
        Assert.Equal(-99, SysInt("as_default_times"));
    }

    [Fact]
    public void ATagWithoutItsOwnKeyCountsUnderTheDefaultButWarmsUpUnderItsOwnName()
    {
        Param("ab_default", "1");
        Param("ab_home_until", "3");
        // Calls 1 and 2 lie below the warm-up of 3 set for home. All four calls advance the
        // default counter, which therefore ends at 5.
        Assert.Equal([9, 9, 0, 0], Enumerable.Range(0, 4).Select(_ => KV_AdsUtils.AdTagShouldShow("ab", "home")).ToArray());
        Assert.Equal(5, SysInt("ab_default_times"));
        Assert.Equal(0, KV_AdsUtils.AdTagShouldShow("ab", ""));
        // Only the first ten characters, the length of ab_default, are compared for the name with
        // two dashes; the name with one must match whole.
        Assert.Equal("ab_default", KV_AdsUtils.GetAdTagDefault("ab-x-y")[..10]);
        Assert.Equal("ab_default", KV_AdsUtils.GetAdTagDefault("ab-x"));
    }

    [Theory]
    [InlineData("social")]
    [InlineData("share")]
    [InlineData("notify")]
    public void ABusyTagHoldsEveryPlacementBackWithThree(string who)
    {
        Param("at_default", "1");
        Action<bool> set = who switch
        {
            "social" => b => KV_Facebook.SetBusyingTag("login", b),
            "share" => b => KV_Share.SetBusyingTag("share", b),
            _ => b => KV_Notification.SetBusyingTag("permission", b),
        };
        set(true);
        Assert.Equal(3, KV_AdsUtils.AdTagShouldShow("at", "x"));
        // No parameter is set for this placement, which alone would answer 8. The 3 shows that the
        // busy check comes before the parameter is looked at.
        Assert.Equal(3, KV_AdsUtils.AdTagShouldShow("as", "levelend"));
        set(false);
        Assert.Equal(0, KV_AdsUtils.AdTagShouldShow("at", "x"));
    }

    [Theory]
    [InlineData("at")]
    [InlineData("am")]
    public void TheFreeTypesPassWhateverElseHolds(string type)
    {
        // Two refusals are in place here, the skip window (4) and the missing parameter (8), and
        // neither applies to these types. A busy tag does stop type at, as the test above shows.
        KV_AdsUtils.SkipInterstitial(50f);
        Assert.Equal(0, KV_AdsUtils.AdTagShouldShow(type, "levelend"));
    }

    [Theory]
    [InlineData("as", 4)]
    [InlineData("ab", 0)]
    [InlineData("ams", 0)]
    public void TheSkipWindowHoldsInterstitialsForFiftyRealSecondsEvenWithTheGameStopped(string type, int expected)
    {
        Param(type + "_default", "1");
        // The screen change itself opens the window. At 49 seconds only type as is refused; at 49
        // + 1.1 = 50.1 it passes too. The time scale of 0 proves that the window does not run on
        // game time.
        KV_AdsUtils.ShowInterstitialOnScreen("HomeScreen", "PlayGroundScreen");
        Host.SetTimeScale(0f);
        Host.StepSeconds(49f);
        Assert.Equal(expected, KV_AdsUtils.AdTagShouldShow(type, "levelend"));
        Host.StepSeconds(1.1f);
        Assert.Equal(0, KV_AdsUtils.AdTagShouldShow(type, "levelend"));
    }

    [Theory]
    [InlineData(99, 6)]
    [InlineData(100, 0)]
    public void NoAdsBeforeTheFirstPlaySecondsWithTheLimitItselfPassing(int playSeconds, int expected)
    {
        Param("as_default", "1");
        // On a bare type, _until means seconds played, whereas on a type with a tag it means a
        // number of calls.
        Param("as_until", "100");
        KV_Data.SetInt(KV_Const.CATEG_SYS, "playseconds", playSeconds, false);
        Assert.Equal(expected, KV_AdsUtils.AdTagShouldShow("as", "x"));
        // A 0 under this key lifts the check for the type, so 99 seconds pass as well.
        KV_Data.SetInt(KV_Const.CATEG_SYS, "debug_no_first_seconds_as", 0, false);
        Assert.Equal(0, KV_AdsUtils.AdTagShouldShow("as", "x"));
    }

    [Theory]
    [InlineData(29, 7)]
    [InlineData(30, 0)]
    // The device clock set back an hour: the last ad lies ahead of now and holds nothing back.
    [InlineData(-3600, 0)]
    public void TheIntervalSinceTheLastAdOfTheTypeRefusesWithTheIntervalItselfPassing(int ago, int expected)
    {
        Param("ab_default", "1");
        Param("ab_interval", "30");
        // The stamp is in whole UTC seconds. An age of 29 is under the interval and 30 is not. A
        // stamp ahead of now gives a negative age, and a plain test for less than 30 would then
        // refuse for over an hour.
        KV_Data.SetInt(KV_Const.CATEG_SYS, "last_ad_ab_time", (int)KV_Utils.GetUtcDtSec() - ago, false);
        Assert.Equal(expected, KV_AdsUtils.AdTagShouldShow("ab", "x"));
    }

    [Fact]
    public void PauseSourcesHoldTheGameUntilEveryOneHasWithdrawn()
    {
        Host.SetTimeScale(0.5f);
        KV_AdsUtils.PauseGame("game");
        // The scale to return to must be taken at the first pause only. If the second source saved
        // it again it would save 0, and the game would stay stopped after the last resume.
        KV_AdsUtils.PauseGame("notify");
        Assert.Equal(0f, Time.timeScale);
        KV_AdsUtils.ResumeGame("notify");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(KV_AdsUtils.IsPaused);
        KV_AdsUtils.ResumeGame("game");
        Assert.Equal(0.5f, Time.timeScale);
        Assert.False(KV_AdsUtils.IsPaused);
        // A resume without a pause of its own changes nothing.
        KV_AdsUtils.ResumeGame("game");
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void TheAdPauseSwitchesTheUiInputOffUntilTheGameGoesOn()
    {
        var canvas = SceneObject.CreateUI("Screen");
        canvas.AddComponent<Engine.UI.CanvasScaler>();
        canvas.AddComponent<Engine.UI.Canvas>();
        var button = SceneObject.CreateUI("Play", canvas.transform);
        button.AddComponent<Engine.UI.Image>().rectTransform.sizeDelta = new System.Numerics.Vector2(400f, 400f);
        var clicks = 0;
        button.AddComponent<Engine.UI.Button>().onClick.AddListener(() => clicks++);
        Host.Step();
        var system = Engine.UI.EventSystem.current;
        Assert.NotNull(system);
        // The press and the release each get a frame, so the UI sees both states, and a further
        // frame leaves room for the click to arrive.
        void Tap()
        {
            InputFeed.PressMouse(AdPointer.Centre(button.rectTransform!));
            Host.Step();
            InputFeed.ReleaseMouse();
            Host.StepFrames(2);
        }

        KV_AdsUtils.PauseGame("game");
        Host.StepFrames(3);
        Tap();
        Assert.Equal(0, clicks);
        Assert.True(AdPointer.UiInputOff);

        KV_AdsUtils.ResumeGame("game");
        // The same event system must come back: the pause may switch it off but not replace it, or
        // references held elsewhere would go stale.
        Assert.Same(system, Engine.UI.EventSystem.current);
        Tap();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ABannerRequestThatPassesStampsItsTimeAndShowsTheNetworkBannerOfABamEntry()
    {
        Param("ab_default", "1");
        // With no banner entry to pick, nothing is shown, yet the time is stamped. The stamp
        // belongs to the request that passed, so the type's interval runs from here either way.
        KV_AdsUtils.ShowADBanner(false, "default");
        Assert.False(KV_AdsUtils.IsADBannerShow());
        Assert.True(SysInt("last_ad_ab_time") > 0);

        Catalogue("""{"banner":[{"ad_method":"bam","priority":"1"}]}""");
        KV_AdsUtils.ShowADBanner(false, "default");
        Assert.True(KV_AdsUtils.IsADBannerShow());
        Assert.Equal(["show b_key1"], Adapter.Calls);
        // Asking whether the banner will show: a shown banner needs no turn.
        Assert.True(KV_AdsUtils.IsADBannerWillShow(ADBannerMode.show, 1920f, "default"));
        // The banner is up, but a value of 149 or the hide mode still answers no.
        Assert.False(KV_AdsUtils.IsADBannerWillShow(ADBannerMode.show, 149f, "default"));
        Assert.False(KV_AdsUtils.IsADBannerWillShow(ADBannerMode.hide, 1920f, "default"));
        KV_AdsUtils.HideADBanner(false);
        Assert.Equal(["show b_key1", "hide b_key1"], Adapter.Calls);
        // Once the banner is hidden, careLess answers no without asking further, while show puts
        // the question to the counter. That question takes a turn, so merely asking moves the
        // schedule on by one.
        Assert.False(KV_AdsUtils.IsADBannerWillShow(ADBannerMode.careLess, 1920f, "default"));
        var before = SysInt("ab_default_times");
        Assert.True(KV_AdsUtils.IsADBannerWillShow(ADBannerMode.show, 1920f, "default"));
        Assert.Equal(before + 1, SysInt("ab_default_times"));
    }

    [Fact]
    public void ALevelEndInterstitialGoesToTheNetworkPausesNothingBeforeItShowsAndHoldsBannersWhileUp()
    {
        Param("as_levelend", "1");
        Param("ab_default", "1");
        Param("ams_default", "1");
        // The video entry has five times the weight but does not serve levelend. Had it been
        // picked, no show would reach the adapter.
        Catalogue("""{"screen":[{"adid":"n1","ad_method":"sam","priority":"1","loc":"*"},{"adid":"v1","ad_method":"sav","priority":"5","loc":"*"}]}""");
        KV_AdsUtils.ShowADInterstitial("levelend", null);
        Assert.Single(Adapter.Shows);
        Assert.True(KV_AdsMgr.InterstitialIsShowing);
        // The request alone stops nothing: the game runs until the network says the ad will show.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(KV_AdsUtils.IsPaused);
        // Banners and message boxes are held from the request on, before the network has announced
        // anything.
        Assert.Equal(5, KV_AdsUtils.AdTagShouldShow("ab", "default"));
        Assert.Equal(5, KV_AdsUtils.AdTagShouldShow("ams", "default"));

        // This announcement is what pauses the game, and it also supplies the provider name that
        // analytics hears.
        Adapter.Shows[0].Will!(new AdResultActionParam { WillShowSuccess = true, Network = "Alder" });
        Assert.True(Tracked("ad_view", "Alder", "levelend"));
        // The game stands still under the ad and goes on when it closes.
        Assert.Equal(0f, Time.timeScale);
        Adapter.Answer();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(KV_AdsMgr.InterstitialIsShowing);
        Assert.Equal(1, KV_AdsMgr.showInterstitialCount);
        Assert.Equal((int)KV_Utils.GetUtcDtSec(), Preferences.GetInt(KV_AdsMgr.LastInterstitialPreference, -1));

        // Within 50 s the next one is dropped silently; banners pass again.
        Host.StepSeconds(30f);
        KV_AdsUtils.ShowADInterstitial("levelend", null);
        Assert.Single(Adapter.Shows);
        Assert.Equal(0, KV_AdsUtils.AdTagShouldShow("ab", "default"));
        // Now 30 + 21 = 51 seconds have passed since the last interstitial, so the fifty-second
        // spacing is over.
        Host.StepSeconds(21f);
        KV_AdsUtils.ShowADInterstitial("levelend", null);
        Assert.Equal(2, Adapter.Shows.Count);
    }

    [Theory]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    // The device clock set back a day: the last interstitial lies ahead of now and holds nothing back.
    [InlineData(-86400, 1)]
    public void TheNetworkInterstitialWaitsFiftySecondsAfterTheLastOne(int ago, int shows)
    {
        Param("as_levelend", "1");
        Catalogue("""{"screen":[{"adid":"n1","ad_method":"sam","priority":"1","loc":"*"}]}""");
        // The spacing is read from this stored preference, so writing the stamp is enough to stage
        // an earlier ad without showing one.
        Preferences.SetInt(KV_AdsMgr.LastInterstitialPreference, (int)KV_Utils.GetUtcDtSec() - ago);
        KV_AdsUtils.ShowADInterstitial("levelend", null);
        Assert.Equal(shows, Adapter.Shows.Count);
    }

    [Theory]
    [InlineData("dpend", "1", 1)]
    [InlineData("dpend", "0", 0)]
    [InlineData("levelend", "1", 0)]
    public void VideoEntriesServeOnlyTheDailyPuzzleEndWhenSwitchedOn(string tag, string dpAd, int shows)
    {
        Param("as_" + tag, "1");
        Param("dp_ad", dpAd);
        // The video entry stands alone, so a count of 0 means it was left out and not that another
        // entry won the draw.
        Catalogue("""{"screen":[{"adid":"v1","ad_method":"sav","priority":"2","loc":"*"}]}""");
        KV_AdsUtils.ShowADInterstitial(tag, null);
        Assert.Equal(shows, Adapter.Shows.Count);
    }

    [Fact]
    public void AnInterstitialWhoseAdapterNeverAnswersReleasesTheBannersAfterTenMinutes()
    {
        Param("as_levelend", "1");
        Param("ab_default", "1");
        Catalogue("""{"screen":[{"adid":"n1","ad_method":"sam","priority":"1","loc":"levelend"}]}""");
        KV_AdsUtils.ShowADInterstitial("levelend", null);
        Assert.Equal(5, KV_AdsUtils.AdTagShouldShow("ab", "default"));
        // The limit runs from the request, as no announcement ever comes: 599 seconds still hold
        // banners back, 600.1 do not. Without it one lost callback would block them for good.
        Host.StepSeconds(599f);
        Assert.Equal(5, KV_AdsUtils.AdTagShouldShow("ab", "default"));
        Host.StepSeconds(1.1f);
        Assert.Equal(0, KV_AdsUtils.AdTagShouldShow("ab", "default"));
        Assert.False(KV_AdsMgr.InterstitialIsShowing);
    }

    /// <summary>
    /// An announcement pauses the game, so each way a show can end has to take that pause back, and
    /// exactly once.
    /// </summary>
    [Theory]
    [InlineData("closed")]
    [InlineData("failed")]
    [InlineData("expired")]
    [InlineData("announced late")]
    public void TheInterstitialPauseEndsWithTheShowHoweverItEnds(string end)
    {
        // A scale other than 1 tells restoring the earlier scale apart from simply setting it to
        // 1.
        Host.SetTimeScale(0.5f);
        KV_AdsMgr.ShowInterstitial("levelend");
        var show = Assert.Single(Adapter.Shows);
        if (end != "announced late")
        {
            show.Will!(new AdResultActionParam { WillShowSuccess = true, Network = "Alder" });
            Assert.True(KV_AdsUtils.IsPaused);
            Assert.Equal(0f, Time.timeScale);
        }
        switch (end)
        {
            case "closed":
                Adapter.Answer();
                break;
            case "failed":
                // The ad was announced and then did not show, so the answer alone has to end the
                // pause.
                Adapter.Answer(willShow: false);
                break;
            case "expired":
                // The network never answers; nothing asks either, and game time stands still.
                Host.StepSeconds(599f);
                Assert.True(KV_AdsUtils.IsPaused);
                Host.StepSeconds(1.1f);
                break;
            default:
                // The end comes before the announcement here. A late announcement must not pause,
                // because no further callback would follow to resume the game.
                Adapter.Answer(willShow: false);
                show.Will!(new AdResultActionParam { WillShowSuccess = true });
                break;
        }
        Assert.False(KV_AdsUtils.IsPaused);
        Assert.Equal(0.5f, Time.timeScale);
        // One request counts once, even when an announcement trails behind the end.
        Assert.Equal(1, KV_AdsMgr.showInterstitialCount);
        Assert.False(KV_AdsMgr.InterstitialIsShowing);
    }

    [Fact]
    public void TheDevelopersFakeAdEndsItsInterstitialAfterThreeRealSecondsThoughTheGameStandsStill()
    {
        // The flag puts the fake in front of the scripted adapter. It announces at one second,
        // which pauses the game, and ends at three, so the checks sit at 1.1 and 3.1 seconds.
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.FakeAd, 1);
        try
        {
            KV_AdsMgr.ShowInterstitial("levelend");
            Host.StepSeconds(1.1f);
            Assert.Equal(0f, Time.timeScale);
            Host.StepSeconds(2f);
            Assert.Equal(1f, Time.timeScale);
            Assert.False(KV_AdsUtils.IsPaused);
            Assert.False(KV_AdsMgr.InterstitialIsShowing);
        }
        finally
        {
            // Cleared in a finally block, so that a failed check does not leave the fake in front
            // of the adapter for later tests.
            QoDebug.Instance.SetDebugFlag(DebugConfigKey.FakeAd, 0);
        }
    }

    [Fact]
    public void ARefusedInterstitialStillMovesTheSpacingAndTheDayCount()
    {
        Adapter.Ready = () => false;
        KV_AdsMgr.ShowInterstitial("levelend");
        Assert.False(KV_AdsMgr.InterstitialIsShowing);
        Assert.Equal(1, KV_AdsMgr.showInterstitialCount);
        Adapter.Ready = () => true;
        // The adapter is ready now and no time has passed, so only the spacing left by the refused
        // request can stop this one.
        KV_AdsMgr.ShowInterstitial("levelend");
        Assert.Empty(Adapter.Shows);
    }

    [Theory]
    [InlineData("", 3, 0)]
    [InlineData("2000-01-01", 3, 0)]
    [InlineData("today", 3, 3)]
    public void TheDayCountStartsAgainOnANewLocalDay(string stored, int count, int expected)
    {
        // Attribute arguments must be constants, so the word today stands in the data and becomes
        // the real date here.
        KV_Data.SetString(KV_Const.CATEG_SYS, "kv_last_open_date", stored == "today" ? Clock.LocalNow.ToString("yyyy-MM-dd") : stored, false);
        KV_AdsMgr.showInterstitialCount = count;
        KV_AdsMgr.CheckTodayOpen();
        // An empty or older date sets the count to 0 and today's date keeps it at 3. The stored
        // date ends up as today in each case.
        Assert.Equal(expected, KV_AdsMgr.showInterstitialCount);
        Assert.Equal(Clock.LocalNow.ToString("yyyy-MM-dd"), KV_Data.GetString(KV_Const.CATEG_SYS, "kv_last_open_date", ""));
    }

    [Fact]
    public void AResumeAsksForTheResumeInterstitialAndAfterLongAwayTheMessageBox()
    {
        // Nothing is configured, so no ad can show, and the logged parameter names are the only
        // sign that a placement was asked for.
        KV_AdsUtils.Init();
        Host.StepSeconds(1.1f);
        var asked = AdsLines.Count(l => l.StartsWith("KV_AdsUtils paramName ams_default", StringComparison.Ordinal));
        Assert.Equal(1, asked);
        Host.Pause();
        Host.StepSeconds(2f);
        Host.Resume();
        Assert.Contains("KV_AdsUtils paramName as_default showPerTime 0", AdsLines);
        // No view manager runs here, so the message box is not offered again.
        Host.StepSeconds(1f);
        Assert.Equal(1, AdsLines.Count(l => l.StartsWith("KV_AdsUtils paramName ams_default", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheCatalogueIsStoredSafelyAndADamagedFileFallsBackToItsPreviousVersion()
    {
        KV_AdsUtils.SetAdsData(JsonNode.Parse("""{"timestamp_5":"77","banner":[{"w":2}]}"""));
        // The second save makes 77 the previous version, which is what the damaged file must fall
        // back to.
        KV_AdsUtils.SetAdsData(JsonNode.Parse("""{"timestamp_5":"78"}"""));
        Assert.Equal("78", KV_AdsUtils.GetAdsData("timestamp_5"));
        Assert.Contains("ENCODE16", Encoding.UTF8.GetString(File.ReadAllBytes(AdsFile)));

        File.WriteAllText(AdsFile, "{\"timestamp_5\":");
        // This drops the catalogue held in memory. Without it the next lines could be answered
        // from there and the damaged file would not be read.
        KorvaleTestEnv.ResetAll();
        KV_AdsUtils.SetAdsPriorityData(null);
        Assert.Equal("77", KV_AdsUtils.GetAdsData("timestamp_5"));

        // An empty catalogue empties the file but leaves the one in memory.
        KV_AdsUtils.SetAdsData(null);
        Assert.Equal("77", KV_AdsUtils.GetAdsData("timestamp_5"));
        Assert.Equal("{}", KV_File.ReadFromFile(KV_AdsUtils.adsFilePath));
    }

    [Fact]
    public void WithoutAStoredCatalogueThePackagedOneOfTheDeviceClassIsUsed()
    {
        Env.WriteResource("AdsData/ads_google_" + KV_Utils.GetDevice() + ".json", """{"message":[{"adid":"p"}]}""");
        KV_AdsUtils.SetAdsPriorityData(null);
        // A stored array comes back as JSON text, whereas a stored string such as the 77 above
        // comes back bare.
        Assert.Equal("""[{"adid":"p"}]""", KV_AdsUtils.GetAdsData("message"));
    }

    [Fact]
    public void TheFiltersDropStaleInstalledRewardedAndNonTaskEntries()
    {
        var now = Clock.LocalNow;
        string D(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss");
        // Entries whose aid is in this list count as installed, here 7 and 9.
        KV_Data.SetString(KV_Const.CATEG_SYS, "aids", "7,9", false);
        // The all-zero dates set no limit. An entry ending in the current second still counts, and
        // one whose date cannot be read is dropped and logged.
        var entries = new JsonArray
        {
            new JsonObject { ["adid"] = "open", ["begin_date"] = "0000-00-00 00:00:00", ["end_date"] = "0000-00-00 00:00:00" },
            new JsonObject { ["adid"] = "future", ["begin_date"] = D(now.AddMinutes(5)) },
            new JsonObject { ["adid"] = "ended", ["end_date"] = D(now.AddMinutes(-5)) },
            new JsonObject { ["adid"] = "endsnow", ["end_date"] = D(now) },
            new JsonObject { ["adid"] = "baddate", ["begin_date"] = "soon" },
            new JsonObject { ["adid"] = "installed", ["aid"] = "9" },
            new JsonObject { ["adid"] = "rrw", ["aid"] = "9", ["ad_method"] = "rrw" },
            new JsonObject { ["adid"] = "rewarded", ["reward_count"] = "2", ["ad_method"] = "tvg" },
        };
        string Ids(JsonArray a) => string.Join(",", a.Select(n => n!["adid"]!.GetValue<string>()));
        // Each call gets its own clone and so starts from the full list. The installed entry
        // survives only under more, while rrw is exempt from that rule. An entry with a reward
        // count is dropped for rate and is the only kind kept for task.
        Assert.Equal("open,endsnow,installed,rrw,rewarded", Ids(KV_AdsUtils.FilterAdData((JsonArray)entries.DeepClone(), "more")));
        Assert.Equal("open,endsnow,rrw,rewarded", Ids(KV_AdsUtils.FilterAdData((JsonArray)entries.DeepClone(), "screen")));
        Assert.Equal("open,endsnow,rrw", Ids(KV_AdsUtils.FilterAdData((JsonArray)entries.DeepClone(), "rate")));
        Assert.Equal("rewarded", Ids(KV_AdsUtils.FilterAdData((JsonArray)entries.DeepClone(), "task")));
        Assert.Contains(Env.NativeLines, l => l.Line.Contains("bad begin_date soon", StringComparison.Ordinal));
    }

    [Fact]
    public void AClickedEntryIsWithheldForItsClickIntervalThenOfferedAndItsRecordDropped()
    {
        Catalogue("""{"message":[{"adid":"m1","ad_interval_c":"60","loc":"*","priority":"1"}]}""");
        KV_AdsUtils.RecordAdClicked(JsonNode.Parse("""{"adid":"m1"}""")!.AsObject());
        Host.StepSeconds(10f);
        Assert.Empty(KV_AdsUtils.GetAvaiableAdData("message")!);
        // At 10 + 51 = 61 seconds the 60-second click interval is over.
        Host.StepSeconds(51f);
        Assert.Single(KV_AdsUtils.GetAvaiableAdData("message")!);
        // The query is more than a read: offering the entry again also deletes its stored record.
        Assert.Null(KV_Data.GetJsonNode(KV_Const.CATEG_SYS, "screen_showed")!["m1"]);
    }

    [Theory]
    [InlineData("time", 10, 0)]
    [InlineData("click_time", 10, 0)]
    // The device clock set back an hour: a show or click ahead of now withholds nothing.
    [InlineData("time", -3600, 1)]
    [InlineData("click_time", -3600, 1)]
    public void AShownOrClickedEntryIsWithheldForItsIntervalFromThen(string field, int ago, int offered)
    {
        Catalogue("""{"message":[{"adid":"m1","ad_interval":"60","ad_interval_c":"60","loc":"*","priority":"1"}]}""");
        // The stored times are strings of whole seconds.
        var then = ((int)KV_Utils.GetUtcDtSec() - ago).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only one of the two fields is written, so each case tests one interval: ad_interval for
        // a show, ad_interval_c for a click.
        KV_Data.SetJsonNode(KV_Const.CATEG_SYS, "screen_showed", new JsonObject { ["m1"] = new JsonObject { [field] = then } }, false);
        Assert.Equal(offered, KV_AdsUtils.GetAvaiableAdData("message")!.Count);
    }

    /// <summary>
    /// The draw has one value fewer than the sum of the priorities, and the last entry loses it.
    /// Priorities 2 and 2 give three values, two for the first entry and one for the second; 1 and
    /// 1 give a single value, so the second entry is never picked.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2 }, new[] { 2.0 / 3, 1.0 / 3 })]
    [InlineData(new[] { 1, 1 }, new[] { 1.0, 0.0 })]
    [InlineData(new[] { 5 }, new[] { 1.0 })]
    [InlineData(new[] { 1, 3 }, new[] { 1.0 / 3, 2.0 / 3 })]
    public void TheTagPickKeepsItsStatedOdds(int[] priorities, double[] odds)
    {
        var counts = new int[priorities.Length];
        const int draws = 6000;
        for (var n = 0; n < draws; n++)
        {
            // The pick removes entries from the list it is given, as the next test shows, so each
            // draw needs a new list.
            var list = new JsonArray(priorities.Select((p, i) => (JsonNode)new JsonObject { ["i"] = i, ["priority"] = p.ToString(), ["loc"] = "a|levelend" }).ToArray());
            counts[KV_AdsUtils.GetRandomAd(list, "levelend")!["i"]!.GetValue<int>()]++;
        }
        for (var i = 0; i < odds.Length; i++)
        {
            // Over 6000 draws the standard deviation is about 0.006 at odds of one third, so a
            // margin of 0.03 rarely fails by chance.
            Assert.InRange(counts[i] / (double)draws, odds[i] - 0.03, odds[i] + 0.03);
        }
    }

    [Fact]
    public void TheTagPickSkipsEntriesNotAdmittedAndAnswersNoneWithoutWeight()
    {
        var list = JsonNode.Parse("""[{"loc":"","priority":"5"},{"loc":"home","priority":"5"},{"loc":"*","priority":"0"}]""")!.AsArray();
        // The empty loc and home do not admit the tag default. The third entry is admitted but has
        // no weight, so there is nothing to draw.
        Assert.Null(KV_AdsUtils.GetRandomAd(list, "default"));
        // The two entries not admitted were removed from the caller's own list; the weightless one
        // stays.
        Assert.Single(list);
        Assert.Null(KV_AdsUtils.GetRandomAd(null, "default"));
    }

    [Fact]
    public void TheBannerPickFavoursTheFirstEntryByOneDrawAndFallsBackToTheFirstEntry()
    {
        var pick = new KV_AdsUtils.AdsMethod(["bam", "bam"]);
        // A method named twice is kept once.
        Assert.Equal(["bam"], pick.supportAds);
        Assert.Null(pick.GetRandomAd());
        pick.SetAdsData(JsonNode.Parse("""[{"ad_method":"x","priority":"9","n":"first"}]""")!.AsArray());
        // Method x is not supported, so nothing can be drawn, and the first entry is answered
        // whatever its method.
        Assert.Equal("first", pick.GetRandomAd()!["n"]!.GetValue<string>());
        pick.SetAdsData(JsonNode.Parse("""[{"ad_method":"bam","priority":"2","n":"a"},{"ad_method":"bam","priority":"2","n":"b"}]""")!.AsArray());
        // With priorities 2 and 2 the first entry wins three draws in four, not two in three as in
        // the tag pick. The expected share is 0.75, give or take 0.03.
        var a = Enumerable.Range(0, 4000).Count(_ => pick.GetRandomAd()!["n"]!.GetValue<string>() == "a");
        Assert.InRange(a / 4000.0, 0.72, 0.78);
    }

    [Fact]
    public void TheClickLinkCarriesItsPairsInOrderEscapedAndTheLogKeepsNoQuery()
    {
        KV_Const.SetBaseUrl("http://127.0.0.1:9");
        KV_AdsUtils.OpenAdUrl(JsonNode.Parse("""{"adid":"a 1","aid":"x&y","ad_method":"sas"}""")!.AsObject());
        var url = Assert.Single(Opened);
        Assert.StartsWith("http://127.0.0.1:9/l/?d=", url);
        // Splitting on the ampersand works only if the one inside x&y was escaped; otherwise an
        // extra key would appear in the list.
        var keys = url[(url.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=')[0]);
        Assert.Equal(["d", "ad", "t", "m", "dv", "fa", "ta", "am"], keys);
        Assert.Contains("&ad=a+1&t=2&", url);
        Assert.Contains("&ta=x%26y&am=sas", url);
        Assert.Contains("OpenAdUrl\nhttp://127.0.0.1:9/l/?", AdsLines);
        // The logged address stops at the question mark, so the pairs sent with the link do not
        // reach the log.
        Assert.DoesNotContain(AdsLines, l => l.Contains("d=", StringComparison.Ordinal));
    }

    [Fact]
    public void AMessageBoxPausesTheGameAndASecondAskWhileItIsUpAnswersTrueWithoutATurn()
    {
        Param("ams_default", "1");
        KV_Const.SetBaseUrl("http://127.0.0.1:9");
        // The entry names app 55 while the command of the second button names 2002, so the link
        // opened later shows which of them wins.
        Catalogue("""{"message":[{"adid":"m1","aid":"55","ad_method":"mam","loc":"*","priority":"1","msg":{"title":"Crossvale","content":"Try it","button1_title":"Later","button2_title":"Play","button2_cmd":"installapp,2002","button1_cmd":"installapp"}}]}""");
        Assert.True(KV_AdsUtils.ShowMessageBox("default"));
        var alert = Assert.Single(KV_AlertPanel.Showing);
        Assert.Equal(("Crossvale", "Try it"), (alert.title, alert.message));
        Assert.Equal(["Later", "Play"], alert.labels);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Tracked("ad_view", "mam", "default"));
        var turns = SysInt("ams_default_times");
        // The box is still up, so the answer is true at once and the counter stays where it was.
        Assert.True(KV_AdsUtils.ShowMessageBox("default"));
        Assert.Equal(turns, SysInt("ams_default_times"));

        // Index 1 is the second button, and the app id in its command replaces the entry's own in
        // the link.
        alert.Press(1);
        Host.StepFrames(2);
        Assert.Equal(0, KV_AdsUtils.AdAlertDialogCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains("&ta=2002&", Assert.Single(Opened));
        Assert.True(Tracked("ad_click", "mam", "default"));

        // The other button's install command has no app id: it only closes.
        Assert.True(KV_AdsUtils.ShowMessageBox("default"));
        KV_AlertPanel.Showing[^1].Press(0);
        Host.StepFrames(2);
        Assert.Single(Opened);
        Assert.Equal(0, KV_AdsUtils.AdAlertDialogCount);
    }

    [Fact]
    public void TheRewardFrontGrantsOnlyASuccessWithAConfiguredItem()
    {
        var heard = new List<int>();
        Param("reward_var", "hint");
        Param("rv_reward", "2");
        Assert.Equal("""{"item_id":"hint","item_count":"2"}""", KV_AdsUtils.GetRewardAdData()!.ToJsonString());
        var before = KV_ItemMgr.GetItemCount("hint");
        // Result 1 is no success and grants nothing; result 0 grants the configured two hints.
        KV_RewardAds.OnRewardAdComplete(1, null);
        Assert.Equal(before, KV_ItemMgr.GetItemCount("hint"));
        KV_RewardAds.OnRewardAdComplete(0, null);
        Assert.Equal(before + 2, KV_ItemMgr.GetItemCount("hint"));

        Param("reward_var", "");
        Assert.Null(KV_AdsUtils.GetRewardAdData());
        // No provider is registered: the front reports not ready and says so.
        KV_RewardAds.ShowRewardAd(heard.Add, "Default");
        // Result 2 stands for not ready. It goes to the caller, while the alert tells the player.
        Assert.Equal([2], heard);
        Assert.Single(KV_AlertPanel.Showing);
    }

    /// <summary>
    /// A configured 0 is raised to Portrait and 7 is lowered to AutoRotation; 1 and 3 lie within
    /// the range and are used as they are.
    /// </summary>
    [Theory]
    [InlineData(0, ScreenOrientation.Portrait)]
    [InlineData(1, ScreenOrientation.Portrait)]
    [InlineData(3, ScreenOrientation.LandscapeLeft)]
    [InlineData(7, ScreenOrientation.AutoRotation)]
    public void TheOrientationIsClampedToTheEngineRange(int configured, ScreenOrientation expected)
    {
        var profile = Engine.Device.DeviceProfile.Current;
        Env.WriteResource("Data/appcfg_google.json", "{\"orientation_type\":\"" + configured + "\"}");
        KV_Data.AddResourceCategory(KV_Const.CATEG_CFG, "Data/appcfg_google");
        KV_AdsMgr.ResetOrientation();
        Assert.Equal(expected, Engine.Device.DeviceProfile.Current.orientation);
        profile.orientation = ScreenOrientation.Portrait;
    }

    [Fact]
    public void ThePlaceholderButtonSitsAtTheBottomOfTheOverlayInItsStyle()
    {
        KV_AdsUtils.SetAdBannerButtonSytle(new KV_AdBannerButtonStyle { isShow = true, text = "Remove ads", textSize = 40 });
        var button = SceneObject.Find("KV_Canvas/ADBannerButton")!;
        Assert.True(button.activeSelf);
        Assert.Equal(150f, button.rectTransform!.sizeDelta.Y);
        Assert.Equal("Remove ads", button.transform.Find("Text")!.sceneObject.GetComponent<Engine.UI.Text>()!.text);
        KV_AdsUtils.ShowADBannerButton(new KV_AdBannerButtonStyle { isShow = false });
        Assert.False(button.activeSelf);
        // A call without a style shows the button again, so the hidden style passed just before
        // applied to that call only.
        KV_AdsUtils.ShowADBannerButton();
        Assert.True(button.activeSelf);
    }
}
