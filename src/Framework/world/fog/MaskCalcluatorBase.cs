namespace Tessel.R9.Framework;

/// <summary>
/// Decides which fog cells one explorer sees and marks them in the grid's mask. Runs inside the grid's pass, on the
/// pass's thread, with the grid's lock held.
/// </summary>
public abstract class MaskCalcluatorBase
{
    /// <summary>Marks the cells <paramref name="player"/> sees on <paramref name="map"/>.</summary>
    public abstract void RealtimeCalculate(FOWExplorer player, FOWMap map);

    /// <summary>Drops what the calculator keeps between runs.</summary>
    public abstract void Release();

    /// <summary>Marks what <paramref name="field"/> sees, unless the obstacle data came ready-made.</summary>
    public void Calculate(FOWExplorer field, FOWMap map)
    {
        if (map.MapData is { IsPregeneration: true })
            UsePregenerationDataCalculate(field, map);
        else
            RealtimeCalculate(field, map);
    }

    /// <summary>Ready-made obstacle data carries no view of its own: nothing is marked.</summary>
    public void UsePregenerationDataCalculate(FOWExplorer field, FOWMap map)
    {
    }

    /// <summary>The explorer's cell; false when its position lies outside the grid (or is not a number).</summary>
    protected static bool TryGetCell(FOWMap map, FOWExplorer player, out int cx, out int cz)
    {
        var fx = MathF.Floor((player.Position.X - map.BeginPosition.X) * map.InvDeltaX);
        var fz = MathF.Floor((player.Position.Z - map.BeginPosition.Z) * map.InvDeltaZ);
        cx = (int)fx;
        cz = (int)fz;
        return fx >= 0f && fx < map.TexWidth && fz >= 0f && fz < map.TexHeight;
    }
}
