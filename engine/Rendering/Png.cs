using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>PNG encoding of RGBA8 pixels (rows top to bottom); decoding goes through <see cref="Pictures"/>.</summary>
public static class Png
{
    public static byte[] Encode(Texture texture) =>
        Encode(texture.Width, texture.Height, texture.Pixels ?? throw new ArgumentException("texture has no CPU pixels", nameof(texture)));

    /// <summary>PNG of a picture without its alpha channel (8-bit RGB), for pictures that are opaque by nature.</summary>
    public static byte[] EncodeRgb(Texture texture) =>
        Encode(texture.Width, texture.Height, texture.Pixels ?? throw new ArgumentException("texture has no CPU pixels", nameof(texture)), keepAlpha: false);

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba) => Encode(width, height, rgba, keepAlpha: true);

    /// <summary>The size a PNG file's header gives, without decoding it; false when the bytes do not start as a PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // The signature, then the header chunk first: its length (13), its name, the width and the height.
        if (file.Length < 24 || !file[..8].SequenceEqual(signature) || BinaryPrimitives.ReadInt32BigEndian(file[8..]) != 13
            || !file.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }
        width = BinaryPrimitives.ReadInt32BigEndian(file[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(file[20..]);
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
        {
            width = height = 0;
            return false;
        }
        return true;
    }

    // Larger sides than any picture the game draws: a header claiming more is not believed.
    private const int MaxSide = 16384;

    private static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool keepAlpha)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size");
        }
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = (byte)(keepAlpha ? 6 : 2); // RGBA or RGB
        WriteChunk(output, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = width * 4;
                var rgb = keepAlpha ? [] : new byte[width * 3];
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter: keeps the encoder simple and the output stable
                    var row = rgba.Slice(y * stride, stride);
                    if (keepAlpha)
                    {
                        z.Write(row);
                        continue;
                    }
                    for (var x = 0; x < width; x++)
                    {
                        rgb[x * 3] = row[x * 4];
                        rgb[(x * 3) + 1] = row[(x * 4) + 1];
                        rgb[(x * 3) + 2] = row[(x * 4) + 2];
                    }
                    z.Write(rgb);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (var i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }
        s.Write(head);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    [ProcessConstant("filled once with the checksum table")]
    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
