using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Networking;

/// <summary>
/// Steps a headless host in step with the wall clock, as the desktop host does, until a condition holds. Web
/// transfers run in real time, so each frame advances the host's clock by the real time since the last frame.
/// </summary>
public static class RealFrames
{
    public static void Until(HeadlessHost host, Func<bool> done, double seconds = 10) =>
        host.StepRealTimeUntil(done, TimeSpan.FromSeconds(seconds));

    /// <summary>Waits in real time without stepping any frame.</summary>
    public static void Wait(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"The condition did not hold within {seconds} s.");
            Thread.Sleep(2);
        }
    }
}
