namespace Engine;

/// <summary>The kind of on-screen keyboard asked for.</summary>
public enum TouchScreenKeyboardType
{
    Default,
    ASCIICapable,
    NumbersAndPunctuation,
    NumberPad,
    EmailAddress,
}

/// <summary>
/// The phone's on-screen keyboard. On the desktop it is the physical keyboard: typed characters go
/// into <see cref="text"/>, Backspace deletes, Return ends it as done and Escape as cancelled. It reads
/// the keys of a frame once, the first time its state is asked for in that frame.
/// </summary>
public sealed class TouchScreenKeyboard
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(TouchScreenKeyboard), static () => (area, hideInput) = (default, false), StateKind.Engine);

    public enum Status
    {
        Visible,
        Done,
        Canceled,
        LostFocus,
    }

    private string _text;
    private int _readFrame = -1;
    private Status _status = Status.Visible;

    private TouchScreenKeyboard(string text, TouchScreenKeyboardType type)
    {
        _text = text;
        this.type = type;
        _readFrame = Time.frameCount;
    }

    /// <summary>
    /// The part of the screen the keyboard covers, in pixels. The desktop's keyboard is the physical
    /// one and covers nothing; tests may set a phone's.
    /// </summary>
    public static Rect area { get; set; }

    /// <summary>Whether the keyboard hides its own input line (the field shows the text instead).</summary>
    public static bool hideInput { get; set; }

    public TouchScreenKeyboardType type { get; }

    public string text
    {
        get
        {
            ReadKeys();
            return _text;
        }
        set => _text = value ?? string.Empty;
    }

    public Status status
    {
        get
        {
            ReadKeys();
            return _status;
        }
    }

    public bool active
    {
        get => status == Status.Visible;
        set
        {
            if (!value && _status == Status.Visible)
            {
                _status = Status.LostFocus;
            }
        }
    }

    public static TouchScreenKeyboard Open(string text, TouchScreenKeyboardType type = TouchScreenKeyboardType.Default, bool autocorrection = true, bool multiline = false, bool secure = false, bool alert = false) =>
        new(text ?? string.Empty, type);

    private void ReadKeys()
    {
        if (_status != Status.Visible || _readFrame == Time.frameCount)
        {
            return;
        }
        _readFrame = Time.frameCount;
        foreach (var c in Input.inputString)
        {
            if (!char.IsControl(c))
            {
                _text += c;
            }
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0)
        {
            _text = _text[..^1];
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            _status = Status.Done;
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            _status = Status.Canceled;
        }
    }
}
