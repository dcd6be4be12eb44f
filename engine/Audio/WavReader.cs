/*
 * Decodes a RIFF/WAVE byte span into an AudioClip by walking its chunks in one forward pass from
 * byte 12. A format chunk is checked and its channel count and rate are held in locals; the first
 * data chunk after it is decoded and ends the walk. Chunks with other ids are stepped over by
 * their declared size. Input it refuses gives null with the reason in failure, and no state is
 * kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads RIFF/WAVE files holding 16-bit PCM, mono or stereo.</summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The clip in the bytes, or null (with the reason) when they are not 16-bit PCM WAV.</summary>
    public static AudioClip? Read(ReadOnlySpan<byte> data, string name, out string? failure)
    {
        failure = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            failure = "not a RIFF/WAVE file";
            return null;
        }
        int channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var pos = 12;
        // A chunk header takes 8 bytes, 4 of id and 4 of size, so a shorter tail ends the walk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var bodyStart = pos + 8;
            // Writers that stream may leave the size unset; take what is there.
            var available = data.Length - bodyStart;
            // Compared as unsigned before the cast: a size of 0xFFFFFFFF becomes the bytes that
            // are left, where a plain cast would give -1 and make Slice throw.
            var bodyLength = size > (uint)available ? available : (int)size;
            var body = data.Slice(bodyStart, bodyLength);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    failure = "format chunk too short";
                    return null;
                }
                var format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                // Capped so that the cast cannot turn negative; a huge rate then fails the range
                // check below.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible layout keeps the actual format code in the first two bytes of its
                // sub-format field, at offset 24. A body too short for it keeps 0xFFFE and is
                // refused as not PCM.
                if (format == FormatExtensible && body.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                if (format != FormatPcm)
                {
                    failure = "not PCM (format " + format + ")";
                    return null;
                }
                if (bits != 16)
                {
                    failure = "not 16-bit (" + bits + " bits)";
                    return null;
                }
                if (channels is < 1 or > 2)
                {
                    failure = "unsupported channel count " + channels;
                    return null;
                }
                if (rate is < 1000 or > 384000)
                {
                    failure = "unsupported sample rate " + rate;
                    return null;
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    failure = "data before format";
                    return null;
                }
                var frameBytes = 2 * channels;
                // Integer division drops an incomplete last frame: 10 bytes of stereo at 4 bytes a
                // frame give 2 frames, so 4 samples.
                var frames = body.Length / frameBytes;
                var samples = new short[frames * channels];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
                }
                return new AudioClip(name, samples, channels, rate);
            }
            // Chunks are padded to an even length.
            var next = (long)bodyStart + size + (size & 1);
            // The sum is a long, so a declared size near 4 GB cannot wrap round to a position
            // already visited.
            if (next > data.Length)
            {
                break;
            }
            pos = (int)next;
        }
        failure = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }
}
