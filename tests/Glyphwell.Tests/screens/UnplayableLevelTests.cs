/*
 * Runs the play screen headless on level files whose level 2 cannot be loaded, and checks what the
 * player sees and what is logged. Level builds the JSON of one level, Files pairs each broken file
 * with a piece of the expected error, and Start writes the files, opens the screen on level 2 and
 * lets the clock run. The constructor hooks the static log before any of this, so OnLog has
 * collected the errors by the time a test reads them. The second test goes on from a broken level
 * to a sound one, to show that the board comes back.
 */
using Engine;
using Glyphwell.Tests.Game.App;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>
/// The play screen opened on a level that cannot form a board, or with no level file to read: the player is told
/// and led back to the level grid, with no board built, and the reason is logged once.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class UnplayableLevelTests : IDisposable
{
    private readonly HeadlessGame _game = new(0.05f);
    /// <summary>
    /// Filled under a lock, so that errors logged from different threads cannot corrupt the list.
    /// </summary>
    private readonly List<LogEntry> _errors = [];

    public UnplayableLevelTests() => Log.MessageReceived += OnLog;

    private void OnLog(LogEntry e)
    {
        if (e.Type == LogType.Error)
        {
            lock (_errors)
            {
                _errors.Add(e);
            }
        }
    }

    public void Dispose()
    {
        // Log's event is static: without this it would keep the finished test alive and go on
        // feeding its list during later tests.
        Log.MessageReceived -= OnLog;
        _game.Dispose();
    }

    private HeadlessHost Host => _game.Host;

    private static string Level(string queue, string size, params string[] words) =>
        "{\"queue\":\"" + queue + "\",\"mapsize\":\"" + size + "\",\"words\":[" + string.Join(",", words.Select(w => "\"" + w + "\"")) + "]}";

    // Level 2 of each file; level 1 beside it is sound. Null: no level file at all.
    public static TheoryData<string?, string> Files => new()
    {
        { "{\"1\":" + Level("CAT", "3*1", "CAT") + ",\"2\":" + Level("AB", "2147483647*2", "AB") + "}", "larger than the largest board" },
        { "{\"1\":" + Level("CAT", "3*1", "CAT") + ",\"2\":" + Level("AB", "300*300", "AB") + "}", "larger than the largest board" },
        { "{\"1\":" + Level("CAT", "3*1", "CAT") + ",\"2\":" + Level("", "0*0") + "}", "\"mapsize\" that is not columns*rows" },
        { "{\"1\":" + Level("CAT", "3*1", "CAT") + ",\"2\":" + Level("CATDOG", "3*1", "CAT", "DOG") + "}", "6 characters for a 3*1 board" },
        { "{\"1\":" + Level("CAT", "3*1", "CAT") + ",\"2\":" + Level("C4T", "3*1", "C4T") + "}", "'4' (U+0034)" },
        { "{\"1\":" + Level("CAT", "3*1", "CAT") + ",\"2\":" + Level("C\\ud83d\\ude00", "3*1", "C\\ud83d\\ude00") + "}", "U+1F600" },
        { "{\"1\":" + Level("CAT", "3*1", "CAT") + ",\"2\":" + Level("C\\u0007T", "3*1", "C\\u0007T") + "}", "U+0007" },
        { "{\"1\":" + Level("CAT", "3*1", "CAT") + ",\"3\":" + Level("CAT", "3*1", "CAT") + "}", "is not in the level file" },
        { "{\"1\": not a level file", "is not in the level file" },
        { null, "is not in the level file" },
    };

    /// <summary>
    /// The files must be in place before the game starts on them. A null leaves Data/levels.json
    /// unwritten, which is the case of no level file.
    /// </summary>
    private void Start(string? levels)
    {
        if (levels != null)
        {
            _game.Env.WriteResource("Data/levels.json", levels);
        }
        _game.Env.WriteResource("Data/levels_daily.json", "{}");
        _game.Env.WriteResource("Data/themes.json", "{\"1\":\"Animals\"}");
        _game.Env.WriteResource("Data/gameparams.json", "{\"req_rate_packs\":\"9\"}");
        _game.Start(new StartOptions { Screen = PlayGroundScreen.ViewName, Level = 2 });
        KV_Data.SetBool(GameConst.EventRecorder, "FirstGame", true, true);
        Host.StepSeconds(1.5f);
    }

    private static PlayGroundScreen Screen => PlayGroundScreen.Active ?? throw new InvalidOperationException("no play screen");

    [Theory]
    [MemberData(nameof(Files))]
    public void TheLevelIsToldUnplayableWithAWayBackAndNoBoard(string? levels, string reason)
    {
        Start(levels);
        var screen = Screen;
        Assert.True(screen.LevelUnplayable);
        Assert.True(screen.LevelProblemPanel!.activeInHierarchy);
        // No board, no tiles, and nothing that only a board may use.
        Assert.False(screen.gameController!.sceneObject.activeInHierarchy);
        Assert.Empty(screen.gameController.character_buttons_pool.object_list);
        Assert.All(screen.playControls, c => Assert.False(c.activeInHierarchy));
        // A changed hint count must not bring the board's controls back while there is no board.
        HintMgr.IncreaseHint(1, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN, "1", 0.017f);
        Assert.All(screen.playControls, c => Assert.False(c.activeInHierarchy));
        // The level is reported once, however often it is asked for.
        // Without a level file the first level is the one selected.
        var level = GameApp.player.SelectedLevel;
        GameApp.levelMgr.GetPlayableLevel(LevelMgr.LEVEL_CATEG_NORMAL, level);
        // The " of " after the number keeps level 2 from also matching a report on level 20.
        var reports = _errors.Where(e => e.Message.StartsWith($"Level {level} of ", StringComparison.Ordinal)).ToList();
        Assert.True(reports.Count == 1, string.Join("\n", _errors.Select(e => e.Message)));
        Assert.Contains(reason, reports[0].Message);

        // The card's button leads back to the level grid, and no level ended that never began.
        var back = screen.LevelProblemPanel.GetComponentsInChildren<KV_Button>(true).Single(b => b.name == "btn_LevelProblemBack");
        // The step between press and release gives the game a frame in which the button is down.
        InputFeed.PressMouse(new System.Numerics.Vector2(back.transform.position.X, back.transform.position.Y));
        Host.Step();
        InputFeed.ReleaseMouse();
        Host.StepSeconds(1.5f);
        Assert.Equal(SubLevelScreen.ViewName, KV_ViewManager.main!.GetCurrScreenName());
        // The global:: is needed because, inside Glyphwell.Tests, the name Korvale finds the
        // namespace Glyphwell.Tests.Korvale first.
        Assert.DoesNotContain(global::Korvale.Public.KV_GTA.recorded, e => e.name == "level_end");
    }

    [Fact]
    public void APlayableLevelAfterAnUnplayableOneHasItsBoardBack()
    {
        Start("{\"1\":" + Level("CAT", "3*1", "CAT") + ",\"2\":" + Level("C4T", "3*1", "C4T") + ",\"3\":" + Level("DOG", "3*1", "DOG") + "}");
        Assert.True(Screen.LevelUnplayable);
        GameApp.player.SetSelectedLevel(3);
        Screen.LoadSelectedLevel();
        Host.StepSeconds(1f);
        Assert.False(Screen.LevelUnplayable);
        Assert.False(Screen.LevelProblemPanel!.activeInHierarchy);
        Assert.True(Screen.gameController!.sceneObject.activeInHierarchy);
        Assert.Equal(3, Screen.LoadedLevel);
        // A missing tile reads as "-", so a gap shows up in the failed comparison, as in "D-G",
        // instead of throwing.
        Assert.Equal("DOG", string.Concat(Enumerable.Range(0, 3).Select(x => Screen.gameController.GetExposedCharacterButton(x, 0)?.character ?? "-")));
        Assert.Contains(Screen.playControls, c => c.activeInHierarchy);
    }
}
