using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Tessel.R9.FirmWare;

namespace Bench.foundation;

/// <summary>
/// One timer pass over 10,000 running frame tickers and 10,000 running time tickers, against a plain loop that does
/// the same countdown and the same callbacks over plain records. Divide the mean by 20,000 for the cost per ticker;
/// the memory column must read zero for a steady-state pass and frame.
/// </summary>
[MemoryDiagnoser]
public class TimerPassBench
{
    private const int PerKind = 10_000;

    private static readonly Action<TickInfoBase> NoOp = static _ => { };

    private HeadlessHost _host = null!;
    private PlainTicker[] _plain = [];
    private int _calls;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        TimerMgr.Reset();
        for (var i = 0; i < PerKind; i++)
        {
            // Locked, so they never end: a frame ticker every other pass, a time ticker every third frame at 60 fps.
            TimerMgr.StartFrameTick(1 + i % 2, NoOp, NoOp, null, 1, 2, true);
            TimerMgr.StartTimeTick(0.05f * (i % 3), NoOp, NoOp, null, 1, 0.05f, false, true);
        }

        _plain = new PlainTicker[PerKind * 2];
        for (var i = 0; i < _plain.Length; i++)
            _plain[i] = new PlainTicker(i % 2 == 0, i % 2 == 0 ? 1 + i / 2 % 2 : 0.05f * (i / 2 % 3), () => _calls++);
        _host.Step(3); // past set-up and the first calls
    }

    [Benchmark(Baseline = true)]
    public void PlainCountdownLoop()
    {
        var dt = Engine.Time.DeltaTime;
        var list = _plain;
        for (var i = 0; i < list.Length; i++)
            list[i].Tick(dt);
    }

    [Benchmark]
    public void TimerPass() => TimerMgr.Pass();

    /// <summary>A whole engine frame, whose shared per-frame event runs the same timer pass.</summary>
    [Benchmark]
    public void EngineFrameWithTimer() => _host.Step();

    private sealed class PlainTicker(bool frames, float delay, Action callback)
    {
        private float _remaining = delay;
        private int _count;

        public void Tick(float dt)
        {
            _remaining -= frames ? 1f : dt;
            if (_remaining > 0f)
                return;
            _remaining = frames ? 2f : 0.05f;
            _count++;
            callback();
        }
    }
}
