using Engine.Hosting;

namespace Engine.WindowTests;

/// <summary>
/// The window's focus, pause and quit calls of a probe that has nothing to do on them (or only at quit): a probe
/// derives from it beside <see cref="IHostClient"/> instead of writing the empty calls out again.
/// </summary>
public abstract class QuietHooks
{
    public virtual void OnFocus(bool focused)
    {
    }

    public virtual void OnPause(bool paused)
    {
    }

    public virtual void OnQuit()
    {
    }
}
