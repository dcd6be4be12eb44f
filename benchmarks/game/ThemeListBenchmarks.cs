using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

namespace Benchmarks.Game;

/// <summary>
/// The theme list on a catalogue of 2,000 and of 10,000 themes, drawn (draw collection included) with the
/// pointer resting over the list (a ray cast each frame): what a frame costs should not grow with the themes.
/// </summary>
internal sealed class ThemeListBench
{
    private readonly int _savedThemes = LevelMgr.themeCount;

    public ThemeListBench(int themes)
    {
        LevelMgr.themeCount = themes;
        Host = new HeadlessHost(1080, 1920) { FrameDelta = 1f / 60f, Renderer = new RecordingRenderer() };
        KV_Tween.tweens.Clear();
        KV_ViewManager.ResetStatics();
        GameStart.Start(StartOptions.Player);
        Host.StepSeconds(1f);
        InputFeed.MoveMouse(new Vector2(540f, 960f));
        Open();
        Host.StepSeconds(1f);
    }

    public HeadlessHost Host { get; }

    public MainLevelScreen List { get; private set; } = null!;

    public void GoHome()
    {
        KV_ViewManager.main!.GotoScreen(HomeScreen.ViewName, KV_EffectType.None, HomeScreenAnim.StartClip);
        Host.Step();
    }

    /// <summary>Opens the list and runs its first frame.</summary>
    public void Open()
    {
        var mgr = KV_ViewManager.main!;
        mgr.GotoScreen(MainLevelScreen.ViewName, KV_EffectType.None, MainLevelScreenAnim.FromHome);
        Host.Step();
        List = (MainLevelScreen)mgr.GetCurrScreen()!;
    }

    public void Restore() => LevelMgr.themeCount = _savedThemes;
}

/// <summary>The frame that opens the theme list (its cells made, its ten rows laid out, the first draw).</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class ThemeListOpenBenchmarks
{
    private ThemeListBench _bench = null!;

    [Params(2000, 10000)]
    public int Themes { get; set; }

    [GlobalSetup]
    public void Setup() => _bench = new ThemeListBench(Themes);

    [GlobalCleanup]
    public void Cleanup() => _bench.Restore();

    // The list before goes in a frame of its own: its cells' destruction is not the opening's.
    [IterationSetup]
    public void BackHome() => _bench.GoHome();

    [Benchmark]
    public int OpenFrame()
    {
        _bench.Open();
        return _bench.List.btn_cells.Length;
    }
}

/// <summary>Frames of the theme list moving half a row each, its rows laid out again every other frame.</summary>
[MemoryDiagnoser]
public class ThemeListScrollBenchmarks
{
    private ThemeListBench _bench = null!;

    [Params(2000, 10000)]
    public int Themes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new ThemeListBench(Themes);
        ThemeListScroll.Ready(_bench.List, 1000);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Restore();

    [Benchmark(OperationsPerInvoke = 60)]
    public void ScrollFrame() => ThemeListScroll.Frames(_bench.Host, _bench.List, 60, 990f);
}

/// <summary>The theme list moved by hand, half a row a frame, as the scroll benchmarks move it.</summary>
internal static class ThemeListScroll
{
    /// <summary>
    /// Takes the list's inertia and edges away so that only the frames move it, then lays its rows out over the first
    /// <paramref name="themes"/> themes once: the row texts are made, as a player's first scroll would make them.
    /// </summary>
    public static void Ready(MainLevelScreen list, int themes)
    {
        list.scroll_rect!.inertia = false;
        list.scroll_rect.movementType = ScrollRect.MovementType.Unrestricted;
        for (var i = 0; i < themes; i += 10)
        {
            list.LayoutFrom(i);
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames, each moving the list half a row on, back to the top past <paramref name="rows"/> rows.</summary>
    public static void Frames(HeadlessHost host, MainLevelScreen list, int frames, float rows)
    {
        var content = list.scroll_rect!.content!;
        var step = list.layout_spacing * 0.5f;
        for (var i = 0; i < frames; i++)
        {
            var y = content.anchoredPosition.Y + step;
            if (y > list.layout_spacing * rows)
            {
                y = 0f;
            }
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
            list.scroll_rect.velocity = new Vector2(0f, 1f);
            host.Step();
        }
    }
}
