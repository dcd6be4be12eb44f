using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// One frame as every host runs it, the window's and the headless one alike: the platform's input becomes this
/// frame's state, the debug GUI takes the presses on its controls, the client's logic runs and, when the frame is
/// drawn, the client draws and the debug GUI's pass goes over it. What the frame is shown on (a window, or
/// nothing) stays with the host.
/// </summary>
public sealed class FramePipeline(IHostClient client)
{
    public IHostClient Client => client;

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/>. <paramref name="input"/> is read into <see cref="Input"/>
    /// first (null: what was fed since the last frame stands); with no <paramref name="renderer"/> nothing is drawn.
    /// </summary>
    public void Step(float deltaSeconds, IWindowInput? input, IRenderer? renderer, in Letterbox box)
    {
        input?.Poll(box);
        Input.BeginFrame();
        DebugGui.SetScreen(box);
        DebugGui.ProcessInput();
        client.Frame(deltaSeconds);
        if (renderer == null)
        {
            client.Draw(null);
            return;
        }
        var canvas = client.CanvasSize;
        renderer.BeginFrame(canvas.X, canvas.Y, client.ClearColor);
        client.Draw(renderer);
        DebugGui.RunPass(renderer, box);
        renderer.EndFrame();
    }
}
