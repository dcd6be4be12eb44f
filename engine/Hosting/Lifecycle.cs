namespace Engine.Hosting;

/// <summary>
/// Turns what the window reports (focus, minimised, closing) into the client's focus and pause notices:
/// each change told once, a close paused first and then quit.
/// </summary>
internal sealed class Lifecycle(IHostClient client)
{
    private bool _focused = true;
    private bool _quit;

    public bool Paused { get; private set; }

    /// <summary>Reports the window's state this frame; returns true when the focus was lost just now.</summary>
    public bool Update(bool focused, bool minimized)
    {
        if (_quit)
        {
            return false;
        }
        var lost = false;
        if (focused != _focused)
        {
            _focused = focused;
            lost = !focused;
            client.OnFocus(focused);
        }
        var paused = !focused || minimized;
        if (paused != Paused)
        {
            Paused = paused;
            client.OnPause(paused);
        }
        return lost;
    }

    /// <summary>The app ends: pause (unless paused already), then quit, once.</summary>
    public void Quit()
    {
        if (_quit)
        {
            return;
        }
        _quit = true;
        if (!Paused)
        {
            Paused = true;
            client.OnPause(true);
        }
        client.OnQuit();
    }
}
