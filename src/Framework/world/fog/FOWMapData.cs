namespace Tessel.R9.Framework;

/// <summary>Obstacle data found by one downward ray cast per cell (<see cref="FOWUtils.IsObstacle"/>); all open when made.</summary>
public sealed class FOWMapData : IFOWMapData
{
    public FOWMapData(int width, int height)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"obstacle data needs at least one cell, not {width}x{height}");
        Width = width;
        Height = height;
        MapData = new bool[width, height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>[x, y]: true where the cell blocks sight.</summary>
    public bool[,] MapData { get; }

    public bool IsPregeneration => false;

    public bool this[int i, int j] => MapData[i, j];

    public void GenerateMapData(float beginx, float beginy, float deltax, float deltay, float heightRange, float baseHeight)
    {
        for (var x = 0; x < Width; x++)
            for (var y = 0; y < Height; y++)
                MapData[x, y] = FOWUtils.IsObstacle(beginx, beginy, deltax, deltay, heightRange, baseHeight, x, y);
    }
}
