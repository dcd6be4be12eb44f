using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// What the player does this frame: mouse buttons (button 0 is the finger), keys (Escape is the back
/// key), typed text and the pointer in canvas units (y up). Raw events queue up in <see cref="InputFeed"/>
/// and become this frame's states in <see cref="BeginFrame"/>. A frame takes at most one edge of the
/// mouse: a press and release between two frames show in two frames, in order, so that whoever reads the
/// frame's states sees the press where it was, the moves with the button held, then the release.
/// </summary>
public static class Input
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Input), Reset, StateKind.Engine);

    internal const int MouseButtons = 3;
    private const int KeySlots = 512;

    private static readonly bool[] MouseHeld = new bool[MouseButtons];
    private static readonly bool[] MouseDown = new bool[MouseButtons];
    private static readonly bool[] MouseUp = new bool[MouseButtons];
    private static readonly bool[] MouseCancelled = new bool[MouseButtons];
    private static readonly bool[] MouseTaken = new bool[MouseButtons];
    private static readonly bool[] KeyHeld = new bool[KeySlots];
    private static readonly bool[] KeyDown = new bool[KeySlots];
    private static readonly bool[] KeyUp = new bool[KeySlots];
    private static readonly StringBuilder Typed = new();
    private static int _heldKeys;
    private static bool _anyDown;
    private static string _inputString = string.Empty;
    private static Vector2 _scroll;

    /// <summary>The pointer in canvas units (origin bottom-left, y up; z is 0).</summary>
    public static Vector3 mousePosition { get; private set; }

    /// <summary>Wheel movement this frame (y up is away from the player).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame; backspace shows as '\b', return as '\n'.</summary>
    public static string inputString => _inputString;

    /// <summary>Whether more than one finger is tracked; the mouse is one finger either way.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Fingers on the screen: 1 while the left mouse button is held.</summary>
    public static int touchCount => GetMouseButton(0) ? 1 : 0;

    /// <summary>Any key or mouse button held.</summary>
    public static bool anyKey => _heldKeys > 0 || GetMouseButton(0) || GetMouseButton(1) || GetMouseButton(2);

    /// <summary>Any key or mouse button pressed this frame.</summary>
    public static bool anyKeyDown => _anyDown;

    /// <summary>The phone's back key (Escape) pressed this frame.</summary>
    public static bool backKeyDown => GetKeyDown(KeyCode.Escape);

    public static bool GetMouseButton(int button) => InRange(button) && MouseHeld[button] && !MouseTaken[button];

    public static bool GetMouseButtonDown(int button) => InRange(button) && MouseDown[button] && !MouseTaken[button];

    public static bool GetMouseButtonUp(int button) => InRange(button) && MouseUp[button] && !MouseTaken[button];

    /// <summary>The button came up this frame because the window lost the pointer, not by the player's hand.</summary>
    public static bool GetMouseButtonCancelled(int button) => InRange(button) && MouseCancelled[button];

    public static bool GetKey(KeyCode key) => Slot(key) is var i and >= 0 && KeyHeld[i];

    public static bool GetKeyDown(KeyCode key) => Slot(key) is var i and >= 0 && KeyDown[i];

    public static bool GetKeyUp(KeyCode key) => Slot(key) is var i and >= 0 && KeyUp[i];

    /// <summary>
    /// Hides this frame's press of a mouse button from everything that reads input afterwards, up to and
    /// including its release: an overlay drawn over the scene (the debug GUI) took it.
    /// </summary>
    public static void ConsumeMouseButton(int button)
    {
        if (InRange(button) && (MouseHeld[button] || MouseUp[button]))
        {
            MouseTaken[button] = true;
        }
    }

    /// <summary>The button as the player holds it, taken or not (for the overlay that took it).</summary>
    internal static bool RawMouseHeld(int button) => InRange(button) && MouseHeld[button];

    internal static bool RawMouseDown(int button) => InRange(button) && MouseDown[button];

    /// <summary>Turns the queued raw events into this frame's states; the frame driver calls it once a frame.</summary>
    public static void BeginFrame()
    {
        for (var b = 0; b < MouseButtons; b++)
        {
            // A taken press stays hidden up to the frame of its release.
            MouseTaken[b] &= MouseHeld[b];
        }
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        Array.Clear(MouseCancelled);
        Array.Clear(KeyDown);
        Array.Clear(KeyUp);
        Typed.Clear();
        _anyDown = false;
        _scroll = Vector2.Zero;
        var movedHeld = false;
        while (InputFeed.TryPeek(out var e))
        {
            // A mouse edge ends the frame's share of the queue, and waits for the next frame when moves with
            // a button held came before it, so that those moves are seen held first.
            if (IsMouseEdge(e.Kind) && movedHeld)
            {
                break;
            }
            InputFeed.TryDequeue(out _);
            Apply(e);
            if (IsMouseEdge(e.Kind))
            {
                break;
            }
            if (e.Kind == InputEventKind.MouseMove && (MouseHeld[0] || MouseHeld[1] || MouseHeld[2]))
            {
                movedHeld = true;
            }
        }
        mouseScrollDelta = _scroll;
        _inputString = Typed.Length == 0 ? string.Empty : Typed.ToString();
    }

    /// <summary>Forgets every state and queued event (tests).</summary>
    public static void Reset()
    {
        InputFeed.Clear();
        TouchScreenKeyboard.area = default;
        Array.Clear(MouseHeld);
        Array.Clear(MouseTaken);
        Array.Clear(KeyHeld);
        _heldKeys = 0;
        mousePosition = Vector3.Zero;
        multiTouchEnabled = true;
        BeginFrame();
    }

    private static void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.MouseMove:
                mousePosition = new Vector3(e.Position, 0);
                break;
            case InputEventKind.MousePress:
                mousePosition = new Vector3(e.Position, 0);
                if (!MouseHeld[e.Code])
                {
                    MouseHeld[e.Code] = true;
                    MouseDown[e.Code] = true;
                    _anyDown = true;
                }
                break;
            case InputEventKind.MouseRelease:
                mousePosition = new Vector3(e.Position, 0);
                if (MouseHeld[e.Code])
                {
                    MouseHeld[e.Code] = false;
                    MouseUp[e.Code] = true;
                }
                break;
            case InputEventKind.KeyPress:
                if (!KeyHeld[e.Code])
                {
                    KeyHeld[e.Code] = true;
                    KeyDown[e.Code] = true;
                    _heldKeys++;
                    _anyDown = true;
                }
                break;
            case InputEventKind.KeyRelease:
                if (KeyHeld[e.Code])
                {
                    KeyHeld[e.Code] = false;
                    KeyUp[e.Code] = true;
                    _heldKeys--;
                }
                break;
            case InputEventKind.MouseCancel:
                if (MouseHeld[e.Code])
                {
                    MouseHeld[e.Code] = false;
                    MouseUp[e.Code] = true;
                    MouseCancelled[e.Code] = true;
                }
                break;
            case InputEventKind.Scroll:
                _scroll += e.Position;
                break;
            case InputEventKind.Char:
                Typed.Append((char)e.Code);
                break;
        }
    }

    private static bool IsMouseEdge(InputEventKind kind) =>
        kind is InputEventKind.MousePress or InputEventKind.MouseRelease or InputEventKind.MouseCancel;

    internal static bool InRange(int button) => button >= 0 && button < MouseButtons;

    internal static int Slot(KeyCode key) => key > KeyCode.None && (int)key < KeySlots ? (int)key : -1;
}
