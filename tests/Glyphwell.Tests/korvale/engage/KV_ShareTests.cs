/*
 * Tests sharing end to end on a headless host: KV_Share builds a link or picture and calls a
 * native class by name, and the answer returns as a message that KV_ShareHelper matches to a
 * callback by id. Callbacks receive 0 for a positive answer and 1 for a negative one, which the
 * tests collect in lists named heard. The native layer, clipboard, device profile and event record
 * are static state, so the constructor resets them and Dispose puts them back around each test.
 * Most tests start a share, step the host so the answer arrives, then check the callback, the busy
 * flag, the mute and the native calls.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;
using Engine.Native;
using Engine.Rendering;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

/// <summary>
/// xunit runs the tests of one collection one after another, which these need because they change
/// process-wide state such as NativeHost, Clipboard.Backend and DeviceProfile.Current.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_ShareTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();
    /// <summary>
    /// Filled by the NativeHost.Called handler, in call order, so tests can check which native
    /// methods ran and with what arguments.
    /// </summary>
    private readonly List<NativeCall> _calls = [];

    public KV_ShareTests()
    {
        // The reset comes before the subscription below, so this test's handler is added to a host
        // that has already been cleared.
        NativeHost.Reset();
        _env.CaptureNativeLog();
        NativeHost.Called += _calls.Add;
        Clipboard.Backend = new MemoryClipboard();
        KV_GTA.Reset();
        _env.EnableLogTags("all");
        _host.Step();
    }

    public void Dispose()
    {
        // Removing a newly written _calls.Add works because delegates with the same target and
        // method compare equal. Without it the static event would keep this instance alive and go
        // on filling its list.
        NativeHost.Called -= _calls.Add;
        NativeHost.Reset();
        // One test switches the platform to Editor; a fresh profile keeps that from reaching the
        // next test.
        DeviceProfile.Current = new DeviceProfile();
        InputFeed.ReleaseMouse();
        _host.Step();
        KV_GTA.Reset();
        _env.Dispose();
    }

    /// <summary>
    /// 64 bytes of pixel data: 4 by 4 pixels at 4 bytes each.
    /// </summary>
    private static Texture Picture() => new(4, 4, new byte[4 * 4 * 4]);

    private void StoreAppConfig(string aid, string ver, string shareUrl = "")
    {
        _env.WriteResource("Data/appcfg_google.json", new JsonObject { ["aid"] = aid, ["ver"] = ver, [KV_Share.SHARE_URL_KEY] = shareUrl }.ToJsonString());
        // Must follow the write, so that the next read takes the new file. The link test stores
        // three configurations in a row and expects each one to show at once.
        KV_Data.Reset();
    }

    [Fact]
    public void The_share_link_carries_app_version_mode_and_level_and_the_escaped_base_parameters()
    {
        StoreAppConfig("100", "1.2.0");
        var link = KV_Share.GetShareLink("app", 0);
        var path = link.Split('?')[0];
        Assert.EndsWith("/nfs/a100_v1.2.0_t2_mapp_l0.html", path);
        Assert.Equal(path, KV_Share.GetBaseShareLink("app", 0));
        // The 4 is the length of "?rt=", so rt is everything after it, still escaped. Base64 can
        // contain '+', '/' and '=', which have their own meaning in a query, hence the comparison
        // with the escaped form.
        var rt = link[(link.IndexOf("?rt=", StringComparison.Ordinal) + 4)..];
        Assert.Equal(Uri.EscapeDataString(KV_GTA.GetBase64Params()), rt);
        var parameters = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(Uri.UnescapeDataString(rt))))!.AsObject();
        Assert.NotEmpty(parameters);

        // Empty values leave their letters in place, giving a_v_, and an empty share address
        // leaves a path that begins at the slash. The case after it ends its address in a slash,
        // which must not be doubled before nfs.
        StoreAppConfig("", "");
        Assert.Equal("/nfs/a_v_t2_mapp_l0.html", KV_Share.GetBaseShareLink("app", 0));
        StoreAppConfig("", "", "https://share.example/");
        Assert.Equal("https://share.example/nfs/a_v_t2_mgame_l7.html", KV_Share.GetBaseShareLink("game", 7));
    }

    [Fact]
    public void Ids_start_at_1_are_never_reused_and_each_answer_runs_its_callback_once()
    {
        var heard = new List<(string, int)>();
        // A null callback gets -1 and uses up no number, as the next two ids are still 1 and 2.
        Assert.Equal(-1, KV_ShareHelper.AddAction(null));
        var a = KV_ShareHelper.AddAction(r => heard.Add(("a", r)));
        var b = KV_ShareHelper.AddAction(r => heard.Add(("b", r)));
        Assert.Equal((1, 2), (a, b));

        // Id 2 is answered twice and only the first answer, the negative one, reaches its
        // callback. Id 9 was never handed out and is ignored. The repeated answer is still logged,
        // as the last assertion shows.
        NativeHost.SendMessage(KV_ShareHelper.receiverName, "OnNegative", "2");
        NativeHost.SendMessage(KV_ShareHelper.receiverName, "OnPositive", "2");
        NativeHost.SendMessage(KV_ShareHelper.receiverName, "OnGrantPermissionSuccessed", "1");
        NativeHost.SendMessage(KV_ShareHelper.receiverName, "OnGrantPermissionFailed", "9");
        _host.Step();
        Assert.Equal([("b", 1), ("a", 0)], heard);
        // Ids 1 and 2 are finished by now, yet the next is 3, so a late answer to an old share
        // can't hit a new callback.
        Assert.Equal(3, KV_ShareHelper.AddAction(_ => { }));
        Assert.Contains(_env.NativeLines, l => l.Line == "[share]:KV_ShareHelper OnPositive: id: 2");
    }

    [Fact]
    public void A_share_is_busy_and_mutes_until_its_answer_and_the_desktop_writes_it_with_the_link_on_the_clipboard()
    {
        StoreAppConfig("100", "1.2.0", "https://share.example");
        var heard = new List<int>();
        KV_Share.ShareWithTwitter("Look at my puzzle", heard.Add, "app", 0);
        // Checked before any step: busy and mute are set in the share call itself and cleared when
        // the answer arrives.
        Assert.True(KV_Share.IsBusying());
        Assert.True(KV_AudioMgr.SoundSource!.mute);

        _host.Step();
        Assert.Equal([0], heard);
        Assert.False(KV_Share.IsBusying());
        Assert.False(KV_AudioMgr.SoundSource!.mute);
        var call = Assert.Single(_calls, c => c.ClassName == KV_Share.nativeShareClassName);
        Assert.Equal("ShareWithTwitter", call.Method);
        var link = KV_Share.GetShareLink("app", 0);
        // The arguments are the callback id as text, the message with the link on its own line,
        // and null for no picture. The recorded event below holds the message without the link.
        Assert.Equal(["1", "Look at my puzzle\n" + link, null], call.Args);
        Assert.Equal(("tw", "Look at my puzzle", ""), Share(KV_GTA.recorded.Single()));
        Assert.Equal(link, Clipboard.text);
        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(DesktopShare.SharesFolder, "*.txt")));
        Assert.Contains("link: " + link, text);
    }

    private static (string, string, string) Share(KV_GTA.GtaEvent e) => (e.Get("v2"), e.Get("v3"), e.Get("v4"));

    [Fact]
    public void A_picture_share_saves_the_picture_and_the_desktop_copies_it_to_its_shares_folder()
    {
        var heard = new List<int>();
        KV_Share.ShareTexture("My board", Picture(), heard.Add);
        // Steps until the callback has run instead of a fixed number of frames, since permission
        // and saving come before the share.
        KorvaleTestEnv.StepUntil(_host, () => heard.Count > 0);
        Assert.Equal([0], heard);
        // Permission has to be requested before the picture is shared, so the order of the two
        // names matters.
        Assert.Equal(["RequestExternalPermission", "ShareFromExternal"], _calls.Where(c => c.ClassName == KV_Share.nativeShareClassName).Select(c => c.Method));
        // Argument 2 is the picture's path, after the id and the message.
        var saved = (string)_calls.Last(c => c.ClassName == KV_Share.nativeShareClassName).Args[2]!;
        Assert.StartsWith(KV_File.GetExternalStoragePath(), saved);
        Assert.Matches(@"images[\\/]share_image_\d+\.png$", saved);
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(DesktopShare.SharesFolder, "images")));
        Assert.Equal(File.ReadAllBytes(saved), File.ReadAllBytes(copy));
        Assert.False(KV_Share.IsBusying());
    }

    [Fact]
    public void Saving_keeps_only_the_newest_picture_and_refuses_a_folder_that_is_not_the_apps_own()
    {
        var data = KV_File.GetInternalStoragePath();
        var first = KV_Share.SaveImage(Picture(), data)!;
        // Lets more than a second of host time pass between the saves, after which the two file
        // names must differ.
        _host.StepSeconds(1.1f);
        var second = KV_Share.SaveImage(Picture(), data)!;
        Assert.NotEqual(first, second);
        Assert.Equal([second], Directory.GetFiles(Path.GetDirectoryName(second)!));

        // The folder below the path is emptied: a relative or foreign path must touch nothing.
        var foreign = Directory.CreateTempSubdirectory("notmine").FullName;
        File.WriteAllText(Path.Combine(foreign, "keep.txt"), "x");
        Directory.CreateDirectory(Path.Combine(foreign, "images"));
        File.WriteAllText(Path.Combine(foreign, "images", "keep.png"), "x");
        try
        {
            // Each of these must be refused with null: a foreign absolute folder, an empty path,
            // two relative paths, and one that begins with the app's own folder but climbs out of
            // it. A plain check of the path's beginning would accept the last.
            foreach (var bad in new[] { foreign, "", "images", "..", Path.Combine(data, "..") })
            {
                Assert.Null(KV_Share.SaveImage(Picture(), bad));
            }
            Assert.True(File.Exists(Path.Combine(foreign, "images", "keep.png")));
        }
        finally
        {
            Directory.Delete(foreign, true);
        }
    }

    [Fact]
    public void Without_the_native_class_every_share_answers_1_at_once_and_leaves_nothing_busy()
    {
        DeviceProfile.Current = new DeviceProfile { platform = DevicePlatform.Editor };
        // Reset follows the platform change, so KV_Share starts over under the Editor profile.
        KV_Share.Reset();
        var heard = new List<int>();
        KV_Share.ShareWithEMail("s", "m", null, heard.Add);
        KV_Share.ShareWithSMS("m", null, heard.Add);
        KV_Share.Share("m", null, heard.Add);
        KV_Share.ShareAllContent("t", "m", "u", null, heard.Add);
        KV_Share.RequestExternalPermission(heard.Add);
        // No step has run, so all five callbacks were called inside their own share calls.
        Assert.Equal([1, 1, 1, 1, 1], heard);
        Assert.False(KV_Share.IsBusying());
        Assert.False(KV_AudioMgr.SoundSource!.mute);
        Assert.True(KV_Share.CheckExternalPermission());
        Assert.Equal(0, KV_Share.GetDeviceBuildVersion());
    }

    [Fact]
    public void Email_opens_a_mail_link_and_text_messages_answer_not_available()
    {
        var heard = new List<int>();
        KV_Share.ShareWithEMail("Puzzle", "Try it", "https://x.example/p", null, heard.Add);
        KV_Share.ShareWithSMS("Try it", null, heard.Add);
        _host.Step();
        // Mail succeeds with 0 and the text message answers 1, but both attempts are recorded as
        // events. The address given to the mail call joins the body after a line break, and the
        // whole body is escaped.
        Assert.Equal([0, 1], heard);
        var mail = Assert.Single(_env.Opened);
        Assert.StartsWith("mailto:?subject=Puzzle&body=", mail);
        Assert.Contains(Uri.EscapeDataString("Try it\nhttps://x.example/p"), mail);
        Assert.Equal(["email", "sms"], KV_GTA.recorded.Select(e => e.Get("v2")));
    }

    [Fact]
    public void A_network_app_that_is_missing_shows_the_alert_and_answers_1_when_it_is_dismissed()
    {
        // The player that finds no apps is registered after RegisterMissing, and KV_Android's
        // state is reset last, so the share looks for the app through the new player.
        KV_Share.Reset();
        KV_DesktopNative.RegisterMissing();
        NativeHost.Register(KV_Android.playerClassName, new NoAppsPlayer());
        KV_Android.ResetState();
        var heard = new List<int>();
        KV_Share.ShareWithFacebook(heard.Add, "app", 0);
        _host.Step();
        var alert = Assert.Single(KV_AlertPanel.Showing);
        Assert.Equal(KV_LocalizationForKV.GetText("fb_account_title", ""), alert.title);
        // The share stays pending while the alert is open; pressing its button is what produces
        // the answer 1.
        Assert.True(KV_Share.IsBusying());
        alert.Press(0);
        _host.StepFrames(2);
        Assert.Equal([1], heard);
        Assert.False(KV_Share.IsBusying());
    }

    /// <summary>
    /// These three classes mirror the Android chain from activity to package manager to launch
    /// intent, so their lower-case member names must stay. A null intent means that the app is not
    /// installed.
    /// </summary>
    public sealed class NoAppsPlayer
    {
        public object currentActivity { get; } = new NoAppsActivity();
    }

    public sealed class NoAppsActivity
    {
        public object getPackageManager() => new NoApps();
    }

    public sealed class NoApps
    {
        public object? getLaunchIntentForPackage(string package) => null;
    }

    /// <summary>
    /// With 0 answers, nothing is heard 0.3 s after the resume, and 1 arrives by 0.6 s, past the
    /// half second. With 2 answers the first gives 0 and the second finds no pending id, so no
    /// resume is needed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_share_layer_that_drops_or_doubles_answers_ends_pending_shares_with_1_half_a_second_after_a_resume(int answers)
    {
        NativeHost.Register(KV_Share.nativeShareClassName, new EchoShare(answers));
        var heard = new List<int>();
        KV_Share.Share("m", null, heard.Add);
        _host.Step();
        if (answers == 0)
        {
            Assert.Empty(heard);
            Assert.True(KV_Share.IsBusying());
            _host.Pause();
            _host.Resume();
            _host.StepSeconds(0.3f);
            Assert.Empty(heard);
            _host.StepSeconds(0.3f);
        }
        Assert.Equal([answers == 0 ? 1 : 0], heard);
        Assert.False(KV_Share.IsBusying());
        Assert.False(KV_AudioMgr.SoundSource!.mute);
        Assert.Empty(KV_ShareHelper.pendingIds);
    }

    /// <summary>
    /// The answer comes 0.2 s after the resume, inside the half second. The further 0.5 s runs past
    /// that limit to show that the timeout adds no second answer of 1.
    /// </summary>
    [Fact]
    public void A_late_answer_within_the_grace_after_a_resume_still_counts()
    {
        var share = new EchoShare(0);
        NativeHost.Register(KV_Share.nativeShareClassName, share);
        var heard = new List<int>();
        KV_Share.Share("m", null, heard.Add);
        _host.Pause();
        _host.Resume();
        _host.StepSeconds(0.2f);
        NativeHost.SendMessage(KV_ShareHelper.receiverName, "OnPositive", share.LastId);
        _host.StepSeconds(0.5f);
        Assert.Equal([0], heard);
    }

    /// <summary>A share plugin that answers every call positively the given number of times.</summary>
    public sealed class EchoShare(int answers)
    {
        /// <summary>
        /// The id of the latest share, kept so that a test can send the answer itself at a moment
        /// it picks.
        /// </summary>
        public string LastId { get; private set; } = "";

        public void Share(string id, string? message, string? imagePath, string? chooser)
        {
            LastId = id;
            for (var i = 0; i < answers; i++)
            {
                NativeHost.SendMessage(KV_ShareHelper.receiverName, "OnPositive", id);
            }
        }
    }
}
