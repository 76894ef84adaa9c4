/*
 * Checks the sample arena's navigation data and height map against the geometry behind them: lanes
 * join the bases, walls close the arena off, standing places are walkable and heights agree. The
 * tests open no bundle; they use the fixture's height map, and those that need paths load a
 * Navigation of their own from its bytes. Search collects the corners of a path, Legal reads the
 * flag of the nearest height map node, and Horizontal measures distance without height. In world
 * positions Y is the height, while X and Z span the map.
 */
using System.Numerics;
using Tessel.R9.Framework;

namespace Tessel.Tools.ContentBuilder.Tests.world;

/// <summary>The sample arena's own data: paths along its lanes, its height map against its geometry, where heroes stand.</summary>
[Collection("Builder")]
public sealed class SampleArenaTests : IClassFixture<ArenaBuild>
{
    private readonly ArenaBuild _build;

    public SampleArenaTests(ArenaBuild build) => _build = build;

    public static TheoryData<string> LaneNames => new(SampleArena.Lanes.Select(l => l.Name));

    [Theory]
    [MemberData(nameof(LaneNames))]
    public void Each_lane_joins_the_two_bases_with_a_path_that_keeps_to_the_lane(string laneName)
    {
        var lane = SampleArena.Lanes.Single(l => l.Name == laneName);
        using var nav = _build.LoadNavigation();
        // From team 1's first spawn point through the lane's corners to team 2's first spawn point.
        var stops = new List<Vector3> { SampleArena.Spawns(1)[0] };
        // The lane's own end points give way to the spawn points: a lane A, B, C, D gives the
        // stops spawn 1, B, C, spawn 2, so three searches. A lane point's Y is the world's Z.
        stops.AddRange(lane.Points.Skip(1).SkipLast(1).Select(p => SampleArena.At(p.X, p.Y)));
        stops.Add(SampleArena.Spawns(2)[0]);
        // A single search from base to base could take a shorter way through another lane. Going
        // from corner to corner ties the path to this one.
        for (var i = 0; i + 1 < stops.Count; i++)
        {
            var corners = Search(nav, stops[i], stops[i + 1]);
            // Has to come before the next check, which reads the last corner and would throw on an
            // empty list.
            Assert.True(corners.Count > 0, $"{laneName}: no path from {stops[i]} to {stops[i + 1]}");
            Assert.True(Horizontal(corners[^1], stops[i + 1]) < 0.5f, $"{laneName}: the path ends at {corners[^1]}, not at {stops[i + 1]}");
            foreach (var c in corners)
            {
                // Corners may lie up to 2 units outside the lane's half width, which leaves room
                // for the path to cut round a bend.
                var off = SampleArena.DistanceToLane(lane, new Vector2(c.X, c.Z));
                Assert.True(off <= SampleArena.LaneHalfWidth + 2, $"{laneName}: the corner {c} lies {off:F1} off the lane");
            }
        }
    }

    [Fact]
    public void The_walls_close_the_arena_off()
    {
        using var nav = _build.LoadNavigation();
        // A search towards a point outside may still give a path that stops inside, so the check
        // accepts either no corners or an end more than 3 units away. For (100, 0, -3) an end at
        // (100, 0, 0.5) passes, being 3.5 away, while one at z = 0 does not.
        var inside = SampleArena.Spawns(1)[0];
        // Points just beyond each wall: no ground there, so no path leads out.
        foreach (var outside in new Vector3[] { new(100, 0, -3), new(100, 0, 203), new(-3, 0, 100), new(203, 0, 100) })
            Assert.True(Search(nav, inside, outside) is var c && (c.Count == 0 || Horizontal(c[^1], outside) > 3), $"a path leads out to {outside}");
    }

    public static TheoryData<string, Vector3> StandingPlaces()
    {
        var data = new TheoryData<string, Vector3>();
        foreach (var team in new[] { 1, 2 })
        {
            // The index starts at 0 but the spawn names start at 1.
            foreach (var (p, i) in SampleArena.Spawns(team).Select((p, i) => (p, i)))
                data.Add($"Team{team}/Spawn_{i + 1}", p);
        }
        foreach (var spot in SampleArena.ItemSpots)
            data.Add(spot.Group + "/" + spot.Name, spot.Position);
        return data;
    }

    [Theory]
    [MemberData(nameof(StandingPlaces))]
    public void Spawn_points_and_item_spots_stand_on_walkable_ground(string name, Vector3 place)
    {
        using var nav = _build.LoadNavigation();
        // On success, point holds the nearest walkable position, which may differ from the place
        // asked for; the next check limits how far.
        Assert.True(nav.EndPointIsVaild(place, out var point, out _), $"{name}: no navigation polygon near {place}");
        // Height may differ by 0.3 here, while the height map below must agree within 0.05.
        Assert.True(Horizontal(point.pos, place) < 0.1f && MathF.Abs(point.pos.Y - place.Y) < 0.3f, $"{name}: the nearest walkable point is {point.pos}, not {place}");
        Assert.True(_build.HeightMap.GetMapHeight(place, out var h) && MathF.Abs(h - place.Y) < 0.05f, $"{name}: the height map says {h} at {place}");
        Assert.True(Legal(place), $"{name}: the height map marks {place} as no ground to stand on");
    }

    /// <summary>
    /// Mixes flat ground, slopes and points off the whole-number coordinates, such as (150.25,
    /// 101.75), where the height has to be interpolated.
    /// </summary>
    public static TheoryData<string, float, float> GroundPoints => new()
    {
        { "centre top", 100, 100 },
        { "centre slope", 118.5f, 100 },
        { "hill top", 60, 130 },
        { "hill side between nodes", 150.25f, 101.75f },
        { "lane", 24, 100 },
        { "base 1", 24, 24 },
        { "base 2", 176, 176 },
        { "jungle", 80, 30 },
    };

    [Theory]
    [MemberData(nameof(GroundPoints))]
    public void The_height_map_agrees_with_the_ground_it_was_sampled_from(string where, float x, float z)
    {
        Assert.True(_build.HeightMap.GetMapHeight(new Vector3(x, 0, z), out var h), $"{where}: no height");
        // Between nodes the map interpolates over one unit where the ground's quads span two: a few hundredths apart at most.
        Assert.True(MathF.Abs(h - ArenaGround.HeightAt(x, z)) < 0.03f, $"{where}: map {h}, ground {ArenaGround.HeightAt(x, z)}");
    }

    [Fact]
    public void The_ground_rises_to_the_centre_and_stays_below_the_fog_base_plane()
    {
        var data = _build.HeightMap.MapData!;
        Assert.Equal((SampleArena.Nodes, SampleArena.Nodes), (data.node_col, data.node_row));
        // Only nodes flagged LEGAL count, so whatever height is stored under walls and solid
        // blocks cannot set the maximum or minimum.
        var legal = Enumerable.Range(0, data.node_col).SelectMany(i => Enumerable.Range(0, data.node_row).Select(j => (i, j)))
            .Where(n => data.DataFlag[n.i, n.j].HasFlag(MapDataFlag.LEGAL)).Select(n => data.HeightData[n.i, n.j]).ToList();
        // The highest node must come within 0.01 of the centre's height and stay at least 0.01
        // below the fog's base plane at 0.75, so at most 0.74.
        Assert.InRange(legal.Max(), ArenaGround.CentreHeight - 0.01f, 0.75f - 0.01f);
        Assert.Equal(0, legal.Min(), 3);
        // Outward from the centre the ground falls until the plain.
        var profile = new[] { 100f, 118, 124, 130 }.Select(z => _build.HeightMap.GetMapHeight(new Vector3(100, 0, z), out var h) ? h : float.NaN).ToArray();
        // A point without a height became NaN, and comparisons with NaN are false, so a gap in the
        // map fails here too.
        Assert.True(profile[0] > profile[1] && profile[1] > profile[2] && profile[2] > profile[3], string.Join(", ", profile));
    }

    [Fact]
    public void Walls_and_solid_blocks_are_no_ground_and_bushes_are()
    {
        // Unequal is the passing case: a solid block must not be legal ground, and a bush, which
        // is not solid, must be.
        foreach (var b in SampleArena.Walls.Concat(SampleArena.Blocks))
            Assert.True(Legal(new Vector3(b.X, 0, b.Z)) != b.Solid, $"{b.Name}: standing on it is {(b.Solid ? "allowed" : "refused")}");
    }

    // The node nearest to a point is ground one may stand on.
    private bool Legal(Vector3 p)
    {
        var data = _build.HeightMap.MapData!;
        // Dividing by node_size turns world units into node indices: with a size of 0.5, x = 24.2
        // gives 48.4 and so node 48. The indices are not clamped, so the point must lie on the
        // map.
        return data.DataFlag[(int)MathF.Round(p.X / data.node_size), (int)MathF.Round(p.Z / data.node_size)].HasFlag(MapDataFlag.LEGAL);
    }

    /// <summary>
    /// Returns the corners of all segments in path order, or an empty list when the search yields
    /// no paths. The list is read as soon as StartSearch returns, so this relies on the callback
    /// having run by then.
    /// </summary>
    private static List<Vector3> Search(Navigation nav, Vector3 from, Vector3 to)
    {
        var corners = new List<Vector3>();
        nav.StartSearch(from, to, (ushort)NAV_FLAG_TYPE.DEFAULT, (_, paths) =>
        {
            if (paths is null)
                return;
            foreach (var segment in paths)
            {
                corners.AddRange(segment);
                // Released only after its corners are copied into the list; the outer collection
                // follows once the loop over it is done.
                segment.Dispose();
            }
            paths.Dispose();
        });
        return corners;
    }

    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
}
