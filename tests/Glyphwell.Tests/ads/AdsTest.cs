using Engine;
using Glyphwell.Tests.Base;
using QoBase.Adapters;
using QoBase.Config;
using QoBase.Utils;
using SDKHandlers;

namespace Glyphwell.Tests.Ads;

/// <summary>
/// A fresh install for the ad layer: the dispatcher running on the headless host, the packaged
/// tables, no developer flags, empty slots and a mediation SDK that has never started.
/// </summary>
public abstract class AdsTest : StorageTest
{
    protected AdsTest()
    {
        Host = new HeadlessHost();
        QoTaskUtils.ResetComponentForTests();
        QoTaskUtils.Init();
        QoConfig.Init(0, 0);
        QoAppBaseInfo.ResetCache();
        QoDebug.Instance.Load();
        QoAdapters.ResetForTests();
        AdMediationSDKHandler.ResetForTests();
        QoBase.Ad.QoAdService.Instance.ResetForTests();
    }

    protected HeadlessHost Host { get; }

    /// <summary>Steps frames until the condition holds (events come from the test network's thread), at most ten real seconds.</summary>
    protected void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true");
            WaitForNetworkThread();
            Host.Step();
        }
    }

    /// <summary>Lets the test network's thread send what it holds, so it reaches the next frame's drain.</summary>
    protected static void WaitForNetworkThread()
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!SDKHandlers.AdMediationSDK.LocalMediationSdk.WorkerIdle && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }
    }

    protected static void SetFlag(Configs.DebugConfigKey key, long value) => QoDebug.Instance.SetDebugFlag(key, value);

    public override void Dispose()
    {
        QoBase.Ad.QoAdService.Instance.ResetForTests();
        AdMediationSDKHandler.ResetForTests();
        QoAdapters.ResetForTests();
        QoTaskUtils.ResetComponentForTests();
        QoConfig.ResetContext();
        QoAppBaseInfo.ResetCache();
        base.Dispose();
        QoDebug.Instance.Load();
    }
}
