using Google.Protobuf;

namespace Tessel.R9.Protocol;

/// <summary>
/// Writes and reads one match message as a packet: the kind byte, the body length (16 bits, little-endian) and the
/// body. Reading checks the header against the packet, the body against <see cref="MatchLimits"/>, and the message's
/// own texts, lists and numbers, so that whatever arrives is either a sound message or a <see cref="ProtocolException"/>.
/// </summary>
public static class MatchCodec
{
    /// <summary>Writes the packet into <paramref name="buffer"/> from index 0 and returns its length.</summary>
    public static int Encode(IMessage message, byte[] buffer) => Encode(message, buffer.AsSpan());

    public static int Encode(IMessage message, Span<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(message);
        var kind = KindOf(message);
        var size = message.CalculateSize();
        if (size > MatchLimits.MaxBody)
            throw new ProtocolException($"a {kind} of {size} bytes is larger than a message may be ({MatchLimits.MaxBody})");
        if (buffer.Length < MatchLimits.HeaderSize + size)
            throw new ProtocolException($"a {kind} of {size} bytes does not fit a buffer of {buffer.Length}");
        buffer[0] = (byte)kind;
        buffer[1] = (byte)size;
        buffer[2] = (byte)(size >> 8);
        message.WriteTo(buffer.Slice(MatchLimits.HeaderSize, size));
        return MatchLimits.HeaderSize + size;
    }

    /// <summary>The packet of one message as a new array (the server's sends).</summary>
    public static byte[] ToPacket(IMessage message)
    {
        var bytes = new byte[MatchLimits.HeaderSize + message.CalculateSize()];
        Encode(message, bytes);
        return bytes;
    }

    /// <summary>Reads one packet; throws <see cref="ProtocolException"/> for anything but a sound message.</summary>
    public static IMessage Decode(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < MatchLimits.HeaderSize)
            throw new ProtocolException($"a packet of {packet.Length} bytes is shorter than the header");
        var kind = (MsgKind)packet[0];
        var size = packet[1] | (packet[2] << 8);
        if (size > MatchLimits.MaxBody)
            throw new ProtocolException($"the header announces {size} bytes, more than a message may be ({MatchLimits.MaxBody})");
        if (size != packet.Length - MatchLimits.HeaderSize)
            throw new ProtocolException($"the header announces {size} bytes but the packet holds {packet.Length - MatchLimits.HeaderSize}");
        var parser = ParserOf(kind) ?? throw new ProtocolException($"unknown message kind {(int)kind}");
        IMessage message;
        try
        {
            message = parser.ParseFrom(packet.Slice(MatchLimits.HeaderSize, size));
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ProtocolException($"a {kind} that does not parse: {e.Message}", e);
        }

        MatchChecks.Check(message);
        return message;
    }

    public static MsgKind KindOf(IMessage message) => message switch
    {
        Join => MsgKind.Join,
        Welcome => MsgKind.Welcome,
        Spawn => MsgKind.Spawn,
        Snapshot => MsgKind.Snapshot,
        Attack => MsgKind.Attack,
        Damage => MsgKind.Damage,
        Death => MsgKind.Death,
        Revive => MsgKind.Revive,
        Despawn => MsgKind.Despawn,
        Command => MsgKind.Command,
        Chat => MsgKind.Chat,
        MatchEnd => MsgKind.MatchEnd,
        Leave => MsgKind.Leave,
        _ => throw new ProtocolException($"{message.GetType().Name} is no match message"),
    };

    private static MessageParser? ParserOf(MsgKind kind) => kind switch
    {
        MsgKind.Join => Join.Parser,
        MsgKind.Welcome => Welcome.Parser,
        MsgKind.Spawn => Spawn.Parser,
        MsgKind.Snapshot => Snapshot.Parser,
        MsgKind.Attack => Attack.Parser,
        MsgKind.Damage => Damage.Parser,
        MsgKind.Death => Death.Parser,
        MsgKind.Revive => Revive.Parser,
        MsgKind.Despawn => Despawn.Parser,
        MsgKind.Command => Command.Parser,
        MsgKind.Chat => Chat.Parser,
        MsgKind.MatchEnd => MatchEnd.Parser,
        MsgKind.Leave => Leave.Parser,
        _ => null,
    };
}
