using Engine;
using QoBase.Adapters;
using QoBase.Config;
using QoBase.Utils;
using SDKHandlers;
using SDKHandlers.DebugConsoleSDK;

namespace App;

/// <summary>
/// The base services' start order, for the start-up component to call: <see cref="Created"/> when
/// it is created, <see cref="FirstFrame"/> on its first frame.
/// </summary>
public static class QoBaseStartup
{
    /// <summary>Starts the ad-mediation wrapper; once it is up it serves the Ad slot.</summary>
    public static void StartAdMediation() => AdMediationSDKHandler.Init(ok =>
    {
        if (ok)
        {
            QoAdapters.Ad.SetAdapter(AdMediationSDKHandler.Instance);
        }
    });

    public static void Created()
    {
        QoTypeUtils.SetDefaultCultureToENUS();
        // Before any base file is read: the settings may carry the build's scramble key.
        QoBaseSettings.Load();
    }

    /// <param name="initDispatcher">Initialises the main-thread dispatcher (records the main thread).</param>
    public static void FirstFrame(Action initDispatcher)
    {
        initDispatcher();
        QoConfig.Init(0, 0);
        DebugConsoleSDKHandler.Init(null);
        var console = DebugConsoleSDKHandler.Instance;
        console.Code = QoBaseSettings.BuildConsoleCode(QoAppBaseInfo.Aid);
        console.AddProtectedCommandHandler(QoBaseBackdoorCommand.Instance);
        console.AddProtectedCommandHandler(Korvale.Private.KV_AdjustBackdoorCommand.Instance);
        console.UnlockIfTesting();
        CrashReportSDKHandler.Init(ok =>
        {
            if (!ok)
            {
                return;
            }
            // The SDK's device id is this same id (the head hands it over).
            var id = QoAppBaseInfo.Did;
            if (!string.IsNullOrEmpty(id))
            {
                CrashReportSDKHandler.SetDid(id);
            }
        });
        StartAdMediation();
    }
}
