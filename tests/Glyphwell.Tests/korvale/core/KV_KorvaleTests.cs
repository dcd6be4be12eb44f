/*
 * Tests KV_Korvale, which runs the start-up, tracks versions, sessions and play time, and applies
 * server answers. Init comes first in the tests that depend on start-up state; pauses, resumes and
 * clock shifts then go through the headless host, and DoResponse is fed JSON directly. Results are
 * read from the "sys" and "appparams" stores, the dialogs showing and the links opened. ResetAll
 * stands for a new process that finds the same files.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Engine.Native;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_KorvaleTests : IDisposable
{
    private const string Sys = "sys";
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();

    public KV_KorvaleTests()
    {
        // The version 5 decides whether a start is an update and also ends keys such as
        // "timestamp_5". The package id feeds the store link, and the mail address is the fallback
        // for support mail.
        _env.WriteResource("Data/appcfg_google.json", """{"aid":"1001","ver":"5","ver_string":"1.0.5","target_display_name":"Glyphwell","target_package_id":"com.glyphwell.words","support_mail":"help@studio.test"}""");
        _env.WriteResource("Data/goods.json", "{}");
    }

    public void Dispose()
    {
        _env.Dispose();
    }

    [Fact]
    public void First_install_runs_the_start_in_order_and_is_no_update()
    {
        // Added before Init, because the start-up reports a version update to the app component
        // that exists at that time.
        var app = new SceneObject("GameApp").AddComponent<CountingApp>();
        // The start's order as the services show it: notifications cleared on the phone, then analytics' first records.
        var trace = new List<string>();
        void OnNative(NativeCall c)
        {
            if (c.Method == "CleanAllNotifications")
            {
                trace.Add("notifications cleared");
            }
        }
        void OnLog(LogEntry e)
        {
            if (e.Message.StartsWith("[gta]:", StringComparison.Ordinal))
            {
                // The prefix is 6 characters long; after the cut the first word is the name of the
                // record.
                trace.Add("gta " + e.Message[6..].Split(' ')[0]);
            }
        }
        NativeHost.Called += OnNative;
        Log.MessageReceived += OnLog;
        try
        {
            KV_Korvale.Init();
        }
        finally
        {
            // Both events are static, so the handlers come off even when Init throws.
            NativeHost.Called -= OnNative;
            Log.MessageReceived -= OnLog;
        }
        Assert.Equal(["notifications cleared", "gta install", "gta open"], trace);
        // The ad front started (its day count) and analytics opened the first session of the day.
        Assert.NotEqual("", KV_Data.GetString(Sys, "kv_last_open_date", ""));
        Assert.True(KV_GTA.inited);
        Assert.Equal("1", KV_GTA.recorded.Single(e => e.name == "open").Get("v4"));
        // With no version stored yet the step to 5 is an install, not an update.
        Assert.False(KV_Korvale.IsJustUpdated() || KV_Korvale.IsKVJustUpdated());
        Assert.Equal(0, app.VersionUpdates);
        Assert.Equal(5, KV_Data.GetInt(Sys, "cur_ver", 0));
        Assert.Equal(["5"], KV_Korvale.GetHistoryVersions());
        var start = KV_Data.GetString(Sys, "appstarttime", "");
        Assert.Matches(new Regex(@"^\d{1,2}/\d{1,2}/\d{4} \d{1,2}:\d{2}:\d{2} (AM|PM)$"), start);
        Assert.Equal(start, KV_Data.GetString(Sys, "time_session_start", ""));

        KorvaleTestEnv.ResetAll();
        // A second start one day later has to keep the first start time and only raise the open
        // count.
        _host.UtcStart = _host.UtcStart.AddDays(1);
        KV_Korvale.Init();
        Assert.Equal(start, KV_Data.GetString(Sys, "appstarttime", ""));
        Assert.Equal(2, KV_Data.GetInt(Sys, "open_times", 0));
    }

    [Fact]
    public void A_new_app_version_is_an_update_once_and_joins_the_history()
    {
        // A stored 4 against the configured 5 makes the next start an update.
        KV_Data.SetInt(Sys, "cur_ver", 4, false);
        KV_Data.SetString(Sys, "history_version", "4", true);
        var app = new SceneObject("GameApp").AddComponent<CountingApp>();
        KV_Korvale.Init();
        Assert.True(KV_Korvale.IsJustUpdated());
        Assert.Equal(4, KV_Korvale.GetVersionBeforeUpdate());
        Assert.Equal(1, app.VersionUpdates);
        Assert.Equal(["4", "5"], KV_Korvale.GetHistoryVersions());
        // The first Init stored version 5, so a repeated one finds no difference and does not call
        // the hook again.
        KV_Korvale.Init();
        Assert.Equal(1, app.VersionUpdates);
    }

    /// <summary>
    /// The SDK keeps its own version, 100, apart from the app's. Nothing stored (0) and an equal
    /// 100 are no update; 90 is one and is reported as the version before. In all three cases 100
    /// is stored afterwards.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(100, false, 0)]
    [InlineData(90, true, 90)]
    public void The_sdk_version_check_flags_only_a_real_earlier_version(int stored, bool updated, int before)
    {
        if (stored != 0)
        {
            KV_Data.SetInt(Sys, "kv_cur_ver", stored, true);
        }
        KV_Korvale.Init();
        Assert.Equal((updated, before), (KV_Korvale.IsKVJustUpdated(), KV_Korvale.GetKVVersionBeforeUpdate()));
        Assert.Equal(100, KV_Data.GetInt(Sys, "kv_cur_ver", 0));
    }

    /// <summary>
    /// The limit is exclusive: 120 seconds away continue the session, 121 start a new one and raise
    /// the open count to 2.
    /// </summary>
    [Theory]
    [InlineData(120, false)]
    [InlineData(121, true)]
    public void A_resume_after_more_than_120_seconds_starts_a_new_session_with_a_sync_two_seconds_later(int away, bool newSession)
    {
        KV_Korvale.Init();
        // Lets the sync from the start-up happen first, so that the number taken next is a settled
        // base.
        _host.StepSeconds(2.5f);
        // No server answers in this test, so the count of failed requests serves as the count of
        // syncs.
        var syncs = KV_Api.RequestFailedCount;
        _host.StepSeconds(1);
        _host.Pause();
        Assert.True(KV_Data.GetString(Sys, "time_suspend", "").Length > 0);
        _host.UtcStart = _host.UtcStart.AddSeconds(away);
        _host.Resume();
        Assert.Equal(newSession ? 2 : 1, KV_Data.GetInt(Sys, "open_times", 0));
        // Long enough to pass the two-second delay before the sync of a new session.
        _host.StepSeconds(2.5f);
        Assert.Equal(newSession ? syncs + 1 : syncs, KV_Api.RequestFailedCount);
    }

    [Fact]
    public void Play_seconds_count_foreground_time_only()
    {
        KV_Korvale.Init();
        _host.UtcStart = _host.UtcStart.AddSeconds(30);
        _host.Pause();
        Assert.Equal(30, KV_Data.GetInt(Sys, "playseconds", 0));
        // The 500 seconds lie between pause and resume and must not count.
        _host.UtcStart = _host.UtcStart.AddSeconds(500);
        _host.Resume();
        _host.UtcStart = _host.UtcStart.AddSeconds(10);
        // Adds the running stretch to the stored one, 30 + 10 = 40, without waiting for the next
        // pause.
        Assert.Equal(40, KV_Utils.GetPlaySeconds());
    }

    [Fact]
    public void An_answer_stores_ids_catalogue_and_parameters_and_nc_parts_keep_the_stored_copy()
    {
        KV_Korvale.Init();
        // The timestamps come once as a number and once as text; both are stored as text. The
        // catalogue keeps its own only under the key with the version, while the parameters keep
        // it under both keys.
        KV_Korvale.DoResponse("""{"aids":"a1,a2","ads":{"timestamp":77,"list":[]},"params":{"timestamp":"12","au_interval":"9"},"action":"x"}""");
        Assert.Equal("a1,a2", KV_Data.GetString(Sys, "aids", ""));
        Assert.Equal("77", KV_AdsUtils.GetAdsData("timestamp_5"));
        Assert.Equal("", KV_AdsUtils.GetAdsData("timestamp"));
        Assert.Equal(("12", "12", 9), (KV_Data.GetString("appparams", "timestamp", ""), KV_Data.GetString("appparams", "timestamp_5", ""), KV_Data.GetInt("appparams", "au_interval", 0)));
        // The stored timestamps go out again with the base parameters of later requests.
        Assert.Equal("77", KV_Api.GetBaseParam()["as"]);
        Assert.Equal("12", KV_Api.GetBaseParam()["ai"]);

        // A part with "nc" carries no new content, so storing it like a normal part would wipe the
        // values from the first answer.
        KV_Korvale.DoResponse("""{"params":{"nc":1},"ads":{"nc":1}}""");
        Assert.Equal(9, KV_Data.GetInt("appparams", "au_interval", 0));
        Assert.Equal("77", KV_AdsUtils.GetAdsData("timestamp_5"));

        // A part without "nc" replaces the whole set: the timestamp it does not mention is gone,
        // not kept from before.
        KV_Korvale.DoResponse("""{"params":{"au_interval":"3"}}""");
        Assert.Equal(3, KV_Data.GetInt("appparams", "au_interval", 0));
        Assert.Equal("", KV_Data.GetString("appparams", "timestamp_5", ""));

        KorvaleTestEnv.ResetAll();
        Assert.Equal(3, KV_Data.GetInt("appparams", "au_interval", 0));
        // After the reset the catalogue has to be loaded from disk before it can be read.
        KV_AdsUtils.Init();
        Assert.Equal("77", KV_AdsUtils.GetAdsData("timestamp_5"));
    }

    [Fact]
    public void The_update_dialog_keeps_its_interval_and_stops_for_an_action()
    {
        // The outer object is left open on purpose of use: a call closes it with "}" or first adds
        // an action.
        const string update = """{"update":{"title":"New","content":"Get it","button1_title":"Update","button2_title":"Later","button1_cmd":"updateapp,1"}""";
        KV_Korvale.Init();
        // Trims the inner brace and puts it back before adding the action. The action suppresses
        // the dialog, and the dialog shown a few lines down proves that this does not start the
        // interval.
        KV_Korvale.DoResponse(update.TrimEnd('}') + "},\"action\":1}");
        Assert.Empty(KV_AlertPanel.Showing);

        KV_Data.SetJsonNode("appparams", new JsonObject { ["au_interval"] = "86400" }, true);
        KV_Korvale.DoResponse(update + "}");
        Assert.Single(KV_AlertPanel.Showing);
        // 1000 seconds are well inside the interval of 86400, so the same answer opens no second
        // dialog.
        _host.UtcStart = _host.UtcStart.AddSeconds(1000);
        KV_Korvale.DoResponse(update + "}");
        Assert.Single(KV_AlertPanel.Showing);
        // The device clock set back two days: the last dialog lies ahead and holds the next one back no longer.
        _host.UtcStart = _host.UtcStart.AddDays(-2);
        KV_Korvale.DoResponse(update + "}");
        Assert.Equal(2, KV_AlertPanel.Showing.Count);

        // The debug interval of 0 takes the place of the 86400 seconds, so a dialog opens although
        // the clock has not moved.
        KV_Data.SetInt(Sys, "debug_interval_update", 0, true);
        KV_Korvale.DoResponse(update + "}");
        Assert.Equal(3, KV_AlertPanel.Showing.Count);
        var dialog = KV_AlertPanel.Showing[^1];
        Assert.Equal(("New", "Get it"), (dialog.title, dialog.message));
        // The second button comes first in the dialog, so index 1 pressed below is "Update" with
        // its updateapp command.
        Assert.Equal(["Later", "Update"], dialog.labels);

        // The link opened by the command is built on the base URL, which therefore has to be set
        // before the press.
        KV_Const.SetBaseUrl("https://sdk.example.test");
        dialog.Press(1);
        _host.Step();
        Assert.StartsWith("https://sdk.example.test/l/?d=", Assert.Single(_env.Opened));
    }

    /// <summary>
    /// The address from the server is used only when it is a plain mail address. An empty one, one
    /// with a "?" that would add mail fields, or one with another scheme gives way to the address
    /// in the app configuration.
    /// </summary>
    [Theory]
    [InlineData("help@studio.test", "mailto:help@studio.test?subject=Glyphwell%20-%20Support%20EN&body=")]
    [InlineData("", "mailto:help@studio.test?subject=")]
    [InlineData("x@evil.test?cc=y@evil.test", "mailto:help@studio.test?subject=")]
    [InlineData("javascript:alert(1)", "mailto:help@studio.test?subject=")]
    public void Support_mail_goes_to_a_plain_mail_address_only(string serverAddress, string expectedStart)
    {
        KV_Data.SetString("appparams", "support_mail", serverAddress, true);
        KV_Korvale.SendSupportMail();
        var url = Assert.Single(_env.Opened);
        Assert.StartsWith(expectedStart, url);
        Assert.Contains("Version%3A%201.0.5", url);
        // In a mailto link a plus sign is not read as a space, so spaces have to be written as
        // %20.
        Assert.DoesNotContain("+", url);
    }

    [Fact]
    public void Keyboard_height_is_reported_while_it_grows_until_the_detection_ends()
    {
        var heard = new List<float>();
        TouchScreenKeyboard.area = new Rect(0, 0, 1080, 600);
        // Only growth is reported: 600 gives 600 + 170 = 770, 500 is passed over, 800 gives 970.
        // The 900 comes after the half second of detection has run out.
        KV_Korvale.GetKeyboardHeight(heard.Add, 0.5f);
        _host.Step();
        TouchScreenKeyboard.area = new Rect(0, 0, 1080, 500);
        _host.Step();
        TouchScreenKeyboard.area = new Rect(0, 0, 1080, 800);
        _host.Step();
        _host.StepSeconds(1f);
        TouchScreenKeyboard.area = new Rect(0, 0, 1080, 900);
        _host.StepFrames(3);
        // Pixels plus the phone's extra 170, in canvas units; a screen without a canvas counts as its own height.
        Assert.Equal([770f, 970f], heard.Select(h => MathF.Round(h, 2)));
    }

    [Fact]
    public void Rate_link_uses_the_store_page_of_the_package()
    {
        // The package comes from target_package_id in the app configuration.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.glyphwell.words", KV_Korvale.GetRateLink());
        KV_Korvale.RateApp();
        Assert.Equal([KV_Korvale.GetRateLink()], _env.Opened);
    }

    [Fact]
    public void A_second_app_component_removes_itself_and_the_first_stays_the_instance()
    {
        // Without an app component the static members still answer: no instance, notifications
        // off, and a usable button style.
        Assert.Null(KV_BaseGameApp.GetInstance());
        Assert.False(KV_BaseGameApp.GetNotificationEnabled());
        Assert.NotNull(KV_BaseGameApp.GetAdBannerButtonStyle());
        var first = new SceneObject("GameApp").AddComponent<CountingApp>();
        var second = new SceneObject("GameApp2").AddComponent<CountingApp>();
        // The second component is gone only after a frame has run.
        _host.Step();
        Assert.Same(first, KV_BaseGameApp.GetInstance());
        Assert.False(EngineObject.IsAlive(second));
        Assert.True(KV_BaseGameApp.GetNotificationEnabled());
        KV_BaseGameApp.OnADBannerButtonClickInter();
        Assert.Equal(1, first.BannerClicks);
    }

    [Fact]
    public void The_overlay_canvas_is_made_once_and_again_after_it_was_destroyed()
    {
        var canvas = KV_Korvale.GetKVCanvas();
        Assert.Equal("KV_Canvas", canvas.sceneObject.name);
        Assert.Same(canvas, KV_Korvale.GetKVCanvas());
        // The destroyed canvas is still a non-null reference, so the cached one has to be tested
        // for being alive; a plain null check would hand it out again.
        EngineObject.DestroyImmediate(canvas.sceneObject);
        Assert.NotSame(canvas, KV_Korvale.GetKVCanvas());
    }

    [Fact]
    public void The_back_key_is_taken_while_a_network_interstitial_shows()
    {
        Assert.False(KV_Korvale.OnAndroidBack());
        // The interstitial counts as showing from its creation until Close, and the back key is
        // taken for just that time.
        using var ad = new Glyphwell.Tests.Ads.HeldInterstitial();
        Assert.True(KV_Korvale.OnAndroidBack());
        ad.Close();
        Assert.False(KV_Korvale.OnAndroidBack());
    }

    /// <summary>
    /// Counts the hook calls, which shows whether the start-up and the static banner method reach
    /// the component in the scene.
    /// </summary>
    private sealed class CountingApp : KV_BaseGameApp
    {
        public int VersionUpdates { get; private set; }

        public int BannerClicks { get; private set; }

        public override void OnVersionUpdate() => VersionUpdates++;

        public override void OnADBannerButtonClick() => BannerClicks++;
    }
}
