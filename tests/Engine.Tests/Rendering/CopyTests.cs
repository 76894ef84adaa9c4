/*
 * Checks EngineObject.Instantiate on scene objects and on components, and how destroyed objects
 * behave. The copy tests build a tree, give it telling values, instantiate it and then find the
 * counterparts inside the copy. They compare by reference: an object inside the copied tree must
 * have become a new one, while an object outside it, a mesh or a material must still be the same
 * one. Holder supplies the fields for this, and the last test moves game time forward through
 * Host.Step.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CopyTests : EngineTest
{
    private sealed class Holder : Behaviour
    {
        public Transform? Target;
        public Transform? Outside;
        public int Count;
        public int[] Numbers = [];
        public List<Transform> Links = new();

        /// <summary>
        /// Marked as not serialized, so a copy must start with the default 0 instead of the 9 given
        /// to the source.
        /// </summary>
        [NonSerialized]
        public int Scratch;

        // What Count read when the behaviour woke: a copy must wake with its values already in place.
        public int CountAtAwake = -1;

        protected override void Awake() => CountAtAwake = Count;
    }

    [Fact]
    public void A_copy_repeats_the_tree_and_points_its_references_at_the_copies()
    {
        var outside = new SceneObject("outside").Transform;
        var root = new SceneObject("Fire", typeof(Holder)) { Layer = 3, Tag = "fx" };
        var child = new SceneObject("spark").Transform;
        child.SetParent(root.Transform, false);
        child.LocalPosition = new Vector3(1, 2, 3);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.SetActive(false);
        var holder = root.GetComponent<Holder>()!;
        (holder.Target, holder.Outside, holder.Count, holder.Numbers, holder.Scratch) = (child, outside, 7, [1, 2], 9);
        holder.Links.Add(child);
        holder.Enabled = false;
        var parent = new SceneObject("parent").Transform;
        // The parent stands far from the origin so that a copy keeping its world position would
        // show: the local position has to stay (0, 5, 0) under the new parent.
        parent.LocalPosition = new Vector3(100, 0, 0);
        root.Transform.LocalPosition = new Vector3(0, 5, 0);

        var copy = EngineObject.Instantiate(root, parent);

        Assert.Equal("Fire(Clone)", copy.Name);
        Assert.Same(parent, copy.Transform.Parent);
        Approx.Equal(new Vector3(0, 5, 0), copy.Transform.LocalPosition);
        Assert.Equal((3, "fx"), (copy.Layer, copy.Tag));
        var copiedChild = copy.Transform.Find("spark")!;
        Assert.NotSame(child, copiedChild);
        Approx.Equal(new Vector3(1, 2, 3), copiedChild.LocalPosition);
        Assert.False(copy.Transform.Find("hidden")!.SceneObject.ActiveSelf);

        var h = copy.GetComponent<Holder>()!;
        Assert.Same(copiedChild, h.Target);
        Assert.Same(outside, h.Outside);
        Assert.Equal(7, h.Count);
        Assert.Equal([1, 2], h.Numbers);
        // Equal contents are not enough: a shared array would let a change to the copy reach the
        // source.
        Assert.NotSame(holder.Numbers, h.Numbers);
        Assert.Same(copiedChild, Assert.Single(h.Links));
        Assert.NotSame(holder.Links, h.Links);
        Assert.Equal(0, h.Scratch);
        Assert.False(h.Enabled);
        // The source woke inside its constructor call, before Count was set, and so read 0; the
        // copy woke after its fields were filled and read 7.
        Assert.Equal((0, 7), (holder.CountAtAwake, h.CountAtAwake));
    }

    [Fact]
    public void A_copied_skinned_renderer_is_bent_by_the_copied_bones_and_shares_the_materials()
    {
        var root = new SceneObject("Hero");
        var bone = new SceneObject("Hips").Transform;
        bone.SetParent(root.Transform, false);
        var body = new SceneObject("Body", typeof(SkinnedMeshRenderer));
        body.Transform.SetParent(root.Transform, false);
        var skinned = body.GetComponent<SkinnedMeshRenderer>()!;
        skinned.Bones = [bone];
        skinned.RootBone = bone;
        skinned.SharedMesh = new Mesh();
        var material = new Engine.Assets.Material("m", "Standard");
        skinned.SharedMaterial = material;

        var copy = EngineObject.Instantiate(root);
        var copied = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;

        // Bones left pointing at the source skeleton would make the copy follow the source's pose,
        // so both references must lead to the Hips under the copied root.
        Assert.Same(copy.Transform.Find("Hips"), copied.Bones.Single());
        Assert.Same(copy.Transform.Find("Hips"), copied.RootBone);
        Assert.Same(skinned.SharedMesh, copied.SharedMesh);
        Assert.Same(material, copied.SharedMaterial);
    }

    [Fact]
    public void Copying_a_component_gives_the_copy_of_that_component()
    {
        var renderer = RenderScene.Box("crate");
        // Passing a component copies the whole scene object that carries it, which is why the
        // object's name gains the suffix.
        var copy = EngineObject.Instantiate(renderer);
        Assert.NotSame(renderer, copy);
        Assert.Equal("crate(Clone)", copy.SceneObject.Name);
        Assert.Same(renderer.SharedMaterial, copy.SharedMaterial);
        Assert.Same(renderer.DrawnMesh, copy.DrawnMesh);
    }

    [Fact]
    public void An_absent_object_cannot_be_copied()
    {
        var obj = new SceneObject("gone");
        EngineObject.DestroyImmediate(obj);
        // The variable still holds a reference after the destroy, so the refusal depends on the
        // object's state and not on a null argument.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(obj));
    }

    [Fact]
    public void A_delayed_destroy_waits_for_its_game_time()
    {
        var obj = new SceneObject("later");
        EngineObject.Destroy(obj, 0.5f);
        // 20 steps of 0.02 s make 0.4 s, short of the 0.5 s delay; the 6 further steps reach 0.52
        // s and pass it.
        Host.Step(20, 0.02f);
        Assert.True(EngineObject.IsAlive(obj));
        Host.Step(6, 0.02f);
        Assert.False(EngineObject.IsAlive(obj));
    }
}
