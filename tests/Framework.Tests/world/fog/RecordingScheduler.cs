namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>Keeps the queued passes until the test runs them.</summary>
public sealed class RecordingScheduler : IFOWPassScheduler
{
    public List<(WaitCallback Pass, object? State)> Queued { get; } = new();

    public void Queue(WaitCallback pass, object? state) => Queued.Add((pass, state));

    public void RunAll()
    {
        foreach (var (pass, state) in Queued)
            pass(state);
        Queued.Clear();
    }
}
