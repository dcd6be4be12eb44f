using System.Buffers.Binary;

namespace Engine.Tests.Rendering;

/// <summary>Font files damaged the ways a file on disk gets damaged: cut short, or with offsets that point elsewhere.</summary>
public static class DamagedFonts
{
    /// <summary>
    /// "empty"; "cut N" (the first N bytes); "tables N" (the directory claims N tables); "far TAG" (that table
    /// placed far past the end); "far map" (every character map's subtable far past the end); "garbled loca" (every
    /// outline placed past the end); "composites made of themselves"; "garbled CFF header" (its header size byte);
    /// "flat lines" (the line metrics say a line is one unit high, so that every glyph is drawn thousands of pixels big).
    /// </summary>
    public static byte[] Make(byte[] font, string damage)
    {
        var f = (byte[])font.Clone();
        var (how, arg) = damage.IndexOf(' ') is var space and > 0 ? (damage[..space], damage[(space + 1)..]) : (damage, "");
        switch (how)
        {
            case "empty":
                return [];
            case "cut":
                return f[..int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)];
            case "tables":
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), ushort.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
                return f;
            case "far" when arg == "map":
                var cmap = Table(f, "cmap");
                for (var i = 0; i < U16(f, cmap + 2); i++)
                {
                    BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(cmap + 4 + (8 * i) + 4), 0x7FFF0000);
                }
                return f;
            case "far":
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Record(f, arg) + 8), 0x7FFF0000);
                return f;
            case "garbled" when arg == "loca":
                // Each outline a few bytes long, all of them far past the end.
                var index = Table(f, "loca");
                var longOffsets = U16(f, Table(f, "head") + 50) == 1;
                for (var g = 0; g <= U16(f, Table(f, "maxp") + 4); g++)
                {
                    if (longOffsets)
                    {
                        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(index + (4 * g)), (uint)(0x7FFF0000 + (4 * g)));
                    }
                    else
                    {
                        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(index + (2 * g)), (ushort)(0xF000 + g));
                    }
                }
                return f;
            case "composites":
                MakeCompositesOfThemselves(f);
                return f;
            case "flat" when arg == "lines":
                // Ascender 1, descender and line gap 0.
                var hhea = Table(f, "hhea");
                BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(hhea + 4), 1);
                BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(hhea + 6), 0);
                BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(hhea + 8), 0);
                return f;
            case "garbled" when arg == "CFF header":
                f[Table(f, "CFF ") + 2] = 0xF0;
                return f;
            default:
                throw new ArgumentException("no such damage: " + damage);
        }
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));

    private static int Record(byte[] f, string tag)
    {
        for (var i = 0; i < U16(f, 4); i++)
        {
            var rec = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(f, rec, 4) == tag)
            {
                return rec;
            }
        }
        throw new ArgumentException("no table " + tag);
    }

    private static int Table(byte[] f, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Record(f, tag) + 8));

    // Every composite glyph's first part becomes the glyph itself.
    private static void MakeCompositesOfThemselves(byte[] f)
    {
        int glyf = Table(f, "glyf"), loca = Table(f, "loca");
        var longOffsets = U16(f, Table(f, "head") + 50) == 1;
        var glyphs = U16(f, Table(f, "maxp") + 4);
        var made = 0;
        for (var g = 0; g < glyphs; g++)
        {
            var start = glyf + (longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + (4 * g))) : 2 * U16(f, loca + (2 * g)));
            var end = glyf + (longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + (4 * g) + 4)) : 2 * U16(f, loca + (2 * g) + 2));
            if (end > start && (short)U16(f, start) < 0)
            {
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(start + 12), (ushort)g);
                made++;
            }
        }
        Assert.True(made > 0, "the font has composite glyphs");
    }
}
