namespace Tessel.R9.Framework;

/// <summary>
/// The clock and local time zone behind <see cref="DateTimeExtensions"/>, with the local date-time
/// of the epoch fixed when the clock is made. The zone is read once: a later change of the
/// device's zone does not move the epoch, so epoch seconds stay comparable for the whole run.
/// </summary>
/// <remarks>
/// One instance is current at a time and is replaced as a whole, so a reader always sees a zone
/// and an epoch that belong together. Tests install a clock with a pinned time and zone.
/// </remarks>
internal sealed class LocalClock
{
    /// <summary>1970-01-01 00:00:00, read as universal time where it is converted.</summary>
    public static readonly DateTime UtcZeroTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static LocalClock s_current = new(TimeProvider.System);

    private readonly TimeProvider _time;

    public LocalClock(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        Zone = time.LocalTimeZone;
        LocalZeroTime = FromUtc(UtcZeroTime);
    }

    public static LocalClock Current => Volatile.Read(ref s_current);

    public TimeZoneInfo Zone { get; }

    /// <summary>The epoch as a local date-time, with the zone's offset at that instant.</summary>
    public DateTime LocalZeroTime { get; }

    /// <summary>Makes <paramref name="time"/> (its clock and its local zone) the current clock.</summary>
    public static void Use(TimeProvider time) => Volatile.Write(ref s_current, new LocalClock(time));

    public DateTime LocalNow() => FromUtc(_time.GetUtcNow().UtcDateTime);

    /// <summary>The local date-time of <paramref name="seconds"/> seconds after the epoch in universal time.</summary>
    public DateTime ToLocal(long seconds) => FromUtc(UtcZeroTime.AddSeconds(seconds));

    /// <summary>Whole seconds from the local epoch to the local date-time, truncated toward zero.</summary>
    public long EpochSeconds(DateTime local) => (local.Ticks - LocalZeroTime.Ticks) / TimeSpan.TicksPerSecond;

    private DateTime FromUtc(DateTime utc)
    {
        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Zone);
        // Local date-times here are plain wall-clock values of the chosen zone, never of the machine.
        return DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
    }
}
