using Engine;
using Engine.Rendering;

/// <summary>
/// A column of immediate-mode developer buttons for one component, drawn only while its show flag
/// is on (set in the scene); no game code turns one on.
/// </summary>
public static class DevButtons
{
    private const float Width = 170f;
    private const float Height = 28f;

    /// <summary>Draws the buttons from (x, y) down; runs the action of the one pressed.</summary>
    public static void Column(float x, float y, params (string Text, Action Run)[] buttons)
    {
        foreach (var (text, run) in buttons)
        {
            if (DebugGui.Button(new Rect(x, y, Width, Height), text))
            {
                run();
            }
            y += Height + 4f;
        }
    }
}
