namespace Engine.Native;

/// <summary>
/// Offsets of the fields this binding reads or writes inside the library's host and peer structures. They hold for
/// the 1.3.17 build on x86-64 only; a test writes through the library's own calls and reads them back here.
/// </summary>
public static class ENetLayout
{
    public const int HostAddressHost = 4;
    public const int HostAddressPort = 8;
    public const int HostMaximumPacketSize = 11008;
    public const int HostMaximumWaitingData = 11016;

    public const int PeerState = 56;
    public const int PeerLastReceiveTime = 108;
    public const int PeerPingInterval = 168;
    public const int PeerTimeoutLimit = 172;
    public const int PeerTimeoutMinimum = 176;
    public const int PeerTimeoutMaximum = 180;
    public const int PeerRoundTripTime = 200;

    /// <summary>Peer state "connected" of the library's peer state machine.</summary>
    public const int PeerStateConnected = 5;
}
