/*
 * Types ad commands into the developer console and judges them by what they leave behind: log
 * lines, the state of the local mediation SDK and a debug flag. The constructor resets console and
 * handler, registers and unlocks the commands, then puts the mediation handler behind
 * QoAdapters.Ad. The tests alternate commands with host steps, because loads and closings finish
 * only in later frames.
 */
using Configs;
using Engine;
using QoBase.Adapters;
using QoBase.Utils;
using SDKHandlers;
using SDKHandlers.AdMediationSDK;
using SDKHandlers.DebugConsoleSDK;

namespace Glyphwell.Tests.Ads;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because console,
/// handler and SDK are static and shared.
/// </summary>
[Collection("BaseStorage")]
public class AdConsoleCommandsTests : AdsTest
{
    private readonly QoDevConsole _console = DebugConsoleSDKHandler.Console;
    private readonly DebugConsoleSDKHandler _handler = DebugConsoleSDKHandler.GetInstance();

    public AdConsoleCommandsTests()
    {
        QoBaseSettings.Load();
        _console.ResetForTests();
        _handler.ResetForTests();
        _handler.DoInit(_ => { });
        _handler.AddProtectedCommandHandler(QoBaseBackdoorCommand.Instance);
        // The flag is set before UnlockIfTesting runs, as the unlocking depends on it.
        SetFlag(DebugConfigKey.Test, 1);
        _handler.UnlockIfTesting();
        LocalMediationSdk.Settings.LoadDelaySeconds = 0f;
        AdMediationSDKHandler.Init(ok =>
        {
            if (ok)
            {
                QoAdapters.Ad.SetAdapter(AdMediationSDKHandler.Instance);
            }
        });
        // Init reports from a later frame, so the adapter is in force only after this step.
        Host.Step();
    }

    public override void Dispose()
    {
        _handler.ResetForTests();
        DebugConsoleSDKHandler.Console.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Compares the whole message and searches all lines collected so far, so a line left by an
    /// earlier command also satisfies it.
    /// </summary>
    private bool Said(string text) => Lines.Any(l => l.Message == text);

    [Fact]
    public void TheAdCommandsReachTheAdapterInForce()
    {
        Assert.True(_console.Execute("ad.unitready s_key1"));
        Assert.True(Said("AdReady Return False"));
        _console.Execute("ad.unitload s_key1");
        StepUntil(() => AdMediationSDKHandler.Instance.AdReady(AdUnitConfigKey.s_key1));
        _console.Execute("ad.unitready s_key1");
        Assert.True(Said("AdReady Return True"));

        _console.Execute("ad.unitshowbanner b_key1 2");
        Assert.True(LocalMediationSdk.IsBannerShown("local-banner-1"));
        _console.Execute("ad.unithidebanner b_key1");
        Assert.False(LocalMediationSdk.IsBannerShown("local-banner-1"));

        _console.Execute("ad.unitinfo r_key1 AdMediation");
        Assert.Contains(Lines, l => l.Message.Contains("\"MaxWaitingTime\": 5", StringComparison.Ordinal));
        _console.Execute("ad.unitinfo r_key1 DirectAds");
        Assert.True(Said("null"));

        _console.Execute("ad.debugger");
        Assert.Contains(Lines, l => l.Message.StartsWith("[LocalMediationSdk] one test network", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShowCommandReportsBothCallbacksAndTheLogSwitchFollowsTheFlag()
    {
        // Nothing is loaded yet, so the show is refused, but the result callback still runs and
        // the refusal starts a load.
        _console.Execute("ad.unitshow s_key1");
        Assert.True(Said("AdReady Return False"));
        Assert.True(Said("CallBack ResultCallBack"));
        Assert.True(Said("param.WillShowSuccess = False"));
        StepUntil(() => AdMediationSDKHandler.Instance.AdReady(AdUnitConfigKey.s_key1));

        _console.Execute("ad.unitshow s_key1");
        Assert.True(Said("CallBack WillShowCallBack"));
        Assert.True(Said("param.Network = " + LocalMediationSdk.TestNetworkName));
        // The test ad ignores Close during its first two seconds.
        Host.StepSeconds(2.1f);
        LocalMediationSdk.CurrentAd!.Close();
        // Two, because the refused show above has already logged this line once.
        StepUntil(() => Lines.Count(l => l.Message == "CallBack ResultCallBack") == 2);
        Assert.True(Said("param.WillShowSuccess = True"));
        Assert.True(Said("param.RewardEarnActionCalled = False"));

        _console.Execute("ad.showLog false");
        Assert.False(QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.ADLog));
        Assert.True(Said("Verbose Logging Status: False"));
        // Without an argument the flag goes from false back to true, and the SDK's own verbose
        // switch follows it.
        _console.Execute("ad.showLog");
        Assert.True(QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.ADLog));
        Assert.True(LocalMediationSdk.IsVerboseLoggingEnabled());
        Assert.True(Said("Verbose Logging Status: True"));
    }

    [Fact]
    public void TheLocalAdCommandPlaysThePlayerWithoutACompletion()
    {
        _console.Execute("ad.unitshowlocal lad168");
        Assert.True(Said("ShowLocalAdPlayer play callback QoBase.Adapters.AdResultActionParam"));
        Assert.NotNull(SceneObject.Find("LocalAdPlayer"));
    }
}
