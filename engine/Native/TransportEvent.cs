namespace Engine.Native;

/// <summary>One event of a host: its type (<see cref="ENetEvent"/> constants), peer, channel, data word and packet.</summary>
public struct TransportEvent
{
    public int Type;
    public TransportPeer Peer;
    public byte ChannelId;
    public uint Data;

    /// <summary>For a receive: the packet block that holds the payload (a record's block when the layer owns packets).</summary>
    public IntPtr Packet;
}
