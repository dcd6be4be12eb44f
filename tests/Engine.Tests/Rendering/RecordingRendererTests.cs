using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RecordingRendererTests
{
    [Fact]
    public void RecordsQuadsWithTheIntersectedClipAndStartsAfreshEachFrame()
    {
        var r = new RecordingRenderer();
        r.BeginFrame(1080, 1920, Engine.Color.black);
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 10, 10)), Engine.Color.red);
        r.PushClip(new Rect(0, 0, 100, 100));
        r.PushClip(new Rect(50, 50, 100, 100));
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 10, 10)), Engine.Color.green);
        r.PopClip();
        r.PopClip();
        r.EndFrame();

        var quads = r.Quads.ToList();
        Assert.Equal(2, quads.Count);
        Assert.Null(quads[0].Clip);
        Assert.Equal(new Rect(50, 50, 50, 50), quads[1].Clip);
        Assert.Equal(1, r.FrameCount);

        r.BeginFrame(1080, 1920, Engine.Color.black);
        Assert.Single(r.Calls);
        Assert.Throws<InvalidOperationException>(r.PopClip);
    }
}
