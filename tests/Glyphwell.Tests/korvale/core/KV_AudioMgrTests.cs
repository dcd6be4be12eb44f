/*
 * Checks how KV_AudioMgr mutes music and sound, plays clips and fades music. Each test gets a
 * fresh environment, a headless host whose steps move time on, and a recording backend in place of
 * an audio device. The constructor hooks OnEvent to both mute events, so _events lists them in
 * dispatch order. Manager, dispatcher and device are shared static state, so Dispose has to unhook
 * and reset them before another test runs.
 */
using Engine;
using Engine.Audio;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_AudioMgrTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();
    private readonly RecordingAudioBackend _audio = new();
    private readonly List<(object? Type, object? Data)> _events = [];

    public KV_AudioMgrTests()
    {
        AudioDevice.Use(_audio);
        KV_EventDispatcher.Instance.AddListener(KV_EventType.SoundMuteChange, OnEvent);
        KV_EventDispatcher.Instance.AddListener(KV_EventType.MusicMuteChange, OnEvent);
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "Audios", "OnButtonClick.wav");
        Directory.CreateDirectory(Path.Combine(_env.ResourceRoot, "Audios"));
        // File.Copy does not create folders, so the "Audios" directory has to exist first. The
        // playback tests need this one real clip.
        File.Copy(shipped, Path.Combine(_env.ResourceRoot, "Audios", "OnButtonClick.wav"));
    }

    public void Dispose()
    {
        // The dispatcher outlives the test; a listener left behind would still be called for a
        // finished test object.
        KV_EventDispatcher.Instance.RemoveListenerOfObject(this);
        AudioDevice.Close();
        KV_AudioMgr.ResetState();
        _env.Dispose();
    }

    [Fact]
    public void First_start_reads_both_switches_off_with_default_volumes_on_one_hidden_object()
    {
        // The test makes no Init call of its own: reading the static members is enough to get a
        // manager that is set up.
        Assert.False(KV_AudioMgr.musicMute);
        Assert.False(KV_AudioMgr.soundMute);
        Assert.Equal(0.5f, KV_AudioMgr.MusicSource!.volume);
        Assert.Equal(1f, KV_AudioMgr.SoundSource!.volume);
        Assert.False(KV_AudioMgr.MusicSource.mute || KV_AudioMgr.SoundSource.mute);
        Assert.Equal("Korvale.Public.KV_AudioMgr", KV_AudioMgr.Instance!.sceneObject.name);
        Assert.NotNull(EngineObject.FindObjectOfType<AudioListener>());
        // Only the "Audios/" prefix is added; a slash inside the name stays.
        Assert.Equal("Audios/OnCharButtonClick/3", KV_AudioMgr.GetAudioSource("OnCharButtonClick/3"));
    }

    [Fact]
    public void Stored_switches_are_read_at_start_and_a_change_saves_reports_and_dispatches_once()
    {
        KV_Data.SetBool(KV_Const.CATEG_APP_RECORDER, "music", true, true);
        // Drops the cached data, and the next line the manager, so the switch read below has to
        // come from the saved category.
        KorvaleTestEnv.ResetAll();
        KV_AudioMgr.ResetState();
        Assert.True(KV_AudioMgr.musicMute);
        Assert.True(KV_AudioMgr.MusicSource!.mute);

        KV_AudioMgr.soundMute = true;
        // Repeating the held value must add no record and no event: three assignments below make
        // two changes.
        KV_AudioMgr.soundMute = true;
        KV_AudioMgr.musicMute = false;
        Assert.Equal(["sound_off", "music_on"], KV_GTA.recorded.Where(e => e.name == "set").Select(e => e.Get("v1")));
        Assert.Equal([(KV_EventType.SoundMuteChange, true), (KV_EventType.MusicMuteChange, false)], _events);
        Assert.True(KV_AudioMgr.SoundSource!.mute);

        KorvaleTestEnv.ResetAll();
        // Both defaults are the opposite of the expected value, so a key that was never saved
        // would fail here.
        Assert.True(KV_Data.GetBool(KV_Const.CATEG_APP_RECORDER, "sound", false));
        Assert.False(KV_Data.GetBool(KV_Const.CATEG_APP_RECORDER, "music", true));
    }

    [Fact]
    public void Control_sources_hold_silence_until_the_last_lets_go_and_user_switches_still_hold()
    {
        var music = KV_AudioMgr.MusicSource!;
        var sound = KV_AudioMgr.SoundSource!;
        KV_AudioMgr.SetAudioMute("interstitial", true);
        KV_AudioMgr.SetAudioMute("share", true);
        // "share" still holds, so releasing "interstitial" opens neither source.
        KV_AudioMgr.SetAudioMute("interstitial", false);
        Assert.True(music.mute && sound.mute);

        KV_AudioMgr.soundMute = true;
        // No holder is left now: music opens, while sound stays mute through the user's own
        // switch.
        KV_AudioMgr.SetAudioMute("share", false);
        Assert.True(sound.mute);
        Assert.False(music.mute);

        KV_AudioMgr.SetAudioMute("share", true);
        // Turning the user's switch off opens the sound source even while "share" holds again.
        KV_AudioMgr.soundMute = false;
        Assert.False(sound.mute);
    }

    [Fact]
    public void Set_up_runs_once_and_a_held_silence_outlasts_later_sounds()
    {
        var sound = KV_AudioMgr.SoundSource!;
        KV_AudioMgr.SetAudioMute("interstitial", true);
        // Nothing finds the audio object by its name any more: sounds keep using the one set up.
        KV_AudioMgr.Instance!.sceneObject.name = "renamed";
        KV_AudioMgr.PlaySound("OnButtonClick");
        KV_AudioMgr.Init();
        Assert.Same(sound, KV_AudioMgr.SoundSource);
        Assert.Single(EngineObject.FindObjectsOfType<KV_AudioMgr>());
        Assert.True(KV_AudioMgr.SoundSource!.mute && KV_AudioMgr.MusicSource!.mute);
        // The clip still started once: a muted source silences a sound but does not stop it from
        // being played.
        Assert.Equal(1, sound.source.oneShotCount);
    }

    [Fact]
    public void Sounds_load_once_and_overlap_and_a_missing_clip_plays_nothing()
    {
        KV_AudioMgr.PlaySound("OnButtonClick");
        KV_AudioMgr.PlaySound("OnButtonClick");
        KV_AudioMgr.PlaySound("NoSuchSound");
        Assert.Equal(2, KV_AudioMgr.SoundSource!.source.oneShotCount);
        Assert.Equal(2, _audio.Events.Count(e => e.Kind == AudioEventKind.Start));
    }

    [Fact]
    public void Fade_in_without_music_starts_at_full_volume_and_after_music_fades_the_old_out()
    {
        KV_AudioMgr.PlayMusicFadein("OnButtonClick");
        _host.Step();
        var music = KV_AudioMgr.MusicSource!;
        Assert.True(music.isPlaying);
        Assert.Equal(0.5f, music.volume);

        // Music is playing this time, so the volume drops at once to 0.25, half of 0.5, and is
        // back at 0.5 a second later.
        KV_AudioMgr.PlayMusicFadein("OnButtonClick");
        Assert.Equal(0.25f, music.volume, 3);
        _host.StepSeconds(1);
        Assert.Equal(0.5f, music.volume);
    }

    private void OnEvent(KV_Event e) => _events.Add((e.type, e.data));
}
