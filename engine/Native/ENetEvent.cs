/*
 * Native calls fill this record through a raw pointer and ENetTransport copies it into a
 * TransportEvent, so every offset must match the C struct.
 */
using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>The library's event record (x86-64 layout, 32 bytes).</summary>
[StructLayout(LayoutKind.Explicit, Size = 32)]
public struct ENetEvent
{
    public const int None = 0;
    public const int Connect = 1;
    public const int Disconnect = 2;
    public const int Receive = 3;

    [FieldOffset(0)] public int Type;
    [FieldOffset(8)] public IntPtr Peer;
    [FieldOffset(16)] public byte ChannelId;
    /// <summary>
    /// Starts at 20, not 17, because three padding bytes after ChannelId align the uint.
    /// </summary>
    [FieldOffset(20)] public uint Data;
    [FieldOffset(24)] public IntPtr Packet;
}
