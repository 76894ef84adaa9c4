/*
 * Drives the record life cycle: a record leaves the pool through Alloc or PacketAlloc, is found by
 * its native packet in Pack2Msg while in use, and returns through PacketRelease or Free. The tests
 * call the two hooks directly, so no host or peer is needed. Pool and table are static, so a
 * NetWorld empties them before each case; checks for the same record or a FreeCount of 1 rely on
 * that clean start.
 */
using Engine.Native;

namespace Tessel.R9.Framework.Tests.net;

/// <summary>Records, their buffers and the packet table, driven through the transport's two hooks without a network.</summary>
[Collection("Static")]
public sealed unsafe class NetMsgTests : IDisposable
{
    private readonly NetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Pairs a packet size with the expected buffer length: up to the default size the default
    /// buffer serves, and one byte more gives a buffer of exactly that size.
    /// </summary>
    public static TheoryData<int, int> ReceiveSizes => new()
    {
        { 0, NetMsg.DefaultBufferSize },
        { 3, NetMsg.DefaultBufferSize },
        { NetMsg.DefaultBufferSize, NetMsg.DefaultBufferSize },
        { NetMsg.DefaultBufferSize + 1, NetMsg.DefaultBufferSize + 1 },
        { ENetTransport.MaxPacketSize, ENetTransport.MaxPacketSize },
    };

    [Theory]
    [MemberData(nameof(ReceiveSizes))]
    public void A_received_packet_gets_a_buffer_that_holds_it_and_keeps_it_on_reuse(int size, int buffer)
    {
        var packet = NetMsg.PacketAlloc(size);
        var msg = NetMsg.FindMsgByPack(packet)!;
        Assert.Equal(buffer, msg.Datas.Length);
        Assert.Equal(ENet.PacketFlagNoAllocate, ((ENetPacket*)packet)->Flags);
        Assert.Equal(0, NetMsg.PacketRelease(packet));

        // The pool was empty at the start, so the released record is the sole candidate and must
        // come back with its grown buffer.
        var again = NetMsg.Alloc();
        Assert.Same(msg, again);
        Assert.Equal(buffer, again.Datas.Length);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(ENetTransport.MaxPacketSize + 1)]
    public void A_size_outside_the_cap_gets_no_packet(int size)
    {
        Assert.Equal(IntPtr.Zero, NetMsg.PacketAlloc(size));
        Assert.Empty(NetMsg.Pack2Msg);
    }

    [Fact]
    public void GetPacket_twice_gives_the_same_packet_registered_once()
    {
        var msg = NetMsg.Alloc();
        msg.MsgLength = 10;
        var first = msg.GetPacket();
        var second = msg.GetPacket();
        Assert.Equal(first, second);
        Assert.Single(NetMsg.Pack2Msg);
        var packet = (ENetPacket*)first;
        Assert.Equal(ENet.PacketFlagReliable | ENet.PacketFlagNoAllocate, packet->Flags);
        Assert.Equal((nuint)10, packet->DataLength);
        // The packet points into the managed array itself, not at a copy, so the address is
        // compared while the array is pinned.
        fixed (byte* data = msg.Datas)
            Assert.Equal((IntPtr)data, packet->Data);
        Assert.Equal(0, NetMsg.PacketRelease(first));
    }

    [Fact]
    public void A_record_sent_then_received_then_sent_has_the_flags_of_each_use()
    {
        var msg = NetMsg.Alloc();
        msg.MsgLength = 3;
        var packet = msg.GetPacket();
        // 5 is reliable (1) plus no-allocate (4). A received packet carries 4 alone, and since the
        // record keeps its native packet, each use has to set the flags anew.
        Assert.Equal(5u, ((ENetPacket*)packet)->Flags);
        NetMsg.PacketRelease(packet);

        var received = NetMsg.PacketAlloc(8);
        Assert.Equal(packet, received);
        Assert.Equal(4u, ((ENetPacket*)received)->Flags);
        NetMsg.PacketRelease(received);

        var reused = NetMsg.Alloc();
        Assert.Same(msg, reused);
        reused.MsgLength = 4;
        Assert.Equal(5u, ((ENetPacket*)reused.GetPacket())->Flags);
        NetMsg.PacketRelease(reused.NativePacket);
    }

    [Fact]
    public void Releasing_a_packet_twice_answers_minus_one_the_second_time()
    {
        var packet = NetMsg.PacketAlloc(16);
        Assert.Equal(0, NetMsg.PacketRelease(packet));
        Assert.Equal(-1, NetMsg.PacketRelease(packet));
        // One free record shows that the second release did not pool it again; a double entry
        // would let two Alloc calls share a record.
        Assert.Equal(1, NetMsg.FreeCount);
        Assert.Equal(-1, NetMsg.PacketRelease(IntPtr.Zero));
    }

    /// <summary>
    /// An accepted value splits into the 3-byte header and the rest, so 10 gives 3 and 7. A refused
    /// value leaves a new record at 0 and 0.
    /// </summary>
    public static TheoryData<int, int, int, bool> Lengths => new()
    {
        // value, header, body, refused
        { 2, 0, 0, true },
        { -5, 0, 0, true },
        { 3, 3, 0, false },
        { 10, 3, 7, false },
        { NetMsg.DefaultBufferSize, 3, NetMsg.DefaultBufferSize - 3, false },
        { NetMsg.DefaultBufferSize + 1, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void MsgLength_splits_header_and_body_or_refuses(int value, int header, int body, bool refused)
    {
        var msg = NetMsg.Alloc();
        msg.MsgLength = value;
        Assert.Equal(header, msg.HeaderLength);
        Assert.Equal(body, msg.BodyLength);
        Assert.Equal(refused, _world.Errors.Count > 0);
        if (value == 2)
            Assert.Contains("MsgLength less than HeaderLength!", _world.Errors);
    }

    [Fact]
    public void A_refused_length_keeps_the_earlier_lengths()
    {
        var msg = NetMsg.Alloc();
        msg.MsgLength = 9;
        // 1 is shorter than the header, so the split of 9 into 3 and 6 stays.
        msg.MsgLength = 1;
        Assert.Equal((3, 6), (msg.HeaderLength, msg.BodyLength));
    }

    [Fact]
    public void Free_clears_the_four_fields_and_keeps_the_buffer()
    {
        var msg = NetMsg.Alloc();
        var buffer = msg.Datas;
        msg.MsgLength = 7;
        msg.Proto = "p";
        msg.Exception = new InvalidOperationException();
        NetMsg.Free(msg);
        Assert.Equal((0, 0, null, null), (msg.HeaderLength, msg.BodyLength, msg.Proto, msg.Exception));
        Assert.Same(buffer, msg.Datas);
        Assert.Same(msg, NetMsg.Alloc());
    }
}
