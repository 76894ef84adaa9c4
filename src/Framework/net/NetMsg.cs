using System.Runtime.InteropServices;
using Engine.Native;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// One game-server message on its way through the network client: the bytes the encoder writes or the transport
/// fills, the header and body lengths, the protocol object, an error, and the record's own packet structure. The
/// transport reads and writes <see cref="Datas"/> in place; a packet table finds the record of a packet.
/// </summary>
/// <remarks>
/// The packet structure lives in native memory at a fixed address for the record's whole life, so only
/// <see cref="Datas"/> needs a pin while the transport may look at it. The packet table, the pins and the pool
/// belong to the main thread; the worker touches only the bytes, lengths, protocol object and error of its batch.
/// </remarks>
public sealed unsafe class NetMsg
{
    public const int HeaderSize = 3;
    public const int DefaultBufferSize = 10240;

    private const uint FlagsSend = ENet.PacketFlagReliable | ENet.PacketFlagNoAllocate;
    private const uint FlagsReceive = ENet.PacketFlagNoAllocate;

    /// <summary>Packet address → record, for every record whose packet the transport may hold.</summary>
    internal static readonly Dictionary<IntPtr, NetMsg> Pack2Msg = new();

    private static int s_created;

    private readonly ENetPacket* _packet;
    private GCHandle _datasPinned;
    private bool _packetPinned;

    public NetMsg()
    {
        Datas = new byte[DefaultBufferSize];
        _packet = (ENetPacket*)NativeMemory.AllocZeroed(ENetPacket.Size);
        Interlocked.Increment(ref s_created);
    }

    ~NetMsg()
    {
        // A record still registered is reachable from the table and never gets here, so the transport cannot hold it.
        NativeMemory.Free(_packet);
    }

    public int HeaderLength { get; set; }

    public int BodyLength { get; set; }

    /// <summary>The message bytes, header first; grows only for a received packet larger than it, never shrinks.</summary>
    public byte[] Datas { get; set; }

    public object? Proto { get; set; }

    public Exception? Exception { get; set; }

    /// <summary>The address of the record's own packet structure.</summary>
    public IntPtr NativePacket => (IntPtr)_packet;

    internal bool IsPinned => _packetPinned;

    /// <summary>Records made so far in the process (pooled ones are made once).</summary>
    internal static int CreatedCount => Volatile.Read(ref s_created);

    internal static int FreeCount => ObjectPool<NetMsg>.FreeCount;

    /// <summary>
    /// Header plus body. A value below the header is refused with an error and changes nothing; so is one beyond the
    /// buffer, which would let the transport read past the end of <see cref="Datas"/>.
    /// </summary>
    public int MsgLength
    {
        get => HeaderLength + BodyLength;
        set
        {
            if (value < HeaderSize)
            {
                ULogger.Error(0, "MsgLength less than HeaderLength!");
                return;
            }

            if (value > Datas.Length)
            {
                ULogger.Error(0, "MsgLength {0} beyond the buffer of {1} bytes!", value, Datas.Length);
                return;
            }

            HeaderLength = HeaderSize;
            BodyLength = value - HeaderSize;
        }
    }

    public static NetMsg Alloc() => ObjectPool<NetMsg>.Alloc();

    public static void Free(NetMsg msg)
    {
        msg.Clear();
        ObjectPool<NetMsg>.Free(msg);
    }

    public void Clear()
    {
        HeaderLength = 0;
        BodyLength = 0;
        Proto = null;
        Exception = null;
    }

    /// <summary>The record's packet, pinned and registered on the first call for sending; unchanged afterwards.</summary>
    public IntPtr GetPacket()
    {
        if (_packetPinned)
            return NativePacket;
        Pin();
        _packet->Flags |= FlagsSend;
        _packet->DataLength = (nuint)MsgLength;
        return NativePacket;
    }

    /// <summary>Takes the lengths from what the transport wrote into the packet.</summary>
    public void PreCalculatePackBytes() => MsgLength = (int)_packet->DataLength;

    public static NetMsg? FindMsgByPack(IntPtr packet) => Pack2Msg.GetValueOrDefault(packet);

    /// <summary>
    /// The transport's allocation hook for received data: a pooled record whose buffer holds the size, pinned and
    /// registered; zero for a size outside the transport's cap.
    /// </summary>
    public static IntPtr PacketAlloc(int size)
    {
        if (size < 0 || size > ENetTransport.MaxPacketSize)
            return IntPtr.Zero;
        var msg = Alloc();
        if (msg.Datas.Length < size)
            msg.Datas = new byte[size];
        msg.Pin();
        msg._packet->Flags = FlagsReceive;
        return msg.NativePacket;
    }

    /// <summary>The transport's release hook: 0 and the record back in the pool, or −1 for a packet not in the table.</summary>
    public static int PacketRelease(IntPtr packet)
    {
        if (!Pack2Msg.Remove(packet, out var msg))
            return -1;
        msg._packet->Flags = 0;
        msg._packet->Data = IntPtr.Zero;
        msg._datasPinned.Free();
        msg._packetPinned = false;
        Free(msg);
        return 0;
    }

    private void Pin()
    {
        _datasPinned = GCHandle.Alloc(Datas, GCHandleType.Pinned);
        _packetPinned = true;
        _packet->Data = _datasPinned.AddrOfPinnedObject();
        Pack2Msg[NativePacket] = this;
    }

    /// <summary>Forgets every registered record (tests start from an empty table; the pool is reset by its own hook).</summary>
    internal static void ResetForTests()
    {
        foreach (var msg in Pack2Msg.Values)
        {
            msg._datasPinned.Free();
            msg._packetPinned = false;
        }

        Pack2Msg.Clear();
    }
}
