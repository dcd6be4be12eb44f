using System.Runtime.InteropServices;
using Engine.Audio;
using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;
using Wave = Raylib_cs.Wave;

namespace Engine.Raylib;

/// <summary>
/// Sound through Raylib: each clip is uploaded once as a sound, and every voice is an alias of it,
/// so the same clip can sound several times at once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly Dictionary<int, Sound> _voices = [];
    private readonly List<AudioClip> _uploaded = [];
    private readonly List<int> _released = [];
    private int _next;
    private bool _closed;

    private RaylibAudio()
    {
    }

    public bool IsAudible => !_closed;

    /// <summary>Opens the default sound device; null when the machine has none (no crash, no wait).</summary>
    public static RaylibAudio? TryOpen()
    {
        try
        {
            // A machine without a sound card is normal (a server, a CI box): the probe stays quiet and the
            // caller says in one line that sound is off.
            var quietSoundSystem = QuietSoundSystem(true);
            QuietLog.Begin();
            try
            {
                RL.InitAudioDevice();
            }
            finally
            {
                QuietLog.End();
            }
            var ready = RL.IsAudioDeviceReady();
            if (quietSoundSystem && ready)
            {
                QuietSoundSystem(false);
            }
            // Without a sound card the init fails and leaves nothing open to close.
            return ready ? new RaylibAudio() : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Audio: native sound library unavailable: " + e.Message);
            return null;
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetSoundSystemErrorHandler(IntPtr handler);

    // The sound system's own error lines go nowhere while quiet; its default printer comes back after.
    private static bool QuietSoundSystem(bool quiet)
    {
        try
        {
            delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> none = &IgnoreSoundSystemError;
            return SetSoundSystemErrorHandler(quiet ? (IntPtr)none : IntPtr.Zero) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreSoundSystemError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    public int Start(AudioClip clip, float volume, float pitch)
    {
        if (_closed)
        {
            return 0;
        }
        var baseSound = Upload(clip);
        if (baseSound is not { } s)
        {
            return 0;
        }
        var alias = RL.LoadSoundAlias(s);
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
        var id = ++_next;
        _voices[id] = alias;
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var s))
        {
            RL.StopSound(s);
            RL.UnloadSoundAlias(s);
        }
    }

    public void Release(int voice)
    {
        if (_voices.ContainsKey(voice))
        {
            _released.Add(voice);
        }
    }

    public void Update()
    {
        // Voices the sources are done with are freed once the device has played them out.
        for (var i = _released.Count - 1; i >= 0; i--)
        {
            var id = _released[i];
            if (!_voices.TryGetValue(id, out var s) || !RL.IsSoundPlaying(s))
            {
                Stop(id);
                _released.RemoveAt(i);
            }
        }
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var s))
        {
            RL.PauseSound(s);
        }
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var s))
        {
            RL.ResumeSound(s);
        }
    }

    public void Set(int voice, float volume, float pitch)
    {
        if (_voices.TryGetValue(voice, out var s))
        {
            RL.SetSoundVolume(s, volume);
            RL.SetSoundPitch(s, pitch);
        }
    }

    public void SetMasterVolume(float volume)
    {
        if (!_closed)
        {
            RL.SetMasterVolume(volume);
        }
    }

    public void Close()
    {
        if (_closed)
        {
            return;
        }
        foreach (var id in _voices.Keys.ToList())
        {
            Stop(id);
        }
        _released.Clear();
        foreach (var clip in _uploaded)
        {
            if (clip.Handle is Sound s)
            {
                RL.UnloadSound(s);
            }
            clip.Handle = null;
            clip.HandleOwner = null;
        }
        _uploaded.Clear();
        RL.CloseAudioDevice();
        _closed = true;
    }

    private Sound? Upload(AudioClip clip)
    {
        if (ReferenceEquals(clip.HandleOwner, this) && clip.Handle is Sound held)
        {
            return held;
        }
        var handle = GCHandle.Alloc(clip.Data, GCHandleType.Pinned);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            // The sound copies the samples into its own buffer.
            var sound = RL.LoadSoundFromWave(wave);
            if (!RL.IsSoundValid(sound))
            {
                return null;
            }
            clip.Handle = sound;
            clip.HandleOwner = this;
            _uploaded.Add(clip);
            return sound;
        }
        finally
        {
            handle.Free();
        }
    }
}
