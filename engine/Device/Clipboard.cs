namespace Engine.Device;

/// <summary>Where the clipboard's text lives: memory by default, the window's clipboard once a window runs.</summary>
public interface IClipboardBackend
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard held in the process (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboardBackend
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text;
}

/// <summary>The system clipboard as the game sees it.</summary>
public static class Clipboard
{
    [field: SetByHost("the platform's clipboard")]
    public static IClipboardBackend Backend { get; set; } = new MemoryClipboard();

    /// <summary>The text on the clipboard; never null.</summary>
    public static string text
    {
        get
        {
            try
            {
                return Backend.GetText() ?? string.Empty;
            }
            catch (Exception e)
            {
                Log.Warning("Clipboard: read failed: " + e.Message);
                return string.Empty;
            }
        }
        set
        {
            try
            {
                Backend.SetText(value ?? string.Empty);
            }
            catch (Exception e)
            {
                Log.Warning("Clipboard: write failed: " + e.Message);
            }
        }
    }
}
