namespace Engine.Audio;

/// <summary>
/// The process's sound output and the clock of every audio source. The host opens the device at
/// start (<see cref="OpenDefault"/>) and calls <see cref="Update"/> once a frame with the real
/// (unscaled) frame time. Without a sound card the device is silent and everything else still works.
/// </summary>
public static class AudioDevice
{
    private static readonly List<AudioSource> Sources = [];
    private static IAudioBackend _backend = new SilentAudioBackend();
    private static float _masterVolume = 1f;
    private static bool _paused;

    public static IAudioBackend Backend => _backend;

    /// <summary>Whether sound really reaches a device.</summary>
    public static bool IsAudible => _backend.IsAudible;

    /// <summary>Volume of everything, 0..1.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            _backend.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>While true every voice holds and no source's clock moves (the app is paused).</summary>
    public static bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
            {
                return;
            }
            _paused = value;
            foreach (var s in Sources)
            {
                s.DeviceHold(value);
            }
        }
    }

    /// <summary>Live sources.</summary>
    public static int SourceCount => Sources.Count;

    /// <summary>Opens the real device, or stays silent (with a log line) when the machine has none.</summary>
    public static void OpenDefault()
    {
        var real = Engine.Raylib.RaylibAudio.TryOpen();
        if (real == null)
        {
            Log.Info("Audio: no sound device, running silent");
            Use(new SilentAudioBackend());
            return;
        }
        Use(real);
    }

    /// <summary>Switches to another backend (tests: a recording one); the old one is closed.</summary>
    public static void Use(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var old = _backend;
        _backend = backend;
        if (!ReferenceEquals(old, backend))
        {
            old.Close();
        }
        backend.SetMasterVolume(_masterVolume);
        foreach (var s in Sources)
        {
            s.Rebind();
        }
    }

    /// <summary>Closes the device; sources go on silently.</summary>
    public static void Close() => Use(new SilentAudioBackend());

    /// <summary>Advances every source by the real frame time.</summary>
    public static void Update(float unscaledDeltaTime)
    {
        if (Paused || unscaledDeltaTime <= 0f)
        {
            return;
        }
        // Backwards: nothing here removes sources, but a late destroy must not make one skip.
        for (var i = Sources.Count - 1; i >= 0; i--)
        {
            Sources[i].Advance(unscaledDeltaTime);
        }
        _backend.Update();
    }

    internal static void Register(AudioSource source) => Sources.Add(source);

    internal static void Unregister(AudioSource source) => Sources.Remove(source);
}
