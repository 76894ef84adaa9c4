/*
 * Checks who owns a record once its packet goes through the real transport. Connect opens a host
 * and waits for its peer, Record fills a pooled record and yields its packet, and Pump services
 * the host until a wanted event comes. The tests then compare PacketsInFlight and the pool counts,
 * since each record has to return through the release hook whether its packet was delivered,
 * refused or dropped with its host. A host must be destroyed before AssertNoLeak, because packets
 * it still holds count as leaks.
 */
using System.Net;
using System.Runtime.InteropServices;
using Engine.Native;
using Tessel.GameServer;

namespace Tessel.R9.Framework.Tests.net;

/// <summary>The layer over the library with the records' hooks, against the loopback server; the test thread services the client host.</summary>
[Collection("Static")]
public sealed unsafe class TransportTests : IDisposable
{
    private readonly NetWorld _world = new();
    private readonly List<string> _errors = new();
    /// <summary>
    /// Type is 0 for a sent buffer and 1 for a received one, as the echo test shows.
    /// </summary>
    private readonly List<(int Length, int Type)> _trace = new();
    private readonly ENetTransport _transport;

    public TransportTests()
    {
        // Errors are stored as the operation, a space and the text, which is the form the tests
        // match.
        _transport = new ENetTransport(new TransportCallbacks
        {
            PacketAlloc = NetMsg.PacketAlloc,
            PacketRelease = NetMsg.PacketRelease,
            PrintError = (op, text) => _errors.Add(op + " " + text),
            OnSendOrRecvBuffer = (_, length, type) => _trace.Add((length, type)),
        });
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns only after the Connect event, because ENet refuses a send on a peer that is not yet
    /// connected.
    /// </summary>
    private (TransportHost Host, TransportPeer Peer) Connect(LoopbackGameServer server)
    {
        var host = _transport.HostCreate(0, 4, 0, 0, 0)!;
        var peer = _transport.HostConnect(host, server.EndPoint, 5, 1234)!.Value;
        Pump(host, ev => ev.Type == ENetEvent.Connect);
        return (host, peer);
    }

    /// <summary>
    /// Events that fail the condition are dropped without destroying their packet, so a condition
    /// must not pass over a Receive whose record has to return. The 1 ms service time lets the
    /// deadline be checked often.
    /// </summary>
    private TransportEvent Pump(TransportHost host, Func<TransportEvent, bool> until)
    {
        var deadline = DateTime.UtcNow + NetWorld.TimeOut;
        while (DateTime.UtcNow < deadline)
        {
            if (_transport.HostService(host, 1, out var ev) > 0 && until(ev))
                return ev;
        }

        throw new TimeoutException("no such event in time");
    }

    /// <summary>
    /// The length must be set before GetPacket, which takes the packet's data length from it. It
    /// has to lie between the header size and the default buffer size, and the body bytes start at
    /// index 0, with no separate header.
    /// </summary>
    private static IntPtr Record(int length)
    {
        var msg = NetMsg.Alloc();
        NetWorld.Body(length).CopyTo(msg.Datas, 0);
        msg.MsgLength = length;
        return msg.GetPacket();
    }

    [Fact]
    public void A_sent_record_comes_back_through_the_release_hook_and_its_echo_arrives_in_a_record()
    {
        using var server = new LoopbackGameServer();
        var (host, peer) = Connect(server);
        Assert.Equal(0, _transport.PeerSend(peer, 0, Record(64)));
        Assert.Equal(1, ENetTransport.PacketsInFlight);

        var ev = Pump(host, e => e.Type == ENetEvent.Receive);
        var msg = NetMsg.FindMsgByPack(ev.Packet)!;
        Assert.Equal((nuint)64, ((ENetPacket*)ev.Packet)->DataLength);
        Assert.Equal(NetWorld.Body(64), msg.Datas.AsSpan(0, 64).ToArray());
        Assert.Equal([(64, 0), (64, 1)], _trace);
        // The receiver gives back the echo's record itself. The sent one is reliable and is held
        // until its acknowledgement is processed, hence the further service calls, at most 100 of
        // 5 ms.
        _transport.PacketDestroy(ev.Packet);
        for (var i = 0; i < 100 && ENetTransport.PacketsInFlight > 0; i++)
            _transport.HostService(host, 5, out _);
        Assert.Equal(0, ENetTransport.PacketsInFlight);
        _transport.HostDestroy(host);
        _world.AssertNoLeak();
    }

    [Fact]
    public void Destroying_a_host_with_records_in_flight_gives_every_one_back_and_kills_its_peers()
    {
        using var server = new LoopbackGameServer(new GameServerOptions { Fault = GameServerFault.Stall });
        var (host, peer) = Connect(server);
        for (var i = 0; i < 20; i++)
            _transport.PeerSend(peer, 0, Record(100));
        // The host has not been serviced since the sends, so all 20 packets are still queued when
        // it is destroyed.
        Assert.Equal(20, ENetTransport.PacketsInFlight);
        _transport.HostDestroy(host);
        Assert.Equal(0, ENetTransport.PacketsInFlight);
        Assert.False(peer.IsAlive);
        // The peer value outlives its host, and a send on it fails with an error. The new record
        // is still released, or the leak check below would fail.
        Assert.Equal(-1, _transport.PeerSend(peer, 0, Record(5)));
        Assert.Contains("enet_peer_send the peer's host is gone", _errors);
        _world.AssertNoLeak();
    }

    public static TheoryData<string> Refusals => new() { "channel", "too large", "not connected" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_send_gives_the_record_back_at_once(string refusal)
    {
        using var server = new LoopbackGameServer();
        var (host, peer) = Connect(server);
        // Each case breaks one condition of a send: channel 200 is beyond those opened, 64 bytes
        // exceed a cap of 8, or the peer has left the connected state. The error is the same for
        // all three.
        byte channel = refusal == "channel" ? (byte)200 : (byte)0;
        if (refusal == "too large")
            _transport.SetMaximumPacketSize(host, 8);
        if (refusal == "not connected")
        {
            _transport.PeerDisconnectNow(peer, 0);
        }

        Assert.Equal(-1, _transport.PeerSend(peer, channel, Record(64)));
        Assert.Contains("enet_peer_send the peer refused the packet", _errors);
        // A refused send has already released the packet, so the caller must not release it again.
        Assert.Equal(0, ENetTransport.PacketsInFlight);
        _transport.HostDestroy(host);
        _world.AssertNoLeak();
    }

    [Theory]
    [InlineData(1, "enet_host_create IPv6 is not supported by this transport")]
    [InlineData(7, "enet_host_create unknown address family 7")]
    public void A_family_the_library_lacks_is_reported_and_gives_no_host(byte family, string error)
    {
        Assert.Null(_transport.HostCreate(family, 4, 0, 0, 0));
        Assert.Equal([error], _errors);
    }

    [Fact]
    public void An_IPv6_end_point_is_refused_on_connect()
    {
        var host = _transport.HostCreate(0, 4, 0, 0, 0)!;
        // The refusal concerns the address alone; the host stays valid and still has to be
        // destroyed.
        Assert.Null(_transport.HostConnect(host, new IPEndPoint(IPAddress.IPv6Loopback, 9), 5, 0));
        Assert.Contains(_errors, e => e.Contains("InterNetworkV6 addresses are not supported", StringComparison.Ordinal));
        _transport.HostDestroy(host);
    }

    [Fact]
    public void A_host_gets_the_packet_caps_and_reports_its_ephemeral_port()
    {
        var host = _transport.HostCreate(0, 4, 0, 0, 0, new IPEndPoint(IPAddress.Loopback, 0))!;
        Assert.NotEqual(0, host.Port);
        // The caps are read straight from the native host at the layout's offsets, as
        // pointer-sized values like ENet's size_t.
        Assert.Equal((nuint)ENetTransport.MaxPacketSize, *(nuint*)((byte*)host.Handle + ENetLayout.HostMaximumPacketSize));
        Assert.Equal((nuint)ENetTransport.MaxWaitingData, *(nuint*)((byte*)host.Handle + ENetLayout.HostMaximumWaitingData));
        _transport.HostDestroy(host);
        Assert.Equal(0, host.Port);
    }

    [Fact]
    public void A_receive_of_an_unknown_peer_is_skipped_and_its_packet_given_back()
    {
        using var server = new LoopbackGameServer();
        _world.Initialize();
        var client = NetClient.Connect("127.0.0.1", server.Port);
        _world.StepUntil(() => client.IsConnected, "the connection");
        // From here the client's own transport is used, so its errors land in the world's log and
        // not in _errors.
        var transport = NetClient.Transport!;
        var received = false;
        // A default peer belongs to no client, so the event is skipped, yet its packet must still
        // leave the table.
        var ev = new TransportEvent { Type = ENetEvent.Receive, Peer = default, Packet = NetMsg.PacketAlloc(5) };
        NetClient.HandleEvent(transport, ref ev, ref received);
        Assert.False(received);
        Assert.Empty(NetMsg.Pack2Msg);

        // Zeroed native memory shaped like a packet but never registered. With the client's real
        // peer the event passes the peer check and fails at the record lookup.
        var stranger = (IntPtr)NativeMemory.AllocZeroed(ENetPacket.Size);
        try
        {
            var unknown = new TransportEvent { Type = ENetEvent.Receive, Peer = client.Peer!.Value, Packet = stranger };
            var error = Assert.Throws<InvalidOperationException>(() => NetClient.HandleEvent(transport, ref unknown, ref received));
            Assert.Equal("The message of the packet not found!!!", error.Message);
            Assert.Contains("ENet output: packet_release the packet is not one of the records", _world.Errors);
        }
        finally
        {
            // The release hook does not know this pointer and leaves it alone, so the test frees
            // it, even when an assertion fails.
            NativeMemory.Free((void*)stranger);
        }
    }
}
