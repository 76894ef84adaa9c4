using System.Numerics;

namespace Tessel.R9.Framework.Tests.world;

/// <summary>Small hand-made height maps: a flat grid of one-unit cells from the origin, with chosen nodes changed.</summary>
internal static class HeightMapFixture
{
    public static HeightMapData Flat(int cols, int rows, float height = 0, float nodeSize = 1, Vector3 origin = default)
    {
        var data = new HeightMapData
        {
            origin = origin,
            node_size = nodeSize,
            node_col = cols,
            node_row = rows,
            length = (cols - 1) * nodeSize,
            width = (rows - 1) * nodeSize,
            DataFlag = new MapDataFlag[cols, rows],
            HeightData = new float[cols, rows],
        };
        for (var i = 0; i < cols; i++)
            for (var j = 0; j < rows; j++)
            {
                data.HeightData[i, j] = height;
                data.DataFlag[i, j] = MapDataFlag.HEIGHT;
            }
        return data;
    }

    /// <summary>A height map loaded from the file written for <paramref name="data"/>, so each test goes through the reader.</summary>
    public static HeightMap Load(HeightMapData data, int seed = 1)
    {
        var map = new HeightMap { Random = new Random(seed) };
        map.Load(HeightMapFile.Write(data));
        return map;
    }
}
