/*
 * Measures the calls that draw one full board through a recording renderer. Setup builds the two
 * tile sprites, picks a font and fills the letters once, then draws a board, so first-use work
 * there falls outside the measured calls. DrawBoard reads only that prepared state and issues
 * edge, face and letter quads for each tile.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Benchmarks.Engine;

/// <summary>
/// A 9x13 board of 117 tiles (shadowed edge, face, one letter each) sent through the renderer seam
/// into the recording renderer: the cost above the backend, per frame.
/// </summary>
[MemoryDiagnoser]
public class DrawBenchmarks
{
    private const int Columns = 9;
    private const int Rows = 13;
    private static readonly Color Clear = Color.Hex("#0F1E33");
    private static readonly Color LetterColor = Color.Hex("#24324A");
    /// <summary>
    /// Setup repeats these values for the edge sprite; change both together, or the padding in
    /// DrawBoard no longer fits the texture.
    /// </summary>
    private static readonly ShapeShadow Shadow = new(10, 8, 0.25f);
    private readonly RecordingRenderer _renderer = new();
    private readonly char[] _letters = new char[Columns * Rows];
    private Sprite _edge = null!;
    private Sprite _face = null!;
    private FontAtlas _font = null!;

    [GlobalSetup]
    public void Setup()
    {
        _edge = ShapeTextures.RoundedRect(108, 19, Color.Hex("#D9C7A3"), new ShapeShadow(10, 8, 0.25f));
        _face = ShapeTextures.RoundedRect(108, 19, Color.Hex("#FFF4DE"));
        _font = Assets.TitleFont(64) ?? MeasureOnlyFont();
        Console.WriteLine("Letters from " + _font.Name);
        // The fixed seed gives the same letters in every run, so results stay comparable.
        var rng = new Random(7);
        for (var i = 0; i < _letters.Length; i++)
        {
            _letters[i] = (char)('A' + rng.Next(26));
        }
        DrawBoard();
    }

    [Benchmark]
    public int DrawBoard()
    {
        var r = _renderer;
        r.BeginFrame(1080, 1920, Clear);
        const float side = 108f;
        const float gap = 8f;
        var pad = ShapeTextures.ShadowPadding(Shadow);
        // Centres the columns: 9 * 108 + 8 * 8 = 1036, leaving a margin of 22 on each side.
        var x0 = (1080f - ((Columns * side) + ((Columns - 1) * gap))) / 2f;
        // Sizes the font to 0.6 of the tile: 64.8 units, so a PixelSize of 64 gives 1.0125.
        var scale = side * 0.6f / _font.PixelSize;
        for (var c = 0; c < Columns; c++)
        {
            for (var row = 0; row < Rows; row++)
            {
                var x = x0 + (c * (side + gap));
                var y = 100f + (row * (side + gap));
                var tile = new Rect(x, y, side, side);
                r.DrawQuad(_edge.Texture, _edge.Rect, Quad.FromRect(Rect.MinMax(x - pad.X, y - 8 - pad.Y, x + side + pad.Z, y + side - 8 + pad.W)), Color.white);
                r.DrawQuad(_face.Texture, _face.Rect, Quad.FromRect(tile), Color.white);
                // Letters are stored column by column: column 2, row 3 reads index 29.
                if (_font.TryGetGlyph(_letters[(c * Rows) + row], out var g))
                {
                    var w = g.AtlasRect.width * scale;
                    var h = g.AtlasRect.height * scale;
                    var centre = tile.center;
                    r.DrawQuad(_font.Texture, g.AtlasRect, Quad.FromRect(new Rect(centre.X - (w / 2f), centre.Y - (h / 2f), w, h)), LetterColor);
                }
            }
        }
        r.EndFrame();
        return r.Calls.Count;
    }

    /// <summary>
    /// Covers just A to Z, the range Setup draws from, with one identical 40x46 box per letter.
    /// </summary>
    private static FontAtlas MeasureOnlyFont() =>
        new("measure", 64, null, Enumerable.Range('A', 26).Select(c => new GlyphInfo(c, new Rect(0, 0, 40, 46), 2, 10, 44)), 50, 64);
}
