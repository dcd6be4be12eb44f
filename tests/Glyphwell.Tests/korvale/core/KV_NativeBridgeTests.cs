/*
 * Exercises the SDK's calls to the phone side on a headless desktop host: alerts, toasts, the
 * clipboard, the support page and the alerts the SDK draws itself. A test makes a call through
 * KV_Utils, KV_WebView or KV_OnGUI, steps the host where input or queued answers must be handled,
 * then reads what is showing, what was recorded and which actions ran. The constructor empties
 * NativeHost and starts recording its calls in a list, and Dispose undoes both. The engine and SDK
 * state is process-wide, so whatever a test changes has to be put back before the next one.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;
using Engine.Native;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_NativeBridgeTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();
    /// <summary>
    /// Filled by the NativeHost.Called subscription made in the constructor, so it holds only calls
    /// made after that point.
    /// </summary>
    private readonly List<NativeCall> _calls = [];

    public KV_NativeBridgeTests()
    {
        // Field initialisers run before this body, so the environment has already registered its
        // log capture when the host is reset. A test added here that reads NativeLines should call
        // CaptureNativeLog first.
        NativeHost.Reset();
        NativeHost.Called += _calls.Add;
    }

    public void Dispose()
    {
        // A fresh delegate on the same list and method equals the one added, so this removes the
        // constructor's subscription.
        NativeHost.Called -= _calls.Add;
        NativeHost.Reset();
        DeviceProfile.Current = new DeviceProfile();
        // Tests press the mouse and never let go. The release needs a frame to be taken in, so the
        // host steps once before the environment is torn down.
        InputFeed.ReleaseMouse();
        _host.Step();
        _env.Dispose();
    }

    [Fact]
    public void A_native_alert_shows_in_the_window_and_a_click_on_its_button_runs_the_mapped_action()
    {
        var ran = new List<string>();
        KV_Utils.OpenAlertDialog("Update", "A new version is out.", "Update", "Later", () => ran.Add("ok"), () => ran.Add("cancel"));
        var panel = Assert.Single(KV_AlertPanel.Showing);
        Assert.Equal(("Update", "A new version is out."), (panel.title, panel.message));
        // The panel lists the cancel label first although the call names the OK label first, so
        // position 0 is Later and position 1 is Update.
        Assert.Equal(["Later", "Update"], panel.labels);

        var recorder = new Engine.Rendering.RecordingRenderer();
        _host.Renderer = recorder;
        _host.Step();
        Assert.Contains(recorder.Quads, q => q.Tint == new Color(0f, 0f, 0f, 0.55f));
        Assert.True(recorder.Quads.Count(q => q.Tint == new Color(0.2f, 0.55f, 0.95f, 1f)) >= 1);

        InputFeed.PressMouse(panel.ButtonCentre(1));
        // A frame begins by polling input and draining queued native messages, so an answer queued
        // while one frame handles the press is delivered at the start of the next.
        _host.StepFrames(2);
        Assert.Equal(["ok"], ran);
        // The same tint was found while the panel was open. Its absence now shows that the latest
        // frame no longer draws the panel, which relies on the recorder not keeping quads of
        // earlier frames.
        Assert.DoesNotContain(recorder.Quads, q => q.Tint == new Color(0f, 0f, 0f, 0.55f));
        Assert.Empty(KV_AlertPanel.Showing);
        Assert.Empty(KV_DialogHelper.PendingIds);
    }

    [Fact]
    public void The_back_key_cancels_a_native_alert_and_goes_no_further()
    {
        var ran = new List<string>();
        KV_Utils.OpenAlertDialog("Try Crossvale", "A new word game.", "Get it", "No thanks", () => ran.Add("ok"), () => ran.Add("cancel"));
        // True means the key was used up here. The cancel action itself is only checked after the
        // frames below have run.
        Assert.True(KV_Korvale.OnAndroidBack());
        _host.StepFrames(2);
        Assert.Equal(["cancel"], ran);
        Assert.Empty(KV_AlertPanel.Showing);
        Assert.False(KV_Korvale.OnAndroidBack());

        // An alert without a back answer still keeps the key from the screen below.
        KV_AlertPanel.Show("Styled", "T", "M", [("A", 0), ("B", 1)], code => ran.Add("styled " + code));
        Assert.True(KV_Korvale.OnAndroidBack());
        Assert.Single(KV_AlertPanel.Showing);
        // Press takes the button's position and hands over its code, here 1 for both. No frame is
        // stepped before the check, so the callback has to run within Press.
        KV_AlertPanel.Showing[0].Press(1);
        Assert.Equal(["cancel", "styled 1"], ran);
    }

    /// <summary>
    /// The button count decides how an answer is read. With one button any tested answer runs the
    /// cancel action, even OnPositive; with two, OnNeutral has no action to run, so the empty
    /// expected text stands for an empty list.
    /// </summary>
    [Theory]
    [InlineData(2, "OnNeutral", "")]
    [InlineData(2, "OnPositive", "ok")]
    [InlineData(2, "OnNegative", "cancel")]
    [InlineData(3, "OnNeutral", "neutral")]
    [InlineData(1, "OnPositive", "cancel")]
    [InlineData(1, "OnNeutral", "cancel")]
    public void Answers_map_to_actions_by_dialog_id_and_each_dialog_is_answered_once(int buttons, string answer, string expected)
    {
        var ran = new List<string>();
        switch (buttons)
        {
            case 1:
                KV_Utils.OpenAlertDialog("T", "M", "C", () => ran.Add("cancel"));
                break;
            case 2:
                KV_Utils.OpenAlertDialog("T", "M", "O", "C", () => ran.Add("ok"), () => ran.Add("cancel"));
                break;
            default:
                KV_Utils.OpenAlertDialog("T", "M", "O", "C", "N", () => ran.Add("ok"), () => ran.Add("cancel"), () => ran.Add("neutral"));
                break;
        }
        var id = Assert.Single(KV_DialogHelper.PendingIds);
        NativeHost.SendMessage(KV_DialogHelper.veltroReceiver, answer, id);
        // The same answer is sent again with the same id. The first one uses up the pending entry,
        // so the action must appear once in the list and not twice.
        NativeHost.SendMessage(KV_DialogHelper.veltroReceiver, answer, id);
        _host.Step();
        Assert.Equal(expected.Length == 0 ? [] : [expected], ran);
        // The entry is dropped even when no action matched, as in the case of two buttons and
        // OnNeutral.
        Assert.Empty(KV_DialogHelper.PendingIds);
    }

    [Fact]
    public void The_no_blod_form_makes_the_same_native_call()
    {
        KV_Utils.OpenAlertDialog("T", "M", "O", "C", null, null);
        KV_Utils.OpenAlertDialogNoBlod("T", "M", "O", "C", null, null);
        var dialogs = _calls.Where(c => c.Method == "OpenAlertDialog").ToList();
        Assert.Equal(2, dialogs.Count);
        Assert.Equal(dialogs[0].Args, dialogs[1].Args);
        Assert.Equal(KV_Android.nativeDialogClassName, dialogs[0].ClassName);
        // The arguments carry no dialog id, so two separate dialogs with equal texts can compare
        // equal above.
        Assert.Equal(["T", "M", "O", "C", "KV_DialogHelper"], dialogs[0].Args);
    }

    [Fact]
    public void In_the_editor_nothing_is_shown_and_the_queries_answer_fixed_values()
    {
        DeviceProfile.Current = new DeviceProfile { platform = DevicePlatform.Editor };
        KV_Utils.OpenAlertDialog("T", "M", "C", () => { });
        KV_Utils.ShowToastText("hi");
        // No recorded call means that the editor case stops before the bridge, not merely that no
        // panel was drawn.
        Assert.Empty(_calls);
        Assert.Empty(KV_AlertPanel.Showing);
        Assert.Equal(("Simulate US", "", "UnKnown", "SIMULATOR", false), (KV_Android.GetCountryCode(), KV_Android.GetDeviceUuid(), KV_Android.GetDeviceId(), KV_Android.GetAdTestDeviceId(), KV_Android.MoveTaskToBack()));
        Assert.Equal(Storage.PersistentDataPath, KV_Android.GetInternalStoragePath());
    }

    [Fact]
    public void Toasts_show_in_the_window_and_go_away_by_themselves_and_the_clipboard_is_the_desktops()
    {
        KV_Utils.ShowToastText("Copied!");
        Assert.Equal("Copied!", KV_ToastView.Current!.message);
        _host.StepSeconds(2.5f);
        Assert.Null(KV_ToastView.Current);

        KV_Utils.CopyToClipboard("ABC-123");
        Assert.Equal("ABC-123", Clipboard.text);
    }

    [Fact]
    public void Support_page_opens_with_an_escaped_parameter_and_closes_when_the_player_returns()
    {
        KV_Const.SetBaseUrl("https://sdk.example.test");
        // A model whose text turns into the Base64 characters that need escaping in a query.
        DeviceProfile.Current = new DeviceProfile { deviceModel = "Tester ??? ~~~" };
        var events = new List<(object?, object?)>();
        KV_EventDispatcher.Instance.AddListener(KV_WebView.EVENT_WEBVIEW_SHOW, e => events.Add((e.type, e.data)));
        KV_EventDispatcher.Instance.AddListener(KV_WebView.EVENT_WEBVIEW_HIDE, e => events.Add((e.type, e.data)));
        try
        {
            // No web view yet: no page shows, so nothing is announced or counted.
            int SupportViews() => KV_GTA.recorded.Count(e => e.name == "support_view");
            // Counted as a difference, because the analytics records may already hold support
            // views from earlier.
            var viewsBefore = SupportViews();
            KV_WebView.ShowSupport();
            Assert.False(KV_WebView.IsWebViewShown());
            Assert.Empty(_env.Opened);
            Assert.Empty(events);
            Assert.Equal(viewsBefore, SupportViews());

            KV_WebView.Init();
            _host.Step();
            KV_WebView.ShowSupport();
            Assert.True(KV_WebView.IsWebViewShown());
            var url = Assert.Single(_env.Opened);
            Assert.StartsWith("https://sdk.example.test/sp/?rt=", url, StringComparison.Ordinal);
            var rt = url["https://sdk.example.test/sp/?rt=".Length..];
            // %2B and %2F are the escaped plus and slash. On a three-byte boundary "~~~" encodes
            // to fn5+ and "???" to Pz8/, which is how the model name brings both characters in.
            Assert.Contains("%2B", rt, StringComparison.Ordinal);
            Assert.Contains("%2F", rt, StringComparison.Ordinal);
            Assert.DoesNotMatch("[+/=]", rt);
            // The page gets analytics' own support parameters.
            var sent = JsonNode.Parse(Convert.FromBase64String(Uri.UnescapeDataString(rt)))!;
            Assert.Equal("Tester ??? ~~~", (string?)sent["dm"]);
            Assert.Equal(KV_GTA.GetItems(), (string?)sent["im"]);
            Assert.Equal(viewsBefore + 1, SupportViews());

            // Losing focus leaves the page marked as shown; only the focus coming back counts as
            // the player's return and hides it.
            _host.Focus(false);
            _host.Step();
            Assert.True(KV_WebView.IsWebViewShown());
            _host.Focus(true);
            _host.Step();
            Assert.False(KV_WebView.IsWebViewShown());
            Assert.Equal(
                [("event_webview_show", "webview_category_support"), ("event_webview_hide", "webview_category_support")],
                events);

            KV_WebView.ShowSupport();
            Assert.True(KV_Korvale.OnAndroidBack());
            _host.Step();
            Assert.False(KV_WebView.IsWebViewShown());
            Assert.False(KV_Korvale.OnAndroidBack());
        }
        finally
        {
            KV_Const.SetBaseUrl(null);
            KV_EventDispatcher.Instance.RemoveListenerOfObject(this);
        }
    }

    [Fact]
    public void A_page_that_cannot_open_is_not_counted_as_shown()
    {
        KV_Const.SetBaseUrl("https://sdk.example.test");
        // The exception must be caught inside ShowSupport, since it would otherwise fail the test.
        // The environment puts the earlier launcher back on disposal.
        UrlOpener.Launcher = _ => throw new InvalidOperationException("no browser");
        try
        {
            KV_WebView.Init();
            _host.Step();
            KV_WebView.ShowSupport();
            Assert.False(KV_WebView.IsWebViewShown());
        }
        finally
        {
            KV_Const.SetBaseUrl(null);
        }
    }

    [Fact]
    public void Sdk_drawn_alerts_are_numbered_and_the_newer_one_takes_the_click()
    {
        var ran = new List<string>();
        KV_OnGUI.OpenAlertDialog("A", "first", "OK", "Cancel", () => ran.Add("first ok"), () => ran.Add("first cancel"));
        KV_OnGUI.OpenAlertDialog("B", "second", "OK", "Cancel", () => ran.Add("second ok"), () => ran.Add("second cancel"));
        Assert.NotNull(SceneObject.Find("AlertDialog_1"));
        var second = SceneObject.Find("AlertDialog_2")!.GetComponent<KV_OnGUI_Helper>()!;
        Assert.Equal(["Cancel", "OK"], second.panel!.labels);

        _host.Step();
        // Position 0 is Cancel. Only the second alert's action may run and only its object may go,
        // while the first stays open and unanswered.
        InputFeed.PressMouse(second.panel.ButtonCentre(0));
        _host.StepFrames(2);
        Assert.Equal(["second cancel"], ran);
        Assert.Null(SceneObject.Find("AlertDialog_2"));
        Assert.NotNull(SceneObject.Find("AlertDialog_1"));
    }
}
