namespace Tessel.R9.Framework.Tests.core;

/// <summary>A clock that stands still at a chosen instant, in a chosen local zone (changeable to test that it is read once).</summary>
internal sealed class PinnedTime(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public TimeZoneInfo Zone { get; set; } = zone;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => Zone;
}
