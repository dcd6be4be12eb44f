/*
 * Builds a scene in setup and measures single passes of the static EngineLoop over it, once with
 * no renderer and once with one that only counts quads. The spinners load the per-frame update
 * path, and the waiters load the routine scheduler with two endless routines each. The benchmarks
 * advance the scene rather than rebuild it, so angles and wait progress carry over from one
 * invocation to the next.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Benchmarks.Engine;

/// <summary>One frame of the loop with 1,000 updating components and 200 waiting routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    /// <summary>
    /// The waiters all yield these shared instances, so a resumed routine creates no new wait
    /// object.
    /// </summary>
    private static readonly WaitForSeconds Tenth = new(0.1f);
    private static readonly WaitForFrames ThreeFrames = new(3);
    private readonly NullRenderer _renderer = new();

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected internal override void Update() => Angle += Time.deltaTime;
    }

    private sealed class Waiter : Behaviour
    {
        public int Ticks;

        public IEnumerator Frames()
        {
            while (true)
            {
                Ticks++;
                yield return ThreeFrames;
            }
        }

        public IEnumerator Seconds()
        {
            while (true)
            {
                Ticks++;
                yield return Tenth;
            }
        }
    }

    private sealed class NullRenderer : IRenderer
    {
        public int Quads;

        public void BeginFrame(float canvasWidth, float canvasHeight, Color clear)
        {
        }

        public void DrawQuad(Texture? texture, Rect source, in Quad corners, Color tint) => Quads++;

        public void PushClip(Rect canvasRect)
        {
        }

        public void PopClip()
        {
        }

        public void EndFrame()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost(540, 960);
        var root = new SceneObject("root");
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject("spinner" + i);
            o.transform.SetParent(root.transform, false);
            o.AddComponent<Spinner>();
        }
        var waiters = new SceneObject("waiters");
        for (var i = 0; i < 100; i++)
        {
            var w = waiters.AddComponent<Waiter>();
            // The routines start together and so tend to wake in the same frames: a 0.1 s wait
            // spans about six frames of 1/60 s. Frame costs are therefore uneven, and the
            // benchmark reports their average.
            w.StartRoutine(w.Frames());
            w.StartRoutine(w.Seconds());
        }
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 200; i++)
        {
            var img = SceneObject.CreateUI("img" + i, canvas.transform).AddComponent<Image>();
            img.rectTransform.sizeDelta = new Vector2(50, 50);
            img.rectTransform.anchoredPosition = new Vector2(i, i);
        }
        // Runs before measuring, so that first updates and first routine resumptions are already
        // done.
        host.StepFrames(120);
    }

    [Benchmark]
    public void Frame() => EngineLoop.RunFrame(1f / 60f, null);

    /// <summary>The same frame, also drawing 200 images.</summary>
    [Benchmark]
    public void FrameWithDraw() => EngineLoop.RunFrame(1f / 60f, _renderer);
}
