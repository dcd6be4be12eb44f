namespace Engine.Audio;

/// <summary>
/// A player of clips: one main clip (play, pause, stop, loop) and any number of overlapping
/// one-shots. Its clock advances with <see cref="AudioDevice.Update"/>, at the pitch's rate, so it
/// behaves the same with or without a sound device.
/// </summary>
public sealed class AudioSource
{
    private readonly List<Shot> _shots = [];
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private int _voice;
    private float _time;
    private bool _playing;
    private bool _paused;

    public AudioSource()
    {
        AudioDevice.Register(this);
    }

    /// <summary>The main clip. Changing it stops what the main clip was playing (one-shots go on).</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            _clip = value;
            if (_playing)
            {
                StopVoice();
                _playing = false;
                _paused = false;
                _time = 0f;
            }
        }
    }

    public bool loop { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            Refresh();
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Refresh();
        }
    }

    /// <summary>Playback rate: 1 normal, 2 an octave up; 0 or less holds the sound still.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : value;
            Refresh();
        }
    }

    /// <summary>The main clip is playing (not paused, not stopped).</summary>
    public bool isPlaying => _playing && !_paused;

    /// <summary>One-shots still sounding.</summary>
    public int oneShotCount => _shots.Count;

    /// <summary>Seconds into the main clip. Setting moves the source's clock only: a voice already sounding is not moved.</summary>
    public float time
    {
        get => _time;
        set => _time = clip == null ? 0f : Math.Clamp(value, 0f, clip.length);
    }

    /// <summary>Released by <see cref="Destroy"/>; a released source plays nothing.</summary>
    public bool destroyed { get; private set; }

    private float Gain => _mute ? 0f : _volume;

    private float Rate => Math.Max(_pitch, 0f);

    private static float VoicePitch(float pitch) => Math.Max(pitch, 0.01f);

    /// <summary>Plays the main clip from the start (from the top again when it was playing).</summary>
    public void Play()
    {
        if (destroyed)
        {
            return;
        }
        StopVoice();
        _time = 0f;
        _paused = false;
        if (clip == null || clip.samples == 0)
        {
            _playing = false;
            return;
        }
        _playing = true;
        _voice = StartVoice(clip, Gain);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopVoice();
        _playing = false;
        _paused = false;
        _time = 0f;
        foreach (var s in _shots)
        {
            AudioDevice.Backend.Stop(s.Voice);
        }
        _shots.Clear();
    }

    public void Pause()
    {
        if (_playing && !_paused)
        {
            _paused = true;
            AudioDevice.Backend.Pause(_voice);
        }
    }

    public void UnPause()
    {
        if (_playing && _paused)
        {
            _paused = false;
            AudioDevice.Backend.Resume(_voice);
        }
    }

    /// <summary>Plays a clip once beside whatever this source plays; shots overlap each other.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (destroyed || shot == null || shot.samples == 0)
        {
            return;
        }
        var scale = Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f);
        var voice = StartVoice(shot, Gain * scale);
        _shots.Add(new Shot(voice, shot.length, scale));
    }

    /// <summary>Stops everything and leaves the device's list; the component wrapper calls it on destroy.</summary>
    public void Destroy()
    {
        if (destroyed)
        {
            return;
        }
        Stop();
        destroyed = true;
        AudioDevice.Unregister(this);
    }

    internal void Advance(float dt)
    {
        var step = dt * Rate;
        if (_playing && !_paused && clip != null)
        {
            _time += step;
            var len = clip.length;
            if (_time >= len)
            {
                if (loop && len > 0f)
                {
                    _time %= len;
                    StopVoice();
                    _voice = StartVoice(clip, Gain);
                }
                else
                {
                    if (_voice != 0)
                    {
                        AudioDevice.Backend.Release(_voice);
                        _voice = 0;
                    }
                    _playing = false;
                    _time = 0f;
                }
            }
        }
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            s.Remaining -= step;
            if (s.Remaining <= 0f)
            {
                AudioDevice.Backend.Release(s.Voice);
                _shots.RemoveAt(i);
            }
            else
            {
                _shots[i] = s;
            }
        }
    }

    /// <summary>The whole device pauses or resumes; voices the user paused stay paused.</summary>
    internal void DeviceHold(bool hold)
    {
        var backend = AudioDevice.Backend;
        if (_playing && !_paused && _voice != 0)
        {
            if (hold)
            {
                backend.Pause(_voice);
            }
            else
            {
                backend.Resume(_voice);
            }
        }
        foreach (var s in _shots)
        {
            if (hold)
            {
                backend.Pause(s.Voice);
            }
            else
            {
                backend.Resume(s.Voice);
            }
        }
    }

    /// <summary>Device changed: the voices of the old one are gone; restart the main clip where it is.</summary>
    internal void Rebind()
    {
        _shots.Clear();
        if (_playing && clip != null)
        {
            _voice = StartVoice(clip, Gain);
            if (_paused)
            {
                AudioDevice.Backend.Pause(_voice);
            }
        }
        else
        {
            _voice = 0;
        }
    }

    private int StartVoice(AudioClip c, float gain)
    {
        var voice = AudioDevice.Backend.Start(c, gain, VoicePitch(_pitch));
        if (AudioDevice.Paused && voice != 0)
        {
            AudioDevice.Backend.Pause(voice);
        }
        return voice;
    }

    private void StopVoice()
    {
        if (_voice != 0)
        {
            AudioDevice.Backend.Stop(_voice);
            _voice = 0;
        }
    }

    private void Refresh()
    {
        var backend = AudioDevice.Backend;
        var p = VoicePitch(_pitch);
        if (_voice != 0)
        {
            backend.Set(_voice, Gain, p);
        }
        foreach (var s in _shots)
        {
            backend.Set(s.Voice, Gain * s.Scale, p);
        }
    }

    private struct Shot(int voice, float remaining, float scale)
    {
        public int Voice = voice;
        public float Remaining = remaining;
        public float Scale = scale;
    }
}
