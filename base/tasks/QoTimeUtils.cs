/*
 * Gives the current time, shifted by a developer offset, and converts between dates, seconds, days
 * and weeks. Each reading of now passes through GetDateTimeNow or GetDateTimeUtcNow, so TimeOffset
 * moves them all together. DateTimeToSec and DateTimeToDay count raw ticks from 1970 and ignore
 * Kind, so local input gives wall-clock counts; GetTimeStamp converts to UTC first. Values from
 * the two families should not be mixed.
 */
using System.Globalization;
using Configs;
using Engine;

namespace QoBase.Utils;

/// <summary>The base library's clock: now shifted by the developer flag TimeOffset, and day/week arithmetic.</summary>
public static class QoTimeUtils
{
    public const long TICKS_PER_SECOND = 10_000_000;
    public const int INTERVAL_MINUTES = 60;
    public const int INTERVAL_FIFTEEN_MINUTES = 900;
    public const int INTERVAL_HALF_HOUR = 1800;
    public const int INTERVAL_HOUR = 3600;
    public const int INTERVAL_HALF_DAY = 43200;
    public const int INTERVAL_DAY = 86400;
    public const int INTERVAL_DOUBLE_DAY = 172800;
    public const int INTERVAL_WEEK = 604800;
    public const long INTERVAL_DOUBLE_WEEK = 1209600;

    public static readonly DateTime beginTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    [ProcessConstant("a calendar, read only")]
    public static readonly GregorianCalendar gregorianCalendar = new();

    public static TimeSpan TimeOffset
    {
        get => TimeSpan.FromSeconds(QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.TimeOffset));
        // Stored in whole seconds, so a fraction is cut: 1.5 s is kept as 1.
        set => QoDebug.Instance.SetDebugFlag(DebugConfigKey.TimeOffset, value.Ticks / TICKS_PER_SECOND);
    }

    public static DateTime GetDateTimeNow() => DateTime.SpecifyKind(Engine.Clock.UtcNow, DateTimeKind.Utc).ToLocalTime() + TimeOffset;

    public static DateTime GetDateTimeUtcNow() => DateTime.SpecifyKind(Engine.Clock.UtcNow + TimeOffset, DateTimeKind.Utc);

    public static long GetUtcTicks() => GetDateTimeUtcNow().Ticks;

    public static long DateTimeToSec(DateTime dateTime) => (dateTime.Ticks - beginTime.Ticks) / TICKS_PER_SECOND;

    public static int DateTimeToDay(DateTime dateTime) => (int)((dateTime.Ticks - beginTime.Ticks) / TimeSpan.TicksPerDay);

    public static long GetDateTimeNowSec() => DateTimeToSec(GetDateTimeNow());

    public static long GetDateTimeUtcNowSec() => DateTimeToSec(GetDateTimeUtcNow());

    public static long GetTodaySec() => DateTimeToSec(GetDateTimeNow().Date);

    public static long GetTodayUtcSec() => DateTimeToSec(GetDateTimeUtcNow().Date);

    public static int GetTodayPassSec() => PassSec(GetDateTimeNow());

    public static int GetTodayPassUtcSec() => PassSec(GetDateTimeUtcNow());

    /// <summary>
    /// Runs from 86400 at midnight down to 1 at 23:59:59, so it does not reach 0.
    /// </summary>
    public static int GetTodayFinishNeedSec() => INTERVAL_DAY - GetTodayPassSec();

    public static int GetTodayUtcFinishNeedSec() => INTERVAL_DAY - GetTodayPassUtcSec();

    public static int GetLocalTodayIndex() => DateTimeToDay(GetDateTimeNow());

    public static long TickToSecond(long ticks) => ticks / TICKS_PER_SECOND;

    /// <summary>
    /// The kind is only a label here; the clock reading is not shifted to another zone.
    /// </summary>
    public static DateTime SecToDateTime(long seconds, DateTimeKind kind) => DateTime.SpecifyKind(beginTime.AddSeconds(seconds), kind);

    /// <summary>
    /// Relabels the kind without converting the time, and drops any fraction of a second.
    /// </summary>
    public static DateTime GetDateTimeWithKind(DateTime dateTime, DateTimeKind kind) =>
        new(dateTime.Year, dateTime.Month, dateTime.Day, dateTime.Hour, dateTime.Minute, dateTime.Second, kind);

    public static string GetStringWithZone(DateTime dateTime) => dateTime.ToString("yyyy-MM-dd HH:mm:ss zzz", QoTypeUtils.EnUs);

    /// <summary>
    /// Week 1 starts on 1 January whatever its weekday, so the first week can be shorter than seven
    /// days.
    /// </summary>
    public static int WeekOfYear(DateTime dateTime, DayOfWeek firstDayOfWeek) =>
        gregorianCalendar.GetWeekOfYear(dateTime, CalendarWeekRule.FirstDay, firstDayOfWeek);

    /// <summary>
    /// Adding 7 keeps the remainder from going negative. With Monday (1) as first day, a Wednesday
    /// (3) goes back 9 % 7 = 2 days and a Sunday (0) goes back 6.
    /// </summary>
    public static DateTime WeekFirstDay(DateTime dateTime, DayOfWeek day) => dateTime.Date.AddDays(-(((int)dateTime.DayOfWeek - (int)day + 7) % 7));

    /// <summary>
    /// The last day is the one before the next first day: with Monday as first day, a Wednesday
    /// gives (1 - 3 + 6) % 7 = 4 days ahead, the Sunday. The result is that day's midnight, not its
    /// end.
    /// </summary>
    public static DateTime WeekLastDay(DateTime dateTime, DayOfWeek day) => dateTime.Date.AddDays(((int)day - (int)dateTime.DayOfWeek + 6) % 7);

    public static long WeekFirstDaySec(DateTime dateTime, DayOfWeek day) => DateTimeToSec(WeekFirstDay(dateTime, day));

    public static long WeekLastDaySec(DateTime dateTime, DayOfWeek day) => DateTimeToSec(WeekLastDay(dateTime, day));

    public static DateTime NextMonday(DateTime dateTime) => dateTime.Date.AddDays(8 - (int)dateTime.DayOfWeek);

    /// <summary>Unix seconds; a UTC value is taken as UTC, any other as local time.</summary>
    public static long GetTimeStamp(DateTime dateTime)
    {
        var utc = dateTime.Kind == DateTimeKind.Utc ? dateTime : DateTime.SpecifyKind(dateTime, DateTimeKind.Local).ToUniversalTime();
        return (utc.Ticks - DateTime.UnixEpoch.Ticks) / TICKS_PER_SECOND;
    }

    /// <summary>
    /// Both values are brought to UTC first, so a local and a UTC time compare correctly;
    /// DiffSeconds subtracts the raw readings.
    /// </summary>
    public static long GetDiffTimeStamp(DateTime a, DateTime b) => GetTimeStamp(a) - GetTimeStamp(b);

    public static int DiffDays(DateTime a, DateTime b) => (a.Date - b.Date).Days;

    /// <summary>
    /// Only b loses its time of day, and the quotient is cut toward zero: noon UTC on the 3rd
    /// against the 1st is 2.5 days and gives 2.
    /// </summary>
    public static int DiffDays(DateTime b) => (int)((GetDateTimeUtcNow() - b.Date).Ticks / TimeSpan.TicksPerDay);

    public static long DiffSeconds(DateTime a, DateTime b) => (a - b).Ticks / TICKS_PER_SECOND;

    private static int PassSec(DateTime t) => (t.Hour * 3600) + (t.Minute * 60) + t.Second;
}
