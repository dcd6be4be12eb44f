/*
 * Steps a headless host through whole frames and checks how input, scene logic and the debug GUI
 * share them. A Watcher component counts the presses the scene sees and a GUI handler counts
 * button clicks, so the two numbers together tell who got the pointer.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Hosting;

/// <summary>The headless host runs the window's frame pipeline: what a window frame does, a test's step does.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FramePipelineTests : IDisposable
{
    private readonly string _oldRoot = Resources.Root;

    public FramePipelineTests()
    {
        Resources.Root = TestPaths.RepoResources;
        // Emptied after the root changes, so assets cached under another root are not reused.
        Assets.Clear();
    }

    public void Dispose()
    {
        // Gui is a static event, so a handler left subscribed would reach into later tests.
        DebugGui.Reset();
        Assets.Clear();
        Resources.Root = _oldRoot;
    }

    private sealed class Watcher : Behaviour
    {
        public int Downs { get; private set; }

        protected internal override void Update()
        {
            if (Engine.Input.GetMouseButtonDown(0))
            {
                Downs++;
            }
        }
    }

    [Fact]
    public void ADebugGuiButtonTakesItsClickFromTheSceneAndDrawsOverIt()
    {
        var host = new HeadlessHost { Renderer = new RecordingRenderer() };
        var watcher = new SceneObject("watcher").AddComponent<Watcher>();
        var clicks = 0;
        DebugGui.Gui += () =>
        {
            if (DebugGui.Button(new Rect(10, 10, 200, 80), "Go"))
            {
                clicks++;
            }
        };
        // A frame without input comes first, to show that the button is drawn at all.
        host.Step();
        var recorder = (RecordingRenderer)host.Renderer;
        Assert.NotEmpty(recorder.Quads);

        // Input is fed in canvas coordinates, so the GUI point is converted. (50, 40) lies inside
        // the button, which spans 10 to 210 across and 10 to 90 down.
        var onButton = DebugGui.GuiToCanvas(new Vector2(50, 40));
        InputFeed.PressMouse(onButton);
        host.Step();
        InputFeed.ReleaseMouse(onButton);
        host.Step();
        // The press and release made one click, and the scene saw no press.
        Assert.Equal((1, 0), (clicks, watcher.Downs));

        // Off the GUI the scene has the pointer as usual.
        var offButton = DebugGui.GuiToCanvas(new Vector2(600, 1200));
        InputFeed.PressMouse(offButton);
        host.Step();
        Assert.Equal((1, 1), (clicks, watcher.Downs));
    }

    [Fact]
    public void AFrameWithoutARendererRunsTheLogicAndDrawsNoGui()
    {
        var host = new HeadlessHost();
        var drawn = 0;
        DebugGui.Gui += () => drawn++;
        // The counter need not start at zero, so the three steps are measured from here.
        var before = Time.frameCount;
        host.StepFrames(3);
        Assert.Equal((before + 3, 0), (Time.frameCount, drawn));
    }
}
