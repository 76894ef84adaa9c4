using Engine.Hosting;

namespace Tessel.R9.Framework.Tests.actors;

/// <summary>Steps 10 ms frames while a worker thread runs for real, until a condition holds or 10 s of real time have passed.</summary>
internal static class WorkerFrames
{
    public static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true in time");
            host.Step(1, 0.01f);
            Thread.Sleep(1);
        }
    }
}
