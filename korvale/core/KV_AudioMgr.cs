/*
 * Plays music and sounds through two audio sources on one scene object that outlives scene
 * changes. The playback, volume and mute members call Init first, which builds that object on
 * demand, reads the stored mute switches and copies the remembered volumes to the new sources.
 * Volumes, switches, cached clips and held silences sit in static fields, so they outlast the
 * object if it is destroyed and rebuilt. SetAudioMute silences the sources without touching the
 * user's switches, so it can tell afterwards which source may sound again.
 */
using System.Collections;
using Engine;
using Engine.Audio;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// The SDK's sound service: one hidden persistent object with a music source and a sound source,
/// the user's two mute switches (stored), volumes (in memory), a clip cache, and silence on demand
/// for as long as any control source ("interstitial", "share") asks for it.
/// </summary>
public sealed class KV_AudioMgr : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_AudioMgr), ResetState);

    public const string MusicKey = "music";
    public const string SoundKey = "sound";

    private static KV_AudioMgr? instance;
    private static AudioSourceComponent? musicSource;
    private static AudioSourceComponent? soundSource;
    private static bool initialized;
    /// <summary>
    /// Keyed by the bare sound name, not the formatted path, so a later change of audioNameFormat
    /// does not reload a clip already held here.
    /// </summary>
    private static Dictionary<string, AudioClip?> audioClipMap = [];
    /// <summary>
    /// The chosen volume is kept apart from the source's own, which a fade changes from frame to
    /// frame; the getter therefore returns the user's setting even in mid-fade.
    /// </summary>
    private static float _musicVolume = 0.5f;
    private static float _soundVolume = 1f;
    private static bool _musicMute;
    private static bool _soundMute;
    /// <summary>
    /// Maps a control source to whether it holds a silence now. A released source stays in the map
    /// as false, so code must look for a true value and not count entries.
    /// </summary>
    private static Dictionary<string, bool> audioMuteControl = [];

    /// <summary>
    /// The check lets other keys of this category pass and requires the two mute entries to hold
    /// text that KV_Data.IsBool accepts.
    /// </summary>
    static KV_AudioMgr() => KV_Data.ExpectValues(KV_Const.CATEG_APP_RECORDER, static (key, text) => key is not (MusicKey or SoundKey) || KV_Data.IsBool(text));

    public static string audioNameFormat { get; set; } = "Audios/{0}";

    public static KV_AudioMgr? Instance
    {
        get
        {
            Init();
            return instance;
        }
    }

    public static AudioSourceComponent? MusicSource
    {
        get
        {
            Init();
            return musicSource;
        }
    }

    public static AudioSourceComponent? SoundSource
    {
        get
        {
            Init();
            return soundSource;
        }
    }

    public static float musicVolume
    {
        get
        {
            Init();
            return _musicVolume;
        }
        set
        {
            Init();
            _musicVolume = value;
            if (IsAlive(musicSource))
            {
                musicSource.volume = value;
            }
        }
    }

    public static float soundVolume
    {
        get
        {
            Init();
            return _soundVolume;
        }
        set
        {
            Init();
            _soundVolume = value;
            if (IsAlive(soundSource))
            {
                soundSource.volume = value;
            }
        }
    }

    public static bool musicMute
    {
        get
        {
            Init();
            return _musicMute;
        }
        set
        {
            Init();
            SetMute(ref _musicMute, value, MusicKey, musicSource, KV_GTA.TrackeventSetMusicOn, KV_GTA.TrackeventSetMusicOff, KV_EventType.MusicMuteChange);
        }
    }

    public static bool soundMute
    {
        get
        {
            Init();
            return _soundMute;
        }
        set
        {
            Init();
            SetMute(ref _soundMute, value, SoundKey, soundSource, KV_GTA.TrackeventSetSoundOn, KV_GTA.TrackeventSetSoundOff, KV_EventType.SoundMuteChange);
        }
    }

    /// <summary>A changed mute is kept in the data store, applied to its source, tracked and announced.</summary>
    private static void SetMute(ref bool mute, bool value, string key, AudioSourceComponent? source, Action trackOn, Action trackOff, KV_EventType changed)
    {
        // Setting the value already held ends here, so it writes nothing, sends no tracking call
        // and raises no event.
        if (value == mute)
        {
            return;
        }
        mute = value;
        KV_Data.SetBool(KV_Const.CATEG_APP_RECORDER, key, value, true);
        if (IsAlive(source))
        {
            source.mute = value;
        }
        (value ? trackOff : trackOn)();
        // Dispatched last, when the field and the store already hold the new value, so a listener
        // that reads the property sees the change.
        KV_EventDispatcher.Instance.Dispatch(changed, value);
    }

    /// <summary>Set-up; later calls return at once while the audio object lives.</summary>
    public static void Init()
    {
        if (initialized && IsAlive(instance))
        {
            return;
        }
        _musicMute = KV_Data.GetBool(KV_Const.CATEG_APP_RECORDER, MusicKey, false);
        _soundMute = KV_Data.GetBool(KV_Const.CATEG_APP_RECORDER, SoundKey, false);
        // Cleared before the component is added: Awake destroys a component that finds another
        // live instance, and the new one must not meet an old reference.
        instance = null;
        var go = new SceneObject(typeof(KV_AudioMgr).FullName!);
        instance = go.AddComponent<KV_AudioMgr>();
        musicSource = go.AddComponent<AudioSourceComponent>();
        soundSource = go.AddComponent<AudioSourceComponent>();
        DontDestroyOnLoad(go);
        // A listener is added only when the search finds none, so one the scene already has is not
        // doubled.
        if (FindObjectOfType<AudioListener>(true) == null)
        {
            go.AddComponent<AudioListener>();
        }
        musicSource.volume = _musicVolume;
        musicSource.mute = _musicMute;
        soundSource.volume = _soundVolume;
        soundSource.mute = _soundMute;
        // Should the object ever be rebuilt, the silences still held carry over to the new sources.
        if (audioMuteControl.ContainsValue(true))
        {
            musicSource.mute = soundSource.mute = true;
        }
        // Set last, so if a step above throws, the next call runs the whole set-up again.
        initialized = true;
    }

    public static string GetAudioSource(string name) => string.Format(audioNameFormat, name);

    /// <summary>Silences all audio while any control source asks for it.</summary>
    public static void SetAudioMute(string controlSource, bool isMute)
    {
        Init();
        // One flag per control source, not a count: two requests from "share" are undone by a
        // single release.
        audioMuteControl[controlSource] = isMute;
        if (isMute)
        {
            soundSource!.mute = true;
            musicSource!.mute = true;
            return;
        }
        // Another source still holds a silence. With "interstitial" and "share" both true,
        // releasing "interstitial" stops here; releasing "share" as well goes on to the unmuting
        // below.
        if (audioMuteControl.ContainsValue(true))
        {
            return;
        }
        // The last release gives sound back only where the user's own switch is off, so a player
        // who muted the music does not hear it return after an interstitial.
        if (!_soundMute)
        {
            soundSource!.mute = false;
        }
        if (!_musicMute)
        {
            musicSource!.mute = false;
        }
    }

    public static void PlayMusic(string musicName, bool loop)
    {
        Init();
        musicSource!.loop = loop;
        musicSource.clip = AudioClip.Load(GetAudioSource(musicName));
        musicSource.Play();
    }

    public static void PlayMusicFadein(string musicName)
    {
        Init();
        // Loaded before the routine starts, so the fade already has its clip and only has to swap
        // it in.
        var clip = AudioClip.Load(GetAudioSource(musicName));
        musicSource!.loop = true;
        instance!.StartRoutine(PlayMusicFadeinEnumetator(clip));
    }

    public static void StopMusic()
    {
        Init();
        musicSource!.Stop();
    }

    public static void PauseMusic()
    {
        Init();
        musicSource!.Pause();
    }

    public static void ResumeMusic()
    {
        Init();
        musicSource!.UnPause();
    }

    public static void PlayLongSound(string soundName) => PlaySoundOnSource(soundName, false);

    public static void PlayLoopSound(string soundName) => PlaySoundOnSource(soundName, true);

    public static void StopSound()
    {
        Init();
        soundSource!.Stop();
    }

    /// <summary>Plays a cached clip once, overlapping other sounds; a missing clip plays nothing.</summary>
    public static void PlaySoundByVeltro(string soundName)
    {
        Init();
        // A cached clip is used only if it has samples; an empty one is loaded again. A failed
        // load is not cached, so the next call for that name tries once more.
        if (!audioClipMap.TryGetValue(soundName, out var clip) || clip == null || clip.samples == 0)
        {
            clip = AudioClip.Load(GetAudioSource(soundName));
            if (clip != null)
            {
                audioClipMap[soundName] = clip;
            }
        }
        if (clip != null)
        {
            soundSource!.PlayOneShot(clip);
        }
    }

    public static void PlaySound(string soundName) => PlaySoundByVeltro(soundName);

    /// <summary>Forgets the object, the cache and the switches (tests: a new run).</summary>
    internal static void ResetState()
    {
        // A voice left playing would go on sounding on the next device.
        musicSource?.Stop();
        soundSource?.Stop();
        instance = null;
        musicSource = null;
        soundSource = null;
        initialized = false;
        // Only memory is cleared. The mute switches in the data store stay, and the next Init
        // reads them back over the false values set below.
        audioClipMap = [];
        _musicVolume = 0.5f;
        _soundVolume = 1f;
        _musicMute = false;
        _soundMute = false;
        audioMuteControl = [];
        audioNameFormat = "Audios/{0}";
    }

    protected override void Awake()
    {
        // Only the surplus component goes, not its scene object. Awake does not record the
        // instance; Init alone does, so a component placed in a scene by hand is not adopted as
        // the service.
        if (IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(this);
        }
    }

    private static void PlaySoundOnSource(string soundName, bool loop)
    {
        Init();
        // The clip is set on the shared sound source, so a new long or looping sound takes the
        // place of the one before. PlaySoundByVeltro uses PlayOneShot instead, which leaves this
        // clip alone.
        soundSource!.clip = AudioClip.Load(GetAudioSource(soundName));
        soundSource.loop = loop;
        soundSource.Play();
    }

    private static IEnumerator PlayMusicFadeinEnumetator(AudioClip? clip)
    {
        var music = musicSource!;
        var delay = 0.5f;
        // True when the source already had a clip, even a stopped one. Without one there is
        // nothing to fade out, and the new music starts at once at full user volume.
        var faded = music.clip != null;
        if (faded)
        {
            while (delay > 0f)
            {
                // The remaining time doubles as the factor: at volume 0.5 the first step sets 0.5
                // * 0.5 = 0.25, and 0.1 seconds later 0.4 * 0.5 = 0.2. The volume field is read
                // anew at each step, so a change made during the fade counts. Unscaled time keeps
                // the fade independent of the game's time scale.
                music.volume = delay * _musicVolume;
                delay -= Time.unscaledDeltaTime;
                yield return null;
            }
        }
        music.clip = clip;
        if (!music.isPlaying)
        {
            music.Play();
        }
        if (faded)
        {
            while (delay < 0f)
            {
                music.volume = delay * _musicVolume;
                delay += Time.unscaledDeltaTime;
                yield return null;
            }
        }
        // Puts back the exact user volume, since the steps above leave the source at a scaled one.
        music.volume = _musicVolume;
    }
}
