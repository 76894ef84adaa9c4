using Google.Protobuf;
using Tessel.R9.Protocol;

namespace Tessel.R9.Game;

/// <summary>The network client's encode and decode hooks for the match's messages; they run on the network worker.</summary>
public static class MatchCodecHooks
{
    public static int Encode(object? proto, byte[] buffer) =>
        MatchCodec.Encode(proto as IMessage ?? throw new ProtocolException($"{proto?.GetType().Name ?? "nothing"} is no match message"), buffer);

    /// <summary>A packet that is no sound message becomes an error on its record, so it is logged and never reaches the match.</summary>
    public static object? Decode(byte[] data, int len) => MatchCodec.Decode(data.AsSpan(0, len));
}
