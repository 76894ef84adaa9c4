using Engine;
using Engine.Platform;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>
/// A location service that initialises for a set time (real time, from its first start; negative: for ever) and then
/// settles on a set status; it counts its starts and stops.
/// </summary>
public sealed class ScriptedLocationService(bool enabled, float initialising, LocationServiceStatus settles, LocationInfo reading) : ILocationService
{
    private double _firstStart = double.NaN;

    public int Starts { get; private set; }

    public int Stops { get; private set; }

    public bool Throws { get; init; }

    public bool IsEnabledByUser => enabled;

    public LocationServiceStatus Status
    {
        get
        {
            if (Throws)
                throw new InvalidOperationException("sensor gone");
            if (double.IsNaN(_firstStart) || Stops > 0)
                return LocationServiceStatus.Stopped;
            if (initialising < 0 || Time.RealtimeSinceStartup - _firstStart < initialising)
                return LocationServiceStatus.Initializing;
            return settles;
        }
    }

    public LocationInfo LastData => reading;

    public void Start()
    {
        Starts++;
        if (double.IsNaN(_firstStart))
            _firstStart = Time.RealtimeSinceStartup;
    }

    public void Stop() => Stops++;
}
