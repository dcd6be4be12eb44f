using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Native;

/// <summary>
/// The phone's local-notification class on the desktop. Scheduled notifications are kept in
/// "notifications/schedule.json" in the data folder; while the program runs, one whose time comes
/// shows as a banner in the window (and repeats a day later when it repeats). Nothing fires while
/// the program is closed: at start, times missed meanwhile are skipped.
/// </summary>
public sealed class DesktopNotifications
{
    private readonly Dictionary<int, Entry> _scheduled = [];
    private readonly List<int> _delivered = [];
    private bool _loaded;
    private bool _allowed = true;

    /// <summary>Whether the computer lets the program post notifications (the system switch, kept with the schedule).</summary>
    public bool Allowed
    {
        get
        {
            Load();
            return _allowed;
        }
        set
        {
            Load();
            _allowed = value;
            Save();
        }
    }

    /// <summary>The schedule file.</summary>
    public static string ScheduleFile => Path.Combine(Storage.PersistentDataPath, "notifications", "schedule.json");

    /// <summary>Ids delivered and still in the tray, oldest first.</summary>
    public IReadOnlyList<int> Delivered => _delivered;

    /// <summary>The scheduled notifications: id, local due time, title, message, repeat.</summary>
    public IReadOnlyList<(int Id, DateTime DueLocal, string Title, string Message, bool Repeat)> Scheduled
    {
        get
        {
            Load();
            return _scheduled.Values.OrderBy(s => s.Due).Select(s => (s.Id, s.Due.ToLocalTime(), s.Title, s.Message, s.Repeat)).ToList();
        }
    }

    /// <summary>
    /// Schedules (or replaces) a notification: the first at hour:minute local time afterDays days
    /// from today (a time already past moves to the next day); repeatTime -1 repeats daily, 0 once.
    /// </summary>
    public void SetNotification(int id, int afterDays, int hour, int minute, long repeatTime, string? title, string? message, string? ticker, string? source)
    {
        Load();
        var now = Clock.UtcNow.ToLocalTime();
        var due = now.Date.AddDays(Math.Max(0, afterDays)).AddHours(Math.Clamp(hour, 0, 23)).AddMinutes(Math.Clamp(minute, 0, 59));
        if (due <= now)
        {
            due = due.AddDays(1);
        }
        _scheduled[id] = new Entry(id, due.ToUniversalTime(), title ?? "", message ?? "", ticker ?? "", source ?? "", repeatTime != 0);
        Save();
        NotificationClock.Ensure(this);
    }

    public void CancelNotification(int id)
    {
        Load();
        if (_scheduled.Remove(id))
        {
            Save();
        }
    }

    public void CleanNotification(int id)
    {
        _delivered.Remove(id);
        NotificationBanner.Dismiss(id);
    }

    public void CleanAllNotifications()
    {
        Load();
        _delivered.Clear();
        NotificationBanner.Dismiss(null);
        NotificationClock.Ensure(this);
    }

    public bool AreNotificationsEnabled() => Allowed;

    /// <summary>The desktop has no system page for this; it says so in the log.</summary>
    public void OpenNotificationSettings() => Log.Info("notifications: this computer has no notification settings page for the program");

    public void OpenSettings() => Log.Info("notifications: this computer has no settings page for the program");

    /// <summary>Shows every notification whose time has come; repeating ones move on a day.</summary>
    public void Tick()
    {
        Load();
        var now = Clock.UtcNow;
        var changed = false;
        foreach (var s in _scheduled.Values.Where(s => s.Due <= now).OrderBy(s => s.Due).ToList())
        {
            if (_allowed)
            {
                _delivered.Remove(s.Id);
                _delivered.Add(s.Id);
                NotificationBanner.Show(s.Id, s.Title, s.Message);
            }
            if (s.Repeat)
            {
                _scheduled[s.Id] = s with { Due = NextAfter(s.Due, now) };
            }
            else
            {
                _scheduled.Remove(s.Id);
            }
            changed = true;
        }
        if (changed)
        {
            Save();
        }
    }

    private static DateTime NextAfter(DateTime due, DateTime now)
    {
        var next = due.AddDays(1);
        while (next <= now)
        {
            next = next.AddDays(1);
        }
        return next;
    }

    private void Load()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        var path = ScheduleFile;
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root)
            {
                return;
            }
            if (root["allowed"] is JsonValue a && a.TryGetValue<bool>(out var allowed))
            {
                _allowed = allowed;
            }
            var now = Clock.UtcNow;
            foreach (var n in root["scheduled"] as JsonArray ?? [])
            {
                if (n is not JsonObject o || o["id"] is not JsonValue idv || !idv.TryGetValue<int>(out var id)
                    || !DateTime.TryParse(o["due"]?.ToString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var due))
                {
                    continue;
                }
                var s = new Entry(id, due, Str(o, "title"), Str(o, "message"), Str(o, "ticker"), Str(o, "source"), o["repeat"] is JsonValue r && r.TryGetValue<bool>(out var rep) && rep);
                // Missed while closed: a one-time notification is gone, a daily one waits for its next day.
                if (s.Due <= now && !s.Repeat)
                {
                    continue;
                }
                _scheduled[id] = s.Due <= now ? s with { Due = NextAfter(s.Due, now) } : s;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning("notifications: the schedule could not be read: " + e.Message);
        }
    }

    private static string Str(JsonObject o, string key) => o[key]?.ToString() ?? "";

    private void Save()
    {
        var list = new JsonArray();
        foreach (var s in _scheduled.Values.OrderBy(s => s.Id))
        {
            list.Add(new JsonObject
            {
                ["id"] = s.Id,
                ["due"] = s.Due.ToString("o", CultureInfo.InvariantCulture),
                ["title"] = s.Title,
                ["message"] = s.Message,
                ["ticker"] = s.Ticker,
                ["source"] = s.Source,
                ["repeat"] = s.Repeat,
            });
        }
        var root = new JsonObject { ["allowed"] = _allowed, ["scheduled"] = list };
        try
        {
            var path = ScheduleFile;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.ReplaceText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("notifications: the schedule could not be written: " + e.Message);
        }
    }

    private sealed record Entry(int Id, DateTime Due, string Title, string Message, string Ticker, string Source, bool Repeat);
}

/// <summary>Checks the desktop schedule once a second of real time while the program runs.</summary>
public sealed class NotificationClock : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(NotificationClock), static () => _current = null, StateKind.Engine);

    private static NotificationClock? _current;
    private DesktopNotifications? _owner;
    private float _wait;

    internal static void Ensure(DesktopNotifications owner)
    {
        if (!EngineObject.IsAlive(_current) || SceneObject.Find("DesktopNotificationClock") == null)
        {
            var go = new SceneObject("DesktopNotificationClock");
            EngineObject.DontDestroyOnLoad(go);
            _current = go.AddComponent<NotificationClock>();
        }
        _current._owner = owner;
    }

    protected internal override void Update()
    {
        _wait -= Time.unscaledDeltaTime;
        if (_wait > 0f || _owner == null)
        {
            return;
        }
        _wait = 1f;
        _owner.Tick();
    }
}
