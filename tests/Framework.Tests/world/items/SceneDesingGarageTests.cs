/*
 * Checks the static store that maps a scene id to its designed content: look-ups that create
 * records on demand, the single assignment, and clearing. The store outlives a test, so Dispose
 * resets it, and the "Static" collection keeps these tests from running in parallel with others of
 * that collection. The engine world made for each test records errors and warnings, which is how a
 * refused assignment or a dropped record becomes visible.
 */
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.world.items;

/// <summary>The store of every scene's designed content by scene id.</summary>
[Collection("Static")]
public sealed class SceneDesingGarageTests : IDisposable
{
    /// <summary>
    /// The full error text logged when a store is assigned over one already in place; Chinese for
    /// "assigning the scene store information twice is not allowed". Tests compare it exactly.
    /// </summary>
    private const string Twice = "不允许重复赋值场景库信息";

    private readonly EngineWorld _world = new();

    public void Dispose()
    {
        // xUnit makes a new instance for each test, so this runs after each one. Without it the
        // next test's assignment would count as the second and be ignored.
        SceneDesingGarage.Reset();
        _world.Dispose();
    }

    [Fact]
    public void An_unknown_scene_gets_one_new_record_that_later_look_ups_return()
    {
        SceneDesingGarage.SceneGarageInfos = new Dictionary<uint, SceneDesignInfo>();

        var first = SceneDesingGarage.GetSceneGarageInfo(7);
        var again = SceneDesingGarage.GetSceneGarageInfo(7);
        var other = SceneDesingGarage.GetSceneGarageInfo(8);

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Empty(first.creatures);
        Assert.Same(first, SceneDesingGarage.SceneGarageInfos![7]);
    }

    [Fact]
    public void The_assigned_stores_records_are_returned_as_they_are()
    {
        var arena = new SceneDesignInfo { creatures = [new CreatureNode { Name = "Creature_1" }] };
        SceneDesingGarage.SceneGarageInfos = new Dictionary<uint, SceneDesignInfo> { [1] = arena };

        Assert.Same(arena, SceneDesingGarage.GetSceneGarageInfo(1));
    }

    [Fact]
    public void The_first_assignment_is_kept_and_a_second_is_logged_and_ignored()
    {
        var first = new Dictionary<uint, SceneDesignInfo> { [1] = new() };
        SceneDesingGarage.SceneGarageInfos = first;

        SceneDesingGarage.SceneGarageInfos = new Dictionary<uint, SceneDesignInfo>();

        Assert.Same(first, SceneDesingGarage.SceneGarageInfos);
        Assert.Equal([Twice], _world.Errors);
    }

    [Fact]
    public void Look_ups_before_the_store_is_assigned_work_and_their_records_join_the_assigned_store()
    {
        // This record exists before any store does. Scene 3 is absent from the store assigned
        // below, so the record, with the trap added to it, has to move over as the same object.
        var early = SceneDesingGarage.GetSceneGarageInfo(3);
        early.traps.Add(new PropsNode { Name = "Trap_1" });
        var assigned = new SceneDesignInfo();
        var store = new Dictionary<uint, SceneDesignInfo> { [1] = assigned };

        SceneDesingGarage.SceneGarageInfos = store;

        Assert.Same(store, SceneDesingGarage.SceneGarageInfos);
        Assert.Same(early, SceneDesingGarage.GetSceneGarageInfo(3));
        Assert.Same(assigned, SceneDesingGarage.GetSceneGarageInfo(1));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void An_early_record_of_a_scene_the_assigned_store_also_holds_gives_way_with_a_warning()
    {
        // The result is dropped on purpose: the call itself creates the early record for scene 1,
        // which then clashes with the assigned one.
        SceneDesingGarage.GetSceneGarageInfo(1);
        var assigned = new SceneDesignInfo();

        SceneDesingGarage.SceneGarageInfos = new Dictionary<uint, SceneDesignInfo> { [1] = assigned };

        Assert.Same(assigned, SceneDesingGarage.GetSceneGarageInfo(1));
        Assert.Single(_world.Warnings, l => l.StartsWith("scene 1:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_store_assigned_is_no_assignment()
    {
        // Null leaves the one permitted assignment unused, so the real store below is accepted
        // without an error.
        SceneDesingGarage.SceneGarageInfos = null;
        var store = new Dictionary<uint, SceneDesignInfo>();

        SceneDesingGarage.SceneGarageInfos = store;

        Assert.Same(store, SceneDesingGarage.SceneGarageInfos);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Clearing_empties_the_store_and_it_stays_the_assigned_one()
    {
        var store = new Dictionary<uint, SceneDesignInfo> { [1] = new(), [2] = new() };
        SceneDesingGarage.SceneGarageInfos = store;

        SceneDesingGarage.Clear();
        // Clearing removes the entries but keeps the dictionary object in place, so this still
        // counts as a second assignment and is logged.
        SceneDesingGarage.SceneGarageInfos = new Dictionary<uint, SceneDesignInfo>();

        Assert.Same(store, SceneDesingGarage.SceneGarageInfos);
        Assert.Empty(store);
        Assert.Equal([Twice], _world.Errors);
    }

    [Fact]
    public void Clearing_without_a_store_does_nothing()
    {
        SceneDesingGarage.Clear();

        Assert.Null(SceneDesingGarage.SceneGarageInfos);
    }
}
