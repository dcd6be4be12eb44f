using Engine.Rendering;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>
/// A text laid out from a font atlas scaled to <see cref="fontSize"/>: words wrap at the
/// rectangle's width, lines align nine ways, glyphs the atlas lacks are skipped.
/// </summary>
public class Text : Graphic
{
    [NonSerialized]
    private readonly List<(int Start, int End, float Width)> _lines = [];

    private string _text = string.Empty;

    [NonSerialized]
    private string _plain = string.Empty;

    [NonSerialized]
    private Color?[]? _runColors;

    [NonSerialized]
    private string? _parsedFrom;

    [NonSerialized]
    private bool _parsedRich;

    /// <summary>
    /// A new label under <paramref name="parent"/>: the one way code builds a text, so that every label starts
    /// alike. It takes no taps (a tap goes to what lies under it); <paramref name="overflow"/> lets its lines run
    /// past the rectangle both ways instead of wrapping and cutting.
    /// </summary>
    public static Text Label(string name, Transform? parent, string value, FontAtlas? font, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool overflow = false)
    {
        var t = SceneObject.CreateUI(name, parent).AddComponent<Text>();
        t.font = font;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.text = value;
        t.raycastTarget = false;
        if (overflow)
        {
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.verticalOverflow = VerticalWrapMode.Overflow;
        }
        return t;
    }

    private FontAtlas? _font;
    private int _fontSize = 14;
    private bool _richText = true;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;

    public FontAtlas? font
    {
        get => _font;
        set => SetSizing(ref _font, value);
    }

    public string text
    {
        get => _text;
        set => SetSizing(ref _text, value ?? string.Empty);
    }

    public int fontSize
    {
        get => _fontSize;
        set => SetSizing(ref _fontSize, value);
    }

    /// <summary>Reads colour tags ("&lt;color=#RRGGBB&gt;", named colours, quotes allowed); bold, italic and size tags are dropped.</summary>
    public bool supportRichText
    {
        get => _richText;
        set => SetSizing(ref _richText, value);
    }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetSizing(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => SetSizing(ref _verticalOverflow, value);
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => SetSizing(ref _lineSpacing, value);
    }

    private float Scale => font == null || font.PixelSize <= 0 ? 0f : fontSize / (float)font.PixelSize;

    private float LineHeight => font == null ? 0f : font.LineHeight * Scale * lineSpacing;

    /// <summary>Width of the widest line without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            Layout(float.PositiveInfinity);
            var w = 0f;
            foreach (var l in _lines)
            {
                w = Math.Max(w, l.Width);
            }
            return w;
        }
    }

    /// <summary>Width of <paramref name="value"/> on one line in this label's font and size, tags not read.</summary>
    public float WidthOf(string value)
    {
        if (font == null)
        {
            return 0f;
        }
        var w = 0f;
        for (var i = 0; i < value.Length; i++)
        {
            var cp = char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])
                ? char.ConvertToUtf32(value[i], value[++i])
                : value[i];
            w += Advance(cp);
        }
        return w;
    }

    /// <summary>Height of all lines wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            Layout(horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity);
            return _lines.Count * LineHeight;
        }
    }

    /// <summary>The lines of the last layout (start index, end index, width), for tests and layout.</summary>
    internal IReadOnlyList<(int Start, int End, float Width)> Lines => _lines;

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new System.Numerics.Vector2(preferredWidth, preferredHeight);
    }

    // Wrapped and cut lines stay in the rectangle but for a glyph's overhang, a letter wider than the whole
    // rectangle or a line placed by its middle: two lines' height around it holds them. Text that runs over
    // its rectangle cannot tell.
    internal override bool TryGetDrawBounds(out Rect canvasRect)
    {
        if (horizontalOverflow != HorizontalWrapMode.Wrap || verticalOverflow != VerticalWrapMode.Truncate)
        {
            canvasRect = default;
            return false;
        }
        var m = 2f * Math.Max(fontSize, LineHeight);
        var r = rectTransform.rect;
        canvasRect = CanvasBox(Rect.MinMax(r.xMin - m, r.yMin - m, r.xMax + m, r.yMax + m));
        return true;
    }

    protected internal override void Draw(IRenderer renderer, float alphaFactor)
    {
        var f = font;
        if (f == null || _text.Length == 0 || fontSize <= 0)
        {
            return;
        }
        Parse();
        var tint = color;
        tint.a *= alphaFactor;
        if (tint.a <= 0f)
        {
            return;
        }
        var r = rectTransform.rect;
        Layout(horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity);
        var lh = LineHeight;
        var count = _lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate && lh > 0f)
        {
            count = Math.Min(count, (int)MathF.Floor((r.height / lh) + 1e-4f));
        }
        var total = count * lh;
        var v = (int)alignment / 3;
        var h = (int)alignment % 3;
        var top = v switch
        {
            0 => r.yMax,
            1 => r.yMax - ((r.height - total) / 2f),
            _ => r.yMin + total,
        };
        var s = Scale;
        for (var li = 0; li < count; li++)
        {
            var (start, end, width) = _lines[li];
            var pen = h switch
            {
                0 => r.xMin,
                1 => r.xMin + ((r.width - width) / 2f),
                _ => r.xMax - width,
            };
            var lineTop = top - (li * lh);
            for (var i = start; i < end; i++)
            {
                var cp = CodepointAt(i, out var units);
                i += units - 1;
                if (!f.TryGetGlyph(cp, out var g))
                {
                    pen += MissingAdvance(cp);
                    continue;
                }
                var gw = g.AtlasRect.width * s;
                var gh = g.AtlasRect.height * s;
                if (gw > 0f && gh > 0f)
                {
                    var x = pen + (g.OffsetX * s);
                    var y = lineTop - (g.OffsetY * s) - gh;
                    var glyphTint = tint;
                    if (_runColors?[i] is { } rc)
                    {
                        // A tagged colour keeps the text's own fade.
                        glyphTint = new Color(rc.r, rc.g, rc.b, rc.a * tint.a);
                    }
                    DrawLocalQuad(renderer, f.Texture, g.AtlasRect, new Rect(x, y, gw, gh), glyphTint);
                }
                pen += g.Advance * s;
            }
        }
    }

    private int CodepointAt(int i, out int units)
    {
        var c = _plain[i];
        if (char.IsHighSurrogate(c) && i + 1 < _plain.Length && char.IsLowSurrogate(_plain[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, _plain[i + 1]);
        }
        units = 1;
        return c;
    }

    private float MissingAdvance(int cp) => cp == ' ' ? fontSize * 0.25f : 0f;

    private float Advance(int cp) => font!.TryGetGlyph(cp, out var g) ? g.Advance * Scale : MissingAdvance(cp);

    // What the lines were last broken for: the same text, font, scale and width break the same way (a font's
    // glyphs never change), so a text drawn every frame is not laid out again every frame.
    private (string? Text, FontAtlas? Font, float Scale, float MaxWidth) _laidOut;

    /// <summary>Breaks the text into lines no wider than <paramref name="maxWidth"/> (words first, then letters).</summary>
    private void Layout(float maxWidth)
    {
        if (font == null)
        {
            _lines.Clear();
            _laidOut = default;
            return;
        }
        Parse();
        var scale = Scale;
        if (ReferenceEquals(_laidOut.Text, _plain) && ReferenceEquals(_laidOut.Font, font) && _laidOut.Scale == scale && _laidOut.MaxWidth == maxWidth)
        {
            return;
        }
        _lines.Clear();
        _laidOut = (_plain, font, scale, maxWidth);
        var n = _plain.Length;
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < n; i++)
        {
            var c = _plain[i];
            if (c == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            if (c == '\r')
            {
                continue;
            }
            var cp = CodepointAt(i, out var units);
            var adv = Advance(cp);
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
                width += adv;
                continue;
            }
            if (width + adv > maxWidth + 1e-3f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                    width -= widthAtSpace + Advance(' ');
                }
                else
                {
                    AddLine(lineStart, i);
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            width += adv;
            i += units - 1;
        }
        AddLine(lineStart, n);
    }

    private void AddLine(int start, int end)
    {
        // Trailing spaces do not count toward the line's width.
        var e = end;
        while (e > start && (_plain[e - 1] == ' ' || _plain[e - 1] == '\r'))
        {
            e--;
        }
        var w = 0f;
        for (var i = start; i < e; i++)
        {
            var cp = CodepointAt(i, out var units);
            w += Advance(cp);
            i += units - 1;
        }
        _lines.Add((start, e, w));
    }

    /// <summary>The text without its tags, and the tagged colour of each character.</summary>
    private void Parse()
    {
        if (ReferenceEquals(_parsedFrom, _text) && _parsedRich == supportRichText)
        {
            return;
        }
        _parsedFrom = _text;
        _parsedRich = supportRichText;
        if (!supportRichText || !_text.Contains('<'))
        {
            _plain = _text;
            _runColors = null;
            return;
        }
        var sb = new System.Text.StringBuilder(_text.Length);
        var colors = new List<Color?>(_text.Length);
        var stack = new Stack<Color>();
        var i = 0;
        while (i < _text.Length)
        {
            if (_text[i] == '<')
            {
                var close = _text.IndexOf('>', i + 1);
                if (close > i && TryTag(_text.AsSpan(i + 1, close - i - 1), stack))
                {
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(_text[i]);
            colors.Add(stack.Count > 0 ? stack.Peek() : null);
            i++;
        }
        _plain = sb.ToString();
        _runColors = [.. colors];
    }

    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> stack)
    {
        switch (tag)
        {
            case "b" or "/b" or "i" or "/i" or "/size":
                return true;
            case "/color":
                if (stack.Count > 0)
                {
                    stack.Pop();
                }
                return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            return true;
        }
        if (!tag.StartsWith("color=", StringComparison.Ordinal))
        {
            return false;
        }
        var value = tag[6..].Trim().Trim('"').Trim('\'').ToString();
        if (!TryColor(value, out var c))
        {
            return false;
        }
        stack.Push(c);
        return true;
    }

    private static bool TryColor(string value, out Color c)
    {
        if (value.StartsWith('#'))
        {
            return Color.TryParseHex(value, out c);
        }
        var hex = value.ToLowerInvariant() switch
        {
            "aqua" or "cyan" => "#00FFFF",
            "black" => "#000000",
            "blue" => "#0000FF",
            "brown" => "#A52A2A",
            "darkblue" => "#0000A0",
            "fuchsia" or "magenta" => "#FF00FF",
            "green" => "#008000",
            "grey" or "gray" => "#808080",
            "lightblue" => "#ADD8E6",
            "lime" => "#00FF00",
            "maroon" => "#800000",
            "navy" => "#000080",
            "olive" => "#808000",
            "orange" => "#FFA500",
            "purple" => "#800080",
            "red" => "#FF0000",
            "silver" => "#C0C0C0",
            "teal" => "#008080",
            "white" => "#FFFFFF",
            "yellow" => "#FFFF00",
            _ => null,
        };
        c = Color.white;
        return hex != null && Color.TryParseHex(hex, out c);
    }
}
