using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>
/// The library's packet structure (x86-64 layout, 48 bytes). Records of the network client own blocks of this
/// shape at fixed native addresses; the library's own packets have it too.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 48)]
public struct ENetPacket
{
    public const int Size = 48;

    [FieldOffset(0)] public nuint ReferenceCount;
    [FieldOffset(8)] public uint Flags;
    [FieldOffset(16)] public IntPtr Data;
    [FieldOffset(24)] public nuint DataLength;
    [FieldOffset(32)] public IntPtr FreeCallback;
    [FieldOffset(40)] public IntPtr UserData;
}
