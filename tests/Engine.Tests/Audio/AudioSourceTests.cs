/*
 * Drives audio sources with a clock stepped by hand and compares their state with the events a
 * recording backend receives. xUnit builds a new instance for each test, so the constructor
 * installs a fresh recorder every time. Source remembers what it creates, Frames advances the
 * device, and Dispose destroys the sources and closes the device. The tests of the default device
 * open the machine's own one instead, and have to pass with or without a sound card.
 */
using System.Diagnostics;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// AudioDevice is static, so tests that use it must not run side by side; sharing a collection
/// ensures that among its members.
/// </summary>
[Collection("Audio")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly RecordingAudioBackend _rec = new();
    private readonly List<AudioSource> _made = [];

    public AudioSourceTests() => AudioDevice.Use(_rec);

    public void Dispose()
    {
        foreach (var s in _made)
        {
            s.Destroy();
        }
        // The pause flag is static: left set by a failed test, it would hold the clock for the
        // next one.
        AudioDevice.Paused = false;
        AudioDevice.Close();
    }

    private AudioSource Source(AudioClip? clip = null)
    {
        var s = new AudioSource { clip = clip };
        _made.Add(s);
        return s;
    }

    /// <summary>
    /// Moves the audio clock by n × dt seconds without waiting; three default frames are 0.3 s.
    /// </summary>
    private static void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++)
        {
            AudioDevice.Update(dt);
        }
    }

    [Fact]
    public void Play_RunsForTheClipLength_ThenStopsAndReleasesTheVoice()
    {
        var src = Source(AudioTestKit.Clip("a", 0.5f));
        src.Play();
        Assert.True(src.isPlaying);
        Frames(3);
        Assert.Equal(0.3f, src.time, 4);
        // Two more frames bring the clock to 0.5 s, the clip's full length, where the voice must
        // be released.
        Frames(2);
        Assert.False(src.isPlaying);
        Assert.Equal(0, _rec.ActiveVoices);
        Assert.Equal([AudioEventKind.Start, AudioEventKind.Stop], _rec.Events.Select(e => e.Kind));
    }

    [Fact]
    public void ChangingTheClip_StopsTheMainClip_ButNotTheOneShots()
    {
        var src = Source(AudioTestKit.Clip("old", 2f));
        src.Play();
        src.PlayOneShot(AudioTestKit.Clip("shot", 2f));
        Frames(1);
        src.clip = AudioTestKit.Clip("new", 2f);
        // Assigning a clip stops and rewinds the main voice but does not start the new one; that
        // takes another Play.
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
        Assert.Equal(["shot"], _rec.ActiveClips);
        src.Play();
        Assert.Equal(["new", "shot"], _rec.ActiveClips.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Loop_WrapsAndRestartsTheVoice_PitchSetsTheRate()
    {
        var src = Source(AudioTestKit.Clip("l", 0.5f));
        src.loop = true;
        src.pitch = 2f;
        src.Play();
        Frames(6); // 0.6 s at double rate = 1.2 s of clip: two wraps
        Assert.True(src.isPlaying);
        // 1.2 s less two rounds of 0.5 s leaves 0.2 s. Each wrap starts a voice anew, so there are
        // three starts with the first, but one voice alive.
        Assert.Equal(0.2f, src.time, 3);
        Assert.Equal(3, _rec.Events.Count(e => e.Kind == AudioEventKind.Start));
        Assert.Equal(1, _rec.ActiveVoices);
        Assert.All(_rec.Events.Where(e => e.Kind == AudioEventKind.Start), e => Assert.Equal(2f, e.Pitch));
    }

    [Fact]
    public void OneShots_Overlap_EachEndsOnItsOwn_StopEndsThemAll()
    {
        var click = AudioTestKit.Clip("click", 0.25f);
        var src = Source();
        src.volume = 0.5f;
        src.PlayOneShot(click);
        src.PlayOneShot(click, 0.5f);
        Assert.Equal(2, _rec.ActiveVoices);
        // The source's volume times the shot's own scale: 0.5 × 1 and 0.5 × 0.5.
        Assert.Equal([0.5f, 0.25f], _rec.Events.Select(e => e.Volume));
        // isPlaying speaks for the main clip alone, not for one-shots.
        Assert.False(src.isPlaying);

        Frames(1);
        src.PlayOneShot(click);
        Frames(2); // the first two end at 0.25 s, the third is 0.2 s in
        Assert.Equal(1, src.oneShotCount);
        Assert.Equal(1, _rec.ActiveVoices);

        src.Stop();
        Assert.Equal(0, _rec.ActiveVoices);
    }

    [Fact]
    public void MuteAndVolume_ReachLiveVoices_VolumeIsClamped()
    {
        var src = Source(AudioTestKit.Clip("m", 1f));
        src.Play();
        src.PlayOneShot(AudioTestKit.Clip("s", 1f), 0.5f);
        src.mute = true;
        // One Set event for each live voice, the main clip's and the shot's.
        Assert.Equal([0f, 0f], _rec.Events.Where(e => e.Kind == AudioEventKind.Set).Select(e => e.Volume));
        src.mute = false;
        src.volume = 3f;
        Assert.Equal(1f, src.volume);
        // Volume 3 is clamped to 1, so the shot with scale 0.5 ends at 0.5. The last two events
        // are taken because unmuting sent its own before them.
        Assert.Equal([1f, 0.5f], _rec.Events.Where(e => e.Kind == AudioEventKind.Set).TakeLast(2).Select(e => e.Volume));
        src.volume = -1f;
        Assert.Equal(0f, src.volume);
    }

    [Fact]
    public void Pause_HoldsTheClock_DevicePauseHoldsEveryVoice()
    {
        var src = Source(AudioTestKit.Clip("p", 1f));
        src.Play();
        Frames(2);
        src.Pause();
        Frames(5);
        // The five paused frames add nothing to the 0.2 s played before.
        Assert.Equal(0.2f, src.time, 4);
        Assert.False(src.isPlaying);
        src.UnPause();
        Assert.True(src.isPlaying);

        AudioDevice.Paused = true;
        Frames(3);
        Assert.Equal(0.2f, src.time, 4);
        // The pause must also reach the backend's voice, as holding the clock alone would leave
        // the sound running.
        Assert.True(_rec.Voice(_rec.Events.Last(e => e.Kind == AudioEventKind.Start).Voice).Paused);
        AudioDevice.Paused = false;
        Frames(1);
        // The clock goes on from 0.2 s, without catching up the three held frames.
        Assert.Equal(0.3f, src.time, 4);
    }

    [Fact]
    public void NothingToPlay_AndDestroyedSources_DoNothing()
    {
        var empty = Source();
        empty.Play();
        empty.PlayOneShot(null);
        // A clip without samples counts as nothing to play, like a null one.
        empty.PlayOneShot(new AudioClip("zero", [], 1, 44100));
        Assert.False(empty.isPlaying);
        Assert.Empty(_rec.Events);

        var gone = Source(AudioTestKit.Clip("g", 1f));
        // Counted after creation, so the difference of one shows that Destroy unregistered the
        // source and Play did not bring it back.
        var before = AudioDevice.SourceCount;
        gone.Destroy();
        gone.Play();
        Assert.Equal(before - 1, AudioDevice.SourceCount);
        Assert.Empty(_rec.Events);
    }

    [Fact]
    public void DefaultDevice_OnAMachineWithoutSound_IsSilentAndQuick()
    {
        var sw = Stopwatch.StartNew();
        // Replaces the recorder with the machine's device, or a silent one where there is none.
        AudioDevice.OpenDefault();
        var src = Source(AudioTestKit.Clip("x", 0.1f));
        src.Play();
        src.PlayOneShot(AudioTestKit.Clip("y", 0.1f));
        Frames(2);
        AudioDevice.Close();
        Assert.False(src.isPlaying);
        // A generous limit that catches a hang, not a measure of speed.
        Assert.True(sw.ElapsedMilliseconds < 10_000, "opening the sound device hung");
    }
    [Fact]
    public void DefaultDeviceOpenedInTheBackground_IsWaitedForByTheFirstSound()
    {
        using var log = new Engine.Tests.Support.LogCapture();
        AudioDevice.OpenDefaultInBackground();
        var src = Source(AudioTestKit.Clip("x", 0.1f));
        // Played right after the background opening begins, so the sound has to wait for the
        // device instead of going to the recorder.
        src.Play();
        Frames(2);
        // The sound went to the opened device (real or, without a sound card, silent), not the one before it.
        Assert.IsNotType<RecordingAudioBackend>(AudioDevice.Backend);
        Assert.Empty(_rec.Events);
        // A machine without sound is a normal case: it may be logged once, but not as a warning or
        // error.
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
        Assert.True(log.Lines.Count(l => l.Message.Contains("no sound device", StringComparison.Ordinal)) <= 1);
    }

    [Fact]
    public void ABackendChosenWhileTheDeviceOpens_IsNotReplacedWhenTheDeviceIsReady()
    {
        AudioDevice.OpenDefaultInBackground();
        var chosen = new RecordingAudioBackend();
        AudioDevice.Use(chosen);
        // Gives the background opening time to finish; the frames after it give the device the
        // chance to swap backends, which must not happen.
        Thread.Sleep(50);
        Frames(3);
        Assert.Same(chosen, AudioDevice.Backend);
        var src = Source(AudioTestKit.Clip("y", 1f));
        src.Play();
        Assert.Equal([AudioEventKind.Start], chosen.Events.Select(e => e.Kind));
    }
}
