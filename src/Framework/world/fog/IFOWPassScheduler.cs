namespace Tessel.R9.Framework;

/// <summary>Where a fog grid's visibility passes run. Tests run them on the calling thread; the game uses the thread pool.</summary>
public interface IFOWPassScheduler
{
    /// <summary>Runs <paramref name="pass"/> with <paramref name="state"/>, now or later, on some thread.</summary>
    void Queue(WaitCallback pass, object? state);
}
