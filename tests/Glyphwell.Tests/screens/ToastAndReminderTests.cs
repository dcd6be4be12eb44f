/*
 * Checks the hint toast and the daily puzzle reminder. The toast tests step the manual clock and
 * look at the drawn quads, at the space the toast takes over the view beneath it, or at which
 * message is listed at a given time. The reminder tests set a parameter or the clock, call
 * NotificationMgr and read the scheduled entry from KV_Notification.notificationDatas. Parameters,
 * clock and scheduled entries are static, so the class runs in the shared collection, and a test
 * that replaces the clock resets it at its end.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

[Collection(KorvaleStateCollection.Name)]
public sealed class ToastAndReminderTests : IDisposable
{
    // With the shipped fonts, so that a text has the width its lines take where a toast must keep clear of it.
    private readonly ScreenGame _game = new(fonts: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void HintToast_WaitsSlidesInStaysAndSlidesAllTheWayOutBeforeItEnds_FrameByFrame()
    {
        var recorder = new RecordingRenderer();
        // Installed before the message is shown, so that the very first frame of the toast is
        // recorded.
        _game.Host.Renderer = recorder;
        KV_ViewManager.ShowMessage(KV_MessageView.KIND_HINT, "+3 hints", null, null);
        var toast = Assert.IsType<HintMessage>(_game.Manager.msgViewList.Single());
        Assert.Equal("+3 hints", toast.Message!.text);
        // The card has no other mark among the drawn quads, so it is recognised by its texture.
        var card = toast.MessageBar!.GetComponent<Image>()!.sprite!.Texture;
        // The card's drawn left and right edges at each frame (null: not drawn), on the canvas.
        var frames = new List<(float At, (float Left, float Right)? Drawn)>();
        for (var t = 0f; t < 3.5f; t += _game.Host.FrameDelta)
        {
            _game.Host.Step();
            // A sliced card is drawn as several quads.
            var pieces = recorder.Quads.Where(q => q.Texture == card).Select(q => q.Corners).ToList();
            // The time is taken after the step, hence t plus one frame. The smallest left and
            // largest right edge join the pieces into one span.
            frames.Add((t + _game.Host.FrameDelta, pieces.Count == 0 ? null : (pieces.Min(c => c.BottomLeft.X), pieces.Max(c => c.BottomRight.X))));
        }
        // In view means that any part lies between 0 and 1080: a card from -300 to 20 counts, one
        // from -320 to 0 does not.
        static bool InView((float Left, float Right)? d) => d is { } x && x.Right > 0f && x.Left < 1080f;
        Assert.DoesNotContain(frames, f => f.At < 0.6f && InView(f.Drawn));
        Assert.Contains(frames, f => f.At is > 1f and < 2.5f && f.Drawn is { Left: >= 0f, Right: <= 1080f });
        // Never cut off mid-move: whenever part of it shows, the next frame still draws it.
        for (var i = 0; i + 1 < frames.Count; i++)
        {
            // A card spanning 500 to 900 in one frame and absent in the next fails; one that has
            // already left the range may disappear.
            Assert.False(InView(frames[i].Drawn) && frames[i + 1].Drawn == null, "the toast vanished on screen at " + frames[i].At + " s");
        }
        // 0.6 + 2 s and the 0.3 s slide out: the view manager has closed the toast.
        Assert.Empty(_game.Manager.msgViewList);
        Assert.DoesNotContain(frames, f => f.At > 3f && f.Drawn != null);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(FirstGameOverDialog.ViewName)]
    [InlineData(QuestionnaireDialog.ViewName)]
    [InlineData(SettingDialog.ViewName)]
    public void HintToast_CoversNoTextAndNoControlOfWhatIsOnShow(string? dialog)
    {
        if (dialog != null)
        {
            _game.Manager.PopupDialogByDef(dialog, null);
        }
        KV_ViewManager.ShowMessage(KV_MessageView.KIND_HINT, "+5 hints", null, null);
        // At 1.2 s the toast is past its 0.6 s wait and its slide in, and well before it starts to
        // leave at 2.6 s.
        _game.Host.StepSeconds(1.2f);
        var toast = (HintMessage)_game.Manager.msgViewList.Single();
        var view = dialog != null ? (KV_View)_game.Manager.GetDialog(dialog)! : _game.Manager.GetCurrScreen()!;
        AssertCoversNothing(toast.MessageBar!.rectTransform!, view);
    }

    /// <summary>The bar's world box overlaps no visible text's lines and no button of the view.</summary>
    internal static void AssertCoversNothing(RectTransform bar, KV_View view)
    {
        var box = WorldBox(bar, bar.rect);
        // Blank, disabled and almost transparent texts are skipped, as covering them hides
        // nothing.
        foreach (var text in view.GetComponentsInChildren<Text>().Where(t => t.enabled && !string.IsNullOrWhiteSpace(t.text) && t.color.a > 0.01f))
        {
            var r = text.rectTransform.rect;
            // Uses the space the words take and not the text's whole rectangle, which may be far
            // larger. A text 200 wide in a rectangle 600 wide counts only from 100 left to 100
            // right of the centre.
            var lines = new Rect(r.center.X - (text.preferredWidth / 2f), r.center.Y - (text.preferredHeight / 2f), text.preferredWidth, text.preferredHeight);
            Assert.False(box.Overlaps(WorldBox(text.rectTransform, lines)), "the toast covers \"" + text.text + "\" (" + text.name + ")");
        }
        foreach (var button in view.GetComponentsInChildren<KV_Button>())
        {
            var rect = (RectTransform)button.transform;
            Assert.False(box.Overlaps(WorldBox(rect, rect.rect)), "the toast covers " + button.name);
        }
    }

    /// <summary>
    /// Transforms two opposite corners and sorts them, so a mirrored owner still gives a proper
    /// rectangle. This holds for owners that are not tilted, since a tilted one would need all four
    /// corners.
    /// </summary>
    private static Rect WorldBox(RectTransform owner, Rect local)
    {
        var a = owner.TransformPoint(new Vector3(local.xMin, local.yMin, 0));
        var b = owner.TransformPoint(new Vector3(local.xMax, local.yMax, 0));
        return Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    [Fact]
    public void ASecondToastWaitsForTheFirst()
    {
        KV_ViewManager.ShowMessage("Hint", "+1 hint", null, null);
        KV_ViewManager.ShowMessage("Hint", "+2 hints", null, null);
        // One toast lasts 0.6 + 2 + 0.3 = 2.9 s, so the first is still listed at 2.8 s and the
        // second has replaced it at 3.0 s. Single shows that the waiting one is not listed
        // earlier.
        _game.Host.StepSeconds(2.8f);
        Assert.Equal("+1 hint", ((HintMessage)_game.Manager.msgViewList.Single()).Message!.text);
        _game.Host.StepSeconds(0.2f);
        Assert.Equal("+2 hints", ((HintMessage)_game.Manager.msgViewList.Single()).Message!.text);
    }

    /// <summary>
    /// Minutes may be left out and then count as 0, and an hour that is no number reads as 0. An
    /// empty hour or a value outside the day rejects the whole text, not just the bad half.
    /// </summary>
    [Theory]
    [InlineData(null, 18, 0)]
    [InlineData("7:30", 7, 30)]
    [InlineData("7", 7, 0)]
    [InlineData("x:15", 0, 15)]
    [InlineData("23:59", 23, 59)]
    // No time of day: refused, the reminder keeps 18:00.
    [InlineData(":45", 18, 0)]
    [InlineData("24:00", 18, 0)]
    [InlineData("7:60", 18, 0)]
    [InlineData("-1:30", 18, 0)]
    public void ReminderTime_ComesFromDpNtT(string? value, int hour, int minute)
    {
        if (value != null)
        {
            KV_Data.SetString(KV_Const.CATEG_APP_PARAMS, "dp_nt_t", value, false);
        }
        NotificationMgr.ModifyDailyNotificationOnDailyFinished();
        var n = KV_Notification.notificationDatas[NotificationMgr.dailyPuzzleNotificationId];
        // After a finished puzzle the reminder starts one day later; scheduling on run, tested
        // below, gives 0 days.
        Assert.Equal((hour, minute, 1, true), (n.hour, n.minute, n.afterDays, n.isRepeat));
        Assert.Equal("Glyphwell", n.androidTitle);
        Assert.Equal("Your daily puzzle is ready", n.androidTicker);
        // The message is one of several, so only its membership in the list is checked, and then
        // that both platforms got the same one.
        Assert.Contains(n.androidMessage, NotificationMgr.GetNotifacationMessages()!.Select(m => (string)m!));
        Assert.Equal(n.androidMessage, n.iosMessage);
    }

    [Fact]
    public void OnRun_SchedulesOnlyOnAReasonableDay_AndReplacesTheOneReminder()
    {
        var messages = new JsonArray("Only one");
        // The reference time is static, so it is kept here and put back at the end for the tests
        // that follow.
        var reference = LevelMgr.referenceTime;
        LevelMgr.referenceTime = new DateTime(2016, 2, 24);
        // With UTC as the local zone, the day does not depend on the machine running the test.
        Engine.Clock.SetLocalZone(TimeZoneInfo.Utc);
        // More than ten years after the reference day, which is not accepted as a plausible clock,
        // so nothing is scheduled.
        Engine.Clock.SetSource(() => new DateTime(2026, 12, 27, 0, 0, 0, DateTimeKind.Utc));
        NotificationMgr.ModifyDailyNotificationOnRun(messages);
        Assert.Empty(KV_Notification.notificationDatas);

        // Ten days after the reference day. Two runs leave a single entry, because the second
        // replaces the first under the same id.
        Engine.Clock.SetSource(() => new DateTime(2016, 3, 5, 0, 0, 0, DateTimeKind.Utc));
        NotificationMgr.ModifyDailyNotificationOnRun(messages);
        NotificationMgr.ModifyDailyNotificationOnRun(messages);
        var n = Assert.Single(KV_Notification.notificationDatas).Value;
        Assert.Equal((99, 0, "Only one"), (n.notificationId, n.afterDays, n.androidMessage));
        LevelMgr.referenceTime = reference;
        Engine.Clock.Reset();
    }
}
