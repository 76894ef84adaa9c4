/*
 * Exercises the trigger objects that placed items create: CreateTrigger builds a body at the
 * record's placement, SyncTransform copies the placement back, and LoadAppearence and
 * UnloadAppearence bring the model in and out. Loads finish over several engine steps, so tests
 * step the world and collect result codes from the callbacks. Reference counts then show whether
 * each path, including cancelling and destroying, hands back what it took. A new CharacterWorld
 * for each test supplies the assets and the error log.
 */
using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.actors;
using static Tessel.R9.Framework.Tests.actors.CharacterWorld;

namespace Tessel.R9.Framework.Tests.world.items;

/// <summary>Trigger objects made for placed items: placement, the link to the record, and the model on demand.</summary>
[Collection("Static")]
public sealed class SceneItemTriggerTests : IDisposable
{
    private readonly CharacterWorld _w = new();
    /// <summary>
    /// Codes in the order the callbacks delivered them; comparing the whole list also catches a
    /// callback that comes twice or not at all.
    /// </summary>
    private readonly List<int> _codes = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Rotation is in degrees about the vertical axis, from +Z towards +X, so facing is (sin r, 0,
    /// cos r). For 135 that is (0.707, 0, -0.707), the normalised (1, 0, -1). The same rows serve
    /// both directions: record to trigger and trigger to record.
    /// </summary>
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
    public void A_trigger_is_an_unloaded_body_where_the_record_says_facing_its_heading_on_the_trigger_layer(float rotation, Vector3 facing)
    {
        var item = new CreatureNode { Name = "Creature_1", Pos = new Vector3(70, 0.5f, 124), Rotation = rotation, Scale = 1.5f };

        var trigger = item.CreateTrigger(_codes.Add);

        var body = trigger.appearence!;
        var t = trigger.Transform;
        Assert.Same(body.SceneObject, trigger.SceneObject);
        Assert.Equal("Creature_1", trigger.SceneObject.Name);
        Assert.Equal(LayerDefine.Trigger, body.Layer);
        // The record names no parent, so the trigger hangs below the shared appearance root.
        Assert.Same(AppearenceRoot.Instance.Transform, t.Parent);
        AssertNear(item.Pos, t.Position);
        AssertNear(facing, t.Forward);
        AssertNear(new Vector3(1.5f), t.LocalScale);
        Assert.Same(trigger, item.Trigger);
        Assert.Same(item, trigger.data);
        // Creation ends with code 0 although no model was asked for: no load parameters and no
        // skeleton exist until LoadAppearence.
        Assert.Null(body.AppearenceLoadParam);
        Assert.Null(body.SkeletonObj);
        Assert.Equal([0], _codes);
    }

    [Fact]
    public void Every_trigger_gets_a_new_entity_id_and_its_records_parent()
    {
        var parent = new SceneObject("Items");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Trap_1 has a parent at (10, 0, 0) but no position of its own. Its trigger is expected at
        // world zero, so a record's position is a world position, not an offset from the parent,
        // which would give (10, 0, 0).
        var items = new SceneItem[] { new PropsNode { Name = "Trap_1", Parent = parent }, new PlotNode { Name = "Plot", Pos = new Vector3(1, 2, 3) } };

        // ToList runs the creation here, once for each item. Left lazy, each later check would
        // enumerate again and ask for second triggers.
        var ids = items.Select(i => i.CreateTrigger(null).appearence!.LogicHandler).ToList();

        Assert.Equal(2, ids.Distinct().Count());
        Assert.DoesNotContain(0UL, ids);
        Assert.Same(parent.Transform, items[0].Trigger!.Transform.Parent);
        AssertNear(Vector3.Zero, items[0].Trigger!.Transform.Position);
        AssertNear(new Vector3(1, 2, 3), items[1].Trigger!.Transform.Position);
    }

    [Fact]
    public void A_second_trigger_for_an_item_is_refused_with_the_first_one_returned()
    {
        var item = new TransferNode { Name = "Transfer_1" };
        var first = item.CreateTrigger(null);

        // The second caller still hears 0, since it gets a usable trigger; the refusal shows only
        // in the error log and in the unchanged component count.
        var second = item.CreateTrigger(_codes.Add);

        Assert.Same(first, second);
        Assert.Single(AppearenceRoot.Instance.SceneObject.GetComponentsInChildren<SceneItemTrigger>(true));
        Assert.Equal([0], _codes);
        Assert.Equal(["[Tessel.R9.Framework.TransferNode] already create Trigger!"], _w.Errors);
    }

    [Fact]
    public void An_item_whose_trigger_was_destroyed_makes_a_new_one()
    {
        var item = new CreatureNode { Name = "Creature_1" };
        var first = item.CreateTrigger(null);
        // The record still refers to the destroyed trigger, so creation has to check that it is
        // alive, not only that the reference is set.
        EngineObject.DestroyImmediate(first.SceneObject);

        var second = item.CreateTrigger(null);

        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [MemberData(nameof(Headings))]
    public void Taking_the_placement_back_gives_what_the_trigger_shows(float rotation, Vector3 facing)
    {
        var item = new CreatureNode { Name = "Creature_1", Scale = 2f };
        var trigger = item.CreateTrigger(null);
        trigger.Transform.Position = new Vector3(5, 1, -3);
        // Facing is set through Forward, so the heading must be worked out from the direction and
        // land in the 0 to 360 range: facing -X reads back as 270, not -90.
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

    /// <summary>The record's model: skeleton, extra materials, the code its load ends with and whether a skeleton is placed.</summary>
    public static TheoryData<string, string[], int, bool> Models => new()
    {
        { Hero, [Red, Blue], 0, true },
        { Hero, [], 0, true },
        { Missing, [Red], (int)LocalCode.INVALID_RES_NAME, false },
        { Broken, [], (int)LocalCode.INVALID_RES_NAME, false },
        { "", [], (int)LocalCode.PATH_NOT_FOUND, false },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void The_records_model_loads_on_the_trigger_and_unloading_gives_every_reference_back(string skeleton, string[] materials, int code, bool placed)
    {
        var item = new CreatureNode { Name = "Creature_1", Scale = 2f, SkeletonTemplate = skeleton, Materials = materials };
        var trigger = item.CreateTrigger(null);

        trigger.LoadAppearence(_codes.Add);
        _w.StepUntil(() => _codes.Count > 0);
        // Three further steps after the first code, so that a second callback would show up in the
        // list compared below.
        _w.Step(3);

        var body = trigger.appearence!;
        Assert.Equal([code], _codes);
        Assert.Equal(placed, EngineObject.IsAlive(body.SkeletonObj));
        if (placed)
        {
            Assert.Same(trigger.Transform, body.SkeletonObj!.Transform.Parent);
            // Both the trigger's transform and the load parameters carry the scale 2, yet the
            // skeleton's world scale must be 2 and not 4: it is applied once.
            AssertNear(new Vector3(2f), body.SkeletonObj.Transform.LossyScale);
            Assert.Equal(1, References(skeleton));
            Assert.All(materials, m => Assert.Equal(1, References(m)));
            Assert.Equal(2f, body.AppearenceLoadParam!.scale);
            Assert.Same(materials, body.AppearenceLoadParam.appendMaterials);
        }

        trigger.UnloadAppearence();
        _w.Step(3);

        Assert.False(EngineObject.IsAlive(body.SkeletonObj));
        Assert.Null(body.AppearenceLoadParam);
        // The empty skeleton path is filtered out because it names no asset whose references could
        // be counted.
        Assert.All(materials.Append(skeleton).Where(p => p.Length > 0), p => Assert.Equal(0, References(p)));
    }

    [Fact]
    public void A_model_already_in_place_is_not_loaded_again_and_the_caller_hears_0_at_once()
    {
        var trigger = new CreatureNode { SkeletonTemplate = Hero }.CreateTrigger(null);
        trigger.LoadAppearence(_codes.Add);
        _w.StepUntil(() => _codes.Count > 0);
        var skeleton = trigger.appearence!.SkeletonObj;

        // No step follows before the check, so the 0 must arrive within the call itself. The
        // unchanged count of 1 shows that no second reference was taken.
        trigger.LoadAppearence(_codes.Add);

        Assert.Equal([0, 0], _codes);
        Assert.Same(skeleton, trigger.appearence.SkeletonObj);
        Assert.Equal(1, References(Hero));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_model_asked_away_while_it_loads_never_shows_and_its_caller_hears_cancelled()
    {
        var trigger = new CreatureNode { SkeletonTemplate = Hero, Materials = [Red] }.CreateTrigger(null);
        trigger.LoadAppearence(_codes.Add);
        // Two steps start the load without completing it; had it completed, the list below would
        // hold a 0.
        _w.Step(2);

        trigger.UnloadAppearence();
        // Long enough for the abandoned load to come to its end, so a late model or a kept
        // reference would be seen.
        _w.Step(20);

        Assert.Equal([(int)LocalCode.CANCELED], _codes);
        Assert.False(EngineObject.IsAlive(trigger.appearence!.SkeletonObj));
        Assert.Equal(0, References(Hero));
        Assert.Equal(0, References(Red));
    }

    [Fact]
    public void Unloading_a_trigger_without_a_model_leaves_it_as_it_is_and_it_can_load_after()
    {
        var trigger = new CreatureNode { SkeletonTemplate = Hero }.CreateTrigger(null);

        // Unloading first must not leave a cancelled state behind that would stop the load that
        // follows.
        trigger.UnloadAppearence();
        trigger.LoadAppearence(_codes.Add);
        _w.StepUntil(() => _codes.Count > 0);

        Assert.Equal([0], _codes);
        Assert.True(EngineObject.IsAlive(trigger.appearence!.SkeletonObj));
    }

    [Fact]
    public void A_trigger_destroyed_while_its_model_loads_gives_every_reference_back()
    {
        var trigger = new CreatureNode { SkeletonTemplate = Hero, Materials = [Red, Blue] }.CreateTrigger(null);
        trigger.LoadAppearence(_codes.Add);
        _w.Step(3);

        // Nobody calls UnloadAppearence here; destroying the object alone has to cancel the load,
        // report it once and release the skeleton and both materials.
        EngineObject.Destroy(trigger.SceneObject);
        _w.Step(20);

        Assert.Equal([(int)LocalCode.CANCELED], _codes);
        Assert.All(new[] { Hero, Red, Blue }, p => Assert.Equal(0, References(p)));
    }

    [Fact]
    public void A_trigger_without_its_record_or_body_fails_to_load()
    {
        var obj = new SceneObject("Loose");
        // Adding the component directly bypasses CreateTrigger, so neither record nor body is set.
        // Loading reports FAILED within the call, and unloading must not throw or report a further
        // code.
        var trigger = obj.AddComponent<SceneItemTrigger>();

        trigger.LoadAppearence(_codes.Add);
        trigger.UnloadAppearence();

        Assert.Equal([(int)LocalCode.FAILED], _codes);
    }

    /// <summary>
    /// Compares by distance below 0.0001, which lets through the rounding that headings and
    /// transforms bring with them; exact equality would fail on values such as the sine of 180
    /// degrees.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
