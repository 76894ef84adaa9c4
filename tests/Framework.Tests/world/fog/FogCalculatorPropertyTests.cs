using System.Numerics;
using FsCheck.Xunit;

namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>
/// The flood calculators against the brute-force line of sight of <see cref="FogSightReference"/> on random maps.
/// Their shadows are radial lines one cell wide, so they are approximate by design: behind a wall they may let a
/// cell through between two lines, and they may hide a cell that a grazing sight line would reach. What must hold:
/// on an open map they see exactly the cells in range; they never see past a wall (every seen cell is joined to the
/// viewer through seen open cells, none outside the range); and they see every cell whose sight line runs through a
/// clear corridor, no blocked cell within <see cref="Corridor"/> cells of it, and that lies a cell and a half inside
/// the radius (so the flood's way along the line stays in range).
/// </summary>
[Properties(MaxTest = 300)]
public sealed class FogCalculatorPropertyTests
{
    private const float Corridor = 3f;

    private static readonly FogMaskType[] Floods = [FogMaskType.BasicFOV, FogMaskType.AccurateFOV];

    private sealed record Case(bool[,] Blocked, FOWMapPos Viewer, float Radius, float CellX, float CellZ);

    /// <summary>A map of 4 to 31 cells a side with up to 45 % of its cells blocked, a viewer on an open cell and cells of 0.6 to 2 units.</summary>
    private static Case Make(int seed, bool open)
    {
        var random = new Random(seed);
        var width = random.Next(4, 32);
        var height = random.Next(4, 32);
        var density = open ? 0 : random.NextDouble() * 0.45;
        var blocked = new bool[width, height];
        for (var x = 0; x < width; x++)
            for (var z = 0; z < height; z++)
                blocked[x, z] = random.NextDouble() < density;
        var viewer = new FOWMapPos(random.Next(width), random.Next(height));
        blocked[viewer.x, viewer.y] = false;
        float[] sizes = [0.6f, 1f, 1f, 1.5f, 200f / 120f, 2f];
        var cellX = sizes[random.Next(sizes.Length)];
        var cellZ = random.Next(3) == 0 ? sizes[random.Next(sizes.Length)] : cellX;
        var radius = 0.5f + (float)random.NextDouble() * 14f;
        return new Case(blocked, viewer, radius, cellX, cellZ);
    }

    private static bool[,] Run(Case c, FogMaskType type) =>
        FogMapText.FromGrid(c.Blocked, c.Viewer).See(type, c.Radius, c.CellX, c.CellZ);

    [Property]
    public void On_an_open_map_a_flood_sees_exactly_the_cells_in_range(int seed)
    {
        var c = Make(seed, open: true);
        var expected = FogSightReference.See(c.Blocked, c.Viewer, c.Radius, c.CellX, c.CellZ);
        foreach (var type in Floods)
            Assert.Equal(expected, Run(c, type));
    }

    [Property]
    public void A_flood_never_sees_past_a_wall_nor_beyond_its_range(int seed)
    {
        var c = Make(seed, open: false);
        foreach (var type in Floods)
        {
            var seen = Run(c, type);
            var joined = Joined(c.Blocked, seen, c.Viewer);
            for (var x = 0; x < seen.GetLength(0); x++)
                for (var z = 0; z < seen.GetLength(1); z++)
                {
                    if (!seen[x, z])
                        continue;
                    Assert.True(FogSightReference.InRange(c.Viewer, x, z, c.Radius, c.CellX, c.CellZ), $"{type} sees ({x}, {z}) out of range");
                    Assert.True(joined[x, z] || (c.Blocked[x, z] && NextToJoined(joined, c.Blocked, x, z)), $"{type} sees ({x}, {z}) through a wall");
                }
        }
    }

    [Property]
    public void A_flood_sees_every_cell_in_a_clear_corridor_of_sight(int seed)
    {
        var c = Make(seed, open: false);
        var sight = FogSightReference.See(c.Blocked, c.Viewer, c.Radius, c.CellX, c.CellZ);
        var inner = c.Radius - 1.5f * MathF.Max(c.CellX, c.CellZ);
        foreach (var type in Floods)
        {
            var seen = Run(c, type);
            for (var x = 0; x < seen.GetLength(0); x++)
                for (var z = 0; z < seen.GetLength(1); z++)
                {
                    if (sight[x, z] && inner > 0 && FogSightReference.InRange(c.Viewer, x, z, inner, c.CellX, c.CellZ) && Wide(c, x, z))
                        Assert.True(seen[x, z], $"{type} misses ({x}, {z}) in plain view");
                }
        }
    }

    [Property]
    public void A_wall_across_the_grid_hides_everything_behind_it(int seed)
    {
        var c = Make(seed, open: false);
        var height = c.Blocked.GetLength(1);
        if (c.Viewer.y + 1 >= height)
            return;
        var row = c.Viewer.y + 1;
        for (var x = 0; x < c.Blocked.GetLength(0); x++)
            c.Blocked[x, row] = true;
        foreach (var type in Floods)
        {
            var seen = Run(c, type);
            for (var x = 0; x < seen.GetLength(0); x++)
                for (var z = row + 1; z < height; z++)
                    Assert.False(seen[x, z], $"{type} sees ({x}, {z}) behind the wall");
        }
    }

    /// <summary>The open seen cells reachable from the viewer through open seen cells, side by side.</summary>
    private static bool[,] Joined(bool[,] blocked, bool[,] seen, FOWMapPos viewer)
    {
        var joined = new bool[seen.GetLength(0), seen.GetLength(1)];
        if (!seen[viewer.x, viewer.y])
            return joined;
        var front = new Queue<FOWMapPos>();
        front.Enqueue(viewer);
        joined[viewer.x, viewer.y] = true;
        while (front.TryDequeue(out var p))
        {
            foreach (var (x, z) in new[] { (p.x - 1, p.y), (p.x + 1, p.y), (p.x, p.y - 1), (p.x, p.y + 1) })
            {
                if ((uint)x < (uint)seen.GetLength(0) && (uint)z < (uint)seen.GetLength(1) && seen[x, z] && !blocked[x, z] && !joined[x, z])
                {
                    joined[x, z] = true;
                    front.Enqueue(new FOWMapPos(x, z));
                }
            }
        }
        return joined;
    }

    private static bool NextToJoined(bool[,] joined, bool[,] blocked, int x, int z)
    {
        foreach (var (nx, nz) in new[] { (x - 1, z), (x + 1, z), (x, z - 1), (x, z + 1) })
        {
            if ((uint)nx < (uint)joined.GetLength(0) && (uint)nz < (uint)joined.GetLength(1) && joined[nx, nz] && !blocked[nx, nz])
                return true;
        }
        return false;
    }

    /// <summary>No blocked cell other than the target lies within <see cref="Corridor"/> cells of the sight line (measured in cells).</summary>
    private static bool Wide(Case c, int tx, int tz)
    {
        var a = new Vector2(c.Viewer.x, c.Viewer.y);
        var b = new Vector2(tx, tz);
        for (var x = 0; x < c.Blocked.GetLength(0); x++)
            for (var z = 0; z < c.Blocked.GetLength(1); z++)
            {
                if (c.Blocked[x, z] && (x != tx || z != tz) && SegmentDistance(a, b, new Vector2(x, z)) < Corridor)
                    return false;
            }
        return true;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(a + t * ab, p);
    }
}
