using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Bench.assets;

/// <summary>
/// The main thread's time per frame with the load scheduler serving its queues: one engine frame (10 ms, inside the
/// frame budget) while N requests wait in a channel that is full, so that every frame walks all of them and checks
/// their deadlines, against the same engine frame with the scheduler set up and nothing queued. The memory column
/// must read zero: a walk allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class LoadSchedulerFrameBench
{
    private HeadlessHost _host = null!;

    [Params(1_000, 10_000)]
    public int Waiting { get; set; }

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => SetUp(0);

    [GlobalSetup(Target = nameof(FrameWithWaitingRequests))]
    public void SetupWaiting() => SetUp(Waiting);

    [GlobalCleanup]
    public void Cleanup()
    {
        LoaderMgr.Reset();
        _host.Quit();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _host.Step(1, 0.01f);

    [Benchmark]
    public void FrameWithWaitingRequests()
    {
        _host.Step(1, 0.01f);
        if (LoaderMgr.WaitingCount(LoaderMgr.Channel.Generic, LoaderMgr.Priority.CODE) == 0)
            throw new InvalidOperationException("The requests no longer wait.");
    }

    private void SetUp(int waiting)
    {
        _host = new HeadlessHost();
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        LoaderMgr.Reset();
        TimerMgr.Reset();
        LoaderMgr.SetParallelLimit(0, LoaderMgr.Channel.Generic);
        // Millions of frames push the manual clock so far that the single-precision frame cost the budget is read
        // from gets coarse; the budget is taken out of the measure, which is the walk.
        LoaderMgr.FrameTimeLimit = float.MaxValue;
        Action<int, EngineObject?> onLoaded = static (_, _) => { };
        for (var i = 0; i < waiting; i++)
            LoaderMgr.LoadAsync("Data/Waiting.txt", AssetFrom.Resource, (LoaderMgr.Priority)(i % 9), false, onLoaded);
        _host.Step(3, 0.01f);
    }
}
