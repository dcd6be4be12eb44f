/*
 * Checks the packaged sound effects for format, length, loudness and clean edges, and checks that
 * the eight letter sounds rise in pitch. The clips are loaded through the process-wide resource
 * folder, which is pointed at the packaged files for the length of each test.
 */
using Engine;
using Engine.Audio;

namespace Glyphwell.Tests.Res;

public sealed class SoundClipsTests : IDisposable
{
    // The packaged files themselves: the resource folder is process-wide, and a test that failed before putting
    // it back would otherwise leave these reading its own temporary folder.
    private readonly string _oldRoot = Resources.Root;

    /// <summary>
    /// xUnit creates a new instance for each test case, and field initialisers run before this
    /// body, so the old folder is saved before it is replaced.
    /// </summary>
    public SoundClipsTests() => Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");

    public void Dispose() => Resources.Root = _oldRoot;

    /// <summary>
    /// MemberData needs a public static member.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string> { "OnButtonClick", "OnRightAnswer", "OnWinSub", "AfterMain", "FinishGame", "OnCharButtonClick0" };
        for (var i = 1; i <= 8; i++)
        {
            names.Add("OnCharButtonClick/" + i);
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryNamedClip_IsAShortSoftNormalisedMonoClip(string name)
    {
        var clip = AudioClip.Load("Audios/" + name);
        Assert.NotNull(clip);
        Assert.Equal(1, clip!.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.InRange(clip.length, 0.05f, 1.5f);
        // Widening to int matters because Math.Abs throws on the lowest 16-bit value.
        var peak = clip.Data.Max(s => Math.Abs((int)s)) / 32767f;
        Assert.InRange(peak, 0.6f, 0.75f);
        // Soft edges: no click at the start or the end.
        Assert.True(Math.Abs((int)clip.Data[0]) < 200, "starts with a click");
        Assert.True(Math.Abs((int)clip.Data[^1]) < 200, "ends with a click");
    }

    [Fact]
    public void LetterSteps_RiseInPitch()
    {
        // Entry i holds step i + 1, hence the numbers in the message below.
        var rates = Enumerable.Range(1, 8).Select(i => CrossingRate(AudioClip.Load("Audios/OnCharButtonClick/" + i)!)).ToList();
        for (var i = 1; i < rates.Count; i++)
        {
            Assert.True(rates[i] > rates[i - 1], $"step {i + 1} is not higher than step {i}");
        }
    }

    /// <summary>
    /// Estimates pitch as sign changes per second: a pure 440 Hz tone gives about 880. Zero counts
    /// as positive, so passing through it adds one change, not two. Dividing by length makes clips
    /// of different durations comparable.
    /// </summary>
    private static double CrossingRate(AudioClip clip)
    {
        var n = 0;
        for (var i = 1; i < clip.Data.Length; i++)
        {
            if ((clip.Data[i - 1] < 0) != (clip.Data[i] < 0))
            {
                n++;
            }
        }
        return n / (double)clip.length;
    }
}
