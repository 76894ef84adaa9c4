using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>
/// The layer over the library that the network client needs: its hooks for packet allocation and release, an error
/// printer and a payload trace; hosts by address family; caps on packet size and waiting data; per-peer stability
/// values and delay readouts. Every call of one transport belongs to one thread, the one that services its hosts.
/// </summary>
/// <remarks>
/// <para>
/// The library neither lets the caller allocate the packets it receives nor calls back on release. The layer closes
/// the gap: a send wraps the caller's packet block in a library packet that points at the block's data without
/// copying it, and whose free callback hands the block back through <see cref="TransportCallbacks.PacketRelease"/>
/// when the library is done with it (acknowledged, reset or host destroyed). A receive asks
/// <see cref="TransportCallbacks.PacketAlloc"/> for a block, copies the payload into it once and frees the library's
/// packet at once, so the caller only ever sees its own blocks.
/// </para>
/// <para>
/// The free callback is one static function for the whole process; the blocks in flight map to their transport in
/// a small locked table, so hosts of several transports (a client and a test server) can live side by side.
/// </para>
/// </remarks>
public sealed unsafe class ENetTransport
{
    /// <summary>Largest packet a host accepts or sends: what a peer announces never grows a buffer past this.</summary>
    public const int MaxPacketSize = 1 << 20;

    /// <summary>Most bytes of unfinished incoming packets a host keeps per peer before it drops the peer.</summary>
    public const int MaxWaitingData = 4 << 20;

    private static readonly Dictionary<IntPtr, ENetTransport> InFlight = new();
    private static int s_initialized;

    private readonly TransportCallbacks _callbacks;

    public ENetTransport(TransportCallbacks? callbacks)
    {
        _callbacks = callbacks ?? new TransportCallbacks();
        if (Interlocked.Exchange(ref s_initialized, 1) == 0)
        {
            var code = ENet.Initialize();
            if (code < 0)
            {
                Interlocked.Exchange(ref s_initialized, 0);
                Error("enet_initialize", "the transport could not be initialised");
                throw new ENetException("enet_initialize", code);
            }
        }
    }

    /// <summary>Packets handed to the library by <see cref="PeerSend"/> and not yet released, over every transport.</summary>
    public static int PacketsInFlight
    {
        get
        {
            lock (InFlight)
                return InFlight.Count;
        }
    }

    public TransportCallbacks Callbacks => _callbacks;

    /// <summary>
    /// Creates a host. Family 0 is IPv4; the library has no IPv6, so family 1 is reported through the error printer
    /// and gives none. <paramref name="bind"/> none makes a client host that binds no address.
    /// </summary>
    public TransportHost? HostCreate(byte family, int peerCount, int channelLimit, uint incomingBandwidth, uint outgoingBandwidth, IPEndPoint? bind = null)
    {
        if (family != 0)
        {
            Error("enet_host_create", family == 1 ? "IPv6 is not supported by this transport" : $"unknown address family {family}");
            return null;
        }

        IntPtr handle;
        if (bind is null)
        {
            handle = ENet.HostCreate(null, (nuint)peerCount, (nuint)channelLimit, incomingBandwidth, outgoingBandwidth);
        }
        else
        {
            if (!TryAddress(bind, out var address))
                return null;
            handle = ENet.HostCreate(&address, (nuint)peerCount, (nuint)channelLimit, incomingBandwidth, outgoingBandwidth);
        }

        if (handle == IntPtr.Zero)
        {
            Error("enet_host_create", Marshal.GetLastPInvokeErrorMessage());
            return null;
        }

        *(nuint*)((byte*)handle + ENetLayout.HostMaximumPacketSize) = MaxPacketSize;
        *(nuint*)((byte*)handle + ENetLayout.HostMaximumWaitingData) = MaxWaitingData;
        return new TransportHost(this, handle);
    }

    /// <summary>The payload of a packet (a library packet or a block), valid until the packet is destroyed.</summary>
    public static ReadOnlySpan<byte> Payload(IntPtr packet)
    {
        if (packet == IntPtr.Zero)
            return default;
        var p = (ENetPacket*)packet;
        return new ReadOnlySpan<byte>((void*)p->Data, (int)Math.Min(p->DataLength, int.MaxValue));
    }

    /// <summary>Raises or lowers the packet cap of one host (a test server that must send oversized packets).</summary>
    public void SetMaximumPacketSize(TransportHost host, int size)
    {
        if (host.IsAlive)
            *(nuint*)((byte*)host.Handle + ENetLayout.HostMaximumPacketSize) = (nuint)size;
    }

    /// <summary>Destroys the host and every peer on it; packets still in flight come back through the release hook.</summary>
    public void HostDestroy(TransportHost host)
    {
        if (!host.IsAlive)
            return;
        ENet.HostDestroy(host.TakeHandle());
    }

    /// <summary>Starts a connection to an IPv4 end point; none when the host is gone, the address is not IPv4 or no peer is free.</summary>
    public TransportPeer? HostConnect(TransportHost host, IPEndPoint endPoint, int channelCount, uint data)
    {
        if (!host.IsAlive)
        {
            Error("enet_host_connect", "the host is gone");
            return null;
        }

        if (!TryAddress(endPoint, out var address))
            return null;
        var peer = ENet.HostConnect(host.Handle, &address, (nuint)channelCount, data);
        if (peer == IntPtr.Zero)
        {
            Error("enet_host_connect", "no free peer for the connection");
            return null;
        }

        host.Stability.Remove(peer);
        return new TransportPeer(host, peer, host.Generation);
    }

    /// <summary>
    /// Services the host for at most <paramref name="timeout"/> ms: 1 with an event, 0 without; a failure raises
    /// <see cref="ENetException"/>.
    /// </summary>
    public int HostService(TransportHost host, uint timeout, out TransportEvent ev)
    {
        ev = default;
        if (!host.IsAlive)
            throw new ENetException("enet_host_service", -1);
        ENetEvent raw;
        var code = ENet.HostService(host.Handle, &raw, timeout);
        if (code < 0)
        {
            Error("enet_host_service", Marshal.GetLastPInvokeErrorMessage());
            throw new ENetException("enet_host_service", code);
        }

        return code == 0 ? 0 : Convert(host, in raw, out ev);
    }

    /// <summary>The next event already queued on the host, without touching the socket: 1 with one, 0 without.</summary>
    public int HostCheckEvents(TransportHost host, out TransportEvent ev)
    {
        ev = default;
        if (!host.IsAlive)
            throw new ENetException("enet_host_check_events", -1);
        ENetEvent raw;
        var code = ENet.HostCheckEvents(host.Handle, &raw);
        if (code < 0)
        {
            Error("enet_host_check_events", "the event queue failed");
            throw new ENetException("enet_host_check_events", code);
        }

        return code == 0 ? 0 : Convert(host, in raw, out ev);
    }

    public void HostFlush(TransportHost host)
    {
        if (host.IsAlive)
            ENet.HostFlush(host.Handle);
    }

    /// <summary>
    /// Sends a packet block on a channel: 0 when the library took it, −1 when it refused it. A refused packet is
    /// released at once (through the release hook when the layer owns packets), so nothing is left behind.
    /// </summary>
    public int PeerSend(TransportPeer peer, byte channelId, IntPtr packet)
    {
        if (packet == IntPtr.Zero)
        {
            Error("enet_peer_send", "no packet");
            return -1;
        }

        var block = (ENetPacket*)packet;
        if (!peer.IsAlive)
        {
            Error("enet_peer_send", "the peer's host is gone");
            PacketDestroy(packet);
            return -1;
        }

        if (!_callbacks.OwnsPackets)
        {
            Trace(block->Data, (int)block->DataLength, 0);
            var direct = ENet.PeerSend(peer.Handle, channelId, packet);
            if (direct < 0)
            {
                Error("enet_peer_send", "the peer refused the packet");
                if (block->ReferenceCount == 0)
                    ENet.PacketDestroy(packet);
            }

            return direct < 0 ? -1 : 0;
        }

        var shadow = (ENetPacket*)ENet.PacketCreate((void*)block->Data, block->DataLength, block->Flags | ENet.PacketFlagNoAllocate);
        if (shadow is null)
        {
            Error("enet_packet_create", "out of memory");
            Release(packet);
            return -1;
        }

        shadow->FreeCallback = (IntPtr)(delegate* unmanaged[Cdecl]<ENetPacket*, void>)&OnLibraryFree;
        shadow->UserData = packet;
        lock (InFlight)
            InFlight[packet] = this;
        Trace(block->Data, (int)block->DataLength, 0);
        var code = ENet.PeerSend(peer.Handle, channelId, (IntPtr)shadow);
        if (code >= 0)
            return 0;
        Error("enet_peer_send", "the peer refused the packet");
        // A packet the library did not reference is still ours: destroying it runs the free callback, which gives
        // the block back.
        if (shadow->ReferenceCount == 0)
            ENet.PacketDestroy((IntPtr)shadow);
        return -1;
    }

    /// <summary>Sends a copy of the bytes as a library packet (for hosts whose transport does not own packets).</summary>
    public int PeerSendCopy(TransportPeer peer, byte channelId, ReadOnlySpan<byte> payload, uint flags)
    {
        if (_callbacks.OwnsPackets)
            throw new InvalidOperationException("A transport that owns its packets sends packet blocks.");
        IntPtr packet;
        fixed (byte* data = payload)
            packet = ENet.PacketCreate(data, (nuint)payload.Length, flags & ~ENet.PacketFlagNoAllocate);
        if (packet == IntPtr.Zero)
        {
            Error("enet_packet_create", "out of memory");
            return -1;
        }

        return PeerSend(peer, channelId, packet);
    }

    /// <summary>Destroys a packet: a block goes back through the release hook, a library packet is freed there.</summary>
    public void PacketDestroy(IntPtr packet)
    {
        if (packet == IntPtr.Zero)
            return;
        if (_callbacks.OwnsPackets)
            Release(packet);
        else
            ENet.PacketDestroy(packet);
    }

    public void PeerDisconnectNow(TransportPeer peer, uint data)
    {
        if (peer.IsAlive)
            ENet.PeerDisconnectNow(peer.Handle, data);
    }

    public void PeerDisconnect(TransportPeer peer, uint data)
    {
        if (peer.IsAlive)
            ENet.PeerDisconnect(peer.Handle, data);
    }

    public void PeerReset(TransportPeer peer)
    {
        if (peer.IsAlive)
            ENet.PeerReset(peer.Handle);
    }

    public void PeerPingInterval(TransportPeer peer, uint interval)
    {
        if (peer.IsAlive)
            ENet.PeerPingInterval(peer.Handle, interval);
    }

    public void PeerTimeout(TransportPeer peer, uint limit, uint minimum, uint maximum)
    {
        if (peer.IsAlive)
            ENet.PeerTimeout(peer.Handle, limit, minimum, maximum);
    }

    public void SetStability(TransportPeer peer, PeerStability values)
    {
        if (peer.IsAlive)
            peer.Host.Stability[peer.Handle] = values;
    }

    public PeerStability? GetStability(TransportPeer peer) =>
        peer.IsAlive && peer.Host.Stability.TryGetValue(peer.Handle, out var values) ? values : null;

    /// <summary>The library's smoothed round-trip time of the peer in ms; all bits set for a dead peer.</summary>
    public uint RoundTripTime(TransportPeer peer) => peer.IsAlive ? ReadPeer(peer, ENetLayout.PeerRoundTripTime) : uint.MaxValue;

    /// <summary>
    /// The peer's longest delay in ms: the round-trip time, or the time since anything last came from the peer when
    /// that is longer, so that it grows while the link is blocked. All bits set for a dead peer.
    /// </summary>
    public uint MaxDelayTime(TransportPeer peer)
    {
        if (!peer.IsAlive)
            return uint.MaxValue;
        var rtt = ReadPeer(peer, ENetLayout.PeerRoundTripTime);
        var last = ReadPeer(peer, ENetLayout.PeerLastReceiveTime);
        var silent = last == 0 ? 0u : unchecked(ENet.TimeGet() - last);
        // The library's clock wraps; a "last receive" a moment in the future of a wrapped clock reads as huge.
        if (silent > int.MaxValue)
            silent = 0;
        return Math.Max(rtt, silent);
    }

    public uint PeerField(TransportPeer peer, int offset) => peer.IsAlive ? ReadPeer(peer, offset) : 0;

    private static uint ReadPeer(TransportPeer peer, int offset) => *(uint*)((byte*)peer.Handle + offset);

    private bool TryAddress(IPEndPoint endPoint, out ENetAddress address)
    {
        address = default;
        if (endPoint.AddressFamily != AddressFamily.InterNetwork)
        {
            Error("enet_address", $"{endPoint.AddressFamily} addresses are not supported by this transport");
            return false;
        }

        Span<byte> bytes = stackalloc byte[4];
        endPoint.Address.TryWriteBytes(bytes, out _);
        address.Host = MemoryMarshal.Read<uint>(bytes);
        address.Port = (ushort)endPoint.Port;
        return true;
    }

    private int Convert(TransportHost host, in ENetEvent raw, out TransportEvent ev)
    {
        ev = new TransportEvent
        {
            Type = raw.Type,
            Peer = new TransportPeer(host, raw.Peer, host.Generation),
            ChannelId = raw.ChannelId,
            Data = raw.Data,
            Packet = raw.Packet,
        };
        if (raw.Type != ENetEvent.Receive || raw.Packet == IntPtr.Zero)
            return 1;
        var library = (ENetPacket*)raw.Packet;
        if (!_callbacks.OwnsPackets)
        {
            Trace(library->Data, (int)library->DataLength, 1);
            return 1;
        }

        var length = (int)Math.Min(library->DataLength, MaxPacketSize);
        var block = (ENetPacket*)_callbacks.PacketAlloc!(length);
        if (block is null)
        {
            Error("packet_alloc", $"no packet for {length} received bytes");
            ENet.PacketDestroy(raw.Packet);
            ev.Packet = IntPtr.Zero;
            return 1;
        }

        Buffer.MemoryCopy((void*)library->Data, (void*)block->Data, length, length);
        block->DataLength = (nuint)length;
        ENet.PacketDestroy(raw.Packet);
        ev.Packet = (IntPtr)block;
        Trace(block->Data, length, 1);
        return 1;
    }

    private void Release(IntPtr block)
    {
        if (_callbacks.PacketRelease!(block) < 0)
            Error("packet_release", "the packet is not one of the records");
    }

    private void Trace(IntPtr data, int length, int type) => _callbacks.OnSendOrRecvBuffer?.Invoke(data, length, type);

    private void Error(string operation, string text)
    {
        try
        {
            _callbacks.PrintError?.Invoke(operation, text);
        }
        catch (Exception)
        {
            // The error printer is a log; a log that fails must not turn into a transport failure.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLibraryFree(ENetPacket* packet)
    {
        var block = packet->UserData;
        ENetTransport? owner;
        lock (InFlight)
        {
            if (!InFlight.Remove(block, out owner))
                return;
        }

        try
        {
            owner.Release(block);
        }
        catch (Exception e)
        {
            // Nothing may unwind into the library.
            owner.Error("packet_release", e.Message);
        }
    }
}
