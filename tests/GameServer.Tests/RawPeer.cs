/*
 * Connects to a server on the loopback address and records what it sends, using the same codec as
 * the server tests. The constructor pumps until the connection stands, so a built peer can send at
 * once. Nothing arrives on its own: Connected, Disconnected and Received change only inside Pump,
 * on the caller's thread.
 */
using System.Diagnostics;
using System.Net;
using Engine.Native;
using Google.Protobuf;
using Tessel.R9.Protocol;

namespace Tessel.GameServer.Tests;

/// <summary>A bare transport client for the server tests: sends any bytes, and collects what the server answers.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly ENetTransport _transport = new(new TransportCallbacks());
    private readonly TransportHost _host;
    private readonly TransportPeer _peer;

    public RawPeer(int port)
    {
        _host = _transport.HostCreate(0, 1, 0, 0, 0) ?? throw new InvalidOperationException("no client host");
        _peer = _transport.HostConnect(_host, new IPEndPoint(IPAddress.Loopback, port), 5, 1234) ?? throw new InvalidOperationException("no connect");
        if (!Pump(() => Connected, TimeSpan.FromSeconds(5)))
            throw new TimeoutException("the server did not accept the connection");
    }

    public bool Connected { get; private set; }

    public bool Disconnected { get; private set; }

    public List<IMessage> Received { get; } = new();

    /// <summary>Sends at once (the transport would otherwise wait for the next service).</summary>
    public void SendRaw(byte[] payload)
    {
        _transport.PeerSendCopy(_peer, 0, payload, ENet.PacketFlagReliable);
        _transport.HostFlush(_host);
    }

    public void Send(IMessage message) => SendRaw(MatchCodec.ToPacket(message));

    /// <summary>Services the host until the condition holds or the time is up; true when it held.</summary>
    public bool Pump(Func<bool> until, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds succeeds whatever
        // the limit.
        while (!until())
        {
            if (clock.Elapsed > limit)
                return false;
            // Waits up to 5 ms for an event; a result of zero or less goes back to the condition
            // and the clock.
            if (_transport.HostService(_host, 5, out var ev) <= 0)
                continue;
            // Handles all events already queued before the condition is tested again, so several
            // messages may arrive between two tests of it.
            do
            {
                switch (ev.Type)
                {
                    case ENetEvent.Connect:
                        Connected = true;
                        break;
                    case ENetEvent.Disconnect:
                        Disconnected = true;
                        break;
                    case ENetEvent.Receive:
                        // Decoding comes before PacketDestroy because the payload belongs to the
                        // packet. A message that Decode refuses throws out of Pump and fails the
                        // test.
                        Received.Add(MatchCodec.Decode(ENetTransport.Payload(ev.Packet)));
                        _transport.PacketDestroy(ev.Packet);
                        break;
                }
            }
            while (_transport.HostCheckEvents(_host, out ev) > 0);
        }

        return true;
    }

    public void Dispose() => _transport.HostDestroy(_host);
}
