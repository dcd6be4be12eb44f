/*
 * Turns what the window library reports into calls on InputFeed, for one window. Poll is the
 * per-frame path: it maps the pointer into canvas space through the given Letterbox, feeds mouse
 * edges, wheel, key presses and typed text, and lastly looks for keys let go. Mouse edges come
 * from MouseButtonHook when it can be installed, else from the button states in PollButtons. Key
 * releases are found by comparing the held set with the window's key state, so Poll and ReleaseAll
 * must both keep that set in step with what was fed. Key numbers are translated through one table,
 * built once by BuildMap.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads what the window saw since the last poll into <see cref="InputFeed"/>. Key presses come from the
/// window's queue and mouse buttons from <see cref="MouseButtonHook"/>, so a key or button pressed and
/// let go between two frames still shows as both, each where the pointer was.
/// </summary>
internal sealed class RaylibInput : Engine.Hosting.IWindowInput
{
    /// <summary>
    /// Read in both directions: ToKeyCode looks up by window key, while the release check in Poll
    /// walks the pairs to learn which window key to ask about for a held key code.
    /// </summary>
    [ProcessConstant("filled once with the key table")]
    private static readonly (KeyboardKey Rl, KeyCode Key)[] Map = BuildMap();
    /// <summary>
    /// Keys fed as pressed and not yet as released. A key enters only from the press queue and
    /// leaves in Poll's release check or in ReleaseAll.
    /// </summary>
    private readonly HashSet<KeyCode> _down = [];
    private readonly List<KeyCode> _pressed = [];
    /// <summary>
    /// NaN equals nothing, itself included, so the first MoveTo counts as a move wherever the
    /// pointer is, even at (0, 0).
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    public void Poll(in Letterbox box)
    {
        var mouse = box.WindowToCanvas(GetMousePosition());
        if (MouseButtonHook.TryInstall())
        {
            while (MouseButtonHook.TryTake(out var edge))
            {
                // The edge is already off the queue here, so skipping it drops it for good and the
                // loop still ends.
                if (edge.button >= Input.MouseButtons)
                {
                    continue;
                }
                // The pointer goes where the edge happened first, so a release after a fast drag is seen
                // with the drag's end held.
                var at = box.WindowToCanvas(edge.windowPosition);
                MoveTo(at);
                if (edge.down)
                {
                    InputFeed.PressMouse(at, edge.button);
                }
                else
                {
                    InputFeed.ReleaseMouse(at, edge.button);
                }
            }
            // The last edge may have left the pointer where a button changed; this brings it to
            // where it is now.
            MoveTo(mouse);
        }
        else
        {
            MoveTo(mouse);
            PollButtons(mouse);
        }
        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            InputFeed.ScrollMouse(wheel);
        }

        _pressed.Clear();
        int k;
        // Zero marks an empty queue. Draining it before the release check puts a quick tap's press
        // ahead of its release, both within this poll.
        while ((k = GetKeyPressed()) != 0)
        {
            var key = ToKeyCode((KeyboardKey)k);
            if (key != KeyCode.None)
            {
                InputFeed.PressKey(key);
                _down.Add(key);
                _pressed.Add(key);
            }
        }
        int c;
        while ((c = GetCharPressed()) != 0)
        {
            // Control characters and delete (0x7F) are not text; Tab, for example, arrives as a
            // key only. A value above 0x10FFFF would make ConvertFromUtf32 throw, while 0x1F600
            // passes and becomes a string of two chars.
            if (c is >= 0x20 and not 0x7F && c <= 0x10FFFF)
            {
                InputFeed.TypeText(char.ConvertFromUtf32(c));
            }
        }
        if (_down.Count > 0)
        {
            // Walks the table and not the held set, which lets the body remove from that set.
            foreach (var (rl, key) in Map)
            {
                if (_down.Contains(key) && !IsKeyDown(rl))
                {
                    InputFeed.ReleaseKey(key);
                    _down.Remove(key);
                }
            }
        }
    }

    private void MoveTo(Vector2 mouse)
    {
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            InputFeed.MoveMouse(mouse);
        }
    }

    // Without the hook: the button states once a frame.
    private static void PollButtons(Vector2 mouse)
    {
        for (var b = 0; b < Input.MouseButtons; b++)
        {
            var button = (MouseButton)b;
            var pressed = IsMouseButtonPressed(button);
            var released = IsMouseButtonReleased(button);
            if (pressed)
            {
                InputFeed.PressMouse(mouse, b);
            }
            // A button that shows as pressed but is already up gets its release in the same call,
            // so it isn't left held.
            if (released || (pressed && !IsMouseButtonDown(button)))
            {
                InputFeed.ReleaseMouse(mouse, b);
            }
        }
    }

    /// <summary>Lets go of everything held (the window lost focus and will not see the releases).</summary>
    public void ReleaseAll()
    {
        foreach (var key in _down)
        {
            InputFeed.ReleaseKey(key);
        }
        // Cleared after the loop, since a set can't be cleared while enumerated, and so that the
        // next Poll doesn't release these keys again.
        _down.Clear();
        for (var b = 0; b < Input.MouseButtons; b++)
        {
            // No button state is kept here, so Input is asked which buttons are held.
            if (Input.GetMouseButton(b))
            {
                InputFeed.CancelMouse(b);
            }
        }
    }

    /// <summary>The key codes the window keyboard can report.</summary>
    internal static IEnumerable<KeyCode> MappedKeyCodes => Map.Select(m => m.Key);

    /// <summary>The key code for a window key number (the window library's own numbering).</summary>
    internal static KeyCode ToKeyCode(int windowKey) => ToKeyCode((KeyboardKey)windowKey);

    /// <summary>
    /// The first matching pair wins; a key missing from the table gives None, which Poll leaves
    /// out.
    /// </summary>
    internal static KeyCode ToKeyCode(KeyboardKey k)
    {
        foreach (var (rl, key) in Map)
        {
            if (rl == k)
            {
                return key;
            }
        }
        return KeyCode.None;
    }

    private static (KeyboardKey, KeyCode)[] BuildMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        // Relies on both enums numbering their letters in sequence: i = 25 pairs Z with Z. The
        // digit and function key loops rest on the same rule.
        for (var i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, KeyCode.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            // With i = 3 this pairs Three with Alpha3, and the next line pairs Kp3 with Keypad3,
            // keeping the two rows of digits apart.
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }
        list.AddRange([
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightSuper, KeyCode.RightCommand),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
        ]);
        return list.ToArray();
    }
}
