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
    public static Action Build(int level, string? solveShots) => () =>
    {
        GameScene.Build();
        GameScreens.StartLevel = level;
        GameScreens.StartScreen = PlayGroundScreen.ViewName;
        if (solveShots != null)
        {
            new SceneObject("SolveDriver").AddComponent<SolveDriver>().solve_shots = solveShots;
        }
    };
}

/// <summary>Plays the level on the play screen once it is on the board.</summary>
internal sealed class SolveDriver : Behaviour
{
    public string? solve_shots;
    private GameController? gc;
    private int _frame;
    private bool _scripted;
    private readonly Queue<Action> _script = new();

    protected override void Update()
    {
        _frame++;
        if (!_scripted && PlayGroundScreen.Active?.gameController is { cur_level: not null } board)
        {
            _scripted = true;
            gc = board;
            ScriptSolve();
        }
        if (_script.Count > 0 && _frame % 3 == 0)
        {
            _script.Dequeue()();
        }
    }

    // A scripted player for screenshots: waits out the drop-in (and the tutorial's lift), shoots,
    // swipes every word of the standard solution, and shoots again once the board has settled.
    private void ScriptSolve()
    {
        var level = gc!.cur_level!;
        var solution = AnalysisUtils.GetStandardSolution(level.basic_map!.Clone(), level.words!);
        if (solution == null)
        {
            return;
        }
        for (var i = 0; i < 60; i++)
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
            _script.Enqueue(() => InputFeed.PressMouse(At(p.start_position!)));
            for (var s = 1; s <= p.distance; s++)
            {
                var step = s;
                _script.Enqueue(() => InputFeed.MoveMouse(At(p.GetByIndex(step)!)));
            }
            _script.Enqueue(() => InputFeed.ReleaseMouse());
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
    }

    private Vector2 At(Vec2 cell)
    {
        var p = gc!.CellWorld(cell);
        return new Vector2(p.X, p.Y);
    }

    private void Shot(string name)
    {
        var dir = solve_shots!;
        WindowHost.Current?.RequestScreenshot(t =>
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), Png.Encode(t));
        });
    }
}
