using System.Numerics;
using Engine.Native;
using Tessel.R9.Framework;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The sample four-against-four arena, 200 × 200 units from the origin (the fog's default rectangle): outer walls,
/// team 1's base in the south-west and team 2's in the north-east, each with a tower and four spawn points, three
/// lanes between them (along the west and north edges, along the south and east edges, and across the middle over
/// the raised centre), rocks and pillars in the two jungles, bushes beside the lanes that hide but do not stop
/// walking, and spots for placed scene items. Every block but the walls is mirrored through the centre, so both
/// teams get the same map. Its height map and navigation mesh are made from this geometry.
/// </summary>
public static class SampleArena
{
    public const string SceneName = "Arena";
    public const float Size = 200;
    public const float WallThickness = 2;
    public const float WallHeight = 4;
    public const float LaneHalfWidth = 6;
    public const float BaseHalf = 14;
    public const float NodeSize = 1;
    public const int Nodes = 201;
    public const byte Ground = 1;

    public static readonly Vector2 Centre = new(Size / 2, Size / 2);
    public static readonly Vector2 Base1 = new(24, 24);
    public static readonly Vector2 Base2 = new(Size - 24, Size - 24);

    /// <summary>The lanes as polylines from base 1 to base 2.</summary>
    public static readonly IReadOnlyList<(string Name, Vector2[] Points)> Lanes =
    [
        ("Top", [Base1, new(24, Size - 24), Base2]),
        ("Mid", [Base1, Base2]),
        ("Bottom", [Base1, new(Size - 24, 24), Base2]),
    ];

    /// <summary>The four spawn points of a team (1 or 2), round its base's centre.</summary>
    public static IReadOnlyList<Vector3> Spawns(int team)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(team, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(team, 2);
        var b = team == 1 ? Base1 : Base2;
        var toward = team == 1 ? 1 : -1;
        return [.. new[] { (-3, -3), (3, -3), (-3, 3), (3, 3) }.Select(o => At(b.X + toward * (o.Item1 + 2), b.Y + toward * (o.Item2 + 2)))];
    }

    /// <summary>A ground point at the arena's height there.</summary>
    public static Vector3 At(float x, float z) => new(x, ArenaGround.HeightAt(x, z), z);

    public static IReadOnlyList<ArenaBlock> Walls { get; } =
    [
        new("Wall_South", Size / 2, WallThickness / 2, new(Size, WallHeight, WallThickness), ArenaBlockKind.Wall),
        new("Wall_North", Size / 2, Size - WallThickness / 2, new(Size, WallHeight, WallThickness), ArenaBlockKind.Wall),
        new("Wall_West", WallThickness / 2, Size / 2, new(WallThickness, WallHeight, Size - 2 * WallThickness), ArenaBlockKind.Wall),
        new("Wall_East", Size - WallThickness / 2, Size / 2, new(WallThickness, WallHeight, Size - 2 * WallThickness), ArenaBlockKind.Wall),
    ];

    /// <summary>Towers, rocks, pillars and bushes: team 1's half as listed, team 2's mirrored.</summary>
    public static IReadOnlyList<ArenaBlock> Blocks { get; } = Mirror(
    [
        new("Tower", 13, 13, new(5, 6, 5), ArenaBlockKind.Base1),
        new("Rock_1", 50, 120, new(7, 3, 5), ArenaBlockKind.Rock),
        new("Rock_2", 76, 156, new(5, 2.5f, 8), ArenaBlockKind.Rock),
        new("Rock_3", 40, 76, new(6, 3, 6), ArenaBlockKind.Rock),
        new("Rock_4", 72, 104, new(4, 2, 4), ArenaBlockKind.Rock),
        new("Pillar_1", 88, 112, new(2, 6, 2), ArenaBlockKind.Pillar),
        new("Pillar_2", 66, 50, new(2, 6, 2), ArenaBlockKind.Pillar),
        new("Bush_1", 36, 100, new(3, 1.6f, 10), ArenaBlockKind.Bush),
        new("Bush_2", 100, 164, new(10, 1.6f, 3), ArenaBlockKind.Bush),
        new("Bush_3", 80, 96, new(4, 1.6f, 4), ArenaBlockKind.Bush),
        new("Bush_4", 104, 120, new(4, 1.6f, 4), ArenaBlockKind.Bush),
    ]);

    /// <summary>
    /// Spots for placed scene items, by the list of the scene's designed content they serve: position, heading in
    /// degrees about the vertical axis and scale, as the item records keep them.
    /// </summary>
    public static IReadOnlyList<(string Group, string Name, Vector3 Position, float Rotation, float Scale)> ItemSpots { get; } =
    [
        ("Creatures", "Creature_1", At(70, 124), 135, 1),
        ("Creatures", "Creature_2", At(130, 76), 315, 1),
        ("Creatures", "Creature_3", At(40, 140), 90, 1),
        ("Creatures", "Creature_4", At(160, 60), 270, 1),
        ("Transfers", "Transfer_1", At(34, 12), 0, 1),
        ("Transfers", "Transfer_2", At(Size - 34, Size - 12), 180, 1),
        ("Traps", "Trap_1", At(100, 60), 0, 1),
        ("Traps", "Trap_2", At(100, 140), 180, 1),
        ("PlotTriggers", "Plot_Centre", At(100, 100), 0, 2),
    ];

    /// <summary>Ground area flags: all ground is plain walkable ground.</summary>
    public static IReadOnlyDictionary<byte, ushort> AreaFlags { get; } = new Dictionary<byte, ushort> { [Ground] = (ushort)NAV_FLAG_TYPE.DEFAULT };

    /// <summary>Voxels of 0.3 units: fine enough for the agent, coarse enough to bake the whole arena in one go.</summary>
    public static NavBuildConfig NavConfig
    {
        get
        {
            var c = NavMeshBaker.DefaultConfig;
            c.CellSize = 0.3f;
            c.CellHeight = 0.1f;
            return c;
        }
    }

    /// <summary>The distance of a ground point from a lane's polyline.</summary>
    public static float DistanceToLane((string Name, Vector2[] Points) lane, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < lane.Points.Length; i++)
        {
            var (a, b) = (lane.Points[i], lane.Points[i + 1]);
            var t = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.DistanceSquared(a, b), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + t * (b - a)));
        }
        return best;
    }

    /// <summary>The solid geometry: the ground, the walls and the blocks that stop walking (their tops are no ground).</summary>
    public static SceneGeometry Geometry()
    {
        var g = new SceneGeometry();
        foreach (var (_, a, b, c, d) in ArenaGround.Quads())
            g.AddQuad(a, b, c, d, Ground);
        foreach (var block in Walls.Concat(Blocks).Where(b => b.Solid))
            g.AddBox(block.Min, block.Max, 0);
        return g;
    }

    /// <summary>The "_HeightMap" file: 201 × 201 nodes one unit apart from the origin.</summary>
    public static byte[] HeightMapBytes() => HeightMapBytes(Geometry());

    public static byte[] HeightMapBytes(SceneGeometry geometry) =>
        HeightMapFile.Write(HeightMapSampler.Sample(geometry, 0, 0, NodeSize, Nodes, Nodes));

    /// <summary>The "_Navmesh" file, baked with Recast.</summary>
    public static byte[] NavMeshBytes() => NavMeshBytes(Geometry());

    public static byte[] NavMeshBytes(SceneGeometry geometry) => NavMeshBaker.Bake(geometry, AreaFlags, [], NavConfig);

    private static ArenaBlock[] Mirror(ArenaBlock[] half) =>
        [.. half.Select(b => b with { Name = b.Name + "_A" }), .. half.Select(b => b.Mirrored(b.Name + "_B"))];
}
