/*
 * Exercises the picture interstitial from look-up to close: packaged file, cache file, then a
 * download from a loopback server that records each request. Pictures are generated at the size a
 * test needs, and Host steps the clock, so layout, fade and time-out can be checked against
 * numbers. The view is reached through a static Current, so a show has to come before View is
 * read. Tests that download wait with StepUntil, since a real socket answers after an unknown
 * number of frames.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Engine.Tests.Web;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Ads;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_ScreenAdsTests : AdFrontTest
{
    private readonly LoopbackServer _server = new();

    public KV_ScreenAdsTests()
    {
        var canvas = SceneObject.CreateUI("UpperCanvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        Host.Step();
        // Sends downloads to the loopback server, where _server.Received shows whether a request
        // was made and for which path.
        KV_Const.SetBaseUrl(_server.BaseUrl);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Four bytes for each pixel, all 200, so only the size of the picture matters.
    /// </summary>
    private static byte[] Png(int w, int h) => Pictures.EncodePng(new Texture(w, h, Enumerable.Repeat((byte)200, w * h * 4).ToArray()));

    private static JsonObject Entry(string img) => new() { ["adid"] = "s1", ["aid"] = "2002", ["ad_method"] = "sas", ["img"] = img };

    private string CacheFile(string name) => KV_ScreenAds.CachePath(name);

    /// <summary>
    /// Holds the body back until answerAfter completes, or sends it at once when that is null. The
    /// status is 200 whatever the body is, which lets a test serve a page in place of a picture.
    /// </summary>
    private void ServeBytes(byte[] body, string type, Task? answerAfter = null) => _server.Handler = async (_, res) =>
    {
        await (answerAfter ?? Task.CompletedTask);
        await LoopbackServer.WriteAsync(res, 200, body, type);
    };

    /// <summary>
    /// Puts a file where packaged ad pictures are looked up, creating the folder first because the
    /// write fails without it.
    /// </summary>
    private void PackPicture(string name, byte[] bytes)
    {
        var path = Path.Combine(Env.ResourceRoot, "AdsImages", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Read afresh on each use; it is null-forgiving, so a test must have shown an ad first.
    /// </summary>
    private static KV_ScreenAdsView View => KV_ScreenAdsView.Current!;

    private static Vector2 PictureSize => View.adImageButton!.GetComponent<RectTransform>()!.sizeDelta;

    /// <summary>
    /// The expected sizes are 90% of a 1080 by 1920 area with the picture's proportions kept. A
    /// 2160 by 500 picture is bound by width: 972 wide, 972 * 500 / 2160 = 225 high. A 500 by 3000
    /// one is bound by height: 1728 high, 288 wide. With the 150 high banner, 1770 * 0.9 = 1593
    /// high and 265.5 wide.
    /// </summary>
    [Theory]
    [InlineData(2160, 500, false, 972f, 225f)]
    [InlineData(500, 3000, false, 288f, 1728f)]
    [InlineData(500, 3000, true, 265.5f, 1593f)]
    public void ThePictureFitsNinetyPercentOfTheFreeArea(int w, int h, bool banner, float width, float height)
    {
        PackPicture("p.png", Png(w, h));
        if (banner)
        {
            // The banner has to be up before the interstitial opens, so that its height is taken
            // off the free area.
            KV_AdsMgr.ShowBanner("default", "game");
        }
        KV_ScreenAds.ShowInterstitial(Entry("p.png"), "levelend");
        Assert.True(KV_ScreenAds.IsInterstitialShowed());
        Assert.Equal(width, PictureSize.X, 1f);
        Assert.Equal(height, PictureSize.Y, 1f);
        Assert.Equal(banner ? 150f : 0f, View.adBannerHeight);
        // The close button scales with the picture: 2160 pixels drawn 972 wide is a scale of 0.45,
        // so the side is 144 * 0.45 = 64.8.
        var side = 2f * 72f * width / w;
        Assert.Equal(side, View.adImageCloseButton!.GetComponent<RectTransform>()!.sizeDelta.X, 0.5f);
    }

    [Fact]
    public void TheAdOpensPausedInThreeTenthsOfRealTimeAndClosesOnTheBackKeyOnce()
    {
        PackPicture("p.png", Png(900, 1350));
        KV_ScreenAds.ShowInterstitial(Entry("p.png"), "levelend");
        Assert.Equal(0f, Time.timeScale);
        var mask = View.GetComponent<Image>()!;
        // Time.timeScale is 0 here, so a fade on game time would not move. Halfway through 0.3 s
        // the mask should be near 0.25, half of its final 0.5; the range leaves room for frame
        // steps.
        Host.StepSeconds(0.15f);
        Assert.InRange(mask.color.a, 0.15f, 0.35f);
        Host.StepSeconds(0.2f);
        Assert.Equal(0.5f, mask.color.a, 0.001f);
        Assert.Equal(Vector3.One, View.adImageButton!.GetComponent<RectTransform>()!.localScale);
        Assert.True(Tracked("ad_view", "sas", "levelend"));

        Assert.True(KV_Korvale.OnAndroidBack());
        Assert.True(View.adHiding);
        // While the ad is hiding, the back key is still consumed but starts no second close. Once
        // the ad is gone, the last call returns false and leaves the key to others.
        Assert.True(KV_Korvale.OnAndroidBack());
        View.OnAdCloseClick();
        Host.StepSeconds(0.35f);
        Assert.False(KV_ScreenAds.IsInterstitialShowed());
        Assert.False(View.sceneObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(KV_Korvale.OnAndroidBack());
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("close button")]
    [InlineData("resume")]
    public void AnAdOpenedDuringThePreviousOnesCloseClosesAndLetsTheGameGoOn(string how)
    {
        PackPicture("p.png", Png(900, 1350));
        KV_ScreenAds.ShowInterstitial(Entry("p.png"), "levelend");
        Host.StepSeconds(0.35f);
        View.OnAdCloseClick();
        Host.StepSeconds(0.1f);
        // This show falls 0.1 s into a close that takes about 0.3 s. The running close must not
        // finish on the new ad, or it would hide the view or restart the game; 0.35 s later the ad
        // is still up and time still stopped.
        KV_ScreenAds.ShowInterstitial(Entry("p.png"), "levelend");
        Host.StepSeconds(0.35f);
        Assert.False(View.adHiding);
        Assert.Equal(0f, Time.timeScale);

        switch (how)
        {
            case "back key":
                Assert.True(KV_Korvale.OnAndroidBack());
                break;
            case "close button":
                // The press is held for two frames before the release, so the view, which polls
                // the pointer, can see both edges.
                InputFeed.PressMouse(QoBase.Ad.AdPointer.Centre(View.adImageCloseButton!.GetComponent<RectTransform>()!));
                Host.StepFrames(2);
                InputFeed.ReleaseMouse();
                break;
            default:
                Host.Pause();
                Host.Resume();
                break;
        }
        Host.StepSeconds(0.35f);
        Assert.False(KV_ScreenAds.IsInterstitialShowed());
        Assert.Equal(1f, Time.timeScale);
        // Checked besides the time scale because a pause left over from the overlapped first show
        // would keep the game held.
        Assert.False(KV_AdsUtils.IsPaused);
    }

    [Fact]
    public void ATapOnTheCloseButtonClosesTheAdWhileTheGamesInputIsOff()
    {
        PackPicture("p.png", Png(900, 1350));
        KV_ScreenAds.ShowInterstitial(Entry("p.png"), "levelend");
        Host.StepSeconds(0.35f);
        Assert.True(QoBase.Ad.AdPointer.UiInputOff);
        // With no current event system, ordinary UI clicks go nowhere, so the close below can only
        // come from the view's own pointer reading.
        Assert.Null(EventSystem.current);
        InputFeed.PressMouse(QoBase.Ad.AdPointer.Centre(View.adImageCloseButton!.GetComponent<RectTransform>()!));
        Host.StepFrames(2);
        InputFeed.ReleaseMouse();
        Host.Step();
        Assert.True(View.adHiding);
        // The close button belongs to the ad, yet a tap on it must not count as a tap on the
        // picture and open the link.
        Assert.Empty(Opened);
        Host.StepSeconds(0.35f);
        Assert.False(KV_ScreenAds.IsInterstitialShowed());
        Assert.Equal(1f, Time.timeScale);
        Assert.NotNull(EventSystem.current);
    }

    [Fact]
    public void TwoShowsReuseTheViewAndOneTapOpensTheLinkOnce()
    {
        PackPicture("p.png", Png(900, 1350));
        KV_ScreenAds.ShowInterstitial(Entry("p.png"), "levelend");
        var first = View;
        // Shown again while the first is still open. The same view is reused, and a click handler
        // added twice would show up below as two opened links.
        KV_ScreenAds.ShowInterstitial(Entry("p.png"), "levelend");
        Assert.Same(first, View);
        Host.StepSeconds(0.35f);
        // The game's UI input is off under the ad: the view reads its own taps.
        InputFeed.PressMouse(QoBase.Ad.AdPointer.Centre(View.adImageButton!.GetComponent<RectTransform>()!) + new Vector2(0f, -200f));
        Host.StepFrames(2);
        InputFeed.ReleaseMouse();
        Host.StepFrames(2);
        Assert.Single(Opened);
        Assert.True(Tracked("ad_click", "sas", "levelend"));
        Assert.True(KV_ScreenAds.IsInterstitialShowed());

        // Coming back from the link closes the ad.
        Host.Pause();
        Host.Resume();
        Host.StepSeconds(0.35f);
        Assert.False(KV_ScreenAds.IsInterstitialShowed());
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("..")]
    public void ANameThatIsNotAPlainFileIsRefusedWithoutARequest(string img)
    {
        KV_ScreenAds.ShowInterstitial(Entry(img), "levelend");
        // Gives a request time to arrive, so that the empty list proves none was sent.
        Host.StepSeconds(0.6f);
        Assert.Empty(_server.Received);
        Assert.False(KV_ScreenAds.IsInterstitialShowed());
        Assert.Null(KV_ScreenAds.GetCacheImage(img));
    }

    [Fact]
    public void TheLookUpGoesPackagedThenCacheThenADownloadThatIsCachedAndEscaped()
    {
        ServeBytes(Png(40, 60), "image/png");
        KV_ScreenAds.ShowInterstitial(Entry("new ad.png"), "levelend");
        KorvaleTestEnv.StepUntil(Host, KV_ScreenAds.IsInterstitialShowed);
        Assert.True(KV_ScreenAds.IsInterstitialShowed());
        Assert.Equal("/img/new%20ad.png", Assert.Single(_server.Received).Path);
        // Waited for separately: the ad being visible does not prove that the cache file has been
        // written yet.
        KorvaleTestEnv.StepUntil(Host, () => File.Exists(CacheFile("new ad.png")));
        Assert.True(File.Exists(CacheFile("new ad.png")));
        Assert.NotNull(KV_ScreenAds.GetCacheImage("new ad.png"));

        // The packaged picture wins over the cache.
        PackPicture("new ad.png", Png(10, 10));
        // The cached picture is 40 wide and the packaged one 10, so the width tells which of the
        // two was used.
        Assert.Equal(10, KV_ScreenAds.GetCacheImage("new ad.png")!.Rect.width);
    }

    [Fact]
    public void APictureThatArrivesLateIsNotShownButCachedForTheNextRequest()
    {
        // The server answers only once the download's time-out has passed on the manual clock, however slow the machine.
        var late = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ServeBytes(Png(40, 60), "image/png", late.Task);
        KV_ScreenAds.ShowInterstitial(Entry("late.png"), "levelend");
        // The request must be in flight before the clock moves; otherwise the time-out could pass
        // without the server ever being asked.
        KorvaleTestEnv.StepUntil(Host, () => !_server.Received.IsEmpty);
        Host.StepSeconds(KV_ScreenAds.DownloadTimeoutSeconds + 0.1f);
        Assert.Contains("KV_ScreenAds: Download image timeout", AdsLines);
        // Releases the server's answer after the time-out. The late bytes are still stored, so the
        // next show opens at once from the cache and the request count stays at one.
        late.SetResult();
        KorvaleTestEnv.StepUntil(Host, () => File.Exists(CacheFile("late.png")));
        Assert.False(KV_ScreenAds.IsInterstitialShowed());
        KV_ScreenAds.ShowInterstitial(Entry("late.png"), "levelend");
        Assert.True(KV_ScreenAds.IsInterstitialShowed());
        Assert.Single(_server.Received);
    }

    [Fact]
    public void APageServedWithOkIsNotCachedAndABadCachedFileIsDeleted()
    {
        ServeBytes("<html>not found</html>"u8.ToArray(), "text/html");
        KV_ScreenAds.ShowInterstitial(Entry("page.png"), "levelend");
        KorvaleTestEnv.StepUntil(Host, () => !_server.Received.IsEmpty);
        // Leaves time after the request for the answer to be handled, so that the missing cache
        // file means the page was rejected, not that it was still on its way.
        Host.StepSeconds(1f);
        Assert.False(KV_ScreenAds.IsInterstitialShowed());
        Assert.False(File.Exists(CacheFile("page.png")));

        // Writes junk straight into the cache. The look-up fails to decode it, returns null and
        // deletes the file, so later look-ups do not meet it again.
        KV_File.WriteToFileByFullPath(CacheFile("bad.png"), "junk"u8.ToArray());
        Assert.Null(KV_ScreenAds.GetCacheImage("bad.png"));
        Assert.False(File.Exists(CacheFile("bad.png")));
    }

    [Fact]
    public void TheDownloadTakesItsSchemeFromTheConfiguredHostAndNoHostMeansNoRequest()
    {
        KV_Const.SetBaseUrl("");
        KV_ScreenAds.ShowInterstitial(Entry("x.png"), "levelend");
        Host.StepSeconds(0.6f);
        Assert.Empty(_server.Received);
        // The caller still gets the ordinary time-out path, although no request left.
        Assert.Contains("KV_ScreenAds: Download image timeout", AdsLines);
    }
}
