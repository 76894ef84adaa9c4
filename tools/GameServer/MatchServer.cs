using System.Diagnostics;
using System.Net;
using Engine.Native;
using Google.Protobuf;
using Tessel.R9.Protocol;

namespace Tessel.GameServer;

/// <summary>
/// The sample match's game server on 127.0.0.1: one thread that services its transport host and steps a
/// <see cref="MatchSimulation"/> at a fixed tick, sending every peer what happened. A peer joins with
/// <see cref="Join"/> and gets a hero; every message of a peer is checked, and one that does not decode, comes out
/// of turn or commands another's hero is dropped and counted. When the server stops it says so and closes every
/// connection, so that clients hear of it at once.
/// </summary>
public sealed class MatchServer : IDisposable
{
    private readonly MatchServerOptions _options;
    private readonly ENetTransport _transport;
    private readonly TransportHost _host;
    private readonly Thread _thread;
    private readonly Dictionary<TransportPeer, MatchPeer> _peers = new();
    private readonly List<string> _errors = new();
    private readonly MatchSimulation _sim;
    private readonly byte[] _buffer = new byte[MatchLimits.HeaderSize + MatchLimits.MaxBody];
    private volatile bool _stop;
    private volatile bool _abandon;
    private int _dropped;
    private int _foreign;
    private int _joins;
    private int _ticks;
    private long _bytesToJoined;
    private int _deaths;
    private int _revives;

    public MatchServer(MatchServerOptions? options = null)
    {
        _options = options ?? new MatchServerOptions();
        _sim = new MatchSimulation(_options.Match);
        _transport = new ENetTransport(new TransportCallbacks { PrintError = (op, text) => AddError(op + " " + text) });
        _host = _transport.HostCreate(0, _options.PeerLimit, 0, 0, 0, new IPEndPoint(IPAddress.Loopback, _options.Port))
            ?? throw new InvalidOperationException("the match server could not bind 127.0.0.1:" + _options.Port + ": " + string.Join("; ", Errors));
        Port = _host.Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "match server" };
        _thread.Start();
    }

    public int Port { get; }

    public bool IsRunning => _thread.IsAlive;

    /// <summary>Messages dropped because they did not decode or came out of turn.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    /// <summary>Commands dropped because they named a hero the peer does not hold.</summary>
    public int Foreign => Volatile.Read(ref _foreign);

    public int Joins => Volatile.Read(ref _joins);

    public int Ticks => Volatile.Read(ref _ticks);

    public int Deaths => Volatile.Read(ref _deaths);

    public int Revives => Volatile.Read(ref _revives);

    /// <summary>Bytes of message payload sent to joined peers, all of them together.</summary>
    public long BytesToJoined => Interlocked.Read(ref _bytesToJoined);

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_errors)
                return [.. _errors];
        }
    }

    /// <summary>Says goodbye to every peer, stops the thread and destroys the host; waits for the thread a few seconds at most.</summary>
    public void Dispose()
    {
        _stop = true;
        if (_thread.IsAlive && Thread.CurrentThread != _thread)
            _thread.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>Stops as a crashed server would: no goodbye, the connections simply go silent.</summary>
    public void Abandon()
    {
        _abandon = true;
        Dispose();
    }

    private void AddError(string text)
    {
        lock (_errors)
        {
            if (_errors.Count < 100)
                _errors.Add(text);
        }
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var nextTick = _options.TickInterval;
        try
        {
            while (!_stop && clock.Elapsed < _options.Lifetime)
            {
                var wait = nextTick - clock.Elapsed;
                if (wait <= TimeSpan.Zero)
                {
                    Tick();
                    nextTick += _options.TickInterval;
                    // A server that fell far behind (a paused process) skips ahead rather than racing to catch up.
                    if (clock.Elapsed - nextTick > TimeSpan.FromSeconds(1))
                        nextTick = clock.Elapsed + _options.TickInterval;
                    continue;
                }

                var ms = (uint)Math.Clamp(wait.TotalMilliseconds, 0, 5);
                if (_transport.HostService(_host, ms, out var ev) <= 0)
                    continue;
                do
                {
                    Handle(ref ev);
                }
                while (_transport.HostCheckEvents(_host, out ev) > 0);
            }

            if (!_abandon)
                Goodbye("the server is shutting down");
        }
        catch (Exception e)
        {
            AddError(e.ToString());
        }
        finally
        {
            _transport.HostDestroy(_host);
        }
    }

    private void Tick()
    {
        var snapshot = _sim.Step();
        Interlocked.Increment(ref _ticks);
        foreach (var message in _sim.Events)
        {
            if (message is Death)
                Interlocked.Increment(ref _deaths);
            else if (message is Revive)
                Interlocked.Increment(ref _revives);
            Broadcast(message);
        }

        if (snapshot.Entities.Count > 0)
            Broadcast(snapshot);
    }

    /// <summary>
    /// Tells every peer the match is over and gives them a moment to read it and leave (a client drops what it has
    /// not yet read when its link closes), then closes the connections that are left.
    /// </summary>
    private void Goodbye(string reason)
    {
        if (_peers.Count == 0)
            return;
        Broadcast(new MatchEnd { Winner = 0, Reason = reason });
        ServiceWhilePeers(TimeSpan.FromMilliseconds(500));
        foreach (var peer in _peers.Keys)
            _transport.PeerDisconnect(peer, MatchLimits.GoodbyeData);
        ServiceWhilePeers(TimeSpan.FromMilliseconds(500));
    }

    private void ServiceWhilePeers(TimeSpan limit)
    {
        var until = Stopwatch.StartNew();
        while (_peers.Count > 0 && until.Elapsed < limit)
        {
            if (_transport.HostService(_host, 10, out var ev) <= 0)
                continue;
            if (ev.Type == ENetEvent.Disconnect)
                _peers.Remove(ev.Peer);
            else if (ev.Type == ENetEvent.Receive)
                _transport.PacketDestroy(ev.Packet);
        }
    }

    private void Handle(ref TransportEvent ev)
    {
        switch (ev.Type)
        {
            case ENetEvent.Connect:
                _peers[ev.Peer] = new MatchPeer(ev.Peer);
                break;
            case ENetEvent.Disconnect:
                if (_peers.Remove(ev.Peer, out var gone) && gone.HeroId != 0)
                    _sim.Release(gone.HeroId);
                break;
            case ENetEvent.Receive:
                try
                {
                    if (_peers.TryGetValue(ev.Peer, out var from))
                        Receive(from, ENetTransport.Payload(ev.Packet));
                }
                finally
                {
                    _transport.PacketDestroy(ev.Packet);
                }

                break;
        }
    }

    private void Receive(MatchPeer from, ReadOnlySpan<byte> payload)
    {
        IMessage message;
        try
        {
            message = MatchCodec.Decode(payload);
        }
        catch (ProtocolException)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }

        switch (message)
        {
            case Join join when from.HeroId == 0:
                OnJoin(from, join);
                break;
            case Command command when from.HeroId != 0:
                if (command.HeroId != from.HeroId || !_sim.Apply(command.HeroId, command))
                    Interlocked.Increment(ref _foreign);
                break;
            case Chat chat when from.HeroId != 0:
                Broadcast(new Chat { From = from.HeroId, Text = chat.Text });
                break;
            case Leave when from.HeroId != 0:
                _sim.Release(from.HeroId);
                from.HeroId = 0;
                _transport.PeerDisconnect(from.Peer, MatchLimits.GoodbyeData);
                break;
            default:
                // A server's message from a client, a second join, or anything before the join.
                Interlocked.Increment(ref _dropped);
                break;
        }
    }

    private void OnJoin(MatchPeer from, Join join)
    {
        if (_sim.Claim(join.Name) is not { } hero)
        {
            Send(from, new MatchEnd { Winner = 0, Reason = "the match is full" });
            _transport.PeerDisconnect(from.Peer, MatchLimits.GoodbyeData);
            return;
        }

        from.HeroId = hero.Id;
        Interlocked.Increment(ref _joins);
        Send(from, new Welcome { HeroId = hero.Id, Team = hero.Team, Seed = _options.Match.Seed, TickRate = MatchSettings.TickRate, Tick = (uint)_sim.Tick });
        foreach (var spawn in _sim.SpawnAll())
            Send(from, spawn);
    }

    private void Broadcast(IMessage message)
    {
        var length = MatchCodec.Encode(message, _buffer);
        foreach (var peer in _peers.Values)
        {
            if (peer.HeroId != 0)
                SendBytes(peer, length);
        }
    }

    private void Send(MatchPeer peer, IMessage message) => SendBytes(peer, MatchCodec.Encode(message, _buffer));

    private void SendBytes(MatchPeer peer, int length)
    {
        if (_transport.PeerSendCopy(peer.Peer, 0, _buffer.AsSpan(0, length), ENet.PacketFlagReliable) != 0)
            return;
        peer.BytesSent += length;
        peer.MessagesSent++;
        if (peer.HeroId != 0)
            Interlocked.Add(ref _bytesToJoined, length);
    }
}
