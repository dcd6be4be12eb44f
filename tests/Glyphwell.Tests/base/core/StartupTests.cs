/*
 * Runs the base start-up as a whole, Created and then FirstFrame, and checks what is ready at each
 * point. FirstFrame calls its callback before the settings are loaded and then brings up the
 * settings, the console and the ads, while crash reporting waits for the queued main-thread
 * actions. Start-up changes process-wide state, so caches are cleared first and services and
 * culture are reset afterwards.
 */
using System.Globalization;
using App;
using Configs;
using QoBase.Config;
using QoBase.Utils;
using SDKHandlers;
using SDKHandlers.DebugConsoleSDK;

namespace Glyphwell.Tests.Base.Core;

[Collection("BaseStorage")]
public class StartupTests : StorageTest
{
    public override void Dispose()
    {
        QoCrashReporter.StopForTests();
        DebugConsoleSDKHandler.Console.ResetForTests();
        QoTaskUtils.ResetForTests();
        QoAppBaseInfo.ResetCache();
        base.Dispose();
    }

    [Fact]
    public void BaseServicesComeUpInOrder()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Starting from French makes the switch to en-US visible; on a machine already set to
            // en-US the check would prove nothing.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            QoTaskUtils.ResetForTests();
            QoConfig.ResetContext();
            QoAppBaseInfo.ResetCache();
            QoDebug.Instance.Load();
            QoDebug.Instance.SetDebugFlag(DebugConfigKey.Test, 1);
            var console = DebugConsoleSDKHandler.Console;
            console.ResetForTests();
            var steps = new List<string>();

            QoBaseStartup.Created();
            Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
            QoBaseStartup.FirstFrame(() =>
            {
                steps.Add("dispatcher:" + QoConfig._Inited);
                QoTaskUtils.RecordMainThread();
            });

            // One entry with False shows that the callback ran once, before the settings were
            // loaded.
            Assert.Equal(["dispatcher:False"], steps);
            // The ad mediation starts last, after the settings and the console.
            Assert.True(AdMediationSDKHandler.Initializing || AdMediationSDKHandler.Initialized);
            Assert.True(QoConfig._Inited && DebugConsoleSDKHandler.InitializedResult);
            Assert.True(DebugConsoleSDKHandler.Instance.Unlocked);
            Assert.True(console.HasCommand("file"));
            Assert.True(console.HasCommand("adjust.attribution"));
            Assert.False(CrashReportSDKHandler.Initialized);
            // Runs the queued actions by hand, as no frame loop does it here; crash reporting
            // becomes ready within this call.
            QoTaskUtils.RunMainThreadActions();
            Assert.True(CrashReportSDKHandler.InitializedResult);
            Assert.Equal(QoAppBaseInfo.Did, QoCrashReporter.DefaultInstance.UserId);
            Assert.Equal("True", QoCrashReporter.DefaultInstance.CustomKeys["IsTest"]);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            // Restoring CurrentCulture affects this thread only. Null returns threads without a
            // culture of their own to the system default.
            CultureInfo.DefaultThreadCurrentCulture = null;
            CultureInfo.DefaultThreadCurrentUICulture = null;
            AdMediationSDKHandler.ResetForTests();
            global::QoBase.Adapters.QoAdapters.ResetForTests();
        }
    }
}
