namespace Engine.Audio;

/// <summary>
/// An audio source on a scene object: forwards to one <see cref="AudioSource"/> and releases it
/// when the object is destroyed.
/// </summary>
public sealed class AudioSourceComponent : Behaviour
{
    [NonSerialized]
    private AudioSource? _source;

    /// <summary>The plain source behind the component.</summary>
    public AudioSource source => _source ??= new AudioSource();

    public AudioClip? clip
    {
        get => source.clip;
        set => source.clip = value;
    }

    public bool loop
    {
        get => source.loop;
        set => source.loop = value;
    }

    public float volume
    {
        get => source.volume;
        set => source.volume = value;
    }

    public bool mute
    {
        get => source.mute;
        set => source.mute = value;
    }

    public float pitch
    {
        get => source.pitch;
        set => source.pitch = value;
    }

    public bool isPlaying => source.isPlaying;

    public float time
    {
        get => source.time;
        set => source.time = value;
    }

    public void Play() => source.Play();

    public void Stop() => source.Stop();

    public void Pause() => source.Pause();

    public void UnPause() => source.UnPause();

    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f) => source.PlayOneShot(shot, volumeScale);

    protected internal override void OnDestroy()
    {
        _source?.Destroy();
        _source = null;
    }
}

/// <summary>Marks where the scene hears from; the desktop has one output, so it only needs to exist.</summary>
public sealed class AudioListener : Behaviour
{
}
