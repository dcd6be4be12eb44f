/*
 * Checks how an ad network's class name becomes its report name: a three-row table is written as a
 * resource, loaded through QoConfig.Init and searched by QoAdUnit.GetMediationType.
 */
using Configs;
using Glyphwell.Tests.Korvale.Core;
using QoBase.Config;
using SDKHandlers.AdMediationSDK;

namespace Glyphwell.Tests.Ads;

[Collection(KorvaleStateCollection.Name)]
public sealed class AdNetworkConfigTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();

    public void Dispose()
    {
        QoConfig.ResetContext();
        _env.Dispose();
    }

    [Theory]
    [InlineData("AlderAdapter", "Alder")]
    [InlineData("com.ads.ALDERADAPTER.v2", "Alder")]
    [InlineData("SomeOtherAdapter", "Catch-all")]
    [InlineData("", "Catch-all")]
    [InlineData(null, null)]
    public void TheReportNameIsTheFirstMatchingRowAndAnEmptyPatternMatchesEveryName(string? network, string? report)
    {
        // Row order matters. The empty pattern in the second row matches any name that gets that
        // far, so the Cedar row behind it is not reached: SomeOtherAdapter contains Other and
        // still reports Catch-all.
        _env.WriteResource("Configs/AdNetworkConfig.json", """
            [{"Key":"Alder","Network":"Alder","ClassNameRegex":"AlderAdapter"},
             {"Key":"Birch","Network":"Catch-all","ClassNameRegex":""},
             {"Key":"Cedar","Network":"Cedar","ClassNameRegex":"Other"}]
            """);
        QoConfig.Init(0, 0);
        Assert.Equal(3, AdNetworkConfig.All.Count);
        Assert.Equal(report, QoAdUnit.GetMediationType(network));
    }
}
