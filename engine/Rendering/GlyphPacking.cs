namespace Engine.Rendering;

/// <summary>
/// Packs a font's glyphs tightly into a picture about as wide as it is tall. The rasteriser's atlas is a
/// power of two on each side and often more than half empty; every texel of it costs atlas room, and a
/// picture wider than half an atlas page leaves the rest of its row unused.
/// </summary>
internal static class GlyphPacking
{
    /// <summary>Widest packed picture that still lets two sit side by side on an atlas page (with their borders).</summary>
    public const int MaxWidth = 1022;

    /// <summary>
    /// Copies each glyph of <paramref name="source"/> into a fresh picture, keeping <paramref name="padding"/>
    /// clear pixels around it so that sampling at its edge reads no neighbour. Pixels outside the glyphs are
    /// the source's clear colour (white, no coverage).
    /// </summary>
    public static (Texture Texture, List<GlyphInfo> Glyphs) Pack(Texture source, IReadOnlyList<GlyphInfo> glyphs, int padding)
    {
        var src = source.Pixels ?? throw new ArgumentException("the picture has no pixels", nameof(source));
        var sizes = new (int W, int H)[glyphs.Count];
        for (var i = 0; i < glyphs.Count; i++)
        {
            var r = glyphs[i].AtlasRect;
            var (sx, sy) = ((int)MathF.Round(r.x), (int)MathF.Round(r.y));
            var w = Math.Min((int)MathF.Round(r.width), source.Width - sx);
            var h = Math.Min((int)MathF.Round(r.height), source.Height - sy);
            sizes[i] = sx < 0 || sy < 0 || w <= 0 || h <= 0 ? (0, 0) : (w, h);
        }
        var (width, height, spots) = Layout(sizes, padding);
        var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        var clear = src.Length >= 4 ? BitConverter.ToUInt32(src, 0) & (BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u) : 0u;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(clear);
        var packed = new List<GlyphInfo>(glyphs.Count);
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var (w, h) = sizes[i];
            if (w == 0)
            {
                packed.Add(g with { AtlasRect = new Rect(0, 0, 0, 0) });
                continue;
            }
            var (sx, sy) = ((int)MathF.Round(g.AtlasRect.x), (int)MathF.Round(g.AtlasRect.y));
            var (dx, dy) = spots[i];
            for (var row = 0; row < h; row++)
            {
                src.AsSpan((((sy + row) * source.Width) + sx) * 4, w * 4).CopyTo(pixels.AsSpan((((dy + row) * width) + dx) * 4));
            }
            packed.Add(g with { AtlasRect = new Rect(dx, dy, w, h) });
        }
        return (new Texture(width, height, pixels, source.Name), packed);
    }

    /// <summary>
    /// Packs glyphs rasterised one by one (coverage, one byte a pixel, rows top to bottom; null or empty for a
    /// glyph without ink) into one coverage picture, <paramref name="padding"/> clear pixels around each; the
    /// glyphs come back in the order given with their place in it.
    /// </summary>
    public static (int Width, int Height, byte[] Coverage, List<GlyphInfo> Glyphs) PackCoverage(IReadOnlyList<(GlyphInfo Glyph, byte[]? Coverage, int W, int H)> glyphs, int padding)
    {
        var sizes = glyphs.Select(g => g.Coverage == null || g.W <= 0 || g.H <= 0 ? (0, 0) : (g.W, g.H)).ToArray();
        var (width, height, spots) = Layout(sizes, padding);
        var coverage = new byte[width * height];
        var packed = new List<GlyphInfo>(glyphs.Count);
        for (var i = 0; i < glyphs.Count; i++)
        {
            var (g, src, _, _) = glyphs[i];
            var (w, h) = sizes[i];
            if (w == 0)
            {
                packed.Add(g with { AtlasRect = new Rect(0, 0, 0, 0) });
                continue;
            }
            var (dx, dy) = spots[i];
            for (var row = 0; row < h; row++)
            {
                src.AsSpan(row * w, w).CopyTo(coverage.AsSpan(((dy + row) * width) + dx));
            }
            packed.Add(g with { AtlasRect = new Rect(dx, dy, w, h) });
        }
        return (width, height, coverage, packed);
    }

    // Shelves of the glyphs tallest first in a picture about as wide as it is tall: where each glyph's pixels go.
    private static (int Width, int Height, (int X, int Y)[] Spots) Layout((int W, int H)[] sizes, int padding)
    {
        var cells = sizes.Select(s => s.W == 0 ? (W: 0, H: 0) : (W: s.W + (2 * padding), H: s.H + (2 * padding))).ToArray();
        long area = 0;
        var widest = 1;
        foreach (var c in cells)
        {
            area += (long)c.W * c.H;
            widest = Math.Max(widest, c.W);
        }
        // Square-ish with some slack for the shelves' ragged tops; wider only when a glyph needs it.
        var width = Math.Max(widest, Math.Min(MaxWidth, (int)Math.Ceiling(Math.Sqrt(area * 1.2))));
        var order = Enumerable.Range(0, cells.Length).Where(i => cells[i].W > 0)
            .OrderByDescending(i => cells[i].H).ThenByDescending(i => cells[i].W).ThenBy(i => i).ToArray();
        var spots = new (int X, int Y)[cells.Length];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            if (x + cells[i].W > width)
            {
                y += shelf;
                x = shelf = 0;
            }
            spots[i] = (x + padding, y + padding);
            x += cells[i].W;
            shelf = Math.Max(shelf, cells[i].H);
        }
        return (width, Math.Max(1, y + shelf), spots);
    }
}
