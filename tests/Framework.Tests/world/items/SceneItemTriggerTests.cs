using System.Numerics;
using Engine;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.world.items;

/// <summary>Trigger objects made for placed items: placement, the link to the record, and the model on demand.</summary>
[Collection("Static")]
public sealed class SceneItemTriggerTests : IDisposable
{
    private readonly EngineWorld _world = new();
    private readonly List<FakeBody> _bodies = new();
    private readonly List<int> _codes = new();

    public SceneItemTriggerTests()
    {
        LayerTable.Apply();
        SceneItemBodies.Create = (name, at, facing, parent, layer, id) =>
        {
            var body = new FakeBody(name, at, facing, parent, layer, id);
            _bodies.Add(body);
            return body;
        };
    }

    public void Dispose()
    {
        SceneItemBodies.Reset();
        _world.Dispose();
    }

    public static TheoryData<float, Vector3> Headings => new()
    {
        { 0f, Vector3.UnitZ },
        { 90f, Vector3.UnitX },
        { 180f, -Vector3.UnitZ },
        { 270f, -Vector3.UnitX },
        { 135f, Vector3.Normalize(new Vector3(1, 0, -1)) },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void A_trigger_stands_where_the_record_says_facing_its_heading_on_the_trigger_layer(float rotation, Vector3 facing)
    {
        var item = new CreatureNode { Name = "Creature_1", Pos = new Vector3(70, 0.5f, 124), Rotation = rotation, Scale = 1.5f };

        var trigger = item.CreateTrigger(_codes.Add);

        var body = Assert.Single(_bodies);
        var t = trigger.Transform;
        Assert.Same(body.SceneObject, trigger.SceneObject);
        Assert.Equal("Creature_1", trigger.SceneObject.Name);
        Assert.Equal(LayerDefine.Trigger, trigger.SceneObject.Layer);
        AssertNear(item.Pos, t.Position);
        AssertNear(facing, t.Forward);
        AssertNear(new Vector3(1.5f), t.LocalScale);
        Assert.Same(trigger, item.Trigger);
        Assert.Same(item, trigger.data);
        Assert.Same(body, trigger.appearence);
        Assert.Equal([0], _codes);
    }

    [Fact]
    public void Every_trigger_gets_a_new_entity_id_and_its_records_parent()
    {
        var parent = new SceneObject("Items");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var items = new SceneItem[] { new PropsNode { Name = "Trap_1", Parent = parent }, new PlotNode { Name = "Plot", Pos = new Vector3(1, 2, 3) } };

        foreach (var item in items)
            item.CreateTrigger(null);

        Assert.Equal(2, _bodies.Select(b => b.Id).Distinct().Count());
        Assert.DoesNotContain(0UL, _bodies.Select(b => b.Id));
        Assert.Same(parent.Transform, items[0].Trigger!.Transform.Parent);
        AssertNear(Vector3.Zero, items[0].Trigger!.Transform.Position);
        AssertNear(new Vector3(1, 2, 3), items[1].Trigger!.Transform.Position);
    }

    [Fact]
    public void A_second_trigger_for_an_item_is_refused_with_the_first_one_returned()
    {
        var item = new TransferNode { Name = "Transfer_1" };
        var first = item.CreateTrigger(null);

        var second = item.CreateTrigger(_codes.Add);

        Assert.Same(first, second);
        Assert.Single(_bodies);
        Assert.Equal([0], _codes);
        Assert.Equal(["[Tessel.R9.Framework.TransferNode] already create Trigger!"], _world.Errors);
    }

    [Fact]
    public void An_item_whose_trigger_was_destroyed_makes_a_new_one()
    {
        var item = new CreatureNode { Name = "Creature_1" };
        var first = item.CreateTrigger(null);
        EngineObject.DestroyImmediate(first.SceneObject);

        var second = item.CreateTrigger(null);

        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
        Assert.Equal(2, _bodies.Count);
        Assert.Empty(_world.Errors);
    }

    [Theory]
    [MemberData(nameof(Headings))]
    public void Taking_the_placement_back_gives_what_the_trigger_shows(float rotation, Vector3 facing)
    {
        var item = new CreatureNode { Name = "Creature_1", Scale = 2f };
        var trigger = item.CreateTrigger(null);
        trigger.Transform.Position = new Vector3(5, 1, -3);
        trigger.Transform.Forward = facing;

        item.SyncTransform();

        AssertNear(new Vector3(5, 1, -3), item.Pos);
        Assert.Equal(rotation, item.Rotation, 2);
        Assert.Equal(2f, item.Scale, 4);
    }

    [Fact]
    public void An_item_without_a_trigger_keeps_its_placement()
    {
        var item = new CreatureNode { Pos = new Vector3(1, 2, 3), Rotation = 45, Scale = 3 };

        item.SyncTransform();

        Assert.Equal((new Vector3(1, 2, 3), 45f, 3f), (item.Pos, item.Rotation, item.Scale));
    }

    [Fact]
    public void Loading_hands_the_records_model_to_the_body_and_tells_its_code()
    {
        var item = new CreatureNode { SkeletonTemplate = "Models/Characters/Monster01.glb" };
        var trigger = item.CreateTrigger(null);

        trigger.LoadAppearence(_codes.Add);
        Assert.Empty(_codes);
        _bodies[0].Finish(0);

        Assert.Same(item, Assert.Single(_bodies[0].Loads));
        Assert.Equal([0], _codes);
    }

    [Fact]
    public void A_model_already_in_place_is_not_loaded_again_and_the_caller_hears_0_at_once()
    {
        var trigger = new CreatureNode().CreateTrigger(null);
        trigger.LoadAppearence(null);
        _bodies[0].Finish(0);

        trigger.LoadAppearence(_codes.Add);

        Assert.Single(_bodies[0].Loads);
        Assert.Equal([0], _codes);
    }

    [Fact]
    public void Unloading_takes_a_loaded_model_off_and_does_nothing_without_one()
    {
        var trigger = new CreatureNode().CreateTrigger(null);
        trigger.UnloadAppearence();
        Assert.Equal(0, _bodies[0].Unloads);

        trigger.LoadAppearence(null);
        _bodies[0].Finish(0);
        trigger.UnloadAppearence();
        trigger.UnloadAppearence();

        Assert.Equal(1, _bodies[0].Unloads);
    }

    [Fact]
    public void A_trigger_without_its_record_or_body_fails_to_load()
    {
        var obj = new SceneObject("Loose");
        var trigger = obj.AddComponent<SceneItemTrigger>();

        trigger.LoadAppearence(_codes.Add);
        trigger.UnloadAppearence();

        Assert.Equal([(int)Tessel.R9.FirmWare.LocalCode.FAILED], _codes);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
