using System.Numerics;
using System.Text.Json.Nodes;
using AnalysisCore;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Korvale.Public;

namespace Benchmarks.Game;

/// <summary>
/// Frames of a full 9 x 13 board while it collapses after a found word (target under 2 ms a frame,
/// no allocation per frame), and the time from an empty scene to the first board frame (under 1 s).
/// </summary>
[MemoryDiagnoser]
public class PlayBenchmarks
{
    private HeadlessHost _host = null!;
    private GameController _gc = null!;
    private JsonNode _level = null!;
    private Vec2Path _word = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = ShippedLevels.Load().Select(kv => kv.Value!)
            .First(l => new LevelStruct(l) is { basic_map.mtr_size: { x: 9, y: 13 } });
        (_host, _gc) = NewBoard();
        var level = new LevelStruct(_level);
        _word = AnalysisUtils.GetWordSolutions(level.words![0], level.basic_map!, 0).single_word_solutions[0];
    }

    private static (HeadlessHost, GameController) NewBoard()
    {
        var host = new HeadlessHost();
        KV_Tween.tweens.Clear();
        new SceneObject("GameApp").AddComponent<GameApp>();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var gc = PlayBoard.Build(canvas.transform, Vector2.Zero, 0.7f);
        host.Step();
        return (host, gc);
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
        var (host, gc) = NewBoard();
        gc.LoadNormalLevel(_level, 40, false);
        host.Step();
        return gc.using_character_buttons.Count;
    }
}
