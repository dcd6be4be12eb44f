/*
 * Exercises the desktop notifications and the desktop sharing on a headless host, whose clock
 * moves only as the tests set or step it. Both test classes point Storage at a fresh temporary
 * folder, act through the public calls, step the host, and then look at what came out: banners,
 * the schedule, written files, the clipboard, opened links and answers. Host, storage, launcher
 * and message delivery are shared static state, so each class sets them up before the tested
 * object is made and resets them in Dispose.
 */
using Engine.Device;
using Engine.Native;
using Engine.Rendering;

namespace Engine.Tests.Native;

[Collection("Engine")]
public sealed class DesktopNotificationsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("notify").FullName;
    private readonly HeadlessHost _host;

    public DesktopNotificationsTests()
    {
        // Half-second frames keep a wait of a minute or more down to little over a hundred steps.
        _host = new HeadlessHost { FrameDelta = 0.5f };
        Storage.UseFolder(_root);
        // 12:00 UTC; schedules are in local time, so tests work from the local clock.
        _host.UtcStart = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>
    /// The engine is reset first, while the folder that Storage points at still exists.
    /// </summary>
    public void Dispose()
    {
        EngineLoop.Reset();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Keeps only hour and minute of the local time, so the result can lie up to a minute earlier
    /// than asked, and a time past midnight carries no date.
    /// </summary>
    private static (int Hour, int Minute) InMinutes(int minutes)
    {
        var t = Clock.UtcNow.ToLocalTime().AddMinutes(minutes);
        return (t.Hour, t.Minute);
    }

    [Fact]
    public void A_notification_due_while_running_shows_as_a_banner_and_a_daily_one_moves_on_a_day()
    {
        // Drops the seconds so that the clock stands on a full minute. "In one minute" is then 60
        // seconds away; starting at 12:00:40 it would be only 20, and the steps below would miss
        // their marks.
        _host.UtcStart = Clock.UtcNow.AddSeconds(-Clock.UtcNow.Second);
        var n = new DesktopNotifications();
        var (h, m) = InMinutes(1);
        n.SetNotification(99, 0, h, m, -1, "Glyphwell", "Your puzzle is ready", "t", "");
        var (h2, m2) = InMinutes(2);
        n.SetNotification(7, 0, h2, m2, 0, "Once", "Only once", "t", "src");
        // Read before the firing, because delivery moves the entry for 99 to its next day.
        var due = n.Scheduled.Single(s => s.Id == 99).DueLocal;

        // 30 seconds in, the first is not yet due; at 62 seconds it is past its 60, while the
        // second still waits for 120.
        _host.StepSeconds(30);
        Assert.Empty(NotificationBanner.Showing);
        _host.StepSeconds(32);
        var banner = Assert.Single(NotificationBanner.Showing);
        Assert.Equal((99, "Glyphwell", "Your puzzle is ready"), (banner.id, banner.title, banner.message));
        Assert.Equal(due.AddDays(1), n.Scheduled.Single(s => s.Id == 99).DueLocal);
        Assert.Equal([99], n.Delivered);

        // 127 seconds in all, so the second has fired too. With a repeat of 0 it leaves the
        // schedule, where the -1 entry stayed.
        _host.StepSeconds(65);
        Assert.Equal([99, 7], n.Delivered);
        Assert.DoesNotContain(n.Scheduled, s => s.Id == 7);
        n.CleanAllNotifications();
        Assert.Empty(n.Delivered);
        // The delivered list is empty at once; the banners are checked only after another frame.
        _host.Step();
        Assert.Empty(NotificationBanner.Showing);
    }

    [Fact]
    public void The_schedule_survives_a_restart_and_what_was_missed_while_closed_never_fires()
    {
        var n = new DesktopNotifications();
        var (h, m) = InMinutes(1);
        n.SetNotification(1, 0, h, m, 0, "Once", "gone", "", "");
        n.SetNotification(2, 0, h, m, -1, "Daily", "kept", "", "");
        n.SetNotification(3, 2, 9, 0, 0, "Later", "waits", "", "");
        Assert.True(File.Exists(DesktopNotifications.ScheduleFile));

        // The program was closed for an hour.
        _host.UtcStart = Clock.UtcNow.AddHours(1);
        // A second object has nothing but the schedule file to go by, as after a restart. The
        // single entry missed meanwhile is dropped and the daily one is moved ahead.
        var again = new DesktopNotifications();
        Assert.Equal([2, 3], again.Scheduled.Select(s => s.Id).Order());
        Assert.True(again.Scheduled.Single(s => s.Id == 2).DueLocal > Clock.UtcNow.ToLocalTime());
        // Ticked by hand, to show that the missed entries do not fire late on the first tick
        // either.
        again.Tick();
        Assert.Empty(again.Delivered);
        Assert.Empty(NotificationBanner.Showing);
    }

    [Fact]
    public void A_time_already_past_today_moves_to_tomorrow_and_cancel_and_a_blocked_system_show_nothing()
    {
        var n = new DesktopNotifications();
        var (h, m) = InMinutes(-5);
        n.SetNotification(4, 0, h, m, 0, "T", "M", "", "");
        // Five minutes ago becomes tomorrow: 24 h less 5 min is about 23.92 h, less up to a minute
        // for the dropped seconds.
        Assert.InRange((n.Scheduled.Single().DueLocal - Clock.UtcNow.ToLocalTime()).TotalHours, 23.8, 24);
        n.CancelNotification(4);
        Assert.Empty(n.Scheduled);

        n.Allowed = false;
        Assert.False(n.AreNotificationsEnabled());
        (h, m) = InMinutes(1);
        // Still accepted while blocked. The due time is at most 60 seconds off, so 70 seconds
        // would have shown it.
        n.SetNotification(5, 0, h, m, 0, "T", "M", "", "");
        _host.StepSeconds(70);
        Assert.Empty(NotificationBanner.Showing);
        // The blocked state is kept across objects, not only in the one it was set on.
        Assert.False(new DesktopNotifications().AreNotificationsEnabled());
    }

    [Fact]
    public void A_damaged_schedule_file_is_read_as_empty()
    {
        // Nothing has been saved yet in this test, so the folder may not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(DesktopNotifications.ScheduleFile)!);
        File.WriteAllText(DesktopNotifications.ScheduleFile, "{not json");
        var n = new DesktopNotifications();
        Assert.Empty(n.Scheduled);
        // The damaged file does not stop later saving: a new object reads this entry back.
        n.SetNotification(1, 1, 8, 0, 0, "T", "M", "", "");
        Assert.Single(new DesktopNotifications().Scheduled);
    }
}

[Collection("Engine")]
public sealed class DesktopShareTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("share").FullName;
    private readonly List<(string Obj, string Method, string Arg)> _answers = [];
    private readonly List<string> _opened = [];
    /// <summary>
    /// Kept because the launcher is static and must be put back for other tests.
    /// </summary>
    private readonly Action<string> _oldLauncher = UrlOpener.Launcher;
    private readonly HeadlessHost _host = new();

    public DesktopShareTests()
    {
        Storage.UseFolder(_root);
        // Reset restores the default delivery, so it has to come before the recorder is set.
        NativeHost.Reset();
        NativeHost.DeliverMessage = (o, m, a) => _answers.Add((o, m, a));
        UrlOpener.Launcher = _opened.Add;
        Clipboard.Backend = new MemoryClipboard();
    }

    public void Dispose()
    {
        NativeHost.Reset();
        UrlOpener.Launcher = _oldLauncher;
        EngineLoop.Reset();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void A_share_is_written_with_its_picture_its_link_goes_to_the_clipboard_and_it_is_answered_once()
    {
        var picture = Path.Combine(_root, "pic.png");
        // 2 x 2 pixels of four bytes each make the 16 bytes.
        File.WriteAllBytes(picture, Png.Encode(new Texture(2, 2, new byte[16])));
        var share = new DesktopShare("Receiver");
        share.ShareAllContent("4", "My title", "Look", "https://x.example/l", picture, "Choose");
        _host.Step();
        Assert.Equal([("Receiver", "OnPositive", "4")], _answers);
        Assert.Equal("https://x.example/l", Clipboard.text);
        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(DesktopShare.SharesFolder, "share_*.txt")));
        Assert.Contains("title: My title", text);
        Assert.Contains("link: https://x.example/l", text);
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(DesktopShare.SharesFolder, "images")));
        Assert.Matches(@"share_image_\d+\.png$", copy);

        // A link inside the message is found; a message without one goes to the clipboard itself.
        share.Share("5", "Play now https://y.example/a too", null, "Choose");
        // Both shares happen before the next frame; the clipboard ends up with the text of the
        // later one.
        share.ShareWithFacebook("6", "just words", null);
        _host.Step();
        Assert.Equal("just words", Clipboard.text);
        // One file for each share, so names made in quick succession must not collide.
        Assert.Equal(3, Directory.GetFiles(DesktopShare.SharesFolder, "share_*.txt").Length);
    }

    [Fact]
    public void Mail_opens_a_mail_link_text_messages_are_refused_and_permission_is_granted()
    {
        var share = new DesktopShare("Receiver");
        share.ShareWithEMail("1", "Hi & bye", "Body", "https://x.example", null, "Choose");
        share.ShareWithSMS("2", "text", null, "Choose");
        share.RequestExternalPermission("3");
        _host.Step();
        Assert.Equal(["OnPositive", "OnNegative", "OnGrantPermissionSuccessed"], _answers.Select(a => a.Method));
        // The link follows the body on a new line (%0A). The "&" of the subject is escaped as %26,
        // since a bare one separates the fields.
        Assert.Equal("mailto:?subject=Hi%20%26%20bye&body=Body%0Ahttps%3A%2F%2Fx.example", Assert.Single(_opened));
        Assert.True(share.CheckExternalPermission());
    }
}
