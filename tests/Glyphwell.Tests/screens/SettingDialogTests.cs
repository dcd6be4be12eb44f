/*
 * Exercises the settings dialog and its neighbours (opt-out steps, e-mail, cheat code, what's-new)
 * inside a running headless game. Tests open a dialog, click its buttons and compare what follows:
 * texts, stored values, recorded events, opened addresses and the dialog on top. Two of the
 * classes hold one game per case in a field, while the page tests build theirs inside the test
 * because the configuration is a constructor argument. Much of the state checked is static, so the
 * classes share one xUnit collection, which keeps their cases from running in parallel.
 */
using Engine;
using Engine.Audio;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

[Collection(KorvaleStateCollection.Name)]
public sealed class SettingDialogTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, every InlineData row included, so each starts
    /// with its own game and Dispose ends it.
    /// </summary>
    private readonly ScreenGame _game = new();

    public void Dispose() => _game.Dispose();

    private SettingDialog OpenSettings() => _game.Open<SettingDialog>(SettingDialog.ViewName);

    /// <summary>
    /// Clicks through the helper rather than the pointer and is given no host to step, so the
    /// caller alone sets the time between taps.
    /// </summary>
    private void Tap(SettingDialog dialog) => Korvale.UI.ClickHelper.Click(dialog, "btn_Cheat");

    /// <summary>
    /// The 30th tap comes 29 spacings after the first: 29 x 0.4 = 11.6 s and 29 x 0.1 = 2.9 s both
    /// fall inside the window. The third row is in time but one tap short.
    /// </summary>
    [Theory]
    [InlineData(30, 0.4f, true)]
    [InlineData(30, 0.1f, true)]
    [InlineData(29, 0.4f, false)]
    // The 29th tap comes 15.4 s after the first: it only ends the window, and the 30th starts a new one.
    [InlineData(30, 0.55f, false)]
    public void ThirtyTapsWithinFifteenSecondsUnlockCheatMode(int taps, float spacing, bool unlocked)
    {
        var dialog = OpenSettings();
        // The button has to start hidden, otherwise an unlock left over from another case would
        // satisfy the true rows without any tap.
        Assert.False(dialog.CheatBtn!.activeSelf);
        for (var i = 0; i < taps; i++)
        {
            Tap(dialog);
            _game.Host.StepSeconds(spacing);
        }
        Assert.Equal(unlocked, SettingDialog.ifCheat);
        Assert.Equal(unlocked, dialog.CheatBtn.activeSelf);
    }

    [Fact]
    public void ALateTapResetsTheCountWithoutCountingItself_AndTheUnlockLastsForTheProcess()
    {
        // As if the console's own start-up had failed.
        SDKHandlers.DebugConsoleSDKHandler.ResetInitForTests();
        var dialog = OpenSettings();
        Tap(dialog);
        _game.Host.StepSeconds(16f);
        // 16 s after the first tap the window is over, so this tap sets the count to 0 and not to
        // 1. That is why a full 30 more taps follow, rather than 29.
        Tap(dialog);
        Assert.Equal(0, dialog.cheatCount);
        _game.Host.StepSeconds(0.4f);
        for (var i = 0; i < 30; i++)
        {
            Tap(dialog);
            _game.Host.StepSeconds(0.4f);
        }
        Assert.True(SettingDialog.ifCheat);
        // The unlock goes on without the console and says so.
        Assert.Contains(_game.Lines, l => l.Type == LogType.Warning && l.Message.Contains("console is not ready", StringComparison.Ordinal));
        Assert.DoesNotContain(_game.Lines, l => l.Type is LogType.Exception or LogType.Error);

        // Settings are closed and opened again: the new dialog shows the cheat button without a
        // tap, because the unlock is held in the static ifCheat and not in the dialog.
        _game.Click(dialog, "btn_OutSetting");
        Assert.Null(_game.TopDialog);
        Assert.True(OpenSettings().CheatBtn!.activeSelf);
    }

    /// <summary>
    /// Checks legibility by calculation: the colour the row really has on screen is worked out
    /// first, then the label and the state word must each reach a contrast of at least 3 against
    /// it, in both states.
    /// </summary>
    [Fact]
    public void SoundSwitch_EachStateReadsOnTheRowItStandsOn()
    {
        var dialog = OpenSettings();
        var row = dialog.transform.Find("Card")!.Find("btn_Sound")!.GetComponent<Engine.UI.Image>()!;
        var card = KV_UITemplates.Navy;
        // The row's face as drawn over the card, against the state word's own colour and the label's.
        double Contrast(Engine.Color word)
        {
            // Read on every call instead of once, so that after the switch is flipped the
            // comparison uses the row's new face.
            var face = row.color;
            // Blends the row over the card by the row's own alpha: 0 gives the bare card, 1 the
            // bare face, 0.5 the colour halfway. The face enters with alpha 1 so that its
            // transparency counts only once.
            var drawn = Engine.Color.Lerp(card, new Engine.Color(face.r, face.g, face.b, 1f), face.a);
            return ContrastRatio(word, drawn);
        }
        Assert.True(Contrast(Engine.Color.Hex(dialog.SoundTextOnColor)) >= 3, "ON on its row: " + Contrast(Engine.Color.Hex(dialog.SoundTextOnColor)));
        Assert.True(Contrast(dialog.SoundText!.color) >= 3, "the label on its row when on");
        // Turns the sound off; the half second lets the switch finish before the colours are read
        // again.
        Korvale.UI.ClickHelper.Click(dialog, "btn_Sound");
        _game.Host.StepSeconds(0.5f);
        Assert.Equal("Sound <color=\"#616474\">OFF</color>", dialog.SoundText.text);
        Assert.True(Contrast(Engine.Color.Hex("#616474")) >= 3, "OFF on its row: " + Contrast(Engine.Color.Hex("#616474")));
        Assert.True(Contrast(dialog.SoundText.color) >= 3, "the label on its row when off");
    }

    /// <summary>
    /// The WCAG contrast ratio. It runs from 1 for equal colours to 21 for black on white, (1 +
    /// 0.05) / (0 + 0.05), and the order of the arguments does not matter. Alpha is ignored, so
    /// translucent colours must be blended beforehand.
    /// </summary>
    private static double ContrastRatio(Engine.Color a, Engine.Color b)
    {
        // Turns an sRGB channel in the range 0 to 1 into linear light; luminance may only be
        // summed from linear values. Very dark channels use the straight part of the curve.
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Engine.Color c) => (0.2126 * Channel(c.r)) + (0.7152 * Channel(c.g)) + (0.0722 * Channel(c.b));
        var (hi, lo) = (Math.Max(Luminance(a), Luminance(b)), Math.Min(Luminance(a), Luminance(b)));
        return (hi + 0.05) / (lo + 0.05);
    }

    [Fact]
    public void SoundSwitch_ShowsOnAndOffInTheirColours_StoresTheMute_AndClicksOnlyWhenTurnedOn()
    {
        var dialog = OpenSettings();
        // Counts every sound started since the game began, so only a difference between two calls
        // says anything about the switch.
        int Starts() => _game.Audio.Events.Count(e => e.Kind == AudioEventKind.Start);
        Assert.Equal("Sound <color=\"#FED049\">ON</color>", dialog.SoundText!.text);
        Assert.True(dialog.SoundOn!.activeSelf);
        Assert.False(dialog.SoundOff!.activeSelf);
        // Only the switch's own sound counts: the board behind may play its own.
        int Flip()
        {
            var before = Starts();
            Korvale.UI.ClickHelper.Click(dialog, "btn_Sound");
            // Taken before the clock is stepped, so a sound the board starts during the following
            // half second is left out.
            var played = Starts() - before;
            _game.Host.StepSeconds(0.5f);
            return played;
        }

        // The first flip goes from on to off and must be silent; the flip back to on plays exactly
        // one sound.
        Assert.Equal(0, Flip());
        Assert.Equal("Sound <color=\"#616474\">OFF</color>", dialog.SoundText.text);
        Assert.False(dialog.SoundOn.activeSelf);
        Assert.True(dialog.SoundOff.activeSelf);
        // The stored "sound" value is the mute and not the switch: it is true once the sound is
        // off.
        Assert.True(KV_Data.GetBool(KV_Const.CATEG_APP_RECORDER, "sound", false));

        Assert.Equal(1, Flip());
        Assert.Equal("Sound <color=\"#FED049\">ON</color>", dialog.SoundText.text);
        // A third flip leaves the switch off, because a fresh game starts with it on and only the
        // muted state can prove that the stored value was read.
        _game.Click(dialog, "btn_Sound");

        // A new run reads the stored switch: still off.
        KorvaleTestEnv.ResetAll();
        Assert.True(KV_AudioMgr.soundMute);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "The store page could not be opened")]
    public void Rate_WhenNoPageCanBeOpened_TellsThePlayerInAToast(bool openerWorks, string? toast)
    {
        if (!openerWorks)
        {
            // No opener program on the machine: starting it fails.
            Engine.Device.UrlOpener.Launcher = _ => throw new System.ComponentModel.Win32Exception("xdg-open not found");
        }
        var dialog = OpenSettings();
        _game.Click(dialog, "btn_ToAppConfig");
        // Only toasts are collected, so other kinds of message do not disturb the check. The whole
        // list is compared below, which means a second toast would fail the case as well.
        var shown = _game.Manager.msgViewList.OfType<KV_ToastMessage>().Select(t => t.Message!.text).ToList();
        Assert.Equal(toast == null ? [] : [toast], shown);
    }

    [Fact]
    public void RateStoresTheClickAndOpensTheStorePage_AndEveryButtonSendsItsSetEvent()
    {
        // The support button is shown only when base_url is configured, so the address is set
        // before the dialog opens.
        KV_Const.SetBaseUrl("https://sdk.example.test");
        var dialog = OpenSettings();
        _game.Click(dialog, "btn_ToAppConfig");
        Assert.True(KV_Data.GetBool(KV_Const.CATEG_APP_RECORDER, "HaveClickRate", false));
        // Single also guards against the page being opened twice.
        Assert.Single(_game.Opened, u => u.Contains("com.glyphwell.words", StringComparison.Ordinal));

        _game.Click(dialog, "btn_HTPSetting");
        Assert.Contains(KV_GTA.recorded, e => e.name == "tour" && e.Get("v1") == "howtoplay" && e.Get("v2") == "btn_HTPSetting");
        // The how-to-play button leaves another dialog on top. It is closed without an effect, so
        // settings is in front again for the next clicks.
        _game.Manager.CloseCurrDialog(KV_EffectType.None);
        _game.Click(dialog, "btn_SendEmailConfig");
        _game.Click(dialog, "btn_OutSetting");
        // Compares the whole sequence in click order, so a missing, doubled or extra "set" event
        // fails.
        Assert.Equal(["ToAppConfig", "HowToPlay", "Support", "OutSetting"], KV_GTA.recorded.Where(e => e.name == "set").Select(e => e.Get("v1")));
        Assert.Null(_game.TopDialog);
    }

    [Fact]
    public void ManageMyDataOpensTheOptOutStepsAndClosesSettings()
    {
        var dialog = OpenSettings();
        _game.Click(dialog, "btn_MANAGE");
        Assert.Equal("OPTOUTSTEPSDialog", _game.TopDialog);
        // A count of one shows that settings has closed and is not merely covered by the steps.
        Assert.Equal(1, _game.Manager.GetDialogCount());
        var steps = (OPTOUTSTEPSDialog)_game.Manager.GetDialog("OPTOUTSTEPSDialog")!;
        _game.Click(steps, "btn_Refuse");
        Assert.Null(_game.TopDialog);
    }

    [Fact]
    public void VersionLineAndLogoutFollowTheConfigAndTheLogin()
    {
        var dialog = OpenSettings();
        Assert.Equal("VERSION: 1.0.0", dialog.Version!.text);
        Assert.False(dialog.LogoutBtn!.activeSelf);
        Assert.False(dialog.supportCodeBtn!.activeSelf);
        // The dialog stays open through the login and the logout. Its logout button has to follow
        // both in place, without the dialog being opened again.
        ScreenGame.SignIn();
        FBHelper.ConnectFBAndDoStackedOperation();
        _game.Host.StepSeconds(0.5f);
        Assert.True(dialog.LogoutBtn.activeSelf);
        _game.Click(dialog, "btn_Logout");
        Assert.Equal("LogoutDialog", _game.TopDialog);
        _game.Click(_game.Manager.GetDialog("LogoutDialog")!, "btn_DoLogout");
        // The confirmation has been answered, and the settings dialog underneath must already have
        // hidden the button.
        Assert.False(dialog.LogoutBtn.activeSelf);
        Assert.False(KV_Facebook.IsConnected());
    }
}

/// <summary>Each case starts the game on its own configuration.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class SettingDialogPageTests
{
    /// <summary>
    /// A null second value means that nothing may open. Web and mail addresses pass, while other
    /// schemes and an empty value are refused.
    /// </summary>
    [Theory]
    [InlineData("https://glyphwell.example/privacy", "https://glyphwell.example/privacy")]
    [InlineData("mailto:privacy@glyphwell.example", "mailto:privacy@glyphwell.example")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("", null)]
    public void PrivacyShowsAndOpensOnlyForAConfiguredWebOrMailAddress(string configured, string? opened)
    {
        using var game = new ScreenGame([(SettingDialog.PrivacyUrlKey, configured)]);
        var dialog = game.Open<SettingDialog>(SettingDialog.ViewName);
        // activeInHierarchy is also false when a parent is hidden, so it does not matter whether
        // the button or its row is switched off.
        Assert.Equal(opened != null, Korvale.UI.ClickHelper.Button(dialog, "btn_PRIVACY").sceneObject.activeInHierarchy);
        if (opened != null)
        {
            game.Click(dialog, "btn_PRIVACY");
        }
        else
        {
            // The address is refused however the page is asked for.
            Assert.False(SettingDialog.OpenConfiguredPage(SettingDialog.PrivacyUrlKey));
        }
        // Compares every address opened during the case, so for a refused one the direct call
        // above must have left the list empty too.
        Assert.Equal(opened == null ? [] : [opened], game.Opened);
    }

    // As shipped every one of these addresses is empty: the buttons would only log.
    [Theory]
    [InlineData(SettingDialog.ViewName, "btn_PRIVACY", SettingDialog.PrivacyUrlKey, "btn_MANAGE")]
    [InlineData(SettingDialog.ViewName, "btn_SendEmailConfig", "base_url", null)]
    [InlineData("OPTOUTSTEPSDialog", "btn_OptOut1", OPTOUTSTEPSDialog.OptOutUrlKey1, "btn_OptOut2")]
    [InlineData("OPTOUTSTEPSDialog", "btn_OptOut2", OPTOUTSTEPSDialog.OptOutUrlKey2, "btn_OptOut1")]
    [InlineData(SendEmailDialog.ViewName, "btn_SendEmailWin", "base_url", null)]
    public void AButtonIsShownOnlyWhenWhatItOpensIsConfigured(string dialog, string button, string key, string? beside)
    {
        // Each pass has its own game: the using inside the loop body disposes the first before the
        // second starts, so the two never share the static state.
        foreach (var configured in new[] { "", "https://glyphwell.example/page" })
        {
            using var game = new ScreenGame([(key, configured)]);
            var view = game.Open<KV_DialogView>(dialog);
            Assert.Equal(configured.Length > 0, Korvale.UI.ClickHelper.Button(view, button).sceneObject.activeInHierarchy);
            if (beside != null)
            {
                // The link left alone in its row sits in the middle of it.
                var other = (RectTransform)Korvale.UI.ClickHelper.Button(view, beside).transform;
                // With the key empty the tested button is hidden and its neighbour must stand at X
                // 0; with the key set both sides of the comparison turn true, and the neighbour
                // must be away from 0.
                Assert.Equal(configured.Length > 0, other.anchoredPosition.X != 0f);
            }
        }
    }

    // The steps end by pointing at the industry pages' buttons: with neither page configured that line goes too.
    [Theory]
    [InlineData("", "", false)]
    [InlineData("https://glyphwell.example/one", "", true)]
    [InlineData("", "https://glyphwell.example/two", true)]
    public void TheOptOutStepsMentionThePagesOnlyWhenOneIsThere(string first, string second, bool mentioned)
    {
        // Either address alone is enough to keep the line, which is why the two are also tried one
        // at a time.
        using var game = new ScreenGame([(OPTOUTSTEPSDialog.OptOutUrlKey1, first), (OPTOUTSTEPSDialog.OptOutUrlKey2, second)]);
        var view = game.Open<KV_DialogView>("OPTOUTSTEPSDialog");
        // Inactive texts are searched as well. Otherwise the hidden line would not be found, and
        // the null check would fail in the very case where hiding it is right.
        var note = Array.Find(view.GetComponentsInChildren<Engine.UI.Text>(true), t => t.text.Contains("pages below", StringComparison.Ordinal));
        Assert.NotNull(note);
        Assert.Equal(mentioned, note!.sceneObject.activeInHierarchy);
    }
}

/// <summary>The cheat-code entry and the what's-new dialog.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class SmallDialogTests : IDisposable
{
    private readonly ScreenGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void CheatDialogRunsTheTypedCodeAndEmptiesTheField()
    {
        var dialog = _game.Open<CheatDialog>("CheatDialog");
        // The starting number of hints is read rather than assumed, so the check is on the 999
        // that the code adds.
        var before = HintMgr.hintCount;
        dialog.CheatInputField!.text = "rich";
        _game.Click(dialog, "btn_DoCheat");
        Assert.Equal("", dialog.CheatInputField.text);
        Assert.Equal(before + 999, HintMgr.hintCount);
    }

    /// <summary>
    /// The second value is the dialog expected on top afterwards, null for none; the third is the
    /// screen expected beneath it.
    /// </summary>
    [Theory]
    [InlineData(NewVersionDialog.GoItem.None, null, HomeScreen.ViewName)]
    [InlineData(NewVersionDialog.GoItem.DailyPuzzle, "DailyFailedDialog", HomeScreen.ViewName)]
    [InlineData(NewVersionDialog.GoItem.CreatePuzzle, null, CreatePuzzleScreen.ViewName)]
    public void NewVersionGoClosesAndGoesOn(NewVersionDialog.GoItem go, string? next, string screen)
    {
        var dialog = _game.Open<NewVersionDialog>("NewVersionDialog");
        // Set after the dialog has opened, which works because the target is read when the button
        // is clicked.
        dialog.m_GoItem = go;
        _game.Click(dialog, "btn_Go");
        Assert.Equal(next, _game.TopDialog);
        Assert.Equal(screen, _game.Manager.GetCurrScreenName());
        if (go == NewVersionDialog.GoItem.DailyPuzzle)
        {
            Assert.Contains(KV_GTA.recorded, e => e.name == "daily" && e.Get("v2") == "HomeScreen");
        }
    }
}
