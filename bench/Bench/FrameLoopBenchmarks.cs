using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// One steady frame of the engine's loop with N behaviours (Update and LateUpdate each), against the bare cost of
/// the same virtual calls over a snapshot of a plain list. The memory column must read zero for the loop.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private readonly List<PlainUpdatable> _plain = new();
    private PlainUpdatable[] _plainSnapshot = Array.Empty<PlainUpdatable>();
    private HeadlessHost _host = null!;

    [Params(100, 1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Behaviours; i++)
        {
            new SceneObject($"o{i}").AddComponent<Ticker>();
            _plain.Add(new PlainUpdatable());
        }

        _plainSnapshot = new PlainUpdatable[Behaviours];
        _host.Step(2); // past the Start pass
    }

    [Benchmark(Baseline = true)]
    public void PlainListTwoPasses()
    {
        for (var pass = 0; pass < 2; pass++)
        {
            _plain.CopyTo(_plainSnapshot);
            for (var i = 0; i < _plainSnapshot.Length; i++)
                _plainSnapshot[i].Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => _host.Step();

    public sealed class Ticker : Behaviour
    {
        public int Count { get; private set; }

        protected override void Update() => Count++;

        protected override void LateUpdate() => Count++;
    }

    public class PlainUpdatable
    {
        public int Count { get; private set; }

        // Virtual like the behaviour callbacks, so the baseline pays the same kind of call.
        public virtual void Tick() => Count++;
    }
}
