using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Glyphwell.Tests.korvale.core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Ads;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_AdsUtilsTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();

    public void Dispose() => _env.Dispose();

    private string AdsFile => Path.Combine(KV_File.GetInternalStoragePath(), "ads.jsn");

    [Fact]
    public void TheCatalogueIsStoredScrambledAndReadBackByTheNextStart()
    {
        Assert.Equal("", KV_AdsUtils.GetAdsData("timestamp_5"));
        KV_AdsUtils.SetAdsData(JsonNode.Parse("""{"timestamp_5":"77","banner":[{"w":2}],"n":3}"""));
        Assert.Equal("77", KV_AdsUtils.GetAdsData("timestamp_5"));
        Assert.Equal("""[{"w":2}]""", KV_AdsUtils.GetAdsData("banner"));
        Assert.Equal("3", KV_AdsUtils.GetAdsData("n"));
        Assert.Equal("", KV_AdsUtils.GetAdsData("missing"));
        var stored = Encoding.UTF8.GetString(File.ReadAllBytes(AdsFile));
        Assert.Contains("ENCODE16", stored);
        Assert.DoesNotContain("timestamp_5", stored);

        KorvaleTestEnv.ResetAll();
        Assert.Equal("", KV_AdsUtils.GetAdsData("timestamp_5"));
        KV_AdsUtils.Init();
        Assert.Equal("77", KV_Seams.AdsGetData("timestamp_5"));

        // Absent counts as an empty catalogue, on disk too.
        KV_Seams.AdsSetData(null);
        Assert.Equal("", KV_AdsUtils.GetAdsData("timestamp_5"));
        Assert.Equal("{}", KV_File.ReadFromFile(KV_AdsUtils.adsFilePath));
    }

    [Fact]
    public void InitWithoutAStoredCatalogueHooksThePausesAndOffersTheHouseAdASecondLater()
    {
        _env.EnableLogTags("ads");
        KV_AdsUtils.Init();
        Assert.Equal("", KV_AdsUtils.GetAdsData("timestamp_5"));
        _host.StepSeconds(0.9f);
        Assert.DoesNotContain(_env.NativeLines, l => l.Line.Contains("ShowMessageBox", StringComparison.Ordinal));
        _host.StepSeconds(0.2f);
        Assert.Single(_env.NativeLines, l => l.Line.Contains("KV_AdsUtils ShowMessageBox default", StringComparison.Ordinal));

        _host.Pause();
        Assert.Equal(KV_Utils.GetUtcDtSec(), KV_AdsUtils.timeSuspend);
        _host.Resume();
        _host.StepSeconds(2f);
        Assert.Single(_env.NativeLines, l => l.Line.Contains("ShowMessageBox", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSdkSeamsReadTheAdFront()
    {
        Assert.False(KV_Seams.AdsIsBannerShowing());
        Assert.Equal(150f, KV_Seams.AdsBannerHeight());
        Assert.Equal(150f, KV_AdsUtils.GetADBannerHeight());
        Assert.False(KV_Seams.ScreenAdsIsShowing());
        KV_Seams.ScreenAdsHide();
        Assert.False(KV_ScreenAds.IsInterstitialShowed());
        Assert.False(KV_Seams.InterstitialIsShowing());
        Assert.False(KV_AdsMgr.InterstitialIsShowing);
    }
}
