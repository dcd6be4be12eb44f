/*
 * Holds a text that is edited through the on-screen keyboard or through InputChar and
 * InputBackspace. Activating opens the keyboard with the current text. LateUpdate then compares
 * the keyboard with the text it last saw and hands a change to onValueChanged, or straight to text
 * when nobody listens. Whatever text holds afterwards is written back to the keyboard, so a
 * listener can refuse or alter typing. The field deactivates when the keyboard closes or the
 * object is destroyed.
 */
using Engine;
using Engine.UI;

/// <summary>A text field typed through the phone's on-screen keyboard, with a backspace that repeats while held.</summary>
public class SimpleInput : Behaviour, IPointerClickHandler
{
    /// <summary>Seconds before the first repeat of a held backspace, and between the repeats after it.</summary>
    public const float FirstRepeat = 0.3f;

    public const float NextRepeat = 0.1f;

    public Image? backGround;
    public Text? inputText;
    public bool isHideInput = true;
    public TouchScreenKeyboardType keyBoardType = TouchScreenKeyboardType.ASCIICapable;
    public TouchScreenKeyboard? keyboard;
    public string lastFrameInput = "";
    public Action<string>? onValueChanged;
    /// <summary>
    /// The wait now in force: FirstRepeat after a forced backspace, NextRepeat once a repeat has
    /// deleted something.
    /// </summary>
    public float backspaceInterval = FirstRepeat;
    public float backspaceTime;

    private string _text = "";
    private bool _isActivate;

    public event Action? onActivate;

    public event Action? onDeactivate;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            // An equal value raises no event, which also ends the recursion when a listener
            // assigns text from inside onValueChanged.
            if (value == _text)
            {
                return;
            }
            _text = value;
            if (inputText != null)
            {
                inputText.text = value;
            }
            onValueChanged?.Invoke(value);
        }
    }

    public bool isActivate => _isActivate;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_isActivate)
        {
            ActivateInputField();
        }
    }

    public void ActivateInputField()
    {
        _isActivate = true;
        onActivate?.Invoke();
        TouchScreenKeyboard.hideInput = isHideInput;
        keyboard = TouchScreenKeyboard.Open("", keyBoardType, false, false, false, false);
        keyboard.text = text;
        // Keeps LateUpdate from taking the opening text for typing.
        lastFrameInput = text;
    }

    public void DeactivateInputField(bool forced = false)
    {
        if (!_isActivate && !forced)
        {
            return;
        }
        // Cleared before the event, so an unforced call from a handler returns at once.
        _isActivate = false;
        onDeactivate?.Invoke();
        if (keyboard != null)
        {
            keyboard.active = false;
        }
        keyboard = null;
    }

    public void InputChar(char c)
    {
        var next = text + c;
        onValueChanged?.Invoke(next);
        // If the listener already stored this text, the setter finds it equal and does nothing.
        text = next;
    }

    public void InputBackspace(bool forced)
    {
        if (text.Length == 0)
        {
            return;
        }
        if (forced)
        {
            backspaceInterval = FirstRepeat;
        }
        else
        {
            // Called every frame after a forced delete at 0 s, this lets the next ones through
            // just after 0.3 s, then about every 0.1 s.
            if (Time.time - backspaceTime <= backspaceInterval)
            {
                return;
            }
            backspaceInterval = NextRepeat;
        }
        backspaceTime = Time.time;
        var shorter = text[..^1];
        onValueChanged?.Invoke(shorter);
        text = shorter;
    }

    protected override void LateUpdate()
    {
        if (!_isActivate)
        {
            return;
        }
        if (keyboard == null || !keyboard.active)
        {
            DeactivateInputField();
            return;
        }
        var typed = keyboard.text;
        if (typed != lastFrameInput)
        {
            if (onValueChanged != null)
            {
                // The listener decides and sets the text itself.
                onValueChanged(typed);
            }
            else
            {
                text = typed;
            }
            keyboard.text = text;
            lastFrameInput = text;
        }
    }

    protected override void OnDestroy()
    {
        DeactivateInputField();
        base.OnDestroy();
    }
}
