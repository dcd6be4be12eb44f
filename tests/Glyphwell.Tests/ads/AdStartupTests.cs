/*
 * Drives the MyApp start-up component in a headless scene and checks when the ad slot passes from
 * its unavailable adapter to the mediation handler. Each test loads a scene holding MyApp and
 * steps frames; the slot changes only once the SDK has answered through the dispatcher. The
 * start-up state is static, so the constructor and Dispose both run Reset, or a step done in one
 * test would count as done in the next.
 */
using App;
using Engine;
using Glyphwell.Tests.Base;
using QoBase.Adapters;
using QoBase.Config;
using QoBase.Utils;
using SDKHandlers;
using SDKHandlers.AdMediationSDK;
using SDKHandlers.DebugConsoleSDK;

namespace Glyphwell.Tests.Ads;

/// <summary>The start-up component in a scene, with its own ad-mediation step.</summary>
[Collection("BaseStorage")]
public class AdStartupTests : StorageTest
{
    private readonly HeadlessHost _host = new();
    private readonly System.Globalization.CultureInfo _culture = System.Globalization.CultureInfo.CurrentCulture;

    public AdStartupTests()
    {
        Reset();
        QoConfig.ResetContext();
        QoAppBaseInfo.ResetCache();
        QoDebug.Instance.Load();
    }

    public override void Dispose()
    {
        DebugConsoleSDKHandler.Console.ResetForTests();
        Reset();
        QoBaseHead.DisconnectForTests();
        QoConfig.ResetContext();
        // The thread defaults outlive a test, so they go back to null, which makes new threads
        // take the system culture, and this thread gets the culture captured at construction.
        System.Globalization.CultureInfo.CurrentCulture = _culture;
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = null;
        System.Globalization.CultureInfo.DefaultThreadCurrentUICulture = null;
        base.Dispose();
    }

    private static void Reset()
    {
        MyApp.ResetForTests();
        AdMediationSDKHandler.ResetForTests();
        QoAdapters.ResetForTests();
        QoTaskUtils.ResetComponentForTests();
        DebugConsoleSDKHandler.ResetInitForTests();
        CrashReportSDKHandler.ResetInitForTests();
        QoCrashReporter.StopForTests();
    }

    [Fact]
    public void TheFirstFrameStartsTheWrapperLastAndItBecomesTheAdSlotsAdapter()
    {
        SceneManager.LoadScene("First", () => new SceneObject("app").AddComponent<MyApp>());
        _host.Step();

        // The filter keeps log order, so comparing the whole list proves the sequence as well as
        // the set of steps.
        var started = Lines.Select(l => l.Message).Where(m => m.EndsWith(" Init Started", StringComparison.Ordinal)).ToList();
        Assert.Equal(["QoTaskUtils Init Started", "DebugConsoleSDKHandler Init Started", "CrashReportSDKHandler Init Started", "AdMediationSDKHandler Init Started"], started);
        Assert.DoesNotContain(Lines, l => l.Message.Contains("no ad-mediation wrapper", StringComparison.Ordinal));
        Assert.True(AdMediationSDKHandler.Initializing);
        Assert.Equal(QoAppBaseInfo.Did, LocalMediationSdk.UserId);
        Assert.IsType<AdUnavailableAdapter>(QoAdapters.Ad.Adapter);

        // The SDK answers through the dispatcher on the next frame.
        _host.Step();
        Assert.True(AdMediationSDKHandler.InitializedResult);
        Assert.Same(AdMediationSDKHandler.Instance, QoAdapters.Ad.Adapter);
        Assert.DoesNotContain(Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void WithoutAnAnswerTheSlotKeepsItsUnavailableAdapter()
    {
        // The SDK is started but does not report back, so Initializing is still true after three
        // seconds and the handler does not enter the slot.
        LocalMediationSdk.ReportsInitialized = false;
        SceneManager.LoadScene("First", () => new SceneObject("app").AddComponent<MyApp>());
        _host.StepSeconds(3);
        Assert.True(AdMediationSDKHandler.Initializing);
        Assert.IsType<AdUnavailableAdapter>(QoAdapters.Ad.Adapter);
    }
}
