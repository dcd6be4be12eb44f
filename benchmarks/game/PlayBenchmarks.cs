using System.Numerics;
using System.Text.Json.Nodes;
using AnalysisCore;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

namespace Benchmarks.Game;

/// <summary>
/// Frames of a full 9 x 13 board while it collapses after a found word (target under 2 ms a frame,
/// no allocation per frame) on the play screen, and the time from the game's start to the board's first frame
/// (under 1 s).
/// </summary>
[MemoryDiagnoser]
public class PlayBenchmarks
{
    private HeadlessHost _host = null!;
    private GameController _gc = null!;
    private JsonNode _level = null!;
    private int _levelId;
    private Vec2Path _word = null!;

    [GlobalSetup]
    public void Setup()
    {
        var (id, level) = ShippedLevels.Load().Select(kv => (Id: kv.Key, Level: kv.Value!))
            .First(l => new LevelStruct(l.Level) is { basic_map.mtr_size: { x: 9, y: 13 } });
        _levelId = int.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
        _level = level;
        (_host, _gc) = NewBoard(_levelId);
        // A welcome or tip over the board would take the swipes.
        KV_ViewManager.main?.CloseAllDialog();
        _host.StepSeconds(0.5f);
        var record = new LevelStruct(_level);
        _word = AnalysisUtils.GetWordSolutions(record.words![0], record.basic_map!, 0).single_word_solutions[0];
    }

    // The game started as a player's start opens a level: on the play screen, up to its board's first frame.
    private static (HeadlessHost, GameController) NewBoard(int level)
    {
        var host = new HeadlessHost(1080, 1920);
        KV_Tween.tweens.Clear();
        GameStart.Start(new StartOptions { Screen = PlayGroundScreen.ViewName, Level = level });
        for (var frame = 0; frame < 600; frame++)
        {
            host.Step();
            if (PlayGroundScreen.Active?.gameController is { cur_level: not null } gc)
            {
                return (host, gc);
            }
        }
        throw new InvalidOperationException("the play screen did not open level " + level);
    }

    [IterationSetup(Target = nameof(CollapseFrames))]
    public void StartCollapse() => RemoveWordAndWait(0.3f);

    // One frame past the launch of the falls: every tile move is in flight, none is started.
    [IterationSetup(Target = nameof(FramesWhileTilesFall))]
    public void StartFalls() => RemoveWordAndWait(0.3f + (1f / 60f));

    private void RemoveWordAndWait(float seconds)
    {
        _gc.LoadNormalLevel(_level, 40, false);
        _host.StepSeconds(2.5f);
        for (var i = 0; i <= _word.distance; i++)
        {
            var tile = _gc.GetExposedCharacterButton(_word.GetByIndex(i)!.x, _word.GetByIndex(i)!.y)!;
            _gc.AutoOnCharacterButtonPointerEnter(tile);
        }
        _gc.OnFinishSelect(true);
        _host.StepSeconds(seconds);
    }

    /// <summary>
    /// One second of frames (60) while the tiles fall and the columns close; the column moves are
    /// launched inside it, and each launch builds its argument table.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void CollapseFrames() => _host.StepFrames(60);

    /// <summary>The steady state: 24 frames (0.4 s) while the launched falls run.</summary>
    [Benchmark(OperationsPerInvoke = 24)]
    public void FramesWhileTilesFall() => _host.StepFrames(24);

    [Benchmark]
    public int StartUpToFirstBoardFrame()
    {
        var (host, gc) = NewBoard(_levelId);
        host.Step();
        return gc.using_character_buttons.Count;
    }
}
