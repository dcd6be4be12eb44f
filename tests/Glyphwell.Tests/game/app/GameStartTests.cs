/*
 * Checks the game's start from its options: which screen opens, on which level, and what exists
 * before the first frame. NewInstall prepares a HeadlessGame with levels, themes, texts and a
 * stored level, the test starts it, and stepping the host runs the first frames. The results are
 * read from static state such as GameApp and KV_ViewManager, so the class shares a collection with
 * other tests of that state.
 */
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Glyphwell.Tests.Screens;
using Korvale.Public;
using KVUI.UIFrame;
using SDKHandlers;

namespace Glyphwell.Tests.Game.App;

/// <summary>The game's one start: the first scene it builds and where its first frame opens.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class GameStartTests
{
    private const int LevelCount = 12;

    /// <summary>
    /// The files and the stored level must be in place before the start reads them, so the game is
    /// returned unstarted and the caller both starts and disposes it. At 0.05 seconds a step, the
    /// one second the tests run is about 20 frames.
    /// </summary>
    private static HeadlessGame NewInstall(int storedLevel)
    {
        var game = new HeadlessGame(0.05f);
        game.Env.WriteLevels(LevelCount, _ => ScreensGame.WordLevel("CAT"));
        game.Env.WriteResource("Data/levels_daily.json", "{}");
        game.Env.WriteResource("Data/themes.json", "{\"1\":\"Animals\",\"2\":\"Fruit\",\"3\":\"Colors\"}");
        game.Env.WriteResource("Data/en.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "en.json")));
        KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, storedLevel, true);
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstGame, true, true);
        return game;
    }

    /// <summary>
    /// Level 0 stands for no choice and gives the stored level 7, and a null screen gives the home
    /// screen. Any other level wins over the stored one but is held to the catalogue, so 99 becomes
    /// 12.
    /// </summary>
    [Theory]
    [InlineData(null, 0, HomeScreen.ViewName, 7)]
    [InlineData(null, 3, HomeScreen.ViewName, 3)]
    [InlineData(PlayGroundScreen.ViewName, 0, PlayGroundScreen.ViewName, 7)]
    [InlineData(PlayGroundScreen.ViewName, 10, PlayGroundScreen.ViewName, 10)]
    [InlineData(SubLevelScreen.ViewName, 4, SubLevelScreen.ViewName, 4)]
    // Past the last level: the last one.
    [InlineData(PlayGroundScreen.ViewName, 99, PlayGroundScreen.ViewName, LevelCount)]
    public void TheFirstFrameOpensTheStartsScreenOnItsLevel(string? screen, int level, string opened, int selected)
    {
        using var game = NewInstall(storedLevel: 7);
        var app = game.Start(new StartOptions { Screen = screen, Level = level });
        // Created now, both start-ups of the first scene; nothing of their first frame yet.
        Assert.Same(app, GameApp.Instance);
        Assert.NotNull(app.GetComponent<global::App.MyApp>());
        Assert.Null(KV_ViewManager.main);
        Assert.False(DebugConsoleSDKHandler.Initializing || DebugConsoleSDKHandler.Initialized);

        game.Host.StepSeconds(1f);
        Assert.Equal(opened, KV_ViewManager.main!.GetCurrScreenName());
        Assert.Equal(selected, GameApp.player.SelectedLevel);
        Assert.True(DebugConsoleSDKHandler.InitializedResult);
        // One second need not be enough for the ads to finish starting, so either state passes;
        // the debug console must be done by then.
        Assert.True(AdMediationSDKHandler.Initializing || AdMediationSDKHandler.Initialized);
    }

    // A window's start builds the first scene on another thread while the window opens: the first screen is built
    // there too, with the scene, and the first frame opens on it as a headless start's does.
    [Fact]
    public void WhileAWindowOpensTheFirstScreenIsBuiltWithTheScene()
    {
        using var game = NewInstall(storedLevel: 7);
        // Begin has to come before the start, since it decides whether the first screen is built
        // at once. End sits in a finally block so that a failed check does not leave the mode on
        // for later tests.
        StartUp.Begin();
        try
        {
            game.Start(StartOptions.Player);
            // No step has run yet, so a screen found here was built during the start itself.
            Assert.Equal(HomeScreen.ViewName, KV_ViewManager.main?.GetCurrScreenName());
            Assert.Equal(7, GameApp.player.SelectedLevel);
        }
        finally
        {
            StartUp.End();
        }
        game.Host.StepSeconds(1f);
        Assert.Equal(HomeScreen.ViewName, KV_ViewManager.main!.GetCurrScreenName());
        Assert.True(DebugConsoleSDKHandler.InitializedResult);
    }

    [Fact]
    public void ALaterStartOpensWhereItsOwnOptionsSay_NotWhereAnEarlierOneDid()
    {
        // The block disposes the first game before the second install is made, so only options
        // kept in static state could still lead the later start to the play screen on level 10.
        using (var first = NewInstall(storedLevel: 7))
        {
            first.Start(new StartOptions { Screen = PlayGroundScreen.ViewName, Level = 10 });
            first.Host.StepSeconds(1f);
            Assert.Equal(PlayGroundScreen.ViewName, KV_ViewManager.main!.GetCurrScreenName());
        }
        using var later = NewInstall(storedLevel: 7);
        later.Start(StartOptions.Player);
        later.Host.StepSeconds(1f);
        Assert.Equal(HomeScreen.ViewName, KV_ViewManager.main!.GetCurrScreenName());
        Assert.Equal(7, GameApp.player.SelectedLevel);
    }
}
