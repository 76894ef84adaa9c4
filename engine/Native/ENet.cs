using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>
/// The calls of the reliable-UDP library, one to one, as Debian's libenet7 (1.3.17) exports them. Every call
/// belongs to the thread that owns the host it names; the library itself takes no locks.
/// </summary>
/// <remarks>
/// The bare library name needs the development package; the run-time package ships only the versioned name.
/// </remarks>
public static unsafe class ENet
{
    public const string Library = "libenet.so.7";

    /// <summary>Version of the library's interface the layouts of this binding were taken from (1.3.17).</summary>
    public const uint Version = (1u << 16) | (3u << 8) | 17u;

    public const uint PacketFlagReliable = 1;
    public const uint PacketFlagUnsequenced = 2;
    public const uint PacketFlagNoAllocate = 4;

    [DllImport(Library, EntryPoint = "enet_initialize")]
    public static extern int Initialize();

    [DllImport(Library, EntryPoint = "enet_deinitialize")]
    public static extern void Deinitialize();

    [DllImport(Library, EntryPoint = "enet_linked_version")]
    public static extern uint LinkedVersion();

    [DllImport(Library, EntryPoint = "enet_time_get")]
    public static extern uint TimeGet();

    [DllImport(Library, EntryPoint = "enet_address_set_host_ip")]
    public static extern int AddressSetHostIp(ENetAddress* address, [MarshalAs(UnmanagedType.LPUTF8Str)] string hostName);

    [DllImport(Library, EntryPoint = "enet_host_create", SetLastError = true)]
    public static extern IntPtr HostCreate(ENetAddress* address, nuint peerCount, nuint channelLimit, uint incomingBandwidth, uint outgoingBandwidth);

    [DllImport(Library, EntryPoint = "enet_host_destroy")]
    public static extern void HostDestroy(IntPtr host);

    [DllImport(Library, EntryPoint = "enet_host_connect")]
    public static extern IntPtr HostConnect(IntPtr host, ENetAddress* address, nuint channelCount, uint data);

    [DllImport(Library, EntryPoint = "enet_host_service", SetLastError = true)]
    public static extern int HostService(IntPtr host, ENetEvent* @event, uint timeout);

    [DllImport(Library, EntryPoint = "enet_host_check_events")]
    public static extern int HostCheckEvents(IntPtr host, ENetEvent* @event);

    [DllImport(Library, EntryPoint = "enet_host_flush")]
    public static extern void HostFlush(IntPtr host);

    [DllImport(Library, EntryPoint = "enet_peer_send")]
    public static extern int PeerSend(IntPtr peer, byte channelId, IntPtr packet);

    [DllImport(Library, EntryPoint = "enet_peer_disconnect")]
    public static extern void PeerDisconnect(IntPtr peer, uint data);

    [DllImport(Library, EntryPoint = "enet_peer_disconnect_now")]
    public static extern void PeerDisconnectNow(IntPtr peer, uint data);

    [DllImport(Library, EntryPoint = "enet_peer_reset")]
    public static extern void PeerReset(IntPtr peer);

    [DllImport(Library, EntryPoint = "enet_peer_ping_interval")]
    public static extern void PeerPingInterval(IntPtr peer, uint pingInterval);

    [DllImport(Library, EntryPoint = "enet_peer_timeout")]
    public static extern void PeerTimeout(IntPtr peer, uint timeoutLimit, uint timeoutMinimum, uint timeoutMaximum);

    [DllImport(Library, EntryPoint = "enet_packet_create")]
    public static extern IntPtr PacketCreate(void* data, nuint dataLength, uint flags);

    [DllImport(Library, EntryPoint = "enet_packet_destroy")]
    public static extern void PacketDestroy(IntPtr packet);
}
