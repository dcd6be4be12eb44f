using System.Globalization;
using AnalysisCore;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Glyphwell.Desktop;

/// <summary>
/// Developer view "--board-batches N,M,...": draws each level's board alone on the background, first on a
/// fresh start, then again (in reverse order) after the game's first screen has drawn, and prints one line
/// per board and round: "board LEVEL ROUND: B batches, Q quads, P of W window pixels drawn opaque". The window
/// tests read those lines.
/// </summary>
internal static class BoardBatchesScene
{
    public static Action Build(IReadOnlyList<int> levels) => () =>
    {
        EngineLoop.ClearColor = Color.Hex("#0F1E33");
        // The boards alone need only the level catalogue; the game itself starts after the fresh round.
        GameApp.levelMgr.Init();
        var driver = new SceneObject("BoardBatchesDriver");
        SceneObject.DontDestroyOnLoad(driver);
        driver.AddComponent<BoardBatchesDriver>().levels = [.. levels];
    };
}

internal sealed class BoardBatchesDriver : Behaviour
{
    // Frames a board stays up: the stats read on the last one are those of a frame that drew it whole.
    private const int FramesPerBoard = 3;
    private const int GameFrames = 60;

    public int[] levels = [];

    protected override System.Collections.IEnumerator? Start()
    {
        foreach (var level in levels)
        {
            yield return Measure(level, "fresh");
        }
        GameStart.Start(StartOptions.Player);
        for (var i = 0; i < GameFrames; i++)
        {
            yield return null;
        }
        foreach (var root in SceneManager.GetActiveScene().GetRootObjects().Concat(SceneManager.KeptScene.GetRootObjects()))
        {
            if (root != sceneObject)
            {
                root.SetActive(false);
            }
        }
        foreach (var level in levels.Reverse())
        {
            yield return Measure(level, "after");
        }
        WindowHost.RequestQuit();
    }

    private static System.Collections.IEnumerator Measure(int level, string round)
    {
        var info = GameApp.levelMgr.GetPlayableLevel(LevelMgr.LEVEL_CATEG_NORMAL, level);
        var record = info == null ? null : new LevelStruct(info);
        if (record?.basic_map == null)
        {
            Log.Error("No level " + level.ToString(CultureInfo.InvariantCulture) + " in \"Data/levels\"");
            yield break;
        }
        var root = SceneObject.CreateUI("BatchCanvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var background = SceneObject.CreateUI("Background", root.transform).AddComponent<Image>();
        background.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(Color.Hex("#1E3A5F"), Color.Hex("#0F1E33"), 256));
        background.rectTransform.Stretch();
        BoardScene.BuildBoard(root.transform, record);
        for (var i = 0; i < FramesPerBoard; i++)
        {
            yield return null;
        }
        var window = WindowHost.Current;
        var stats = window?.LastFrameStats ?? default;
        var pixels = window == null ? 0 : (long)window.Width * window.Height;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"board {level} {round}: {stats.Batches} batches, {stats.Quads} quads, {stats.OpaquePixels} of {pixels} window pixels drawn opaque"));
        SceneObject.DestroyImmediate(root);
    }
}
