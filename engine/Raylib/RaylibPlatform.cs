using Engine.Audio;
using Engine.Device;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>The desktop window through the window library: what <see cref="WindowHost"/> runs on in the head.</summary>
public sealed class RaylibPlatform : IWindowPlatform
{
    // The rasterizer's limit goes into the environment before the host starts threads of its own (the first
    // scene is built beside the window's opening): setting a variable is not safe while another thread reads one.
    public RaylibPlatform() => SoftwareGl.LimitThreads();

    private ExposeWatch? _exposes;

    public bool Open(int width, int height, string title, bool resizable, int libraryFps)
    {
        RaylibWindow.Open(width, height, title, resizable, libraryFps);
        if (!RaylibWindow.IsReady)
        {
            return false;
        }
        _exposes = ExposeWatch.Open();
        return true;
    }

    public bool TakeExposed() => _exposes?.Take() ?? false;

    public int Width => RaylibWindow.Width;

    public int Height => RaylibWindow.Height;

    public bool Focused => RaylibWindow.Focused;

    public bool Minimized => RaylibWindow.Minimized;

    public bool CloseRequested => RaylibWindow.CloseRequested;

    public void Minimize() => RaylibWindow.Minimize();

    public void SetFps(int fps) => RaylibWindow.SetFps(fps);

    public void EndKeptFrame(int targetFps, long started) => RaylibWindow.EndKeptFrame(targetFps, started);

    public IFramePacer? CreatePacer(int framesPerSecond) => FramePacer.Create(framesPerSecond);

    public IWindowRenderer CreateRenderer(Color barColor) => new RaylibRenderer { BarColor = barColor };

    public IWindowInput CreateInput() => new RaylibInput();

    public IClipboardBackend Clipboard { get; } = new RaylibClipboard();

    public IAudioBackend? OpenAudio() => RaylibAudio.TryOpen();

    public IPictureCodec Pictures => CpuImages.Codec;

    public void Close()
    {
        _exposes?.Dispose();
        _exposes = null;
        RaylibWindow.Close();
    }
}
