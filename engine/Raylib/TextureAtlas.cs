using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Big GPU pages that hold many small pictures, so that a frame of sprites and glyphs from different
/// pictures goes out as one draw batch. Each picture sits in its own slot with a one-pixel border that
/// repeats its edge pixels, so bilinear sampling at its edge reads what a clamped texture of its own would.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Pictures up to this size on both sides go into pages; bigger ones keep a texture of their own.</summary>
    public const int MaxPicture = 1024;

    // Pages after the first are half as high: making a page clears its memory at once, and under software GL
    // a whole page takes longer than a frame to clear, half of one fits within a frame with time over.
    public const int LaterPageHeight = PageSize / 2;

    internal const int MaxPages = 8;

    // Side of a page's white square (inside its border): bilinear sampling at its middle reads only white.
    private const int WhiteSide = 2;
    private readonly List<Page> _pages = [];
    private byte[] _scratch = [];

    // Whether pictures ever needed a page past the first.
    private bool _outgrewFirst;

    public sealed class Page
    {
        public uint Id;
        public int Height = PageSize;
        public int ShelfY;
        public int ShelfHeight;
        public int CursorX;
        public int Live;
        public readonly List<(int X, int Y, int W, int H)> Free = [];

        /// <summary>A few white pixels in the page's corner: plain colour drawn from there stays in the page's batch.</summary>
        public Slot? White;
    }

    public readonly record struct Slot(Page Page, int X, int Y, int W, int H);

    public int PageCount => _pages.Count;

    public static bool Fits(int width, int height) => width <= MaxPicture && height <= MaxPicture;

    /// <summary>
    /// A slot for a picture of the given size, on <paramref name="preferred"/> when it has room (what is drawn
    /// next to each other shares a page, so one batch), or null when every page is full.
    /// </summary>
    public Slot? Allocate(int width, int height, Page? preferred = null)
    {
        var w = width + 2;
        var h = height + 2;
        if (preferred != null && TryPlace(preferred, w, h, out var near))
        {
            return near;
        }
        foreach (var page in _pages)
        {
            if (TryPlace(page, w, h, out var slot))
            {
                return slot;
            }
        }
        _outgrewFirst |= _pages.Count > 0;
        return NewPage(h) is { } fresh && TryPlace(fresh, w, h, out var s) ? s : null;
    }

    /// <summary>
    /// Makes an empty page ahead of need unless one is waiting already (or there may be no more), so that the
    /// frame that first needs the room does not pay for making it; true when a page was made. Past the first page
    /// only once the pictures outgrew it: a session whose pictures fit on one page keeps no empty 8 MB page for
    /// nothing. With <paramref name="needed"/>, a page wanted now: made whether or not they outgrew it.
    /// </summary>
    public bool AddSparePage(bool needed = false)
    {
        if (!needed && _pages.Count > 0 && !_outgrewFirst)
        {
            return false;
        }
        _outgrewFirst |= needed && _pages.Count > 0;
        foreach (var page in _pages)
        {
            if (IsEmpty(page))
            {
                return false;
            }
        }
        return NewPage(0) != null;
    }

    // Creating a page is the costly part of the atlas (its memory is allocated and cleared at once).
    private Page? NewPage(int slotHeight)
    {
        if (_pages.Count >= MaxPages)
        {
            return null;
        }
        var height = _pages.Count == 0 || slotHeight > LaterPageHeight ? PageSize : LaterPageHeight;
        var id = Rlgl.LoadTexture(null, PageSize, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            return null;
        }
        var rl = new Texture2D { Id = id, Width = PageSize, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetTextureFilter(rl, TextureFilter.Bilinear);
        SetTextureWrap(rl, TextureWrap.Clamp);
        var fresh = new Page { Id = id, Height = height };
        if (TryPlace(fresh, WhiteSide + 2, WhiteSide + 2, out var white))
        {
            fresh.White = white;
            var pixels = new byte[(WhiteSide + 2) * (WhiteSide + 2) * 4];
            Array.Fill(pixels, (byte)255);
            fixed (byte* p = pixels)
            {
                Rlgl.UpdateTexture(id, white.X, white.Y, white.W, white.H, PixelFormat.UncompressedR8G8B8A8, p);
            }
        }
        _pages.Add(fresh);
        return fresh;
    }

    /// <summary>
    /// Whether pictures of these sizes would all find room on an empty page of the given height, placed tallest
    /// first as a page is laid out again.
    /// </summary>
    public static bool FitOnEmptyPage(IEnumerable<(int W, int H)> sizes, int height)
    {
        var page = new Page { Height = height };
        TryPlace(page, WhiteSide + 2, WhiteSide + 2, out _);
        foreach (var (w, h) in sizes.OrderByDescending(s => s.H).ThenByDescending(s => s.W))
        {
            if (!TryPlace(page, w + 2, h + 2, out _))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether nothing but the white corner sits on the page.</summary>
    public static bool IsEmpty(Page page) =>
        page.Live == (page.White == null ? 0 : 1) && page.ShelfY == 0 && page.Free.Count == 0 && page.CursorX == (page.White?.W ?? 0);

    /// <summary>The pages made so far, oldest first.</summary>
    public IReadOnlyList<Page> Pages => _pages;

    /// <summary>A slot on <paramref name="page"/> only, or null when it has no room.</summary>
    public static Slot? AllocateOn(Page page, int width, int height) =>
        TryPlace(page, width + 2, height + 2, out var slot) ? slot : null;

    public void Free(Slot slot)
    {
        var page = slot.Page;
        page.Free.Add((slot.X, slot.Y, slot.W, slot.H));
        if (--page.Live == (page.White == null ? 0 : 1))
        {
            // Nothing left on the page but its white corner: start it over rather than keep its holes.
            page.Free.Clear();
            page.ShelfY = 0;
            (page.CursorX, page.ShelfHeight) = page.White is { } w ? (w.W, w.H) : (0, 0);
        }
    }

    /// <summary>Writes RGBA8 pixels (rows top to bottom) into a slot, with the repeated edge around them.</summary>
    public void Upload(Slot slot, int width, int height, byte[] pixels) => UploadBordered(slot, width, height, pixels, coverage: false);

    /// <summary>
    /// Puts coverage (one byte a pixel, a font's) into its slot as white ink with that alpha, bordered as
    /// <see cref="Upload"/> borders pixels. The RGBA is made here, a row at a time, into the atlas's scratch
    /// buffer: a GPU pass would draw it with a way of drawing no frame uses, which a software GL compiles at a new
    /// install's first frame (tens of milliseconds) and spreading it here costs well under one.
    /// </summary>
    public void UploadCoverage(Slot slot, int width, int height, byte[] coverage) => UploadBordered(slot, width, height, coverage, coverage: true);

    // Rows top to bottom into the scratch buffer, each with its first and last pixel repeated beside it and the
    // first and last row repeated above and below, then into the slot: RGBA8 as it is, or coverage spread to it.
    private void UploadBordered(Slot slot, int width, int height, byte[] src, bool coverage)
    {
        var w = width + 2;
        var h = height + 2;
        var need = w * h * 4;
        if (_scratch.Length < need)
        {
            _scratch = new byte[need];
        }
        var dst = _scratch.AsSpan(0, need);
        var inner = width * 4;
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(y - 1, 0, height - 1);
            var row = dst.Slice(y * w * 4, w * 4);
            if (coverage)
            {
                SpreadCoverage(src.AsSpan(sy * width, width), row.Slice(4, inner));
            }
            else
            {
                src.AsSpan(sy * inner, inner).CopyTo(row[4..]);
            }
            row.Slice(4, 4).CopyTo(row[..4]);
            row.Slice(inner, 4).CopyTo(row[(inner + 4)..]);
        }
        fixed (byte* p = _scratch)
        {
            Rlgl.UpdateTexture(slot.Page.Id, slot.X, slot.Y, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    /// <summary>Coverage bytes as RGBA white with that alpha, four bytes for each.</summary>
    public static void SpreadCoverage(ReadOnlySpan<byte> coverage, Span<byte> rgba)
    {
        if (rgba.Length < coverage.Length * 4)
        {
            throw new ArgumentException("the RGBA span is shorter than four bytes a coverage byte", nameof(rgba));
        }
        var i = 0;
        if (BitConverter.IsLittleEndian)
        {
            // Little-endian, a pixel read as one number has its alpha in the top byte.
            var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
            if (Vector128.IsHardwareAccelerated)
            {
                var white = Vector128.Create(0x00FFFFFFu);
                for (; i <= coverage.Length - 16; i += 16)
                {
                    var bytes = Vector128.Create(coverage.Slice(i, 16));
                    var (low, high) = Vector128.Widen(bytes);
                    var (a, b) = Vector128.Widen(low);
                    var (c, d) = Vector128.Widen(high);
                    ((a << 24) | white).CopyTo(pixels[i..]);
                    ((b << 24) | white).CopyTo(pixels[(i + 4)..]);
                    ((c << 24) | white).CopyTo(pixels[(i + 8)..]);
                    ((d << 24) | white).CopyTo(pixels[(i + 12)..]);
                }
            }
            for (; i < coverage.Length; i++)
            {
                pixels[i] = 0x00FFFFFFu | ((uint)coverage[i] << 24);
            }
            return;
        }
        for (; i < coverage.Length; i++)
        {
            rgba[i * 4] = rgba[(i * 4) + 1] = rgba[(i * 4) + 2] = 255;
            rgba[(i * 4) + 3] = coverage[i];
        }
    }

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            Rlgl.UnloadTexture(page.Id);
        }
        _pages.Clear();
    }

    internal static bool TryPlace(Page page, int w, int h, out Slot slot)
    {
        for (var i = 0; i < page.Free.Count; i++)
        {
            var f = page.Free[i];
            if (w <= f.W && h <= f.H)
            {
                page.Free.RemoveAt(i);
                page.Live++;
                slot = new Slot(page, f.X, f.Y, f.W, f.H);
                return true;
            }
        }
        if (page.CursorX + w > PageSize)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfHeight = 0;
            page.CursorX = 0;
        }
        if (page.ShelfY + h > page.Height || w > PageSize)
        {
            slot = default;
            return false;
        }
        slot = new Slot(page, page.CursorX, page.ShelfY, w, h);
        page.Live++;
        page.CursorX += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        return true;
    }
}
