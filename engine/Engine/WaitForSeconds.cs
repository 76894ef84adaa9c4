namespace Engine;

/// <summary>
/// Waits for a span of game time (scaled by <see cref="Time.TimeScale"/>, so it stands still at time scale 0).
/// A routine that yields it counts from the moment of the yield, so one instance can be yielded again and again,
/// even by several routines at once; <see cref="KeepWaiting"/>, read directly, counts from the instance's creation.
/// </summary>
public sealed class WaitForSeconds : IWaitObject
{
    private readonly double _until;

    public WaitForSeconds(float seconds)
    {
        if (float.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The wait must be a number of seconds.");
        Seconds = seconds;
        _until = Time.TimeSinceStartExact + seconds;
    }

    public float Seconds { get; }

    public bool KeepWaiting => Time.TimeSinceStartExact < _until;
}
