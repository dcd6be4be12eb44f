/*
 * Walks the font's table directory to the hhea record, then reads three signed big-endian 16-bit
 * values from the table it points to; failure returns false and leaves the metrics zeroed.
 */
using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>The vertical metrics of a TrueType/OpenType file (hhea table), in font units.</summary>
internal readonly record struct FontMetrics(int Ascender, int Descender, int LineGap)
{
    public static bool TryRead(ReadOnlySpan<byte> file, out FontMetrics metrics)
    {
        metrics = default;
        if (file.Length < 12)
        {
            return false;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        for (var i = 0; i < tables; i++)
        {
            // Records of 16 bytes follow the 12-byte header, so record 2 starts at 12 + 32 = 44.
            var rec = 12 + (i * 16);
            if (rec + 16 > file.Length)
            {
                return false;
            }
            if (file[rec] == 'h' && file[rec + 1] == 'h' && file[rec + 2] == 'e' && file[rec + 3] == 'a')
            {
                // The record holds the table's offset at byte 8, counted from the start of the
                // file.
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(file[(rec + 8)..]);
                if (off < 0 || off + 10 > file.Length)
                {
                    return false;
                }
                var asc = BinaryPrimitives.ReadInt16BigEndian(file[(off + 4)..]);
                var desc = BinaryPrimitives.ReadInt16BigEndian(file[(off + 6)..]);
                var gap = BinaryPrimitives.ReadInt16BigEndian(file[(off + 8)..]);
                // A descender below the baseline is negative: 1900 and -500 span 2400. A span of
                // zero or less is refused.
                if (asc - desc <= 0)
                {
                    return false;
                }
                metrics = new FontMetrics(asc, desc, gap);
                return true;
            }
        }
        return false;
    }
}
