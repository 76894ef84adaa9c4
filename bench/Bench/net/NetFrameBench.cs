using BenchmarkDotNet.Attributes;

namespace Bench.net;

/// <summary>
/// Main-thread time of one frame of a connected client carrying 100, 1,000 or 10,000 messages a second at 60 frames
/// a second (each frame sends its share and handles the echoes that came back), against the same frame with the
/// connection idle. Frames run back to back, far faster than 60 a second, so a frame sends its share only while
/// fewer than four shares are on their way: the load stays the one named instead of piling up without end, and the
/// figure is the main thread's own cost per frame, not a wait.
/// </summary>
[MemoryDiagnoser]
public class NetFrameBench
{
    private const double FramesPerSecond = 60;

    private NetBenchWorld _world = null!;
    private double _owed;
    private long _sent;

    [Params(100, 1000, 10000)]
    public int MessagesPerSecond { get; set; }

    [GlobalSetup]
    public void Setup() => _world = new NetBenchWorld();

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _world.Host.Step(1, 1f / 60f);

    [Benchmark]
    public void FrameWithTraffic()
    {
        var share = MessagesPerSecond / FramesPerSecond;
        if (_sent - _world.Delivered < 4 * share)
            _owed += share;
        while (_owed >= 1)
        {
            _world.Client.Send(null);
            _sent++;
            _owed--;
        }

        _world.Host.Step(1, 1f / 60f);
    }
}
