using System.Numerics;
using Engine;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI;

namespace Glyphwell.Tests.Korvale.UI.Grid;

/// <summary>A headless engine with one canvas; grid views of a given viewport size are made on it.</summary>
public sealed class GridTestEnv : IDisposable
{
    private readonly KorvaleTestEnv _kv = new();

    public GridTestEnv(float frameDelta = 0.1f)
    {
        Host = new HeadlessHost(1080, 1920) { FrameDelta = frameDelta };
        KV_Tween.tweens.Clear();
        Canvas = SceneObject.CreateUI("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CanvasScaler>();
        Log.MessageReceived += OnLog;
    }

    public HeadlessHost Host { get; }

    /// <summary>Copies a packaged resource of the build into this test's resource folder.</summary>
    public void UsePackaged(string path)
    {
        var target = Path.Combine(_kv.ResourceRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Resources", path), target, true);
    }

    public SceneObject Canvas { get; }

    public List<LogEntry> Lines { get; } = [];

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>A grid view of viewport (w, h) with S = (160, 42), G = (10, 10), no padding, set up and not yet filled.</summary>
    public KV_GridView Grid(float w = 400, float h = 300, int lh = 1, int lv = 0, Action<KV_GridView>? configure = null)
    {
        var o = SceneObject.CreateUI("GridView", Canvas.transform);
        o.rectTransform!.sizeDelta = new Vector2(w, h);
        var grid = o.AddComponent<KV_GridView>();
        grid.m_layoutHorizontal = lh;
        grid.m_layoutVertical = lv;
        grid.autoItemEnterAnim = false;
        configure?.Invoke(grid);
        grid.Init();
        return grid;
    }

    public static void Fill(KV_GridView grid, int count)
    {
        for (var i = 0; i < count; i++)
        {
            grid.AddItem("Caption_" + i, null, null, true, null);
        }
    }

    /// <summary>Scrolls so that the content's top sits <paramref name="offset"/> above the viewport's top.</summary>
    public static void ScrollDown(KV_GridView grid, float offset)
    {
        var hidden = grid.contentSize.Y - grid.viewportSize.Y;
        grid.OnScrollChagned(new Vector2(0, 1f - (offset / hidden)));
        grid.UpdateNow();
    }

    private void OnLog(LogEntry e) => Lines.Add(e);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        KV_Tween.tweens.Clear();
        _kv.Dispose();
    }
}

/// <summary>A cell that counts what the grid view tells it.</summary>
public sealed class CountingCell : KV_GridView.KV_GridItemViewBase
{
    [NonSerialized]
    public int selects;

    [NonSerialized]
    public int deselects;

    private void OnItemSelect() => selects++;

    private void OnItemDeselect() => deselects++;
}
