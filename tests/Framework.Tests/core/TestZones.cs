namespace Tessel.R9.Framework.Tests.core;

/// <summary>Time zones built in the test, so no test depends on the machine's zone database.</summary>
internal static class TestZones
{
    public static readonly TimeZoneInfo East8 = Fixed("Test East 8", 8);

    public static readonly TimeZoneInfo West5 = Fixed("Test West 5", -5);

    public static readonly TimeZoneInfo Utc = Fixed("Test UTC", 0);

    /// <summary>
    /// UTC+1 in winter and UTC+2 in summer, from the last Sunday of March 02:00 to the last Sunday
    /// of October 03:00, in every year (1970 included, which is winter).
    /// </summary>
    public static readonly TimeZoneInfo CentralWithSummer = TimeZoneInfo.CreateCustomTimeZone(
        "Test Central", TimeSpan.FromHours(1), "Test Central", "Test Central Standard", "Test Central Summer",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                DateTime.MinValue.Date,
                DateTime.MaxValue.Date,
                TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        ]);

    private static TimeZoneInfo Fixed(string name, int hours) =>
        TimeZoneInfo.CreateCustomTimeZone(name, TimeSpan.FromHours(hours), name, name);
}
