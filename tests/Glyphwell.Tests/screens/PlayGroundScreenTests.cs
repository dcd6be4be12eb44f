/*
 * A whole game is started on four tiny levels, and the play screen is then worked through mouse
 * and key input as a player would do it. The constructor writes the data files, starts the game on
 * level 2 and closes the welcome dialog, so each test begins on an idle board that reads CAT.
 * Swipe and Click turn tiles and button names into pointer events and step the host between them.
 * Outcomes are read from the board, the view manager, the saved data and the recorded analytics
 * events.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Glyphwell.Tests.Game.App;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>
/// The game started as the head starts it: the app object with the wired screens, a view manager
/// that the start-up builds, and the play screen on a small level file of one-word levels.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class PlayGroundScreenTests : IDisposable
{
    private const int LevelCount = 4;
    private readonly HeadlessGame _game = new(0.05f);

    public PlayGroundScreenTests()
    {
        // Level i: the word of row 0 differs per level so a reload shows which level is on the board.
        _game.Env.WriteLevels(LevelCount, i => ScreensGame.WordLevel(i % 2 == 0 ? "CAT" : "DOG"));
        // These files must exist before Start. The text in en.json is the one the wrong-word toast
        // is later compared with.
        _game.Env.WriteResource("Data/levels_daily.json", "{}");
        _game.Env.WriteResource("Data/themes.json", "{\"1\":\"Animals\"}");
        _game.Env.WriteResource("Data/gameparams.json", "{\"req_rate_packs\":\"9\"}");
        _game.Env.WriteResource("Data/en.json", "{\"ErrorWordMessage\":\"Not {0}\"}");
        _game.Start(new StartOptions { Screen = PlayGroundScreen.ViewName, Level = 2 });
        Host.StepSeconds(1.5f);
        // The first game's welcome opens on a fresh install; these tests play on without it.
        KV_ViewManager.main?.CloseCurrDialog(KV_EffectType.None);
        Host.StepSeconds(0.5f);
    }

    private HeadlessHost Host => _game.Host;

    public void Dispose() => _game.Dispose();


    /// <summary>
    /// Looked up anew on each use, so a test does not hold on to a screen that has been replaced.
    /// Once the play screen is gone, this and Board throw.
    /// </summary>
    private static PlayGroundScreen Screen => PlayGroundScreen.Active ?? throw new InvalidOperationException("no play screen");

    private static GameController Board => Screen.gameController!;

    /// <summary>
    /// Reads the three columns of row 0, with "-" where no tile is exposed, so a half-cleared board
    /// cannot pass for a word.
    /// </summary>
    private static string BoardWord => string.Concat(Enumerable.Range(0, 3).Select(x => Board.GetExposedCharacterButton(x, 0)?.character ?? "-"));

    private Vector2 At(int x) => ToVector2(Board.GetExposedCharacterButton(x, 0)!.trigger_area!.transform.position);

    private static Vector2 ToVector2(Vector3 p) => new(p.X, p.Y);

    /// <summary>
    /// The host steps after each event so that the board sees the pointer on each tile in turn;
    /// without that, a fast swipe would merge into its last position. At needs an exposed tile in
    /// each column named.
    /// </summary>
    private void Swipe(params int[] xs)
    {
        InputFeed.PressMouse(At(xs[0]));
        Host.Step();
        foreach (var x in xs.Skip(1))
        {
            InputFeed.MoveMouse(At(x));
            Host.Step();
        }
        InputFeed.ReleaseMouse();
        Host.Step();
    }

    private void Click(string buttonName)
    {
        // Inactive buttons are searched too, and Single fails when the name is missing or used
        // twice.
        var button = Screen.GetComponentsInChildren<KV_Button>(true).Single(b => b.name == buttonName);
        InputFeed.PressMouse(ToVector2(button.transform.position));
        Host.Step();
        InputFeed.ReleaseMouse();
        Host.Step();
    }

    [Fact]
    public void StartUp_BuildsTheViewManagerAndOpensThePlayScreenOnTheSelectedLevel()
    {
        Assert.NotNull(KV_ViewManager.main);
        Assert.Equal(PlayGroundScreen.ViewName, KV_ViewManager.main!.GetCurrScreenName());
        Assert.Equal(2, Screen.LoadedLevel);
        Assert.Equal(2, Board.level_id);
        Assert.Equal("CAT", BoardWord);
        Assert.Null(KV_ViewManager.main?.GetCurrDialogName());
        Assert.True(KV_Data.GetBool(GameConst.EventRecorder, "FirstGame", false));
    }

    [Fact]
    public void BackKey_LeavesTheBoard()
    {
        // Kept in a variable because the Board property throws once the game has gone back to the
        // level grid.
        var board = Board;
        InputFeed.PressKey(KeyCode.Escape);
        Host.Step();
        InputFeed.ReleaseKey(KeyCode.Escape);
        Host.Step();
        // Left, not lost: the letters, the tries and the level go with it, and the tiles shrink away.
        var end = KV_GTA.recorded.Last(e => e.name == "level_end");
        Assert.Equal(("2", "3", "0", "2"), (end.Get("v1"), end.Get("v3"), end.Get("v7"), end.Get("v8")));
        Host.StepSeconds(0.2f);
        Assert.All(board.character_buttons_pool.object_list, t => Assert.Equal(Vector2.Zero, t.transform.localScale.AsVector2()));
        // Then back to the theme's level grid.
        Host.StepSeconds(1f);
        Assert.Equal(SubLevelScreen.ViewName, KV_ViewManager.main!.GetCurrScreenName());
    }

    [Fact]
    public void AWin_ReportsTheLevelsBeginAndEndWithItsLetterCount()
    {
        Swipe(0, 1, 2);
        Host.StepSeconds(0.2f);
        var begin = KV_GTA.recorded.Last(e => e.name == "level_begin");
        var end = KV_GTA.recorded.Last(e => e.name == "level_end");
        // The same fields as in the back key test: v3 is the letter count and v8 the level, while
        // v1 is 1 for this win and 2 for leaving.
        Assert.Equal(("3", "CAT"), (begin.Get("v3"), begin.Get("v5")));
        Assert.Equal(("1", "3", "2"), (end.Get("v1"), end.Get("v3"), end.Get("v8")));
        Assert.Equal(2, KV_GTA.currentLevel);
    }

    [Fact]
    public void RestartButton_ReloadsTheSameLevel()
    {
        // Two letters of CAT are a wrong try, so the restart has something to undo.
        Swipe(0, 1);
        Click("btn_restart");
        Host.StepSeconds(1.5f);
        Assert.Equal(2, Board.level_id);
        Assert.Equal("CAT", BoardWord);
        Assert.All(Enumerable.Range(0, 3), x => Assert.Equal(CharButton.State.Free, Board.GetExposedCharacterButton(x, 0)!.state));
    }

    [Fact]
    public void ThreeEqualWrongTries_ShowTheErrorToastWithTheGameText()
    {
        for (var i = 0; i < 3; i++)
        {
            // Each swipe spells CA, which is no word of this level. The three equal tries must
            // give a single toast, with CA filled into "Not {0}".
            Swipe(0, 1);
        }
        var toast = Assert.IsType<KV_ToastMessage>(Assert.Single(KV_ViewManager.main!.msgViewList));
        Assert.StartsWith("ErrorWordMessage", toast.viewName, StringComparison.Ordinal);
        Assert.Equal("Not CA", toast.Message!.text);
        // Over the board, under the level's titles: it covers none of the screen's texts or buttons.
        Host.StepSeconds(0.5f);
        ToastAndReminderTests.AssertCoversNothing(toast.MessageBar!.rectTransform!, KV_ViewManager.main!.GetCurrScreen()!);
    }

    [Fact]
    public void HintButton_SpendsAHint()
    {
        // Makes sure there is a hint to spend; the count is read afterwards, so only the click can
        // lower it.
        HintMgr.IncreaseHint(2, 0, null, 0f);
        Host.Step();
        var before = HintMgr.hintCount;
        Click("btn_Hint");
        Host.Step();
        Assert.Equal(before - 1, HintMgr.hintCount);
    }

    [Fact]
    public void AWin_BooksTheLevelAndLoadsTheNextOne()
    {
        Swipe(0, 1, 2);
        Host.StepSeconds(0.2f);
        // The win is booked and saved well before the next level is loaded, so leaving during the
        // closing animation does not lose it. The screen takes no input in the meantime.
        Assert.Equal(3, GameApp.player.TopLevel);
        Assert.Equal(3, KV_Data.GetInt(GameConst.AppRecorder, RecordKey.Level, 0));
        Assert.False(Screen.interactable);

        Host.StepSeconds(3.5f);
        Assert.True(Screen.interactable);
        Assert.Equal(3, Board.level_id);
        // Odd levels hold DOG, so the word proves that level 3 is really on the board and not just
        // its number.
        Assert.Equal("DOG", BoardWord);
    }

    [Fact]
    public void StarBurst_FliesAboveTheScreensAndReusesItsStars()
    {
        var at = new Vector3(100, 200, 0);
        UIParticalSystem.Instance.Brust(at, CharButton.EliminateBurst with { Delay = 0f });
        // A copy of the list, because the second burst adds stars to the pool while the first four
        // are still to be checked.
        var stars = UIParticalSystem.Instance.pool.object_list.ToList();
        Assert.Equal(4, stars.Count);
        Assert.All(stars, s => Assert.Same(UIParticalSystem.Instance.transform, s.transform.parent));
        Assert.Same(KV_ViewManager.main!.ScreenCanvas!.transform, UIParticalSystem.Instance.transform.parent);
        Host.StepSeconds(0.3f);
        Assert.Contains(stars, s => s.transform.position != at);
        Assert.All(stars, s => Assert.True(s.moving));

        Host.StepSeconds(0.5f);
        // Finished stars are hidden but stay in the pool.
        Assert.All(stars, s => Assert.False(s.moving || s.sceneObject.activeSelf));
        UIParticalSystem.Instance.Brust(at, CharButton.EliminateBurst with { Count = 6 });
        Assert.Equal(6, UIParticalSystem.Instance.pool.object_list.Count);
        // Six stars were asked for and the pool holds exactly six: the four old ones are in use
        // again and two were added.
        Assert.Equal(4, stars.Count(s => !s.is_recyclable));
    }

    [Fact]
    public void RectTween_ScalesTheLocalScaleAFrameLaterKeepingZ()
    {
        var rect = Screen.rectTransform!;
        // A depth of 3 differs from the usual 1, so a tween that overwrote z would show.
        rect.localScale = new Vector3(1f, 1f, 3f);
        RectTweenHelper.Tween(rect, new Vector2(0.5f, 2f), RectTweenType.LocalScale, KV_Tween.EaseType.linear, -1f, 0f, null, null);
        // The first frame after the call only starts the tween; it then moves a step a frame, keeping z.
        Host.StepFrames(1);
        Assert.Equal(new Vector3(1f, 1f, 3f), rect.localScale);
        Host.StepFrames(2);
        // Both axes must be part of the way: x falls from 1 to 0.5 while y rises from 1 to 2.
        Assert.InRange(rect.localScale.X, 0.51f, 0.99f);
        Assert.InRange(rect.localScale.Y, 1.01f, 1.99f);
        Assert.Equal(3f, rect.localScale.Z);
        Host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(0.5f, 2f, 3f), rect.localScale);
    }
}
