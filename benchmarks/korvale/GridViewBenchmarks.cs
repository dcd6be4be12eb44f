using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using KVUI;

namespace Benchmarks.Korvale;

/// <summary>
/// A 10,000-item three-column grid view of default cells in a 1000x1150 viewport while it scrolls: the grid's
/// own update for a scroll step inside one row (the same cells stay), and whole engine frames (update, layout
/// pass, end-of-frame destruction) after a step inside a row and after a step of one row (three cells leave
/// and three new ones are built: cells are not reused, so that frame allocates).
/// </summary>
[MemoryDiagnoser]
public class GridViewBenchmarks
{
    private HeadlessHost _host = null!;
    private KV_GridView _grid = null!;
    private float _hidden;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var o = SceneObject.CreateUI("GridView", canvas.transform);
        o.rectTransform!.sizeDelta = new Vector2(1000, 1150);
        _grid = o.AddComponent<KV_GridView>();
        _grid.m_layoutHorizontal = 3;
        _grid.m_itemSize = new Vector2(300, 124);
        _grid.m_spacing = new Vector2(24, 24);
        _grid.autoItemEnterAnim = false;
        _grid.Init();
        for (var i = 0; i < 10_000; i++)
        {
            _grid.AddItem("Caption_" + i, null, null, true, null);
        }
        _host.StepFrames(3);
        _hidden = _grid.contentSize.Y - _grid.viewportSize.Y;
        ScrollTo(5000 * 148f / 3f);
        _host.StepFrames(3);
    }

    private void ScrollTo(float offset)
    {
        _grid.OnScrollChagned(new Vector2(0, 1f - (offset / _hidden)));
        _grid.UpdateNow();
    }

    [Benchmark]
    public int ScrollInsideARow()
    {
        _step = (_step + 1) % 100;
        ScrollTo((1666 * 148f) + _step);
        return _grid.inViewItemIndices.Count;
    }

    [Benchmark]
    public int FrameScrollingOneRow()
    {
        _step = (_step + 1) % 20;
        _grid.OnScrollChagned(new Vector2(0, 1f - ((1666 + _step) * 148f / _hidden)));
        _host.Step();
        return _grid.inViewItemIndices.Count;
    }

    [Benchmark]
    public int FrameWhileScrollingInsideARow()
    {
        _step = (_step + 1) % 100;
        _grid.OnScrollChagned(new Vector2(0, 1f - (((1666 * 148f) + _step) / _hidden)));
        _host.Step();
        return _grid.inViewItemIndices.Count;
    }
}

/// <summary>Parsing, preparing and starting a timeline of 50 elements over 10 key points on a view of 20 objects.</summary>
[MemoryDiagnoser]
public class ViewAnimBenchmarks
{
    private KVUI.UIFrame.KV_ViewAnim _anim = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var view = SceneObject.CreateUI("View", canvas.transform);
        for (var i = 0; i < 10; i++)
        {
            var panel = SceneObject.CreateUI("Panel" + i, view.transform);
            SceneObject.CreateUI("Title", panel.transform).AddComponent<Image>();
        }
        var xml = new StringBuilder("<Anims><Vars><Var name=\"w\" type=\"Float\" value=\"300\"/><Var name=\"y0\" type=\"Float\" value=\"@Panel0->posY\"/></Vars><Timeline name=\"t\">");
        for (var k = 0; k < 10; k++)
        {
            xml.Append("<KeyPoint time=\"").Append(k * 0.1f).Append("\">");
            for (var e = 0; e < 5; e++)
            {
                var target = "Panel" + e + (k % 2 == 0 ? "/Title" : "");
                xml.Append(k == 0
                    ? "<Element type=\"Scale\" target=\"" + target + "\" x=\"{@w/300}\" y=\"1\"/>"
                    : "<Element type=\"MoveFrom\" target=\"" + target + "\" y=\"{@y0+@w/2}\" time=\"0.3\" easetype=\"easeOutBack\"/>");
            }
            xml.Append("</KeyPoint>");
        }
        xml.Append("</Timeline></Anims>");
        _anim = view.AddComponent<KVUI.UIFrame.KV_ViewAnim>();
        _anim.m_EffectAsset = xml.ToString();
    }

    [Benchmark]
    public int ParseAndStart()
    {
        _anim.ParseData();
        _anim.InitVars();
        _anim.Play("t");
        return _anim.runningInfo!.keyIndex;
    }
}
