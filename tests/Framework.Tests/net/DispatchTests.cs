using Tessel.GameServer;

namespace Tessel.R9.Framework.Tests.net;

/// <summary>The dispatch budget, with the real clock replaced by one the test moves.</summary>
[Collection("Static")]
public sealed class DispatchTests : IDisposable
{
    private readonly NetWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0, 0.03)]
    [InlineData(1, 0.03)]
    [InlineData(60, 0.03)]
    [InlineData(61, 0.0305)]
    [InlineData(120, 0.06)]
    [InlineData(6000, 3.0)]
    public void The_budget_is_30_ms_up_to_60_records_then_half_a_millisecond_each(int queued, double seconds) =>
        Assert.Equal(seconds, NetClient.Budget(queued), 9);

    public static TheoryData<double, int[]> Clocks => new()
    {
        // seconds the clock moves per read, messages dispatched in each frame that dispatched any
        { 1.0, [1, 1, 1, 1, 1, 1] },
        { 0.0, [6] },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void A_pass_stops_when_the_budget_is_spent_yet_always_dispatches_one(double step, int[] perFrame)
    {
        using var server = new LoopbackGameServer(new GameServerOptions { Echo = false });
        _world.Initialize();
        var client = NetClient.Connect("127.0.0.1", server.Port);
        _world.StepUntil(() => client.IsConnected && server.Connects == 1, "the connection at both ends");
        var now = 0.0;
        NetClient.RealClock = () => now += step;
        var frame = 0;
        var frames = new List<int>();
        _world.OnMessage = (_, _) => frames.Add(frame);
        // Held back while paused, then decoded in one batch, so that one pass finds all six queued.
        NetClient.Pause = true;
        for (var i = 0; i < 6; i++)
            server.Send(NetWorld.Wire(NetWorld.Body(4, (byte)i)));
        _world.StepUntil(() => client.PredecodeCount == 6, "six received messages");
        NetClient.Pause = false;
        SpinWait.SpinUntil(() => client.DecodedCount == 6, NetWorld.TimeOut);
        Assert.Equal(6, client.DecodedCount);
        var deadline = DateTime.UtcNow + NetWorld.TimeOut;
        while (_world.Received.Count < 6 && DateTime.UtcNow < deadline)
        {
            frame++;
            _world.Host.Step(1, 0.01f);
        }

        Assert.Equal(perFrame, frames.GroupBy(f => f).Select(g => g.Count()));
        client.Disconnect();
    }
}
