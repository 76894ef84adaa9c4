namespace Tessel.R9.Framework;

/// <summary>The flood with two shadow lines per edge cell, along the sight lines through the two corners that bound the cell's outline.</summary>
public sealed class FOVAccurate : FOVCalculator
{
    public override void RayCast(FOWMap map, FOWMapPos pos, int centX, int centZ, FOWExplorer player)
    {
        GetCornersPos(pos.x - centX, pos.y - centZ, out var c1x, out var c1z, out var c2x, out var c2z);
        RaycastLine(map, pos, centX, centZ, c1x, c1z, player);
        RaycastLine(map, pos, centX, centZ, c2x, c2z, player);
    }

    /// <summary>The two silhouette corners of the cell at (<paramref name="x"/>, <paramref name="z"/>) from the viewer, cell centres at whole numbers.</summary>
    public static void GetCornersPos(int x, int z, out float corner1x, out float corner1z, out float corner2x, out float corner2z)
    {
        if (x == 0 && z == 0)
        {
            (corner1x, corner1z, corner2x, corner2z) = (0f, 0f, 0f, 0f);
        }
        else if (x == 0)
        {
            var edge = z > 0 ? z - 0.5f : z + 0.5f;
            (corner1x, corner1z, corner2x, corner2z) = (-0.5f, edge, 0.5f, edge);
        }
        else if (z == 0)
        {
            var edge = x > 0 ? x - 0.5f : x + 0.5f;
            (corner1x, corner1z, corner2x, corner2z) = (edge, -0.5f, edge, 0.5f);
        }
        else if ((x > 0) == (z > 0))
        {
            (corner1x, corner1z, corner2x, corner2z) = (x - 0.5f, z + 0.5f, x + 0.5f, z - 0.5f);
        }
        else
        {
            (corner1x, corner1z, corner2x, corner2z) = (x - 0.5f, z - 0.5f, x + 0.5f, z + 0.5f);
        }
    }

    /// <summary>
    /// A shadow line from <paramref name="pos"/> along the sight line through corner (<paramref name="px"/>,
    /// <paramref name="pz"/>) from the viewer, towards ten times the corner, cut at the view radius.
    /// </summary>
    public void RaycastLine(FOWMap map, FOWMapPos pos, int centX, int centZ, float px, float pz, FOWExplorer player)
    {
        var scale = ShadowScale(map, px, pz, player.FowRadius);
        SetInvisibleLine(map, pos.x, pos.y, (int)(scale * px) + centX, (int)(scale * pz) + centZ, centX, centZ, player.FowRadius * player.FowRadius);
    }

    // Ten times the corner reaches the view radius from every cell but those close to the viewer. A line that
    // stopped short would leave the flood a way round its end into the wedge between the two lines, and the whole
    // wedge behind the cell would show; such a line is aimed further out (an even factor keeps the end on whole
    // cells), and the range test still cuts it at the radius.
    private static float ShadowScale(FOWMap map, float px, float pz, float radius)
    {
        var wx = px * map.DeltaX;
        var wz = pz * map.DeltaZ;
        var length = MathF.Sqrt(wx * wx + wz * wz);
        if (!(length > 0f))
            return 10f;
        var needed = (radius + MathF.Max(map.DeltaX, map.DeltaZ)) / length;
        if (!(needed > 10f))
            return 10f;
        // Past the grid's far side a line marks nothing, so a radius far beyond the grid aims no further than that.
        var leaveGrid = (map.TexWidth + map.TexHeight) / MathF.Max(MathF.Abs(px), MathF.Abs(pz)) + 2f;
        needed = MathF.Min(needed, MathF.Max(leaveGrid, 10f));
        return 2f * MathF.Ceiling(needed / 2f);
    }
}
