/*
 * Replays a font rasteriser's reads with bounds checks, then asks the rasteriser itself for glyph
 * sizes. Fault starts a Walk, whose Run locates the tables, looks up each character and follows
 * its widths and outlines; the first bad read throws DamagedException, which Fault turns into its
 * message. The glyphs found then go to SizeFault, which must come second because it lets the
 * library read the file through a raw pointer. Inside Walk the fields filled by the early steps of
 * Run are what the per-glyph methods depend on, and _where has to be set before reads so that a
 * failure names the right part.
 */
using System.Buffers.Binary;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Rendering;

/// <summary>
/// Looks at a font file before a rasteriser reads it. Both rasterisers (the engine's own and the window library's
/// run the same algorithm) follow the offsets in the file without looking at its length, so an empty, cut or
/// garbled file makes them read outside the array and the process dies. This walks every place they read for the
/// given characters, worked out the way they work it out, and tells the first one that falls outside the file.
/// </summary>
internal static unsafe class FontFileCheck
{
    // Composite glyphs are built by recursion: a loop, or a chain deeper than any real font nests, would use up
    // the stack. Real fonts nest a few levels at most.
    private const int MaxComponentDepth = 16;

    /// <summary>Null when a rasteriser can read all it needs for these characters at this size; else what is wrong.</summary>
    public static string? Fault(byte[] file, int pixelSize, IReadOnlyList<int> codepoints)
    {
        List<int> glyphs;
        try
        {
            // A Walk holds the offsets and visited glyphs of one file, so a new one is made per
            // check.
            glyphs = new Walk(file).Run(codepoints);
        }
        catch (DamagedException e)
        {
            return e.Message;
        }
        return SizeFault(file, pixelSize, glyphs);
    }

    // The packaged fonts' largest glyphs are about one and a half times the pixel size on a side: a box many times
    // that comes from garbled line metrics or outline boxes, and drawing it would take minutes and gigabytes.
    private const int MaxGlyphSides = 16;

    // With every read known to fall inside the file, the rasteriser's own box of each glyph can be asked for: a
    // garbled box would make it allocate a bitmap whose size overflows, or one far bigger than any glyph.
    private static string? SizeFault(byte[] file, int pixelSize, List<int> glyphs)
    {
        var info = new stbtt_fontinfo();
        fixed (byte* data = file)
        {
            if (stbtt_InitFont(info, data, 0) == 0)
            {
                return "its outlines cannot be read";
            }
            // The scale is the pixel size divided by ascent minus descent: 800 and -200 at 20
            // pixels give 0.02. Equal values give infinity and swapped ones a negative scale, both
            // refused below.
            var scale = stbtt_ScaleForPixelHeight(info, pixelSize);
            if (!float.IsFinite(scale) || scale <= 0)
            {
                return "its line height is not positive";
            }
            foreach (var glyph in glyphs)
            {
                int x0, y0, x1, y1;
                stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
                // Widened first, because the difference of two extreme ints would wrap.
                long w = (long)x1 - x0, h = (long)y1 - y0;
                // At 32 pixels a side may be at most 16 * 32 = 512. An empty box, as a space has,
                // passes.
                if (w < 0 || h < 0 || w * h > int.MaxValue || w > (long)MaxGlyphSides * pixelSize || h > (long)MaxGlyphSides * pixelSize)
                {
                    return "glyph " + glyph + " has an impossible size";
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Unwinds the walk from any depth of recursion; Fault catches it and returns the message.
    /// </summary>
    private sealed class DamagedException(string message) : Exception(message);

    /// <summary>A byte range the way the rasteriser's compact-outline reader keeps one: reads past its size give 0.</summary>
    private struct Buf(long origin, int size)
    {
        /// <summary>
        /// Being a struct, a Buf passed by value has its own cursor, so methods that must advance
        /// the caller's take it by ref. The default value has size 0 and reads as zeros.
        /// </summary>
        public readonly long Origin = origin;
        public readonly int Size = size;
        public int Cursor;
    }

    /// <summary>
    /// One pass over the file doing the rasteriser's reads in its order and with its arithmetic (the same integer
    /// types, so that the same values wrap), each read checked against the array.
    /// </summary>
    private sealed class Walk(byte[] f)
    {
        /// <summary>
        /// What is being read at the moment, used as the subject of the error message. Code that
        /// calls into another step has to set it again afterwards.
        /// </summary>
        private string _where = "its header";
        private int _tables;
        /// <summary>
        /// Table offsets count from the start of the file, and 0 stands for a missing table.
        /// _locFormat tells 16-bit outline offsets (0) from 32-bit ones (1).
        /// </summary>
        private int _glyf, _loca, _hhea, _hmtx, _numGlyphs, _locFormat;
        private uint _indexMap;
        private bool _compact;
        /// <summary>
        /// _fdselect keeps size 0 unless the font has several dictionaries, and CompactGlyph uses
        /// that as its test.
        /// </summary>
        private Buf _cff, _fdselect, _fontdicts;
        /// <summary>
        /// Finished glyphs with the number of component levels below them, so that a part shared by
        /// many characters is walked once.
        /// </summary>
        private readonly Dictionary<int, int> _heights = [];
        /// <summary>
        /// Glyphs on the current recursion path. Meeting one of them again means a loop.
        /// </summary>
        private readonly HashSet<int> _open = [];

        /// <summary>
        /// Returns the glyph numbers of the characters the font has, in the order asked and with
        /// repeats kept.
        /// </summary>
        public List<int> Run(IReadOnlyList<int> codepoints)
        {
            // The table directory begins after these 12 bytes.
            if (f.Length < 12)
            {
                throw new DamagedException("it is too short to be a font");
            }
            _tables = U16(4);
            _where = "its table directory";
            // Table indexes the directory records directly, without Need, and relies on this check
            // of 16 bytes per record.
            Need(12, 16L * _tables);
            var cmap = Table("cmap");
            _loca = Table("loca");
            var head = Table("head");
            _glyf = Table("glyf");
            _hhea = Table("hhea");
            _hmtx = Table("hmtx");
            if (cmap == 0 || head == 0 || _hhea == 0 || _hmtx == 0)
            {
                throw new DamagedException("it lacks a table every font has");
            }
            // A glyf table means quadratic outlines, found through loca. Without one the outlines
            // must be in the compact table.
            if (_glyf != 0)
            {
                if (_loca == 0)
                {
                    throw new DamagedException("it has outlines without their index");
                }
            }
            else
            {
                var cff = Table("CFF ");
                if (cff == 0)
                {
                    throw new DamagedException("it has no outlines");
                }
                _compact = true;
                ReadCompactHeader(cff);
            }
            var maxp = Table("maxp");
            _where = "its glyph count";
            // Without a maxp table the count is taken as the largest 16-bit value, so
            // GlyphOffset's limit excludes next to nothing and the reads themselves are what get
            // checked.
            _numGlyphs = maxp != 0 ? U16(maxp + 4) : 0xffff;
            ReadCharacterMap((uint)cmap);
            _where = "its font header";
            _locFormat = U16(head + 50);
            _where = "its line metrics";
            // Covers the ascent and descent as well as the count of long metrics, whose two bytes
            // at offset 34 end at 36.
            Need(_hhea, 36);

            var glyphs = new List<int>();
            foreach (var cp in codepoints)
            {
                _where = "its character map";
                var glyph = FindGlyph(cp);
                // Glyph 0 stands for a character the font lacks, which is not damage. A 32-bit map
                // can also give a number that turns negative as an int.
                if (glyph <= 0)
                {
                    continue;
                }
                glyphs.Add(glyph);
                _where = "the widths of glyph " + glyph;
                HorizontalMetrics(glyph);
                if (_compact)
                {
                    CompactGlyph(glyph);
                }
                else
                {
                    Outline(glyph, 0);
                }
            }
            return glyphs;
        }

        /// <summary>
        /// The arguments are long so that offsets near the int limit do not wrap before the
        /// comparison. In a file of 100 bytes, 4 bytes at 98 end at 102 and throw, while 2 bytes at
        /// 98 pass.
        /// </summary>
        private void Need(long at, long count)
        {
            if (at < 0 || count < 0 || at + count > f.Length)
            {
                throw new DamagedException(_where + " reaches past the end of the file");
            }
        }

        private int U8(long at)
        {
            Need(at, 1);
            return f[at];
        }

        /// <summary>
        /// Font files are big-endian: the bytes 01 02 give 258. After Need the position is below
        /// the array's length, so the cast to int loses nothing.
        /// </summary>
        private int U16(long at)
        {
            Need(at, 2);
            return BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan((int)at));
        }

        private short S16(long at) => (short)U16(at);

        private uint U32(long at)
        {
            Need(at, 4);
            return BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan((int)at));
        }

        // The offset of the first table under the tag, 0 when there is none; a table found must lie in the file.
        private int Table(string tag)
        {
            for (var i = 0; i < _tables; i++)
            {
                var rec = 12 + (16 * i);
                if (f[rec] == tag[0] && f[rec + 1] == tag[1] && f[rec + 2] == tag[2] && f[rec + 3] == tag[3])
                {
                    var offset = U32(rec + 8);
                    // Summed as long, since two 32-bit values may exceed 32 bits. A record with
                    // offset 0 skips the check because it is reported as no table.
                    if (offset != 0 && (long)offset + U32(rec + 12) > f.Length)
                    {
                        throw new DamagedException("its '" + tag + "' table reaches past the end of the file");
                    }
                    return (int)offset;
                }
            }
            return 0;
        }

        /// <summary>
        /// Picks the Unicode subtable: platform 3 with encoding 1 or 10, or platform 0. The loop
        /// does not stop at a match, so the last one in the file wins.
        /// </summary>
        private void ReadCharacterMap(uint cmap)
        {
            _where = "its character map";
            var count = U16(cmap + 2);
            uint indexMap = 0;
            for (var i = 0; i < count; i++)
            {
                var rec = cmap + 4 + (8L * i);
                var platform = U16(rec);
                if ((platform == 3 && U16(rec + 2) is 1 or 10) || platform == 0)
                {
                    // The sum wraps at 32 bits, as an unsigned addition does in the rasteriser.
                    indexMap = unchecked(cmap + U32(rec + 4));
                }
            }
            if (indexMap == 0)
            {
                throw new DamagedException("it has no Unicode character map");
            }
            _indexMap = indexMap;
        }

        /// <summary>
        /// Looks the character up in the chosen subtable by its format. Gives 0 when the character
        /// is absent or the format is not one handled here.
        /// </summary>
        private int FindGlyph(int cp)
        {
            unchecked
            {
                // Positions are sums on a pointer, each term added on its own: nothing wraps there.
                long map = _indexMap;
                var format = U16(map);
                if (format == 0)
                {
                    // One byte per character after a 6-byte header: a length of 262 covers the
                    // codes 0 to 255.
                    var bytes = U16(map + 2);
                    return cp < bytes - 6 ? U8(map + 6 + cp) : 0;
                }
                if (format == 6)
                {
                    // A dense run of 16-bit glyph numbers. With first 32 and count 95 it covers 32
                    // to 126, and character 65 is read at map + 10 + 66.
                    var first = (uint)U16(map + 6);
                    var count = (uint)U16(map + 8);
                    return (uint)cp >= first && (uint)cp < first + count ? U16(map + 10 + ((cp - (int)first) * 2)) : 0;
                }
                if (format == 4)
                {
                    return FindInSegments(map, cp);
                }
                if (format is 12 or 13)
                {
                    // Groups of 12 bytes (first character, last character, glyph), searched by
                    // halving, which relies on the file keeping them sorted.
                    var groups = U32(map + 12);
                    int low = 0, high = (int)groups;
                    while (low < high)
                    {
                        var mid = low + ((high - low) >> 1);
                        var start = U32(map + 16 + (mid * 12));
                        var end = U32(map + 16 + (mid * 12) + 4);
                        if ((uint)cp < start)
                        {
                            high = mid;
                        }
                        else if ((uint)cp > end)
                        {
                            low = mid + 1;
                        }
                        else
                        {
                            var startGlyph = U32(map + 16 + (mid * 12) + 8);
                            // Format 12 numbers the glyphs of a group in sequence: from 0x41 with
                            // start glyph 36, 0x43 gives 38. Format 13 gives the whole group one
                            // glyph.
                            return (int)(format == 12 ? startGlyph + (uint)cp - start : startGlyph);
                        }
                    }
                }
                return 0;
            }
        }

        // The segment map's binary search as the rasteriser does it, trusting the search fields in the file.
        private int FindInSegments(long map, int cp)
        {
            unchecked
            {
                // The file stores this count, the search range and the range shift doubled, as
                // byte sizes, hence the halving.
                var segcount = (ushort)(U16(map + 6) >> 1);
                var searchRange = (ushort)(U16(map + 8) >> 1);
                var entrySelector = (ushort)U16(map + 10);
                var rangeShift = (ushort)(U16(map + 12) >> 1);
                // These two are 32-bit variables there: kept as such.
                var endCount = (uint)map + 14;
                var search = endCount;
                // This format holds 16-bit codes, so characters beyond 0xFFFF have no entry.
                if (cp > 0xffff)
                {
                    return 0;
                }
                if (cp >= U16(search + (long)(rangeShift * 2)))
                {
                    search += (uint)(rangeShift * 2);
                }
                // Stepping back one entry keeps search on an end code below the character, so
                // adding 2 after the loop reaches the first end that is not below it. With ends
                // 5A, 7A, FFFF, halved range 2 and selector 1, character 61 passes 5A in the
                // single round and lands on item 1.
                search -= 2;
                while (entrySelector != 0)
                {
                    searchRange >>= 1;
                    var end = U16(search + (long)(searchRange * 2));
                    if (cp > end)
                    {
                        search += (uint)(searchRange * 2);
                    }
                    entrySelector--;
                }
                search += 2;
                var item = (ushort)((search - endCount) >> 1);
                // Four parallel arrays follow each other, with 2 spare bytes after the end codes.
                // For 3 segments the starts lie at map + 22, the deltas at map + 28 and the range
                // offsets at map + 34.
                var first = U16(map + 14 + (long)(segcount * 2) + 2 + (2 * item));
                var last = U16(endCount + (long)(2 * item));
                // The character falls in a gap between segments.
                if (cp < first || cp > last)
                {
                    return 0;
                }
                var offset = U16(map + 14 + (long)(segcount * 6) + 2 + (2 * item));
                if (offset == 0)
                {
                    // Without a range offset the glyph is the character plus the segment's delta,
                    // modulo 65536: 65 with delta -29 gives 36.
                    return (ushort)(cp + S16(map + 14 + (long)(segcount * 4) + 2 + (2 * item)));
                }
                // The offset counts from the position of its own entry, so that position is part
                // of the sum.
                return U16(offset + (long)((cp - first) * 2) + map + 14 + (segcount * 6) + 2 + (2 * item));
            }
        }

        /// <summary>
        /// The first glyphs have 4-byte records of width and bearing; later ones share the last
        /// width and have a 2-byte bearing. With 3 long records, glyph 5 reads its width at hmtx +
        /// 8 and its bearing at hmtx + 12 + 4.
        /// </summary>
        private void HorizontalMetrics(int glyph)
        {
            unchecked
            {
                var longMetrics = U16(_hhea + 34);
                if (glyph < longMetrics)
                {
                    Need(_hmtx + (long)(4 * glyph), 4);
                }
                else
                {
                    Need(_hmtx + (long)(4 * (longMetrics - 1)), 2);
                    Need(_hmtx + (long)(4 * longMetrics) + (2 * (glyph - longMetrics)), 2);
                }
            }
        }

        // Where the glyph's outline starts, -1 for a glyph without one.
        private int GlyphOffset(int glyph)
        {
            if (glyph >= _numGlyphs || _locFormat >= 2)
            {
                return -1;
            }
            _where = "the outline index";
            int g1, g2;
            unchecked
            {
                if (_locFormat == 0)
                {
                    // Short offsets are stored halved: 100 means byte 200 of the outlines. The
                    // entry after the glyph's own is read too, since it marks where the outline
                    // ends.
                    g1 = _glyf + (U16(_loca + (glyph * 2L)) * 2);
                    g2 = _glyf + (U16(_loca + (glyph * 2L) + 2) * 2);
                }
                else
                {
                    g1 = (int)((uint)_glyf + U32(_loca + (glyph * 4L)));
                    g2 = (int)((uint)_glyf + U32(_loca + (glyph * 4L) + 4));
                }
            }
            // Equal start and end mean an empty outline, as for a space.
            return g1 == g2 ? -1 : g1;
        }

        // Returns how deep the glyph's components nest below it.
        private int Outline(int glyph, int depth)
        {
            if (_heights.TryGetValue(glyph, out var known))
            {
                // A finished glyph is not walked again, but it may now be reached from deeper
                // down, so the total is checked anew: depth 10 with 7 levels below makes 17, over
                // the limit of 16.
                return depth + known > MaxComponentDepth ? throw new DamagedException("its composite glyphs nest too deep") : known;
            }
            var g = GlyphOffset(glyph);
            if (g < 0)
            {
                return 0;
            }
            _where = "the outline of glyph " + glyph;
            // The bounding box follows the 2-byte contour count; the count itself is checked when
            // it is read below.
            Need(g + 2, 8);
            // Tested before the depth, so that a loop is reported as a loop.
            if (!_open.Add(glyph))
            {
                throw new DamagedException("glyph " + glyph + " is made of itself");
            }
            if (depth > MaxComponentDepth)
            {
                throw new DamagedException("its composite glyphs nest too deep");
            }
            var height = 0;
            var contours = S16(g);
            if (contours > 0)
            {
                SimpleOutline(g, contours);
            }
            else if (contours < 0)
            {
                // A negative contour count marks a composite glyph: component records follow the
                // 10-byte header, chained for as long as bit 32 is set.
                var comp = (long)g + 10;
                var more = true;
                while (more)
                {
                    // Set in every round, because walking the previous component has changed it.
                    _where = "the outline of glyph " + glyph;
                    var flags = (ushort)S16(comp);
                    var part = (ushort)S16(comp + 2);
                    comp += 4;
                    // Works out the record's length from its flags: offsets of two words or two
                    // bytes, then one, two or four 2-byte scale values. Flags 0x23 mean word
                    // offsets, no scale and another component, so the next record starts 8 bytes
                    // after this one.
                    if ((flags & 2) != 0)
                    {
                        comp += (flags & 1) != 0 ? 4 : 2;
                    }
                    if ((flags & 8) != 0)
                    {
                        comp += 2;
                    }
                    else if ((flags & 64) != 0)
                    {
                        comp += 4;
                    }
                    else if ((flags & 128) != 0)
                    {
                        comp += 8;
                    }
                    // The position moves forward, so if the last byte of the record is in the
                    // file, the ones before it are too.
                    Need(comp - 1, 1);
                    height = Math.Max(height, 1 + Outline(part, depth + 1));
                    more = (flags & 32) != 0;
                }
            }
            // Once closed, the glyph may occur again as a sibling without counting as a loop.
            _open.Remove(glyph);
            _heights[glyph] = height;
            return height;
        }

        /// <summary>
        /// Follows the layout of a plain outline: contour end points, instructions, flags, x
        /// values, y values. The lengths of the last two are known only from the flags, so these
        /// are unpacked first.
        /// </summary>
        private void SimpleOutline(int g, int contours)
        {
            long ends = g + 10;
            var instructions = U16(ends + (contours * 2));
            var at = ends + (contours * 2) + 2 + instructions;
            // The last contour's end is the index of the last point, so one more is the number of
            // points.
            var points = 1 + U16(ends + (contours * 2) - 2);
            var flags = new byte[points];
            var flag = 0;
            var repeat = 0;
            for (var i = 0; i < points; i++)
            {
                if (repeat == 0)
                {
                    flag = U8(at++);
                    // Bit 8 says that the next byte counts further points with the same flag: a
                    // count of 3 covers 4 points in all.
                    if ((flag & 8) != 0)
                    {
                        repeat = U8(at++);
                    }
                }
                else
                {
                    repeat--;
                }
                flags[i] = (byte)flag;
            }
            foreach (var fl in flags)
            {
                // An x step takes one byte with bit 2 set, none when bit 16 alone says it is
                // unchanged, and two otherwise. The loop after this one does the same for y with
                // bits 4 and 32.
                at += (fl & 2) != 0 ? 1 : (fl & 16) == 0 ? 2 : 0;
            }
            foreach (var fl in flags)
            {
                at += (fl & 4) != 0 ? 1 : (fl & 32) == 0 ? 2 : 0;
            }
            // The sums above read nothing, so this one check of the last byte stands for the whole
            // run of coordinates.
            Need(at - 1, 1);
            // A contour that starts off the curve makes the rasteriser look at the point after it: on the last
            // point that is past the end of its own list.
            var nextStart = 0;
            var contour = 0;
            for (var i = 0; i < points; i++)
            {
                // Ends of 3 and 7 make contours start at points 0 and 4, and just those starts are
                // tested.
                if (nextStart == i)
                {
                    if ((flags[i] & 1) == 0 && i + 1 >= points)
                    {
                        throw new DamagedException(_where + " ends on a lone point off its curve");
                    }
                    nextStart = 1 + U16(ends + (contour * 2L));
                    contour++;
                }
            }
        }

        // The compact outlines' header, dictionaries and subroutine lists, read as the rasteriser reads them when
        // it opens the font: it bounds them by a fixed 512 MB rather than the table, so each read is checked here.
        private void ReadCompactHeader(int offset)
        {
            _where = "its compact outline table";
            _cff = new Buf(offset, 512 * 1024 * 1024);
            var b = _cff;
            Skip(ref b, 2);
            // The third header byte is the header's size, which is where the first list begins.
            Seek(ref b, Get8(ref b));
            // Four lists follow in fixed order: names, top dictionaries, strings and global
            // subroutines. Names and strings are read just to move past them.
            GetIndex(ref b);
            var topDicts = GetIndex(ref b);
            var top = IndexGet(topDicts, 0);
            GetIndex(ref b);
            var globalSubrs = GetIndex(ref b);
            // Keys with 0x100 are the two-byte operators that start with 12; DictGet builds them
            // the same way. The second number is the value used when the key is absent, so an
            // unstated outline type counts as 2.
            uint charStrings = DictInt(ref top, 17, 0), type = DictInt(ref top, 0x100 | 6, 2);
            uint fdArray = DictInt(ref top, 0x100 | 36, 0), fdSelect = DictInt(ref top, 0x100 | 37, 0);
            var subrs = Subrs(b, top);
            if (type != 2 || charStrings == 0)
            {
                throw new DamagedException("its compact outlines are of a kind the rasteriser does not read");
            }
            unchecked
            {
                // A font with several dictionaries gives its subroutines per dictionary, so both
                // the dictionary list and the selector are kept for CompactGlyph.
                if (fdArray != 0)
                {
                    if (fdSelect == 0)
                    {
                        throw new DamagedException("its compact outlines lack their font selector");
                    }
                    Seek(ref b, (int)fdArray);
                    _fontdicts = GetIndex(ref b);
                    // Runs to the end of the 512 MB bound, not of the real data, so it is not
                    // handed to Inside; reads from it are checked byte by byte.
                    _fdselect = Range(b, (int)fdSelect, b.Size - (int)fdSelect);
                }
                Seek(ref b, (int)charStrings);
            }
            var outlines = GetIndex(ref b);
            // What the rasteriser reads later, glyph by glyph, stays within these: they must lie in the file.
            Inside(globalSubrs);
            Inside(subrs);
            Inside(_fontdicts);
            Inside(outlines);
        }

        private void CompactGlyph(int glyph)
        {
            // With a single dictionary the subroutines were already checked when the header was
            // read.
            if (_fdselect.Size == 0)
            {
                return;
            }
            // A font of several dictionaries finds the glyph's subroutines through its selector.
            _where = "the subroutines of glyph " + glyph;
            // A copy, so that the field's cursor is left where it was.
            var select = _fdselect;
            Seek(ref select, 0);
            var format = Get8(ref select);
            var dict = -1;
            if (format == 0)
            {
                // Format 0 has one byte per glyph, giving its dictionary.
                Skip(ref select, glyph);
                dict = Get8(ref select);
            }
            else if (format == 3)
            {
                // Format 3 lists ranges, where the first glyph of the next range ends the current
                // one: starts 0 and 50 put glyph 49 in the first range.
                var ranges = (int)Get(ref select, 2);
                var start = (int)Get(ref select, 2);
                for (var i = 0; i < ranges; i++)
                {
                    var v = Get8(ref select);
                    var end = (int)Get(ref select, 2);
                    if (glyph >= start && glyph < end)
                    {
                        dict = v;
                        break;
                    }
                    start = end;
                }
            }
            Inside(Subrs(_cff, IndexGet(_fontdicts, dict)));
        }

        /// <summary>
        /// An empty range passes, since nothing is read from it.
        /// </summary>
        private void Inside(Buf b)
        {
            if (b.Size > 0 && (b.Origin < 0 || b.Origin + b.Size > f.Length))
            {
                throw new DamagedException(_where + " points past the end of the file");
            }
        }

        /// <summary>
        /// Past the buffer's size this gives 0 and stays put, but a position within the size still
        /// has to be in the file, or U8 throws.
        /// </summary>
        private int Get8(ref Buf b) => b.Cursor >= b.Size ? 0 : U8(b.Origin + b.Cursor++);

        private int Peek8(ref Buf b) => b.Cursor >= b.Size ? 0 : U8(b.Origin + b.Cursor);

        /// <summary>
        /// Builds a big-endian number from n bytes, first byte highest; n = 0 gives 0.
        /// </summary>
        private uint Get(ref Buf b, int n)
        {
            uint v = 0;
            for (var i = 0; i < n; i++)
            {
                v = (v << 8) | (uint)Get8(ref b);
            }
            return v;
        }

        /// <summary>
        /// A target outside the buffer, including a negative one, becomes its end, from where reads
        /// give 0.
        /// </summary>
        private static void Seek(ref Buf b, int o) => b.Cursor = o > b.Size || o < 0 ? b.Size : o;

        private static void Skip(ref Buf b, int o) => Seek(ref b, unchecked(b.Cursor + o));

        /// <summary>
        /// A part that does not fit becomes an empty buffer. Comparing s with b.Size - o avoids the
        /// overflow that o + s could have.
        /// </summary>
        private static Buf Range(Buf b, int o, int s) => o < 0 || s < 0 || o > b.Size || s > b.Size - o ? default : new Buf(b.Origin + o, s);

        /// <summary>
        /// Moves past a list and returns its whole range: a count, an offset size, count + 1
        /// offsets starting from 1, then the data. With count 2, size 1 and offsets 1, 4, 6, it
        /// skips two offsets, reads 6 and skips 5 data bytes, 11 bytes in all. An empty list is
        /// just its 2-byte count.
        /// </summary>
        private Buf GetIndex(ref Buf b)
        {
            var start = b.Cursor;
            var count = (int)Get(ref b, 2);
            if (count != 0)
            {
                var offsize = Get8(ref b);
                unchecked
                {
                    Skip(ref b, offsize * count);
                    Skip(ref b, (int)(Get(ref b, offsize) - 1));
                }
            }
            return Range(b, start, b.Cursor - start);
        }

        /// <summary>
        /// Item i lies between offsets i and i + 1. In a list with count 2, size 1 and offsets 1,
        /// 4, 6, item 0 starts at 2 + 3 + 1 = 6 and is 3 bytes long. The list comes by value, so
        /// the caller's cursor stays.
        /// </summary>
        private Buf IndexGet(Buf b, int i)
        {
            Seek(ref b, 0);
            var count = (int)Get(ref b, 2);
            var offsize = Get8(ref b);
            unchecked
            {
                Skip(ref b, i * offsize);
                var start = (int)Get(ref b, offsize);
                var end = (int)Get(ref b, offsize);
                return Range(b, 2 + ((count + 1) * offsize) + start, end - start);
            }
        }

        /// <summary>
        /// Reads one integer operand, whose first byte sets its length: 139 is 0, 247 then 0 is
        /// 108, 251 then 0 is -108, while 28 and 29 announce two and four further bytes.
        /// </summary>
        private int CffInt(ref Buf b)
        {
            var b0 = Get8(ref b);
            return b0 switch
            {
                >= 32 and <= 246 => b0 - 139,
                >= 247 and <= 250 => ((b0 - 247) * 256) + Get8(ref b) + 108,
                >= 251 and <= 254 => (-(b0 - 251) * 256) - Get8(ref b) - 108,
                28 => (int)Get(ref b, 2),
                29 => unchecked((int)Get(ref b, 4)),
                _ => 0,
            };
        }

        private void SkipOperand(ref Buf b)
        {
            // 30 starts a decimal number packed as half-bytes and ended by a half-byte of F. It is
            // peeked at, not read, because CffInt needs the first byte itself.
            if (Peek8(ref b) == 30)
            {
                Skip(ref b, 1);
                while (b.Cursor < b.Size)
                {
                    var v = Get8(ref b);
                    if ((v & 0xF) == 0xF || (v >> 4) == 0xF)
                    {
                        break;
                    }
                }
            }
            else
            {
                CffInt(ref b);
            }
        }

        /// <summary>
        /// Operands come before their operator, so the position ahead of them is remembered until
        /// the operator is known. Returns the operand bytes, or an empty buffer when the key is
        /// absent.
        /// </summary>
        private Buf DictGet(ref Buf b, int key)
        {
            Seek(ref b, 0);
            while (b.Cursor < b.Size)
            {
                var start = b.Cursor;
                // Bytes from 28 up begin operands and lower ones are operators. At the end Peek8
                // gives 0, which stops this loop.
                while (Peek8(ref b) >= 28)
                {
                    SkipOperand(ref b);
                }
                var end = b.Cursor;
                var op = Get8(ref b);
                if (op == 12)
                {
                    op = Get8(ref b) | 0x100;
                }
                if (op == key)
                {
                    return Range(b, start, end - start);
                }
            }
            return Range(b, 0, 0);
        }

        // The dictionary's first operands under the key, as far as there are any; the rest keep their defaults.
        private void DictInts(ref Buf b, int key, Span<uint> values)
        {
            // The returned range has its cursor at 0 and ends before the operator, so running out
            // of bytes means there are no more operands.
            var operands = DictGet(ref b, key);
            for (var i = 0; i < values.Length && operands.Cursor < operands.Size; i++)
            {
                values[i] = unchecked((uint)CffInt(ref operands));
            }
        }

        private uint DictInt(ref Buf b, int key, uint fallback)
        {
            Span<uint> value = [fallback];
            DictInts(ref b, key, value);
            return value[0];
        }

        /// <summary>
        /// Finds a dictionary's local subroutines through its private dictionary: key 18 gives that
        /// one's size and offset, key 19 the list's offset from its start. Size 40 at 1000 with
        /// offset 40 puts the list at 1040. Returns an empty buffer when any of these is absent or
        /// zero.
        /// </summary>
        private Buf Subrs(Buf cff, Buf dict)
        {
            Span<uint> priv = [0, 0];
            DictInts(ref dict, 18, priv);
            if (priv[1] == 0 || priv[0] == 0)
            {
                return default;
            }
            unchecked
            {
                var privateDict = Range(cff, (int)priv[1], (int)priv[0]);
                var offset = DictInt(ref privateDict, 19, 0);
                if (offset == 0)
                {
                    return default;
                }
                // cff is the method's own copy, so seeking here leaves the caller's position
                // alone.
                Seek(ref cff, (int)(priv[1] + offset));
            }
            return GetIndex(ref cff);
        }
    }
}
