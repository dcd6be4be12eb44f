using System.Numerics;

namespace Engine.Rendering;

/// <summary>Where text sits in its rectangle.</summary>
public enum GuiAlign
{
    UpperLeft,
    UpperCenter,
    MiddleLeft,
    MiddleCenter,
}

/// <summary>
/// The immediate-mode debug GUI for developer panels and alert fall-backs. Coordinates are GUI pixels: the
/// canvas as it shows in the window, origin top-left, y down (<see cref="ScreenWidth"/> x <see cref="ScreenHeight"/>).
/// Once a frame the host calls <see cref="ProcessInput"/> right after <see cref="Input.BeginFrame"/> (a press on a
/// control drawn last pass is taken from the scene) and <see cref="RunPass"/> after the scene is drawn; the pass
/// runs the <see cref="Gui"/> handlers, in which widgets are called, and draws what they asked for over the scene.
/// Controls drawn with a lower <see cref="Depth"/> lie on top and get the pointer first. Main thread only.
/// </summary>
public static class DebugGui
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(DebugGui), Reset, StateKind.Engine);

    private static readonly Color BoxColor = new(0.08f, 0.09f, 0.12f, 0.82f);
    private static readonly Color ButtonColor = new(0.28f, 0.3f, 0.36f, 0.95f);
    private static readonly Color HoverColor = new(0.36f, 0.39f, 0.46f, 0.95f);
    private static readonly Color PressedColor = new(0.18f, 0.2f, 0.25f, 0.95f);
    private static readonly Color FieldColor = new(0.04f, 0.05f, 0.07f, 0.95f);
    private static readonly Color EdgeColor = new(0.55f, 0.58f, 0.65f, 1f);

    private static readonly List<Command> Commands = new(256);
    private static readonly List<Control> Controls = new(64);
    private static readonly List<Control> LastControls = new(64);
    private static readonly Dictionary<ControlKey, int> KeyCounts = [];
    private static readonly Stack<Scroll> Scrolls = new();
    private static readonly Dictionary<ControlKey, Vector2> ScrollPositions = [];
    private static Letterbox _box;

    // GUI pixels per window pixel: 1 unless the GUI's screen is set to another size than the canvas shows at.
    private static float _unit = 1f;
    private static bool _inPass;
    private static int _order;
    private static ControlKey? _active;
    private static ControlKey? _focused;
    private static bool _pressedThisFrame;
    private static bool _releasedThisFrame;
    private static Vector2 _pointer;
    private static Vector2 _lastPointer;
    private static string _typed = string.Empty;

    private enum Kind
    {
        Box,
        Button,
        Toggle,
        TextField,
        ScrollView,
    }

    private readonly record struct ControlKey(Kind Kind, int X, int Y, int W, int H, int Depth, int Nth);

    private readonly record struct Control(ControlKey Key, Rect Screen, Rect? Clip, int Depth, int Order);

    private readonly record struct Command(int Depth, int Order, Rect Screen, Rect? Clip, Color Color, Texture? Texture, Rect Source);

    private sealed class Scroll
    {
        public Vector2 Origin;
        public Rect? Clip;
        public ControlKey Key;
    }

    /// <summary>The GUI pass: widgets are called from these handlers, one after another, each with the defaults below.</summary>
    public static event Action? Gui;

    public static int ScreenWidth { get; private set; }
    public static int ScreenHeight { get; private set; }

    /// <summary>Text height in GUI pixels for the widgets that follow; kept across passes.</summary>
    public static int FontSize { get; set; } = 14;

    /// <summary>Drawing depth of the widgets that follow (lower on top); 0 at the start of each handler.</summary>
    public static int Depth { get; set; }

    /// <summary>Tint of backgrounds for the widgets that follow; white at the start of each handler.</summary>
    public static Color BackgroundColor { get; set; } = Color.white;

    /// <summary>Colour of text for the widgets that follow; white at the start of each handler.</summary>
    public static Color ContentColor { get; set; } = Color.white;

    /// <summary>Whether the widgets that follow react to input; true at the start of each handler.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether a text field has the keyboard.</summary>
    public static bool HasKeyboardFocus => _focused != null;

    /// <summary>Whether a point (GUI pixels) lies on a control of the last pass, where a press goes to the GUI.</summary>
    public static bool IsOverGui(Vector2 guiPoint) => TopControlAt(guiPoint) != null;

    /// <summary>
    /// The GUI's screen width in GUI pixels, when it should be another than the canvas's width in window pixels
    /// (the phone's screen width, so that panels laid out for the phone fit); the height follows the canvas's
    /// shape. Null: GUI pixels are window pixels.
    /// </summary>
    public static int? ScreenWidthOverride { get; set; }

    /// <summary>A canvas point as GUI pixels.</summary>
    public static Vector2 CanvasToGui(Vector2 canvas)
    {
        var w = _box.CanvasToWindow(canvas);
        return new Vector2((w.X - _box.OffsetX) * _unit, (w.Y - _box.OffsetY) * _unit);
    }

    /// <summary>A GUI point as canvas units.</summary>
    public static Vector2 GuiToCanvas(Vector2 gui) =>
        _box.WindowToCanvas(new Vector2((gui.X / _unit) + _box.OffsetX, (gui.Y / _unit) + _box.OffsetY));

    /// <summary>Sets where the canvas sits in the window; <see cref="RunPass"/> does this itself.</summary>
    public static void SetScreen(in Letterbox box)
    {
        _box = box;
        _unit = ScreenWidthOverride is int w && w > 0 && box.ViewportWidth > 0 ? w / box.ViewportWidth : 1f;
        ScreenWidth = (int)MathF.Round(box.ViewportWidth * _unit);
        ScreenHeight = (int)MathF.Round(box.ViewportHeight * _unit);
    }

    /// <summary>
    /// Reads this frame's pointer and typing; a press on a control of the last pass is taken from the scene
    /// (<see cref="Input.ConsumeMouseButton"/>) and belongs to that control until it is released.
    /// </summary>
    public static void ProcessInput()
    {
        var canvas = Input.mousePosition;
        _lastPointer = _pointer;
        _pointer = CanvasToGui(new Vector2(canvas.X, canvas.Y));
        _pressedThisFrame = false;
        _releasedThisFrame = false;
        _typed = Input.inputString;
        if (Input.RawMouseDown(0))
        {
            var hit = TopControlAt(_pointer);
            if (hit is { } c)
            {
                _pressedThisFrame = true;
                _active = c.Key;
                _focused = c.Key.Kind == Kind.TextField ? c.Key : null;
                Input.ConsumeMouseButton(0);
            }
            else
            {
                _focused = null;
            }
        }
        else if (_active != null && !Input.RawMouseHeld(0))
        {
            // The press we took has been let go (the scene saw neither end of it).
            _releasedThisFrame = true;
        }
    }

    /// <summary>Runs the <see cref="Gui"/> handlers and draws their widgets over what is drawn so far.</summary>
    public static void RunPass(IRenderer renderer, in Letterbox box)
    {
        BeginPass(box);
        var handlers = Gui;
        if (handlers != null)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                ResetStyle();
                try
                {
                    ((Action)h)();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                while (Scrolls.Count > 0)
                {
                    EndScrollView();
                }
            }
        }
        EndPass(renderer);
    }

    /// <summary>Starts a pass by hand (when the caller runs its own widget code instead of <see cref="Gui"/> handlers).</summary>
    public static void BeginPass(in Letterbox box)
    {
        SetScreen(box);
        Commands.Clear();
        Controls.Clear();
        KeyCounts.Clear();
        Scrolls.Clear();
        _order = 0;
        _inPass = true;
        ResetStyle();
    }

    /// <summary>Draws the pass's widgets, lowest depth last, and ends the pass.</summary>
    public static void EndPass(IRenderer renderer)
    {
        _inPass = false;
        Scrolls.Clear();
        if (_releasedThisFrame)
        {
            _active = null;
        }
        LastControls.Clear();
        LastControls.AddRange(Controls);
        if (Commands.Count == 0)
        {
            return;
        }
        Commands.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
        Rect? clip = null;
        foreach (var c in Commands)
        {
            if (c.Clip != clip)
            {
                if (clip != null)
                {
                    renderer.PopClip();
                }
                if (c.Clip is { } cr)
                {
                    renderer.PushClip(ScreenToCanvas(cr));
                }
                clip = c.Clip;
            }
            renderer.DrawQuad(c.Texture, c.Source, Quad.FromRect(ScreenToCanvas(c.Screen)), c.Color);
        }
        if (clip != null)
        {
            renderer.PopClip();
        }
    }

    /// <summary>Forgets every handler, control and focus (tests).</summary>
    public static void Reset()
    {
        Gui = null;
        Commands.Clear();
        Controls.Clear();
        LastControls.Clear();
        ScrollPositions.Clear();
        Scrolls.Clear();
        _active = null;
        _focused = null;
        _inPass = false;
        FontSize = 14;
        ScreenWidthOverride = null;
        ResetStyle();
    }

    public static void Label(Rect position, string text, GuiAlign align = GuiAlign.UpperLeft)
    {
        CheckPass();
        var screen = ToScreen(position);
        DrawText(screen, text, align, wrap: true, ContentColor);
    }

    /// <summary>A panel background, optionally with a title at its top; it takes presses so the scene behind stays still.</summary>
    public static void Box(Rect position, string? text = null)
    {
        CheckPass();
        var screen = ToScreen(position);
        Register(Kind.Box, screen);
        Fill(screen, BoxColor * BackgroundColor);
        if (!string.IsNullOrEmpty(text))
        {
            DrawText(screen, text, GuiAlign.UpperCenter, wrap: true, ContentColor);
        }
    }

    /// <summary>True in the pass where a press that began on the button is released on it.</summary>
    public static bool Button(Rect position, string text)
    {
        CheckPass();
        var screen = ToScreen(position);
        var key = Register(Kind.Button, screen);
        var held = Enabled && _active == key && !_releasedThisFrame;
        var hover = Enabled && Visible(screen).Contains(_pointer);
        Fill(screen, (held ? PressedColor : hover ? HoverColor : ButtonColor) * BackgroundColor);
        Outline(screen, EdgeColor * BackgroundColor);
        DrawText(screen, text, GuiAlign.MiddleCenter, wrap: false, ContentColor);
        return Clicked(key, screen);
    }

    /// <summary>A check box with a label; returns the value after this pass's click.</summary>
    public static bool Toggle(Rect position, bool value, string text)
    {
        CheckPass();
        var screen = ToScreen(position);
        var key = Register(Kind.Toggle, screen);
        if (Clicked(key, screen))
        {
            value = !value;
        }
        var side = MathF.Min(screen.height, FontSize + 4f);
        var check = new Rect(screen.x, screen.y + ((screen.height - side) / 2f), side, side);
        Fill(check, FieldColor * BackgroundColor);
        Outline(check, EdgeColor * BackgroundColor);
        if (value)
        {
            var inset = MathF.Max(2f, side / 4f);
            Fill(new Rect(check.x + inset, check.y + inset, side - (2 * inset), side - (2 * inset)), ContentColor);
        }
        DrawText(new Rect(screen.x + side + 4, screen.y, MathF.Max(0, screen.width - side - 4), screen.height), text, GuiAlign.MiddleLeft, wrap: false, ContentColor);
        return value;
    }

    /// <summary>
    /// A one-line text field: a press gives it the keyboard, typing appends, backspace deletes, return is
    /// ignored; a press elsewhere takes the keyboard away. Returns the text after this pass's typing.
    /// </summary>
    public static string TextField(Rect position, string text, int maxLength = -1)
    {
        CheckPass();
        text ??= string.Empty;
        var screen = ToScreen(position);
        var key = Register(Kind.TextField, screen);
        var focused = Enabled && _focused == key;
        if (focused && _typed.Length > 0)
        {
            var chars = new System.Text.StringBuilder(text);
            foreach (var c in _typed)
            {
                if (c == '\b')
                {
                    if (chars.Length > 0)
                    {
                        chars.Length--;
                    }
                }
                else if (c >= ' ' && (maxLength < 0 || chars.Length < maxLength))
                {
                    chars.Append(c);
                }
            }
            text = chars.ToString();
        }
        Fill(screen, FieldColor * BackgroundColor);
        Outline(screen, (focused ? ContentColor : EdgeColor) * BackgroundColor);
        var inner = new Rect(screen.x + 4, screen.y, MathF.Max(0, screen.width - 8), screen.height);
        var end = DrawText(inner, text, GuiAlign.MiddleLeft, wrap: false, ContentColor);
        if (focused)
        {
            Fill(new Rect(end + 1, screen.y + ((screen.height - FontSize) / 2f), 1.5f, FontSize), ContentColor);
        }
        return text;
    }

    /// <summary>
    /// Starts a scrolled area: widgets up to <see cref="EndScrollView"/> are placed in <paramref name="viewRect"/>'s
    /// coordinates, moved by <paramref name="scrollPosition"/> and clipped to <paramref name="position"/>. Dragging in
    /// it scrolls; returns the scroll position after this pass's drag, kept within the content.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        CheckPass();
        var screen = ToScreen(position);
        var key = Register(Kind.ScrollView, screen);
        var max = new Vector2(MathF.Max(0, viewRect.width - position.width), MathF.Max(0, viewRect.height - position.height));
        if (Enabled && _active == key && !_pressedThisFrame)
        {
            scrollPosition -= _pointer - _lastPointer;
        }
        scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
        ScrollPositions[key] = scrollPosition;
        if (max.Y > 0)
        {
            var track = screen.height;
            var thumb = MathF.Max(8f, track * position.height / viewRect.height);
            var y = screen.y + ((track - thumb) * (scrollPosition.Y / max.Y));
            Fill(new Rect(screen.xMax - 4, y, 3, thumb), EdgeColor * BackgroundColor);
        }
        var clip = Visible(screen);
        Scrolls.Push(new Scroll
        {
            Origin = new Vector2(screen.x - viewRect.x - scrollPosition.X, screen.y - viewRect.y - scrollPosition.Y),
            Clip = clip,
            Key = key,
        });
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (Scrolls.Count == 0)
        {
            throw new InvalidOperationException("EndScrollView without BeginScrollView");
        }
        Scrolls.Pop();
    }

    /// <summary>The width and height a text takes on one line at <see cref="FontSize"/>.</summary>
    public static Vector2 MeasureText(string text)
    {
        var font = Font();
        if (font == null)
        {
            return new Vector2(text.Length * FontSize * 0.5f, FontSize);
        }
        var w = 0f;
        foreach (var ch in text)
        {
            if (GlyphOf(font, ch, out var g))
            {
                w += g.Advance;
            }
        }
        return new Vector2(w * _unit, font.LineHeight * _unit);
    }

    private static void ResetStyle()
    {
        Depth = 0;
        BackgroundColor = Color.white;
        ContentColor = Color.white;
        Enabled = true;
    }

    private static void CheckPass()
    {
        if (!_inPass)
        {
            throw new InvalidOperationException("debug GUI widgets are drawn only inside a GUI pass");
        }
    }

    private static Rect ToScreen(Rect r)
    {
        if (Scrolls.Count == 0)
        {
            return r;
        }
        var o = Scrolls.Peek().Origin;
        return new Rect(r.x + o.X, r.y + o.Y, r.width, r.height);
    }

    private static Rect? CurrentClip => Scrolls.Count == 0 ? null : Scrolls.Peek().Clip;

    private static Rect Visible(Rect screen) => CurrentClip is { } c ? Rect.Intersect(c, screen) : screen;

    private static ControlKey Register(Kind kind, Rect screen)
    {
        var bare = new ControlKey(kind, (int)MathF.Round(screen.x), (int)MathF.Round(screen.y), (int)MathF.Round(screen.width), (int)MathF.Round(screen.height), Depth, 0);
        KeyCounts.TryGetValue(bare, out var n);
        KeyCounts[bare] = n + 1;
        var key = bare with { Nth = n };
        if (Enabled)
        {
            Controls.Add(new Control(key, screen, CurrentClip, Depth, _order++));
        }
        return key;
    }

    private static bool Clicked(ControlKey key, Rect screen) =>
        Enabled && _releasedThisFrame && _active == key && Visible(screen).Contains(_pointer);

    private static Control? TopControlAt(Vector2 p)
    {
        Control? best = null;
        foreach (var c in LastControls)
        {
            var area = c.Clip is { } clip ? Rect.Intersect(clip, c.Screen) : c.Screen;
            if (!area.Contains(p))
            {
                continue;
            }
            // Lower depth lies on top; at one depth the later control does.
            if (best is not { } b || c.Depth < b.Depth || (c.Depth == b.Depth && c.Order > b.Order))
            {
                best = c;
            }
        }
        return best;
    }

    private static void Fill(Rect screen, Color color) =>
        Commands.Add(new Command(Depth, _order++, screen, CurrentClip, color, null, default));

    private static void Outline(Rect s, Color color)
    {
        Fill(new Rect(s.x, s.y, s.width, 1), color);
        Fill(new Rect(s.x, s.yMax - 1, s.width, 1), color);
        Fill(new Rect(s.x, s.y + 1, 1, MathF.Max(0, s.height - 2)), color);
        Fill(new Rect(s.xMax - 1, s.y + 1, 1, MathF.Max(0, s.height - 2)), color);
    }

    /// <summary>The font rasterised at the window pixels that <see cref="FontSize"/> GUI pixels cover, for sharp text.</summary>
    private static FontAtlas? Font()
    {
        var size = Math.Clamp((int)MathF.Round(FontSize / _unit), 4, 256);
        return Assets.DefaultFont(size) ?? Assets.FallbackFont(size);
    }

    private static bool GlyphOf(FontAtlas font, char ch, out GlyphInfo g) => GlyphOf(font, ch, out g, out _);

    /// <summary>The glyph for a character and the atlas it lies in: the font's, the fall-back font's, or the font's '?'.</summary>
    private static bool GlyphOf(FontAtlas font, char ch, out GlyphInfo g, out FontAtlas atlas)
    {
        atlas = font;
        if (font.TryGetGlyph(ch, out g))
        {
            return true;
        }
        if (Assets.FallbackFont(font.PixelSize) is { } fb && fb != font && fb.TryGetGlyph(ch, out g))
        {
            atlas = fb;
            return true;
        }
        return font.TryGetGlyph('?', out g);
    }

    /// <summary>Lays text out in the rectangle and returns the x where the last line ends.</summary>
    private static float DrawText(Rect screen, string text, GuiAlign align, bool wrap, Color color)
    {
        var font = Font();
        if (font == null || string.IsNullOrEmpty(text))
        {
            return align is GuiAlign.UpperCenter or GuiAlign.MiddleCenter ? screen.center.X : screen.x;
        }
        var lines = Layout(font, text, wrap ? screen.width : float.PositiveInfinity);
        var u = _unit;
        var lineHeight = font.LineHeight * u;
        var top = align is GuiAlign.MiddleLeft or GuiAlign.MiddleCenter
            ? screen.y + ((screen.height - (lineHeight * lines.Count)) / 2f)
            : screen.y;
        var clip = CurrentClip is { } c ? Rect.Intersect(c, screen) : screen;
        var end = screen.x;
        for (var i = 0; i < lines.Count; i++)
        {
            var (line, width) = lines[i];
            var x = align is GuiAlign.UpperCenter or GuiAlign.MiddleCenter ? screen.x + ((screen.width - width) / 2f) : screen.x;
            var y = top + (i * lineHeight);
            foreach (var ch in line)
            {
                if (!GlyphOf(font, ch, out var g, out var atlas))
                {
                    continue;
                }
                if (g.AtlasRect.width > 0 && g.AtlasRect.height > 0 && atlas.Texture != null)
                {
                    Commands.Add(new Command(Depth, _order++, new Rect(x + (g.OffsetX * u), y + (g.OffsetY * u), g.AtlasRect.width * u, g.AtlasRect.height * u), clip, color, atlas.Texture, g.AtlasRect));
                }
                x += g.Advance * u;
            }
            end = x;
        }
        return end;
    }

    private static List<(string Line, float Width)> Layout(FontAtlas font, string text, float maxWidth)
    {
        var lines = new List<(string, float)>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            var width = 0f;
            foreach (var word in paragraph.Split(' '))
            {
                var ww = 0f;
                foreach (var ch in word)
                {
                    ww += GlyphOf(font, ch, out var g) ? g.Advance * _unit : 0;
                }
                var space = (GlyphOf(font, ' ', out var sg) ? sg.Advance : font.PixelSize / 4f) * _unit;
                if (line.Length > 0 && width + space + ww > maxWidth)
                {
                    lines.Add((line.ToString(), width));
                    line.Clear();
                    width = 0;
                }
                if (line.Length > 0)
                {
                    line.Append(' ');
                    width += space;
                }
                line.Append(word);
                width += ww;
            }
            lines.Add((line.ToString(), width));
        }
        return lines;
    }

    private static Rect ScreenToCanvas(Rect s)
    {
        var a = GuiToCanvas(new Vector2(s.xMin, s.yMax));
        var b = GuiToCanvas(new Vector2(s.xMax, s.yMin));
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }
}
