using System.Numerics;
using System.Text;

namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>
/// A fog grid drawn in plain text, north (+z) at the top: '.' open, '#' blocked, 'E' the explorer on an open cell,
/// 'X' the explorer on a blocked cell. <see cref="Render"/> draws what a pass marked in the same way, with 'o' an
/// open cell seen and 'W' a blocked cell seen (a wall in view); the explorer's cell stays 'E' or 'X'.
/// </summary>
public sealed class FogMapText
{
    private FogMapText(bool[,] blocked, FOWMapPos? explorer)
    {
        Blocked = blocked;
        Explorer = explorer;
    }

    public bool[,] Blocked { get; }

    public FOWMapPos? Explorer { get; }

    public int Width => Blocked.GetLength(0);

    public int Height => Blocked.GetLength(1);

    public static FogMapText Parse(params string[] rows)
    {
        var height = rows.Length;
        var width = rows[0].Length;
        var blocked = new bool[width, height];
        FOWMapPos? explorer = null;
        for (var row = 0; row < height; row++)
        {
            Assert.Equal(width, rows[row].Length);
            var z = height - 1 - row;
            for (var x = 0; x < width; x++)
            {
                var c = rows[row][x];
                blocked[x, z] = c is '#' or 'X';
                if (c is 'E' or 'X')
                    explorer = new FOWMapPos(x, z);
            }
        }
        return new FogMapText(blocked, explorer);
    }

    public static FogMapText FromGrid(bool[,] blocked, FOWMapPos? explorer) => new(blocked, explorer);

    /// <summary>A grid over this map with cells of <paramref name="cellX"/> by <paramref name="cellZ"/>, corner at the origin, passes run inline.</summary>
    public FOWMap Build(FogMaskType type, float cellX = 1f, float cellZ = 1f)
    {
        var map = new FOWMap(type, Vector3.Zero, Width * cellX, Height * cellZ, Width, Height) { Scheduler = FOWPassScheduler.Inline };
        var data = new FOWMapData(Width, Height);
        for (var x = 0; x < Width; x++)
            for (var z = 0; z < Height; z++)
                data.MapData[x, z] = Blocked[x, z];
        map.SetMapData(data);
        return map;
    }

    /// <summary>The world position of the centre of cell <paramref name="cell"/>.</summary>
    public static Vector3 Centre(FOWMap map, FOWMapPos cell) =>
        new((cell.x + 0.5f) * map.DeltaX, 0f, (cell.y + 0.5f) * map.DeltaZ);

    /// <summary>Runs one pass for the explorer of the text with view radius <paramref name="radius"/> and returns what it marked.</summary>
    public bool[,] See(FogMaskType type, float radius, float cellX = 1f, float cellZ = 1f)
    {
        var map = Build(type, cellX, cellZ);
        var at = Explorer ?? throw new InvalidOperationException("the map has no explorer");
        return Pass(map, Centre(map, at), radius);
    }

    public static bool[,] Pass(FOWMap map, Vector3 position, float radius)
    {
        map.CalculateFOV(new FOWPassState([new FOWExplorer(position, radius)], true));
        return Marked(map);
    }

    /// <summary>The green channel of the mask as cells.</summary>
    public static bool[,] Marked(FOWMap map)
    {
        var mask = map.MaskTexture!;
        var seen = new bool[mask.Width, mask.Height];
        for (var x = 0; x < mask.Width; x++)
            for (var z = 0; z < mask.Height; z++)
                seen[x, z] = mask.ColorBuffer[x + z * mask.Width].G > 0.5f;
        return seen;
    }

    public string Render(bool[,] seen)
    {
        var text = new StringBuilder();
        for (var z = Height - 1; z >= 0; z--)
        {
            for (var x = 0; x < Width; x++)
            {
                var explorer = Explorer is { } e && e.x == x && e.y == z;
                text.Append((explorer, Blocked[x, z], seen[x, z]) switch
                {
                    (true, false, _) => 'E',
                    (true, true, _) => 'X',
                    (false, true, true) => 'W',
                    (false, true, false) => '#',
                    (false, false, true) => 'o',
                    _ => '.',
                });
            }
            if (z > 0)
                text.Append('\n');
        }
        return text.ToString();
    }
}
