using System.Diagnostics;
using AnalysisCore;
using BenchmarkDotNet.Attributes;
using Benchmarks.Game;
using Engine;
using Korvale.Public;
using KVUI.UIFrame;

namespace Benchmarks.Screens;

/// <summary>
/// Frames of the win sequence on the play screen over a full 9 x 13 board: from the level-won
/// panel's opening through its slide, its 20-star burst and its close, up to the next level's load
/// (the board's own rebuild, measured by the board's benchmarks). Target:
/// the worst frame under 2 ms and no allocation once the panel is open. The worst frame of the
/// run is written out when the benchmark ends.
/// </summary>
[MemoryDiagnoser]
public class WinSequenceBenchmarks
{
    // 2.2 s at 60 frames a second: up to the last frame before the next level's board is built.
    private const int Frames = 132;
    private HeadlessHost _host = null!;
    private int _level;
    private double _worstMs;
    private int _worstFrame;
    private readonly List<double> _iterationWorst = [];

    [GlobalSetup]
    public void Setup()
    {
        var levels = ShippedLevels.Load();
        _level = int.Parse(levels.First(kv => new LevelStruct(kv.Value!) is { basic_map.mtr_size: { x: 9, y: 13 } }).Key, System.Globalization.CultureInfo.InvariantCulture);
        _host = new HeadlessHost(1080, 1920);
        KV_Tween.tweens.Clear();
        GameStart.Start(new StartOptions { Screen = PlayGroundScreen.ViewName, Level = _level });
        _host.StepSeconds(2f);
        KV_ViewManager.main?.CloseAllDialog();
        _host.StepSeconds(0.5f);
        // One full sequence first, so the star pool and the panel's pictures exist.
        StartWin();
        _host.StepFrames(Frames + 30);
    }

    // The win as the board reports it, then on to the panel's opening 0.5 s later.
    private void StartWin()
    {
        GameApp.player.SetSelectedLevel(_level);
        var screen = PlayGroundScreen.Active!;
        screen.LoadSelectedLevel();
        _host.StepSeconds(1.5f);
        screen.OnLevelWin();
        _host.StepSeconds(PlayGroundScreen.WinPanelDelay + (1f / 60f));
    }

    [IterationSetup]
    public void OpenPanel()
    {
        _host.StepFrames(30);
        StartWin();
        _worstMs = 0;
    }

    [IterationCleanup]
    public void KeepWorst() => _iterationWorst.Add(_worstMs);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PanelFrames()
    {
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            _host.Step();
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (ms > _worstMs)
            {
                _worstMs = ms;
                _worstFrame = i;
            }
        }
    }

    // Warm-up iterations (first calls, JIT) come first; the last ones show the steady worst frame.
    [GlobalCleanup]
    public void Report()
    {
        var steady = _iterationWorst.Skip(_iterationWorst.Count / 2).DefaultIfEmpty(0).Max();
        Console.WriteLine("Win sequence worst frame: " + steady.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) +
            " ms (later iterations), " + _iterationWorst.DefaultIfEmpty(0).Max().ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " ms (all), at frame " + _worstFrame + " after the panel opened");
    }
}
