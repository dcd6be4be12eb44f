using System.Globalization;
using Engine;
using Engine.Hosting;
using KVUI.UIFrame;

namespace Glyphwell.Desktop;

/// <summary>
/// Developer view "--play-batches N,M,...": the game's play screen (title bar and all) opened on each level,
/// first on a fresh start, then again after every other screen and dialog has been opened, and one line per
/// level and round: "play LEVEL ROUND: B1 B2 ... batches", the batches of each frame the play screen drew. The
/// window tests read those lines.
/// </summary>
internal static class PlayBatchesScene
{
    public static Action Build(IReadOnlyList<int> levels) => () =>
    {
        GameStart.Start(StartOptions.Player);
        var driver = new SceneObject("PlayBatchesDriver");
        SceneObject.DontDestroyOnLoad(driver);
        driver.AddComponent<PlayBatchesDriver>().levels = [.. levels];
    };
}

internal sealed class PlayBatchesDriver : Behaviour
{
    // Frames measured on each board: its drop-in and a settled stretch after it.
    private const int FramesPerLevel = 45;
    private const int FramesPerView = 12;

    public int[] levels = [];

    protected override System.Collections.IEnumerator? Start()
    {
        while (KV_ViewManager.main is not { } m || m.GetCurrScreenName() == null)
        {
            yield return null;
        }
        var mgr = KV_ViewManager.main!;
        foreach (var level in levels)
        {
            yield return Measure(mgr, level, "fresh");
        }
        foreach (var path in Templates.Under("Prefabs/Screens"))
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            if (name != PlayGroundScreen.ViewName)
            {
                mgr.GotoScreen(name, KV_EffectType.None, null);
                yield return Frames(FramesPerView, "screen " + name);
            }
        }
        foreach (var path in Templates.Under("Prefabs/Dialogs"))
        {
            mgr.PopupDialog(path[(path.LastIndexOf('/') + 1)..], KV_EffectType.None, null);
            yield return Frames(FramesPerView, "dialog " + path[(path.LastIndexOf('/') + 1)..]);
            mgr.CloseAllDialog();
            yield return Frames(2);
        }
        foreach (var level in levels.Reverse())
        {
            yield return Measure(mgr, level, "after");
        }
        WindowHost.RequestQuit();
    }

    private static System.Collections.IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    // The other views of the tour say their batches too ("view NAME: B1 B2 ... batches"), to be read beside the
    // play screen's; the frames after the first are read as the play screen's are.
    private static System.Collections.IEnumerator Frames(int count, string view)
    {
        var batches = new List<int>(count);
        yield return null;
        for (var i = 1; i < count; i++)
        {
            yield return null;
            batches.Add(WindowHost.Current?.LastFrameStats.Batches ?? 0);
        }
        Console.WriteLine($"view {view}: {string.Join(' ', batches)} batches");
    }

    private static System.Collections.IEnumerator Measure(KV_ViewManager mgr, int level, string round)
    {
        mgr.CloseAllDialog();
        GameApp.Mode = GameMode.Normal;
        GameApp.player.SetSelectedLevel(level);
        mgr.GotoScreen(PlayGroundScreen.ViewName, KV_EffectType.None, null);
        // The screen change lands at the end of this frame; the frames after are the play screen's own.
        yield return null;
        var batches = new List<int>(FramesPerLevel);
        for (var i = 0; i < FramesPerLevel; i++)
        {
            yield return null;
            // Read in the next frame's update: the stats are those of the frame just drawn.
            batches.Add(WindowHost.Current?.LastFrameStats.Batches ?? 0);
        }
        var screen = mgr.GetCurrScreenName();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"play {level} {round} on {screen}: {string.Join(' ', batches)} batches"));
    }
}
