using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>Recast's voxel and agent settings for <see cref="TesselNav.BuildMesh"/>, in world units (areas in cells).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct NavBuildConfig
{
    public float CellSize;
    public float CellHeight;
    public float WalkableSlope;
    public float WalkableHeight;
    public float WalkableClimb;
    public float WalkableRadius;
    public float MaxEdgeLength;
    public float MaxSimplificationError;
    public float MinRegionArea;
    public float MergeRegionArea;
    public float DetailSampleDistance;
    public float DetailSampleMaxError;
}
