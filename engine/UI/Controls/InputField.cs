/*
 * Edits one line of text from polled key state and shows it through a separate label. Being
 * selected or clicked calls ActivateInputField, which remembers the starting text; while focused,
 * Update reads keys and characters each frame, and DeactivateInputField closes the edit. Changes
 * to the text go through SetText, which filters the value, clamps the caret, refreshes the label
 * and then notifies; code that edits at the caret moves it afterwards through caretPosition.
 * UpdateLabel adds an InputCaret to the label at first focus, and that graphic asks the field at
 * each draw whether and where to paint.
 */
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A one-line text box typed on the physical keyboard: pressing it selects and focuses it; typed characters
/// go in at the caret (checked by <see cref="contentType"/> and <see cref="characterLimit"/>), Backspace and
/// Delete remove, the arrows, Home and End move the caret; Return ends the edit and Escape ends it with the
/// text it started with. <see cref="onValueChanged"/> hears every change, <see cref="onEndEdit"/> the end.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType
    {
        Standard,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
    }

    public sealed class OnChangeEvent : UIEvent<string>
    {
    }

    public sealed class SubmitEvent : UIEvent<string>
    {
    }

    /// <summary>
    /// Scratch space for SetText. Its content is turned into a string before listeners are called,
    /// so a listener may set the text again.
    /// </summary>
    private readonly StringBuilder _edit = new();
    private string _text = string.Empty;
    private string _original = string.Empty;
    private int _caret;
    private int _characterLimit;
    private double _blinkStart;
    private Text? _textComponent;
    private InputCaret? _caretGraphic;

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>
    /// Changing it does not recheck the text already held; the new type applies from the next typed
    /// or set text.
    /// </summary>
    public ContentType contentType { get; set; }

    /// <summary>At most this many characters (0: no limit).</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            // A negative limit counts as none. Longer text is cut through the text property, so
            // onValueChanged hears it: a limit of 3 turns "hello" into "hel".
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit)
            {
                text = _text[.._characterLimit];
            }
        }
    }

    /// <summary>
    /// Stops typing, Backspace and Delete only; focus, caret movement and the text property still
    /// work.
    /// </summary>
    public bool readOnly { get; set; }

    /// <summary>Blinks per second of the caret (0: always shown).</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    public float caretWidth { get; set; } = 2f;

    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    public OnChangeEvent onValueChanged { get; set; } = new();

    public SubmitEvent onEndEdit { get; set; } = new();

    /// <summary>Checks each typed character: return the character to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? onValidateInput { get; set; }

    public bool isFocused { get; private set; }

    public bool wasCanceled { get; private set; }

    public int caretPosition
    {
        get => _caret;
        set
        {
            // Clamped, so callers can step past either end without checking. Restarting the blink
            // shows the caret at once after each move.
            _caret = Math.Clamp(value, 0, _text.Length);
            _blinkStart = Time.unscaledTimeAsDouble;
        }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Focuses the field for typing.</summary>
    public void ActivateInputField()
    {
        if (isFocused || !IsInteractable())
        {
            return;
        }
        // Set before Select below, so that if selecting leads through OnSelect back to this
        // method, the guard above ends the second call.
        isFocused = true;
        wasCanceled = false;
        _original = _text;
        caretPosition = _text.Length;
        UpdateLabel();
        // Selected, so that a press elsewhere ends the edit.
        Select();
    }

    /// <summary>Ends typing: <see cref="onEndEdit"/> hears the text.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }
        // Cleared before the event, so a listener that ends the edit again or disables the field
        // does not raise onEndEdit twice.
        isFocused = false;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // DeactivateInputField does not touch the selection, so after Return the field can be
        // selected yet unfocused; a click focuses it again without relying on OnSelect.
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            ActivateInputField();
        }
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Reads this frame's keys while focused (after the event system, so a press focuses before typing).</summary>
    protected internal override void Update()
    {
        if (!isFocused)
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Set first, so listeners of both events can tell a cancel from a normal end. It stays
            // true until the next activation.
            wasCanceled = true;
            SetText(_original, true);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            caretPosition = _caret - 1;
        }
        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            caretPosition = _caret + 1;
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            caretPosition = 0;
        }
        if (Input.GetKeyDown(KeyCode.End))
        {
            caretPosition = _text.Length;
        }
        if (Input.GetKeyDown(KeyCode.Delete) && !readOnly && _caret < _text.Length)
        {
            var keep = _caret;
            SetText(_text.Remove(_caret, 1), true);
            caretPosition = keep;
        }
        var typed = Input.inputString;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (c is '\n' or '\r')
            {
                DeactivateInputField();
                return;
            }
            if (readOnly)
            {
                // Skips the character without leaving the loop, so a later Return in the same
                // string still ends the edit.
                continue;
            }
            if (c == '\b')
            {
                if (_caret > 0)
                {
                    var at = _caret - 1;
                    SetText(_text.Remove(at, 1), true);
                    // SetText only clamps the caret, so it has to be moved here: Backspace in
                    // "abc" at 2 leaves "ac" with the caret still at 2, but it belongs at 1.
                    caretPosition = at;
                }
                continue;
            }
            Insert(c);
        }
    }

    private void Insert(char c)
    {
        if (char.IsControl(c) || (_characterLimit > 0 && _text.Length >= _characterLimit))
        {
            return;
        }
        // A custom check replaces Validate for typed characters only. Its result still passes
        // through SetText, so with a type other than Standard it must satisfy Validate too.
        c = onValidateInput != null ? onValidateInput(_text, _caret, c) : Validate(_text, _caret, c);
        if (c == '\0')
        {
            return;
        }
        var at = _caret;
        SetText(_text.Insert(at, c.ToString()), true);
        caretPosition = at + 1;
    }

    /// <summary>Whether a character may go in at a position for this field's content type; '\0' refuses it.</summary>
    protected char Validate(string current, int pos, char c)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                // Nothing may go in front of a leading minus: with "-5" and the caret at 0, a '7'
                // is refused. Unfinished input such as a lone "-" is accepted, so whoever parses
                // the text has to allow for it.
                var signFirst = current.Length > 0 && current[0] == '-';
                if (pos == 0 && signFirst)
                {
                    return '\0';
                }
                if (c is >= '0' and <= '9')
                {
                    return c;
                }
                if (c == '-' && pos == 0 && !signFirst)
                {
                    return c;
                }
                if (c == '.' && contentType == ContentType.DecimalNumber && !current.Contains('.'))
                {
                    return c;
                }
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            default:
                return c;
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (contentType != ContentType.Standard || _characterLimit > 0)
        {
            // A set text passes the same checks as typing.
            _edit.Clear();
            foreach (var c in value)
            {
                if (_characterLimit > 0 && _edit.Length >= _characterLimit)
                {
                    break;
                }
                // Each character is judged as if typed at the end of what was kept so far; refused
                // ones are dropped and do not count towards the limit. As a DecimalNumber,
                // "-1.5.2" becomes "-1.52".
                var ok = Validate(_edit.ToString(), _edit.Length, c);
                if (ok != '\0')
                {
                    _edit.Append(ok);
                }
            }
            value = _edit.ToString();
        }
        // Compared after filtering, so a value that comes out equal to the current text raises no
        // event and leaves the caret alone.
        if (value == _text)
        {
            return;
        }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (notify)
        {
            onValueChanged.Invoke(_text);
        }
    }

    private void UpdateLabel()
    {
        if (_textComponent != null)
        {
            _textComponent.text = _text;
        }
        if (placeholder != null)
        {
            placeholder.enabled = _text.Length == 0;
        }
        // Made once, at the first focus with a label, and kept; between edits CaretVisible hides
        // it. It is stretched so that its rectangle matches the label's, which Draw relies on.
        if (isFocused && _textComponent != null && _caretGraphic == null)
        {
            var o = SceneObject.CreateUI("Caret", _textComponent.transform);
            o.rectTransform!.Stretch();
            _caretGraphic = o.AddComponent<InputCaret>();
            _caretGraphic.raycastTarget = false;
            _caretGraphic.field = this;
        }
    }

    /// <summary>The caret's x from the label's left edge, in the label's units.</summary>
    internal float CaretOffset(Text label, out float lineWidth)
    {
        var f = label.font;
        lineWidth = 0f;
        var caretX = 0f;
        if (f == null || f.PixelSize <= 0)
        {
            return 0f;
        }
        // Brings the font's advances to the label's size. With scaled advances of 20, 24 and 16
        // and the caret at 1, the result is 20 and lineWidth 60. A space without a glyph counts as
        // a quarter of the font size, other missing glyphs as nothing.
        var s = label.fontSize / (float)f.PixelSize;
        for (var i = 0; i < _text.Length; i++)
        {
            if (i == _caret)
            {
                caretX = lineWidth;
            }
            lineWidth += f.TryGetGlyph(_text[i], out var g) ? g.Advance * s : _text[i] == ' ' ? label.fontSize * 0.25f : 0f;
        }
        return _caret >= _text.Length ? lineWidth : caretX;
    }

    /// <summary>
    /// The phase runs from 0 to 2 per blink and the caret shows during the first half: at 0.85
    /// blinks a second, about 0.59 seconds shown and 0.59 hidden.
    /// </summary>
    internal bool CaretVisible =>
        isFocused && (caretBlinkRate <= 0f || ((Time.unscaledTimeAsDouble - _blinkStart) * caretBlinkRate * 2.0 % 2.0) < 1.0);
}

/// <summary>Draws an input field's caret over its label.</summary>
internal sealed class InputCaret : Graphic
{
    internal InputField? field;

    protected internal override void Draw(IRenderer renderer, float alphaFactor)
    {
        var f = field;
        var label = f?.textComponent;
        if (f == null || label == null || !f.CaretVisible || label.font == null)
        {
            return;
        }
        var x = f.CaretOffset(label, out var width);
        // The caret's rectangle is stretched over the label's.
        var r = rectTransform.rect;
        // Reads the alignment as a grid three columns wide: the remainder picks left, centre or
        // right, and the quotient further down picks top, middle or bottom. The value 4 gives 1
        // and 1, centred both ways.
        var h = (int)label.alignment % 3;
        var left = h switch
        {
            0 => r.xMin,
            1 => r.xMin + ((r.width - width) / 2f),
            _ => r.xMax - width,
        };
        var lineHeight = label.font.LineHeight * label.fontSize / label.font.PixelSize;
        var v = (int)label.alignment / 3;
        var top = v switch
        {
            0 => r.yMax,
            1 => r.yMax - ((r.height - lineHeight) / 2f),
            _ => r.yMin + lineHeight,
        };
        var tint = f.caretColor;
        tint.a *= alphaFactor;
        DrawLocalQuad(renderer, null, default, new Rect(left + x, top - lineHeight, f.caretWidth, lineHeight), tint);
    }
}
