/*
 * Runs searches on a small arena mesh and checks the corridors, the straightened paths and the
 * link switches they give. xUnit builds a new instance for each test, so every test starts with a
 * freshly loaded mesh and its own log capture. Most tests go through ArenaNav.Search, which
 * returns a length and a list of segments, each a list of points; a route over a jump link has two
 * segments. Failures show up as log lines rather than exceptions, so tests check the captured
 * warnings and errors along with the result.
 */
using System.Numerics;
using Engine.Diagnostics;
using Tessel.R9.Framework.Tests.core;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.world;

/// <summary>
/// Test classes in one collection do not run in parallel with each other, which matters because
/// they share static state.
/// </summary>
[Collection("Static")]
public sealed class NavigationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the log capture exists before the mesh is loaded;
    /// Dispose goes the other way round.
    /// </summary>
    private readonly StaticState _state = new();
    private readonly Navigation _nav = ArenaNav.Load();

    public void Dispose()
    {
        _nav.Dispose();
        _state.Dispose();
    }

    /// <summary>
    /// A lazy query: each use reads the captured lines again, so it shows the state at the moment
    /// of the assertion.
    /// </summary>
    private IEnumerable<string> Warnings => _state.Lines.Where(l => l.Severity == LogSeverity.Warning).Select(l => l.Line);

    [Fact]
    public void Path_around_the_wall_passes_its_open_end_and_reports_squared_steps()
    {
        var start = new Vector3(10, 0, 20);
        var end = new Vector3(30, 0, 25);
        var (length, segments) = ArenaNav.Search(_nav, start, end);

        var path = Assert.Single(segments!);
        Assert.Equal(end.X, path[^1].X, 1);
        Assert.Equal(end.Z, path[^1].Z, 1);
        // The wall runs from the south edge to z = 30: the corridor turns round its end.
        Assert.Contains(path, p => p.Z > 30 && p.X > 18.5f && p.X < 21.5f);
        Assert.DoesNotContain(path.Zip(path.Skip(1)), s => CrossesWall(s.First, s.Second));
        // The reported length is a sum of squared steps, not a distance: steps of 3 and 4 units
        // give 9 + 16 = 25, not 7. The step from the start to the first path point counts too.
        var squared = MathExtensions.SqrXZDistance(start, path[0]) + path.Zip(path.Skip(1)).Sum(s => MathExtensions.SqrXZDistance(s.First, s.Second));
        Assert.Equal(squared, length, 2);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Tells whether a step passes x = 20 south of the wall's open end at z = 30. For a = (10, 20)
    /// and b = (30, 25) in x and z, t is 0.5 and the crossing lies at z = 22.5, so it hits the
    /// wall.
    /// </summary>
    private static bool CrossesWall(Vector3 a, Vector3 b)
    {
        // A product of zero or more means both points are on one side or one lies on the line. It
        // also covers a.X == b.X, so the division below never has a zero divisor.
        if ((a.X - 20) * (b.X - 20) >= 0)
            return false;
        var t = (20 - a.X) / (b.X - a.X);
        return a.Z + t * (b.Z - a.Z) < 30;
    }

    [Fact]
    public void Path_over_the_jump_arrives_in_two_segments_split_at_the_link()
    {
        var (_, segments) = ArenaNav.Search(_nav, new Vector3(12, 0, 12), new Vector3(5, 4, 5));

        Assert.Equal(2, segments!.Count);
        // The route is split at the link: the last point before it is the take-off, the first
        // point after it the landing.
        var takeOff = segments[0][^1];
        var landing = segments[1][0];
        Assert.True(ArenaNav.HorizontalDistance(takeOff, TestArena.Jump.Start) < 0.6f, $"take-off {takeOff}");
        Assert.True(ArenaNav.HorizontalDistance(landing, TestArena.Jump.End) < 0.6f, $"landing {landing}");
        // Precision 0 compares rounded heights, so a landing at 3.8 still counts as 4.
        Assert.Equal(4, landing.Y, 0);
        Assert.Equal(new Vector3(5, 4, 5).X, segments[1][^1].X, 1);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Path_without_a_link_starts_at_the_start_points_mesh_point()
    {
        // The start floats 0.3 above the ground, so the test can tell the given point from the
        // mesh point that the path begins with.
        var start = new Vector3(12, 0.3f, 12);
        var (_, segments) = ArenaNav.Search(_nav, start, new Vector3(14, 0, 25));

        var path = Assert.Single(segments!);
        Assert.True(_nav.EndPointIsVaild(start, out var nearest, out _));
        Assert.Equal(nearest.pos, path[0]);
    }

    [Fact]
    public void Unreachable_end_gives_a_path_to_the_nearest_reachable_point_without_warning()
    {
        var end = new Vector3(5, 4, 33);
        // The end does have a polygon of its own. That rules out a failed lookup and leaves the
        // missing connection as the reason for the partial path.
        Assert.True(_nav.EndPointIsVaild(end, out var onBlock, out _));
        Assert.NotEqual(0u, onBlock.polyRef);

        var (length, segments) = ArenaNav.Search(_nav, new Vector3(12, 0, 20), end);

        var path = Assert.Single(segments!);
        Assert.True(length > 0);
        Assert.Equal(0, path[^1].Y, 0);
        // The path stops on the ground beside the block: close to the end, but clearly not at it.
        Assert.InRange(ArenaNav.HorizontalDistance(path[^1], end), 2.5f, 4.5f);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void End_with_no_polygon_in_the_box_fails_with_a_warning_and_an_empty_container()
    {
        // At height 10 the end is too far above the ground for the lookup box. The search then
        // gives an empty container, whereas a search without a mesh gives null.
        var (length, segments) = ArenaNav.Search(_nav, new Vector3(12, 0, 20), new Vector3(12, 10, 20));

        Assert.Equal(0, length);
        Assert.Empty(segments!);
        Assert.StartsWith("Get nearest end point[0 ", Assert.Single(Warnings));
    }

    public static TheoryData<NAV_FLAG_TYPE, bool> PlatformFlags() => new()
    {
        { NAV_FLAG_TYPE.DEFAULT, false },
        { NAV_FLAG_TYPE.SCENE_PRESET_FLY, true },
        { NAV_FLAG_TYPE.USER_FLY, false },
        { NAV_FLAG_TYPE.ALL, true },
        { NAV_FLAG_TYPE.INNER_HOURSE, false },
        { NAV_FLAG_TYPE.ON_OBSTACLE, false },
    };

    [Theory]
    [MemberData(nameof(PlatformFlags))]
    public void Platform_of_a_special_area_is_reached_only_by_the_flags_allowing_it(NAV_FLAG_TYPE flags, bool reached)
    {
        var end = new Vector3(33, 2, 8);
        var (_, segments) = ArenaNav.Search(_nav, new Vector3(32, 0, 25), end, flags);

        // With flags that do not allow the area, the outcome is that of an end without a polygon,
        // an empty container and one warning, and not a partial path to the nearest point.
        if (!reached)
        {
            Assert.Empty(segments!);
            Assert.Single(Warnings);
            return;
        }
        var path = Assert.Single(segments!);
        Assert.Equal(2, path[^1].Y, 0);
        Assert.True(ArenaNav.HorizontalDistance(path[^1], end) < 0.1f);
        // Up the ramp: it is the only way onto the platform.
        Assert.All(path, p => Assert.False(p.Z < 14 && p.Y < 1.5f, $"{p} below the platform"));
    }

    [Fact]
    public void Corridor_polygons_pass_the_filter_and_join_edge_to_edge()
    {
        var corridor = new uint[512];
        _nav.SearchPolygons(new Vector3(10, 0, 20), new Vector3(30, 0, 25), (ushort)NAV_FLAG_TYPE.DEFAULT, corridor, out var count);

        // The upper bound is one below the buffer's size, so a corridor that filled the buffer and
        // might be cut short fails here.
        Assert.InRange(count, 2, 511);
        var corners = new Vector3[6];
        HashSet<Vector3>? previous = null;
        for (var i = 0; i < count; i++)
        {
            _nav.GetPolygonPoints(corridor[i], corners, out var n);
            Assert.InRange(n, 3, 6);
            // Corners are compared by exact value, so neighbours must report bit-identical shared
            // vertices. Two common corners make a shared edge.
            var these = corners.Take(n).ToHashSet();
            if (previous is not null)
                Assert.True(previous.Intersect(these).Count() >= 2, $"polygon {i} shares no edge with the one before");
            previous = these;
        }
    }

    [Fact]
    public void Polygon_corners_need_a_buffer_that_holds_them()
    {
        var corridor = new uint[512];
        _nav.SearchPolygons(new Vector3(10, 0, 20), new Vector3(12, 0, 20), (ushort)NAV_FLAG_TYPE.DEFAULT, corridor, out var count);
        Assert.True(count > 0);
        var big = new Vector3[6];
        _nav.GetPolygonPoints(corridor[0], big, out var corners);

        // A buffer one corner too small is refused as a whole: the count is 0 and the error names
        // both sizes.
        _nav.GetPolygonPoints(corridor[0], new Vector3[corners - 1], out var none);

        Assert.Equal(0, none);
        Assert.Equal($"Need {corners} result buffer while current {corners - 1}", Assert.Single(_state.Errors));
        // 0xFFFFFFFF is 4294967295 in the message. The same output variable is passed again and
        // must come back as 0.
        _nav.GetPolygonPoints(0xFFFFFFFF, big, out none);
        Assert.Equal(0, none);
        Assert.StartsWith("Get poly [4294967295] failed:", _state.Errors.Last());
    }

    [Fact]
    public void Disabled_jump_is_avoided_and_enabled_again_by_the_corridor_between_its_ends()
    {
        var start = new Vector3(12, 0, 12);
        var top = new Vector3(5, 4, 5);
        var takeOff = TestArena.Jump.Start;
        var landing = TestArena.Jump.End;

        // The link is named only by its two ends, passed by reference and hence held in locals.
        // Enabling it again below must therefore find it while it is still disabled.
        _nav.SetConnectionEnable(ref takeOff, ref landing, false);
        var (_, blocked) = ArenaNav.Search(_nav, start, top, NAV_FLAG_TYPE.ALL);
        // Even with ALL the disabled link is not used: one segment remains, and it ends on the
        // ground below.
        var path = Assert.Single(blocked!);
        Assert.Equal(0, path[^1].Y, 0);

        _nav.SetConnectionEnable(ref takeOff, ref landing, true);
        Assert.Equal(2, ArenaNav.Search(_nav, start, top).Segments!.Count);
        Assert.Empty(_state.Errors);
    }

    [Fact]
    public void Link_switch_by_reference_drops_special_areas_and_refuses_a_polygon_without_kinds()
    {
        var corridor = new uint[512];
        _nav.SearchPolygons(new Vector3(12, 0, 12), new Vector3(5, 4, 5), (ushort)NAV_FLAG_TYPE.DEFAULT, corridor, out var count);
        // Only the first count entries are results; the rest of the buffer is untouched. Exactly
        // one of them must be a link.
        var link = corridor.Take(count).Single(IsLink);

        _nav.SetConnectionEnable(link, false);
        // Disabling changes what the filter sees and does not remove the link: a mask with all 16
        // bits still crosses it, while ALL does not.
        Assert.Equal(2, ArenaNav.Search(_nav, new Vector3(12, 0, 12), new Vector3(5, 4, 5), (NAV_FLAG_TYPE)0xFFFF).Segments!.Count);
        Assert.Single(ArenaNav.Search(_nav, new Vector3(12, 0, 12), new Vector3(5, 4, 5), NAV_FLAG_TYPE.ALL).Segments!);
        _nav.SetConnectionEnable(link, true);
        Assert.Equal(2, ArenaNav.Search(_nav, new Vector3(12, 0, 12), new Vector3(5, 4, 5)).Segments!.Count);

        _nav.SetConnectionEnable(0xFFFFFFFF, true);
        Assert.StartsWith("Find connection flag with ref 4294967295 failed:", Assert.Single(_state.Errors));
    }

    /// <summary>
    /// A link is a polygon with two corners, its ends, while walkable polygons have at least three.
    /// </summary>
    private bool IsLink(uint polyRef)
    {
        var corners = new Vector3[6];
        _nav.GetPolygonPoints(polyRef, corners, out var n);
        return n == 2;
    }

    [Fact]
    public void Without_a_mesh_every_search_says_so()
    {
        // Passing null is a valid way to drop the mesh, so it returns true.
        Assert.True(_nav.RefreshData(null));
        Assert.False(_nav.HasMesh);

        var (length, segments) = ArenaNav.Search(_nav, Vector3.Zero, Vector3.One);
        Assert.Null(_nav.StartSearch(Vector3.Zero, Vector3.One, 1, out var distance));
        Assert.False(_nav.EndPointIsVaild(Vector3.One, out _, out _));

        Assert.Equal((0f, 0f), (length, distance));
        Assert.Null(segments);
        // Three calls were made, but there are two error lines.
        Assert.Equal(["No navmesh this scene!!!", "No navmesh this scene!!!"], _state.Errors);
    }

    [Fact]
    public void Container_form_reuses_the_callers_container()
    {
        var container = CapacitiblePool<CapQueue<CapQueue<Vector3>>>.Alloc(8);
        // The container already holds one segment. The count of 2 below shows that the search does
        // not simply append its two segments to it.
        container.Enqueue(CapacitiblePool<CapQueue<Vector3>>.Alloc(8));

        var result = _nav.StartSearch(new Vector3(12, 0, 12), new Vector3(5, 4, 5), 1, out var distance, container);

        Assert.Same(container, result);
        Assert.Equal(2, result!.Count);
        Assert.True(distance > 0);
        // Segments come from a pool of their own, so each is disposed before the container that
        // holds them.
        foreach (var s in result)
            s.Dispose();
        result.Dispose();
    }

    [Fact]
    public void Replaced_mesh_is_freed_on_the_next_main_thread_call_and_searches_go_on()
    {
        var loaded = false;
        // The mesh is replaced from another thread. Join comes before loaded is read, and its
        // timeout turns a hang into a failure.
        var worker = new Thread(() => loaded = _nav.RefreshData(ArenaNav.File));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.True(loaded);

        Assert.Equal(2, ArenaNav.Search(_nav, new Vector3(12, 0, 12), new Vector3(5, 4, 5)).Segments!.Count);
        Assert.False(_nav.RefreshData([1, 2, 3]));
        // A refused file does not leave the previous mesh in place.
        Assert.False(_nav.HasMesh);
        Assert.StartsWith("Load navmesh fail:", Assert.Single(_state.Errors));
    }
}
