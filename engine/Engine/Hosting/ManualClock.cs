namespace Engine.Hosting;

/// <summary>A clock that moves only when told to, so that tests never sleep and never depend on the machine's speed.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock moves forward by a finite number of seconds.");
        Now += seconds;
    }
}
