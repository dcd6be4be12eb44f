/*
 * Checks what GameApp has ready as soon as it is created, what waits for the first frame, how it
 * handles a version update, and what the banner placeholder does. PlayFixture takes callbacks that
 * seed stored data and screen templates, then the tests step its host and read static state such
 * as KV_Data, LevelMgr and KV_ViewManager. Because that state is shared by the whole process, the
 * class belongs to a named collection, whose tests xUnit does not run in parallel with each other.
 */
using Engine;
using Engine.Social;
using Glyphwell.Tests.Game.Play;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Game.App;

[Collection(Glyphwell.Tests.Korvale.Core.KorvaleStateCollection.Name)]
public sealed class GameAppTests : IDisposable
{
    public void Dispose() => KV_GTA.Reset();

    [Fact]
    public void StartUp_RunsInItsOrder_AndTheFirstFrameLoadsLocalProgressBeforeTheFirstScreen()
    {
        // A marker array: if start-up builds the level catalogue, this very instance is gone
        // afterwards.
        var icons = LevelMgr.theme_small_icons = new Engine.Rendering.Texture[1];
        // The level in memory is 1 while the stored one is 7, so the value read at any moment
        // tells whether local progress has been loaded yet.
        GameApp.player.localRecoder.Level = 1;
        var firstScreenSaw = new List<int>();
        using var f = new PlayFixture(env =>
        {
            env.WriteResource("Data/gameparams.json", "{\"req_rate_packs\": \"9\"}");
            env.WriteResource("Data/" + KV_Localization.Language + ".json", "{\"probe\": \"Hello\"}");
            KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, 7, true);
            KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstRun, true, true);
            Templates.Register("Prefabs/Screens/FirstScreen", () =>
            {
                var o = SceneObject.CreateUI("FirstScreen");
                // Records the level at the moment the screen loads; reading it after the steps
                // would not show which of the two came first.
                o.AddComponent<ProbeScreen>().onLoad = () => firstScreenSaw.Add(GameApp.player.TopLevel);
                return o;
            });
        }, "FirstScreen");
        // Created: game parameters, texts and the level catalogue; nothing of the first frame yet.
        Assert.Equal("9", KV_Data.GetString(GameConst.CATEG_GAME_PARAMS, "req_rate_packs", "-"));
        Assert.Equal("Hello", KV_Data.GetString(KV_Localization.Language, "probe", "-"));
        Assert.NotSame(icons, LevelMgr.theme_small_icons);
        Assert.False(LocalSocialNetwork.IsInitialized);
        Assert.Equal(1, GameApp.player.TopLevel);
        Assert.Empty(firstScreenSaw);

        f.Host.Step();
        f.Host.Step();
        Assert.True(LocalSocialNetwork.IsInitialized);
        // A single 7 proves both that the progress was loaded before the screen and that the
        // screen loaded once.
        Assert.Equal([7], firstScreenSaw);
        Assert.Equal("FirstScreen", KV_ViewManager.main!.GetCurrScreenName());
    }

    [Fact]
    public void AppUpdate_MovesTheHintCountIntoTheItemStoreOnce_AndMarksTheFirstRunOfTheNewVersion()
    {
        using var f = new PlayFixture(_ =>
        {
            // An earlier run of another app version, on the current SDK version.
            KV_Data.SetInt("sys", "cur_ver", 3, true);
            // Only the app version is made to differ. With an older SDK version as well, the check
            // on IsKVJustUpdated below would fail.
            KV_Data.SetInt("sys", "kv_cur_ver", KV_Const.ver, true);
            KV_Data.SetInt(GameConst.AppRecorder, GameConst.HintItemID, 12, true);
        });
        Assert.True(GameApp.NewVersionFirstRun);
        Assert.False(KV_Korvale.IsKVJustUpdated());
        Assert.Equal(12, KV_ItemMgr.GetItemCount(GameConst.HintItemID));
        Assert.Equal(1, KV_Data.GetInt("sys", GameApp.TransferItemDataFinished, 0));

        // Done once: a later update leaves the item store alone.
        KV_Data.DeleteKey(KV_ItemMgr.ITEM_RECORDER, GameConst.HintItemID, true);
        // The key was deleted just before, and -1 is the fallback for a missing key, so getting -1
        // back shows that this second update wrote no count. The stored finished mark is what
        // tells the two updates apart.
        f.App.OnVersionUpdate();
        Assert.Equal(-1, KV_Data.GetInt(KV_ItemMgr.ITEM_RECORDER, GameConst.HintItemID, -1));
    }

    [Fact]
    public void FirstInstall_IsNoNewVersionRun()
    {
        // Nothing is seeded, so no earlier version is stored; that counts as an install and not an
        // update, and the transfer mark stays unset.
        using var f = new PlayFixture();
        Assert.False(GameApp.NewVersionFirstRun);
        Assert.Equal(0, KV_Data.GetInt("sys", GameApp.TransferItemDataFinished, 0));
    }

    /// <summary>
    /// Sound and dialog are separate outcomes. Before the first frame the click sounds but opens
    /// nothing, with views running it does both, and with a dialog already open it does neither.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)] // before the first frame no view manager is there to open it
    [InlineData(true, false, true, true)]
    [InlineData(true, true, false, false)]
    public void BannerPlaceholder_OpensTheShopOnlyWithoutAnOpenDialog(bool viewsStarted, bool dialogOpen, bool clicks, bool opens)
    {
        using var f = new PlayFixture(firstScreen: "FirstScreen", views: () =>
        {
            Templates.Register("Prefabs/Screens/FirstScreen", () => SceneObject.CreateUI("FirstScreen").AddComponent<ProbeScreen>().sceneObject);
            Templates.Register("Prefabs/Dialogs/SettingDialog", () => SceneObject.CreateUI("SettingDialog").AddComponent<KV_DialogView>().sceneObject);
            Templates.Register("Prefabs/Dialogs/ShopDialog", () => SceneObject.CreateUI("ShopDialog").AddComponent<KV_DialogView>().sceneObject);
        });
        if (viewsStarted)
        {
            f.Host.StepFrames(2);
        }
        if (dialogOpen)
        {
            KV_ViewManager.main!.PopupDialog("SettingDialog", KV_EffectType.None, null);
            f.Host.Step();
        }
        // A dialog opened by the test is already in the list, so its count is taken first and
        // skipped below, leaving what the click itself added. With no view manager the count is 0.
        var before = KV_ViewManager.main?.dlgList.Count ?? 0;
        f.App.OnADBannerButtonClick();
        Assert.Equal(opens ? ["ShopDialog"] : [], KV_ViewManager.main?.dlgList.Skip(before).Select(d => d.key) ?? []);
        Assert.Equal(clicks ? ["OnButtonClick"] : [], f.Sounds);
    }
}

/// <summary>A first screen that reports when it loads.</summary>
public sealed class ProbeScreen : KV_ScreenView
{
    [NonSerialized]
    public Action? onLoad;

    public override void OnLoad(object? args)
    {
        // The base load runs first, so the callback sees a screen that has finished its own
        // loading.
        base.OnLoad(args);
        onLoad?.Invoke();
    }
}
