using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>An off-mesh link as the navigation library stores it: both ends, radius, polygon index in its tile, flags, side and user id.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct NavOffMeshRecord
{
    public fixed float Pos[6];
    public float Radius;
    public ushort Poly;
    public byte Flags;
    public byte Side;
    public uint UserId;
}
