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

    public FontAtlas? font { get; set; }

    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public int fontSize { get; set; } = 14;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing { get; set; } = 1f;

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

    protected internal override void Draw(IRenderer renderer, float alphaFactor)
    {
        var f = font;
        if (f == null || _text.Length == 0 || fontSize <= 0)
        {
            return;
        }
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
                    DrawLocalQuad(renderer, f.Texture, g.AtlasRect, new Rect(x, y, gw, gh), tint);
                }
                pen += g.Advance * s;
            }
        }
    }

    private int CodepointAt(int i, out int units)
    {
        var c = _text[i];
        if (char.IsHighSurrogate(c) && i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, _text[i + 1]);
        }
        units = 1;
        return c;
    }

    private float MissingAdvance(int cp) => cp == ' ' ? fontSize * 0.25f : 0f;

    private float Advance(int cp) => font!.TryGetGlyph(cp, out var g) ? g.Advance * Scale : MissingAdvance(cp);

    /// <summary>Breaks the text into lines no wider than <paramref name="maxWidth"/> (words first, then letters).</summary>
    private void Layout(float maxWidth)
    {
        _lines.Clear();
        if (font == null)
        {
            return;
        }
        var n = _text.Length;
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < n; i++)
        {
            var c = _text[i];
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
        while (e > start && (_text[e - 1] == ' ' || _text[e - 1] == '\r'))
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
}
