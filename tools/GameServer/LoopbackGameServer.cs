/*
 * Runs a small transport server whose host is serviced by a single background thread, started by
 * the constructor once the port is bound. That thread sends what Send has queued, then services
 * the host and handles each event, until it is told to stop or the lifetime is over. Other threads
 * reach it only through concurrent queues, atomic counters and the stop flag, so the host and the
 * peer collections need no lock. A configured fault strikes either at connect or at a peer's first
 * message.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Engine.Native;

namespace Tessel.GameServer;

/// <summary>
/// A game server on 127.0.0.1 for tests and the demo, on the same transport binding as the client. It runs its own
/// thread with its own host, echoes every message back unless told otherwise, injects one fault on request and stops
/// by itself when its lifetime is over.
/// </summary>
public sealed class LoopbackGameServer : IDisposable
{
    private const uint ServiceWaitMs = 1;

    private readonly GameServerOptions _options;
    private readonly ENetTransport _transport;
    private readonly TransportHost _host;
    private readonly Thread _thread;
    private readonly ConcurrentQueue<byte[]> _outbox = new();
    private readonly ConcurrentQueue<byte[]> _payloads = new();
    private readonly ConcurrentQueue<uint> _connectData = new();
    private readonly ConcurrentQueue<string> _errors = new();
    /// <summary>
    /// Handles of peers whose first message has already been seen while a fault is set; an entry
    /// goes with the peer's Disconnect event, so that a later peer with the same handle gets the
    /// fault again.
    /// </summary>
    private readonly HashSet<IntPtr> _faulted = new();
    /// <summary>
    /// Peers that Send reaches. Touched only by the server's thread, hence a plain list.
    /// </summary>
    private readonly List<TransportPeer> _peers = new();
    private volatile bool _stop;
    private int _received;
    private int _connects;
    private int _disconnects;

    public LoopbackGameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
        _transport = new ENetTransport(new TransportCallbacks { PrintError = (op, text) => _errors.Enqueue(op + " " + text) });
        _host = _transport.HostCreate(0, _options.PeerLimit, 0, 0, 0, new IPEndPoint(IPAddress.Loopback, _options.Port))
            ?? throw new InvalidOperationException("the game server could not bind 127.0.0.1:" + _options.Port + ": " + string.Join("; ", _errors));
        // ENet refuses to send a packet above the host's own maximum, so the limit is raised past
        // the oversize length; with the default length of 1048577 it becomes 1048578.
        if (_options.Fault == GameServerFault.Oversized)
            _transport.SetMaximumPacketSize(_host, _options.OversizeLength + 1);
        Port = _host.Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "loopback game server" };
        _thread.Start();
    }

    public int Port { get; }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    public bool IsRunning => _thread.IsAlive;

    public int Received => Volatile.Read(ref _received);

    public int Connects => Volatile.Read(ref _connects);

    public int Disconnects => Volatile.Read(ref _disconnects);

    /// <summary>
    /// A live view of the queue, not a snapshot: it can grow while a caller looks at it.
    /// </summary>
    public IReadOnlyCollection<byte[]> Payloads => _payloads;

    public IReadOnlyCollection<uint> ConnectData => _connectData;

    public IReadOnlyCollection<string> Errors => _errors;

    /// <summary>Sends the payload to every connected peer, reliable on channel 0, from the server's thread.</summary>
    public void Send(byte[] payload) => _outbox.Enqueue(payload);

    /// <summary>Stops the thread and destroys the host; waits for the thread at most a few seconds.</summary>
    public void Dispose()
    {
        // Only asks the thread to stop; the thread destroys the host itself, so the host is not
        // torn down under a running service call. The check below keeps the server's thread from
        // waiting for itself.
        _stop = true;
        if (_thread.IsAlive && Thread.CurrentThread != _thread)
            _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            while (!_stop && clock.Elapsed < _options.Lifetime)
            {
                // Drained on each pass, and the service call waits at most 1 ms, so a queued
                // payload leaves soon even when no traffic arrives. A payload queued while no peer
                // is connected is dropped.
                while (_outbox.TryDequeue(out var payload))
                {
                    foreach (var peer in _peers)
                        _transport.PeerSendCopy(peer, 0, payload, ENet.PacketFlagReliable);
                }

                if (_transport.HostService(_host, ServiceWaitMs, out var ev) <= 0)
                    continue;
                // One service call yields one event; the others it has already queued are taken
                // here without waiting.
                do
                {
                    Handle(ref ev);
                }
                while (_transport.HostCheckEvents(_host, out ev) > 0);
            }
        }
        catch (Exception e)
        {
            // An exception ends the server: it is kept in Errors and IsRunning turns false, but
            // nothing is thrown to the caller.
            _errors.Enqueue(e.ToString());
        }
        finally
        {
            _transport.HostDestroy(_host);
        }
    }

    private void Handle(ref TransportEvent ev)
    {
        switch (ev.Type)
        {
            case ENetEvent.Connect:
                Interlocked.Increment(ref _connects);
                _connectData.Enqueue(ev.Data);
                if (_options.Fault == GameServerFault.Refuse)
                {
                    // PeerDisconnectNow raises no Disconnect event on this side, so the peer must
                    // stay out of the peer list, where nothing would remove it. A refused peer
                    // counts in Connects but not in Disconnects.
                    _transport.PeerDisconnectNow(ev.Peer, _options.FaultCode);
                    return;
                }

                _peers.Add(ev.Peer);
                break;
            case ENetEvent.Disconnect:
                Interlocked.Increment(ref _disconnects);
                _peers.Remove(ev.Peer);
                _faulted.Remove(ev.Peer.Handle);
                break;
            case ENetEvent.Receive:
                OnReceive(ref ev);
                break;
        }
    }

    private void OnReceive(ref TransportEvent ev)
    {
        var payload = ENetTransport.Payload(ev.Packet);
        Interlocked.Increment(ref _received);
        if (_payloads.Count < _options.KeepPayloads)
            _payloads.Enqueue(payload.ToArray());
        // Add returns false for a handle already present, so only the first message gets the
        // fault. Without a fault the set is not touched.
        var first = _options.Fault != GameServerFault.None && _faulted.Add(ev.Peer.Handle);
        if (first && Inject(ev.Peer))
        {
            _transport.PacketDestroy(ev.Packet);
            return;
        }

        if (_options.Echo)
            _transport.PeerSendCopy(ev.Peer, 0, payload, ENet.PacketFlagReliable);
        // The received packet is ours to destroy, and only after the echo has read the payload
        // that lies in it.
        _transport.PacketDestroy(ev.Packet);
    }

    /// <summary>Injects the fault at a peer's first message; true when the message must not be echoed.</summary>
    private bool Inject(TransportPeer peer)
    {
        switch (_options.Fault)
        {
            case GameServerFault.DropPeer:
                // PeerReset raises no Disconnect event here, so the peer is taken off the list by
                // hand.
                _peers.Remove(peer);
                _transport.PeerReset(peer);
                return true;
            case GameServerFault.Stall:
                // Stalls the whole server, as a stuck process would; bounded by the stall time.
                Thread.Sleep(_options.Stall);
                // The message that set off the stall is still echoed, just late.
                return false;
            case GameServerFault.Oversized:
                _transport.PeerSendCopy(peer, 0, new byte[_options.OversizeLength], ENet.PacketFlagReliable);
                return true;
            case GameServerFault.Short:
                _transport.PeerSendCopy(peer, 0, new byte[] { 1, 2 }, ENet.PacketFlagReliable);
                return true;
            case GameServerFault.Disconnect:
                // Removed now so that nothing more is sent to a closing peer; the Disconnect event
                // that follows finds it gone and clears its fault mark.
                _peers.Remove(peer);
                _transport.PeerDisconnect(peer, _options.FaultCode);
                return true;
            default:
                return false;
        }
    }
}
