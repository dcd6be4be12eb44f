/*
 * Draws a fixed picture with direct quad calls, back to front: gradient, tile edge, tile face,
 * letter, title. Start builds the textures and fonts that Draw reuses each frame, and Draw skips
 * whatever is still null. Positions are canvas units on 1080 x 1920 with y growing upwards. Frame
 * only watches for the back key, which asks the window to quit.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Glyphwell.Desktop;

/// <summary>A first scene drawn straight through the renderer: background, one tile, the title.</summary>
internal sealed class DemoClient : IHostClient
{
    private const float Width = 1080;
    private const float Height = 1920;
    private const float TileSide = 240;

    private Texture? _gradient;
    private Sprite? _tileEdge;
    private Sprite? _tileFace;
    private FontAtlas? _title;
    private FontAtlas? _letter;

    public Vector2 CanvasSize => new(Width, Height);

    public Color ClearColor => Color.Hex("#0F1E33");

    public void Start()
    {
        _gradient = VerticalGradient(Color.Hex("#1E3A5F"), Color.Hex("#0F1E33"), 256);
        var radius = TileSide * 0.18f;
        _tileEdge = ShapeTextures.RoundedRect((int)TileSide, radius, Color.Hex("#D9C7A3"), new ShapeShadow(14, 8, 0.25f));
        _tileFace = ShapeTextures.RoundedRect((int)TileSide, radius, Color.Hex("#FFF4DE"));
        _title = Assets.TitleFont(160);
        // Comes to about 200 pixels; Draw passes this atlas's own PixelSize, so the letter is
        // drawn unscaled.
        _letter = Assets.TitleFont((int)(TileSide * 0.6f / 0.72f));
    }

    public void Frame(float realDeltaSeconds)
    {
        if (Input.backKeyDown)
        {
            WindowHost.RequestQuit();
        }
    }

    public void Draw(IRenderer r)
    {
        if (_gradient != null)
        {
            // The source is one texel wide and is stretched across the whole canvas width.
            r.DrawQuad(_gradient, new Rect(0, 0, 1, _gradient.Height), Quad.FromRect(new Rect(0, 0, Width, Height)), Color.white);
        }
        var tile = new Rect((Width - TileSide) / 2f, 760, TileSide, TileSide);
        if (_tileEdge != null && _tileFace != null)
        {
            // The shadow values must match those given to the edge sprite in Start, because the
            // quad is enlarged by the padding computed from them. The edge also sits 8 units lower
            // than the face: for a tile from 760 to 1000 its body spans 752 to 992, leaving a rim
            // visible below.
            var pad = ShapeTextures.ShadowPadding(new ShapeShadow(14, 8, 0.25f));
            var edge = Rect.MinMax(tile.xMin - pad.X, tile.yMin - 8 - pad.Y, tile.xMax + pad.Z, tile.yMax - 8 + pad.W);
            r.DrawQuad(_tileEdge.Texture, _tileEdge.Rect, Quad.FromRect(edge), Color.white);
            r.DrawQuad(_tileFace.Texture, _tileFace.Rect, Quad.FromRect(tile), Color.white);
        }
        if (_letter != null)
        {
            DrawCentred(r, _letter, "G", tile.center, _letter.PixelSize, Color.Hex("#24324A"));
        }
        if (_title != null)
        {
            DrawCentred(r, _title, "Glyphwell", new Vector2(Width / 2f, 1340), 160, Color.white);
        }
    }

    public void OnFocus(bool focused)
    {
    }

    public void OnPause(bool paused)
    {
    }

    public void OnQuit()
    {
    }

    private static Texture VerticalGradient(Color top, Color bottom, int height)
    {
        var pixels = new byte[height * 4];
        for (var y = 0; y < height; y++)
        {
            // Dividing by height - 1 makes the first row exactly top and the last exactly bottom
            // (255/255 for 256 rows). The height must be at least 2, as 1 would give 0/0.
            var (cr, cg, cb, ca) = Color.Lerp(top, bottom, y / (float)(height - 1)).ToBytes();
            pixels[(y * 4) + 0] = cr;
            pixels[(y * 4) + 1] = cg;
            pixels[(y * 4) + 2] = cb;
            pixels[(y * 4) + 3] = ca;
        }
        return new Texture(1, height, pixels, "Gradient");
    }

    /// <summary>One line of text, its ink box centred on <paramref name="centre"/> (canvas units).</summary>
    private static void DrawCentred(IRenderer r, FontAtlas font, string text, Vector2 centre, float size, Color color)
    {
        var s = size / font.PixelSize;
        // The first pass measures before anything is drawn: total advance for the width, and the
        // highest and lowest ink as distances down from the line's top. Characters without a glyph
        // add nothing here and are skipped again when drawing.
        float width = 0, inkTop = float.MaxValue, inkBottom = float.MinValue;
        foreach (var ch in text)
        {
            if (font.TryGetGlyph(ch, out var g))
            {
                width += g.Advance * s;
                inkTop = MathF.Min(inkTop, g.OffsetY * s);
                inkBottom = MathF.Max(inkBottom, (g.OffsetY + g.AtlasRect.height) * s);
            }
        }
        var pen = centre.X - (width / 2f);
        // Places the line so that the middle of its ink falls on the centre. With ink from 20 to
        // 120 below the line top and a centre at 1340, the top is 1410 and the ink spans 1390 to
        // 1290. Horizontally the centring goes by advances, not ink.
        var lineTop = centre.Y + ((inkTop + inkBottom) / 2f);
        foreach (var ch in text)
        {
            if (!font.TryGetGlyph(ch, out var g) || font.Texture == null)
            {
                continue;
            }
            var x = pen + (g.OffsetX * s);
            var top = lineTop - (g.OffsetY * s);
            var glyph = Rect.MinMax(x, top - (g.AtlasRect.height * s), x + (g.AtlasRect.width * s), top);
            r.DrawQuad(font.Texture, g.AtlasRect, Quad.FromRect(glyph), color);
            pen += g.Advance * s;
        }
    }
}
