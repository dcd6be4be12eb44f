namespace Engine.Audio;

/// <summary>
/// Decoded sound: interleaved 16-bit samples at a rate, mono or stereo. A backend uploads it on
/// first play and keeps its handle here.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels < 1 || frequency < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel and a positive rate");
        }
        this.name = name;
        Data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Interleaved samples, channel by channel within each frame.</summary>
    public short[] Data { get; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int samples => Data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The backend's upload of this clip; opaque above the backend.</summary>
    internal object? Handle { get; set; }

    internal IAudioBackend? HandleOwner { get; set; }

    /// <summary>
    /// Loads a packaged sound by resource path ("Audios/OnButtonClick"): a .wav (16-bit PCM) or an
    /// .ogg. A missing or undecodable file answers null and logs a warning for the latter.
    /// </summary>
    public static AudioClip? Load(string resourcePath)
    {
        var file = Resources.FindFile(resourcePath);
        if (file == null)
        {
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (IOException e)
        {
            Log.Warning("AudioClip: cannot read " + resourcePath + ": " + e.Message);
            return null;
        }
        return Decode(bytes, resourcePath, Path.GetExtension(file));
    }

    /// <summary>Decodes WAV or OGG bytes; the extension picks the decoder, else the bytes' signature.</summary>
    public static AudioClip? Decode(byte[] bytes, string name, string? extension = null)
    {
        var ext = extension?.ToLowerInvariant();
        var isOgg = ext == ".ogg" || (ext is null or "" && bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8));
        if (isOgg)
        {
            var clip = OggReader.Read(bytes, name, out var oggFailure);
            if (clip == null)
            {
                Log.Warning("AudioClip: cannot decode " + name + " as OGG: " + oggFailure);
            }
            return clip;
        }
        var wav = WavReader.Read(bytes, name, out var failure);
        if (wav == null)
        {
            Log.Warning("AudioClip: cannot decode " + name + ": " + failure);
        }
        return wav;
    }
}
