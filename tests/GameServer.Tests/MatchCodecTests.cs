/*
 * Checks the wire codec in both directions. The messages in Messages go through ToPacket and
 * Decode and must come back equal, while those in OutOfBounds are framed by hand and must make
 * Decode throw. Two property tests then feed it generated bytes and a packet with one byte
 * overwritten, and tolerate no exception but ProtocolException. A packet is one kind byte, a
 * two-byte body length with the low byte first, then the protobuf body.
 */
using FsCheck.Xunit;
using Google.Protobuf;
using Tessel.R9.Protocol;

namespace Tessel.GameServer.Tests;

/// <summary>The match's wire form: what is written reads back, and whatever else arrives is refused, never trusted.</summary>
public sealed class MatchCodecTests
{
    /// <summary>
    /// Command has four rows, one each for Move, MoveTo, Attack and Stop, and the chat text holds a
    /// character outside ASCII so that its encoding is tested too.
    /// </summary>
    public static TheoryData<IMessage> Messages => new()
    {
        new Join { Name = "Ann", Language = "zh" },
        new Welcome { HeroId = 3, Team = 1, Seed = 99, TickRate = 20, Tick = 7 },
        new Spawn { Entity = new EntityInfo { Id = 5, Team = 2, Kind = EntityKind.Hero, Model = 2, Name = "Red 1", X = -120, Z = 17600, Heading = 225, Hp = 600, MaxHp = 600 } },
        new Snapshot { Tick = 12, Entities = { new EntityState { Id = 1, X = 2400, Z = 2400, Heading = 45 } } },
        new Attack { Attacker = 1, Target = 5 },
        new Damage { Target = 5, Source = 1, Amount = 90, Hp = 510, Critical = true },
        new Death { Id = 5, Killer = 1, RespawnTicks = 100 },
        new Revive { Id = 5, X = 17400, Z = 17400, Hp = 600 },
        new Despawn { Id = 101 },
        new Command { HeroId = 1, Move = new Direction { X = 0.6f, Z = -0.8f } },
        new Command { HeroId = 1, MoveTo = new Point { X = 10000, Z = 9000 } },
        new Command { HeroId = 1, Attack = 5 },
        new Command { HeroId = 1, Stop = true },
        new Chat { From = 1, Text = "gg 好" },
        new MatchEnd { Winner = 1, Reason = "time" },
        new Leave { Reason = "bye" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_reads_back_as_written_with_its_kind_and_length_in_the_header(IMessage message)
    {
        var packet = MatchCodec.ToPacket(message);

        Assert.Equal((byte)MatchCodec.KindOf(message), packet[0]);
        // The length counts the body without the header. A body of 300 bytes is stored as 44 and
        // 1, since 44 | (1 << 8) = 300.
        Assert.Equal(packet.Length - MatchLimits.HeaderSize, packet[1] | (packet[2] << 8));
        Assert.Equal(message, MatchCodec.Decode(packet));
    }

    /// <summary>
    /// Several rows sit just past a limit: a heading of 360 shows that the full turn itself is
    /// excluded. The NaN row matters because NaN compares false with any number, so a check of the
    /// form "length &gt; 1" would let it through.
    /// </summary>
    public static TheoryData<string, IMessage> OutOfBounds => new()
    {
        { "a long name", new Join { Name = new string('x', MatchLimits.MaxName + 1) } },
        { "a control character", new Chat { Text = "a\u0007b" } },
        { "a long chat line", new Chat { Text = new string('x', MatchLimits.MaxChat + 1) } },
        { "too many characters", Crowd(MatchLimits.MaxSnapshotEntities + 1) },
        { "a position far outside", new Revive { Id = 1, X = MatchLimits.MaxCoordinate + 1, Hp = 1 } },
        { "a heading of a full turn", new Snapshot { Entities = { new EntityState { Id = 1, Heading = 360 } } } },
        { "negative hit points", new Damage { Target = 1, Amount = 5, Hp = -1 } },
        { "a direction longer than one", new Command { HeroId = 1, Move = new Direction { X = 3, Z = 0 } } },
        { "a direction that is no number", new Command { HeroId = 1, Move = new Direction { X = float.NaN } } },
        { "a command without an action", new Command { HeroId = 1 } },
        { "an unknown model", new Spawn { Entity = new EntityInfo { Id = 1, Model = 9 } } },
        { "a spawn without its character", new Spawn() },
        { "a team that is no team", new Welcome { Team = 3, TickRate = 20 } },
    };

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void A_message_out_of_its_bounds_is_refused_on_reading(string what, IMessage message)
    {
        var bytes = new byte[MatchLimits.HeaderSize + message.CalculateSize()];
        // Written by hand: the writer itself does not check, a peer's writer may be anything.
        bytes[0] = (byte)MatchCodec.KindOf(message);
        bytes[1] = (byte)(bytes.Length - 3);
        bytes[2] = (byte)((bytes.Length - 3) >> 8);
        // WriteTo needs a span of exactly the message's size, so the 3 here and in the length
        // bytes must stay equal to MatchLimits.HeaderSize.
        message.WriteTo(bytes.AsSpan(3));

        Assert.Throws<ProtocolException>(() => MatchCodec.Decode(bytes));
        _ = what;
    }

    [Fact]
    public void A_message_larger_than_a_body_may_be_is_not_written()
    {
        var huge = Crowd(2000);
        // The 1 MiB buffer is far larger than 2000 small entities need, so lack of space cannot be
        // what causes the refusal.
        Assert.Throws<ProtocolException>(() => MatchCodec.Encode(huge, new byte[1 << 20]));
        // The opposite case: the body is tiny, but header and body together need more than four
        // bytes.
        Assert.Throws<ProtocolException>(() => MatchCodec.Encode(new Join { Name = "x" }, new byte[4]));
    }

    [Property(MaxTest = 2000)]
    public bool Any_bytes_either_read_as_a_sound_message_or_are_refused_as_a_protocol_error(byte[] bytes)
    {
        try
        {
            var message = MatchCodec.Decode(bytes);
            // The rewritten packet need not match byte for byte, because protobuf accepts more
            // than one encoding of the same message. Only its growth is limited.
            return MatchCodec.ToPacket(message).Length <= bytes.Length + 16;
        }
        catch (ProtocolException)
        {
            return true;
        }
    }

    [Property(MaxTest = 500)]
    public bool A_sound_packet_with_any_byte_changed_still_reads_or_is_refused(byte at, byte value)
    {
        var packet = MatchCodec.ToPacket(new Damage { Target = 5, Source = 1, Amount = 90, Hp = 510, Critical = true });
        // The remainder keeps the index inside the packet: with 14 bytes, an at of 20 changes
        // index 6.
        packet[at % packet.Length] = value;
        try
        {
            MatchCodec.Decode(packet);
        }
        catch (ProtocolException)
        {
        }

        return true;
    }

    private static Snapshot Crowd(int count)
    {
        var s = new Snapshot();
        for (var i = 0; i < count; i++)
            s.Entities.Add(new EntityState { Id = (uint)i, X = 1, Z = 1, Heading = 1 });
        return s;
    }
}
