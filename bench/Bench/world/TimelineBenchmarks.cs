using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Timeline;

namespace Bench.world;

/// <summary>
/// One steady frame with N playing directors (an activation, a control and an animation track each, all clips
/// covering the time) against the same frame with the directors paused. The memory column must read zero for both:
/// a playing timeline allocates nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class TimelineBenchmarks
{
    private HeadlessHost _host = null!;
    private Director[] _directors = [];

    [Params(10, 100)]
    public int Directors { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var timeline = new TimelineAsset("bench");
        timeline.SetDuration(1e9);
        var gate = timeline.AddTrack<ActivationTrack>();
        gate.AddClip(0, 1e9, new ActivationPlayableAsset());
        var control = timeline.AddTrack<ControlTrack>();
        control.AddClip(0, 1e9, new ControlPlayableAsset { Target = "prop" });
        var move = timeline.AddTrack<AnimationTrack>();
        var keys = new AnimationPlayableAsset
        {
            Loop = true,
            Bones = [new BoneKeys { Positions = new KeyChannel { Times = [0, 1], Values = [[0, 0, 0], [0, 0, 1]] } }],
        };
        keys.Clip = new Engine.Assets.AnimationClip("k", 1, [new Engine.Assets.BoneTrack("") { Positions = ([0f, 1f], [System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ]) }]);
        move.AddClip(0, 1e9, keys);
        _directors = new Director[Directors];
        for (var i = 0; i < Directors; i++)
        {
            var owner = new SceneObject($"d{i}");
            var prop = new SceneObject("prop");
            prop.Transform.SetParent(owner.Transform);
            var director = owner.AddComponent<Director>();
            director.Asset = timeline;
            director.SetGenericBinding(gate, prop);
            director.SetGenericBinding(move, prop);
            director.Play();
            _directors[i] = director;
        }

        _host.Step(3);
    }

    [Benchmark(Baseline = true)]
    public void PausedFrame()
    {
        foreach (var d in _directors)
            d.Pause();
        _host.Step();
        foreach (var d in _directors)
            d.Play();
    }

    [Benchmark]
    public void PlayingFrame() => _host.Step();
}
