using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>Every process-wide state the game's screens and their services keep, back to a fresh start.</summary>
internal static class GameStatics
{
    public static void Reset()
    {
        KV_Tween.tweens.Clear();
        KV_ViewManager.ResetStatics();
        KV_ViewSettings.ResetInstance();
        KV_CameraBlur.ResetMain();
        KV_Localization.Reset();
        ADHelper.Reset();
        RateHelper.Reset();
        BundleTextureLoader.ResetStatics();
        HintMgr.Reset();
        KV_GTA.Reset();
        KV_Facebook.Reset();
        Engine.Social.LocalSocialNetwork.Reset();
        KV_Notification.Reset();
        KV_Button.SelectedButton = null;
        FBHelper.Reset();
        SettingDialog.ResetCheat();
        PlayGroundScreen.ResetTitles();
        GameApp.Mode = GameMode.Normal;
        // The base library's start-up beside the app object, so that each start runs it as a new process would.
        App.MyApp.ResetForTests();
        QoBase.Utils.QoTaskUtils.ResetComponentForTests();
        SDKHandlers.DebugConsoleSDKHandler.ResetInitForTests();
        SDKHandlers.DebugConsoleSDKHandler.Console.ResetForTests();
        SDKHandlers.CrashReportSDKHandler.ResetInitForTests();
        SDKHandlers.QoCrashReporter.StopForTests();
        SDKHandlers.AdMediationSDKHandler.ResetForTests();
        QoBase.Adapters.QoAdapters.ResetForTests();
    }
}
