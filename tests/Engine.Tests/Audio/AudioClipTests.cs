/*
 * Checks that WAV and Ogg data become samples with the right channels, rate and length, and that
 * unusable input gives null instead of a clip. WAV bytes are built in memory by AudioTestKit,
 * while the Ogg sound is a fixture file beside the test binaries. The last test goes through
 * AudioClip.Load with a temporary resource folder.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// Resources.Root is static and replaced below; tests of one collection do not run in parallel with
/// each other.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class AudioClipTests
{
    [Fact]
    public void Wav_MonoAndStereo_AreRead()
    {
        var mono = WavReader.Read(AudioTestKit.Wav([1, -2, 32767, -32768], 1, 44100), "m", out _)!;
        Assert.Equal([1, -2, 32767, -32768], mono.Data);
        Assert.Equal(4, mono.samples);
        Assert.Equal(4f / 44100, mono.length, 6);

        var stereo = WavReader.Read(AudioTestKit.Wav([1, 2, 3, 4, 5, 6], 2, 22050, extensible: true), "s", out _)!;
        Assert.Equal(2, stereo.channels);
        // Samples are counted per channel: six values over two channels make 3.
        Assert.Equal(3, stereo.samples);
        Assert.Equal(22050, stereo.frequency);
    }

    [Fact]
    public void Wav_SkipsOddSizedChunks_AndClampsAnOversizedDataChunk()
    {
        // RIFF pads an odd chunk to an even size, so the reader must step over four bytes, not
        // three, to reach the data.
        var padded = WavReader.Read(AudioTestKit.Wav([7, 8], extraChunkBeforeData: [1, 2, 3]), "p", out var f1);
        Assert.Null(f1);
        Assert.Equal([7, 8], padded!.Data);

        // The declared size is far beyond the bytes present, and the reader must take just what is
        // there.
        var streamed = WavReader.Read(AudioTestKit.Wav([7, 8, 9], dataSizeOverride: 0xFFFFFFFF), "s", out _);
        Assert.Equal([7, 8, 9], streamed!.Data);
    }

    /// <summary>
    /// Pairs the expected reason with the bytes. The cut at 36 keeps the 12-byte RIFF header and
    /// the 24-byte format chunk and drops the data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BadWavs => new()
    {
        { "not a RIFF/WAVE file", "OggS not a wav at all"u8.ToArray() },
        { "not 16-bit (8 bits)", AudioTestKit.Wav([1, 2], bits: 8) },
        { "not PCM (format 3)", AudioTestKit.Wav([1, 2], format: 3) },
        { "unsupported channel count 3", AudioTestKit.Wav([1, 2, 3], channels: 3) },
        { "no data chunk", AudioTestKit.Wav([1, 2])[..36] },
        { "not a RIFF/WAVE file", [] },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Wav_RefusesWhatItCannotPlay(string reason, byte[] bytes)
    {
        Assert.Null(WavReader.Read(bytes, "bad", out var failure));
        Assert.Equal(reason, failure);
    }

    [Fact]
    public void Ogg_IsDecodedWithoutASoundDevice()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone_stereo.ogg"));
        var clip = AudioClip.Decode(bytes, "tone", null)!;
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.InRange(clip.length, 0.24f, 0.27f);
        // A loud sample proves that a tone was decoded, not silence of the right length.
        Assert.Contains(clip.Data, s => Math.Abs((int)s) > 5000);
        Assert.Null(AudioClip.Decode([0x4F, 0x67, 0x67, 0x53, 1, 2, 3], "junk", ".ogg"));
    }

    [Fact]
    public void Load_FindsWavAndOggResources_MissingIsNull()
    {
        var root = Directory.CreateTempSubdirectory("glyph-audio").FullName;
        var old = Resources.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Audios", "Sub"));
            File.WriteAllBytes(Path.Combine(root, "Audios", "Sub", "3.wav"), AudioTestKit.Wav([5, 6, 7]));
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone_stereo.ogg"), Path.Combine(root, "Audios", "Tone.ogg"));
            Resources.Root = root;

            // Resource paths carry no extension, so Load has to find both the .wav and the .ogg.
            Assert.Equal([5, 6, 7], AudioClip.Load("Audios/Sub/3")!.Data);
            Assert.Equal(2, AudioClip.Load("Audios/Tone")!.channels);
            Assert.Null(AudioClip.Load("Audios/Missing"));
            // A path that climbs out of the root gives null.
            Assert.Null(AudioClip.Load("../outside"));
        }
        finally
        {
            // Restored even when an assert fails, or later tests would look in a deleted folder.
            Resources.Root = old;
            Directory.Delete(root, true);
        }
    }
}
