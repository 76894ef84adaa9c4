namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>
/// Brute-force line of sight on a fog grid, cell by cell, independent of the flood. The viewer stands at the centre
/// of its cell, which must be on the grid and open. A cell is in range when its centre lies within the radius in
/// world units; it is seen when it is in range and every cell the segment between the two centres touches (corners
/// included: a segment through a corner touches both cells beside it), except the cell itself, is open. So walls
/// are seen and nothing behind them is.
/// </summary>
public static class FogSightReference
{
    /// <summary>The cells seen from <paramref name="viewer"/>; <paramref name="blocked"/> is [x, z].</summary>
    public static bool[,] See(bool[,] blocked, FOWMapPos viewer, float radius, float cellX, float cellZ)
    {
        var width = blocked.GetLength(0);
        var height = blocked.GetLength(1);
        var seen = new bool[width, height];
        if (!On(width, height, viewer.x, viewer.y) || blocked[viewer.x, viewer.y])
            return seen;
        for (var x = 0; x < width; x++)
            for (var z = 0; z < height; z++)
                seen[x, z] = InRange(viewer, x, z, radius, cellX, cellZ) && Clear(blocked, viewer.x, viewer.y, x, z);
        return seen;
    }

    public static bool InRange(FOWMapPos viewer, int x, int z, float radius, float cellX, float cellZ)
    {
        var dx = cellX * (x - viewer.x);
        var dz = cellZ * (z - viewer.y);
        return dx * dx + dz * dz <= radius * radius;
    }

    /// <summary>
    /// Marks in <paramref name="map"/>'s mask what <paramref name="explorer"/> sees, testing every cell of the box
    /// around its radius (the per-cell way, for comparison with the calculators).
    /// </summary>
    public static void Mark(FOWMap map, bool[,] blocked, FOWExplorer explorer)
    {
        var mask = map.MaskTexture!;
        var fx = MathF.Floor((explorer.Position.X - map.BeginPosition.X) * map.InvDeltaX);
        var fz = MathF.Floor((explorer.Position.Z - map.BeginPosition.Z) * map.InvDeltaZ);
        if (!(fx >= 0 && fx < map.TexWidth && fz >= 0 && fz < map.TexHeight))
            return;
        var viewer = new FOWMapPos((int)fx, (int)fz);
        if (blocked[viewer.x, viewer.y])
            return;
        var rx = (int)(explorer.FowRadius * map.InvDeltaX) + 1;
        var rz = (int)(explorer.FowRadius * map.InvDeltaZ) + 1;
        for (var x = Math.Max(0, viewer.x - rx); x <= Math.Min(map.TexWidth - 1, viewer.x + rx); x++)
            for (var z = Math.Max(0, viewer.y - rz); z <= Math.Min(map.TexHeight - 1, viewer.y + rz); z++)
            {
                if (InRange(viewer, x, z, explorer.FowRadius, map.DeltaX, map.DeltaZ) && Clear(blocked, viewer.x, viewer.y, x, z))
                    mask.SetAsVisible(x, z);
            }
    }

    /// <summary>Whether every cell the segment between the two cell centres touches, before the end cell, is open.</summary>
    public static bool Clear(bool[,] blocked, int x0, int z0, int x1, int z1)
    {
        int nx = Math.Abs(x1 - x0), nz = Math.Abs(z1 - z0);
        int sx = Math.Sign(x1 - x0), sz = Math.Sign(z1 - z0);
        int x = x0, z = z0;
        for (int ix = 0, iz = 0; ix < nx || iz < nz;)
        {
            if (blocked[x, z])
                return false;
            // Which cell border the segment crosses next: the x one, the z one, or both at a corner, where it
            // touches the two cells beside the corner as well.
            var decision = (1 + 2 * ix) * nz - (1 + 2 * iz) * nx;
            if (decision == 0)
            {
                if (blocked[x + sx, z] || blocked[x, z + sz])
                    return false;
                x += sx;
                z += sz;
                ix++;
                iz++;
            }
            else if (decision < 0)
            {
                x += sx;
                ix++;
            }
            else
            {
                z += sz;
                iz++;
            }
        }
        return true;
    }

    private static bool On(int width, int height, int x, int z) => (uint)x < (uint)width && (uint)z < (uint)height;
}
