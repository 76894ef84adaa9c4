/*
 * Checks the PhysicsWorld casts against scenes whose hits can be worked out by hand. Build turns a
 * short text into colliders through Shapes.Make and names them c0, c1 and so on in the order
 * written, so a test can tell by name which one was hit. Hits are then compared by name, distance,
 * point or normal. Further tests cover when a moved collider is seen, whether the broadphase
 * agrees with testing every collider, and what bad arguments do.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Collisions;

public sealed class CastTests : EngineTest
{
    private const int Hidden = 8;

    /// <summary>
    /// Small scenes along +z from the origin. Each: colliders as "kind@z" (suffixes: "t" trigger, "h" on the hidden
    /// layer, "r" turned 45 degrees about y), named by their index.
    /// </summary>
    private void Build(string scene)
    {
        var i = 0;
        // Dropping empty entries lets a scene without parts build nothing. An empty part has no
        // '@', so the slice below would get -1 and throw.
        foreach (var part in scene.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = part.IndexOf('@');
            var kind = part[..at];
            var rest = part[(at + 1)..];
            // Letters after the '@' are flags and the other characters form the number, so "0.9t"
            // is a trigger at z = 0.9. The invariant culture keeps the point a decimal separator
            // on every machine.
            var flags = new string(rest.Where(char.IsLetter).ToArray());
            var z = float.Parse(new string(rest.Where(c => !char.IsLetter(c)).ToArray()), System.Globalization.CultureInfo.InvariantCulture);
            var c = Shapes.Make(kind, $"c{i++}", new Vector3(0, 0, z), trigger: flags.Contains('t'), yawDegrees: flags.Contains('r') ? 45f : 0f);
            if (flags.Contains('h'))
                c.SceneObject.Layer = Hidden;
        }
    }

    /// <summary>cast, scene, max distance, expected collider name (or "-"), expected distance.</summary>
    public static TheoryData<string, string, float, string, float> Cases => new()
    {
        { "ray", "box@5 box@10", 100f, "c0", 4.5f },
        { "ray", "box@10 box@5", 100f, "c1", 4.5f },
        { "ray", "sphere@5t box@10", 100f, "c0", 4.5f },
        { "ray", "box@0 box@5", 100f, "c1", 4.5f }, // starts inside the first
        { "ray", "sphere@0.2 box@5", 100f, "c1", 4.5f },
        { "ray", "box@5h box@10", 100f, "c1", 9.5f }, // the hidden layer is masked out
        { "ray", "box@5", 4f, "-", 0f },
        { "ray", "capsule@5", 100f, "c0", 4.5f },
        { "ray", "wall@5", 100f, "c0", 5f },
        { "ray", "box@5r", 100f, "c0", 5f - MathF.Sqrt(0.5f) },
        { "ray", "", 100f, "-", 0f },
        { "ray", "hull@5", 100f, "c0", 4.5f },
        { "ray", "hull@0 box@5", 100f, "c1", 4.5f }, // a convex mesh is a solid: the cast leaves it freely
        { "ray", "hull@0t box@5t", 100f, "c1", 4.5f },
        { "line", "box@5", 3f, "-", 0f },
        { "line", "box@5", 10f, "c0", 4.5f },
        { "sphere", "box@5", 100f, "c0", 4f },
        { "sphere", "sphere@5t", 100f, "c0", 4f },
        { "sphere", "box@0.7 box@5", 100f, "c1", 4f }, // already touching the first at the start
        { "sphere", "box@5h", 100f, "-", 0f },
        { "sphere", "wall@5", 100f, "c0", 4.5f },
        { "sphere", "capsule@5", 100f, "c0", 4f },
        { "box", "box@5", 100f, "c0", 4f },
        { "box", "sphere@5t", 100f, "c0", 4f },
        { "box", "box@0.9 box@5", 100f, "c1", 4f }, // overlaps the first at the start
        { "box", "wall@5", 100f, "c0", 4.5f },
        { "box", "box@5", 3.5f, "-", 0f },
        { "box", "box@5h", 100f, "-", 0f },
        { "box", "hull@0.9t box@5", 100f, "c1", 4f },
        { "box", "hull@5t", 100f, "c0", 4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Casts_hit_the_first_collider_in_reach_including_triggers_and_skip_one_they_start_in(
        string cast, string scene, float maxDistance, string expected, float distance)
    {
        Build(scene);
        var mask = ~(1 << Hidden);
        var origin = Vector3.Zero;
        var dir = Vector3.UnitZ;
        // Linecast takes an end point, and dir * maxDistance is that point because the origin is
        // zero. A miss becomes null, so the out value of a failed cast is not looked at.
        var found = cast switch
        {
            "ray" => PhysicsWorld.Raycast(origin, dir, out var h1, maxDistance, mask) ? h1 : (RaycastHit?)null,
            "line" => PhysicsWorld.Linecast(origin, dir * maxDistance, out var h2, mask) ? h2 : null,
            "sphere" => PhysicsWorld.SphereCast(origin, 0.5f, dir, out var h3, maxDistance, mask) ? h3 : null,
            _ => PhysicsWorld.BoxCast(origin, new Vector3(0.5f), dir, out var h4, Quaternion.Identity, maxDistance, mask) ? h4 : null,
        };

        if (expected == "-")
        {
            Assert.Null(found);
            return;
        }

        Assert.NotNull(found);
        Assert.Equal(expected, found.Value.SceneObject.Name);
        Assert.Equal(distance, found.Value.Distance, 2e-3f);
    }

    /// <summary>
    /// The ray runs off the box's axis, so a result that gave the middle of the face instead of the
    /// point hit would fail.
    /// </summary>
    [Fact]
    public void A_ray_reports_the_surface_point_and_normal()
    {
        Build("box@5 sphere@10");
        Assert.True(PhysicsWorld.Raycast(new Vector3(0.2f, 0.1f, 0), Vector3.UnitZ, out var hit));
        Approx.Equal(new Vector3(0.2f, 0.1f, 4.5f), hit.Point, 1e-4f);
        Approx.Equal(-Vector3.UnitZ, hit.Normal, 1e-4f);
    }

    /// <summary>scene, the normal a unit box swept along +z from the origin meets.</summary>
    public static TheoryData<string, Vector3> BoxNormals => new()
    {
        { "box@5", -Vector3.UnitZ },
        { "wall@5r", Vector3.Normalize(new Vector3(-1f, 0f, -1f)) },
        // A box turned 45 degrees about y meets the sweep with an edge: the face towards the sweeping box's centre
        // (which runs 0.3 to the right of that edge) is the one touched.
        { "box@5r", Vector3.Normalize(new Vector3(1f, 0f, -1f)) },
    };

    /// <summary>
    /// The wall's normal +z turned 45 degrees about y is (0.71, 0, 0.71); it has to come back
    /// flipped towards the box, as (-0.71, 0, -0.71). The reversed sweep would be (0, 0, -1), far
    /// outside the tolerance.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoxNormals))]
    public void A_box_sweep_reports_the_touched_faces_normal_not_the_sweep_reversed(string scene, Vector3 normal)
    {
        Build(scene);
        Assert.True(PhysicsWorld.BoxCast(new Vector3(0.3f, 0f, 0f), new Vector3(0.5f), Vector3.UnitZ, out var hit, Quaternion.Identity, 100f));
        // The touched face's normal points back at the box; along a slanted face it has a sideways part.
        Approx.Equal(normal, hit.Normal, 2e-2f);
    }

    /// <summary>
    /// The scene is written out of order on purpose of the check: c2 at 5 must come before c1 at
    /// 10. c0 holds the start point and c3 is on the masked layer, so both are missing from the
    /// result.
    /// </summary>
    [Fact]
    public void Raycast_all_lists_every_hit_nearest_first_triggers_included_and_the_start_collider_left_out()
    {
        Build("sphere@0 box@10 sphere@5t capsule@20h box@15");
        var hits = PhysicsWorld.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, ~(1 << Hidden));
        Assert.Equal(["c2", "c1", "c4"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal([4.5f, 9.5f, 14.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void A_moved_collider_is_seen_after_a_sync_or_in_the_next_frame()
    {
        Build("box@5");
        var box = SceneObject.Find("c0")!;
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // The first move is made visible by SyncTransforms, the second by a frame step. A cast
        // between a move and its sync is not tested, so nothing here fixes its result.
        box.Transform.LocalPosition = new Vector3(10, 0, 5);
        PhysicsWorld.SyncTransforms();
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Transform.LocalPosition = new Vector3(0, 0, 5);
        Host.Step();
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void The_broadphase_finds_the_same_hits_as_testing_every_collider()
    {
        var random = new Random(7);
        string[] kinds = ["box", "sphere", "capsule", "wall"];
        for (var i = 0; i < 300; i++)
        {
            var c = Shapes.Make(kinds[i % kinds.Length], $"c{i}", new Vector3(random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20),
                trigger: i % 3 == 0, yawDegrees: random.NextSingle() * 90f);
            c.Transform.LocalScale = new Vector3(0.5f + random.NextSingle() * 2f);
        }

        // ToArray draws the rays once. Left lazy, the query would take new random numbers in the
        // second pass and the two runs would cast different rays.
        var rays = Enumerable.Range(0, 400)
            .Select(_ => new Ray(new Vector3(random.NextSingle() * 50 - 25, 30, random.NextSingle() * 50 - 25),
                new Vector3(random.NextSingle() - 0.5f, -1f, random.NextSingle() - 0.5f)))
            .ToArray();
        // These casts must have run before the broadphase is switched off; a lazy query would run
        // after it, and the brute pass would be compared with itself.
        var withTree = rays.Select(Cast).ToArray();
        PhysicsWorld.UseBroadphase = false;
        var brute = rays.Select(Cast).ToArray();

        Assert.Equal(brute, withTree);
        // Without enough hits the comparison could pass on misses alone.
        Assert.True(withTree.Count(h => h != "-") > 50);

        static string Cast(Ray r) => PhysicsWorld.Raycast(r, out var h, 200f) ? $"{h.SceneObject.Name}@{h.Distance:F4}" : "-";
    }

    /// <summary>
    /// The box lies 4.5 ahead on the cast's path, so each miss in the first three checks comes from
    /// the bad argument. The line has equal ends and so no direction.
    /// </summary>
    [Fact]
    public void Bad_distances_and_radii_miss_instead_of_throwing()
    {
        Build("box@5");
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN));
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.False(PhysicsWorld.SphereCast(Vector3.Zero, float.NaN, Vector3.UnitZ, out _));
        Assert.False(PhysicsWorld.Linecast(Vector3.Zero, Vector3.Zero, out _));
    }
}
