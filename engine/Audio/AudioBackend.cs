namespace Engine.Audio;

/// <summary>
/// What plays sound: voices started from clips, steered by id. The audio sources keep the
/// playback clock themselves, so a backend only mirrors it; a voice id of 0 means nothing started.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Whether sound really reaches a device.</summary>
    bool IsAudible { get; }

    int Start(AudioClip clip, float volume, float pitch);

    void Stop(int voice);

    /// <summary>The source's clock says the voice has ended: free it once it has really finished sounding.</summary>
    void Release(int voice);

    /// <summary>Once a frame, after the sources have advanced.</summary>
    void Update();

    void Pause(int voice);

    void Resume(int voice);

    void Set(int voice, float volume, float pitch);

    void SetMasterVolume(float volume);

    void Close();
}

/// <summary>The backend when there is no sound device: every call is accepted and nothing sounds.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int _next;

    public bool IsAudible => false;

    public int Start(AudioClip clip, float volume, float pitch) => ++_next;

    public void Stop(int voice)
    {
    }

    public void Release(int voice)
    {
    }

    public void Update()
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void Set(int voice, float volume, float pitch)
    {
    }

    public void SetMasterVolume(float volume)
    {
    }

    public void Close()
    {
    }
}

public enum AudioEventKind
{
    Start,
    Stop,
    Pause,
    Resume,
    Set,
}

/// <summary>One call a recording backend saw.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, float Volume, float Pitch);

/// <summary>Silent, but keeps every call and the voices now sounding (tests).</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (string Clip, float Volume, float Pitch, bool Paused)> _voices = [];
    private int _next;

    public bool IsAudible => false;

    public List<AudioEvent> Events { get; } = [];

    public float MasterVolume { get; private set; } = 1f;

    /// <summary>Voices started and not stopped (paused ones included).</summary>
    public int ActiveVoices => _voices.Count;

    public IEnumerable<string> ActiveClips => _voices.Values.Select(v => v.Clip);

    public (string Clip, float Volume, float Pitch, bool Paused) Voice(int voice) => _voices[voice];

    public int Start(AudioClip clip, float volume, float pitch)
    {
        var id = ++_next;
        _voices[id] = (clip.name, volume, pitch, false);
        Events.Add(new(AudioEventKind.Start, id, clip.name, volume, pitch));
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Events.Add(new(AudioEventKind.Stop, voice, v.Clip, v.Volume, v.Pitch));
        }
    }

    public void Release(int voice) => Stop(voice);

    public void Update()
    {
    }

    public void Pause(int voice) => Change(voice, AudioEventKind.Pause, v => v with { Paused = true });

    public void Resume(int voice) => Change(voice, AudioEventKind.Resume, v => v with { Paused = false });

    public void Set(int voice, float volume, float pitch) => Change(voice, AudioEventKind.Set, v => v with { Volume = volume, Pitch = pitch });

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Close() => _voices.Clear();

    private void Change(int voice, AudioEventKind kind, Func<(string Clip, float Volume, float Pitch, bool Paused), (string Clip, float Volume, float Pitch, bool Paused)> f)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v = f(v);
            _voices[voice] = v;
            Events.Add(new(kind, voice, v.Clip, v.Volume, v.Pitch));
        }
    }
}
