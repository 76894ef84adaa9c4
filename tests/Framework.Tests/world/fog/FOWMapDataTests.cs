using System.Numerics;
using Engine;
using Engine.Physics;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>Obstacle data found by downward ray casts over a small physics scene.</summary>
[Collection("Static")]
public sealed class FOWMapDataTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static BoxCollider Box(Vector3 centre, Vector3 size, bool trigger = false)
    {
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        box.Transform.LocalPosition = centre;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    private static string Blocked(FOWMap map)
    {
        var rows = new List<string>();
        for (var z = map.TexHeight - 1; z >= 0; z--)
            rows.Add(new string(Enumerable.Range(0, map.TexWidth).Select(x => map.MapData![x, z] ? '#' : '.').ToArray()));
        return string.Join('\n', rows);
    }

    /// <summary>
    /// A 6 x 4 grid of 2-unit cells with its corner at (10, 1, 20) and a band 3 high: a wall across two cells, a
    /// pillar, a box above the band, one below the base, a trigger zone and a box just outside the rectangle.
    /// </summary>
    [Fact]
    public void Solid_colliders_within_the_height_band_block_their_cells()
    {
        Box(new Vector3(12.5f, 2, 21), new Vector3(4, 2, 1));     // cells (0, 0) and (1, 0)
        Box(new Vector3(19, 2.5f, 25), new Vector3(0.5f, 1, 0.5f)); // cell (4, 2)
        Box(new Vector3(11, 6, 27), new Vector3(1, 1, 1));         // above the band, cell (0, 3)
        Box(new Vector3(15, 0, 23), new Vector3(1, 1, 1));         // below the base, cell (2, 1)
        Box(new Vector3(17, 2, 27), new Vector3(1, 2, 1), trigger: true); // a zone in cell (3, 3)
        Box(new Vector3(23, 2, 21), new Vector3(1, 2, 1));         // x = 23 lies past the last column
        var map = new FOWMap(FogMaskType.BasicFOV, new Vector3(10, 1, 20), 12, 8, 6, 4);
        map.SetMapData(new FOWMapData(6, 4));
        map.GenerateMapData(3f);
        Assert.Equal(string.Join('\n', "......", "....#.", "......", "##...."), Blocked(map));
    }

    /// <summary>
    /// The default grid's first cell samples its centre (0.833, 0.833) from 5.85 above the base at 0.75; the grid
    /// follows the rectangle along z, so a thin post at that centre blocks cell (0, 0) and one at z = 1.583 (the
    /// corner's height used as a z offset) does not block cell (0, 1) or (0, 0) on its own.
    /// </summary>
    [Theory]
    [InlineData(0.833f, 0.833f, true)]
    [InlineData(0.833f, 1.583f, false)]
    [InlineData(0.833f, 2.5f, false)]
    public void The_default_first_cell_samples_its_own_centre(float x, float z, bool blocked)
    {
        Box(new Vector3(x, 3f, z), new Vector3(0.1f, 1f, 0.1f));
        Assert.Equal(blocked, FOWUtils.IsObstacle(0f, 0f, 200f / 120f, 200f / 120f, 5.85f, 0.75f, 0, 0));
    }

    /// <summary>A small post over the first cell at a height: inside the band from 0.75 up to 6.6 it blocks.</summary>
    [Theory]
    [InlineData(0.95f, true)]
    [InlineData(6.4f, true)]
    [InlineData(7.1f, false)]
    [InlineData(0.5f, false)]
    public void The_ray_spans_the_band_from_the_base_up_to_its_height(float y, bool blocked)
    {
        Box(new Vector3(0.5f, y, 0.5f), new Vector3(0.2f, 0.2f, 0.2f));
        Assert.Equal(blocked, FOWUtils.IsObstacle(0f, 0f, 1f, 1f, 5.85f, 0.75f, 0, 0));
    }
}
