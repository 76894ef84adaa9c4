/*
 * Checks the date helpers that count seconds from 1970-01-01 as seen in the local zone of a static
 * clock. Every test runs with that clock pinned to a known time and zone and with the culture
 * pinned too, and Dispose puts both back. The first tests cover durations, which need no clock.
 * The next use zones with a fixed offset, where the counts equal Unix times, and the last ones a
 * zone with summer time, where they run an hour ahead in summer.
 */
using System.Text.RegularExpressions;
using FsCheck.Xunit;
using Tessel.TestSupport;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>
/// The pinned clock is static, so this class shares a collection with other tests that touch static
/// state and does not run in parallel with them.
/// </summary>
[Collection("Static")]
public sealed class DateTimeExtensionsTests : IDisposable
{
    /// <summary>2024-05-01 is a Wednesday.</summary>
    private static readonly DateTimeOffset WednesdayNoonUtc = new(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly CultureScope _culture = new("");

    /// <summary>
    /// Starts each test at 20:00 local time on Wednesday 1 May 2024. A test that needs another time
    /// or zone calls Pin again, which replaces this clock.
    /// </summary>
    public DateTimeExtensionsTests() => Pin(WednesdayNoonUtc, TestZones.East8);

    public void Dispose()
    {
        // Without this the pinned time would stay in force for whatever test uses the clock next.
        LocalClock.Use(TimeProvider.System);
        _culture.Dispose();
    }

    /// <summary>
    /// Returns the time source so that a test can move its time or change its zone after the clock
    /// has taken it.
    /// </summary>
    private static PinnedTime Pin(DateTimeOffset now, TimeZoneInfo zone)
    {
        var time = new PinnedTime(now, zone);
        LocalClock.Use(time);
        return time;
    }

    /// <summary>
    /// Reads the fields as wall-clock time in the pinned zone, so the same arguments give other
    /// seconds under another zone. In UTC+8, 20:00 on 1 May 2024 is 12:00 UTC, or 1714564800.
    /// </summary>
    private static long Local(int year, int month, int day, int hour = 0, int minute = 0, int second = 0) =>
        DateTimeExtensions.GetTimeStamp(year, month, day, hour, minute, second);

    // ---- durations -------------------------------------------------------------------

    [Theory]
    [InlineData(86400 + 3600 + 60 + 1, "1天1小时1分1秒")]
    [InlineData(3600, "1小时")]
    [InlineData(59, "59秒")]
    [InlineData(60, "1分")]
    [InlineData(86400, "1天")]
    [InlineData(86401, "1天1秒")]
    [InlineData(90000, "1天1小时")]
    [InlineData(86399, "23小时59分59秒")]
    [InlineData(10 * 86400 + 120, "10天2分")]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    public void Format_writes_the_parts_that_are_not_zero(long seconds, string expected) =>
        Assert.Equal(expected, DateTimeExtensions.Format(seconds));

    [Property(Arbitrary = [typeof(CoreArbitraries)])]
    public void Format_read_back_gives_the_duration(Fix64 source)
    {
        // The remainder is taken before Abs, because Abs(long.MinValue) would overflow. Adding 1
        // gives 1 to 100,000,000 and leaves out 0, whose text is empty.
        long seconds = Math.Abs(source.RawValue % 100_000_000) + 1;
        // Each part may be missing, since zero parts are not written, but the order is fixed. A
        // missing group counts as 0 when the duration is added up again.
        Match parts = Regex.Match(DateTimeExtensions.Format(seconds), @"^(?:(\d+)天)?(?:(\d+)小时)?(?:(\d+)分)?(?:(\d+)秒)?$");
        Assert.True(parts.Success);
        long Part(int group) => parts.Groups[group].Success ? long.Parse(parts.Groups[group].Value) : 0;
        Assert.InRange(Part(2), 0, 23);
        Assert.InRange(Part(3), 0, 59);
        Assert.InRange(Part(4), 0, 59);
        Assert.Equal(seconds, Part(1) * 86400 + Part(2) * 3600 + Part(3) * 60 + Part(4));
    }

    /// <summary>
    /// Hours, Minutes and Seconds give the part left over after the larger units: 90000 s is one
    /// day and one hour, so Hours is 1. The Total functions count whole units, with a month of 30
    /// days (2592000 s). All round toward zero and keep the sign, so -119 s is -1 minute and -1 s
    /// is 0 days.
    /// </summary>
    public static TheoryData<string, long, long> Durations => new()
    {
        { "Hours(7200)", DateTimeExtensions.Hours(7200), 2 },
        { "Hours(90000)", DateTimeExtensions.Hours(90000), 1 },
        { "Hours(-7200)", DateTimeExtensions.Hours(-7200), -2 },
        { "Minutes(3725)", DateTimeExtensions.Minutes(3725), 2 },
        { "Minutes(-3725)", DateTimeExtensions.Minutes(-3725), -2 },
        { "Seconds(3725)", DateTimeExtensions.Seconds(3725), 5 },
        { "Seconds(-3725)", DateTimeExtensions.Seconds(-3725), -5 },
        { "TotalMonth(2592000)", DateTimeExtensions.TotalMonth(2592000), 1 },
        { "TotalMonth(2591999)", DateTimeExtensions.TotalMonth(2591999), 0 },
        { "TotalDays(-1)", DateTimeExtensions.TotalDays(-1), 0 },
        { "TotalDays(3 days 5 s)", DateTimeExtensions.TotalDays(3 * 86400 + 5), 3 },
        { "TotalHours(7199)", DateTimeExtensions.TotalHours(7199), 1 },
        { "TotalMinutes(-119)", DateTimeExtensions.TotalMinutes(-119), -1 },
        { "WeekDay(9)", DateTimeExtensions.WeekDay(9), 2 },
        { "WeekDay(-9)", DateTimeExtensions.WeekDay(-9), -2 },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Duration_parts(string name, long actual, long expected) => Assert.True(expected == actual, $"{name}: {actual}");

    // ---- a zone without summer time --------------------------------------------------

    [Fact]
    public void In_a_fixed_zone_epoch_seconds_are_unix_times()
    {
        Assert.Equal(WednesdayNoonUtc.ToUnixTimeSeconds(), DateTimeExtensions.NowSeconds());
        // Second 0 is 08:00 on the local clock, so 8 * 3600 seconds of that day have already
        // passed.
        Assert.Equal(28800, DateTimeExtensions.SecondsOfDay(0));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), 0L.ToDateTime());
        Assert.Equal(WednesdayNoonUtc.ToUnixTimeSeconds(), Local(2024, 5, 1, 20));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1714564800L)]
    [InlineData(1714607999L)]
    [InlineData(-86401L)]
    public void Local_midnights_in_UTC_plus_8_are_whole_days_after_adding_8_hours(long seconds)
    {
        // The remainder must also work before 1970. For -86401 the local time is 07:59:59 on 31
        // December 1969, so midnight is -115200 and 28799 seconds lie between them.
        long midnight = DateTimeExtensions.SecondsOfDate(seconds);
        Assert.Equal(0, (midnight + 28800) % 86400);
        Assert.InRange(seconds - midnight, 0, 86399);
        Assert.Equal(seconds - midnight, DateTimeExtensions.SecondsOfDay(seconds));
    }

    [Theory]
    [InlineData(null, "01/01/1970 08:00:00")]
    [InlineData("", "01/01/1970 08:00:00")]
    [InlineData("yyyy-MM-dd HH:mm", "1970-01-01 08:00")]
    public void Epoch_zero_as_text_in_UTC_plus_8(string? format, string expected) =>
        Assert.Equal(expected, DateTimeExtensions.ToStringAsDateTime(0, format));

    [Fact]
    public void Texts_with_a_format_follow_the_current_culture()
    {
        Assert.Equal("Thursday, 01 January 1970", DateTimeExtensions.ToLongDateString(0));
        using var _ = new CultureScope("de-DE");
        Assert.Equal("Donnerstag, 1. Januar 1970", DateTimeExtensions.ToLongDateString(0));
        Assert.Equal("Do 01.01.", DateTimeExtensions.ToStringAsDateTime(0, "ddd dd.MM."));
        // Without a format the text stays invariant whatever the culture.
        Assert.Equal("01/01/1970 08:00:00", DateTimeExtensions.ToStringAsDateTime(0, null));
    }

    [Fact]
    public void Calendar_fields_of_a_local_time()
    {
        // A Thursday, hence weekday 4, and day 31 + 29 = 60 of the year.
        long leapDay = Local(2024, 2, 29, 13, 45, 30);
        Assert.Equal(
            (2024, 2, 29, 13, 45, 30, 4, 60),
            (DateTimeExtensions.Year(leapDay), DateTimeExtensions.Month(leapDay), DateTimeExtensions.Day(leapDay),
             DateTimeExtensions.Hour(leapDay), DateTimeExtensions.Minute(leapDay), DateTimeExtensions.Second(leapDay),
             DateTimeExtensions.DayOfWeek(leapDay), DateTimeExtensions.DayOfYear(leapDay)));
    }

    [Fact]
    public void Out_of_range_calendar_values_raise_the_argument_error()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Local(2024, 13, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Local(2023, 2, 29));
        // Year 1970 + 9000 lies beyond 9999, the last year a DateTime can hold.
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeExtensions.AddYears(0, 9000));
    }

    [Fact]
    public void Gap_days_count_both_ends()
    {
        // Counts the calendar days touched, not elapsed time: two hours across midnight make 2,
        // and 1 January to 31 December of a leap year makes 366. An end one day before the start
        // gives 0.
        Assert.Equal(1, DateTimeExtensions.GapDays(Local(2024, 5, 1, 0, 0, 1), Local(2024, 5, 1, 23, 59, 59)));
        Assert.Equal(2, DateTimeExtensions.GapDays(Local(2024, 4, 30, 23), Local(2024, 5, 1, 1)));
        Assert.Equal(0, DateTimeExtensions.GapDays(Local(2024, 5, 2), Local(2024, 5, 1)));
        Assert.Equal(366, DateTimeExtensions.GapDays(Local(2024, 1, 1, 12), Local(2024, 12, 31, 12)));
    }

    [Fact]
    public void Day_counts_truncate_toward_zero_from_the_local_epoch()
    {
        // The local epoch is 08:00 on 1970-01-01, so that day's midnight lies 8 hours before it
        // and the next one 16 hours after: both count as day 0.
        Assert.Equal(0, DateTimeExtensions.DaysOfDate(Local(1970, 1, 1, 12)));
        Assert.Equal(0, DateTimeExtensions.DaysOfDate(Local(1970, 1, 2, 12)));
        // Local midnight of 3 January is 16:00 UTC on 2 January, 40 hours after the epoch, and 40
        // / 24 truncates to 1. Noon of 1 January gives -8 hours because its midnight comes before
        // the epoch.
        Assert.Equal(1, DateTimeExtensions.DaysOfDate(Local(1970, 1, 3, 12)));
        Assert.Equal(40, DateTimeExtensions.HourOfDate(Local(1970, 1, 3, 12)));
        Assert.Equal(-8, DateTimeExtensions.HourOfDate(Local(1970, 1, 1, 12)));
    }

    [Fact]
    public void Remaining_seconds_run_to_the_end_of_the_clock_day()
    {
        // Pinned again to 22:00 local time, which leaves 2 * 3600 = 7200 seconds of the day after
        // 22 * 3600 = 79200.
        Pin(new DateTimeOffset(2024, 5, 1, 22, 0, 0, TimeSpan.FromHours(8)), TestZones.East8);
        long now = DateTimeExtensions.NowSeconds();
        Assert.Equal(7200, DateTimeExtensions.RemainSecondsOfDay(now));
        Assert.Equal(79200, DateTimeExtensions.SecondsOfDay(now));
        // The day is the clock's: a time of yesterday is a day and two hours from its end.
        Assert.Equal(86400 + 7200, DateTimeExtensions.RemainSecondsOfDay(now - 86400));
    }

    /// <summary>
    /// Both 0 and 7 mean Sunday, four days after the Wednesday. When the wanted weekday is today,
    /// includeToday decides between an offset of 0 and a full week.
    /// </summary>
    [Theory]
    [InlineData(3, false, 7 * 86400)]
    [InlineData(3, true, 0)]
    [InlineData(1, false, 5 * 86400)]
    [InlineData(0, false, 4 * 86400)]
    [InlineData(7, false, 4 * 86400)]
    [InlineData(5, true, 2 * 86400)]
    public void Next_weekday_from_a_wednesday(int weekday, bool includeToday, long offset)
    {
        long now = Local(2024, 5, 1, 10, 30);
        // The result keeps the time of day, 10:30 here, because the move is a whole number of
        // days.
        Assert.Equal(now + offset, DateTimeExtensions.NextOfWeekDay(now, weekday, includeToday));
    }

    /// <summary>
    /// The mirror of the forward search: from Wednesday back to Friday is 5 days, and Wednesday
    /// itself is 7 days back unless today counts.
    /// </summary>
    [Theory]
    [InlineData(1, false, -2 * 86400)]
    [InlineData(5, false, -5 * 86400)]
    [InlineData(3, false, -7 * 86400)]
    [InlineData(3, true, 0)]
    [InlineData(0, true, -3 * 86400)]
    [InlineData(2, true, -86400)]
    public void Last_weekday_from_a_wednesday(int weekday, bool includeToday, long offset)
    {
        long now = Local(2024, 5, 1, 10, 30);
        Assert.Equal(now + offset, DateTimeExtensions.LastOfWeekDay(now, weekday, includeToday));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void A_weekday_outside_0_to_7_is_refused(int weekday)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeExtensions.NextOfWeekDay(0, weekday, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeExtensions.LastOfWeekDay(0, weekday, true));
    }

    [Fact]
    public void Adders_move_by_calendar_units_or_fixed_seconds()
    {
        // Years and months follow the calendar and fall back to the last day of a shorter month:
        // 29 February plus a year is 28 February, and 31 January plus a month is 29 February in
        // 2024. Days, hours and minutes add a fixed number of seconds.
        long leapDay = Local(2024, 2, 29, 9);
        Assert.Equal(Local(2025, 2, 28, 9), DateTimeExtensions.AddYears(leapDay, 1));
        Assert.Equal(Local(2020, 2, 29, 9), DateTimeExtensions.AddYears(leapDay, -4));
        Assert.Equal(Local(2024, 2, 29, 7), DateTimeExtensions.AddMonths(Local(2024, 1, 31, 7), 1));
        Assert.Equal(Local(2023, 11, 30, 7), DateTimeExtensions.AddMonths(Local(2024, 1, 30, 7), -2));
        Assert.Equal(leapDay + 86400, DateTimeExtensions.AddDays(leapDay, 1));
        Assert.Equal(leapDay - 7200, DateTimeExtensions.AddHours(leapDay, -2));
        Assert.Equal(leapDay + 5400, DateTimeExtensions.AddMinutes(leapDay, 90));
    }

    [Fact]
    public void Adders_do_not_wrap_for_large_counts()
    {
        // 30000 days is beyond a 32-bit count of seconds; the sum is still exact.
        Assert.Equal(30000L * 86400, DateTimeExtensions.AddDays(0, 30000));
        // The cast comes before the multiplication, so the expected value is itself computed in 64
        // bits.
        Assert.Equal(-(long)int.MaxValue * 3600, DateTimeExtensions.AddHours(0, -int.MaxValue));
        Assert.Equal((long)int.MaxValue * 60, DateTimeExtensions.AddMinutes(0, int.MaxValue));
    }

    [Property(Arbitrary = [typeof(CoreArbitraries)])]
    public void Fixed_zones_agree_with_offset_arithmetic(Fix64 source, byte zoneIndex)
    {
        TimeZoneInfo zone = (zoneIndex % 3) switch
        {
            0 => TestZones.East8,
            1 => TestZones.West5,
            _ => TestZones.Utc,
        };
        Pin(WednesdayNoonUtc, zone);

        // Times from 1971 to about 2100.
        long seconds = 31_536_000 + Math.Abs(source.RawValue % 4_000_000_000);
        // The expected value comes from DateTimeOffset and the zone's base offset, independent of
        // the helpers under test. That is valid only because these three zones have no summer
        // time.
        DateTime expected = DateTimeOffset.FromUnixTimeSeconds(seconds).ToOffset(zone.BaseUtcOffset).DateTime;
        DateTime local = seconds.ToDateTime();
        Assert.Equal(expected, local);
        Assert.Equal(seconds, Local(local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second));
        Assert.Equal(seconds - (long)expected.TimeOfDay.TotalSeconds, DateTimeExtensions.SecondsOfDate(seconds));

        // The low three bits give 0 to 7, so both numbers for Sunday occur. DayOfWeek has no value
        // 7, which is why it is mapped to Sunday below.
        int weekday = (int)(source.RawValue & 7);
        long next = DateTimeExtensions.NextOfWeekDay(seconds, weekday, false);
        long last = DateTimeExtensions.LastOfWeekDay(seconds, weekday, true);
        DayOfWeek target = weekday % 7 == 0 ? DayOfWeek.Sunday : (DayOfWeek)weekday;
        Assert.Equal(target, next.ToDateTime().DayOfWeek);
        Assert.Equal(target, last.ToDateTime().DayOfWeek);
        // Without today the next match is 1 to 7 days ahead, and with today the last match is 0 to
        // 6 days back.
        Assert.InRange(next - seconds, 86400, 7 * 86400);
        Assert.InRange(seconds - last, 0, 6 * 86400);
        Assert.Equal(0, (next - seconds) % 86400);
    }

    // ---- a zone with summer time -----------------------------------------------------

    [Fact]
    public void In_winter_the_summer_time_zone_counts_unix_times()
    {
        // Noon UTC is 13:00 in this zone in January. The winter offset equals the one at the 1970
        // epoch, so the two cancel and the count is a Unix time.
        var winterNoon = new DateTimeOffset(2024, 1, 15, 12, 0, 0, TimeSpan.Zero);
        Pin(winterNoon, TestZones.CentralWithSummer);
        long now = DateTimeExtensions.NowSeconds();
        Assert.Equal(winterNoon.ToUnixTimeSeconds(), now);
        Assert.Equal(new DateTime(2024, 1, 15, 13, 0, 0), now.ToDateTime());
        Assert.Equal(13, DateTimeExtensions.Hour(Local(2024, 1, 15, 13)));
    }

    [Fact]
    public void In_summer_epoch_seconds_run_an_hour_ahead_and_round_trips_gain_it()
    {
        var summerNoon = new DateTimeOffset(2024, 7, 1, 12, 0, 0, TimeSpan.Zero);
        Pin(summerNoon, TestZones.CentralWithSummer);
        // The wall clock reads 14:00 at UTC+2, while the epoch is 01:00 on 1 January 1970 at
        // UTC+1. The difference is therefore one hour more than the Unix time.
        long now = DateTimeExtensions.NowSeconds();

        // The local epoch carries the winter offset of 1970, while now carries the summer one.
        Assert.Equal(summerNoon.ToUnixTimeSeconds() + 3600, now);
        Assert.Equal(Local(2024, 7, 1, 14), now);
        // Turning epoch seconds back applies the summer offset on top: the wall clock reads 14:00.
        Assert.Equal(new DateTime(2024, 7, 1, 15, 0, 0), now.ToDateTime());
        // In summer the conversion to seconds and the one back are not inverses: 14:00 goes in and
        // hour 15 comes out. Code that chains them must allow for this.
        Assert.Equal(15, DateTimeExtensions.Hour(Local(2024, 7, 1, 14)));
    }

    [Fact]
    public void The_zone_is_read_once_when_the_clock_is_set()
    {
        PinnedTime time = Pin(WednesdayNoonUtc, TestZones.East8);
        // Changed after LocalClock.Use, so it has no effect: the results below are still those of
        // UTC+8.
        time.Zone = TestZones.West5;
        Assert.Equal(WednesdayNoonUtc.ToUnixTimeSeconds(), DateTimeExtensions.NowSeconds());
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), 0L.ToDateTime());
    }

    [Fact]
    public void The_clock_moves_with_its_time_source()
    {
        PinnedTime time = Pin(WednesdayNoonUtc, TestZones.Utc);
        long before = DateTimeExtensions.NowSeconds();
        // Unlike the zone, the current time is read from the source on each call, so moving it
        // shows at once without another Use.
        time.Now = WednesdayNoonUtc.AddSeconds(90);
        Assert.Equal(before + 90, DateTimeExtensions.NowSeconds());
    }
}
