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
    private RectTransform _content = null!;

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
        _content = _list.scroll_rect!.content!;
        _list.scroll_rect.inertia = false;
        _list.scroll_rect.movementType = ScrollRect.MovementType.Unrestricted;
        // One pass over the themes makes every row text once, as a player's first scroll would.
        for (var i = 0; i < 2000; i += 10)
        {
            _list.LayoutFrom(i);
        }
    }

    /// <summary>60 frames moving half a row each: the rows are laid out again every other frame.</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void ScrollFramesAcrossIndices()
    {
        var step = _list.layout_spacing * 0.5f;
        for (var i = 0; i < 60; i++)
        {
            var y = _content.anchoredPosition.Y + step;
            if (y > _list.layout_spacing * 1900f)
            {
                y = 0f;
            }
            _content.anchoredPosition = new Vector2(_content.anchoredPosition.X, y);
            _list.scroll_rect!.velocity = new Vector2(0f, 1f);
            _host.Step();
        }
    }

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
        _content = list.scroll_rect!.content!;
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
