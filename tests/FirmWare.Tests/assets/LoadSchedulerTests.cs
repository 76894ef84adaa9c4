using Engine.Assets;
using Tessel.R9.Base;
using Channel = Tessel.R9.FirmWare.LoaderMgr.Channel;
using Priority = Tessel.R9.FirmWare.LoaderMgr.Priority;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>How the scheduler serves its queues: channels, priorities, limits, the frame budget, and failures while a request starts.</summary>
[Collection("Static")]
public sealed class LoadSchedulerTests : IDisposable
{
    private readonly LoaderWorld _l = new();

    public void Dispose() => _l.Dispose();

    public static TheoryData<string, string, string> ServingOrders => new()
    {
        // limits, queued requests (name:channel:priority, in queueing order), expected reports (name@frame, in report order)
        { "", "e:Generic:EFFECT c:Scene:CODE u:UI:UI", "e@2 c@2 u@2" },
        { "Generic=1", "e:Generic:EFFECT m:Generic:MUSIC l:Generic:LOW_PRIORITY h:Generic:HIGHT_PRIORITY s:Generic:SCENE_DATA k:Generic:CODE", "k@2 h@4 s@6 m@8 l@10 e@12" },
        { "", "c:Scene:CODE e:Generic:EFFECT", "e@2 c@2" },
        { "Generic=1", "g1:Generic:CODE g2:Generic:CODE x:Effect:EFFECT", "g1@2 x@2 g2@4" },
        { "Generic=2 Appearence=1", "a1:Appearence:HERO g1:Generic:ENTITY a2:Appearence:HERO g2:Generic:ENTITY g3:Generic:ENTITY", "g1@2 g2@2 a1@2 g3@4 a2@4" },
        { "Sound=0", "a:Sound:MUSIC b:Generic:UI", "b@2" },
    };

    [Theory]
    [MemberData(nameof(ServingOrders))]
    public void Requests_are_served_channel_by_channel_then_priority_by_priority_within_each_limit(string limits, string requests, string expected)
    {
        _l.Built();
        // A resident load keeps "data/table" open with its dependencies recorded, so that each load below takes
        // exactly one frame: started in one frame's update, reported in the next frame's routines.
        var warm = _l.Load("Data/A.txt", resident: true);
        _l.StepUntil(() => warm.Done);
        foreach (var limit in limits.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = limit.Split('=');
            LoaderMgr.SetParallelLimit(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), Enum.Parse<Channel>(parts[0]));
        }

        var reports = new List<string>();
        var start = LoaderWorld.FrameCount;
        foreach (var request in requests.Split(' '))
        {
            var parts = request.Split(':');
            var probe = _l.Load("Data/B.txt", prio: Enum.Parse<Priority>(parts[2]), channel: Enum.Parse<Channel>(parts[1]), name: parts[0]);
            probe.Then = (code, _) =>
            {
                Assert.Equal(0, code);
                reports.Add($"{probe.Name}@{LoaderWorld.FrameCount - start}");
            };
        }

        _l.Step(14);
        Assert.Equal(expected, string.Join(' ', reports));
    }

    [Fact]
    public void A_stopped_channel_keeps_its_requests_until_its_limit_is_raised()
    {
        _l.Built();
        LoaderMgr.SetParallelLimit(0, Channel.Sound);
        var waiting = _l.Load("Data/A.txt", channel: Channel.Sound);
        _l.Step(5);
        Assert.False(waiting.Done);
        Assert.Equal(1, LoaderMgr.WaitingCount(Channel.Sound, Priority.ENTITY));

        LoaderMgr.SetParallelLimit(1, Channel.Sound);
        _l.StepUntil(() => waiting.Done);
        Assert.Equal(0, waiting.Code);
        Assert.Equal("alpha", waiting.Text);
        Assert.Equal(0, LoaderMgr.Running(Channel.Sound));
    }

    [Fact]
    public void After_an_over_long_frame_nothing_starts_and_no_deadline_is_reported_in_the_next_frame()
    {
        _l.Built();
        var warm = _l.Load("Data/Res.txt", AssetFrom.Resource);
        _l.StepUntil(() => warm.Done);
        _l.Step(2);
        _l.W.Host.Step(1, 0.05f); // a frame that costs 50 ms
        var again = _l.Load("Data/Res.txt", AssetFrom.Resource);
        var expired = _l.Load("Data/Other.txt", AssetFrom.Resource, timeout: 0.001f);

        _l.Step(); // follows the long frame: starts nothing, reports no deadline
        Assert.Equal(2, LoaderMgr.WaitingCount(Channel.Generic, Priority.ENTITY));
        Assert.False(again.Done || expired.Done);

        _l.Step(); // follows a short frame: every admissible request starts, the expired one reports
        Assert.Equal(0, LoaderMgr.WaitingCount(Channel.Generic, Priority.ENTITY));
        Assert.Equal((int)LocalCode.TIMEOUT, expired.Code);
        _l.StepUntil(() => again.Done);
        Assert.Equal(0, again.Code);
    }

    [Fact]
    public void The_frame_budget_comes_from_the_boot_settings_and_can_be_changed()
    {
        DebugSetting.Instance!.frameTimeout = 0.1f;
        _l.Built();
        Assert.Equal(0.1f, LoaderMgr.FrameTimeLimit);
        var warm = _l.Load("Data/Res.txt", AssetFrom.Resource);
        _l.StepUntil(() => warm.Done);
        _l.W.Host.Step(1, 0.05f);
        var load = _l.Load("Data/Res.txt", AssetFrom.Resource);
        _l.Step();
        Assert.Equal(0, LoaderMgr.WaitingCount(Channel.Generic, Priority.ENTITY)); // 50 ms is inside 100 ms

        LoaderMgr.FrameTimeLimit = 0.005f;
        var held = _l.Load("Data/Other.txt", AssetFrom.Resource);
        _l.Step(3);
        Assert.Equal(1, LoaderMgr.WaitingCount(Channel.Generic, Priority.ENTITY)); // 10 ms frames are over 5 ms
        LoaderMgr.FrameTimeLimit = 0.1f;
        _l.StepUntil(() => held.Done && load.Done);
        Assert.Equal(0, held.Code);
    }

    [Fact]
    public void When_every_frame_runs_over_the_budget_held_loads_still_start_after_a_bounded_number_of_frames()
    {
        _l.Built();
        var warm = _l.Load("Data/Res.txt", AssetFrom.Resource);
        _l.StepUntil(() => warm.Done);
        // Every 10 ms frame is over a 5 ms budget: a machine that never has a cheap frame.
        LoaderMgr.FrameTimeLimit = 0.005f;
        _l.Step(LoaderMgr.MaxHeldFrames + 1);
        var held = _l.Load("Data/Other.txt", AssetFrom.Resource);
        var frames = 0;
        while (LoaderMgr.WaitingCount(Channel.Generic, Priority.ENTITY) > 0 && frames <= LoaderMgr.MaxHeldFrames + 1)
        {
            _l.Step();
            frames++;
        }

        Assert.True(frames >= 1 && frames <= LoaderMgr.MaxHeldFrames + 1, $"the load waited {frames} frames");
        _l.StepUntil(() => held.Done);
        Assert.Equal(0, held.Code);
        // The next request is held again, the count starting over.
        var next = _l.Load("Data/Res.txt", AssetFrom.Resource);
        _l.Step(3);
        Assert.Equal(1, LoaderMgr.WaitingCount(Channel.Generic, Priority.ENTITY));
        _l.StepUntil(() => next.Done);
    }

    [Fact]
    public void An_error_while_a_request_starts_ends_in_its_callback_and_gives_its_channel_slot_back()
    {
        _l.Built();
        LoaderMgr.SetParallelLimit(1, Channel.Generic);
        var first = _l.Load("Data/A.txt"); // counted now: the table is read while queueing
        var second = _l.Load("Data/B.txt");
        // The manifest goes away before the requests start: the bundle loader's metadata read raises.
        LoaderMgr.RefreshBundleMeta();
        File.Delete(_l.W.BundleFile("AssetBundles"));
        _l.Step();
        Assert.Equal((int)LocalCode.FAILED, first.Code);
        Assert.Null(first.Asset);
        Assert.Contains(_l.W.Lines, l => l.Line.StartsWith("Loadermgr load default exception message :  Main AssetBundles加载失败,File.Exists:False + \n  stackTrace ： ", StringComparison.Ordinal));
        // The slot came back at once: the second request started in the same walk (and failed the same way).
        Assert.Equal((int)LocalCode.FAILED, second.Code);
        Assert.Equal(1, second.Reports);
        Assert.Equal(0, LoaderMgr.Running(Channel.Generic));
    }

    [Fact]
    public void A_callback_that_queues_again_is_served_in_the_next_frame_not_in_the_same_walk()
    {
        _l.Built();
        var reports = 0;
        void Again(int code, Engine.EngineObject? asset)
        {
            reports++;
            LoaderMgr.LoadAsync("Data/Unknown.txt", AssetFrom.Bundle, Priority.ENTITY, false, Again);
        }

        LoaderMgr.LoadAsync("Data/Unknown.txt", AssetFrom.Bundle, Priority.ENTITY, false, Again);
        _l.Step();
        Assert.Equal(1, reports); // the path is not in the table: it fails within its start, and queues again
        _l.Step(3);
        Assert.Equal(4, reports);
        Assert.Equal(1, LoaderMgr.WaitingCount(Channel.Generic, Priority.ENTITY));
        Assert.Equal(0, LoaderMgr.IdleRequests); // one pooled request serves every round: none is left over
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(7, 0)]
    [InlineData(0, 9)]
    [InlineData(0, -1)]
    public void Channels_and_priorities_outside_their_ranges_are_refused(int channel, int priority)
    {
        var reported = false;
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() =>
            LoaderMgr.LoadAsync("Data/Res.txt", AssetFrom.Resource, (Priority)priority, false, (_, _) => reported = true, null, float.MaxValue, (Channel)channel));
        Assert.False(reported);
        Assert.Equal(-1, LoaderMgr.ReferenceCount("Data/Res.txt"));
        if (priority == 0)
        {
            Assert.ThrowsAny<ArgumentOutOfRangeException>(() => LoaderMgr.SetParallelLimit(1, (Channel)channel));
            Assert.ThrowsAny<ArgumentOutOfRangeException>(() => LoaderMgr.ClearLoadingQueue(null, (Channel)channel));
        }
    }

    [Fact]
    public void Queue_dump_names_channels_priorities_and_requests()
    {
        ULogger.LogLv = ULogger.LogLevel.DEBUG;
        _l.Built();
        LoaderMgr.SetParallelLimit(0, Channel.UI);
        _l.Load("UI/Panel.txt", prio: Priority.SCENE_DATA, channel: Channel.UI);
        _l.LoadBatch(["Data/A.txt", "Data/B.txt"], channel: Channel.UI);
        LoaderMgr.LoadSceneAsync("Scenes/Arena.scene", AssetFrom.Bundle, false, _ => { }, Channel.UI);
        LoaderMgr.LoadWaitingCountLog();
        var lines = _l.W.Lines.Select(l => l.Line).SkipWhile(l => l != "WaitingCountLog[UI]").Take(6).ToArray();
        Assert.Equal(
        [
            "WaitingCountLog[UI]",
            "Priority queue[HIGHT_PRIORITY] WaitingQueue count:2!",
            "Queue req[0] info <assetname UI/Panel.txt>!",
            "Queue req[1] info <load scene Scenes/Arena.scene>!",
            "Priority queue[ENTITY] WaitingQueue count:1!",
            "Queue req[0] info <batch load asset count 2>!",
        ], lines);
    }
}
