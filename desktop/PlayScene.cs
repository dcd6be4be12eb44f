using System.Numerics;
using AnalysisCore;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Glyphwell.Desktop;

/// <summary>
/// The developer play view (--play N): the game's own scene opened on level N, and with --solve a
/// scripted player that solves the level and takes screenshots on the way.
/// </summary>
internal static class PlayScene
{
    /// <param name="quitWhenDone">Quit after the last shot (when no frame count ends the run instead).</param>
    public static Action Build(int level, string? solveShots, bool quitWhenDone) => () =>
    {
        GameStart.Start(new StartOptions { Screen = PlayGroundScreen.ViewName, Level = level });
        if (solveShots != null)
        {
            var driver = new SceneObject("SolveDriver").AddComponent<SolveDriver>();
            driver.solve_shots = solveShots;
            driver.quit_when_done = quitWhenDone;
        }
    };

    /// <summary>Closes the top dialog as its close button would.</summary>
    public static void CloseTopDialog()
    {
        var mgr = KVUI.UIFrame.KV_ViewManager.main;
        if (mgr?.GetCurrDialogName() is { } name)
        {
            mgr.GetDialog(name)?.NormalClose();
        }
    }

    /// <summary>Writes the next drawn frame into <paramref name="dir"/> as the PNG file <paramref name="name"/>.</summary>
    public static void Shot(string dir, string name) => WindowHost.Current?.RequestScreenshot(t =>
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), Png.Encode(t));
    });

    /// <summary>The dialog showcase (--show DIR): each of the game's dialogs opened over the play screen and shot.</summary>
    public static Action Showcase(int level, string shots, bool quitWhenDone) => () =>
    {
        // The dialogs and the stuck tip are shot over the board, so the scene opens on the play screen.
        GameStart.Start(new StartOptions { Screen = PlayGroundScreen.ViewName, Level = level });
        var driver = new SceneObject("ShowcaseDriver").AddComponent<ShowcaseDriver>();
        driver.shots = shots;
        driver.quit_when_done = quitWhenDone;
    };
}

/// <summary>Opens the dialogs one after another and shoots each once it has settled.</summary>
internal sealed class ShowcaseDriver : Behaviour
{
    public string? shots;
    public bool quit_when_done;
    private int _frame;
    private readonly Queue<Action> _script = new();

    private static readonly string[] Dialogs =
        ["FirstGameDialog", "ReverseNotifyDialog", "FirstGameOverDialog", "HelpDialog", "ShopDialog", "RateDialog", "RateAppDialog", "SendEmailDialog", "QuestionnaireDialog"];

    protected override void Update()
    {
        _frame++;
        if (_frame == 90)
        {
            KVUI.UIFrame.KV_ViewManager.main?.CloseAllDialog();
            foreach (var name in Dialogs)
            {
                var n = name;
                _script.Enqueue(() => KVUI.UIFrame.KV_ViewManager.main?.PopupDialog(n, KVUI.UIFrame.KV_EffectType.None, null));
                Wait(10);
                if (n == "RateDialog")
                {
                    _script.Enqueue(() => Press("btn_Star3"));
                    _script.Enqueue(() => InputFeed.ReleaseMouse());
                }
                var shot = n + ".png";
                if (n == "QuestionnaireDialog")
                {
                    var start = shot;
                    _script.Enqueue(() => Shot(start));
                    _script.Enqueue(() => Press("StartBtn"));
                    _script.Enqueue(() => InputFeed.ReleaseMouse());
                    Wait(10);
                    shot = n + "_question.png";
                }
                _script.Enqueue(() => Shot(shot));
                _script.Enqueue(() => KVUI.UIFrame.KV_ViewManager.main?.CloseAllDialog());
                Wait(10);
            }
            // The stuck board's tip bar, once it has faded in.
            _script.Enqueue(() => GameScreens.Dispatch(GameController.EventGameStuck, null));
            Wait(20);
            _script.Enqueue(() => Shot("MentionBar.png"));
            QuitWhenDone();
        }
        if (_script.Count > 0 && _frame % 3 == 0)
        {
            _script.Dequeue()();
        }
    }

    // Once the last shot is written.
    private void QuitWhenDone()
    {
        if (quit_when_done)
        {
            Wait(2);
            _script.Enqueue(WindowHost.RequestQuit);
        }
    }

    private void Wait(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _script.Enqueue(() => { });
        }
    }

    private static void Press(string button)
    {
        var mgr = KVUI.UIFrame.KV_ViewManager.main;
        var name = mgr?.GetCurrDialogName();
        if (name != null && mgr!.GetDialog(name) is { } dialog &&
            dialog.GetComponentsInChildren<KVUI.UIFrame.KV_Button>(true).FirstOrDefault(b => b.name == button) is { } b)
        {
            var at = b.transform.position;
            InputFeed.PressMouse(new Vector2(at.X, at.Y));
        }
    }

    private void Shot(string name) => PlayScene.Shot(shots!, name);
}

/// <summary>Plays the level on the play screen once it is on the board.</summary>
internal sealed class SolveDriver : Behaviour
{
    public string? solve_shots;
    public bool quit_when_done;
    private GameController? gc;
    private int _frame;
    private bool _scripted;
    private readonly Queue<Action> _script = new();

    // From each right word's release until the next press: every frame, each tile drawn must lie on the plate.
    private bool _watching;
    private int _watchedFrames;
    private int _offPlate;

    protected override void Update()
    {
        _frame++;
        if (!_scripted && PlayGroundScreen.Active?.gameController is { cur_level: not null } board)
        {
            _scripted = true;
            gc = board;
            ScriptSolve();
        }
        if (_watching)
        {
            CheckTilesOnThePlate();
        }
        if (_script.Count > 0 && _frame % 3 == 0)
        {
            _script.Dequeue()();
        }
    }

    private void CheckTilesOnThePlate()
    {
        if (gc?.board_plate is not { } plate || !plate.sceneObject.activeInHierarchy)
        {
            return;
        }
        _watchedFrames++;
        var board = WorldRect(plate);
        foreach (var tile in gc.character_buttons_pool.object_list)
        {
            var body = WorldRect(tile.rect_transform);
            // A tile shrunk to nothing (found, or recycled) is not drawn.
            if (!tile.sceneObject.activeInHierarchy || body.width < 1f || body.height < 1f)
            {
                continue;
            }
            const float slack = 0.5f;
            if (body.xMin < board.xMin - slack || body.xMax > board.xMax + slack || body.yMin < board.yMin - slack || body.yMax > board.yMax + slack)
            {
                if (++_offPlate <= 5)
                {
                    Log.Warning($"Tile {tile.character} off the plate at frame {_frame}: {body} outside {board}");
                }
            }
        }
    }

    private static Rect WorldRect(RectTransform r)
    {
        var c = new Vector3[4];
        r.GetWorldCorners(c);
        return Rect.MinMax(c.Min(v => v.X), c.Min(v => v.Y), c.Max(v => v.X), c.Max(v => v.Y));
    }

    // A scripted player for screenshots: waits out the drop-in (and the tutorial's lift), shoots,
    // swipes every word of the standard solution, and shoots again once the board has settled.
    private void ScriptSolve()
    {
        var level = gc!.cur_level!;
        var solution = AnalysisUtils.GetStandardSolution(level.basic_map!.Clone(), level.words!);
        if (solution == null)
        {
            Log.Error("The level on the board has no solution to play");
            QuitWhenDone();
            return;
        }
        for (var i = 0; i < 8; i++)
        {
            _script.Enqueue(() => { });
        }
        // A fresh install greets the player first (level 11 with a second dialog); the scripted
        // player closes them as a player would, which starts the tutorial.
        _script.Enqueue(PlayScene.CloseTopDialog);
        Wait(8);
        _script.Enqueue(PlayScene.CloseTopDialog);
        for (var i = 0; i < 44; i++)
        {
            _script.Enqueue(() => { });
        }
        _script.Enqueue(() => Shot("before.png"));
        for (var i = 0; i < 12; i++)
        {
            _script.Enqueue(() => { });
        }
        _script.Enqueue(() => Shot("hand.png"));
        // Three equal wrong tries: the first two letters of the first word.
        var first = solution.word_solutions[0];
        for (var t = 0; t < 3; t++)
        {
            _script.Enqueue(() => InputFeed.PressMouse(At(first.start_position!)));
            _script.Enqueue(() => InputFeed.MoveMouse(At(first.GetByIndex(1)!)));
            _script.Enqueue(() => InputFeed.ReleaseMouse());
        }
        _script.Enqueue(() => { });
        _script.Enqueue(() => Shot("errorword.png"));
        foreach (var path in solution.word_solutions)
        {
            var p = path;
            _script.Enqueue(() =>
            {
                _watching = false;
                InputFeed.PressMouse(At(p.start_position!));
            });
            for (var s = 1; s <= p.distance; s++)
            {
                var step = s;
                _script.Enqueue(() => InputFeed.MoveMouse(At(p.GetByIndex(step)!)));
            }
            _script.Enqueue(() =>
            {
                InputFeed.ReleaseMouse();
                _watching = true;
            });
            if (p == solution.word_solutions[0])
            {
                // The right word's star burst is in flight for a moment only.
                for (var i = 0; i < 3; i++)
                {
                    _script.Enqueue(() => { });
                }
                _script.Enqueue(() => Shot("burst.png"));
            }
            if (p != solution.word_solutions[^1])
            {
                for (var i = 0; i < 40; i++)
                {
                    _script.Enqueue(() => { });
                }
                _script.Enqueue(() => Shot("middle.png"));
            }
        }
        _script.Enqueue(() => { });
        _script.Enqueue(() => Shot("after.png"));
        Wait(10);
        _script.Enqueue(() =>
        {
            _watching = false;
            Log.Info($"Board check: {_watchedFrames} frames through the collapses, {_offPlate} tiles drawn off the plate");
        });
        // The level-won panel is up 0.5 s after the win and its stars burst half a second later.
        Wait(25);
        _script.Enqueue(() => Shot("won.png"));
        // The first win's gift dialog holds the panel until the player closes it.
        _script.Enqueue(PlayScene.CloseTopDialog);
        // A theme's last level goes on to the theme-complete screen; shoot it, then its flip.
        Wait(45);
        _script.Enqueue(() => Shot("theme.png"));
        _script.Enqueue(() =>
        {
            if (KVUI.UIFrame.KV_ViewManager.main?.GetCurrScreen() is WinMainLevelScreen screen &&
                screen.GetComponentsInChildren<KVUI.UIFrame.KV_Button>(true).FirstOrDefault(b => b.name == "btn_Continue") is { } next)
            {
                var at = next.transform.position;
                InputFeed.PressMouse(new Vector2(at.X, at.Y));
            }
        });
        _script.Enqueue(() => InputFeed.ReleaseMouse());
        Wait(19);
        _script.Enqueue(() => Shot("flip.png"));
        Wait(10);
        _script.Enqueue(() => Shot("flipped.png"));
        QuitWhenDone();
    }

    // Once the last shot is written.
    private void QuitWhenDone()
    {
        if (quit_when_done)
        {
            Wait(2);
            _script.Enqueue(WindowHost.RequestQuit);
        }
    }

    private void Wait(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _script.Enqueue(() => { });
        }
    }

    private Vector2 At(Vec2 cell)
    {
        var p = gc!.CellWorld(cell);
        return new Vector2(p.X, p.Y);
    }

    private void Shot(string name) => PlayScene.Shot(solve_shots!, name);
}
