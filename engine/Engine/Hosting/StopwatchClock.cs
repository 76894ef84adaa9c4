using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>The desktop clock: the monotonic high-resolution timer, in seconds since this clock was made.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;
}
