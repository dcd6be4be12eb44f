using Engine.Audio;
using Engine.Device;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// The desktop window a host runs on, as the window library gives it: the window itself, its input, its
/// renderer, its sound device, its clipboard and its native picture decoding. The host knows the library only
/// through this; its one implementation lives in the library's own backend.
/// </summary>
public interface IWindowPlatform
{
    /// <summary>Opens the window; <paramref name="libraryFps"/> is the rate the library paces frames to (0: none). False when no window opened.</summary>
    bool Open(int width, int height, string title, bool resizable, int libraryFps);

    /// <summary>The window's size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    bool Focused { get; }

    bool Minimized { get; }

    /// <summary>Whether part of the window was uncovered since the last ask, so that what it showed there may be gone.</summary>
    bool TakeExposed() => false;

    /// <summary>The close button was pressed.</summary>
    bool CloseRequested { get; }

    void Minimize();

    /// <summary>The rate the library paces frames to.</summary>
    void SetFps(int fps);

    /// <summary>
    /// Ends a frame that drew nothing as a drawn frame's end would, but for the picture: waits out the frame at
    /// <paramref name="targetFps"/> (0: no wait) from <paramref name="started"/> (a stopwatch reading), then
    /// reads the window's events for the next frame.
    /// </summary>
    void EndKeptFrame(int targetFps, long started);

    /// <summary>A pacer that handles window events until each next frame is due, or null where the library cannot wait for them.</summary>
    IFramePacer? CreatePacer(int framesPerSecond);

    /// <summary>The renderer that draws into the open window, with <paramref name="barColor"/> beside the letterboxed canvas.</summary>
    IWindowRenderer CreateRenderer(Color barColor);

    /// <summary>The window's keyboard and mouse.</summary>
    IWindowInput CreateInput();

    /// <summary>The desktop clipboard.</summary>
    IClipboardBackend Clipboard { get; }

    /// <summary>Opens the default sound device; null when the machine has none.</summary>
    IAudioBackend? OpenAudio();

    /// <summary>The library's picture decoding and glyph rasterising, the same pixels as the engine's own but sooner.</summary>
    IPictureCodec Pictures { get; }

    /// <summary>Closes the window.</summary>
    void Close();
}

/// <summary>A renderer drawing into a window: letterboxed, read back on request, and telling what a frame cost.</summary>
public interface IWindowRenderer : IRenderer, IDisposable
{
    Letterbox Letterbox { get; }

    /// <summary>The frame read back after <see cref="RequestCapture"/>.</summary>
    Texture? LastCapture { get; }

    RenderStats LastFrameStats { get; }

    /// <summary>Whether the last frame drawn was shown by swapping buffers, which reads the window's events too (else by a copy).</summary>
    bool LastFrameSwapped { get; }

    void RequestCapture();

    /// <summary>
    /// Does one step of work ahead of need in a frame with time over (<paramref name="still"/>: one the window kept,
    /// drawing nothing); true when it did any.
    /// </summary>
    bool PrepareAhead(bool still);
}

/// <summary>The window's keyboard and mouse, read into <see cref="Input"/> once a frame.</summary>
public interface IWindowInput
{
    /// <summary>Reads what happened since the last frame; the mouse is mapped into the canvas through <paramref name="box"/>.</summary>
    void Poll(in Letterbox box);

    /// <summary>Lets go of every held key and button (the window lost the focus while they were down).</summary>
    void ReleaseAll();
}

/// <summary>Paces frames to a rate by handling window events until the next frame is due.</summary>
public interface IFramePacer
{
    int FramesPerSecond { get; set; }

    void Wait();
}
