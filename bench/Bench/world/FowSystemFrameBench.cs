using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Tessel.R9.Framework;

namespace Bench.world;

/// <summary>
/// The fog-of-war system's cost to the main thread, averaged over steady frames of one fixed step each: the frame
/// that queues a pass (the snapshot of 8 explorers and the test of 50 stalkers), the fade and wait steps, and the
/// upload once a cycle, with the passes themselves on the thread pool. The baseline is the same frame with the
/// system switched off. Goal: under 0.1 ms a frame at 120 x 120.
/// </summary>
[MemoryDiagnoser]
public class FowSystemFrameBench
{
    private HeadlessHost _host = null!;
    private FowSystem _fog = null!;

    [Params(120, 256)]
    public int Cells { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        PhysicsWorld.FixedDeltaTime = 0.02f;
        var camera = new SceneObject("camera", typeof(Camera)).GetComponent<Camera>()!;
        _fog = camera.SceneObject.AddComponent<FowSystem>();
        _fog.FogTexWidth = _fog.FogTexHeight = Cells;
        if (!_fog.Init(camera))
            throw new InvalidOperationException("the fog system did not set up");
        var random = new Random(7);
        for (var i = 0; i < 8; i++)
            _fog.AddPlayer(new Unit(FowPlayerType.Explorer, new Vector3(random.Next(200), 0, random.Next(200))));
        for (var i = 0; i < 50; i++)
            _fog.AddPlayer(new Unit(FowPlayerType.Stalker, new Vector3(random.Next(200), 0, random.Next(200))));
        _host.Step(60, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    [Benchmark(Baseline = true)]
    public void FrameWithoutFog()
    {
        _fog.Enabled = false;
        _host.Step(1, 0.02f);
    }

    [Benchmark]
    public void FrameWithFog()
    {
        _fog.Enabled = true;
        _host.Step(1, 0.02f);
    }

    private sealed class Unit(FowPlayerType role, Vector3 position) : IFowPlayer
    {
        public bool Visible { get; set; }

        public FowPlayerType FowPlayerType => role;

        public Vector3 Position => position;

        public float FowRadius => 15.5f;
    }
}
