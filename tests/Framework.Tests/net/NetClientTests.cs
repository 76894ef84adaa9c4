/*
 * Tests the client connection against game servers running in the same process. A sent body is
 * encoded on a worker thread, travels to the server and comes back as an echo; it is decoded off
 * the main thread, and the protocol hook then gets it on the main thread while NetWorld steps
 * frames. NetWorld collects what the hooks hear, along with the log lines and thread ids the tests
 * compare. Host, worker, pause flag and record pool are static and shared by all clients, so
 * settings are changed before Initialize, and many tests end by stepping a little longer and
 * checking for leaks.
 */
using Tessel.GameServer;

namespace Tessel.R9.Framework.Tests.net;

/// <summary>The connection against the loopback game server: order, threads, state data, faults and record ownership.</summary>
[Collection("Static")]
public sealed class NetClientTests : IDisposable
{
    private readonly NetWorld _world = new();
    private readonly List<LoopbackGameServer> _servers = new();

    public void Dispose()
    {
        // The client side is torn down while its servers still exist.
        _world.Dispose();
        foreach (var server in _servers)
            server.Dispose();
    }

    private LoopbackGameServer Server(GameServerOptions? options = null)
    {
        // Works on a copy of the options and replaces whatever lifetime the caller gave; Dispose
        // stops the servers collected in the list.
        var server = new LoopbackGameServer((options ?? new GameServerOptions()) with { Lifetime = TimeSpan.FromSeconds(60) });
        _servers.Add(server);
        return server;
    }

    private NetClient Connected(LoopbackGameServer server)
    {
        var client = NetClient.Connect("127.0.0.1", server.Port);
        // Waits for the end of connecting, not for success, so a failed attempt shows up in the
        // next assertion and not as a time-out.
        _world.StepUntil(() => client.State != NetClient.NET_STATE.NET_CONNECTING, "the connection");
        Assert.Equal(NetClient.NET_STATE.NET_CONNECTED, client.State);
        return client;
    }

    [Fact]
    public void Messages_sent_before_the_connect_arrive_in_order_and_their_echoes_come_back_in_order_on_the_main_thread()
    {
        var server = Server();
        _world.Initialize();
        var client = NetClient.Connect("127.0.0.1", server.Port);
        var bodies = Enumerable.Range(0, 5).Select(i => NetWorld.Body(10 + i, (byte)i)).ToList();
        // The connection is still being made, so true means the message was accepted for sending
        // later.
        foreach (var body in bodies)
            Assert.True(client.Send(body));

        _world.StepUntil(() => _world.Received.Count == bodies.Count, "five echoes");

        Assert.Equal(bodies.Select(NetWorld.Wire), server.Payloads);
        Assert.Equal(bodies, _world.Received);
        Assert.All(_world.ProtocolThreads, t => Assert.Equal(_world.MainThread, t));
        // Assert.All passes on an empty collection, so this makes sure the encoder was really
        // called.
        Assert.NotEmpty(_world.EncoderThreads);
        Assert.All(_world.EncoderThreads, t => Assert.NotEqual(_world.MainThread, t));
        Assert.All(_world.DecoderThreads, t => Assert.NotEqual(_world.MainThread, t));
        Assert.Equal([(uint)NetClient.CONNECT_DATA], server.ConnectData);
        client.Disconnect();
        // Gives the last records and packets time to be returned before they are counted.
        _world.StepFor(TimeSpan.FromMilliseconds(50));
        _world.AssertNoLeak();
    }

    public enum Ending
    {
        ServerCloses,
        Disconnect,
        DisconnectToReConnect,
        ServerRefuses,
    }

    /// <summary>
    /// One value for each state the hook hears, in order. The last one tells the endings apart: the
    /// server's code 42, 123456 for the client's own Disconnect, 0 for DisconnectToReConnect.
    /// </summary>
    public static TheoryData<Ending, int[]> Endings => new()
    {
        { Ending.ServerCloses, [0, 0, 42] },
        { Ending.Disconnect, [0, 0, 123456] },
        { Ending.DisconnectToReConnect, [0, 0, 0] },
        { Ending.ServerRefuses, [0, 0, 42] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_state_hook_hears_the_data_of_each_moment(Ending ending, int[] expected)
    {
        // Null makes Server fall back to default options, for the endings the client brings about
        // itself.
        var server = Server(ending switch
        {
            Ending.ServerCloses => new GameServerOptions { Fault = GameServerFault.Disconnect, FaultCode = 42 },
            Ending.ServerRefuses => new GameServerOptions { Fault = GameServerFault.Refuse, FaultCode = 42 },
            _ => null,
        });
        _world.Initialize();
        var client = NetClient.Connect("127.0.0.1", server.Port);
        _world.StepUntil(() => client.State != NetClient.NET_STATE.NET_CONNECTING || _world.States.Count > 1, "the connection");
        switch (ending)
        {
            // The closing server is given a message to react to; a refusing server needs no step
            // from here, so it has no case.
            case Ending.ServerCloses:
                client.Send(NetWorld.Body(4));
                break;
            case Ending.Disconnect:
                client.Disconnect();
                break;
            case Ending.DisconnectToReConnect:
                client.DisconnectToReConnect();
                break;
        }

        _world.StepUntil(() => client.State == NetClient.NET_STATE.NET_NULL, "the close");
        Assert.Equal(expected, _world.DataOf(client));
        // A refused client passes through connected as well: the refusal arrives as a close, so
        // all four endings share one sequence of states.
        Assert.Equal(
            [NetClient.NET_STATE.NET_CONNECTING, NetClient.NET_STATE.NET_CONNECTED, NetClient.NET_STATE.NET_NULL],
            _world.States.Select(s => s.State));
        _world.StepFor(TimeSpan.FromMilliseconds(30));
        _world.AssertNoLeak();
    }

    public static TheoryData<string, string?> FailedAttempts => new()
    {
        // address, a line the log must hold
        { "::1", "ENet output: enet_host_create IPv6 is not supported by this transport" },
        { "no-such-host.invalid", null },
        { "closed-port", null },
    };

    [Theory]
    [MemberData(nameof(FailedAttempts))]
    public void An_attempt_that_cannot_connect_reports_the_cant_connect_data(string address, string? line)
    {
        // Shortens the wait for a peer that never answers to one second.
        _world.Settings.ENetPeerRunTimeOut = 1000;
        _world.Initialize();
        var port = NetWorld.ClosedPort();
        // "closed-port" is a marker for the loopback address. All three cases use a port chosen
        // because nothing listens there.
        var client = NetClient.Connect(address == "closed-port" ? "127.0.0.1" : address, port);
        _world.StepUntil(() => client.State == NetClient.NET_STATE.NET_NULL, "the failure");
        // Two values, not three: the attempt goes from connecting straight to closed, without a
        // connected state.
        Assert.Equal([0, 654321], _world.DataOf(client));
        if (line is not null)
            Assert.Contains(line, _world.Errors);
        Assert.False(client.Send(NetWorld.Body(3)));
        Assert.Contains(_world.Errors, e => e.Contains("refused: the connection is closed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_name_is_resolved_without_blocking_the_frame()
    {
        var server = Server();
        _world.Initialize();
        var client = NetClient.Connect("localhost", server.Port);
        Assert.Equal(NetClient.NET_STATE.NET_CONNECTING, client.State);
        // There is no peer until the name has been resolved, whereas a numeric address has one as
        // soon as Connect returns. The message sent meanwhile has to wait for it.
        Assert.Null(client.Peer);
        client.Send(NetWorld.Body(5));
        _world.StepUntil(() => _world.Received.Count == 1, "the echo through a resolved name");
        Assert.True(client.IsConnected);
    }

    [Fact]
    public void A_hook_that_disconnects_releases_its_record_once_and_ends_the_pass()
    {
        var server = Server();
        _world.Initialize();
        var client = Connected(server);
        // Holds the ten messages back so that they leave together and several echoes can be
        // pending when the hook disconnects.
        NetClient.Pause = true;
        for (var i = 0; i < 10; i++)
            client.Send(NetWorld.Body(3, (byte)i));
        NetClient.Pause = false;
        // Can be set after the pause is lifted, because the protocol hook runs only while frames
        // are stepped.
        _world.OnMessage = (c, _) => c.Disconnect();
        _world.StepUntil(() => client.State == NetClient.NET_STATE.NET_NULL, "the hook's disconnect");
        _world.StepFor(TimeSpan.FromMilliseconds(50));

        Assert.Single(_world.Received);
        // A second release of the record the hook was handling would be logged under this name.
        Assert.DoesNotContain(_world.Errors, e => e.Contains("packet_release", StringComparison.Ordinal));
        Assert.Equal([0, 0, 123456], _world.DataOf(client));
        _world.AssertNoLeak();
    }

    /// <summary>
    /// The length is what the faulty encoder returns: 2 is below the three header bytes, 10241 is
    /// one past the buffer. "throws" never uses its -1.
    /// </summary>
    public static TheoryData<string, int, string> EncoderFaults => new()
    {
        { "throws", -1, "encoder failed on purpose" },
        { "short", 2, "MsgLength less than HeaderLength!" },
        { "beyond", NetMsg.DefaultBufferSize + 1, "beyond the buffer" },
    };

    [Theory]
    [MemberData(nameof(EncoderFaults))]
    public void A_message_the_encoder_fails_on_is_logged_and_never_sent(string fault, int length, string error)
    {
        var server = Server();
        _world.Initialize();
        var client = Connected(server);
        _world.EncodeOverride = (body, buffer) =>
        {
            // The one-byte body marks the message to fail on; any other body is encoded properly.
            if (body.Length == 1)
                return fault == "throws" ? throw new InvalidOperationException("encoder failed on purpose") : length;
            var wire = NetWorld.Wire(body);
            wire.CopyTo(buffer, 0);
            return wire.Length;
        };
        client.Send(NetWorld.Body(1));
        client.Send(NetWorld.Body(6));
        // The good message was sent second, so its echo shows that the worker got past the failed
        // one.
        _world.StepUntil(() => _world.Received.Count == 1, "the good message's echo");

        Assert.Equal([NetWorld.Wire(NetWorld.Body(6))], server.Payloads);
        Assert.Contains(_world.Errors, e => e.Contains(error, StringComparison.Ordinal));
        client.Disconnect();
        _world.StepFor(TimeSpan.FromMilliseconds(30));
        _world.AssertNoLeak();
    }

    [Fact]
    public void Without_an_encoder_nothing_is_sent_and_each_message_is_reported()
    {
        var server = Server();
        _world.Initialize(withEncoder: false);
        var client = Connected(server);
        client.Send(NetWorld.Body(4));
        _world.StepUntil(() => _world.Errors.Any(e => e.Contains("no encoder is installed", StringComparison.Ordinal)), "the report");
        // The report alone does not prove that nothing was sent; a stray packet gets another 50 ms
        // to reach the server.
        _world.StepFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal(0, server.Received);
    }

    [Fact]
    public void Without_a_decoder_or_protocol_hook_records_are_released_all_the_same()
    {
        var server = Server();
        _world.Initialize(withDecoder: false, withProtocol: true);
        var client = Connected(server);
        client.Send(NetWorld.Body(4));
        _world.StepUntil(() => _world.Received.Count == 1, "the echo");
        // Without a decoder the hook is still called, but with an empty body.
        Assert.Empty(_world.Received[0]);
        Assert.Empty(_world.DecoderThreads);

        // Takes the hooks out and resets the network, so the second half can start again with a
        // decoder and no protocol hook.
        NetClient.Initualize(null, null, null, null, 836);
        NetClient.Reset();
        _world.Initialize(withProtocol: false);
        var second = Connected(server);
        second.Send(NetWorld.Body(4));
        // The server's count runs on from the first half, hence 2. An empty Pack2Msg after the
        // decoder has run means that the record was released although no hook took it.
        _world.StepUntil(() => server.Received >= 2 && NetMsg.Pack2Msg.Count == 0 && !_world.DecoderThreads.IsEmpty, "the silent release");
        _world.StepFor(TimeSpan.FromMilliseconds(30));
        Assert.Single(_world.Received);
    }

    [Fact]
    public void Pause_from_a_hook_stops_dispatch_and_coding_without_spinning_and_a_disconnect_clears_it()
    {
        var server = Server();
        _world.Initialize();
        var client = Connected(server);
        // The first message sets the pause from inside the dispatch, so the second must stay
        // undelivered.
        _world.OnMessage = (_, _) => NetClient.Pause = true;
        client.Send(NetWorld.Body(3, 1));
        client.Send(NetWorld.Body(3, 2));
        _world.StepUntil(() => _world.Received.Count == 1, "the first message");
        for (var i = 0; i < 3; i++)
            client.Send(NetWorld.Body(3, (byte)(10 + i)));
        // Counts passes over 300 ms in which three messages wait. Two are tolerated; a worker that
        // spins on the waiting work would make far more.
        var passes = NetClient.WorkerPasses;
        _world.StepFor(TimeSpan.FromMilliseconds(300));

        Assert.Single(_world.Received);
        Assert.True(NetClient.WorkerPasses - passes <= 2, $"the paused worker made {NetClient.WorkerPasses - passes} passes");
        client.Disconnect();
        // Pause is static, so if the disconnect left it set, it would also hold up the next
        // connection.
        Assert.False(NetClient.Pause);
        _world.StepFor(TimeSpan.FromMilliseconds(30));
        _world.AssertNoLeak();
    }

    [Fact]
    public void Two_idle_clients_leave_the_worker_asleep()
    {
        var server = Server();
        _world.Initialize();
        var first = Connected(server);
        var second = Connected(server);
        first.Send(NetWorld.Body(3));
        second.Send(NetWorld.Body(3));
        _world.StepUntil(() => _world.Received.Count == 2, "both echoes");
        // Counted from after both echoes, with up to two passes allowed for work still settling.
        var passes = NetClient.WorkerPasses;
        _world.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.True(NetClient.WorkerPasses - passes <= 2, $"the idle worker made {NetClient.WorkerPasses - passes} passes");
    }

    [Fact]
    public void An_exception_in_the_worker_is_logged_and_later_sends_fail()
    {
        var server = Server();
        _world.Initialize();
        var client = Connected(server);
        var thrown = 0;
        // Runs on the worker. Exchange returns the old value, so the first pass sees 0 and throws,
        // and later passes see 1 and go on.
        NetClient.WorkerPassProbe = () =>
        {
            if (Interlocked.Exchange(ref thrown, 1) == 0)
                throw new InvalidOperationException("worker broke on purpose");
        };
        client.Send(NetWorld.Body(3));
        _world.StepUntil(() => NetClient.WorkerFailed, "the worker's failure report");
        Assert.Contains(_world.Errors, e => e.Contains("worker broke on purpose", StringComparison.Ordinal));
        Assert.Contains(_world.Errors, e => e.Contains("network worker stopped with code 65557", StringComparison.Ordinal));
        // The client was never disconnected; the send fails because the worker that would encode
        // it has stopped.
        Assert.False(client.Send(NetWorld.Body(3)));
    }

    [Fact]
    public void A_transport_failure_closes_every_client_of_the_host_and_a_new_connect_makes_a_new_host()
    {
        var server = Server();
        _world.Initialize();
        var first = Connected(server);
        var second = Connected(server);
        var host = NetClient.Host!;
        // Makes the next service call report a failure. Both clients share the host, so a single
        // frame must close them both.
        NetClient.FailNextService = true;
        _world.Host.Step(1, 0.01f);

        Assert.Equal(NetClient.NET_STATE.NET_NULL, first.State);
        Assert.Equal(NetClient.NET_STATE.NET_NULL, second.State);
        Assert.Equal(0, _world.DataOf(first).Last());
        Assert.Equal(0, _world.DataOf(second).Last());
        Assert.False(host.IsAlive);
        // The client keeps its peer handle after the close, but the handle knows that its host is
        // gone.
        Assert.False(first.Peer!.Value.IsAlive);
        // Neither a disconnect of the dead peer nor the delay readouts touch the destroyed host.
        first.Disconnect();
        // The largest value is the readout for a peer that no longer exists.
        Assert.Equal(uint.MaxValue, first.MaxDelaytime);

        var third = Connected(server);
        Assert.NotSame(host, NetClient.Host);
        // The generation grows with each new host, which keeps handles of the old one
        // distinguishable.
        Assert.True(NetClient.Host!.Generation > host.Generation);
        third.Send(NetWorld.Body(3));
        _world.StepUntil(() => _world.Received.Count == 1, "the echo on the new host");
        third.Disconnect();
        _world.StepFor(TimeSpan.FromMilliseconds(30));
        _world.AssertNoLeak();
    }

    [Fact]
    public void A_packet_shorter_than_the_header_is_reported_not_decoded()
    {
        var server = Server(new GameServerOptions { Fault = GameServerFault.Short });
        _world.Initialize();
        var client = Connected(server);
        client.Send(NetWorld.Body(3));
        _world.StepUntil(() => _world.Errors.Any(e => e.Contains("shorter than the message header", StringComparison.Ordinal)), "the report");
        _world.StepFor(TimeSpan.FromMilliseconds(50));
        Assert.Empty(_world.Received);
        Assert.Empty(_world.DecoderThreads);
        client.Disconnect();
        _world.AssertNoLeak();
    }

    [Fact]
    public void A_packet_above_the_cap_never_grows_a_buffer()
    {
        var server = Server(new GameServerOptions { Fault = GameServerFault.Oversized });
        _world.Settings.ENetPeerRunTimeOut = 2000;
        _world.Initialize();
        var client = Connected(server);
        client.Send(NetWorld.Body(3));
        // A fixed wait, since no event is expected that could end it sooner.
        _world.StepFor(TimeSpan.FromMilliseconds(500));
        Assert.Empty(_world.Received);
        // The cap is 1,048,576 bytes. The check also passes when no record is waiting.
        Assert.All(NetMsg.Pack2Msg.Values, m => Assert.True(m.Datas.Length <= 1 << 20));
        client.Disconnect();
        _world.StepFor(TimeSpan.FromMilliseconds(30));
        _world.AssertNoLeak();
    }

    [Fact]
    public void A_10241_byte_message_gets_a_buffer_of_exactly_its_size_which_the_record_keeps()
    {
        var server = Server(new GameServerOptions { Echo = false });
        _world.Initialize();
        var client = Connected(server);
        // The client can be connected before the server has noticed, and the server needs that
        // connection to send.
        _world.StepUntil(() => server.Connects == 1, "the server's connect");
        // Sent as raw wire data: the first three bytes stand for the header, so 10238 bytes reach
        // the hook.
        var wire = NetWorld.Body(10241, 7);
        server.Send(wire);
        _world.StepUntil(() => _world.Received.Count == 1, "the large message");
        Assert.Equal(wire.AsSpan(3).ToArray(), _world.Received[0]);
        _world.StepFor(TimeSpan.FromMilliseconds(20));
        // The released record comes out of the pool again with its grown buffer of 10241 bytes.
        Assert.Equal(NetMsg.DefaultBufferSize + 1, NetMsg.Alloc().Datas.Length);
        client.Disconnect();
    }

    [Fact]
    public void The_block_tip_comes_once_per_five_seconds_of_an_unconnected_network()
    {
        // Far longer than the test, so the attempt is still connecting during all 42 frames.
        _world.Settings.ENetPeerRunTimeOut = 60000;
        _world.Initialize();
        var client = NetClient.Connect("127.0.0.1", NetWorld.ClosedPort());
        var tips = new List<int>();
        for (var frame = 1; frame <= 42; frame++)
        {
            _world.Host.Step(1, 0.25f);
            if (client.netStateTip() != 0)
                tips.Add(frame);
        }

        // Twenty frames of 0.25 s make exactly 5 s, which is not yet enough; the tip comes at
        // frame 21 with 5.25 s. Counting then starts again from zero, so the next follows 21
        // frames later.
        Assert.Equal([21, 42], tips);
        Assert.Equal(10000u, client.Ping);
    }

    [Fact]
    public void The_peer_gets_the_ping_interval_time_outs_and_stability_values_of_the_settings()
    {
        var server = Server();
        // The values differ from one another, so two settings written to each other's fields would
        // be noticed.
        var s = _world.Settings;
        s.ENetPeerPingInterval = 777;
        s.ENetPeerRunTimeOut = 1234;
        s.commandMiniRoundTripTime = 1;
        s.commandMaxRoundTripTime = 2;
        s.commandMaxInitRoundTripTime = 3;
        s.commandRoundTripTimeInc = 0.5f;
        s.cpuSaveThreshold = 5;
        s.commandSendOnCpuSaveMode = 6;
        _world.Initialize();
        var client = NetClient.Connect("127.0.0.1", server.Port);
        var peer = client.Peer!.Value;
        var transport = NetClient.Transport!;
        Assert.Equal(777u, transport.PeerField(peer, Engine.Native.ENetLayout.PeerPingInterval));
        // The limit of 256 and the minimum of 5000 are not set by this test; only the maximum
        // follows ENetPeerRunTimeOut.
        Assert.Equal(256u, transport.PeerField(peer, Engine.Native.ENetLayout.PeerTimeoutLimit));
        Assert.Equal(5000u, transport.PeerField(peer, Engine.Native.ENetLayout.PeerTimeoutMinimum));
        Assert.Equal(1234u, transport.PeerField(peer, Engine.Native.ENetLayout.PeerTimeoutMaximum));
        Assert.Equal(new Engine.Native.PeerStability(1, 2, 3, 0.5f, 5, 6), transport.GetStability(peer));
        _world.StepUntil(() => client.IsConnected, "the connection");
        Assert.True(client.RoundTripTime < 5000);
        Assert.True(client.Ping < 5000);
    }

    [Fact]
    public void Ten_thousand_connect_and_disconnect_cycles_leak_no_record_buffer_or_packet()
    {
        var server = Server();
        _world.Initialize();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        for (var cycle = 0; cycle < 10_000; cycle++)
        {
            var client = NetClient.Connect("127.0.0.1", server.Port);
            // A hundred of the cycles carry a message; the others test a bare connect and
            // disconnect.
            if (cycle % 100 == 0)
                client.Send(NetWorld.Body(3, (byte)cycle));
            var start = DateTime.UtcNow;
            while (client.State == NetClient.NET_STATE.NET_CONNECTING)
            {
                // Bounds each connect by itself, so a hanging cycle is named long before the 120 s
                // for the whole run are over.
                Assert.True(DateTime.UtcNow - start < NetWorld.TimeOut, $"cycle {cycle} did not connect");
                _world.Host.Step(1, 0.01f);
            }

            Assert.True(client.IsConnected, $"cycle {cycle} ended in {client.State}");
            _world.Host.Step(1, 0.01f);
            client.Disconnect();
            Assert.True(DateTime.UtcNow < deadline, $"only {cycle} cycles in time");
        }

        _world.StepFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal(10_000, server.Connects);
        _world.AssertNoLeak();
        // Counted from the world's start value because the counter is static. Fewer than 50 new
        // records means that they are reused and not made afresh for each message.
        Assert.True(NetMsg.CreatedCount - _world.CreatedAtStart < 50, $"{NetMsg.CreatedCount - _world.CreatedAtStart} records made");
    }

    [Fact]
    public void A_dropped_peer_closes_by_its_time_out_with_the_event_data()
    {
        var server = Server(new GameServerOptions { Fault = GameServerFault.DropPeer });
        _world.Settings.ENetPeerRunTimeOut = 1000;
        _world.Initialize();
        var client = Connected(server);
        client.Send(NetWorld.Body(3));
        _world.StepUntil(() => client.State == NetClient.NET_STATE.NET_NULL, "the time-out");
        // A close by time-out brings 0 as its data, unlike the 123456 of the client's own
        // Disconnect.
        Assert.Equal([0, 0, 0], _world.DataOf(client));
        _world.AssertNoLeak();
    }

    [Fact]
    public void A_stalled_server_shows_in_the_delay_and_the_messages_follow_afterwards()
    {
        var server = Server(new GameServerOptions { Fault = GameServerFault.Stall, Stall = TimeSpan.FromMilliseconds(1500) });
        _world.Initialize();
        var client = Connected(server);
        client.Send(NetWorld.Body(3, 1));
        _world.StepFor(TimeSpan.FromMilliseconds(100));
        // Sent while the server is stalled by the first message, so it has to wait and still
        // arrive second.
        client.Send(NetWorld.Body(3, 2));
        var longest = 0u;
        _world.StepUntil(() =>
        {
            // Keeps the peak over all steps, since the delay may have fallen again by the time
            // both echoes are in.
            longest = Math.Max(longest, client.MaxDelaytime);
            return _world.Received.Count == 2;
        }, "both echoes after the stall");
        // A loopback round trip takes a few ms; a stall of 1.5 s must show as hundreds.
        Assert.True(longest >= 500, $"the longest delay seen was {longest} ms");
        Assert.Equal([NetWorld.Body(3, 1), NetWorld.Body(3, 2)], _world.Received);
    }

    [Fact]
    public void With_the_message_log_on_each_message_and_payload_is_written()
    {
        var server = Server();
        Tessel.R9.FirmWare.DebugSetting.Instance!.ShowNetMsgLog = true;
        _world.Initialize();
        var client = Connected(server);
        client.Send(new byte[] { 0xAB });
        _world.StepUntil(() => _world.Received.Count == 1, "the echo");
        var warnings = _world.Lines.Where(l => l.Severity == Engine.Diagnostics.LogSeverity.Warning).Select(l => l.Line).ToList();
        Assert.Contains(warnings, w => w.StartsWith("发送消息:Byte[],内容:", StringComparison.Ordinal));
        // The one-byte body AB follows three header bytes, four in all. The echo returns the same
        // bytes, so both directions log the same dump.
        Assert.Contains("Enet 发送数据包,长度:4: \n01 00 00 AB ", warnings);
        Assert.Contains("Enet 接收数据包,长度:4: \n01 00 00 AB ", warnings);
    }
}
