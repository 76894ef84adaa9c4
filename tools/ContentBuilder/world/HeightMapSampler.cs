using Tessel.R9.Framework;

namespace Tessel.Tools.ContentBuilder;

/// <summary>Makes a height map by sampling the highest surface of a scene's geometry at every node.</summary>
public static class HeightMapSampler
{
    /// <summary>
    /// A grid of <paramref name="cols"/> × <paramref name="rows"/> nodes from the origin (x, z): nodes over
    /// geometry get its height and <see cref="MapDataFlag.HEIGHT"/> (and <see cref="MapDataFlag.LEGAL"/> over
    /// ground), the others no ground; <paramref name="refuge"/> marks refuge nodes.
    /// </summary>
    public static HeightMapData Sample(SceneGeometry geometry, float originX, float originZ, float nodeSize, int cols, int rows,
        Func<float, float, bool>? refuge = null)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(nodeSize);
        ArgumentOutOfRangeException.ThrowIfNegative(cols);
        ArgumentOutOfRangeException.ThrowIfNegative(rows);
        var data = new HeightMapData
        {
            origin = new(originX, 0, originZ),
            node_size = nodeSize,
            node_col = cols,
            node_row = rows,
            length = Math.Max(cols - 1, 0) * nodeSize,
            width = Math.Max(rows - 1, 0) * nodeSize,
            DataFlag = new MapDataFlag[cols, rows],
            HeightData = new float[cols, rows],
        };
        for (var i = 0; i < cols; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                float x = originX + i * nodeSize, z = originZ + j * nodeSize;
                if (!geometry.HighestAt(x, z, out var height, out var area))
                {
                    data.HeightData[i, j] = float.PositiveInfinity;
                    continue;
                }
                var flags = MapDataFlag.HEIGHT;
                if (area != 0)
                    flags |= MapDataFlag.LEGAL;
                if (refuge?.Invoke(x, z) == true)
                    flags |= MapDataFlag.REFUGE;
                data.HeightData[i, j] = height;
                data.DataFlag[i, j] = flags;
            }
        }
        return data;
    }
}
