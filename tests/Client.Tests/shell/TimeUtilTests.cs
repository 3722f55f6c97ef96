/*
 * Checks how TimeUtil turns seconds into duration texts and converts between epoch seconds and
 * dates. The duration tests depend on their input alone. The date tests first set the static
 * TimeUtil.Zone to a zone built here, so their results do not depend on the machine, and Dispose
 * puts the local zone back after each case. That shared static is also why the class sits in the
 * engine's collection, whose tests run one at a time.
 */
using Client.Shell;

namespace Client.Tests.Shell;

[Collection("Engine")]
public sealed class TimeUtilTests : IDisposable
{
    /// <summary>
    /// A custom zone without adjustment rules keeps the same offset all year.
    /// </summary>
    static readonly TimeZoneInfo Plus8 = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");

    public void Dispose() => TimeUtil.Zone = TimeZoneInfo.Local;

    /// <summary>
    /// Hours are not wrapped into days: 90000 s gives 25 hours and 360000 s gives 100. Two digits
    /// are the minimum width, and negative input reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(36000, "10:00:00")]
    [InlineData(90000, "25:00:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-5, "00:00:00")]
    public void Hours_minutes_seconds(long seconds, string expected) => Assert.Equal(expected, TimeUtil.TimeToHHMMSS(seconds, ":"));

    /// <summary>
    /// Minutes run past 59, since there is no hour part: 3725 = 62 * 60 + 5.
    /// </summary>
    [Theory]
    [InlineData(3725, "62:05")]
    [InlineData(59, "00:59")]
    [InlineData(600, "10:00")]
    [InlineData(-1, "00:00")]
    public void Minutes_seconds(long seconds, string expected) => Assert.Equal(expected, TimeUtil.TimeToMMSS(seconds, ":"));

    /// <summary>
    /// 90061 = 86400 + 3600 + 60 + 1, one of each unit. The day part is left out when it is zero.
    /// </summary>
    [Theory]
    [InlineData(90061, "1d 01:01:01")]
    [InlineData(3725, "01:02:05")]
    [InlineData(86400, "1d 00:00:00")]
    public void Days_hours_minutes_seconds(long seconds, string expected) => Assert.Equal(expected, TimeUtil.TimeToDDHHMMSS(seconds, ":"));

    /// <summary>
    /// Units above the first non-zero one are dropped, while zero hours and minutes after it stay.
    /// Zero seconds are dropped as well, so 86400 ends at the minutes and 0 gives an empty text.
    /// Each part brings its own trailing space.
    /// </summary>
    [Theory]
    [InlineData(90061, "1d 1h 1m 1s ")]
    [InlineData(86400, "1d 0h 0m ")]
    [InlineData(3725, "1h 2m 5s ")]
    [InlineData(59, "59s ")]
    [InlineData(0, "")]
    [InlineData(-30, "")]
    public void Compact_duration(long seconds, string expected) => Assert.Equal(expected, TimeUtil.TimeToDHMS(seconds));

    [Fact]
    public void The_split_text_is_used_as_given() => Assert.Equal("01-02-05", TimeUtil.TimeToHHMMSS(3725, "-"));

    [Theory]
    [InlineData(0, true, "1970-01-01 00:00:00")]
    [InlineData(3723, true, "1970-01-01 01:02:03")]
    [InlineData(0, false, "1970-01-01 08:00:00")]
    [InlineData(1767225600, true, "2026-01-01 00:00:00")]
    public void Date_texts(long seconds, bool utc, string expected)
    {
        // Set for the UTC rows too, which shows that the flag bypasses the zone.
        TimeUtil.Zone = Plus8;
        Assert.Equal(expected, TimeUtil.TimeToYMDHMS(seconds, utc));
    }

    /// <summary>
    /// West of UTC the offset pulls the other way, so this zone would leave the calendar at its
    /// start, where Plus8 would leave it at its end.
    /// </summary>
    static readonly TimeZoneInfo Minus5 = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");

    // The calendar runs from 1-01-01 00:00:00 (-62135596800 s) to 9999-12-31 23:59:59 (253402300799 s) UTC:
    // seconds beyond either end read as that end, and a zone's reading that would leave the calendar stops at its end.
    [Theory]
    [InlineData(long.MinValue, "+8", "1-01-01 08:00:00")]
    [InlineData(long.MinValue, "utc", "1-01-01 00:00:00")]
    [InlineData(long.MaxValue, "+8", "9999-12-31 23:59:59")]
    [InlineData(long.MaxValue, "utc", "9999-12-31 23:59:59")]
    [InlineData(long.MaxValue, "-5", "9999-12-31 18:59:59")]
    [InlineData(-62135596800, "utc", "1-01-01 00:00:00")]
    [InlineData(-62135596801, "utc", "1-01-01 00:00:00")]
    [InlineData(-62135596800, "-5", "1-01-01 00:00:00")]
    [InlineData(-62135596800, "+8", "1-01-01 08:00:00")]
    [InlineData(253402300799, "utc", "9999-12-31 23:59:59")]
    [InlineData(253402300800, "utc", "9999-12-31 23:59:59")]
    [InlineData(253402300799, "+8", "9999-12-31 23:59:59")]
    [InlineData(253402300799, "-5", "9999-12-31 18:59:59")]
    [InlineData(-1, "utc", "1969-12-31 23:59:59")]
    [InlineData(-86400, "+8", "1969-12-31 08:00:00")]
    public void Date_texts_at_and_beyond_the_ends_of_the_calendar(long seconds, string zone, string expected)
    {
        // Seconds are limited before the offset is applied: long.MaxValue at -5 becomes 23:59:59
        // less five hours, 18:59:59. At +8 the last second would fall in year 10000, so it stays
        // at the end.
        TimeUtil.Zone = zone == "-5" ? Minus5 : Plus8;
        Assert.Equal(expected, TimeUtil.TimeToYMDHMS(seconds, zone == "utc"));
    }

    [Fact]
    public void Conversions_between_epoch_seconds_and_dates()
    {
        TimeUtil.Zone = Plus8;
        // The date is taken as UTC whatever the zone: 2 January gives 86400, not eight hours less.
        Assert.Equal(86400, TimeUtil.CurTimeSeconds(new DateTime(1970, 1, 2)));
        Assert.Equal(0, TimeUtil.CurTimeSeconds(new DateTime(1970, 1, 1, 0, 0, 0, 999)));   // truncated
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), TimeUtil.CreatServerTime(0));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0), TimeUtil.CreatUtcServerTime(0));
        // Midnight shifted forward by the offset, as the server-time reading does.
        Assert.Equal(115200, TimeUtil.CreatUtcServerTime(1970, 1, 2));
    }

    [Fact]
    public void The_local_reading_follows_daylight_saving_at_the_instant()
    {
        // Adds one hour from 1 March 02:00 to 1 October 03:00 in every year, on a base offset of
        // zero.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 1));
        TimeUtil.Zone = TimeZoneInfo.CreateCustomTimeZone("TestDst", TimeSpan.Zero, "TestDst", "TestDst", "TestDstS", [rule]);
        // Both inputs are noon UTC, so the hour gained in July can come only from the reading
        // back.
        var summer = TimeUtil.CurTimeSeconds(new DateTime(2026, 7, 1, 12, 0, 0));
        var winter = TimeUtil.CurTimeSeconds(new DateTime(2026, 12, 1, 12, 0, 0));
        Assert.Equal(new DateTime(2026, 7, 1, 13, 0, 0), TimeUtil.CreatServerTime(summer));
        Assert.Equal(new DateTime(2026, 12, 1, 12, 0, 0), TimeUtil.CreatServerTime(winter));
    }
}
