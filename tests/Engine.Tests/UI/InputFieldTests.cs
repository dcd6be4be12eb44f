/*
 * Drives one input field with fed mouse, text and key events and checks its text, focus and
 * callbacks. The constructor wires the field to a label and collects each changed and final text
 * in two lists; Type and Tap queue input and run one frame. A test must focus the field first, by
 * pressing it or by calling ActivateInputField.
 */
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputField _field;
    private readonly Text _label;
    private readonly List<string> _changes = [];
    private readonly List<string> _ends = [];

    public InputFieldTests()
    {
        var canvas = MakeCanvas();
        var box = ImageBox("field", canvas.transform, new Rect(0, 0, 400, 80));
        _field = box.sceneObject.AddComponent<InputField>();
        _label = SceneObject.CreateUI("Text", box.transform).AddComponent<Text>();
        _label.rectTransform.Stretch();
        // The atlas is made in code with glyphs for codes 32 to 126, printable ASCII, so the label
        // needs no font file.
        _label.font = new FontAtlas("m", 10, null, Enumerable.Range(32, 95).Select(c => new GlyphInfo(c, new Rect(0, 0, 8, 10), 0, 0, 10)), 8, 12);
        _label.fontSize = 10;
        _field.textComponent = _label;
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
    }

    public void Dispose() => Engine.Input.Reset();

    /// <summary>
    /// The whole string arrives in one frame, yet the field reports a change per character, as the
    /// list expected in the first test shows.
    /// </summary>
    private void Type(string s)
    {
        InputFeed.TypeText(s);
        _host.Step();
    }

    private void Tap(KeyCode k)
    {
        InputFeed.TapKey(k);
        _host.Step();
    }

    [Fact]
    public void PressingFocusesThenTypingEditsAtTheCaretAndReturnEnds()
    {
        Press(_host, 50, 40);
        Release(_host, 50, 40);
        Assert.True(_field.isFocused);
        Type("helo");
        // The caret moves from the end to before the o, so the next l turns hel|o into hello.
        Tap(KeyCode.LeftArrow);
        Type("l");
        Assert.Equal("hello", _field.text);
        Assert.Equal("hello", _label.text);
        Tap(KeyCode.End);
        // Backspace at the end removes the o, and Delete at the start removes the h, which leaves
        // ell.
        Tap(KeyCode.Backspace);
        Tap(KeyCode.Home);
        Tap(KeyCode.Delete);
        Assert.Equal("ell", _field.text);
        Assert.Equal(["h", "he", "hel", "helo", "hello", "hell", "ell"], _changes);
        var rec = new Engine.Rendering.RecordingRenderer();
        _host.Renderer = rec;
        _host.Step();
        // The caret is recognised as an untextured quad in the caret colour.
        Assert.Contains(rec.Quads, q => q.Texture == null && q.Tint == _field.caretColor);
        Tap(KeyCode.Return);
        Assert.False(_field.isFocused);
        Assert.Equal(["ell"], _ends);
        Type("x");
        Assert.Equal("ell", _field.text);
    }

    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "a-1b2", "a-1b2")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "a-1b-2.5", "-125")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a b_1!", "ab1")]
    [InlineData(InputField.ContentType.Standard, 3, "abcdef", "abc")]
    public void TypedCharactersPassTheContentTypeAndTheLimit(InputField.ContentType type, int limit, string typed, string expected)
    {
        // Rejected characters are dropped one by one and the rest is kept. For an integer,
        // a-1b-2.5 keeps the leading minus but loses the second one and the point, giving -125. A
        // limit of 0 means no limit.
        _field.contentType = type;
        _field.characterLimit = limit;
        _field.ActivateInputField();
        Type(typed);
        Assert.Equal(expected, _field.text);
    }

    [Fact]
    public void PressingElsewhereEndsTheEdit()
    {
        Press(_host, 50, 40);
        Release(_host, 50, 40);
        Type("ab");
        // The point lies outside the field, and the press alone ends the edit, without a release.
        Press(_host, 900, 900);
        Assert.False(_field.isFocused);
        Assert.Equal(["ab"], _ends);
    }

    [Fact]
    public void EscapeEndsWithTheTextItStartedWith()
    {
        _field.text = "keep";
        _field.ActivateInputField();
        Type("!!");
        // Escape puts back the text held at activation before the end is reported, so the listener
        // gets keep and not keep!!.
        Tap(KeyCode.Escape);
        Assert.Equal("keep", _field.text);
        Assert.True(_field.wasCanceled);
        Assert.Equal(["keep"], _ends);
    }
}
