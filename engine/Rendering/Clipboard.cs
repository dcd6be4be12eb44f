namespace Engine.Rendering;

/// <summary>Where the clipboard's text lives: the desktop's clipboard while a window is open.</summary>
public interface IClipboardBackend
{
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The system clipboard's text. With no window (tests, headless runs) it is kept in memory. Main thread only:
/// the desktop clipboard answers only on the thread that opened the window.
/// </summary>
public static class Clipboard
{
    private static string _memory = string.Empty;

    /// <summary>The desktop clipboard while a window host runs; null keeps the text in memory.</summary>
    public static IClipboardBackend? Backend { get; set; }

    public static string Text
    {
        get => Backend?.GetText() ?? _memory;
        set
        {
            _memory = value ?? string.Empty;
            Backend?.SetText(_memory);
        }
    }

    /// <summary>Forgets the in-memory text and the backend (tests).</summary>
    public static void Reset()
    {
        Backend = null;
        _memory = string.Empty;
    }
}
