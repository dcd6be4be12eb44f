using Glyphwell.Tests.game.play;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.game.app;

[Collection(Glyphwell.Tests.korvale.core.KorvaleStateCollection.Name)]
public sealed class GameAppTests : IDisposable
{
    private readonly List<string> _steps = [];

    public void Dispose() => AppSeams.Reset();

    [Fact]
    public void StartUp_RunsInItsOrder_AndTheFirstFrameLoadsLocalProgressBeforeTheFirstScreen()
    {
        // The seams are read while the app object wakes, so they are set before the fixture makes it.
        var icons = LevelMgr.theme_small_icons = new Engine.Rendering.Texture[1];
        AppSeams.InitLanguage = () => _steps.Add("language gameparams=" + KV_Data.GetString(GameConst.CATEG_GAME_PARAMS, "req_rate_packs", "-"));
        AppSeams.AdHelperInit = () => _steps.Add("ads catalogue loaded=" + !ReferenceEquals(icons, LevelMgr.theme_small_icons));
        AppSeams.SocialInit = () => _steps.Add("social level=" + GameApp.player.TopLevel);
        AppSeams.ViewManagerInit = () => _steps.Add("views level=" + GameApp.player.TopLevel);
        GameApp.player.localRecoder.Level = 1;
        using var f = new PlayFixture(env =>
        {
            env.WriteResource("Data/gameparams.json", "{\"req_rate_packs\": \"9\"}");
            KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, 7, true);
            KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstRun, true, true);
        });
        Assert.Equal(["language gameparams=9", "ads catalogue loaded=False"], _steps);
        Assert.NotSame(icons, LevelMgr.theme_small_icons);

        f.Host.Step();
        f.Host.Step();
        Assert.Equal(["language gameparams=9", "ads catalogue loaded=False", "social level=1", "views level=7"], _steps);
    }

    [Fact]
    public void AppUpdate_MovesTheHintCountIntoTheItemStoreOnce_AndMarksTheFirstRunOfTheNewVersion()
    {
        using var f = new PlayFixture(_ =>
        {
            // An earlier run of another app version, on the current SDK version.
            KV_Data.SetInt("sys", "cur_ver", 3, true);
            KV_Data.SetInt("sys", "kv_cur_ver", KV_Const.ver, true);
            KV_Data.SetInt(GameConst.AppRecorder, GameConst.HintItemID, 12, true);
        });
        Assert.True(GameApp.NewVersionFirstRun);
        Assert.False(KV_Korvale.IsKVJustUpdated());
        Assert.Equal(12, KV_ItemMgr.GetItemCount(GameConst.HintItemID));
        Assert.Equal(1, KV_Data.GetInt("sys", GameApp.TransferItemDataFinished, 0));

        // Done once: a later update leaves the item store alone.
        KV_Data.DeleteKey(KV_ItemMgr.ITEM_RECORDER, GameConst.HintItemID, true);
        f.App.OnVersionUpdate();
        Assert.Equal(-1, KV_Data.GetInt(KV_ItemMgr.ITEM_RECORDER, GameConst.HintItemID, -1));
    }

    [Fact]
    public void FirstInstall_IsNoNewVersionRun()
    {
        using var f = new PlayFixture();
        Assert.False(GameApp.NewVersionFirstRun);
        Assert.Equal(0, KV_Data.GetInt("sys", GameApp.TransferItemDataFinished, 0));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("SettingDialog", false)]
    public void BannerPlaceholder_OpensTheShopOnlyWithoutAnOpenDialog(string? openDialog, bool opens)
    {
        using var f = new PlayFixture();
        var popups = new List<string>();
        PlaySeams.PopupDialog = (name, _) => popups.Add(name);
        AppSeams.CurrentDialogName = () => openDialog;
        f.App.OnADBannerButtonClick();
        Assert.Equal(opens ? ["ShopDialog"] : [], popups);
        Assert.Equal(opens ? ["OnButtonClick"] : [], f.Sounds);
    }
}
