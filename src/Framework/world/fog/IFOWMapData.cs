namespace Tessel.R9.Framework;

/// <summary>Which cells of a fog grid block sight.</summary>
public interface IFOWMapData
{
    /// <summary>Whether the data came ready-made (then the calculators mark nothing for it).</summary>
    bool IsPregeneration { get; }

    /// <summary>
    /// Fills the data for a grid whose corner is (<paramref name="beginx"/>, <paramref name="beginy"/>) on the ground
    /// (y counting along world z) with cells of <paramref name="deltax"/> by <paramref name="deltay"/>: a cell blocks
    /// sight when something solid stands in it between <paramref name="baseHeight"/> and
    /// <paramref name="heightRange"/> above that.
    /// </summary>
    void GenerateMapData(float beginx, float beginy, float deltax, float deltay, float heightRange, float baseHeight);

    /// <summary>Whether cell (<paramref name="i"/>, <paramref name="j"/>) blocks sight.</summary>
    bool this[int i, int j] { get; }
}
