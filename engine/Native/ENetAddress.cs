using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>An IPv4 address in network byte order and a port in host byte order; the library has no IPv6.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ENetAddress
{
    public uint Host;
    public ushort Port;
}
