using Engine.Device;

namespace Engine.Raylib;

/// <summary>The desktop clipboard through the window library.</summary>
internal sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
