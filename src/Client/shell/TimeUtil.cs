using System.Globalization;

namespace Client.Shell;

/// <summary>
/// The engine's unscaled time and time scale as cached once per frame, conversions between epoch
/// seconds and calendar dates, and the short duration and date texts of the user interface.
/// </summary>
public static class TimeUtil
{
    /// <summary>Unscaled seconds since start, cached by the frame pump at the start of the frame.</summary>
    public static float unscaledTime;

    /// <summary>The engine's time scale, cached at the same moment.</summary>
    public static float timeScale = 1f;

    /// <summary>The epoch as a plain calendar value without a time zone.</summary>
    public static readonly DateTime ORIGIN_TIME = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The device's time zone; a fixed zone may be put here.</summary>
    internal static TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    /// <summary>Whole seconds from the epoch to the date, both read as plain calendar values.</summary>
    public static long CurTimeSeconds(DateTime curDate) =>
        (curDate.Ticks - ORIGIN_TIME.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>The first and last whole second of the calendar, in epoch seconds.</summary>
    static readonly long MinSeconds = (DateTime.MinValue.Ticks - ORIGIN_TIME.Ticks) / TimeSpan.TicksPerSecond;
    static readonly long MaxSeconds = (DateTime.MaxValue.Ticks - ORIGIN_TIME.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>
    /// The local wall-clock time of the epoch instant. Seconds from a server or a script may lie beyond the
    /// calendar: a time before its first second or after its last reads as that end instead of throwing.
    /// </summary>
    public static DateTime CreatServerTime(long seconds)
    {
        var utc = DateTime.SpecifyKind(CreatUtcServerTime(seconds), DateTimeKind.Utc);
        // Converting the instant (rather than adding the offset at the naive value) stays right across daylight-saving changes.
        var offset = Zone.GetUtcOffset(utc).Ticks;
        var local = offset > 0 && utc.Ticks > DateTime.MaxValue.Ticks - offset ? DateTime.MaxValue
            : offset < 0 && utc.Ticks < DateTime.MinValue.Ticks - offset ? DateTime.MinValue
            : TimeZoneInfo.ConvertTimeFromUtc(utc, Zone);
        return DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
    }

    /// <summary>The UTC wall-clock time of the epoch instant; beyond the calendar it reads as the nearer end (whole seconds).</summary>
    public static DateTime CreatUtcServerTime(long seconds) =>
        new(ORIGIN_TIME.Ticks + Math.Clamp(seconds, MinSeconds, MaxSeconds) * TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);

    /// <summary>Midnight of the date, shifted forward by the device's UTC offset at that midnight, in epoch seconds.</summary>
    public static long CreatUtcServerTime(int year, int month, int day)
    {
        var d = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Unspecified);
        return CurTimeSeconds(d + Zone.GetUtcOffset(d));
    }

    // A negative count (a countdown past its end) is shown as zero: the texts are durations.
    static long NonNegative(long seconds) => seconds < 0 ? 0 : seconds;

    static string Two(long v) => v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static string TimeToHHMMSS(long seconds, string splitor)
    {
        var s = NonNegative(seconds);
        var hours = s / 3600;
        var h = s < 36000 ? "0" + Num(hours) : Num(hours);
        return h + splitor + Two(s % 3600 / 60) + splitor + Two(s % 60);
    }

    public static string TimeToMMSS(long seconds, string splitor)
    {
        var s = NonNegative(seconds);
        var minutes = s / 60;
        var m = s < 600 ? "0" + Num(minutes) : Num(minutes);
        return m + splitor + Two(s % 60);
    }

    public static string TimeToDDHHMMSS(long seconds, string splitor)
    {
        var s = NonNegative(seconds);
        var days = s >= 86400 ? Num(s / 86400) + "d " : "";
        return days + Two(s % 86400 / 3600) + splitor + Two(s % 3600 / 60) + splitor + Two(s % 60);
    }

    public static string TimeToDHMS(long seconds)
    {
        var s = NonNegative(seconds);
        var text = "";
        if (s >= 86400) text += Num(s / 86400) + "d ";
        if (s >= 3600) text += Num(s % 86400 / 3600) + "h ";
        if (s >= 60) text += Num(s % 3600 / 60) + "m ";
        if (s % 60 >= 1) text += Num(s % 60) + "s ";
        return text;
    }

    public static string TimeToYMDHMS(long seconds, bool isUtcTime)
    {
        var t = isUtcTime ? CreatUtcServerTime(seconds) : CreatServerTime(seconds);
        return Num(t.Year) + "-" + Two(t.Month) + "-" + Two(t.Day) + " " + Two(t.Hour) + ":" + Two(t.Minute) + ":" + Two(t.Second);
    }
}
