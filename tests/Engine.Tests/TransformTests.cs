/*
 * Checks parenting, world and local placement, and sibling order of Transform. Placement is tested
 * twice: by a table of worked parent positions, and by a property test that moves a child under
 * random parents and back to the top. The remaining tests cover refused cycles and the order of
 * children and scene roots. Vectors and rotations are compared through Approx, because composing
 * and undoing rotations leaves small float errors.
 */
using System.Numerics;
using FsCheck.Xunit;

namespace Engine.Tests;

public sealed class TransformTests : EngineTest
{
    private static readonly Vector3 ChildWorld = new(3, 2, 3);
    private static readonly Quaternion ChildRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);

    /// <summary>
    /// Parent placements, with what the child (at world (3, 2, 3), turned 45° about x) must read after moving
    /// under the parent: its local position when the world values stay, and its world position when the local
    /// values stay.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float, Vector3, Vector3> Parents => new()
    {
        { "moved", new(10, 0, 0), Vector3.UnitZ, 0f, 1f, new(-7, 2, 3), new(13, 2, 3) },
        { "turned 90° about z", new(0, 5, 0), Vector3.UnitZ, 90f, 1f, new(-3, -3, 3), new(-2, 8, 3) },
        { "turned 90° about y, scaled 2", new(1, 2, 3), Vector3.UnitY, 90f, 2f, new(0, 0, 1), new(7, 6, -3) },
    };

    /// <summary>
    /// Third row, world values kept: the offset (3, 2, 3) - (1, 2, 3) = (2, 0, 0), turned back 90°
    /// about y, is (0, 0, 2), and halved is (0, 0, 1). Local values kept: (3, 2, 3) doubled is (6,
    /// 4, 6), turned is (6, 4, -6), and moved by the parent is (7, 6, -3).
    /// </summary>
    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParent_keeps_world_values_or_local_values_as_asked(
        string parentCase, Vector3 parentPosition, Vector3 axis, float degrees, float scale, Vector3 localWhenWorldStays, Vector3 worldWhenLocalStays)
    {
        // The case name serves as a label for the row in the test output; the discard counts as a
        // use of it.
        _ = parentCase;
        // Both modes need fresh objects, since SetParent changes either the local or the world
        // values of the child.
        foreach (var worldStays in new[] { true, false })
        {
            var parent = new SceneObject("parent").Transform;
            parent.LocalPosition = parentPosition;
            parent.LocalRotation = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
            parent.LocalScale = new Vector3(scale);
            var child = new SceneObject("child").Transform;
            // The child is still a root here, so setting world values gives it the same local
            // values. The else branch depends on this when it expects LocalPosition to be
            // ChildWorld.
            child.Position = ChildWorld;
            child.Rotation = ChildRotation;

            child.SetParent(parent, worldStays);

            Assert.Same(parent, child.Parent);
            if (worldStays)
            {
                Approx.Equal(localWhenWorldStays, child.LocalPosition);
                Approx.Equal(ChildWorld, child.Position);
                Approx.Equal(ChildRotation, child.Rotation);
                Approx.Equal(Vector3.One, child.LossyScale);
                // Under a parent scaled by 2 the child needs a local scale of 1/2 to keep a world
                // scale of one.
                Approx.Equal(new Vector3(1f / scale), child.LocalScale);
            }
            else
            {
                Approx.Equal(ChildWorld, child.LocalPosition);
                Approx.Equal(worldWhenLocalStays, child.Position);
                Approx.Equal(ChildRotation, child.LocalRotation);
                Approx.Equal(new Vector3(scale), child.LossyScale);
            }
        }
    }

    [Property(MaxTest = 200)]
    public void World_values_survive_moving_under_any_parent_and_back_to_the_top(
        sbyte px, sbyte py, sbyte pz, byte angle, byte scale, sbyte cx, sbyte cy, sbyte cz)
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new(px, py, pz);
        // The angle runs from 0 to 255 * 0.05 = 12.75 radians, a little over two full turns. The
        // axis is normalized because CreateFromAxisAngle expects a unit vector.
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), angle * 0.05f);
        // The scale runs from 0.5 to about 4.48 and so is never zero, which would leave no local
        // scale able to restore the world scale.
        parent.LocalScale = new Vector3(0.5f + scale / 64f);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new(cx, cy, cz);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cx * 0.01f);
        // World values are recorded before the move, as the reference for both later comparisons.
        var world = child.Position;
        var rotation = child.Rotation;

        // Without a second argument SetParent is expected to keep the world values.
        child.SetParent(parent);
        Approx.Equal(world, child.Position, 1e-3f);
        Approx.Equal(rotation, child.Rotation, 1e-3f);
        // The matrix and the position, rotation pair describe the same placement.
        Approx.Equal(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorldMatrix), 1e-3f);
        // Normalizing removes any scale the matrix carries, so that the directions alone are
        // compared.
        Approx.Equal(Vector3.Transform(Vector3.UnitX, child.Rotation), Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, child.LocalToWorldMatrix)), 1e-3f);

        // At the top local and world values coincide, so LocalPosition can be held against the
        // recorded world position.
        child.SetParent(null);
        Approx.Equal(world, child.LocalPosition, 1e-3f);
        Approx.Equal(Vector3.One, child.LocalScale, 1e-3f);
    }

    [Fact]
    public void A_transform_cannot_go_under_itself_or_its_descendants()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);

        // A refused move must also leave the hierarchy untouched: b stays under a, and a stays a
        // root.
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Children_and_roots_keep_sibling_order_and_can_be_reordered()
    {
        var parent = new SceneObject("parent").Transform;
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject($"k{i}").Transform).ToArray();
        foreach (var k in kids)
            k.SetParent(parent);

        kids[2].SetSiblingIndex(0);
        Assert.Equal(["k2", "k0", "k1"], Names(parent));
        // An index past the end means the last place, whereas GetChild throws for an index equal
        // to the child count.
        kids[2].SetSiblingIndex(99);
        Assert.Equal(["k0", "k1", "k2"], Names(parent));
        Assert.Equal(1, kids[1].GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(3));

        var other = new SceneObject("other").Transform;
        // Roots are ordered like children: other was made after parent, and index 0 moves it
        // ahead.
        other.SetSiblingIndex(0);
        Assert.Equal(["other", "parent"], SceneManager.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal(0, other.GetSiblingIndex());

        // An object that leaves its parent goes to the end of the scene's roots.
        kids[0].SetParent(null);
        Assert.Equal(["other", "parent", "k0"], SceneManager.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal(2, parent.ChildCount);
    }

    private static string[] Names(Transform parent) =>
        Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name).ToArray();
}
