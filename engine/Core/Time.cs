namespace Engine;

/// <summary>Frame time as the engine loop measures it. Game time is scaled; unscaled and real time are not.</summary>
public static class Time
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Time), Reset, StateKind.Engine);

    private static float _timeScale = 1f;
    private static float _deltaTime;
    private static bool _inFixed;

    /// <summary>Game seconds since start-up (scaled, frozen at time scale 0); the fixed time inside FixedUpdate.</summary>
    public static float time => _inFixed ? (float)fixedTimeAsDouble : (float)timeAsDouble;

    public static double timeAsDouble { get; private set; }

    /// <summary>Game seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => _inFixed ? fixedDeltaTime : _deltaTime;

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble { get; private set; }

    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start-up, from the host's clock.</summary>
    public static float realtimeSinceStartup => (float)realtimeAsDouble;

    public static double realtimeAsDouble { get; private set; }

    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static int frameCount { get; private set; }

    public static float fixedDeltaTime { get; set; } = 0.02f;

    public static double fixedTimeAsDouble { get; private set; }

    public static float fixedTime => (float)fixedTimeAsDouble;

    public static bool inFixedTimeStep => _inFixed;

    /// <summary>Longest game step of one frame; a long stall counts as this much.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public static int targetFrameRate { get; set; } = -1;

    internal static void BeginFrame(float realDelta)
    {
        realDelta = float.IsFinite(realDelta) && realDelta > 0f ? realDelta : 0f;
        frameCount++;
        realtimeAsDouble += realDelta;
        unscaledDeltaTime = realDelta;
        unscaledTimeAsDouble += realDelta;
        _deltaTime = Math.Min(realDelta, maximumDeltaTime) * _timeScale;
        timeAsDouble += _deltaTime;
    }

    /// <summary>Number of fixed steps due this frame, bounded so a slow frame cannot snowball.</summary>
    internal static int FixedStepsDue()
    {
        if (fixedDeltaTime <= 0f)
        {
            return 0;
        }
        var steps = 0;
        var max = Math.Max(1, (int)MathF.Ceiling(maximumDeltaTime / fixedDeltaTime));
        while (fixedTimeAsDouble + fixedDeltaTime <= timeAsDouble + 1e-7)
        {
            if (steps == max)
            {
                // Drop the backlog rather than run it later.
                fixedTimeAsDouble = timeAsDouble;
                break;
            }
            fixedTimeAsDouble += fixedDeltaTime;
            steps++;
        }
        return steps;
    }

    internal static void SetInFixed(bool v) => _inFixed = v;

    internal static void Reset()
    {
        _timeScale = 1f;
        _deltaTime = 0f;
        _inFixed = false;
        timeAsDouble = 0;
        unscaledTimeAsDouble = 0;
        unscaledDeltaTime = 0;
        realtimeAsDouble = 0;
        frameCount = 0;
        fixedDeltaTime = 0.02f;
        fixedTimeAsDouble = 0;
        maximumDeltaTime = 1f / 3f;
        targetFrameRate = -1;
    }
}

/// <summary>The device's clocks the system reads, wall and monotonic; tests replace their sources.</summary>
public static class Clock
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Clock), Reset, StateKind.Engine);

    private static readonly System.Diagnostics.Stopwatch SinceStart = System.Diagnostics.Stopwatch.StartNew();
    private static Func<DateTime>? _source;
    private static Func<double>? _monotonic;
    private static TimeZoneInfo? _zone;

    public static DateTime UtcNow => _source?.Invoke() ?? DateTime.UtcNow;

    /// <summary>
    /// Seconds of the machine's monotonic clock since the process started: never jumps with the
    /// wall clock and times spans within a frame, finer than the frame clock (tests may set another).
    /// </summary>
    public static double MonotonicSeconds => _monotonic?.Invoke() ?? SinceStart.Elapsed.TotalSeconds;

    /// <summary>The device's local time zone (tests may set another).</summary>
    public static TimeZoneInfo LocalZone => _zone ?? TimeZoneInfo.Local;

    /// <summary>Replaces the clock (null: the machine's clock).</summary>
    public static void SetSource(Func<DateTime>? source) => _source = source;

    /// <summary>Replaces the monotonic clock (null: the machine's).</summary>
    public static void SetMonotonicSource(Func<double>? source) => _monotonic = source;

    /// <summary>Replaces the local time zone (null: the machine's).</summary>
    public static void SetLocalZone(TimeZoneInfo? zone) => _zone = zone;

    /// <summary>The device's local time: the clock's now in its local time zone.</summary>
    public static DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc), LocalZone);

    public static void Reset()
    {
        _source = null;
        _monotonic = null;
        _zone = null;
    }
}

/// <summary>The screen (the drawable area in pixels), set by the host.</summary>
public static class Screen
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Screen), Reset, StateKind.Engine);

    public static int width { get; private set; } = 1080;

    public static int height { get; private set; } = 1920;

    /// <summary>Raised after the size changed.</summary>
    public static event Action? SizeChanged;

    internal static void SetSize(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height)
        {
            return;
        }
        width = w;
        height = h;
        SizeChanged?.Invoke();
    }

    internal static void Reset()
    {
        width = 1080;
        height = 1920;
        SizeChanged = null;
    }
}
