/*
 * Checks the date and time helpers against a clock frozen at one instant, so results can be
 * compared exactly. The constructor loads the debug flags, where the time offset is kept, and
 * installs the fixed clock. Dispose removes that clock again, since it is static and would leak
 * into other tests.
 */
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Tasks;

[Collection("BaseStorage")]
public class QoTimeUtilsTests : StorageTest
{
    private static readonly DateTime Now = new(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc);

    public QoTimeUtilsTests()
    {
        QoDebug.Instance.Load();
        Engine.Clock.SetSource(() => Now);
    }

    public override void Dispose()
    {
        Engine.Clock.SetSource(null);
        base.Dispose();
    }

    [Fact]
    public void OffsetShiftsNowAndIsStoredInWholeSeconds()
    {
        var unix = new DateTimeOffset(Now).ToUnixTimeSeconds();
        Assert.Equal(unix, QoTimeUtils.GetDateTimeUtcNowSec());
        QoTimeUtils.TimeOffset = TimeSpan.FromHours(1);
        Assert.Equal(unix + 3600, QoTimeUtils.GetDateTimeUtcNowSec());
        Assert.Equal(DateTimeKind.Utc, QoTimeUtils.GetDateTimeUtcNow().Kind);
        Assert.Equal(DateTimeKind.Local, QoTimeUtils.GetDateTimeNow().Kind);

        // The fraction is cut off, not rounded, when the offset is stored: 90.9 s becomes 90, and
        // a reload reads back 90 s.
        QoTimeUtils.TimeOffset = TimeSpan.FromSeconds(90.9);
        Assert.Equal(90, QoDebug.Instance.GetDebugFlagLong(Configs.DebugConfigKey.TimeOffset));
        QoDebug.Instance.Load();
        Assert.Equal(TimeSpan.FromSeconds(90), QoTimeUtils.TimeOffset);
        // Cleared so that the shared offset does not shift the time for later tests.
        QoTimeUtils.TimeOffset = TimeSpan.Zero;
    }

    [Fact]
    public void DaysAndSeconds()
    {
        // Counts whole days since 1970-01-01, so the ten hours are dropped.
        Assert.Equal(1, QoTimeUtils.DateTimeToDay(new DateTime(1970, 1, 2, 10, 0, 0)));
        Assert.Equal(86399, QoTimeUtils.DateTimeToSec(new DateTime(1970, 1, 1, 23, 59, 59, 999)));
        // 07:08:09 is 25689 s into the day, which leaves 60711 s until midnight.
        Assert.Equal(7 * 3600 + 8 * 60 + 9, QoTimeUtils.GetTodayPassUtcSec());
        Assert.Equal(86400 - (7 * 3600 + 8 * 60 + 9), QoTimeUtils.GetTodayUtcFinishNeedSec());
        // A second has 10,000,000 ticks; -1.9999999 s is cut toward zero, giving -1, where
        // rounding down would give -2.
        Assert.Equal(-1, QoTimeUtils.TickToSecond(-19_999_999));
        // DateTime equality ignores Kind, so this line shows only that the 500 ms are removed.
        Assert.Equal(new DateTime(2024, 3, 5, 7, 8, 9), QoTimeUtils.GetDateTimeWithKind(new DateTime(2024, 3, 5, 7, 8, 9, 500), DateTimeKind.Utc));
        Assert.Equal(DateTimeKind.Utc, QoTimeUtils.SecToDateTime(60, DateTimeKind.Utc).Kind);
        // Calendar days are compared, not elapsed time: these moments are 25 h 1 min apart yet
        // count as 2 days.
        Assert.Equal(2, QoTimeUtils.DiffDays(new DateTime(2024, 3, 5, 0, 1, 0), new DateTime(2024, 3, 3, 23, 0, 0)));
        // With one argument the other date is the frozen clock's, 5 March.
        Assert.Equal(1, QoTimeUtils.DiffDays(new DateTime(2024, 3, 4, 12, 0, 0)));
        // The difference is -90.5 s, cut toward zero.
        Assert.Equal(-90, QoTimeUtils.DiffSeconds(new DateTime(2024, 1, 1), new DateTime(2024, 1, 1, 0, 1, 30, 500)));
        Assert.Equal(0, QoTimeUtils.GetTimeStamp(DateTime.UnixEpoch));
    }

    /// <summary>
    /// The week is taken to begin on Sunday, and the result is the Monday of the following week.
    /// Saturday the 9th therefore gives the 11th, but Sunday the 10th already gives the 18th, as
    /// does Monday the 11th.
    /// </summary>
    [Theory]
    [InlineData("2024-03-09", "2024-03-11")]
    [InlineData("2024-03-10", "2024-03-18")]
    [InlineData("2024-03-11", "2024-03-18")]
    public void NextMonday(string day, string expected) =>
        Assert.Equal(DateTime.Parse(expected, QoTypeUtils.EnUs), QoTimeUtils.NextMonday(DateTime.Parse(day, QoTypeUtils.EnUs)));

    [Fact]
    public void Weeks()
    {
        var wednesday = new DateTime(2024, 3, 6, 15, 0, 0);
        Assert.Equal(new DateTime(2024, 3, 4), QoTimeUtils.WeekFirstDay(wednesday, DayOfWeek.Monday));
        Assert.Equal(new DateTime(2024, 3, 10), QoTimeUtils.WeekLastDay(wednesday, DayOfWeek.Monday));
        Assert.Equal(1, QoTimeUtils.WeekOfYear(new DateTime(2024, 1, 1), DayOfWeek.Monday));
    }

    [Fact]
    public void TextWithZone()
    {
        var local = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Local);
        // The expected text is built from the machine's own zone, so the test holds anywhere. The
        // sign is added separately because a custom TimeSpan format does not write one.
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        Assert.Equal("2024-03-05 07:08:09 " + sign + offset.ToString("hh\\:mm", QoTypeUtils.EnUs), QoTimeUtils.GetStringWithZone(local));
    }
}
