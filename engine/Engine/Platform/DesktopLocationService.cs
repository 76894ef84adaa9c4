namespace Engine.Platform;

/// <summary>
/// The desktop stand-in for the location service. A desktop has no position sensor: with a configured position the
/// service runs <see cref="StartDelay"/> seconds (real time) after it starts and reads that position; without one it
/// fails at once, so a search ends with its "cannot determine the position" outcome instead of waiting.
/// </summary>
public sealed class DesktopLocationService : ILocationService
{
    private double _startedAt = double.NaN;

    public DesktopLocationService(LocationInfo? position = null, float startDelay = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startDelay);
        Position = position;
        StartDelay = startDelay;
    }

    /// <summary>The position the stand-in reports, or none: the service is then unavailable.</summary>
    public LocationInfo? Position { get; }

    public float StartDelay { get; }

    public bool IsEnabledByUser => true;

    public LocationServiceStatus Status
    {
        get
        {
            if (double.IsNaN(_startedAt))
                return LocationServiceStatus.Stopped;
            if (Position is null)
                return LocationServiceStatus.Failed;
            return Time.RealtimeSinceStartup - _startedAt >= StartDelay ? LocationServiceStatus.Running : LocationServiceStatus.Initializing;
        }
    }

    public LocationInfo LastData => Status == LocationServiceStatus.Running ? Position!.Value : default;

    public void Start()
    {
        if (double.IsNaN(_startedAt))
            _startedAt = Time.RealtimeSinceStartup;
    }

    public void Stop() => _startedAt = double.NaN;
}
