/*
 * Checks how pictures are packed onto texture atlas pages, and how coverage bytes become pixels,
 * through the atlas's static methods and without opening a window. The packing tests build a bare
 * page and fill it with `TryPlace` or `AllocateOn` until a request is refused, then look at where
 * the slots ended up. Pages are local to each test, so the tests share no state and can run in any
 * order.
 */
using Engine.Raylib;

namespace Engine.WindowTests.Raylib;

public sealed class TextureAtlasTests
{
    [Fact]
    public void SlotsOnAPageNeverOverlapAndFreedSlotsAreUsedAgain()
    {
        var page = new TextureAtlas.Page();
        var rng = new Random(5);
        var slots = new List<TextureAtlas.Slot>();
        // The loop ends at the first refusal, so the page is nearly full by then. `Next` excludes
        // its upper bound, so sides run from 3 to 299, and the fixed seed repeats the same sizes.
        while (TextureAtlas.TryPlace(page, rng.Next(3, 300), rng.Next(3, 300), out var s))
        {
            slots.Add(s);
        }
        Assert.True(slots.Count > 40, "placed " + slots.Count);
        Assert.All(slots, s => Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.W <= TextureAtlas.PageSize && s.Y + s.H <= TextureAtlas.PageSize));
        for (var i = 0; i < slots.Count; i++)
        {
            for (var j = i + 1; j < slots.Count; j++)
            {
                var (a, b) = (slots[i], slots[j]);
                // The comparisons are strict, so slots may touch: one spanning 0 to 10 and one
                // starting at 10 do not overlap.
                Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"slots {i} and {j} overlap");
            }
        }

        // Index 3 exists because more than 40 slots were placed. The hole is put on the page's
        // free list by hand, and a request of exactly its size must get the same corner back.
        var freed = slots[3];
        page.Free.Add((freed.X, freed.Y, freed.W, freed.H));
        Assert.True(TextureAtlas.TryPlace(page, freed.W, freed.H, out var again));
        Assert.Equal((freed.X, freed.Y), (again.X, again.Y));
        Assert.False(TextureAtlas.TryPlace(page, TextureAtlas.PageSize + 1, 4, out _));
    }

    [Fact]
    public void AHalfHeightPageKeepsItsSlotsWithinItsHeight()
    {
        var page = new TextureAtlas.Page { Height = TextureAtlas.LaterPageHeight };
        Assert.False(TextureAtlas.TryPlace(page, 100, TextureAtlas.LaterPageHeight + 1, out _));
        var bottom = 0;
        while (TextureAtlas.TryPlace(page, 700, 300, out var s))
        {
            bottom = Math.Max(bottom, s.Y + s.H);
        }
        // The bottom edge may not pass the page's height, and a gap of more than 300 below it
        // would mean that another row still fitted.
        Assert.InRange(bottom, TextureAtlas.LaterPageHeight - 300, TextureAtlas.LaterPageHeight);
    }

    [Fact]
    public void APageWhoseSlotsAreAllFreedStartsOver_AndOnlyThen()
    {
        using var atlas = new TextureAtlas();
        var page = new TextureAtlas.Page();
        // `AllocateOn` answers null when there is no room, so `Value` throws here if either
        // picture fails to fit on the new page.
        var a = TextureAtlas.AllocateOn(page, 1000, 1000)!.Value;
        var b = TextureAtlas.AllocateOn(page, 1000, 1000)!.Value;
        Assert.Null(TextureAtlas.AllocateOn(page, 1500, 1500));
        atlas.Free(a);
        // One picture is still on the page: the freed slot is a hole, too small for the big one.
        Assert.Null(TextureAtlas.AllocateOn(page, 1500, 1500));
        atlas.Free(b);
        // The request refused twice above now succeeds at the origin, which shows that the whole
        // page was reset and not just two holes listed.
        var big = TextureAtlas.AllocateOn(page, 1500, 1500)!.Value;
        Assert.Equal((0, 0), (big.X, big.Y));
    }
    // A page's white corner takes the start of its first shelf: two of the biggest pictures no longer fit beside it.
    [Theory]
    [InlineData(1022, 3, TextureAtlas.PageSize, true)]
    [InlineData(1022, 4, TextureAtlas.PageSize, false)]
    [InlineData(1022, 1, TextureAtlas.LaterPageHeight, true)]
    [InlineData(1022, 2, TextureAtlas.LaterPageHeight, false)]
    [InlineData(200, 90, TextureAtlas.PageSize, true)]
    [InlineData(200, 90, TextureAtlas.LaterPageHeight, false)]
    public void AnEmptyPageIsSaidToHoldWhatALayoutOfItWouldPlace(int side, int count, int height, bool fits)
    {
        var sizes = Enumerable.Repeat((side, side), count).ToList();
        Assert.Equal(fits, TextureAtlas.FitOnEmptyPage(sizes, height));
    }

    // Runs of sixteen go a vector at a time, the rest a byte at a time: lengths around and past the vector's.
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(37)]
    public void CoverageSpreadsIntoWhiteWithThatAlpha_InRgbaOrder(int length)
    {
        // The cast wraps past 255 (index 6 gives 223, index 7 gives 260, stored as 4). The values
        // stay distinct at these lengths, so a shifted or swapped pixel shows.
        var coverage = Enumerable.Range(0, length).Select(i => (byte)((i * 37) + 1)).ToArray();
        // Four spare bytes follow the pixels, filled with 7 as a marker for writes past the end.
        var rgba = new byte[(length * 4) + 4];
        rgba.AsSpan().Fill(7);
        TextureAtlas.SpreadCoverage(coverage, rgba);
        for (var i = 0; i < length; i++)
        {
            Assert.Equal(new byte[] { 255, 255, 255, coverage[i] }, rgba[(i * 4)..((i * 4) + 4)]);
        }
        // Nothing past the spread pixels is written.
        Assert.Equal(new byte[] { 7, 7, 7, 7 }, rgba[^4..]);
    }
}
