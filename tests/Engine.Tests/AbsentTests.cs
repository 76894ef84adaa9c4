/*
 * Pins down when an engine object counts as absent: when the reference is null, when it has been
 * destroyed, or when it belongs to an earlier world. Destroy takes effect only when Host.Step ends
 * the frame, while DestroyImmediate acts at once, so the tests place their assertions before and
 * after a step. They also check that instance ids keep rising, even across worlds.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

public sealed class AbsentTests : EngineTest
{
    [Fact]
    public void Null_and_destroyed_objects_are_absent_alive_ones_are_not()
    {
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        SceneObject? none = null;

        Assert.True(none.IsAbsent());
        Assert.False(EngineObject.IsAlive(none));
        Assert.False(obj.IsAbsent());

        // Destroying twice in one frame must be harmless: the object stays present until the step,
        // and its OnDestroy is then called once.
        EngineObject.Destroy(obj);
        EngineObject.Destroy(obj);
        Assert.False(obj.IsAbsent());
        Host.Step();

        Assert.True(obj.IsAbsent());
        Assert.True(probe.IsAbsent());
        Assert.True(obj.Transform.IsAbsent());
        Assert.False(obj.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal(1, Journal.Lines.Count(l => l == "a.OnDestroy"));
    }

    [Fact]
    public void A_destroyed_object_refuses_changes_and_ignores_a_second_destroy()
    {
        var obj = new SceneObject("a");
        var other = new SceneObject("b");
        EngineObject.DestroyImmediate(obj);

        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Probe>());
        Assert.Throws<InvalidOperationException>(() => obj.SetActive(false));
        Assert.Throws<InvalidOperationException>(() => obj.Transform.SetParent(other.Transform));
        // Parenting is refused in both directions, whether the destroyed object is the child or
        // the new parent.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(obj.Transform));
        EngineObject.DestroyImmediate(obj);
        EngineObject.Destroy(obj);
        Host.Step();
    }

    [Fact]
    public void Objects_of_an_earlier_world_are_absent_in_the_next_and_ids_keep_increasing()
    {
        var obj = new SceneObject("old");
        var sprite = new Sprite("s", new(4, 4));
        var lastId = Math.Max(obj.InstanceId, sprite.InstanceId);

        // Creating a host starts a new world, which makes the scene object and the sprite absent
        // without a Destroy. Ids do not restart, so an old id cannot match a new object.
        _ = new HeadlessHost();

        Assert.True(obj.IsAbsent());
        Assert.True(sprite.IsAbsent());
        var fresh = new SceneObject("new");
        Assert.True(fresh.InstanceId > lastId);
        Assert.Single(SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Instance_ids_are_unique_and_increasing()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Assert.True(b.InstanceId > a.InstanceId);
        // The transform takes its id after its object and before the next one, giving the order a,
        // a's transform, b.
        Assert.True(a.Transform.InstanceId > a.InstanceId);
        Assert.True(b.InstanceId > a.Transform.InstanceId);
    }

    [Fact]
    public void Assets_are_destroyed_at_the_end_of_the_frame_like_scene_objects()
    {
        var sprite = new Sprite("s", new(1, 1));
        EngineObject.Destroy(sprite);
        Assert.False(sprite.IsAbsent());
        Host.Step();
        Assert.True(sprite.IsAbsent());
    }
}
