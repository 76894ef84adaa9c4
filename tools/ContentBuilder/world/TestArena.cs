using System.Numerics;
using Tessel.R9.Framework;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// A 40 × 40 test ground for heights and paths: a wall from the south edge to z = 30 splits it at x = 20;
/// a raised platform (top 2, special area "scene-preset fly") in the east is reached by a ramp from the
/// north; a block 4 high in the south-west is reached only by a jump link; a like block in the north-west
/// has no way up; a refuge area lies north of the wall's end.
/// </summary>
public static class TestArena
{
    public const float Size = 40;
    public const float NodeSize = 0.5f;
    public const int Nodes = 81;
    public const byte Ground = 1;
    public const byte Raised = 2;

    public static readonly Vector3 WallMin = new(19.5f, 0, 0), WallMax = new(20.5f, 3, 30);
    public static readonly Vector3 PlatformMin = new(28, 0, 4), PlatformMax = new(38, 2, 14);
    public static readonly Vector3 RampLow = new(30, 0, 20), RampHigh = new(34, 2, 14);
    public static readonly Vector3 JumpBlockMin = new(2, 0, 2), JumpBlockMax = new(8, 4, 8);
    public static readonly Vector3 ClosedBlockMin = new(2, 0, 30), ClosedBlockMax = new(8, 4, 36);
    public static readonly OffMeshLink Jump = new(new(10.5f, 0, 5), new(7, 4, 5), 0.5f, 0x0001, BothWays: true, UserId: 1);

    /// <summary>Refuge nodes: 14 ≤ x ≤ 18 and 34 ≤ z ≤ 38.</summary>
    public static bool IsRefuge(float x, float z) => x >= 14 && x <= 18 && z >= 34 && z <= 38;

    /// <summary>Ground area flags: plain ground walkable, the platform walkable inside scene-preset fly.</summary>
    public static IReadOnlyDictionary<byte, ushort> AreaFlags { get; } = new Dictionary<byte, ushort>
    {
        [Ground] = (ushort)NAV_FLAG_TYPE.DEFAULT,
        [Raised] = (ushort)NAV_FLAG_TYPE.SCENE_PRESET_FLY,
    };

    public static SceneGeometry Geometry()
    {
        var g = new SceneGeometry();
        g.AddQuad(new(0, 0, 0), new(0, 0, Size), new(Size, 0, Size), new(Size, 0, 0), Ground);
        g.AddBox(WallMin, WallMax, 0);
        g.AddBox(PlatformMin, PlatformMax, Raised);
        g.AddQuad(new(RampLow.X, RampHigh.Y, RampHigh.Z), new(RampLow.X, RampLow.Y, RampLow.Z),
            new(RampHigh.X, RampLow.Y, RampLow.Z), new(RampHigh.X, RampHigh.Y, RampHigh.Z), Ground);
        g.AddBox(JumpBlockMin, JumpBlockMax, Ground);
        g.AddBox(ClosedBlockMin, ClosedBlockMax, Ground);
        return g;
    }

    /// <summary>The "_HeightMap" file: 81 × 81 nodes half a unit apart from the origin.</summary>
    public static byte[] HeightMapBytes() => HeightMapFile.Write(HeightMapSampler.Sample(Geometry(), 0, 0, NodeSize, Nodes, Nodes, IsRefuge));

    /// <summary>The "_Navmesh" file, baked with Recast.</summary>
    public static byte[] NavMeshBytes() => NavMeshBaker.Bake(Geometry(), AreaFlags, [Jump]);
}
