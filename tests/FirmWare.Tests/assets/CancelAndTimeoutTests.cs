/*
 * Checks how LoaderMgr ends requests that are cancelled or run out of time, and that the
 * references they counted on their bundles are given back. A channel limit of 0 holds requests in
 * the queue, so that ClearLoadingQueue or stepped frames can act on them before a load starts;
 * raising the limit lets the survivors finish. Time moves when the world is stepped, 10 ms a frame
 * by default, which makes the deadlines repeatable. Queues, limits and counts are static, hence
 * the shared Static collection.
 */
using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Channel = Tessel.R9.FirmWare.LoaderMgr.Channel;
using Priority = Tessel.R9.FirmWare.LoaderMgr.Priority;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>Cancelled and timed-out requests: what they report and that they give their references back.</summary>
[Collection("Static")]
public sealed class CancelAndTimeoutTests : IDisposable
{
    private readonly LoaderWorld _l = new();

    public void Dispose() => _l.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clearing_a_channel_cancels_the_priorities_not_excluded_and_gives_their_references_back(bool resident)
    {
        _l.Built();
        LoaderMgr.SetParallelLimit(0, Channel.Generic);
        var code = _l.Load("Data/A.txt", prio: Priority.CODE, resident: resident);
        var high = _l.Load("Data/A.txt", prio: Priority.HIGHT_PRIORITY, resident: resident);
        var effect = _l.Load("Data/B.txt", prio: Priority.EFFECT, resident: resident);
        var other = _l.Load("Data/C.txt", channel: Channel.Data, resident: resident);
        // A, B and C all live in the bundle data/table, and a request counts there from the moment
        // it is queued, so the two requests for A count twice.
        Assert.Equal(4, LoaderMgr.ReferenceCount("data/table"));

        // The flags exclude priorities by position: only CODE is spared here, and priorities past
        // the end of the array are cancelled. With no channel named, the call clears Generic and
        // leaves Data alone, so the count falls from 4 to 2.
        LoaderMgr.ClearLoadingQueue([true]);
        Assert.False(code.Done);
        Assert.Equal(((int)LocalCode.CANCELED, (EngineObject?)null), (high.Code, high.Asset));
        Assert.Equal((int)LocalCode.CANCELED, effect.Code);
        Assert.False(other.Done); // another channel
        Assert.Equal(2, LoaderMgr.ReferenceCount("data/table"));
        Assert.Equal(1, LoaderMgr.WaitingCount(Channel.Generic, Priority.CODE));

        LoaderMgr.SetParallelLimit(int.MaxValue, Channel.Generic);
        _l.StepUntil(() => code.Done && other.Done);
        Assert.Equal(0, code.Code);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_batch_gives_back_every_path_it_counted(bool resident)
    {
        _l.Built();
        LoaderMgr.SetParallelLimit(0, Channel.Generic);
        var batch = _l.LoadBatch(["Data/A.txt", "Data/B.txt", "UI/Panel.txt"], resident: resident);
        // A and B give data/table 2 and Panel gives ui/panel 1; the cancel must return all three
        // although they belong to one request.
        Assert.Equal(2, LoaderMgr.ReferenceCount("data/table"));
        Assert.Equal(1, LoaderMgr.ReferenceCount("ui/panel"));

        LoaderMgr.ClearLoadingQueue(null);
        Assert.Equal((int)LocalCode.CANCELED, batch.Code);
        Assert.Null(batch.Assets);
        Assert.Equal(0, LoaderMgr.ReferenceCount("data/table"));
        Assert.Equal(0, LoaderMgr.ReferenceCount("ui/panel"));
    }

    [Fact]
    public void A_cancelled_scene_reports_cancelled_and_a_cancel_that_throws_is_logged()
    {
        _l.Built();
        LoaderMgr.SetParallelLimit(0, Channel.Scene);
        var scene = -1;
        LoaderMgr.LoadSceneAsync("Scenes/Arena.scene", AssetFrom.Bundle, false, c => scene = c);
        // This callback throws during the cancel, yet its reference on data/table must still come
        // back, which the final count of 0 shows.
        LoaderMgr.LoadAsync("Data/A.txt", AssetFrom.Bundle, Priority.UI, false, (_, _) => throw new InvalidOperationException("caller broke"), null, float.MaxValue, Channel.Scene);
        var after = _l.Load("Data/B.txt", prio: Priority.EFFECT, channel: Channel.Scene);

        LoaderMgr.ClearLoadingQueue(null, Channel.Scene);
        Assert.Equal((int)LocalCode.CANCELED, scene);
        Assert.Equal((int)LocalCode.CANCELED, after.Code); // the walk goes on after the error
        Assert.Contains(_l.Errors, e => e.StartsWith("资源加载管理清理加载队列（放弃加载）出现异常 :  caller broke + \n  stackTrace ： ", StringComparison.Ordinal));
        Assert.Equal(0, LoaderMgr.ReferenceCount("data/table"));
    }

    [Fact]
    public void A_request_that_waits_past_its_deadline_in_a_full_channel_times_out_and_gives_its_reference_back()
    {
        _l.Built();
        LoaderMgr.SetParallelLimit(0, Channel.Generic);
        var timed = _l.Load("Data/A.txt", timeout: 0.045f);
        var patient = _l.Load("Data/B.txt");
        // Four frames make 40 ms, short of the 45 ms deadline; the fifth reaches 50 ms. The
        // request has to time out while queued, since a limit of 0 starts nothing.
        _l.Step(4);
        Assert.False(timed.Done);
        _l.Step();
        Assert.Equal((int)LocalCode.TIMEOUT, timed.Code);
        Assert.Null(timed.Asset);
        Assert.False(patient.Done);
        Assert.Equal(1, LoaderMgr.ReferenceCount("data/table"));
        Assert.Equal(1, LoaderMgr.WaitingCount(Channel.Generic, Priority.ENTITY));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_that_finishes_after_its_deadline_reports_a_time_out_and_gives_its_reference_back(bool resident)
    {
        _l.Built();
        var late = _l.Load("Data/A.txt", resident: resident, timeout: 0.015f); // starts at 10 ms, reports at 30 ms
        _l.StepUntil(() => late.Done);
        // The 15 ms deadline was still ahead when the load started, so it ran to its end, but a
        // result that comes late is reported as a time-out without the asset.
        Assert.Equal((int)LocalCode.TIMEOUT, late.Code);
        Assert.Null(late.Asset);
        Assert.Equal(0, LoaderMgr.ReferenceCount("Data/A.txt"));
        _l.Step(); // the load has let go of the bundle: it leaves, and its object leaves the cache with it
        Assert.False(LoaderWorld.InTable("data/table"));
        Assert.False(LoaderMgr.IsCached("Data/A.txt"));
    }

    [Fact]
    public void A_resident_object_that_came_late_stays_cached_for_the_loads_that_still_hold_it()
    {
        _l.Built();
        var late = _l.Load("Data/A.txt", resident: true, timeout: 0.015f);
        var holder = _l.Load("Data/A.txt", resident: true);
        _l.StepUntil(() => late.Done && holder.Done);
        Assert.Equal((int)LocalCode.TIMEOUT, late.Code);
        Assert.Equal(0, holder.Code);
        // The late request has returned its reference while holder keeps its own, so the count is
        // 1. The load below then gets the cached object within the call, with no frame stepped.
        Assert.True(LoaderMgr.IsCached("Data/A.txt"));
        Assert.Equal(1, LoaderMgr.ReferenceCount("Data/A.txt"));
        Assert.Same(holder.Asset, _l.Load("Data/A.txt").Asset);
    }

    [Fact]
    public void A_pooled_request_counts_its_deadline_from_when_it_is_queued()
    {
        _l.Built();
        var first = _l.Load("Data/A.txt");
        _l.StepUntil(() => first.Done);
        Assert.Equal(1, LoaderMgr.IdleRequests);
        _l.W.Host.Step(1, 100f); // long after start-up
        _l.Step(2);

        LoaderMgr.SetParallelLimit(0, Channel.Generic);
        // Counted from the object's first use, over 100 s ago, this deadline would have passed at
        // once. Counted from now, 9 frames make 90 ms and 11 make 110 ms; the tenth lands on the
        // limit itself and is not checked.
        var pooled = _l.Load("Data/B.txt", timeout: 0.1f);
        Assert.Equal(0, LoaderMgr.IdleRequests); // the same request object again
        _l.Step(9);
        Assert.False(pooled.Done);
        _l.Step(2);
        Assert.Equal((int)LocalCode.TIMEOUT, pooled.Code);
    }

    [Fact]
    public void Scene_loads_never_time_out_and_count_no_reference()
    {
        _l.Built();
        LoaderMgr.SetParallelLimit(0, Channel.Scene);
        var code = -1;
        LoaderMgr.LoadSceneAsync("Scenes/Arena.scene", AssetFrom.Bundle, false, c => code = c);
        _l.W.Host.Step(1, 1000f);
        _l.Step(3);
        // Still the starting value, so nothing was reported even after a single frame of 1,000 s.
        Assert.Equal(-1, code);
        Assert.Equal(-1, LoaderMgr.ReferenceCount("Scenes/Arena.scene"));

        LoaderMgr.SetParallelLimit(1, Channel.Scene);
        _l.StepUntil(() => code >= 0);
        Assert.Equal(0, code);
        Assert.Contains(SceneManager.LoadedScenes, s => s.Name == "Arena");
    }
}
