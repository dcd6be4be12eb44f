/*
 * Plays whole levels on a board built without a screen: JSON levels are loaded, pointer events are
 * fed in and the host is stepped frame by frame. Load waits for the drop-in to end, Swipe presses
 * and drags but leaves the pointer down, and Release lets go and steps the frame in which the word
 * is judged. Tests then read the controller's grid, tiles, word lists, sounds and messages, and
 * the view events gathered in _events. The logical grid changes at once while the tiles travel for
 * some time after, so many checks look at both, before and after stepping. Game mode, saved flags
 * and the input feed are shared state, which is why the constructor and single tests set what they
 * depend on.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using AnalysisCore;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Game.Play;

/// <summary>A board on the headless host, played through real pointer events.</summary>
[Collection(Glyphwell.Tests.Korvale.Core.KorvaleStateCollection.Name)]
public sealed class GameControllerTests : IDisposable
{
    // Row 0 (bottom) "CAT-", row 1 "D-GO", row 2 "-O--".
    private const string Queue = "CAT-" + "D-GO" + "-O--";
    /// <summary>
    /// The events that report a stuck board or a won level; the constructor listens to each, so an
    /// unexpected one also lands in _events.
    /// </summary>
    private static readonly string[] ViewEvents =
        [GameController.EventGameStuck, GameController.EventNormalLevelWin, GameController.EventDailyLevelWin, GameController.EventCreateFetchLevelWin];

    private readonly PlayFixture _f = new(env =>
    {
        env.WriteResource("Data/en.json", "{\"ErrorWordMessage\":\"Not {0}\"}");
        // The board alone: a fresh install's welcome would sit over it.
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstGame, true, true);
    });
    private readonly GameController _gc;
    /// <summary>
    /// The view events in order of arrival, which lets a test assert that none came or that one
    /// came just once.
    /// </summary>
    private readonly List<string> _events = [];

    public GameControllerTests()
    {
        // The mode is static and one test changes it, so each test starts by putting it back to
        // Normal.
        GameApp.Mode = GameMode.Normal;
        // The view manager starts on the first frame; the view events travel through it to the bus.
        _f.Host.Step();
        foreach (var key in ViewEvents)
        {
            KV_ViewManager.main!.AddListener(key, e => _events.Add((string)e.type!));
        }
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        _gc = PlayBoard.Build(canvas.transform, Vector2.Zero);
        // One more frame lets the newly built board start before a test loads a level.
        _f.Host.Step();
    }

    public void Dispose()
    {
        // The dispatcher is a shared instance that outlives this test, so the listeners have to go
        // before the fixture does.
        KV_EventDispatcher.Instance.RemoveListenerOfObject(this);
        _f.Dispose();
    }

    /// <summary>
    /// The queue is read row by row from the bottom, with '-' for an empty cell, and the size is
    /// columns*rows. "AB--" + "----" with "4*2" puts A at (0, 0), B at (1, 0) and leaves row 1
    /// empty. The queue length here equals columns times rows.
    /// </summary>
    private static JsonNode Level(string queue, string size, params string[] words) =>
        new JsonObject { ["queue"] = queue, ["mapsize"] = size, ["words"] = new JsonArray(words.Select(w => (JsonNode)w!).ToArray()) };

    private void Load(JsonNode level, int id = 5, bool isNew = false)
    {
        _gc.LoadNormalLevel(level, id, isNew);
        // 1.5 s takes the board past its drop-in, during which it accepts no input. The landing
        // sounds are then cleared, so a test hears only what it causes.
        _f.Host.StepSeconds(1.5f);
        _f.ClearSounds();
    }

    /// <summary>
    /// Aims at the touch area, not at the tile: after a word is found the touch area is already on
    /// the final cell while the tile is still on its way. The cell must hold an exposed tile.
    /// </summary>
    private Vector2 At(int x, int y)
    {
        var p = _gc.GetExposedCharacterButton(x, y)!.trigger_area!.transform.position;
        return new Vector2(p.X, p.Y);
    }

    private void Swipe(params (int X, int Y)[] cells)
    {
        // Leaves the pointer down, so the caller has to finish with Release or OnFinishSelect.
        // With a single cell this is just a press.
        InputFeed.PressMouse(At(cells[0].X, cells[0].Y));
        _f.Host.Step();
        foreach (var c in cells.Skip(1))
        {
            // One frame per cell, so the board sees each move on its own and not just the last.
            InputFeed.MoveMouse(At(c.X, c.Y));
            _f.Host.Step();
        }
    }

    private void Release()
    {
        InputFeed.ReleaseMouse();
        _f.Host.Step();
    }

    [Fact]
    public void Swipes_SnapToTheStartsRowOrColumn_AndStopBeforeAnEmptyCell()
    {
        // Neither word is on this board, so no swipe here can remove tiles and spoil the
        // coordinates of the next one.
        Load(Level(Queue, "4*3", "XYZ", "QQ"));
        Swipe((0, 0), (1, 0), (2, 0));
        Assert.Equal("CAT", _gc.pressed_string);
        // The number in the sound is the length of the run, so the clicks climb as the word grows.
        Assert.Equal(["OnCharButtonClick/1", "OnCharButtonClick/2", "OnCharButtonClick/3"], _f.Sounds);
        Assert.All(_gc.pressed_buttons, t => Assert.Equal(CharButton.State.Pressed, t.state));
        Release();
        Assert.False(_gc.is_pressing);

        // Two right, one up from A: along A's row; one right and one up from A: along its column.
        Swipe((0, 0), (2, 1));
        Assert.Equal("CAT", _gc.pressed_string);
        // Ends the selection by a direct call, without feeding a pointer release.
        _gc.OnFinishSelect(true);
        Swipe((1, 0), (2, 1));
        Assert.Equal("A", _gc.pressed_string); // (1, 1) is empty: the end stays
        // O does stand at (1, 2), but the way there crosses the empty (1, 1), so the selection
        // stays on A.
        Swipe((1, 0), (1, 2));
        Assert.Equal("A", _gc.pressed_string);
        _gc.OnFinishSelect(true);

        _f.ClearSounds();
        // G is two columns on, with the empty (1, 1) between. The second click carries 3, the
        // length of the run that was asked for, not of the one letter kept.
        Swipe((0, 1), (2, 1));
        Assert.Equal("D", _gc.pressed_string);
        Assert.Equal(["OnCharButtonClick/1", "OnCharButtonClick/3"], _f.Sounds); // the refused end still clicks
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASwipeRightAfterARightWord_SelectsFromItsOwnFirstTile(bool sameFrame)
    {
        // Removing CAT drops D, O and G into row 0, where they spell the second word from left to
        // right.
        Load(Level(Queue, "4*3", "CAT", "DOG"));
        Swipe((0, 0), (1, 0), (2, 0));
        // D fell onto (0, 0) but its tile still shows one row up: the player presses where it shows,
        // at once or in the frame after the release.
        InputFeed.ReleaseMouse();
        if (!sameFrame)
        {
            _f.Host.Step();
        }
        InputFeed.PressMouse(At(0, 0));
        _f.Host.Step();
        _f.Host.Step();
        Assert.Equal("D", _gc.pressed_string);
        Swipe((0, 0), (1, 0), (2, 0));
        Assert.Equal("DOG", _gc.pressed_string);
        Release();
        // DOG was accepted as well, although its tiles had no time to finish falling before the
        // second swipe.
        Assert.Empty(_gc.rest_word_list);
    }

    [Fact]
    public void AFastSwipeDeliveredWithinOneFrame_SelectsItsRun()
    {
        Load(Level(Queue, "4*3", "CAT", "DOG"));
        InputFeed.PressMouse(At(0, 0));
        InputFeed.MoveMouse(At(1, 0));
        InputFeed.MoveMouse(At(2, 0));
        InputFeed.ReleaseMouse(At(2, 0));
        // Press, two moves and release arrive together; the frames after that give the board time
        // to work through them in order.
        for (var i = 0; i < 4; i++)
        {
            _f.Host.Step();
        }
        // CAT has gone from the list, so the run was selected in full and also judged.
        Assert.Equal(["DOG"], _gc.rest_word_list);
    }

    [Fact]
    public void ARightWord_IsRemovedLikeTheSolver_WithFallsFirstAndColumnsLater()
    {
        Load(Level(Queue, "4*3", "CAT", "DOG"));
        // Cloned before the swipe, because the running grid itself changes when the word is found.
        // The solver then works on the copy and gives the expected result.
        var expected = _gc.running_grid!.Clone();
        AnalysisUtils.RemoveWord(new Vec2Path(new Vec2(0, 0), new Vec2(2, 0)), expected);
        var d = _gc.GetExposedCharacterButton(0, 1)!;
        var dStart = d.transform.localPosition;

        Swipe((0, 0), (1, 0), (2, 0));
        Release();
        Assert.Equal(["DOG"], _gc.rest_word_list);
        // Each found word is added with a space after it, so the next can follow directly.
        Assert.Equal("CAT ", _gc.answer_string);
        Assert.Contains("OnRightAnswer", _f.Sounds);
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                Assert.Equal(expected.mtr[x, y], _gc.running_grid!.mtr[x, y]);
            }
        }
        // The D falls one row: nothing moves during the first 0.3 s, then it travels.
        Assert.Equal(new Vec2(0, 0).ToString(), d.real_coordinate.ToString());
        // Together with the frame stepped by Release this stays under 0.3 s, so the tile must
        // still be where it was, although its logical coordinate has already changed.
        _f.Host.StepSeconds(0.25f);
        Assert.Equal(dStart, d.transform.localPosition);
        _f.Host.StepSeconds(1.5f);
        Assert.Equal(_gc.basic_grid!.GetCell3DPositon(0, 0, true).Y, d.transform.localPosition.Y, 1);
        // DOG is still to be found and can be, so neither a win nor a stuck board is reported.
        Assert.Empty(_events);
    }

    [Fact]
    public void AfterARightWord_FallsStartAt03s_AndColumnsCloseOneFallTimeLater()
    {
        // Removing the bottom row drops Q into (0, 0); then column 1 takes it from the left.
        Load(Level("XYZ" + "Q--", "3*2", "XYZ", "QQ"));
        var q = _gc.GetExposedCharacterButton(0, 1)!;
        // Start, landing place and final place are noted before the swipe, so each stage can be
        // compared with a fixed point.
        var from = q.transform.localPosition;
        var fallen = _gc.basic_grid!.GetCell3DPositon(0, 0, true);
        var closed = _gc.basic_grid.GetCell3DPositon(1, 0, true);
        Swipe((0, 0), (1, 0), (2, 0));
        Release();
        // The logical coordinate already includes both the fall and the column move, though the
        // tile has done neither.
        Assert.Equal("(1, 0)", $"({q.real_coordinate.x}, {q.real_coordinate.y})");
        Assert.Equal(closed.X, q.trigger_area!.transform.localPosition.X, 1); // the touch area waits at the end at once

        // With the frame stepped by Release this is just short of the 0.3 s wait.
        _f.Host.StepSeconds(0.28f);
        Assert.Equal(from, q.transform.localPosition);
        _f.Host.StepSeconds(0.6f);
        Assert.Equal(fallen.Y, q.transform.localPosition.Y, 0);
        // At about 0.9 s the tile has come down but not gone sideways: the two moves follow one
        // another and never run as one diagonal.
        Assert.Equal(from.X, q.transform.localPosition.X, 1);
        _f.Host.StepSeconds(0.7f);
        Assert.Equal(closed.X, q.transform.localPosition.X, 1);
    }

    [Fact]
    public void APressDuringTheMoves_SnapsEveryTileToItsCell()
    {
        Load(Level("XYZ" + "Q--", "3*2", "XYZ", "QQ"));
        var q = _gc.GetExposedCharacterButton(0, 1)!;
        Swipe((0, 0), (1, 0), (2, 0));
        Release();
        // 0.1 s is inside the wait before the fall, so without the snap the tile would still be at
        // its old place in row 1.
        _f.Host.StepSeconds(0.1f);
        _gc.AutoOnCharacterButtonClick(q);
        Assert.Equal(_gc.CellWorld(1, 0), q.transform.position);
        // The press is not used up by the snap; it also starts a selection with that tile.
        Assert.Equal("Q", _gc.pressed_string);
    }

    [Fact]
    public void ASelectionHeldAcrossAFocusLoss_IsJudgedOneFrameAfterFocusReturns()
    {
        Load(Level(Queue, "4*3", "CAT", "DOG"));
        Swipe((0, 0), (1, 0), (2, 0));
        EngineLoop.NotifyFocus(false);
        // No frame runs between losing focus and getting it back, so the selection is still open
        // here and is judged in the next step.
        EngineLoop.NotifyFocus(true);
        Assert.True(_gc.is_pressing);
        _f.Host.Step();
        Assert.False(_gc.is_pressing);
        Assert.Equal(["DOG"], _gc.rest_word_list);
    }

    [Fact]
    public void ANewLevel_ReusesTheTilesOfThePreviousOne()
    {
        Load(Level(Queue, "4*3", "XYZ", "QQ"));
        var made = _gc.character_buttons_pool.object_list.Count;
        // The first board has seven letters and this one has two, so the pool has more than enough
        // tiles and must not grow.
        Load(Level("AB--" + "----", "4*2", "AB"));
        Assert.Equal(made, _gc.character_buttons_pool.object_list.Count);
        Assert.Equal(2, _gc.using_character_buttons.Count);
        // The spare tiles stay in the pool but are switched off.
        Assert.Equal(2, _gc.character_buttons_pool.object_list.Count(t => t.sceneObject.activeSelf));
        Assert.Equal((4, 2), (_gc.basic_grid!.xCount, _gc.basic_grid.yCount));
    }

    [Fact]
    public void TheThirdEqualWrongTry_ShowsErrorWordOnce()
    {
        Load(Level(Queue, "4*3", "CAT", "DOG"));
        for (var i = 0; i < 4; i++)
        {
            Swipe((1, 0), (2, 0));
            Release();
            Swipe((3, 1));
            Release(); // one letter: neither counts nor breaks the run
        }
        Assert.Equal([("ErrorWord", "Not AT")], _f.Messages.Select(m => (m.Kind, m.Text)));
        // Four rounds of two swipes make 8: a one-letter swipe counts as a try, even though it
        // stays out of the wrong-word record.
        Assert.Equal(8, _gc.try_count);
        Assert.Equal(["AT"], _gc.pressed_record_sys.pressed_record);
    }

    [Fact]
    public void ARestart_KeepsTheWrongWordRecord()
    {
        Load(Level(Queue, "4*3", "CAT", "DOG"));
        // Two wrong tries before the restart and one after it make three, so the message shows
        // that the record was carried over.
        for (var i = 0; i < 2; i++)
        {
            Swipe((1, 0), (2, 0));
            Release();
        }
        _gc.ReloadLevel(0f);
        _f.Host.StepSeconds(1.5f);
        Swipe((1, 0), (2, 0));
        Release();
        Assert.Equal([("ErrorWord", "Not AT")], _f.Messages.Select(m => (m.Kind, m.Text)));
    }

    [Fact]
    public void AStuckBoard_IsReportedOncePerInstall()
    {
        // After "AB" only "XY" remains and it is nowhere on the board.
        var level = Level("ABQ-" + "----", "4*2", "AB", "XY");
        Load(level);
        Swipe((0, 0), (1, 0));
        Release();
        Assert.Equal([GameController.EventGameStuck], _events);
        // Loading and playing the same level again gets stuck in the same way, yet adds no second
        // event.
        Load(level);
        Swipe((0, 0), (1, 0));
        Release();
        Assert.Single(_events);
    }

    [Theory]
    [InlineData(GameMode.Normal, GameController.EventNormalLevelWin)]
    [InlineData(GameMode.Daily, GameController.EventDailyLevelWin)]
    [InlineData(GameMode.Fetched, GameController.EventCreateFetchLevelWin)]
    [InlineData((GameMode)9, null)]
    public void TheLastWord_DispatchesTheWinOfTheMode(GameMode mode, string? expected)
    {
        // Overrides the Normal mode set by the constructor, before the level is loaded.
        GameApp.Mode = mode;
        Load(Level("AB--" + "----", "4*2", "AB"));
        Swipe((0, 0), (1, 0));
        Release();
        // A mode outside the three known ones finishes the level without any event.
        Assert.Equal(expected == null ? [] : [expected], _events);
    }

    [Fact]
    public void Level1Tutorial_TeachesTheStandardSolutionInOrder_AndARestartDropsTheOldStart()
    {
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstGame, true, true);
        var level = Level("CATOG-" + "--D---" + "------", "6*3", "CAT", "DOG");
        _gc.LoadNormalLevel(level, 1, true);
        Assert.True(KV_Data.GetBool(GameConst.EventRecorder, RecordKey.FirstGame, false));
        // Teaching counts as begun from the load on, although the first word is lifted only after
        // the delay.
        Assert.True(_gc.is_teaching);
        _f.Host.StepSeconds(0.6f);
        // Restart inside the 1.2 s start delay: only the new start may lift a word.
        _gc.ReloadLevel(0.2f);
        // 0.6 s before the restart and 0.9 s after it make 1.5 s, past the first start's 1.2 s
        // delay. Had that start survived, the word id would be 0 by now instead of -1.
        _f.Host.StepSeconds(0.9f);
        Assert.Equal(-1, _gc.teaching_sys.cur_teaching_word_id);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(0, _gc.teaching_sys.cur_teaching_word_id);
        _f.Host.StepSeconds(1f);
        var first = _gc.teaching_sys.standard_solution!.word_solutions[0];
        Assert.Equal("CAT", _gc.teaching_sys.standard_solution.word_sequence[0]);
        var tile = _gc.GetExposedCharacterButton(first.start_position!.x, first.start_position.y)!;
        // A taught tile is moved to the teach layer, which sets it apart from the tiles left under
        // the mask.
        Assert.Same(_gc.teach_layer, tile.transform.parent);

        // Idle: the hand demonstrates the word with a real selection, and a release does not judge it.
        _f.Host.StepSeconds(2.2f);
        Assert.True(_gc.teaching_sys.simulate_playing);
        Assert.Equal("CAT", _gc.pressed_string);
        // The demonstration has really selected CAT, a right word, so judging it would have taken
        // it off the list; both words must remain.
        _gc.OnFinishSelect(true);
        Assert.Equal(2, _gc.rest_word_list.Count);
        // Ends the demonstration, so the swipe that follows is the player's own.
        _gc.teaching_sys.StopSimulatePlay();

        Swipe((0, 0), (1, 0), (2, 0));
        Release();
        // The tutorial moves on as soon as the word is judged; the 2 s after this are for the
        // tiles to settle.
        Assert.Equal(1, _gc.teaching_sys.cur_teaching_word_id);
        _f.Host.StepSeconds(2f);
        // The second solution gives the cells as they are once CAT is gone, so it can be swiped
        // only after the collapse.
        var d = _gc.teaching_sys.standard_solution.word_solutions[1];
        Swipe((d.start_position!.x, d.start_position.y), (d.GetByIndex(1)!.x, d.GetByIndex(1)!.y), (d.end_position!.x, d.end_position.y));
        Release();
        Assert.False(_gc.is_teaching);
        Assert.Equal([GameController.EventNormalLevelWin], _events);
        // The tutorial's own end takes the mask away, 0.35 s later.
        Assert.True(_gc.mask_layer!.sceneObject.activeSelf);
        _f.Host.StepSeconds(0.4f);
        Assert.False(_gc.mask_layer.sceneObject.activeSelf);
    }

    [Fact]
    public void APressDuringTheHandDemonstration_StopsIt_AndStartsThePlayersOwnSelection()
    {
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstGame, true, true);
        _gc.LoadNormalLevel(Level("CATOG-" + "--D---" + "------", "6*3", "CAT", "DOG"), 1, true);
        // Long enough for the start delay, the lifting of the first word and the idle time before
        // the hand appears.
        _f.Host.StepSeconds(5f);
        Assert.True(_gc.teaching_sys.simulate_playing);
        Assert.True(_gc.teaching_sys.hand!.sceneObject.activeSelf);
        InputFeed.PressMouse(At(1, 0));
        // A single frame both stops the hand and selects the pressed tile, so the player need not
        // press twice.
        _f.Host.Step();
        Assert.False(_gc.teaching_sys.simulate_playing);
        Assert.False(_gc.teaching_sys.hand.sceneObject.activeSelf);
        Assert.Equal("A", _gc.pressed_string);
        _f.Host.StepSeconds(2f); // a held selection is never demonstrated over
        Assert.False(_gc.teaching_sys.simulate_playing);
        // Letting go of one letter finds no word, so the same lesson goes on and the idle time
        // starts anew.
        Release();
        // Idle again: the demonstration comes back after 1.2 s.
        _f.Host.StepSeconds(1.1f);
        Assert.False(_gc.teaching_sys.simulate_playing);
        _f.Host.StepSeconds(0.3f);
        Assert.True(_gc.teaching_sys.simulate_playing);
    }

    [Fact]
    public void AHint_RevealsTheFirstLetterOfThePlaceableWordOnItsTile()
    {
        // Two hints are given and one is used, which leaves the count of 1 checked at the end.
        KV_ItemMgr.ReceiveItem(GameConst.HintItemID, 2, null, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN);
        Load(Level(Queue, "4*3", "DOG", "TAC"));
        // DOG comes first in the list, but its letters do not lie in a line until CAT is gone. TAC
        // can be placed now, as row 0 read from right to left, so its first letter is the T at (2,
        // 0).
        _gc.hint_sys.UseHint(true);
        Assert.Equal("TAC", _gc.hint_sys.cur_word);
        Assert.True(_gc.GetExposedCharacterButton(2, 0)!.hinted);
        Assert.Equal(1, HintMgr.hintCount);
    }

    [Fact]
    public void ALevelWithoutTwoTaughtWords_IsNotTaught()
    {
        _gc.LoadNormalLevel(Level("AB--" + "----", "4*2", "AB"), 1, true);
        // Asking for the tutorial directly does not start it either, since this level has just one
        // word to teach.
        _gc.teaching_sys.TeachingModeEntrance(1, 0.5f);
        Assert.False(_gc.is_teaching);
    }

    [Fact]
    public void ALoadedLevel_ShowsItsThemeTitleWithLineFeeds_AndReportsItsStart()
    {
        // The JSON holds an escaped line feed, which has to reach the title as a real one.
        _f.Env.WriteResource("Data/themes.json", "{\"2\":\"Sea\\nLife\"}");
        KV_Data.AddOrReplaceResourceCategory(LevelMgr.THEMES, "Data/themes");
        // The icon list is static, so it is kept here and put back in the finally block, even when
        // an assertion fails.
        var icons = LevelMgr.theme_small_icons;
        LevelMgr.theme_small_icons = [new Texture(30, 20, null, "002.png")];
        try
        {
            _gc.theme_iamge = SceneObject.CreateUI("theme").AddComponent<Image>();
            _gc.title_text_1 = SceneObject.CreateUI("title1").AddComponent<Text>();
            _gc.title_text_2 = SceneObject.CreateUI("title2").AddComponent<Text>();
            _gc.LoadNormalLevel(Level(Queue, "4*3", "CAT", "DOG"), 7, false);
            Assert.Equal("Sea\nLife", _gc.title_text_1.text);
            Assert.Equal("LEVEL 2", _gc.title_text_2.text);
            Assert.Equal("002.png", _gc.theme_iamge.sprite?.Name);
            // The image takes the size of the 30 by 20 icon instead of keeping its own.
            Assert.Equal(new Vector2(30, 20), _gc.theme_iamge.rectTransform.sizeDelta);

            // The start of the level is the last event recorded so far, so it is read from the end
            // of the list.
            var begin = KV_GTA.recorded[^1];
            Assert.Equal(("level_begin", "6", "CAT,DOG"), (begin.name, begin.Get("v3"), begin.Get("v5")));
            Assert.Equal(7, KV_GTA.currentLevel);

            // The drop-in holds the board's input until its last tile has started.
            Assert.False(_gc.view.interactable);
            _f.Host.StepSeconds(1.5f);
            Assert.True(_gc.view.interactable);
        }
        finally
        {
            LevelMgr.theme_small_icons = icons;
        }
    }

    [Fact]
    public void LeavingTheBoard_ShrinksEveryTileLinearlyFromTheNextFrame()
    {
        Load(Level(Queue, "4*3", "CAT", "DOG"));
        var tile = _gc.GetExposedCharacterButton(0, 0)!;
        _gc.OnBackAnim();
        // The call itself changes no scale; the shrink begins in the next frame, which is stepped
        // separately before the time is measured.
        Assert.Equal(Vector3.One, tile.transform.localScale);
        _f.Host.Step();
        _f.Host.StepSeconds(0.075f);
        // The bounds lie around one half: a linear shrink is about half done after 0.075 s, where
        // an eased one could fall outside.
        Assert.InRange(tile.transform.localScale.X, 0.35f, 0.65f);
        _f.Host.StepSeconds(0.2f);
        // Looks at the whole pool, so spare tiles have to be shrunk as well as those in use.
        Assert.All(_gc.character_buttons_pool.object_list, t => Assert.Equal(0f, t.transform.localScale.X));
    }

    [Fact]
    public void TheSwipeMention_ComesOnTheThirdCallOnly_WithItsTutorialEvent()
    {
        // No screen of the game builds this dialog; a plain one stands in for it.
        Templates.Register("Prefabs/Dialogs/SwipeDialog", () => SceneObject.CreateUI("SwipeDialog").AddComponent<KV_DialogView>().sceneObject);
        // The query is lazy, so ToArray is what makes the six calls happen here, in order.
        var answers = Enumerable.Range(0, 6).Select(_ => _gc.EventSwipeMention()).ToArray();
        Assert.Equal([false, false, true, false, false, false], answers);
        // Six calls leave the counter at 4: it stops counting once the third call has shown the
        // dialog and one more has gone by.
        Assert.Equal(4, _gc.click_time);
        Assert.Equal(["SwipeDialog"], KV_ViewManager.main!.dlgList.Select(d => d.key));
        var tour = Assert.Single(KV_GTA.recorded, e => e.name == "tour");
        Assert.Equal(("howtoswipe", "autoswipe"), (tour.Get("v1"), tour.Get("v2")));
    }

    [Theory]
    [InlineData("AB", "2*1", 1, 0, 1, 0)] // two columns: the left one moves into the emptied right one
    [InlineData("ABCDE", "5*1", 2, 0, 2, 0)] // the middle of five: columns 1 and then 0 close in from the left
    [InlineData("--CD" + "---X", "4*2", 2, 0, 2, 0)] // four columns: the right side closes in only when columns 0 to 2 are empty
    [InlineData("XY-" + "AB-" + "C--", "3*3", 0, 0, 1, 0)] // a fall of two letters in one column
    public void EveryCollapse_MatchesTheSolver_AndEachTileEndsOnItsOwnLetter(string queue, string size, int sx, int sy, int ex, int ey)
    {
        var path = new Vec2Path(new Vec2(sx, sy), new Vec2(ex, ey));
        // A path's distance is one less than its number of cells, so a one-letter word has
        // distance 0 and still gives one cell.
        var cells = Enumerable.Range(0, path.distance + 1).Select(i => path.GetByIndex(i)!).ToArray();
        var grid = CharMatrix.FromQueue(queue, Vec2.Parse(size, '*')!)!;
        // The word is read from the grid along the path, so each data row needs only coordinates
        // and cannot disagree with its board.
        var word = new string(cells.Select(c => grid.mtr[c.x, c.y]).ToArray());
        // QQ is on none of these boards; it keeps a word open, so the level is not won by the
        // swipe.
        Load(Level(queue, size, word, "QQ"));
        var expected = _gc.running_grid!.Clone();
        AnalysisUtils.RemoveWord(path, expected);

        Swipe([.. cells.Select(c => (c.x, c.y))]);
        Release();
        _f.Host.StepSeconds(2f);
        // Compares the whole letter array with the solver's, empty cells included.
        Assert.Equal(expected.mtr, _gc.running_grid!.mtr);
        Assert.All(_gc.using_character_buttons, t =>
        {
            // The tile's letter must be the one the grid holds at its coordinate; a swap between
            // two tiles would pass a check of positions alone.
            Assert.Equal(_gc.running_grid.mtr[t.real_coordinate.x, t.real_coordinate.y].ToString(), t.character);
            var cell = _gc.basic_grid!.GetCell3DPositon(t.real_coordinate.x, t.real_coordinate.y, true);
            Assert.Equal(cell.X, t.transform.localPosition.X, 1);
            Assert.Equal(cell.Y, t.transform.localPosition.Y, 1);
        });
        // One tile for each letter left, so none of the removed word's tiles is still listed as in
        // use.
        Assert.Equal(expected.mtr.Cast<char>().Count(ch => ch != GameController.null_char), _gc.using_character_buttons.Count);
    }

    [Fact]
    public void TheFoundWordsWrapAndShrinkWithinTheBoardsWidth_NeverBelowTheMinimum()
    {
        var text = SceneObject.CreateUI("Answers", _gc.transform.parent).AddComponent<Text>();
        // Monospaced letters 0.7 of the size wide, lines 1.2 tall.
        text.font = new FontAtlas("mono", 10, null, Enumerable.Range(32, 95).Select(c => new GlyphInfo(c, new Rect(0, 0, 7, 10), 0, 0, 7)), 8, 12);
        text.fontSize = 52;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Attached before the level loads, so the controller meets the text at its own size of 52.
        _gc.answer_text = text;
        Load(Level("CATDOG" + "------", "6*2", "CAT", "DOG"));
        // The plate reaches past the grid by its padding on both sides; the board's scale brings
        // the sum into the units of the text, which is a sibling.
        var board = (_gc.basic_grid!.size.X + (2 * GameController.PlatePadding)) * _gc.transform.localScale.X;

        _gc.answer_string = "CAT ";
        Assert.Equal(52, text.fontSize);
        Assert.Equal(HorizontalWrapMode.Wrap, text.horizontalOverflow);
        // The text may be as wide as the board, or 560 when the board is narrower, with half a
        // unit for rounding.
        Assert.True(text.rectTransform.rect.width <= Math.Max(board, 560f) + 0.5f);
        // The height of one line at full size, used below as the measure for several lines.
        var oneLine = text.preferredHeight;

        // Level 572's found words once ran off both edges on one line.
        _gc.answer_string = "PEPPER CURRY CHILI PAPRIKA VANILLA SAFFRON CINNAMON CARDAMOM MUSTARD POPPY TURMERIC ";
        // Either way of fitting is accepted, a smaller font or more lines, as long as the height
        // limit below holds.
        Assert.True(text.fontSize < 52 || text.preferredHeight > oneLine * 1.5f);
        Assert.True(text.preferredHeight <= oneLine * GameController.AnswerTextMaxLines * 1.05f);
        // The text's box follows the wrapped height, so the lines do not spill out of it.
        Assert.Equal(text.preferredHeight, text.rectTransform.rect.height, 2);

        // 60 times 9 characters make 540, too many to fit even at the smallest size, so the
        // shrinking has to stop at the minimum.
        _gc.answer_string = string.Concat(Enumerable.Repeat("CINNAMON ", 60));
        Assert.Equal(GameController.AnswerTextMinSize, text.fontSize);
        // A restart gives the line its own size back.
        _gc.ReloadLevel(0.2f);
        Assert.Equal(52, text.fontSize);
    }

    [Theory]
    [InlineData("-CAT--" + "--D---" + "------", 1, 0, 3, 1)]
    [InlineData("CATDOG" + "------" + "------", 0, 0, 5, 0)]
    public void TheBoardCentresAndItsPlateFitsTheTilesTheLevelStartsWith(string queue, int x0, int y0, int x1, int y1)
    {
        var plate = SceneObject.CreateUI("Plate", _gc.basic_grid!.transform);
        // Set before the load, because loading the level is what fits the plate to the letters.
        _gc.board_plate = plate.rectTransform;
        Load(Level(queue, "6*3", "CAT", "DOG"));
        // The anchors are fractions of the grid. In the first data row the letters span (1, 0) to
        // (3, 1) on a 6*3 grid, which gives a minimum of (1/6, 0) and a maximum of (4/6, 2/3); the
        // 1 added to the upper cell takes in its full width and height.
        Assert.Equal(new Vector2(x0 / 6f, y0 / 3f), plate.rectTransform!.anchorMin);
        Assert.Equal(new Vector2((x1 + 1) / 6f, (y1 + 1) / 3f), plate.rectTransform.anchorMax);
        // The middle of the starting box lies on the board's origin.
        var mid = (_gc.CellWorld(x0, y0) + _gc.CellWorld(x1, y1)) / 2f;
        Assert.Equal(_gc.transform.position.X, mid.X, 2);
        Assert.Equal(_gc.transform.position.Y, mid.Y, 2);
    }

    [Fact]
    public void ThePlateClosesInWithTheColumnsAfterAFoundWord()
    {
        var plate = SceneObject.CreateUI("Plate", _gc.basic_grid!.transform);
        _gc.board_plate = plate.rectTransform;
        // G is a word of its own here, so a one-letter swipe can be right and take the top row
        // away.
        Load(Level("CATDOG" + "-----G" + "------", "6*3", "CAT", "DOG", "G"));
        Assert.Equal(new Vector2(0, 0), plate.rectTransform!.anchorMin);
        Assert.Equal(new Vector2(1, 2 / 3f), plate.rectTransform.anchorMax);
        Swipe((0, 0), (1, 0), (2, 0));
        Release();
        _f.Host.StepSeconds(2f);
        // DOG stays on the right under its G: the plate narrows to those three columns.
        Assert.Equal(new Vector2(3 / 6f, 0), plate.rectTransform.anchorMin);
        Assert.Equal(new Vector2(1, 2 / 3f), plate.rectTransform.anchorMax);
        // Taking the top letter lowers the plate to one row.
        Swipe((5, 1));
        Release();
        _f.Host.StepSeconds(2f);
        Assert.Equal(new Vector2(1, 1 / 3f), plate.rectTransform.anchorMax);
    }

    [Fact]
    public void TheTutorialMaskDimsTheWholeScreen_AndARestartKeepsItDim()
    {
        // Made after the board and so drawn over it at first; the board has to move behind it in
        // the child order for its mask to cover it.
        SceneObject.CreateUI("btn_restart", _gc.transform.parent);
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstGame, true, true);
        _gc.LoadNormalLevel(Level("CATOG-" + "--D---" + "------", "6*3", "CAT", "DOG"), 1, true);
        _f.Host.StepSeconds(2f);
        var mask = _gc.mask_layer!;
        Assert.Equal(0.5f, mask.color.a, 2);
        // Drawn after the screen's buttons, so the mask lies over them too.
        var parent = _gc.transform.parent!;
        Assert.Same(_gc.transform, parent.GetChild(parent.childCount - 1));

        _gc.ReloadLevel(0.2f);
        // Checked in each frame rather than at the end, because a mask that vanished for a frame
        // during the reload would be seen as a flash.
        for (var i = 0; i < 30; i++)
        {
            _f.Host.Step();
            Assert.True(mask.sceneObject.activeSelf && mask.color.a > 0.49f, "frame " + i + ": mask alpha " + mask.color.a);
        }
    }

    // The drawn rectangle of a transform: its world corners' bounds.
    private static Rect WorldRect(RectTransform r)
    {
        // GetWorldCorners fills an array that the caller provides, one entry for each corner.
        var c = new Vector3[4];
        r.GetWorldCorners(c);
        return Rect.MinMax(c.Min(v => v.X), c.Min(v => v.Y), c.Max(v => v.X), c.Max(v => v.Y));
    }

    /// <summary>
    /// Each side may stick out by half a unit, which absorbs rounding but not a tile that leaves
    /// the plate.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    private RectTransform AddPlate()
    {
        var plate = SceneObject.CreateUI("Plate", _gc.basic_grid!.transform).AddComponent<Image>();
        // First among its siblings, so the tiles are drawn over the plate and not hidden by it.
        plate.rectTransform.SetAsFirstSibling();
        _gc.board_plate = plate.rectTransform;
        return plate.rectTransform;
    }

    [Theory]
    [InlineData("DOGCAT" + "------", 1)] // CAT, then D, O and G close in one column to the right
    [InlineData("NAVYNK" + "-TPIL-" + "--EA--", 11)] // NAVY, then PINK falls a row and closes in
    public void TheTaughtWordsTiles_StayOnThePlateFrameByFrameThroughTheCollapse(string queue, int id)
    {
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstGame, true, true);
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.ReverseNotify, true, true);
        var plate = AddPlate();
        // The queue must fill 6*8 = 48 cells: 12 letters and gaps need 36 more dashes, 18 need 30.
        // The data rows thus name only the rows that hold letters.
        var level = id == 1 ? Level(queue + new string('-', 36), "6*8", "CAT", "DOG") : Level(queue + new string('-', 30), "6*8", "NAVY", "PINK", "TEAL");
        _gc.LoadNormalLevel(level, id, true);
        _f.Host.StepSeconds(3f);
        Assert.True(_gc.is_teaching);
        var first = _gc.teaching_sys.standard_solution!.word_solutions[0];
        Swipe([.. Enumerable.Range(0, first.distance + 1).Select(i => (first.GetByIndex(i)!.x, first.GetByIndex(i)!.y))]);
        Release();
        var lifted = 0;
        Vector3? handAt = null;
        // The collapse is watched frame by frame, since tiles and plate move together and could
        // part on the way while still ending in the right places.
        for (var frame = 0; frame < 120; frame++)
        {
            _f.Host.Step();
            if (handAt == null && _gc.teaching_sys.hand!.sceneObject.activeSelf)
            {
                // Keeps just the first place where the hand appears after the release, as it moves
                // on along the word later.
                handAt = _gc.teaching_sys.hand.position;
            }
            var board = WorldRect(plate);
            foreach (var tile in _gc.using_character_buttons)
            {
                Assert.True(Inside(WorldRect(tile.rect_transform), board),
                    $"frame {frame}: {tile.character} at {WorldRect(tile.rect_transform)} off the plate {board}");
            }
            // Keeps the highest count, so it does not matter in which frame the next word is
            // lifted.
            lifted = Math.Max(lifted, _gc.using_character_buttons.Count(t => t.transform.parent == _gc.teach_layer));
        }
        // The next word's tiles were lifted above the mask on the way, and rest on their cells.
        Assert.Equal(_gc.teaching_sys.standard_solution.word_sequence[1].Length, lifted);
        AssertOnTheirCells();
        // The hand came to show the next word where its first tile stands.
        var next = _gc.teaching_sys.standard_solution.word_solutions[1].start_position!;
        Assert.NotNull(handAt);
        Assert.True(Vector3.Distance(_gc.CellWorld(next), handAt.Value) < 0.5f, $"hand at {handAt}, the word starts at {_gc.CellWorld(next)}");
    }

    [Fact]
    public void ASecondTutorialStart_BeforeTheFirstLifts_TeachesTheFirstWordOnce()
    {
        // A first visit of level 11 on a fresh install closes both first-time dialogs, each starting the tutorial.
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstGame, true, true);
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.ReverseNotify, true, true);
        _gc.LoadNormalLevel(Level("NAVYNK" + "-TPIL-" + "--EA--" + new string('-', 30), "6*8", "NAVY", "PINK", "TEAL"), 11, true);
        // 0.8 s is inside the first start's delay, so the second start comes while the first is
        // still pending.
        _f.Host.StepSeconds(0.8f);
        _gc.teaching_sys.TeachingModeEntrance(11, 0.5f);
        _f.Host.StepSeconds(2.5f);
        Assert.Equal(0, _gc.teaching_sys.cur_teaching_word_id);
        var lifted = _gc.using_character_buttons.Where(t => t.transform.parent == _gc.teach_layer).Select(t => (t.real_coordinate.x, t.real_coordinate.y));
        // Just the four tiles of NAVY in row 0 are lifted. Two starts taking effect would have
        // gone on to the next word or lifted its tiles too.
        Assert.Equal([(0, 0), (1, 0), (2, 0), (3, 0)], lifted.OrderBy(c => c.x));
    }

    [Theory]
    [InlineData("GOATER" + "--DE--", "GOAT", "DEER")] // DEER closes in from the right
    [InlineData("OWFROG" + "--L---", "FROG", "OWL")] // OWL closes in from the left
    public void AfterColumnsClose_TheBoardIsCentredOnItsLettersAgain(string queue, string found, string rest)
    {
        var plate = AddPlate();
        Load(Level(queue + new string('-', 36), "6*8", found, rest));
        // The solver finds the word on the loaded grid, so the data rows need not state its
        // coordinates.
        var path = AnalysisUtils.GetWordSolutions(found, _gc.running_grid!, 0).single_word_solutions[0];
        Swipe([.. Enumerable.Range(0, path.distance + 1).Select(i => (path.GetByIndex(i)!.x, path.GetByIndex(i)!.y))]);
        Release();
        // The board's own position is the point to centre on; the grid inside it is what shifts.
        var origin = _gc.transform.position;
        _f.Host.StepSeconds(2f);
        // Gives the lower left and upper right cells of the box around the remaining letters; the
        // mean of their centres is the middle of the board as seen.
        var (lo, hi) = GameController.LetterBox(_gc.running_grid!);
        var mid = (_gc.CellWorld(lo) + _gc.CellWorld(hi)) / 2f;
        Assert.Equal(origin.X, mid.X, 2);
        Assert.Equal(origin.Y, mid.Y, 2);
        // The plate must be centred as well, not just the tiles.
        Assert.Equal(origin.X, WorldRect(plate).center.X, 2);
        AssertOnTheirCells();
    }

    [Fact]
    public void MovingTheBoard_AllocatesNothing_ForItRunsEveryFrameOfACollapse()
    {
        Load(Level("GOATER" + "--DE--" + new string('-', 36), "6*8", "GOAT", "DEER"));
        var at = _gc.basic_grid!.rect.anchoredPosition;
        // A first call outside the measurement takes any one-time allocation with it.
        _gc.SetBoardOffset(at + new Vector2(1f, 0f));
        // Counts this thread's allocations, so work on other threads does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            _gc.SetBoardOffset(at + new Vector2(i, -i));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last round has i = 9, hence the offset of (9, -9) from the start.
        Assert.Equal(at + new Vector2(9f, -9f), _gc.basic_grid.rect.anchoredPosition);
        // The teach layer has to move with the grid, or lifted tiles would drift away from their
        // cells.
        Assert.Equal(_gc.basic_grid.rect.anchoredPosition, ((RectTransform)_gc.teach_layer!).anchoredPosition);
    }

    private void AssertOnTheirCells() => Assert.All(_gc.using_character_buttons, t =>
    {
        // Compared in world space, because a lifted tile has the teach layer as its parent and its
        // local position would be relative to that.
        var cell = _gc.CellWorld(t.real_coordinate);
        Assert.True(Vector3.Distance(cell, t.transform.position) < 0.01f, $"{t.character} at {t.transform.position}, its cell at {cell}");
    });

    [Fact]
    public void ASwipeBegunDuringTheDropIn_LightsNothingAndCountsNoTry_EvenOnceTheBoardTakesInput()
    {
        // Loaded directly, since Load would run past the drop-in that this test needs.
        _gc.LoadNormalLevel(Level(Queue, "4*3", "CAT", "DOG"), 5, false);
        _f.Host.StepSeconds(0.35f);
        Assert.False(_gc.view.interactable);
        InputFeed.PressMouse(At(0, 0));
        _f.Host.Step();
        InputFeed.MoveMouse(At(1, 0));
        // The pointer stays down while the board starts to take input, which is the moment when a
        // half-made swipe could wrongly come to life.
        _f.Host.StepSeconds(1f);
        Assert.True(_gc.view.interactable);
        InputFeed.MoveMouse(At(2, 0));
        _f.Host.Step();
        // Neither the tile pressed too early nor those dragged over afterwards may light up.
        Assert.All(_gc.using_character_buttons, t => Assert.NotEqual(CharButton.State.Pressed, t.state));
        Assert.Equal("", _gc.pressed_string);
        Release();
        // Letting go of such a swipe is not judged either, so the number of tries stays at 0.
        Assert.Equal(0, _gc.try_count);
        Assert.Equal(["CAT", "DOG"], _gc.rest_word_list);

        // The next swipe is the player's own again.
        Swipe((0, 0), (1, 0), (2, 0));
        Assert.Equal("CAT", _gc.pressed_string);
        Release();
        Assert.Equal(["DOG"], _gc.rest_word_list);
    }
}
