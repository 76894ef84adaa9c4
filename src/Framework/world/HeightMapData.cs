using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>
/// A scene's ground as a regular grid of nodes in the horizontal plane: node (i, j) stands at
/// <see cref="origin"/> + (i, 0, j) × <see cref="node_size"/>. Immutable once published.
/// </summary>
public sealed class HeightMapData
{
    /// <summary>World position of node (0, 0); its y is 0.</summary>
    public Vector3 origin;

    /// <summary>Extent along x in world units (carried, not used by the queries).</summary>
    public float length;

    /// <summary>Extent along z in world units (carried, not used by the queries).</summary>
    public float width;

    public float node_size = 0.5f;

    /// <summary>Nodes along x.</summary>
    public int node_col;

    /// <summary>Nodes along z.</summary>
    public int node_row;

    public MapDataFlag[,] DataFlag = new MapDataFlag[0, 0];

    /// <summary>Ground height of each node; positive infinity where there is no ground.</summary>
    public float[,] HeightData = new float[0, 0];

    public Vector3 xzSize => new(length, 0, width);
}
