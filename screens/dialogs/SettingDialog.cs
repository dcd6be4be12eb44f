using Engine;
using Engine.Device;
using Engine.UI;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;
using SDKHandlers;

/// <summary>
/// The settings dialog: sound, how-to-play, invitations, rating, support, logout, privacy and the
/// opt-out steps, the version line, and the hidden developer unlock behind 30 taps on it.
/// </summary>
public class SettingDialog : KV_DialogView
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(SettingDialog), ResetCheat);

    public const string ViewName = "SettingDialog";

    /// <summary>Taps that unlock cheat mode, and the window they must fall in (seconds).</summary>
    public const int CheatTaps = 30;

    public const float CheatWindow = 15f;

    /// <summary>Configured pages (category "appcfg"); an empty one opens nothing.</summary>
    public const string PrivacyUrlKey = "privacy_url";

    public SceneObject? CheatBtn;
    public SceneObject? LogoutBtn;
    public SceneObject? supportCodeBtn;
    public string SoundTextOnColor;
    public string SoundTextOffColor;
    public Button? Btn_Privacy;
    public Button? Btn_Manager;
    public Text? Version;
    public Text? SoundText;
    public SceneObject? SoundOn;
    public SceneObject? SoundOff;

    /// <summary>The sound row's face and label colours; muted, the row is light so that the dim OFF reads on it.</summary>
    public Image? SoundFace;
    public Color SoundFaceOn = Color.white;
    public Color SoundFaceOff = Color.white;
    public Color SoundLabelOn = Color.white;
    public Color SoundLabelOff = Color.white;
    public int cheatCount;
    public float timer;

    public static bool ifCheat;

    public SettingDialog()
    {
        SoundTextOnColor = "#FED049";
        SoundTextOffColor = "#616474";
    }

    public override void OnInit()
    {
        KV_ViewUtil.TransformFullParent(rectTransform);
        base.OnInit();
        CheatBtn?.SetActive(ifCheat);
        supportCodeBtn?.SetActive(KV_Data.GetInt(KV_Const.CATEG_APP_PARAMS, "support_code_btn", 0) > 0);
        RefreshSound();
        RefreshLogout(FBHelper.FBConnector.CheckConnectedAndReach());
        if (Version != null)
        {
            Version.text = "VERSION: " + KV_Data.GetString(KV_Const.CATEG_CFG, "ver_string", "");
        }
        FBHelper.onFBConnect += ShowLogout;
        FBHelper.onFBDisconnect += HideLogout;
    }

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        // A dialog kept in the cache is stretched again by the dialog base on every load.
        KV_ViewUtil.TransformFullParent(rectTransform);
        CheatBtn?.SetActive(ifCheat);
        ShowConfiguredLinks();
        RefreshSound();
        // A dialog kept in the cache loads again without its init: listen again (once).
        FBHelper.onFBConnect -= ShowLogout;
        FBHelper.onFBDisconnect -= HideLogout;
        FBHelper.onFBConnect += ShowLogout;
        FBHelper.onFBDisconnect += HideLogout;
    }

    public override void OnUnload()
    {
        FBHelper.onFBConnect -= ShowLogout;
        FBHelper.onFBDisconnect -= HideLogout;
        base.OnUnload();
    }

    public override void InitButton()
    {
        BtnActions.TryAdd("btn_OutSetting", BtnOutSetting);
        BtnActions.TryAdd("btn_Cheat", BtnCheat);
        BtnActions.TryAdd("btn_Sound", BtnSound);
        BtnActions.TryAdd("btn_HTPSetting", BtnHowToPlay);
        BtnActions.TryAdd("btn_Invite", BtnInvite);
        BtnActions.TryAdd("btn_ToAppConfig", BtnToAppConfig);
        BtnActions.TryAdd("btn_SendEmailConfig", BtnSupport);
        BtnActions.TryAdd("btn_Logout", BtnLogout);
        BtnActions.TryAdd("btn_CheatDialog", BtnCheatDialog);
        BtnActions.TryAdd("btn_PRIVACY", OnBtnPrivacyClick);
        BtnActions.TryAdd("btn_MANAGE", OnBtnManageMyData);
        base.InitButton();
    }

    public void BtnOutSetting()
    {
        NormalClose();
        KV_GTA.TrackeventSet("OutSetting");
    }

    public void BtnCheat() => DealCheat();

    public void BtnSound()
    {
        KV_AudioMgr.soundMute = !KV_AudioMgr.soundMute;
        if (!KV_AudioMgr.soundMute)
        {
            KV_AudioMgr.PlaySound("OnButtonClick");
        }
        RefreshSound();
    }

    public void BtnHowToPlay()
    {
        KV_GTA.TrackeventTutorialView("howtoplay", "btn_HTPSetting");
        viewManager?.PopupDialogByDef("HowToPlayDialog", null);
        KV_GTA.TrackeventSet("HowToPlay");
    }

    public void BtnInvite()
    {
        FBHelper.ShowInviteDlg();
        KV_GTA.TrackeventSet("Invite");
    }

    public void BtnToAppConfig()
    {
        KV_Data.SetBool(KV_Const.CATEG_APP_RECORDER, RecordKey.HaveClickRate, true, true);
        RateHelper.OpenRatePage();
        KV_GTA.TrackeventSet("ToAppConfig");
    }

    public void BtnSupport()
    {
        KV_WebView.ShowSupport();
        KV_GTA.TrackeventSet("Support");
    }

    public void BtnLogout()
    {
        viewManager?.PopupDialogByDef("LogoutDialog", null);
        KV_GTA.TrackeventSet("Logout");
    }

    public void BtnCheatDialog() => viewManager?.PopupDialogByDef("CheatDialog", null);

    public void OnBtnPrivacyClick() => OpenConfiguredPage(PrivacyUrlKey);

    public void OnBtnManageMyData()
    {
        viewManager?.PopupDialog("OPTOUTSTEPSDialog", KV_Tween.Hash("name", DIALOG_OPEN), null);
        viewManager?.CloseDialog(viewName, GetEffectParam("HomeScreen", viewName, DIALOG_CLOSE));
    }

    /// <summary>One tap of the hidden unlock.</summary>
    public void DealCheat()
    {
        if (ifCheat)
        {
            return;
        }
        var now = Time.time;
        if (cheatCount == 0)
        {
            cheatCount = 1;
            timer = now;
        }
        else if (now - timer >= 0f && now - timer <= CheatWindow)
        {
            cheatCount++;
        }
        else
        {
            // A late tap only ends the window; the next tap starts a new one.
            cheatCount = 0;
            return;
        }
        if (cheatCount >= CheatTaps)
        {
            ifCheat = true;
            CheatBtn?.SetActive(true);
            ShowConsole();
        }
    }

    /// <summary>The label's "Setting1" format filled with ON or OFF in its colour, and the matching icon.</summary>
    public void RefreshSound()
    {
        var on = !KV_AudioMgr.soundMute;
        if (SoundText != null)
        {
            var state = " <color=\"" + (on ? SoundTextOnColor + "\">ON</color>" : SoundTextOffColor + "\">OFF</color>");
            SoundText.text = FormatSetting1(state);
        }
        SoundOn?.SetActive(on);
        SoundOff?.SetActive(!on);
        if (SoundFace != null)
        {
            SoundFace.color = on ? SoundFaceOn : SoundFaceOff;
        }
        if (SoundText != null)
        {
            SoundText.color = on ? SoundLabelOn : SoundLabelOff;
        }
    }

    /// <summary>Whether the configuration holds a web or mail address under <paramref name="key"/>.</summary>
    public static bool HasConfiguredPage(string key) => UrlOpener.TryNormalise(KV_Data.GetString(KV_Const.CATEG_CFG, key, ""), out _);

    /// <summary>Opens a page address from the configuration when it is a web or mail address.</summary>
    public static bool OpenConfiguredPage(string key)
    {
        var url = KV_Data.GetString(KV_Const.CATEG_CFG, key, "");
        if (!UrlOpener.TryNormalise(url, out var checkedUrl))
        {
            Log.Warning("[" + ViewName + "] no web or mail address configured for " + key);
            return false;
        }
        return UrlOpener.Open(checkedUrl);
    }

    internal static void ResetCheat() => ifCheat = false;

    /// <summary>Hides the buttons that lead nowhere configured; a link left alone moves to the middle of its row.</summary>
    internal static void ShowLinks(KV_Button? left, bool leftShown, KV_Button? right, bool rightShown, float offset)
    {
        left?.sceneObject.SetActive(leftShown);
        right?.sceneObject.SetActive(rightShown);
        if (left?.transform is RectTransform l)
        {
            l.anchoredPosition = l.anchoredPosition with { X = rightShown ? -offset : 0f };
        }
        if (right?.transform is RectTransform r)
        {
            r.anchoredPosition = r.anchoredPosition with { X = leftShown ? offset : 0f };
        }
    }

    private void ShowConfiguredLinks()
    {
        ShowButton("btn_SendEmailConfig", KV_WebView.HasSupport);
        ShowLinks(ButtonNamed("btn_PRIVACY"), HasConfiguredPage(PrivacyUrlKey), ButtonNamed("btn_MANAGE"), true, 180f);
    }

    private static string FormatSetting1(string state)
    {
        var format = KV_Localization.GetText("Setting1", "Unknow");
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, state);
        }
        catch (FormatException)
        {
            return format + state;
        }
    }

    private static void ShowConsole()
    {
        // The console's start-up may have failed or not run: the unlock still holds, the console just stays shut.
        if (!DebugConsoleSDKHandler.InitializedResult)
        {
            Log.Warning("[" + ViewName + "] the developer console is not ready; cheat mode is on without it");
            return;
        }
        try
        {
            DebugConsoleSDKHandler.Instance.ShowConsole();
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("[" + ViewName + "] the developer console could not show: " + e.Message);
        }
    }

    private void ShowLogout() => RefreshLogout(true);

    private void HideLogout() => RefreshLogout(false);

    // The logout row names the player it logs out, so a login shows whose account is in use.
    private void RefreshLogout(bool connected)
    {
        if (LogoutBtn == null)
        {
            return;
        }
        LogoutBtn.SetActive(connected);
        if (connected && LogoutBtn.GetComponentInChildren<Text>(true) is { } caption)
        {
            var name = KV_Facebook.me?.name;
            caption.text = string.IsNullOrEmpty(name) ? "Log out" : "Log out (" + U_LBPrefab.CutName(name) + ")";
        }
    }
}
