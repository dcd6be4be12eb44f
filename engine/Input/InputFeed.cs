using System.Numerics;

namespace Engine;

internal enum InputEventKind
{
    MouseMove,
    MousePress,
    MouseRelease,
    KeyPress,
    KeyRelease,
    Char,
    Scroll,
    MouseCancel,
}

internal readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position);

/// <summary>
/// Raw input events, queued until the next <see cref="Input.BeginFrame"/>. The window host feeds what the
/// window saw; headless tests feed the same calls by hand. Positions are in canvas units.
/// </summary>
public static class InputFeed
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(InputFeed), Clear, StateKind.Engine);

    private static readonly object Gate = new();
    private static readonly Queue<InputEvent> Events = new();
    private static Vector2 _pointer;

    public static void MoveMouse(Vector2 canvasPosition)
    {
        _pointer = canvasPosition;
        Enqueue(new InputEvent(InputEventKind.MouseMove, 0, canvasPosition));
    }

    public static void PressMouse(Vector2 canvasPosition, int button = 0)
    {
        CheckButton(button);
        _pointer = canvasPosition;
        Enqueue(new InputEvent(InputEventKind.MousePress, button, canvasPosition));
    }

    /// <summary>Releases a button where the pointer is, or at <paramref name="canvasPosition"/>.</summary>
    public static void ReleaseMouse(Vector2? canvasPosition = null, int button = 0)
    {
        CheckButton(button);
        _pointer = canvasPosition ?? _pointer;
        Enqueue(new InputEvent(InputEventKind.MouseRelease, button, _pointer));
    }

    /// <summary>Lets go of a button without a gesture: the window lost the pointer (focus lost, minimised). UI sees the button come up but no click.</summary>
    public static void CancelMouse(int button = 0)
    {
        CheckButton(button);
        Enqueue(new InputEvent(InputEventKind.MouseCancel, button, _pointer));
    }

    /// <summary>Turns the wheel (adds up until the next frame).</summary>
    public static void ScrollMouse(Vector2 delta) => Enqueue(new InputEvent(InputEventKind.Scroll, 0, delta));

    /// <summary>Presses a key; Backspace and Return also type '\b' and '\n'.</summary>
    public static void PressKey(KeyCode key)
    {
        var slot = Input.Slot(key);
        if (slot < 0)
        {
            return;
        }
        Enqueue(new InputEvent(InputEventKind.KeyPress, slot, default));
        switch (key)
        {
            case KeyCode.Backspace:
                TypeText("\b");
                break;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                TypeText("\n");
                break;
        }
    }

    public static void ReleaseKey(KeyCode key)
    {
        var slot = Input.Slot(key);
        if (slot >= 0)
        {
            Enqueue(new InputEvent(InputEventKind.KeyRelease, slot, default));
        }
    }

    /// <summary>A press and release of a key before the next frame.</summary>
    public static void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>Characters typed (they show in <see cref="Input.inputString"/>; no key states change).</summary>
    public static void TypeText(string text)
    {
        foreach (var c in text)
        {
            Enqueue(new InputEvent(InputEventKind.Char, c, default));
        }
    }

    internal static bool TryPeek(out InputEvent e)
    {
        lock (Gate)
        {
            return Events.TryPeek(out e);
        }
    }

    internal static bool TryDequeue(out InputEvent e)
    {
        lock (Gate)
        {
            return Events.TryDequeue(out e);
        }
    }

    internal static void Clear()
    {
        lock (Gate)
        {
            Events.Clear();
            _pointer = default;
        }
    }

    private static void Enqueue(in InputEvent e)
    {
        lock (Gate)
        {
            Events.Enqueue(e);
        }
    }

    private static void CheckButton(int button)
    {
        if (!Input.InRange(button))
        {
            throw new ArgumentOutOfRangeException(nameof(button), "mouse buttons are 0..2");
        }
    }
}
