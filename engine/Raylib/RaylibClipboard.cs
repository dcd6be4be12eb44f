using Engine.Device;

namespace Engine.Raylib;

/// <summary>The window's clipboard; used only on the window's thread while it is open.</summary>
internal sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
