namespace Tessel.R9.Framework;

/// <summary>The flood with one shadow line per edge cell, straight away from the explorer out to the view radius.</summary>
public sealed class FOVSimple : FOVCalculator
{
    public override void RayCast(FOWMap map, FOWMapPos pos, int centX, int centZ, FOWExplorer player)
    {
        float vx = pos.x - centX;
        float vz = pos.y - centZ;
        var length = MathF.Sqrt(vx * vx + vz * vz);
        if (length == 0f)
            return;
        var nx = vx / length;
        var nz = vz / length;
        // The view radius in cells along this direction: on cells that are not square, one cell along the line is
        // longer or shorter in world units than one cell along x.
        var cellLength = MathF.Sqrt(nx * map.DeltaX * nx * map.DeltaX + nz * map.DeltaZ * nz * map.DeltaZ);
        var d = player.FowRadius / cellLength - length;
        if (!(d > 0f))
            return;
        // A radius far beyond the grid needs no line longer than the grid (and must not overflow the end cell).
        d = MathF.Min(d, 4f * (map.TexWidth + map.TexHeight));
        SetInvisibleLine(map, pos.x, pos.y, pos.x + (int)(nx * d), pos.y + (int)(nz * d), centX, centZ, player.FowRadius * player.FowRadius);
    }
}
