using Engine.Native;

namespace Tessel.GameServer;

/// <summary>One connected client of a match server: its hero once it joined, and what it was sent.</summary>
public sealed class MatchPeer
{
    public MatchPeer(TransportPeer peer) => Peer = peer;

    public TransportPeer Peer { get; }

    /// <summary>0 until the peer joined.</summary>
    public uint HeroId { get; set; }

    public long BytesSent { get; set; }

    public long MessagesSent { get; set; }
}
