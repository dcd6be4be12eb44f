/*
 * Tests KV_Notification: its table of records, its stored on/off switch, and the calls it makes to
 * the platform's notification class. The constructor registers a DesktopNotifications object under
 * that class name and collects native calls in a list, so a test can check both what was called
 * and what is scheduled as a result. Most tests store the switch, call Init, add records and then
 * compare the record table with the native schedule, since the two differ on purpose while
 * notifications are off. Permission answers come in through KV_NotificationHelper, as messages to
 * its receiver.
 */
using Engine;
using Engine.Device;
using Engine.Native;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

/// <summary>
/// KV_Notification, NativeHost and DeviceProfile are static, so the tests share the collection that
/// keeps them from running side by side.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_NotificationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the test environment is in place before the
    /// host is made.
    /// </summary>
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();
    private readonly List<NativeCall> _calls = [];
    private readonly DesktopNotifications _native = new();

    public KV_NotificationTests()
    {
        NativeHost.Reset();
        NativeHost.Register(KV_Notification.veltroNotificationClassName, _native);
        // Attached before a test calls Init, so that Init's own native calls are in the list too.
        NativeHost.Called += _calls.Add;
        KV_GTA.Reset();
        _host.Step();
    }

    public void Dispose()
    {
        // The event is static and would go on feeding this instance's list. A delegate made again
        // from the same list and method compares equal, so this removes the one added in the
        // constructor.
        NativeHost.Called -= _calls.Add;
        NativeHost.Reset();
        // One test switches the platform to the editor; later tests need the default profile back.
        DeviceProfile.Current = new DeviceProfile();
        InputFeed.ReleaseMouse();
        _host.Step();
        KV_GTA.Reset();
        _env.Dispose();
    }

    /// <summary>
    /// Filtered by class name, so native calls made by other parts of the game do not disturb the
    /// expected lists.
    /// </summary>
    private List<string> Methods() => _calls.Where(c => c.ClassName == KV_Notification.veltroNotificationClassName).Select(c => c.Method).ToList();

    private List<object?[]> Sets() => _calls.Where(c => c.Method == "SetNotification").Select(c => c.Args).ToList();

    private static void StartOn()
    {
        // Init reads the stored switch, so the value has to be there first.
        KV_Data.SetInt(KV_Const.CATEG_SYS, KV_Notification.KEY_NOTIFICATION_ENABLE, 1, true);
        KV_Notification.Init();
    }

    /// <summary>
    /// The two records differ where the tests look: 99 has the flag set and all texts given, while
    /// 7 has the flag clear, two null texts and a source of "daily".
    /// </summary>
    private void AddTwo()
    {
        KV_Notification.AddNotification("Glyphwell", "Your puzzle is ready", "Glyphwell", "Your puzzle is ready", 99, 1, 20, 0, true, "");
        KV_Notification.AddNotification("Glyphwell", "Come back", null, null, 7, 0, 9, 30, false, "daily");
    }

    [Fact]
    public void Start_reads_the_stored_switch_over_the_apps_default_clears_delivered_ones_and_again_at_every_resume()
    {
        KV_Data.SetInt(KV_Const.CATEG_SYS, KV_Notification.KEY_NOTIFICATION_ENABLE, 0, true);
        KV_Notification.Init();
        Assert.Equal(0, KV_Notification.GetEnable());
        Assert.Equal(["CleanAllNotifications"], Methods());
        _host.Pause();
        _host.Resume();
        // Init cleaned once and the resume cleaned once more; the pause adds no call.
        Assert.Equal(["CleanAllNotifications", "CleanAllNotifications"], Methods());

        // While off, records are kept and nothing is scheduled.
        AddTwo();
        Assert.DoesNotContain("SetNotification", Methods());
        // Sorted because the table's own order is not what is tested here.
        Assert.Equal([7, 99], KV_Notification.notificationDatas.Keys.Order());
    }

    [Fact]
    public void Records_are_sent_with_their_values_and_the_repeat_time_and_an_id_in_use_is_replaced()
    {
        StartOn();
        Assert.Equal(1, KV_Notification.GetEnable());
        AddTwo();
        // The flag becomes the fifth value: true is sent as -1 and false as 0, both as long. Null
        // texts arrive as empty strings, as the eighth value of record 7 shows.
        Assert.Equal(
            [[99, 1, 20, 0, -1L, "Glyphwell", "Your puzzle is ready", "Glyphwell", ""], [7, 0, 9, 30, 0L, "Glyphwell", "Come back", "", "daily"]],
            Sets());
        KV_Notification.AddNotification("New", "Replaced", "", "", 7, 2, 8, 0, false, "");
        Assert.Equal("Replaced", KV_Notification.notificationDatas[7].androidMessage);
        Assert.Equal(2, KV_Notification.notificationDatas.Count);
        // Record 7 was replaced on both sides: a second entry under the same id would make three.
        Assert.Equal(2, _native.Scheduled.Count);
        Assert.Equal("Replaced", _native.Scheduled.Single(s => s.Id == 7).Message);
    }

    /// <summary>
    /// An alert choice of -1 means no alert is expected; 0 and 1 are the button pressed. An empty
    /// stored value means that SetEnable wrote nothing, which is so when the switch was already on
    /// and when the alert was turned down.
    /// </summary>
    [Theory]
    // start, system allows, asked, alert choice, answer, stored, rescheduled, event
    [InlineData(1, true, 1, -1, 1, "", false, "notifications_on")]
    [InlineData(1, true, 0, -1, 0, "0", false, "notifications_off")]
    [InlineData(0, true, 1, -1, 1, "1", true, "notifications_on")]
    [InlineData(0, false, 1, 0, 0, "", false, "")]
    [InlineData(0, false, 1, 1, 1, "1", true, "notifications_on")]
    public void The_switch_answers_with_the_resulting_value(int start, bool allowed, int asked, int alertButton, int answer, string stored, bool rescheduled, string analytics)
    {
        KV_Data.SetInt(KV_Const.CATEG_SYS, KV_Notification.KEY_NOTIFICATION_ENABLE, start, true);
        KV_Data.Save(KV_Const.CATEG_SYS);
        KV_Notification.Init();
        AddTwo();
        // Deleting the key makes a write by SetEnable visible. The switch's current value does not
        // come from here any more: asking for on when it started as on still reschedules nothing.
        KV_Data.DeleteKey(KV_Const.CATEG_SYS, KV_Notification.KEY_NOTIFICATION_ENABLE, true);
        _native.Allowed = allowed;
        // Drops the calls of Init and AddTwo, so that Sets() counts what SetEnable itself
        // schedules.
        _calls.Clear();

        var heard = new List<int>();
        KV_Notification.SetEnable(asked, heard.Add);
        // When the system does not allow notifications, the answer waits for the alert, so frames
        // are stepped before and after the button press.
        if (alertButton >= 0)
        {
            _host.Step();
            var alert = Assert.Single(KV_AlertPanel.Showing);
            Assert.Equal(KV_LocalizationForKV.GetText("notify_open_settings_title", ""), alert.title);
            alert.Press(alertButton == 1 ? 1 : 0);
            _host.StepFrames(2);
        }
        Assert.Equal([answer], heard);
        Assert.Equal(stored, KV_Data.GetString(KV_Const.CATEG_SYS, KV_Notification.KEY_NOTIFICATION_ENABLE, ""));
        Assert.Equal(rescheduled ? 2 : 0, Sets().Count);
        // Takes v1 of the latest "set" event, or an empty text if there is none, as when the alert
        // was turned down.
        Assert.Equal(analytics, KV_GTA.recorded.LastOrDefault(e => e.name == "set")?.Get("v1") ?? "");
        Assert.Equal(2, KV_Notification.notificationDatas.Count);
    }

    [Fact]
    public void Off_cancels_every_record_and_keeps_it_and_on_again_schedules_the_same_values()
    {
        StartOn();
        AddTwo();
        // The arguments as first sent; switching on again must rebuild the same ones from the kept
        // records, in the same order.
        var first = Sets();
        _calls.Clear();
        KV_Notification.SetEnable(0, null);
        Assert.Equal(["CancelNotification", "CancelNotification", "CleanAllNotifications"], Methods());
        Assert.Empty(_native.Scheduled);
        _calls.Clear();
        KV_Notification.SetEnable(1, null);
        Assert.Equal(first, Sets());
        Assert.Equal(2, _native.Scheduled.Count);
    }

    [Fact]
    public void A_reminder_a_minute_ahead_shows_as_a_banner_while_the_game_runs_and_off_and_on_keeps_it()
    {
        // A fixed start on a full minute makes the reminder exactly a minute away; a start late in
        // a minute would bring it closer, since just hour and minute are passed.
        _host.UtcStart = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        StartOn();
        // The hour and minute are given in local time, so the UTC clock is converted first.
        var at = Clock.UtcNow.ToLocalTime().AddMinutes(1);
        KV_Notification.AddNotification("Glyphwell", "Time to solve Daily Exercise!", "Glyphwell", "Time to solve Daily Exercise!", 99, 0, at.Hour, at.Minute, false, "");
        _host.StepSeconds(30f);

        KV_Notification.SetEnable(0, null);
        Assert.Empty(_native.Scheduled);
        KV_Notification.SetEnable(1, null);
        Assert.Equal([99], _native.Scheduled.Select(s => s.Id));
        // 30 + 28 = 58 seconds, just short of the minute; the next 3 seconds pass it. Switching
        // off and on halfway must not move the time.
        _host.StepSeconds(28f);
        Assert.Empty(NotificationBanner.Showing);

        _host.StepSeconds(3f);
        var banner = Assert.Single(NotificationBanner.Showing);
        Assert.Equal((99, "Glyphwell", "Time to solve Daily Exercise!"), (banner.id, banner.title, banner.message));
        // Once shown, the reminder is gone from the native schedule, but its record stays in the
        // table.
        Assert.Empty(_native.Scheduled);
        Assert.True(KV_Notification.notificationDatas.ContainsKey(99));
    }

    [Fact]
    public void Removing_forgets_cancels_and_cleans_and_an_unknown_id_does_nothing()
    {
        StartOn();
        AddTwo();
        _calls.Clear();
        KV_Notification.RemoveNotification(123);
        // An unknown id must not reach the native side at all, not even as a cancel.
        Assert.Empty(_calls);
        KV_Notification.RemoveNotification(7);
        Assert.Equal(["CancelNotification", "CleanNotification"], Methods());
        KV_Notification.RemoveAllNotifications();
        Assert.Empty(KV_Notification.notificationDatas);
        Assert.Empty(_native.Scheduled);
    }

    [Fact]
    public void A_picture_is_written_beside_the_records_and_kept_in_the_record_only()
    {
        StartOn();
        // The 16 bytes are 2 x 2 pixels of 4 bytes each. The number in the file name is the
        // record's id, 5.
        KV_Notification.AddNotificationWithTexture("T", "M", "K", "iT", "iS", "iM", new Engine.Rendering.Texture(2, 2, new byte[16]), 5, 0, 10, 0, false, "");
        var path = KV_Notification.notificationDatas[5].attachmentPath!;
        Assert.Equal(Path.Combine(KV_File.GetInternalStoragePath(), "notification", "notification_image_5.png"), Path.GetFullPath(path));
        Assert.True(File.Exists(path));
        // The picture's path stays out of the native arguments although the record has it.
        Assert.DoesNotContain(path, Sets().Single().OfType<string>());
    }

    [Fact]
    public void In_the_editor_nothing_is_called_and_the_system_counts_as_allowing()
    {
        // The profile is switched before Init, so that no call made at the start slips through.
        DeviceProfile.Current = new DeviceProfile { platform = DevicePlatform.Editor };
        KV_Notification.Init();
        AddTwo();
        Assert.Empty(Methods());
        Assert.True(KV_Notification.AreNotificationsEnabled());
        var heard = new List<int>();
        KV_Notification.RegisterLocal(heard.Add);
        // The listener is answered with 1 inside the call, with no frame stepped.
        Assert.Equal([1], heard);
    }

    [Fact]
    public void A_permission_answer_reaches_the_listener_once_and_a_non_number_counts_as_0()
    {
        var heard = new List<int>();
        // The listener is used up by the first answer: "yes" does not parse and counts as 0, and
        // the 1 that follows finds no listener.
        KV_NotificationHelper.SetListener(heard.Add);
        NativeHost.SendMessage(KV_NotificationHelper.veltroReceiver, "OnRegisterUserNotificationSettings", "yes");
        NativeHost.SendMessage(KV_NotificationHelper.veltroReceiver, "OnRegisterUserNotificationSettings", "1");
        _host.Step();
        Assert.Equal([0], heard);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("0", 0)]
    public void The_registration_handler_resumes_the_game_clears_the_busy_tag_and_turns_the_switch_on_for_a_yes(string answer, int enabled)
    {
        KV_Data.SetInt(KV_Const.CATEG_SYS, KV_Notification.KEY_NOTIFICATION_ENABLE, 0, true);
        KV_Notification.Init();
        // Sets up the state of an open permission question, with the game paused and the tag busy,
        // so that the handler has both to undo.
        KV_AdsUtils.PauseGame("notify");
        KV_Notification.SetBusyingTag("notify", true);
        var heard = new List<int>();
        if (answer == "1")
        {
            // This platform asks nothing: its yes comes through the same handler at once.
            KV_Notification.RegisterLocal(heard.Add);
        }
        else
        {
            // RegisterLocal would answer yes here, so a no is sent as a message to the receiver
            // and passed to the same handler by hand.
            KV_NotificationHelper.SetListener(a => KV_Notification.OnRegistered(a, heard.Add));
            NativeHost.SendMessage(KV_NotificationHelper.veltroReceiver, "OnRegisterUserNotificationSettings", answer);
            _host.Step();
        }
        Assert.Equal([enabled], heard);
        Assert.False(KV_AdsUtils.IsPaused);
        Assert.False(KV_Notification.IsBusying());
        Assert.Equal(enabled, KV_Notification.GetEnable());
    }

    /// <summary>
    /// Has no members: its type name is what leads to the registered class, and asking the object
    /// itself for the source would find nothing.
    /// </summary>
    private sealed class OpenedActivity;

    private sealed class OpenedActivityClass
    {
        public string GetNotificationSource() => "daily";
    }

    private sealed class OpenedPlayer
    {
        public OpenedActivity currentActivity { get; } = new();
    }

    /// <summary>
    /// The lookup goes from the registered player to its currentActivity, takes that object's type
    /// name, and calls GetNotificationSource on what is registered under the name.
    /// </summary>
    [Fact]
    public void The_open_source_is_a_static_of_the_current_activitys_class()
    {
        NativeHost.Register(KV_Android.playerClassName, new OpenedPlayer());
        NativeHost.Register(typeof(OpenedActivity).FullName!, new OpenedActivityClass());
        Assert.Equal("daily", KV_Notification.GetOpenSource());
    }

    [Fact]
    public void Busy_tags_hold_until_cleared_and_an_empty_tag_is_ignored()
    {
        // An empty tag must not count as busy.
        KV_Notification.SetBusyingTag("", true);
        Assert.False(KV_Notification.IsBusying());
        KV_Notification.SetBusyingTag("notify", true);
        Assert.True(KV_Notification.IsBusying());
        KV_Notification.SetBusyingTag("notify", false);
        Assert.False(KV_Notification.IsBusying());
    }
}
