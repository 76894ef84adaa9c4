using System.Net;
using BenchmarkDotNet.Attributes;
using Engine.Native;
using Tessel.GameServer;

namespace Bench.net;

/// <summary>
/// 100 round trips of 64-byte reliable messages to the loopback echo server: through <see cref="Tessel.R9.Framework.NetClient"/>
/// (send, worker encode, send pass, service, worker decode, dispatch) with frames run back to back, against the raw
/// binding's own loop (library packets sent and serviced directly on one thread). The goal is at least 0.8 of the
/// raw rate and no managed bytes per message once warm.
/// </summary>
[MemoryDiagnoser]
public class NetRoundTripBench
{
    private const int Messages = 100;

    private readonly byte[] _payload = new byte[NetBenchWorld.MessageLength];
    private NetBenchWorld _world = null!;
    private LoopbackGameServer _rawServer = null!;
    private ENetTransport _raw = null!;
    private TransportHost _rawHost = null!;
    private TransportPeer _rawPeer;
    private long _batches;
    private long _frames;

    [GlobalSetup]
    public void Setup()
    {
        _world = new NetBenchWorld();
        _rawServer = new LoopbackGameServer(new GameServerOptions { Lifetime = TimeSpan.FromHours(1), KeepPayloads = 0 });
        _raw = new ENetTransport(null);
        _rawHost = _raw.HostCreate(0, 4, 0, 0, 0)!;
        _rawPeer = _raw.HostConnect(_rawHost, new IPEndPoint(IPAddress.Loopback, _rawServer.Port), 5, 1234)!.Value;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            if (_raw.HostService(_rawHost, 1, out var ev) > 0 && ev.Type == ENetEvent.Connect)
                break;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the raw client did not connect");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_batches > 0)
            Console.WriteLine($"// NetClientEcho: {(double)_frames / _batches:F1} frames per {Messages} round trips");
        _raw.HostDestroy(_rawHost);
        _rawServer.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int RawBindingEcho()
    {
        for (var i = 0; i < Messages; i++)
            _raw.PeerSendCopy(_rawPeer, 0, _payload, ENet.PacketFlagReliable);
        var received = 0;
        var deadline = Environment.TickCount64 + 10_000;
        while (received < Messages && Environment.TickCount64 < deadline)
        {
            if (_raw.HostService(_rawHost, 0, out var ev) <= 0)
                continue;
            do
            {
                if (ev.Type == ENetEvent.Receive)
                {
                    received++;
                    _raw.PacketDestroy(ev.Packet);
                }
            }
            while (_raw.HostCheckEvents(_rawHost, out ev) > 0);
        }

        return received;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public long NetClientEcho()
    {
        var target = _world.Delivered + Messages;
        for (var i = 0; i < Messages; i++)
            _world.Client.Send(null);
        var deadline = Environment.TickCount64 + 10_000;
        while (_world.Delivered < target && Environment.TickCount64 < deadline)
        {
            _world.Host.Step(1, 0.001f);
            _frames++;
        }

        _batches++;
        return _world.Delivered;
    }
}
