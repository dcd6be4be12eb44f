using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

namespace Benchmarks.Game;

/// <summary>
/// Frames of the theme list while it scrolls across indices, so its pooled rows are laid out again
/// every other frame (target under 0.5 ms a frame, no allocation per frame), and the time from an
/// empty scene to the first drawn home screen (under 1 s).
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private HeadlessHost _host = null!;
    private MainLevelScreen _list = null!;

    private static HeadlessHost StartGame()
    {
        var host = new HeadlessHost(1080, 1920) { FrameDelta = 1f / 60f };
        KV_Tween.tweens.Clear();
        KV_ViewManager.ResetStatics();
        GameStart.Start(StartOptions.Player);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = StartGame();
        _host.StepSeconds(1f);
        KV_ViewManager.main!.GotoScreen(MainLevelScreen.ViewName, KV_EffectType.None, MainLevelScreenAnim.FromHome);
        _host.StepSeconds(1f);
        _list = (MainLevelScreen)KV_ViewManager.main.GetCurrScreen()!;
        ThemeListScroll.Ready(_list, 2000);
    }

    /// <summary>60 frames moving half a row each: the rows are laid out again every other frame.</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void ScrollFramesAcrossIndices() => ThemeListScroll.Frames(_host, _list, 60, 1900f);

    /// <summary>Opening the theme list: its 2001 cells and ten rows are made anew each time.</summary>
    [Benchmark]
    public int OpenThemeList()
    {
        var mgr = KV_ViewManager.main!;
        mgr.GotoScreen(HomeScreen.ViewName, KV_EffectType.None, HomeScreenAnim.StartClip);
        mgr.GotoScreen(MainLevelScreen.ViewName, KV_EffectType.None, MainLevelScreenAnim.FromHome);
        _host.Step();
        var list = (MainLevelScreen)mgr.GetCurrScreen()!;
        _list = list;
        return list.btn_cells.Length;
    }

    [Benchmark]
    public string? StartUpToFirstHomeFrame()
    {
        var host = StartGame();
        while (KV_ViewManager.main?.GetCurrScreenName() != HomeScreen.ViewName)
        {
            host.Step();
        }
        host.Step();
        return KV_ViewManager.main.GetCurrScreenName();
    }
}
