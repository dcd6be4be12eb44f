using System.Text.Json.Nodes;
using Glyphwell.Tests.korvale.core;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.screens;

[Collection(KorvaleStateCollection.Name)]
public sealed class ToastAndReminderTests : IDisposable
{
    private readonly ScreenGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void HintToast_WaitsSlidesInStaysSlidesOutAndEnds_OnTheGameClock()
    {
        KV_ViewManager.ShowMessage(KV_MessageView.KIND_HINT, "+3 hints", null, null);
        var toast = Assert.IsType<HintMessage>(_game.Manager.msgViewList.Single());
        var bar = toast.MessageBar!.rectTransform!;
        Assert.True(toast.MessageBar.activeSelf);
        Assert.Equal("+3 hints", toast.Message!.text);
        var timeline = new List<(float At, float X)>();
        for (var t = 0.25f; t <= 3.01f; t += 0.25f)
        {
            _game.Host.StepSeconds(0.25f);
            timeline.Add((t, bar.localPosition.X));
        }
        float At(float t) => timeline.First(p => MathF.Abs(p.At - t) < 0.01f).X;
        Assert.Equal(-1100f, At(0.5f));
        Assert.Equal(600f, bar.localPosition.Y);
        Assert.Equal(0f, At(1f));
        Assert.Equal(0f, At(2.5f));
        Assert.True(At(2.75f) < 0f);
        // 0.6 + 2 + 0.2 s: the view manager has closed the toast.
        Assert.Empty(_game.Manager.msgViewList);
    }

    [Fact]
    public void ASecondToastWaitsForTheFirst()
    {
        KV_ViewManager.ShowMessage("Hint", "+1 hint", null, null);
        KV_ViewManager.ShowMessage("Hint", "+2 hints", null, null);
        _game.Host.StepSeconds(2.7f);
        Assert.Equal("+1 hint", ((HintMessage)_game.Manager.msgViewList.Single()).Message!.text);
        _game.Host.StepSeconds(0.2f);
        Assert.Equal("+2 hints", ((HintMessage)_game.Manager.msgViewList.Single()).Message!.text);
    }

    [Theory]
    [InlineData(null, 18, 0)]
    [InlineData("7:30", 7, 30)]
    [InlineData("7", 7, 0)]
    [InlineData(":45", 45, 0)]
    [InlineData("x:15", 0, 15)]
    public void ReminderTime_ComesFromDpNtT(string? value, int hour, int minute)
    {
        if (value != null)
        {
            KV_Data.SetString(KV_Const.CATEG_APP_PARAMS, "dp_nt_t", value, false);
        }
        NotificationMgr.ModifyDailyNotificationOnDailyFinished();
        var n = KV_Notification.notificationDatas[NotificationMgr.dailyPuzzleNotificationId];
        Assert.Equal((hour, minute, 1, true), (n.hour, n.minute, n.afterDays, n.isRepeat));
        Assert.Equal("Glyphwell", n.androidTitle);
        Assert.Equal("Your daily puzzle is ready", n.androidTicker);
        Assert.Contains(n.androidMessage, NotificationMgr.GetNotifacationMessages()!.Select(m => (string)m!));
        Assert.Equal(n.androidMessage, n.iosMessage);
    }

    [Fact]
    public void OnRun_SchedulesOnlyOnAReasonableDay_AndReplacesTheOneReminder()
    {
        var messages = new JsonArray("Only one");
        var reference = LevelMgr.referenceTime;
        LevelMgr.referenceTime = new DateTime(2016, 2, 24);
        Engine.Clock.SetLocalZone(TimeZoneInfo.Utc);
        Engine.Clock.SetSource(() => new DateTime(2026, 12, 27, 0, 0, 0, DateTimeKind.Utc));
        NotificationMgr.ModifyDailyNotificationOnRun(messages);
        Assert.Empty(KV_Notification.notificationDatas);

        Engine.Clock.SetSource(() => new DateTime(2016, 3, 5, 0, 0, 0, DateTimeKind.Utc));
        NotificationMgr.ModifyDailyNotificationOnRun(messages);
        NotificationMgr.ModifyDailyNotificationOnRun(messages);
        var n = Assert.Single(KV_Notification.notificationDatas).Value;
        Assert.Equal((99, 0, "Only one"), (n.notificationId, n.afterDays, n.androidMessage));
        LevelMgr.referenceTime = reference;
        Engine.Clock.Reset();
    }
}
