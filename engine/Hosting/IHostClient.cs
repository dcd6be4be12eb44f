using System.Numerics;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// What a host drives once a frame, through its <see cref="FramePipeline"/>: input is read and
/// <see cref="Input.BeginFrame"/> and <see cref="DebugGui.ProcessInput"/> called, then <see cref="Frame"/>, then a
/// renderer frame of <see cref="CanvasSize"/> cleared to <see cref="ClearColor"/> is begun, <see cref="Draw"/>
/// called, the debug GUI pass (<see cref="DebugGui.RunPass"/>) run and the frame ended. A frame that is not
/// drawn calls <see cref="Draw"/> with no renderer.
/// </summary>
public interface IHostClient
{
    /// <summary>The canvas in canvas units (the reference 1080x1920 for the portrait phone).</summary>
    Vector2 CanvasSize { get; }

    /// <summary>The colour of the canvas behind everything drawn.</summary>
    Color ClearColor { get; }

    /// <summary>Once before the first frame, on another thread while the window opens: it makes no call into the window.</summary>
    void Start();

    /// <summary>One frame of logic; <paramref name="realDeltaSeconds"/> is the unscaled time since the last frame.</summary>
    void Frame(float realDeltaSeconds);

    /// <summary>Draws the frame; the host has begun the renderer's frame and ends it afterwards. Null: the frame is not drawn.</summary>
    void Draw(IRenderer? renderer);

    /// <summary>The window gained (true) or lost (false) the keyboard focus.</summary>
    void OnFocus(bool focused);

    /// <summary>The app went to the background (true: focus lost, minimised, closing) or came back (false).</summary>
    void OnPause(bool paused);

    /// <summary>The app is quitting; the last call before the window closes.</summary>
    void OnQuit();
}
