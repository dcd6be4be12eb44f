/*
 * Checks which quads reach the renderer, and with which clip rectangles, when a RectMask2D holds a
 * Mask.
 */
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class MaskTests
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingRenderer _rec = new();
    private readonly Canvas _canvas = MakeCanvas();

    /// <summary>
    /// The recorder must be in place before the step, since the test reads the quads of that frame.
    /// </summary>
    public MaskTests() => _host.Renderer = _rec;

    [Fact]
    public void MasksClipTheirChildrenNestedMasksIntersectAndTheMaskGraphicCanBeHidden()
    {
        var outer = ImageBox("outer", _canvas.transform, new Rect(100, 100, 400, 400), Color.red);
        outer.sceneObject.AddComponent<RectMask2D>();
        var inner = ImageBox("inner", outer.transform, new Rect(300, 300, 400, 400), Color.green);
        var mask = inner.sceneObject.AddComponent<Mask>();
        mask.showMaskGraphic = false;
        // The inner box starts at 100 + 300 = 400, so it spans 400 to 800, while the outer one
        // ends at 500. The overlap is 400 to 500 on both axes.
        ImageBox("leaf", inner.transform, new Rect(0, 0, 50, 50), Color.blue);
        ImageBox("after", _canvas.transform, new Rect(0, 0, 10, 10), Color.white);
        _host.Step();
        var quads = _rec.Quads.ToList();
        // Green is missing because the hidden mask graphic draws no quad, yet it still clips its
        // child.
        Assert.Equal([Color.red, Color.blue, Color.white], quads.Select(q => q.Tint));
        Assert.Null(quads[0].Clip);
        Assert.Equal(new Rect(400, 400, 100, 100), quads[1].Clip);
        // The clip must be dropped again after the masked subtree, or later siblings would inherit
        // it.
        Assert.Null(quads[2].Clip);
    }
}
