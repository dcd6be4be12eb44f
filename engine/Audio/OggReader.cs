namespace Engine.Audio;

/// <summary>Reads Ogg Vorbis files, mono or stereo, into 16-bit clips; needs no sound device.</summary>
public static class OggReader
{
    /// <summary>The clip in the bytes, or null (with the reason) when they are no mono or stereo Vorbis stream.</summary>
    public static AudioClip? Read(byte[] bytes, string name, out string? failure)
    {
        failure = null;
        if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            failure = "not an Ogg file";
            return null;
        }
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels is < 1 or > 2)
            {
                failure = "unsupported channel count " + channels;
                return null;
            }
            var data = new List<short>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, int.MaxValue) : 0);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < read; i++)
                {
                    // Samples are -1..1 and may overshoot a little after decoding.
                    data.Add((short)Math.Clamp((int)MathF.Round(buffer[i] * 32767f), short.MinValue, short.MaxValue));
                }
            }
            if (data.Count == 0)
            {
                failure = "no samples";
                return null;
            }
            return new AudioClip(name, data.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException or InvalidOperationException)
        {
            failure = "not a Vorbis stream: " + e.Message;
            return null;
        }
    }
}
