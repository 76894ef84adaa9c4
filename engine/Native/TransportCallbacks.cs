namespace Engine.Native;

/// <summary>
/// The four hooks the layer above the library calls. Absent hooks leave the library's own behaviour: received
/// packets are the library's, and destroying a packet frees it there.
/// </summary>
public sealed class TransportCallbacks
{
    /// <summary>Gives a packet block whose data can hold the size, or zero; the layer copies a received payload in.</summary>
    public Func<int, IntPtr>? PacketAlloc { get; init; }

    /// <summary>Takes a packet block back once the transport is done with it: 0, or −1 for a block it does not know.</summary>
    public Func<IntPtr, int>? PacketRelease { get; init; }

    /// <summary>Receives (operation, error text) for every failure the layer meets.</summary>
    public Action<string, string>? PrintError { get; init; }

    public BufferTrace? OnSendOrRecvBuffer { get; init; }

    internal bool OwnsPackets => PacketAlloc is not null && PacketRelease is not null;
}
