/*
 * Feeds MoveClock a made-up series of frame times and checks the running average and the
 * four-frame window behind it.
 */
using System.Numerics;

namespace Tessel.R9.Framework.Tests.actors.move;

[Collection("Static")]
public sealed class MoveClockTests : IDisposable
{
    private readonly MoveWorld _w = new();

    /// <summary>
    /// The clock's state is static, so frames ticked by an earlier test would otherwise shift the
    /// first averages.
    /// </summary>
    public MoveClockTests() => MoveClock.Reset();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_step_averages_the_last_four_frames_and_leaves_out_a_hitch()
    {
        var now = (float)Engine.Time.RealtimeSinceStartup;
        var averages = new List<float>();
        foreach (var dt in new[] { 0.1f, 0.1f, 0.6f, 0.1f, 0.1f, 0.2f })
        {
            now += dt;
            MoveClock.Tick(now);
            averages.Add(MoveClock.averageTime);
        }

        // A quarter of the first frame; the 0.6 s frame changes nothing; then the window slides.
        Assert.Equal([0.025f, 0.05f, 0.05f, 0.075f, 0.1f, 0.125f], averages.Select(a => MathF.Round(a, 4)));
        // The window runs from oldest to newest; its sum of 0.5 over four frames is the last
        // average, 0.125.
        var window = MoveClock.preDeltas;
        Assert.Equal([0.1f, 0.1f, 0.1f, 0.2f], new[] { window.X, window.Y, window.Z, window.W }.Select(d => MathF.Round(d, 4)));
    }
}
