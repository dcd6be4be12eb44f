namespace Engine.Audio;

/// <summary>
/// The process's sound output and the clock of every audio source. The host opens the device at
/// start (<see cref="OpenDefault"/>, or <see cref="OpenDefaultInBackground"/> to keep the probe off the first
/// frame) and calls <see cref="Update"/> once a frame with the real (unscaled) frame time. Without a sound card
/// the device is silent and everything else still works.
/// </summary>
public static class AudioDevice
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(AudioDevice), Reset, StateKind.Engine);


    private static readonly List<AudioSource> Sources = [];
    private static IAudioBackend _backend = new SilentAudioBackend();
    private static float _masterVolume = 1f;
    private static bool _paused;
    private static Task<IAudioBackend?>? _opening;

    /// <summary>The backend in use; while the device is still being opened in the background, waits for it.</summary>
    public static IAudioBackend Backend
    {
        get
        {
            Settle(wait: true);
            return _backend;
        }
    }

    /// <summary>Whether sound really reaches a device.</summary>
    public static bool IsAudible => Backend.IsAudible;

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

    /// <summary>
    /// Opens the platform's sound device: the window's while a window runs; null (no device, silent) where the
    /// platform has none, as without a window.
    /// </summary>
    public static Func<IAudioBackend?> DefaultDevice { get; set; } = static () => null;

    /// <summary>Live sources.</summary>
    public static int SourceCount => Sources.Count;

    /// <summary>Opens the real device, or stays silent (with a log line) when the machine has none.</summary>
    public static void OpenDefault()
    {
        Settle(wait: true);
        Adopt(DefaultDevice());
    }

    /// <summary>
    /// Opens the real device on another thread. The first call that needs the device (a sound starting, a
    /// pause) waits for it; a frame takes it over once it is ready without waiting.
    /// </summary>
    public static void OpenDefaultInBackground()
    {
        Settle(wait: true);
        var open = DefaultDevice;
        _opening = Task.Run(open);
    }

    private static void Settle(bool wait)
    {
        if (_opening is not { } opening || (!wait && !opening.IsCompleted))
        {
            return;
        }
        _opening = null;
        Adopt(opening.GetAwaiter().GetResult());
    }

    private static void Adopt(IAudioBackend? real)
    {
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
        // A device still opening is taken first, so that it is closed below rather than left open.
        Settle(wait: true);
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

    // The sources of the emptied scene are gone. The device stays: whoever starts the program opens it.
    private static void Reset()
    {
        Sources.Clear();
        _paused = false;
        _masterVolume = 1f;
        _backend.SetMasterVolume(_masterVolume);
    }

    /// <summary>Closes the device; sources go on silently.</summary>
    public static void Close() => Use(new SilentAudioBackend());

    /// <summary>Advances every source by the real frame time.</summary>
    public static void Update(float unscaledDeltaTime)
    {
        Settle(wait: false);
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
