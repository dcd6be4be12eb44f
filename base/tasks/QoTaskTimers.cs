using Engine;

namespace QoBase.Utils;

/// <summary>
/// The dispatcher's timers, advanced once a frame by <see cref="Tick"/> with the frame's game-time
/// delta (so they stretch with the time scale) and by <see cref="EndOfFrame"/> after drawing.
/// </summary>
public sealed class QoTaskTimers
{
    // Float delays that differ by less than this count as reached, as the platform's float waits do.
    private const double Epsilon = 1e-5;

    private readonly List<Timer> _timers = [];
    private readonly List<Timer> _added = [];

    public int Count => _timers.Count + _added.Count;

    /// <summary>
    /// The current frame number, when the timers run inside a frame loop: a timer started during a
    /// frame (before its tick) starts counting at the next frame, as a routine started then would.
    /// </summary>
    public Func<int>? FrameClock { get; set; }

    /// <summary>Calls back every delay seconds: iterations times, or without end for 0 or less.</summary>
    public Timer WaitForSeconds(float delay, Action? callback, int iterations) => Add(new Timer(TimerKind.Seconds, delay, iterations, callback));

    /// <summary>Calls back after the given number of frames; at once for 0 or less.</summary>
    public Timer WaitForFrames(int frames, Action? callback)
    {
        var timer = new Timer(TimerKind.Frames, frames, 1, callback);
        if (frames <= 0)
        {
            timer.Fire();
            timer.Stop();
            return timer;
        }
        return Add(timer);
    }

    public Timer WaitForEndOfFrame(Action? callback) => Add(new Timer(TimerKind.EndOfFrame, 0, 1, callback));

    /// <summary>One frame has passed with this much game time.</summary>
    public void Tick(float deltaGameSeconds)
    {
        Promote();
        var frame = FrameClock?.Invoke() ?? int.MinValue;
        foreach (var timer in _timers)
        {
            if (timer.Stopped || timer.Kind == TimerKind.EndOfFrame || timer.StartFrame == frame)
            {
                continue;
            }
            timer.Elapsed += timer.Kind == TimerKind.Seconds ? deltaGameSeconds : 1;
            if (timer.Elapsed + Epsilon >= timer.Target)
            {
                // The next wait starts now: the remainder of this frame is not carried over.
                timer.Elapsed = 0;
                timer.Fire();
            }
        }
        _timers.RemoveAll(t => t.Stopped);
    }

    /// <summary>The frame has been drawn.</summary>
    public void EndOfFrame()
    {
        Promote();
        foreach (var timer in _timers)
        {
            if (!timer.Stopped && timer.Kind == TimerKind.EndOfFrame)
            {
                timer.Fire();
            }
        }
        _timers.RemoveAll(t => t.Stopped);
    }

    public void StopAll()
    {
        foreach (var t in _timers.Concat(_added))
        {
            t.Stop();
        }
        _timers.Clear();
        _added.Clear();
    }

    private Timer Add(Timer timer)
    {
        // Timers started during a tick begin counting at the next one.
        timer.StartFrame = FrameClock?.Invoke() ?? int.MinValue + 1;
        _added.Add(timer);
        return timer;
    }

    private void Promote()
    {
        _timers.AddRange(_added);
        _added.Clear();
    }

    public enum TimerKind
    {
        Seconds,
        Frames,
        EndOfFrame,
    }

    public sealed class Timer
    {
        private readonly Action? _callback;
        private int _left;

        internal Timer(TimerKind kind, double target, int iterations, Action? callback)
        {
            Kind = kind;
            Target = target;
            _left = iterations;
            _callback = callback;
        }

        public TimerKind Kind { get; }

        public bool Stopped { get; private set; }

        internal double Target { get; }

        internal double Elapsed { get; set; }

        internal int StartFrame { get; set; }

        public void Stop() => Stopped = true;

        internal void Fire()
        {
            try
            {
                _callback?.Invoke();
            }
            catch (Exception e)
            {
                // A failing callback ends its timer, as it would end its routine.
                Log.Exception(e);
                Stopped = true;
                return;
            }
            if (_left > 0 && --_left == 0)
            {
                Stopped = true;
            }
        }
    }
}
