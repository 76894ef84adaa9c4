namespace Engine;

/// <summary>
/// Waits for a span of real time on the host's clock, whatever the time scale. A routine that yields it counts
/// from the moment of the yield; <see cref="KeepWaiting"/>, read directly, counts from the instance's creation.
/// </summary>
public sealed class WaitForSecondsRealtime : IWaitObject
{
    private readonly double _until;

    public WaitForSecondsRealtime(float seconds)
    {
        if (float.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The wait must be a number of seconds.");
        Seconds = seconds;
        _until = Time.RealtimeSinceStartup + seconds;
    }

    public float Seconds { get; }

    public bool KeepWaiting => Time.RealtimeSinceStartup < _until;
}
