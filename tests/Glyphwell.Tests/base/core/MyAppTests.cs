/*
 * Checks start-up as a whole: a scene with MyApp is loaded, frames are stepped, and the state of
 * the services is read at each stage. Loading sets the culture and opens the console window, the
 * first frame starts the services, and the next one delivers the crash reporter's answer. Almost
 * everything involved is static, so Reset runs both before and after each test. A separate test
 * covers the device facts that the head supplies.
 */
using System.Globalization;
using App;
using Configs;
using Engine;
using Korvale.Public;
using QoBase.Config;
using QoBase.Utils;
using SDKHandlers;
using SDKHandlers.DebugConsoleSDK;

namespace Glyphwell.Tests.Base.Core;

/// <summary>The start-up component in a scene on the headless engine.</summary>
[Collection("BaseStorage")]
public class MyAppTests : StorageTest
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture as it was
    /// before start-up changes it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public MyAppTests()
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
        CultureInfo.CurrentCulture = _culture;
        // Null returns new threads to the system's default culture.
        CultureInfo.DefaultThreadCurrentCulture = null;
        CultureInfo.DefaultThreadCurrentUICulture = null;
        base.Dispose();
    }

    /// <summary>
    /// Covers each service that start-up may have touched. A service that still counted as
    /// initialised would not start again, and the order checks would then fail.
    /// </summary>
    private static void Reset()
    {
        MyApp.ResetForTests();
        QoTaskUtils.ResetComponentForTests();
        DebugConsoleSDKHandler.ResetInitForTests();
        CrashReportSDKHandler.ResetInitForTests();
        QoCrashReporter.StopForTests();
        AdMediationSDKHandler.ResetForTests();
        global::QoBase.Adapters.QoAdapters.ResetForTests();
    }

    [Fact]
    public void CreatedThenFirstFrameInOrderOncePerProcess()
    {
        // Starting from a culture other than en-US makes the check below prove a change on any
        // machine.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // Has to be set before the scene loads, so that start-up sees it; the IsTest key checked
        // at the end depends on it.
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.Test, 1);
        // Counts the log lines anew on each call, so the same function serves before and after the
        // second scene.
        int AdStarts() => Lines.Count(l => l.Message.Contains("AdMediationSDKHandler Init Started", StringComparison.Ordinal));

        SceneManager.LoadScene("First", () => new SceneObject("app").AddComponent<MyApp>());
        Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
        // Loading only creates the component; the dispatcher and the config must still be
        // untouched until the first frame.
        Assert.False(QoTaskUtils.Initializing || QoTaskUtils.Initialized);
        Assert.False(QoConfig._Inited);
        Assert.Same(DebugConsoleSDKHandler.Console, EngineObject.FindObjectOfType<QoConsoleWindow>()!.Console);
        Assert.NotNull(EngineObject.FindObjectOfType<QoConsoleWindow>());

        _host.Step();
        // The ad mediation starts last, with the services before it up or coming up.
        Assert.Equal(1, AdStarts());
        Assert.True(QoTaskUtils.InitializedResult && QoConfig._Inited && DebugConsoleSDKHandler.InitializedResult);
        // Either state is accepted, because the reporter's answer comes through the dispatcher and
        // may still be under way.
        Assert.True(CrashReportSDKHandler.Initializing || CrashReportSDKHandler.Initialized);
        // The test never calls Unlock, so start-up itself must have done it.
        Assert.True(DebugConsoleSDKHandler.Instance.Unlocked);
        Assert.True(QoTaskUtils.IsInMainThread());

        // The crash reporter answers through the dispatcher on the next frame.
        _host.Step();
        Assert.True(CrashReportSDKHandler.InitializedResult);
        Assert.Equal(KV_Utils.GetDeviceId(), QoCrashReporter.DefaultInstance.UserId);
        Assert.Equal("True", QoCrashReporter.DefaultInstance.CustomKeys["IsTest"]);

        // A later scene with its own MyApp does not start the services again.
        SceneManager.LoadScene("Second", () => new SceneObject("app").AddComponent<MyApp>());
        // Two frames are what the first start needed, so a repeated start would have shown by now.
        _host.StepFrames(2);
        Assert.Equal(1, AdStarts());
        Assert.DoesNotContain(Lines, l => l.Type == LogType.Exception);
        // The window from the first scene is still there, and the second MyApp has not added
        // another.
        Assert.Single(EngineObject.FindObjectsOfType<QoConsoleWindow>());
    }

    [Fact]
    public void TheHeadFillsTheDeviceFacts()
    {
        // The profile must be in place before the head is connected and the facts are read. It is
        // global, so the finally block puts a default one back.
        Engine.Device.DeviceProfile.Current = new Engine.Device.DeviceProfile { deviceModel = "Pad Model", screenWidth = 2048, screenHeight = 1536, dpi = 264, internetReachability = Engine.Device.NetworkReachability.NotReachable };
        try
        {
            QoBaseHead.Connect();
            Assert.Equal("Pad Model", QoAppBaseInfo.DeviceModel);
            Assert.Equal(2, QoAppBaseInfo.DeviceType);
            Assert.False(QoNetUtils.GetNetworkReachable());
            // No frame has been stepped, so the host's clock still stands at its start time.
            Assert.Equal(_host.UtcStart, QoTimeUtils.GetDateTimeUtcNow());
            // The id is an X followed by 32 lowercase hex digits, 33 characters in all.
            Assert.Matches("^X[0-9a-f]{32}$", QoAppBaseInfo.Did);
        }
        finally
        {
            Engine.Device.DeviceProfile.Current = new Engine.Device.DeviceProfile();
        }
    }
}
