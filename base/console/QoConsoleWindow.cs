/*
 * Polls input and draws the developer console once per frame. Open creates the window, hooks it to
 * the shared QoDevConsole and starts the log capture; Update then handles toggle keys, the corner
 * gesture, typing and clicks, and ends in Refresh. The console owns the log and the visible state,
 * while this class holds only the view: scroll, selection, typed line and the rows on screen.
 * Build makes the widgets when the console first becomes visible, so code that touches them must
 * run after it. Handlers that change the view set _dirty, because Refresh otherwise redraws only
 * when the log has changed.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using QoBase.Utils;

namespace SDKHandlers.DebugConsoleSDK;

/// <summary>
/// The developer console drawn in the window on its own top canvas: the log (type colour, time,
/// message; the stack of a selected line or of every error with the stack toggle), an input line
/// (Return runs, Backspace, Up/Down for earlier lines), open and close keys (backquote, backslash
/// and F1 while the console allows keys), a long press in the top-left corner as the gesture, and
/// buttons to copy the log, toggle stacks, clear and close. It reads the keyboard and pointer
/// directly, so it works without the UI toolkit.
/// </summary>
public sealed class QoConsoleWindow : Behaviour
{
    /// <summary>
    /// A canvas with a lower order is drawn beneath the console.
    /// </summary>
    public const int SortingOrder = 32000;
    public const string ObjectName = "QoConsoleWindow";
    public const string OpenVariable = "GLYPHWELL_CONSOLE_OPEN";
    public const string InputVariable = "GLYPHWELL_CONSOLE_INPUT";

    /// <summary>Seconds the pointer must stay down in the corner to open the console.</summary>
    public const float GestureSeconds = 1f;

    /// <summary>Side of the corner square that takes the gesture, in canvas units.</summary>
    public const float GestureCorner = 140;

    private const float Margin = 24;
    private const float PanelHeight = 1180;
    private const float RowHeight = 40;
    /// <summary>
    /// Twenty rows of 40 units make a log area 800 high. With the title's 96 it ends 896 down the
    /// 1180-unit panel, leaving 284 below, so these sizes have to be changed together.
    /// </summary>
    private const int Rows = 20;
    private const float TitleHeight = 96;
    private const float InputHeight = 84;
    private const float DetailHeight = 250;
    /// <summary>
    /// Limits typing only; a recalled line or one from the environment variable is taken at its
    /// full length.
    /// </summary>
    private const int MaxTyped = 200;

    private static readonly Color PanelColor = new(0.06f, 0.12f, 0.2f, 0.97f);
    private static readonly Color LogColor = Color.Hex("#E6EDF5");
    private static readonly Color WarningColor = Color.Hex("#FFC94A");
    private static readonly Color ErrorColor = Color.Hex("#FF7A6B");
    private static readonly Color InputColor = Color.Hex("#8FE3B0");
    private static readonly Color SecondaryColor = Color.Hex("#B8C7DD");
    private static readonly Color SelectedColor = new(1, 1, 1, 0.12f);

    /// <summary>
    /// The slice of the log now on screen: entry i is history item _firstVisible + i.
    /// </summary>
    private readonly List<QoConsoleLogItem> _visible = [];
    private readonly List<string> _typedLines = [];
    /// <summary>
    /// A fixed set of labels, filled anew by Refresh; scrolling changes their text and not their
    /// place.
    /// </summary>
    private readonly Text[] _rowTexts = new Text[Rows];
    /// <summary>
    /// Scratch space for Contains, overwritten by each call.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// Click areas with their actions, filled by Build and tested by ReadPointer in this order.
    /// </summary>
    private readonly List<(RectTransform Rect, Action Click)> _buttons = [];

    private QoDevConsole _console = null!;
    // Built when the console first shows: most runs never open it.
    private SceneObject? _panel;
    /// <summary>
    /// This and the widget fields below stay null until Build has run.
    /// </summary>
    private Image _selection = null!;
    private SceneObject _detail = null!;
    private Text _detailText = null!;
    private Text _inputText = null!;
    private Text _stackLabel = null!;
    private string _line = string.Empty;
    /// <summary>
    /// The line the input label was last made from, compared by reference in ReadTyping.
    /// </summary>
    private string? _shownLine;
    /// <summary>
    /// Index into _typedLines of the line being recalled, or -1 when none is.
    /// </summary>
    private int _recall = -1;
    /// <summary>
    /// Rows scrolled up from the newest line; 0 keeps the end of the log in view.
    /// </summary>
    private int _scroll;
    private int _firstVisible;
    /// <summary>
    /// Index into the console's history, not a row on screen, so the selection survives scrolling;
    /// -1 means none.
    /// </summary>
    private int _selected = -1;
    private bool _showStacks;
    private bool _dirty = true;
    /// <summary>
    /// Starts at a count no log can have, and together with _seenDropped tells Refresh whether the
    /// log has changed since the last draw.
    /// </summary>
    private int _seenCount = -1;
    private int _seenDropped;
    /// <summary>
    /// Unscaled time at which the corner press began, or -1 while there is none.
    /// </summary>
    private float _pressStart = -1;
    private bool _devOptionsDone;

    /// <summary>The console the window shows; also the one the console wrapper talks to.</summary>
    public QoDevConsole Console => _console;

    /// <summary>The line being typed.</summary>
    public string TypedLine => _line;

    /// <summary>
    /// Starts the wrapper's console keeping the log, gives it the clipboard and mail hooks, and puts
    /// its window on a kept top canvas. Once per process.
    /// </summary>
    public static QoConsoleWindow Open()
    {
        // A second call returns the window as it is, so hooks and capture are not set up twice.
        var existing = FindObjectOfType<QoConsoleWindow>(true);
        if (existing != null)
        {
            return existing;
        }
        var console = DebugConsoleSDKHandler.Console;
        console.ClipboardSink = text => Engine.Device.Clipboard.text = text;
        console.MailSink = WriteMail;
        console.StartCapture();

        var root = SceneObject.CreateUI(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        DontDestroyOnLoad(root);
        var window = root.AddComponent<QoConsoleWindow>();
        // Has to be set before the first Update, which uses the console without a null check.
        window._console = console;
        return window;
    }

    /// <summary>The desktop has no mail client: the mail and its attachment go to a folder under the data folder.</summary>
    internal static void WriteMail(string subject, string message, string attachmentPath, string mimeType)
    {
        try
        {
            // Milliseconds in the folder name keep mails written shortly after one another apart.
            var folder = Path.Combine(Storage.PersistentDataPath, "outbox", DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            // A missing attachment does not stop the mail: it is still written, with "missing"
            // noted beside the file name.
            var attached = File.Exists(attachmentPath);
            if (attached)
            {
                File.Copy(attachmentPath, Path.Combine(folder, Path.GetFileName(attachmentPath)), true);
            }
            var body = "Subject: " + subject + "\nAttachment: " + Path.GetFileName(attachmentPath) + " (" + mimeType + (attached ? ")" : ", missing)") + "\n\n" + message + "\n";
            File.WriteAllText(Path.Combine(folder, "mail.txt"), body);
            Log.Info("Mail written to " + folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file and permission errors end up here as a log line; other exceptions pass on
            // to the caller.
            Log.Error("Could not write the mail: " + e.Message);
        }
    }

    /// <summary>
    /// Ends the capture begun in Open. The null check covers a window destroyed before Open gave it
    /// its console.
    /// </summary>
    protected override void OnDestroy() => _console?.StopCapture();

    protected override void Update()
    {
        RunDevOptions();
        // Read before the typing: in the frame where a key opens or closes the console, consumed
        // skips ReadTyping, so the backquote does not land in the input line.
        var consumed = ReadToggleKeys();
        ReadGesture();
        // Comes after the toggle keys and the gesture, so that a console opened in this frame has
        // its widgets before ReadPointer and Refresh use them.
        if (_console.IsVisible && _panel == null)
        {
            Build();
        }
        if (_console.IsVisible && !consumed)
        {
            ReadTyping();
            ReadPointer();
            if (Input.GetKeyDown(KeyCode.PageUp))
            {
                // Moves 19 rows towards older lines, so one row of the previous page stays in
                // view.
                Scroll(Rows - 1);
            }
            if (Input.GetKeyDown(KeyCode.PageDown))
            {
                Scroll(1 - Rows);
            }
        }
        // Shown or hidden by a key, a button, the wrapper or an error, possibly from another thread.
        if (_panel != null && _panel.activeSelf != _console.IsVisible)
        {
            _panel.SetActive(_console.IsVisible);
            _dirty = true;
        }
        if (_console.IsVisible)
        {
            Refresh();
        }
    }

    // ---- input ----

    private bool ReadToggleKeys()
    {
        // An empty key set turns all keys off, F1 included; DebugConsoleSDKHandler starts with it
        // empty and fills it on unlocking.
        var keys = _console.OpenCloseKeys;
        if (keys.Length == 0)
        {
            return false;
        }
        // F1 works with any set that is not empty. Either "`" or "~" in the set enables the
        // backquote key, which carries both signs on common keyboards.
        var pressed = Input.GetKeyDown(KeyCode.F1)
            || ((keys.Contains('`') || keys.Contains('~')) && Input.GetKeyDown(KeyCode.BackQuote))
            || (keys.Contains('\\') && Input.GetKeyDown(KeyCode.Backslash));
        if (!pressed)
        {
            return false;
        }
        if (_console.IsVisible)
        {
            _console.Hide();
        }
        else
        {
            _console.Show();
        }
        return true;
    }

    private void ReadGesture()
    {
        // With no gesture set, or the console already open, a press that has begun is forgotten.
        if (_console.Gesture == QoConsoleGesture.None || _console.IsVisible)
        {
            _pressStart = -1;
            return;
        }
        var p = Input.mousePosition;
        // Y grows upwards here: on a screen 1920 high the corner is X up to 140 and Y from 1780.
        var inCorner = p.X <= GestureCorner && p.Y >= Screen.height - GestureCorner;
        // Letting go or sliding out of the corner starts the wait over, so the press must be
        // unbroken.
        if (!Input.GetMouseButton(0) || !inCorner)
        {
            _pressStart = -1;
            return;
        }
        if (_pressStart < 0)
        {
            // Uses unscaled time so that the gesture also works while the time scale is 0.
            _pressStart = Time.unscaledTime;
        }
        else if (Time.unscaledTime - _pressStart >= GestureSeconds)
        {
            _pressStart = -1;
            _console.Show();
        }
    }

    private void ReadTyping()
    {
        // One frame can bring several characters. They are handled in order, so what follows a
        // Return starts the next line.
        foreach (var c in Input.inputString)
        {
            if (c == '\b')
            {
                if (_line.Length > 0)
                {
                    _line = _line[..^1];
                }
            }
            else if (c is '\n' or '\r')
            {
                Submit();
            }
            else if (!char.IsControl(c) && _line.Length < MaxTyped)
            {
                _line += c;
            }
        }
        if (Input.GetKeyDown(KeyCode.UpArrow) && _typedLines.Count > 0)
        {
            // The first Up takes the newest line, further ones go back and stop at the oldest:
            // with 3 lines the index runs 2, 1, 0, 0.
            _recall = _recall < 0 ? _typedLines.Count - 1 : Math.Max(0, _recall - 1);
            _line = _typedLines[_recall];
        }
        if (Input.GetKeyDown(KeyCode.DownArrow) && _recall >= 0)
        {
            // Down moves towards newer lines, and stepping past the newest ends the recall with an
            // empty line. With no recall under way it does nothing.
            _recall++;
            if (_recall >= _typedLines.Count)
            {
                _recall = -1;
                _line = string.Empty;
            }
            else
            {
                _line = _typedLines[_recall];
            }
        }
        // Strings never change in place, so the same reference means the same text; this spares
        // building the label text in each frame.
        if (!ReferenceEquals(_shownLine, _line))
        {
            _shownLine = _line;
            // Masked before it is drawn, so that an access code being typed does not show on
            // screen. The underscore serves as the cursor.
            _inputText.text = "> " + QoDevConsole.MaskSecrets(_line) + "_";
        }
    }

    private void Submit()
    {
        var line = _line.Trim();
        // Cleared before the command runs, so the input is empty again even if Execute throws.
        _line = string.Empty;
        _recall = -1;
        if (line.Length == 0)
        {
            return;
        }
        // The access code stays out of the recall list.
        if (QoDevConsole.MaskSecrets(line) == line && (_typedLines.Count == 0 || _typedLines[^1] != line))
        {
            // A line that masking would alter is not stored, nor is a repeat of the last one: a,
            // a, b, a is kept as a, b, a.
            _typedLines.Add(line);
        }
        // Back to the newest lines, so the command's output is in view.
        _scroll = 0;
        _console.Execute(line);
        _dirty = true;
    }

    private void ReadPointer()
    {
        if (!Input.GetMouseButtonDown(0))
        {
            return;
        }
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        // Buttons are tested before the rows and the first hit returns, so one click does one
        // thing.
        foreach (var (rect, click) in _buttons)
        {
            if (Contains(rect, p))
            {
                click();
                _dirty = true;
                return;
            }
        }
        for (var i = 0; i < Rows; i++)
        {
            // Rows below the last log line have a place on screen but no item, and clicks on them
            // are ignored.
            if (Contains(_rowTexts[i].rectTransform, p) && i < _visible.Count)
            {
                // Turns the row into a history index: with _firstVisible at 30, row 4 is item 34.
                // A second click on the same item clears the selection.
                var index = _firstVisible + i;
                _selected = _selected == index ? -1 : index;
                _dirty = true;
                return;
            }
        }
    }

    private bool Contains(RectTransform rect, Vector2 p)
    {
        // Corners 0 and 2 lie opposite each other, and Min and Max make their order irrelevant.
        // The pointer is compared with world corners directly, so this holds only while the canvas
        // uses the pointer's coordinates.
        rect.GetWorldCorners(_corners);
        var min = Vector3.Min(_corners[0], _corners[2]);
        var max = Vector3.Max(_corners[0], _corners[2]);
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    private void Scroll(int rows)
    {
        // The upper limit puts the oldest line in the top row: 50 lines allow a scroll of 30, and
        // 20 or fewer allow none.
        _scroll = Math.Clamp(_scroll + rows, 0, Math.Max(0, _console.HistoryCount - Rows));
        _dirty = true;
    }

    // ---- actions ----

    /// <summary>Puts the whole log on the clipboard, as "log.copy" does.</summary>
    public void CopyLog() => _console.SetClipboard(QoBaseBackdoorCommand.FormatLogHistory(_console.StartTime, _console.History));

    public void ToggleStacks()
    {
        _showStacks = !_showStacks;
        _dirty = true;
    }

    public void ClearLog()
    {
        _console.ClearHistory();
        // The index pointed into the history just cleared, so it must not outlive it.
        _selected = -1;
        _scroll = 0;
        _dirty = true;
    }

    // ---- drawing ----

    private void Refresh()
    {
        // Redraws from the console's current log. Counts are read first, then the selection is
        // moved, then the visible slice is chosen, since each step relies on the one before.
        var count = _console.HistoryCount;
        var dropped = _console.DroppedCount;
        // The count alone is not enough: when a line is dropped for each one added, it stays the
        // same while the content moves on, and only the dropped count shows it.
        if (!_dirty && count == _seenCount && dropped == _seenDropped)
        {
            return;
        }
        // Items dropped from the front move the selection with them.
        if (_selected >= 0)
        {
            // When the dropped count goes from 5 to 8, a selection of 40 becomes 37. A selected
            // item that was itself dropped ends below 0 and is reset further down.
            _selected -= dropped - _seenDropped;
        }
        // Stored only after the selection has moved; stored earlier, the difference above would be
        // 0.
        _seenDropped = dropped;
        _dirty = false;
        _seenCount = count;
        // Clamped again because the log may have become shorter since the last scroll.
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, count - Rows));
        // With 50 lines and no scroll the first row shows item 30, with a scroll of 10 item 20. A
        // log shorter than the window starts at 0.
        _firstVisible = Math.Max(0, count - Rows - _scroll);
        _console.CopyHistory(_firstVisible, Rows, _visible);
        if (_selected >= count || _selected < 0)
        {
            _selected = -1;
        }
        // Hidden first and turned on only if the selected item is among the rows in view.
        _selection.enabled = false;
        for (var i = 0; i < Rows; i++)
        {
            var text = _rowTexts[i];
            if (i >= _visible.Count)
            {
                text.text = string.Empty;
                continue;
            }
            var item = _visible[i];
            text.text = RowText(item);
            text.color = TypeColor(item.Type);
            if (_firstVisible + i == _selected)
            {
                _selection.enabled = true;
                // The bar and the rows are both laid out by Row with the same anchors, so the
                // position can be copied as it is.
                _selection.rectTransform.anchoredPosition = text.rectTransform.anchoredPosition;
            }
        }
        var detail = DetailItem();
        _detail.SetActive(detail != null);
        if (detail != null)
        {
            var stack = detail.StackTrace.Trim();
            _detailText.text = detail.Message.Trim() + (stack.Length > 0 ? "\n" + stack : string.Empty);
            _detailText.color = TypeColor(detail.Type);
        }
        _stackLabel.text = _showStacks ? "Stack on" : "Stack";
    }

    /// <summary>The selected line, else with stacks on the latest error.</summary>
    private QoConsoleLogItem? DetailItem()
    {
        if (_selected >= 0)
        {
            var one = new List<QoConsoleLogItem>(1);
            _console.CopyHistory(_selected, 1, one);
            // An empty result means the item is no longer in the history, and no detail is shown.
            return one.Count == 1 ? one[0] : null;
        }
        if (!_showStacks)
        {
            return null;
        }
        var all = _console.History;
        // Searches from the newest item back and takes the first with a stack that is not blank,
        // whatever its type.
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].StackTrace.Trim().Length > 0)
            {
                return all[i];
            }
        }
        return null;
    }

    private string RowText(QoConsoleLogItem item)
    {
        var time = _console.StartTime.AddSeconds(item.Seconds).ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        var message = item.Message;
        // A row has room for one line, so only the message up to its first line break is shown;
        // the detail box shows it whole.
        var cut = message.IndexOf('\n');
        if (cut >= 0)
        {
            message = message[..cut];
        }
        // A warning reads "10:00:12  Warning: text", an entered command has "> " before it, and
        // plain log lines have no mark.
        var mark = item.Type switch
        {
            "ConsoleInput" => "> ",
            "Log" => string.Empty,
            _ => item.Type + ": ",
        };
        return time + "  " + mark + message;
    }

    /// <summary>
    /// Types not named here take the plain log colour.
    /// </summary>
    private static Color TypeColor(string type) => type switch
    {
        "Warning" => WarningColor,
        "Error" or "Exception" or "Assert" => ErrorColor,
        "ConsoleInput" => InputColor,
        _ => LogColor,
    };

    private void Build()
    {
        var font = Assets.DefaultFont(28);
        var bold = Assets.LoadFont(Assets.BodyBoldFontPath, 40) ?? font;

        var panel = SceneObject.CreateUI("Panel", transform);
        _panel = panel;
        var panelRect = panel.rectTransform!;
        panelRect.anchorMin = new Vector2(0, 1);
        panelRect.anchorMax = new Vector2(1, 1);
        panelRect.pivot = new Vector2(0.5f, 1);
        // The anchors span the canvas width, so the negative width leaves a margin of 24 on each
        // side.
        panelRect.sizeDelta = new Vector2(-2 * Margin, PanelHeight);
        panelRect.anchoredPosition = new Vector2(0, -Margin);
        var back = panel.AddComponent<Image>();
        back.sprite = ShapeTextures.RoundedRect(128, 32, Color.white);
        back.type = ImageType.Sliced;
        back.color = PanelColor;

        var title = Label("Title", panelRect, "Developer console", bold, 36, Color.white, TextAnchor.MiddleLeft);
        Place(title.rectTransform, 32, -TitleHeight / 2, 440, TitleHeight, top: true);

        // Right edge of the next button, measured from the panel's right side. The list therefore
        // runs from right to left: Close at -24, Clear at -190, Stack at -356 and Copy at -562.
        var x = -24f;
        foreach (var (name, width, action) in new (string, float, Action)[] { ("Close", 150, () => _console.Hide()), ("Clear", 150, ClearLog), ("Stack", 190, ToggleStacks), ("Copy", 150, CopyLog) })
        {
            var button = SceneObject.CreateUI("btn_" + name, panelRect).AddComponent<Image>();
            button.sprite = ShapeTextures.Pill(64, Color.white);
            button.type = ImageType.Sliced;
            button.color = name == "Copy" ? Color.Hex("#FF8A3D") : new Color(1, 1, 1, 0.15f);
            var rt = button.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(1, 0.5f);
            rt.sizeDelta = new Vector2(width, 64);
            rt.anchoredPosition = new Vector2(x, -TitleHeight / 2);
            x -= width + 16;
            var label = Label("Label", rt, name, font, 30, Color.white, TextAnchor.MiddleCenter);
            label.rectTransform.Stretch();
            if (name == "Stack")
            {
                // Kept because Refresh changes this label with the stack toggle.
                _stackLabel = label;
            }
            _buttons.Add((rt, action));
        }

        var logArea = SceneObject.CreateUI("Log", panelRect).GetComponent<RectTransform>()!;
        logArea.anchorMin = new Vector2(0, 1);
        logArea.anchorMax = new Vector2(1, 1);
        logArea.pivot = new Vector2(0.5f, 1);
        logArea.sizeDelta = new Vector2(-48, Rows * RowHeight);
        logArea.anchoredPosition = new Vector2(0, -TitleHeight);

        // Made before the rows so that it is drawn behind their text.
        _selection = SceneObject.CreateUI("Selection", logArea).AddComponent<Image>();
        _selection.color = SelectedColor;
        Row(_selection.rectTransform, 0);
        _selection.enabled = false;
        for (var i = 0; i < Rows; i++)
        {
            var row = Label("Row" + i.ToString(CultureInfo.InvariantCulture), logArea, string.Empty, font, 28, LogColor, TextAnchor.MiddleLeft);
            Row(row.rectTransform, i);
            _rowTexts[i] = row;
        }

        _detail = SceneObject.CreateUI("Detail", panelRect);
        var detailRect = _detail.rectTransform!;
        detailRect.anchorMin = new Vector2(0, 0);
        detailRect.anchorMax = new Vector2(1, 0);
        detailRect.pivot = new Vector2(0.5f, 0);
        detailRect.sizeDelta = new Vector2(-48, DetailHeight);
        // The input box starts 24 up and is 84 high, so its top is at 108; starting at 124 leaves
        // a gap of 16.
        detailRect.anchoredPosition = new Vector2(0, InputHeight + 40);
        var detailBack = _detail.AddComponent<Image>();
        detailBack.sprite = ShapeTextures.RoundedRect(64, 16, Color.white);
        detailBack.type = ImageType.Sliced;
        detailBack.color = new Color(0, 0, 0, 0.35f);
        _detailText = Label("Text", detailRect, string.Empty, Assets.DefaultFont(24), 24, SecondaryColor, TextAnchor.UpperLeft);
        _detailText.horizontalOverflow = HorizontalWrapMode.Wrap;
        _detailText.rectTransform.Stretch();
        _detailText.rectTransform.offsetMin = new Vector2(16, 12);
        _detailText.rectTransform.offsetMax = new Vector2(-16, -12);
        _detail.SetActive(false);

        var input = SceneObject.CreateUI("Input", panelRect).AddComponent<Image>();
        input.sprite = ShapeTextures.RoundedRect(64, 20, Color.white);
        input.type = ImageType.Sliced;
        input.color = new Color(1, 1, 1, 0.12f);
        var inputRect = input.rectTransform;
        inputRect.anchorMin = new Vector2(0, 0);
        inputRect.anchorMax = new Vector2(1, 0);
        inputRect.pivot = new Vector2(0.5f, 0);
        inputRect.sizeDelta = new Vector2(-48, InputHeight);
        inputRect.anchoredPosition = new Vector2(0, 24);
        _inputText = Label("Text", inputRect, "> _", Assets.DefaultFont(32), 32, Color.white, TextAnchor.MiddleLeft);
        _inputText.rectTransform.Stretch();
        _inputText.rectTransform.offsetMin = new Vector2(20, 0);
        _inputText.rectTransform.offsetMax = new Vector2(-20, 0);

        // Left inactive on purpose for Update, which sees the difference from the console's state
        // in the same frame, shows the panel and asks for a redraw.
        panel.SetActive(false);
    }

    private static void Row(RectTransform rt, int index)
    {
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, RowHeight);
        // Counts down from the top of the log area: row 3 starts 120 units below it.
        rt.anchoredPosition = new Vector2(0, -index * RowHeight);
    }

    private static void Place(RectTransform rt, float left, float y, float width, float height, bool top)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0, top ? 1 : 0);
        // The pivot is at half height, so y is the middle of the box: -48 centres the title in its
        // strip of 96.
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(width, height);
        rt.anchoredPosition = new Vector2(left, y);
    }

    private static Text Label(string name, Transform parent, string content, FontAtlas? font, int size, Color color, TextAnchor alignment)
    {
        var text = Text.Label(name, parent, content, font, size, color, alignment);
        // Log text is shown as written, so angle brackets in a message are not taken as markup.
        text.supportRichText = false;
        // The console's lines lie on its scroll view with nothing under them: they take the drags themselves.
        text.raycastTarget = true;
        return text;
    }

    // The window check: open the console, and type lines, once the base start-up has run.
    private void RunDevOptions()
    {
        // Waits for the handler's start-up to succeed, then runs once.
        if (_devOptionsDone || !DebugConsoleSDKHandler.InitializedResult)
        {
            return;
        }
        // Set before the work, so a command that throws is not run again in each following frame.
        _devOptionsDone = true;
        // Only the exact texts "1" and "true" count.
        if (Environment.GetEnvironmentVariable(OpenVariable) is "1" or "true")
        {
            // ShowConsole unlocks the protected commands only when the Test flag is already set;
            // otherwise the console opens locked.
            DebugConsoleSDKHandler.Instance.ShowConsole();
        }
        var lines = Environment.GetEnvironmentVariable(InputVariable);
        if (!string.IsNullOrEmpty(lines))
        {
            // "a; b" runs a and then b, and blank parts are left out. As ";" separates the lines,
            // a command given this way cannot contain one.
            foreach (var line in lines.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                _line = line;
                // Goes the same way as a typed line, so the recall list and the masking apply here
                // too.
                Submit();
            }
        }
    }
}
