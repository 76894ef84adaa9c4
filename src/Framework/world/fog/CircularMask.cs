namespace Tessel.R9.Framework;

/// <summary>
/// A disc of cells around the explorer, obstacles ignored: the cells within the view radius counted in whole cells
/// on each axis (an ellipse on cells that are not square), the same number of cells on both sides of the centre.
/// </summary>
public sealed class CircularMask : MaskCalcluatorBase
{
    public override void RealtimeCalculate(FOWExplorer player, FOWMap map)
    {
        var mask = map.MaskTexture;
        var at = player.Position;
        if (mask is null || !float.IsFinite(at.X) || !float.IsFinite(at.Z) || !(player.FowRadius >= 0f))
            return;
        // The explorer may stand off the grid; only the part of its disc that lies on the grid is marked. Cells and
        // radii go through long so that a far-off position cannot wrap the bounds round.
        TryGetCell(map, player, out var cxi, out var czi);
        long cx = cxi, cz = czi;
        long rx = (long)(player.FowRadius * map.InvDeltaX);
        long rz = (long)(player.FowRadius * map.InvDeltaZ);
        if (rx < 0 || rz < 0)
            return;
        var x0 = Math.Max(0, cx - rx);
        var x1 = Math.Min(map.TexWidth - 1L, cx + rx);
        var z0 = Math.Max(0, cz - rz);
        var z1 = Math.Min(map.TexHeight - 1L, cz + rz);
        // (dx / rx)² + (dz / rz)² ≤ 1 without dividing: a disc when the radii agree, and both bounds included so the
        // disc reaches as far right and up as it does left and down. Doubles hold the products of any radius (and
        // are exact for all the sizes a grid has).
        var limit = (double)rx * rx * rz * rz;
        for (var x = x0; x <= x1; x++)
        {
            var ex = (double)(x - cx) * rz;
            for (var z = z0; z <= z1; z++)
            {
                var ez = (double)(z - cz) * rx;
                if (ex * ex + ez * ez <= limit)
                    mask.SetAsVisible((int)x, (int)z);
            }
        }
    }

    public override void Release()
    {
    }
}
