using System.Globalization;
using System.Text;

namespace Tessel.R9.Framework;

/// <summary>
/// Times as the game logic and the framework pass them: signed 64-bit whole seconds since
/// 1970-01-01 00:00 UTC, counted as the current local time minus the local time of that instant,
/// and turned into local dates for calendar arithmetic.
/// </summary>
/// <remarks>
/// In a zone whose offset has not changed since 1970 these are standard Unix times. In a zone
/// with summer time they are not: in summer <see cref="NowSeconds"/> runs one hour ahead of Unix
/// time and <c>ToDateTime(NowSeconds())</c> one hour ahead of the wall clock. Every peer counts
/// this way, so it stays.
/// </remarks>
public static class DateTimeExtensions
{
    private const long SecondsPerMinute = 60;
    private const long SecondsPerHour = 3600;
    private const long SecondsPerDay = 86400;
    private const long SecondsPerWeek = 604800;
    private const long SecondsPerMonth = 2592000;

    // ---- conversions -------------------------------------------------------------------

    /// <summary>Epoch seconds of the current local time.</summary>
    public static long NowSeconds()
    {
        LocalClock clock = LocalClock.Current;
        return clock.EpochSeconds(clock.LocalNow());
    }

    /// <summary>Epoch seconds of a local wall-clock time; out-of-range fields raise <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static long GetTimeStamp(int year, int month, int day, int hour, int minute, int second) =>
        LocalClock.Current.EpochSeconds(new DateTime(year, month, day, hour, minute, second));

    /// <summary>The local date-time of epoch seconds.</summary>
    public static DateTime ToDateTime(this long self) => LocalClock.Current.ToLocal(self);

    /// <summary>
    /// The local date-time as text: without a format in the invariant general form
    /// ("MM/dd/yyyy HH:mm:ss"), otherwise with <paramref name="format"/> in the current culture.
    /// </summary>
    public static string ToStringAsDateTime(long seconds, string? format)
    {
        DateTime local = seconds.ToDateTime();
        return string.IsNullOrEmpty(format)
            ? local.ToString(CultureInfo.InvariantCulture)
            : local.ToString(format, CultureInfo.CurrentCulture);
    }

    /// <summary>The local date in the current culture's long date form.</summary>
    public static string ToLongDateString(long seconds) => seconds.ToDateTime().ToString("D", CultureInfo.CurrentCulture);

    // ---- calendar fields of the local date-time ----------------------------------------

    public static int Year(long seconds) => seconds.ToDateTime().Year;

    public static int Month(long seconds) => seconds.ToDateTime().Month;

    public static int Day(long seconds) => seconds.ToDateTime().Day;

    public static int Hour(long seconds) => seconds.ToDateTime().Hour;

    public static int Minute(long seconds) => seconds.ToDateTime().Minute;

    public static int Second(long seconds) => seconds.ToDateTime().Second;

    /// <summary>0 Sunday to 6 Saturday.</summary>
    public static int DayOfWeek(long now) => (int)now.ToDateTime().DayOfWeek;

    /// <summary>1 to 366.</summary>
    public static int DayOfYear(long now) => now.ToDateTime().DayOfYear;

    // ---- day-based values --------------------------------------------------------------

    /// <summary>Epoch seconds of the local midnight that begins the day of <paramref name="seconds"/>.</summary>
    public static long SecondsOfDate(long seconds)
    {
        LocalClock clock = LocalClock.Current;
        return clock.EpochSeconds(clock.ToLocal(seconds).Date);
    }

    /// <summary>
    /// Whole days from the local epoch to the local midnight of the day, truncated toward zero.
    /// Only differences are meaningful: east of UTC the first two days of 1970 both count 0.
    /// </summary>
    public static long DaysOfDate(long seconds) => SpanToMidnight(seconds).Ticks / TimeSpan.TicksPerDay;

    /// <summary>Whole hours from the local epoch to the local midnight of the day, truncated toward zero.</summary>
    public static long HourOfDate(long seconds) => SpanToMidnight(seconds).Ticks / TimeSpan.TicksPerHour;

    /// <summary>Seconds since the local midnight of the day of <paramref name="now"/> (0 to 86399).</summary>
    public static long SecondsOfDay(long now) => now.ToDateTime().TimeOfDay.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Seconds from <paramref name="now"/> to the local midnight that ends the current day. The
    /// day is the clock's, not the day of <paramref name="now"/>: callers pass the current time.
    /// </summary>
    public static long RemainSecondsOfDay(long now) => SecondsOfDate(NowSeconds()) + SecondsPerDay - now;

    /// <summary>Calendar days from the day of <paramref name="from"/> to the day of <paramref name="to"/>, both counted; 0 when to is earlier.</summary>
    public static int GapDays(long from, long to)
    {
        long gap = DaysOfDate(to) - DaysOfDate(from) + 1;
        return gap < 0 ? 0 : (int)gap;
    }

    /// <summary>
    /// <paramref name="now"/> moved forward by whole days to <paramref name="weekday"/> (Monday 1
    /// to Sunday 7, 0 also meaning Sunday); the time of day is kept. On that weekday itself the
    /// result is <paramref name="now"/> with <paramref name="includeToday"/>, else a week later.
    /// </summary>
    public static long NextOfWeekDay(long now, int weekday, bool includeToday)
    {
        int target = IsoWeekday(weekday);
        int today = IsoWeekdayOf(now);
        if (target < today)
            target += 7;
        if (target == today)
            return includeToday ? now : now + SecondsPerWeek;
        return now + (target - today) * SecondsPerDay;
    }

    /// <summary>
    /// <paramref name="now"/> moved back by whole days to <paramref name="weekday"/> (Monday 1 to
    /// Sunday 7, 0 also meaning Sunday); the time of day is kept. On that weekday itself the
    /// result is <paramref name="now"/> with <paramref name="includeToday"/>, else a week earlier.
    /// </summary>
    public static long LastOfWeekDay(long now, int weekday, bool includeToday)
    {
        int target = IsoWeekday(weekday);
        int today = IsoWeekdayOf(now);
        if (today < target)
            today += 7;
        if (target == today)
            return includeToday ? now : now - SecondsPerWeek;
        return now + (target - today) * SecondsPerDay;
    }

    /// <summary><paramref name="value"/> modulo 7, keeping the sign of <paramref name="value"/>.</summary>
    public static int WeekDay(int value) => value % 7;

    // ---- durations in seconds ----------------------------------------------------------

    public static long TotalDays(long seconds) => seconds / SecondsPerDay;

    public static long TotalHours(long seconds) => seconds / SecondsPerHour;

    public static long TotalMinutes(long seconds) => seconds / SecondsPerMinute;

    /// <summary>Months of 30 days.</summary>
    public static long TotalMonth(long seconds) => seconds / SecondsPerMonth;

    /// <summary>The hour component of the duration (0 to 23, negative for a negative duration).</summary>
    public static long Hours(long seconds) => seconds / SecondsPerHour % 24;

    /// <summary>The minute component of the duration (0 to 59, negative for a negative duration).</summary>
    public static long Minutes(long seconds) => seconds / SecondsPerMinute % 60;

    /// <summary>The second component of the duration (0 to 59, negative for a negative duration).</summary>
    public static int Seconds(long seconds) => (int)(seconds % SecondsPerMinute);

    /// <summary>
    /// The duration as days, hours, minutes and seconds ("1天1小时1分1秒"), each part written only
    /// when it is not zero; zero or a negative duration gives the empty text.
    /// </summary>
    public static string Format(long second)
    {
        if (second <= 0)
            return string.Empty;

        // A plain local builder: the text is at most four short parts.
        var text = new StringBuilder(64);
        long rest = second;
        if (rest > SecondsPerDay - 1)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}天", rest / SecondsPerDay);
            rest %= SecondsPerDay;
        }
        if (rest > SecondsPerHour - 1)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}小时", rest / SecondsPerHour);
            rest %= SecondsPerHour;
        }
        if (rest > SecondsPerMinute - 1)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}分", rest / SecondsPerMinute);
            rest %= SecondsPerMinute;
        }
        if (rest > 0)
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}秒", rest);
        return text.ToString();
    }

    // ---- adders ------------------------------------------------------------------------

    /// <summary>Moved by whole calendar years in local time (29 February becomes 28 February in a common year).</summary>
    public static long AddYears(long seconds, int years)
    {
        LocalClock clock = LocalClock.Current;
        return clock.EpochSeconds(clock.ToLocal(seconds).AddYears(years));
    }

    /// <summary>Moved by whole calendar months in local time; a day beyond the target month's end becomes its last day.</summary>
    public static long AddMonths(long seconds, int months)
    {
        LocalClock clock = LocalClock.Current;
        return clock.EpochSeconds(clock.ToLocal(seconds).AddMonths(months));
    }

    // The products below are formed in 64 bits, so any int count is added exactly instead of
    // wrapping around in 32 bits.

    public static long AddDays(long seconds, int days) => seconds + days * SecondsPerDay;

    public static long AddHours(long seconds, int hours) => seconds + hours * SecondsPerHour;

    public static long AddMinutes(long seconds, int minutes) => seconds + minutes * SecondsPerMinute;

    // ---- helpers -----------------------------------------------------------------------

    private static TimeSpan SpanToMidnight(long seconds)
    {
        LocalClock clock = LocalClock.Current;
        return clock.ToLocal(seconds).Date - clock.LocalZeroTime;
    }

    /// <summary>The weekday of the local date-time, Monday 1 to Sunday 7.</summary>
    private static int IsoWeekdayOf(long now)
    {
        int day = (int)now.ToDateTime().DayOfWeek;
        return day == 0 ? 7 : day;
    }

    private static int IsoWeekday(int weekday)
    {
        if (weekday is < 0 or > 7)
            throw new ArgumentOutOfRangeException(nameof(weekday), weekday, "A weekday runs from 1 (Monday) to 7 (Sunday); 0 also means Sunday.");
        return weekday == 0 ? 7 : weekday;
    }
}
