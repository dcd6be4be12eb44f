/*
 * Builds audio input in memory for tests: the bytes of a WAV file, and silent clips. Wav writes
 * its chunks front to back with a zero in place of the RIFF size, which it patches once the total
 * length is known.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

internal static class AudioTestKit
{
    /// <summary>A WAV file: RIFF header, a format chunk, optional extra chunks, the data chunk.</summary>
    public static byte[] Wav(short[] samples, int channels = 1, int rate = 44100, ushort format = 1, ushort bits = 16,
        byte[]? extraChunkBeforeData = null, uint? dataSizeOverride = null, bool extensible = false)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0u);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The extensible form adds 24 bytes to the plain 16: a 2-byte size field and the 22 bytes
        // it announces (2 + 4 + 2 + 14).
        w.Write(extensible ? 40u : 16u);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write((uint)rate);
        w.Write((uint)(rate * channels * bits / 8));
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(0u);
            w.Write(format);
            w.Write(new byte[14]);
        }
        if (extraChunkBeforeData != null)
        {
            w.Write("LIST"u8);
            w.Write((uint)extraChunkBeforeData.Length);
            w.Write(extraChunkBeforeData);
            // RIFF chunks are padded to an even length, but the pad byte is not counted: 3 bytes
            // of content declare 3 and take up 4.
            if ((extraChunkBeforeData.Length & 1) == 1)
            {
                w.Write((byte)0);
            }
        }
        w.Write("data"u8);
        // Samples go out as 16-bit values whatever the bits argument says; the override changes
        // the declared size alone.
        w.Write(dataSizeOverride ?? (uint)(samples.Length * 2));
        foreach (var s in samples)
        {
            w.Write(s);
        }
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own 8 bytes of tag and size: one sample in a plain file
        // makes 46 bytes, so 38 is stored.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>A mono clip of the given length at 1000 Hz (so seconds are easy to read).</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1, 1000);
}
