/*
 * Checks render targets, screen capture, blur, particles and RGB encoding without a graphics
 * device. RecordingRenderer stands in for the screen: it logs the calls made between BeginFrame
 * and EndFrame, tracks the current target and clip, and throws when targets are misused. The
 * particle tests step a ParticleBatch by hand and compare it with values that can be worked out
 * from one template particle.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderTargetRecordingTests
{
    [Fact]
    public void TargetsNestWithTheirOwnClipsAndReadBackTheirClearColour()
    {
        var r = new RecordingRenderer();
        using var outer = new RenderTexture(8, 4, "outer");
        using var inner = new RenderTexture(2, 2, "inner");
        r.BeginFrame(100, 100, Engine.Color.black);
        r.PushClip(new Rect(0, 0, 50, 50));
        r.BeginRenderTarget(outer, 8, 4, Engine.Color.clear);
        // A new target starts without a clip; the window's clip is put aside and comes back once
        // both targets have ended.
        Assert.Null(r.CurrentClip);
        r.BeginRenderTarget(inner, 2, 2, Engine.Color.green);
        r.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 1, 1)), Engine.Color.red);
        r.EndRenderTarget();
        Assert.Same(outer, r.CurrentTarget);
        r.EndRenderTarget();
        Assert.Null(r.CurrentTarget);
        Assert.Equal(new Rect(0, 0, 50, 50), r.CurrentClip);
        r.PopClip();
        r.EndFrame();

        // A quad is recorded with the target that was current when it was drawn, here the
        // innermost.
        Assert.Same(inner, r.Quads.Single().Target);
        Assert.Equal(
            [RenderCallKind.BeginFrame, RenderCallKind.PushClip, RenderCallKind.BeginTarget, RenderCallKind.BeginTarget, RenderCallKind.Quad,
             RenderCallKind.EndTarget, RenderCallKind.EndTarget, RenderCallKind.PopClip, RenderCallKind.EndFrame],
            r.Calls.Select(c => c.Kind));
        var read = r.ReadPixels(inner);
        Assert.Equal((2, 2), (read.Width, read.Height));
        // The first pixel is the green the target was cleared to, although a red quad was recorded
        // on it.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, read.Pixels![..4]);
        Assert.All(r.ReadPixels(outer).Pixels!, b => Assert.Equal(0, b));
    }

    [Fact]
    public void ACaptureReturnsToTheWindowEvenWhenItsDrawingThrows()
    {
        var r = new RecordingRenderer();
        using var rt = new RenderTexture(3, 5);
        r.BeginFrame(10, 10, Engine.Color.black);
        var shot = RenderCapture.Render(r, rt, Engine.Color.white, x => x.DrawQuad(null, default, Quad.FromRect(new Rect(0, 0, 1, 1)), Engine.Color.red));
        Assert.Equal((3, 5), (shot.Width, shot.Height));
        // Checked before the second capture, which would add another BeginTarget and make Single
        // fail. The drawing area is the texture's own size.
        Assert.Equal(new Rect(0, 0, 3, 5), r.Calls.Single(c => c.Kind == RenderCallKind.BeginTarget).Source);
        // The exception must reach the caller, and the target must still be ended on the way out.
        Assert.Throws<InvalidOperationException>(() => RenderCapture.Render(r, rt, Engine.Color.white, _ => throw new InvalidOperationException("broken")));
        Assert.Null(r.CurrentTarget);
        r.EndFrame();
    }

    [Fact]
    public void MisusedTargetsThrow()
    {
        var r = new RecordingRenderer();
        // Has no using because the test disposes it itself.
        var rt = new RenderTexture(1, 1);
        r.BeginFrame(10, 10, Engine.Color.black);
        Assert.Throws<InvalidOperationException>(r.EndRenderTarget);
        r.BeginRenderTarget(rt, 1, 1, Engine.Color.clear);
        // A frame cannot end while a target is open.
        Assert.Throws<InvalidOperationException>(r.EndFrame);
        rt.Dispose();
        Assert.Throws<ObjectDisposedException>(() => r.ReadPixels(rt));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 4));
    }

    [Fact]
    public void TheBlurIsRecordedWithItsSpreadAndAScreenshotArrivesAtTheEndOfTheFrame()
    {
        var r = new RecordingRenderer();
        var blur = new BlurEffect { Radius = 0.5f, RadiusUnits = 20 };
        Texture? shot = null;
        r.BeginFrame(30, 20, Engine.Color.blue);
        // Drawn before Enabled is set: the call is still recorded, with a radius of 0.
        blur.Draw(r, new Rect(0, 0, 30, 20), Engine.Color.white);
        blur.Enabled = true;
        blur.Draw(r, new Rect(0, 0, 30, 20), Engine.Color.white);
        r.RequestScreenshot(t => shot = t);
        Assert.Null(shot);
        r.EndFrame();

        // The recorded radius is Radius times RadiusUnits once enabled: 0.5 * 20 = 10.
        Assert.Equal([0f, 10f], r.Calls.Where(c => c.Kind == RenderCallKind.Blur).Select(c => c.Radius));
        Assert.NotNull(shot);
        Assert.Equal((30, 20), (shot.Width, shot.Height));
        // The screenshot has the size given to BeginFrame, and its first pixel is the frame's
        // clear colour.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, shot.Pixels![..4]);
    }
}

public sealed class ParticleBatchTests
{
    /// <summary>
    /// Moves 10 units per second to the right, shrinks from 4 to 2 over its life and starts fading
    /// half way through it.
    /// </summary>
    private static Particle Star(float x, float life = 1f, float delay = 0f) => new()
    {
        Position = new Vector2(x, 0),
        Velocity = new Vector2(10, 0),
        StartSize = 4,
        EndSize = 2,
        Color = Engine.Color.white,
        FadeFrom = 0.5f,
        Life = life,
        Delay = delay,
    };

    [Fact]
    public void ParticlesMoveShrinkFadeAndLeaveThePoolInOrder()
    {
        var batch = new ParticleBatch(3, null);
        Assert.True(batch.Emit(Star(0, life: 1)));
        Assert.True(batch.Emit(Star(100, life: 3)));
        Assert.True(batch.Emit(Star(200, life: 1, delay: 0.5f)));
        // The pool holds three, and a particle still waiting for its delay takes up a place too.
        Assert.False(batch.Emit(Star(300)));

        batch.Update(0.75f);
        var live = batch.Live.ToArray();
        Assert.Equal(7.5f, live[0].Position.X, 3);
        // After three quarters of its life the size is 4 - 0.75 * 2 = 2.5.
        Assert.Equal(2.5f, live[0].Size, 3);
        Assert.Equal(0.5f, live[0].Alpha, 3); // half way through the second half of its life
        // This one has used 0.75 of 3 seconds, a quarter of its life, so fading has not begun.
        Assert.Equal(1f, live[1].Alpha);
        // The delayed one only lived the quarter second after its delay.
        Assert.Equal(202.5f, live[2].Position.X, 3);

        batch.Update(0.5f);
        // After 1.25 seconds the first particle is dead, and the others, at 112.5 and 207.5, keep
        // their order. Rounding to hundreds removes the movement and leaves the starting
        // positions.
        Assert.Equal([100f, 200f], batch.Live.ToArray().Select(p => MathF.Round(p.Position.X / 100f) * 100f));
        // The dead particle's place can be used again.
        Assert.True(batch.Emit(Star(300)));
    }

    [Fact]
    public void OnlyBornParticlesAreDrawnAsTurnedQuadsOfTheSprite()
    {
        var texture = new Texture(2, 2, new byte[16]);
        var sprite = Sprite.Whole(texture);
        var batch = new ParticleBatch(4, sprite);
        var turned = Star(10);
        turned.Rotation = 90;
        batch.Emit(turned);
        batch.Emit(Star(50, delay: 1));
        var r = new RecordingRenderer();
        r.BeginFrame(100, 100, Engine.Color.black);
        // No Update came before, so the particle has its start size of 4 and full alpha, and the
        // tint's 0.5 alone sets the drawn alpha.
        batch.Draw(r, Engine.Color.white.WithAlpha(0.5f));
        r.EndFrame();

        var q = r.Quads.Single();
        Assert.Same(texture, q.Texture);
        Assert.Equal(0.5f, q.Tint.a, 3);
        // A quarter turn moves the bottom-left corner to the bottom-right.
        Assert.Equal(12f, q.Corners.BottomLeft.X, 3);
        Assert.Equal(-2f, q.Corners.BottomLeft.Y, 3);
    }
}

public sealed class PictureEncodingTests
{
    [Fact]
    public void AnRgbPngDropsAlphaAndDecodesOpaque()
    {
        var t = new Texture(2, 1, [10, 20, 30, 40, 50, 60, 70, 255]);
        var back = Pictures.Decode(Png.EncodeRgb(t))!;
        Assert.Equal((2, 1), (back.Width, back.Height));
        // The first pixel had alpha 40; its colour bytes come back unscaled and its alpha as 255.
        Assert.Equal(new byte[] { 10, 20, 30, 255, 50, 60, 70, 255 }, back.Pixels);
    }
}
