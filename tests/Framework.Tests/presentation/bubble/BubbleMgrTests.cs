/*
 * Exercises the static manager that owns the title views above entities. A view is loaded from a
 * template, registered under its entity's id, and parked in a pool when freed, from where the next
 * request takes it. A timed refresh reorders the registered titles by depth and drops those whose
 * entity is gone. Each test works in its own BubbleWorld, whose steps let time and pending loads
 * advance, and then reads the pool count, the id dictionary and the sibling order.
 */
using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.presentation.bubble;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which the shared static
/// pool and dictionary require.
/// </summary>
[Collection("Static")]
public sealed class BubbleMgrTests : IDisposable
{
    private readonly BubbleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static int Pooled => BubbleMgr.FreeCount<BubbleTittle>();

    [Fact]
    public void First_use_in_play_mode_puts_both_roots_under_the_scene_layer_on_the_ui_layer()
    {
        var titles = BubbleMgr.BubbleRoot!;
        var words = BubbleMgr.BubbleWordRoot!;
        Assert.Equal("#BubbleTitleRoot", titles.Name);
        Assert.Equal("#BubbleWordRoot", words.Name);
        foreach (var root in new[] { titles, words })
        {
            Assert.Same(_w.SceneLayer.Transform, root.Transform.Parent);
            Assert.Equal(LayerDefine.UI, root.Layer);
            Assert.IsType<RectTransform>(root.Transform);
        }
    }

    [Fact]
    public void A_title_comes_from_its_template_then_from_the_pool_parked_at_full_scale()
    {
        var a = BubbleWorld.Appearance("A", Vector3.Zero, 1);
        var first = _w.Title(a);
        Assert.Same(BubbleMgr.BubbleRoot!.Transform, first.Transform.Parent);
        Assert.NotNull(first.EntityName);
        Assert.NotNull(first.MyselfHpTitle?.fade);

        // Freeing shrinks the view to zero scale and raises the pool count. Zero scale is the mark
        // of a parked view throughout these tests.
        BubbleMgr.Free<BubbleTittle>(first.SceneObject);
        Assert.Equal(Vector3.Zero, first.Transform.LocalScale);
        Assert.Equal(1, Pooled);

        BubbleTittle? again = null;
        // No step is run before the check, so a pooled view has to be handed over within the call
        // itself.
        BubbleMgr.LoadBubbleTitle(a, t => again = t);
        Assert.Same(first, again);
        Assert.Equal(0, Pooled);
        Assert.Equal(Vector3.One, again!.Transform.LocalScale);
        // The reused view has full scale again but sits at the parking place, so it does not
        // appear at its former entity's position.
        Assert.Equal(BubbleMgr.BigVector, again.Transform.Position);
    }

    [Fact]
    public void An_appearance_gone_before_its_title_arrives_gets_none_and_the_view_is_pooled()
    {
        var a = BubbleWorld.Appearance("A", Vector3.Zero, 1);
        var calls = 0;
        BubbleMgr.LoadBubbleTitle(a, _ => calls++);
        // The entity disappears while the template is still loading.
        EngineObject.DestroyImmediate(a.SceneObject);
        // Waiting until the view is pooled proves that the load has finished, so the zero calls
        // below are not just a load still pending.
        _w.World.StepUntil(() => Pooled == 1);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_template_that_cannot_load_makes_no_view_and_no_call()
    {
        File.Delete(Path.Combine(_w.World.Resources, BubbleWorld.TemplatePath));
        var calls = 0;
        BubbleMgr.LoadBubbleTitle(BubbleWorld.Appearance("A", Vector3.Zero, 1), _ => calls++);
        // The steps give the failed load time to answer before the counts are checked.
        _w.Step(20);
        Assert.Equal(0, calls);
        Assert.Equal(0, BubbleMgr.FreeCount<BubbleTittle>());
    }

    /// <summary>
    /// The number is a target size and not an addition: with 3 pooled, asking for 5 makes 2 more,
    /// and asking for 2 makes none.
    /// </summary>
    public static TheoryData<int, uint, int> PreLoads() => new()
    {
        // already pooled, asked for, pooled afterwards
        { 3, 5, 5 },
        { 3, 2, 3 },
        { 0, 4, 4 },
        { 2, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(PreLoads))]
    public void PreLoad_tops_the_pool_up_to_the_number_asked_for(int pooled, uint num, int after)
    {
        // ToList creates all titles before the first is freed. Freed one at a time, each would be
        // reused for the next request and the pool would never exceed one.
        var made = Enumerable.Range(0, pooled).Select(i => _w.Title(BubbleWorld.Appearance("A" + i, Vector3.Zero, (ulong)i))).ToList();
        foreach (var t in made)
            BubbleMgr.Free<BubbleTittle>(t.SceneObject);
        Assert.Equal(pooled, Pooled);
        BubbleMgr.PreLoad(num);
        _w.Step(10);
        Assert.Equal(after, Pooled);
        // Preloaded and freed views must be parked alike, because requests take either kind from
        // the same pool.
        foreach (var go in BubbleMgr.FreeCache[typeof(BubbleTittle)])
        {
            Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
            Assert.Same(BubbleMgr.BubbleRoot!.Transform, go.Transform.Parent);
        }
    }

    [Fact]
    public void Two_preloads_before_the_template_arrives_add_the_views_once()
    {
        BubbleMgr.PreLoad(4);
        // The pool is still empty at this point. If each call counted only what is pooled, the two
        // would add 8 views in place of 4.
        BubbleMgr.PreLoad(4);
        _w.Step(10);
        Assert.Equal(4, Pooled);
        BubbleMgr.PreLoad(2);
        _w.Step(5);
        Assert.Equal(4, Pooled);
    }

    [Fact]
    public void Registering_again_for_an_id_pools_the_old_title_and_a_stale_free_leaves_the_new_one()
    {
        var (t1, _, _) = _w.Bound(7, Vector3.Zero);
        var a2 = BubbleWorld.Appearance("Again", Vector3.Zero, 7);
        var t2 = _w.Title(a2);
        t2.SetData(new HUDInfo { Id = 7 }, a2);

        // Id 7 already belongs to t1, so registering t2 has to send t1 to the pool; otherwise
        // nothing would refer to it any more.
        BubbleMgr.AddBubbleTitleDic(7, t2);
        Assert.Same(t2, BubbleMgr.BubbleTitleDic[7]);
        Assert.Equal(Vector3.Zero, t1.Transform.LocalScale);
        Assert.Equal(1, Pooled);

        // Registering the same title again must not be taken for a replacement, which would pool a
        // title still in use.
        BubbleMgr.AddBubbleTitleDic(7, t2);
        Assert.Equal(1, Pooled);

        // The replaced title, freed once more (by the game logic or by itself), must not take the new one away.
        t1.Free();
        // The id alone is not enough to free a title: id 7 now belongs to t2, so a call that
        // passes t1 leaves the entry alone.
        BubbleMgr.FreeBubbleTitle(7, t1);
        Assert.Same(t2, BubbleMgr.BubbleTitleDic[7]);
        Assert.Equal(1, Pooled);
        Assert.NotEqual(Vector3.Zero, t2.Transform.LocalScale);
    }

    [Fact]
    public void Freeing_an_unregistered_id_or_an_already_free_view_changes_nothing()
    {
        var (t, _, _) = _w.Bound(5, Vector3.Zero);
        // The title is live, but id 8 has no entry, so nothing is pooled and id 5 keeps its title.
        BubbleMgr.FreeBubbleTitle(8, t);
        Assert.Same(t, BubbleMgr.BubbleTitleDic[5]);
        Assert.Equal(0, Pooled);

        t.Free();
        Assert.False(BubbleMgr.BubbleTitleDic.ContainsKey(5));
        Assert.Equal(1, Pooled);
        t.Free();
        // Both ways of freeing tolerate a repeat. A view pooled twice could later be handed to two
        // entities at once.
        BubbleMgr.Free<BubbleTittle>(t.SceneObject);
        Assert.Equal(1, Pooled);

        // Handed out once, it is handed out no more.
        BubbleTittle? a = null, b = null;
        BubbleMgr.LoadBubbleTitle(BubbleWorld.Appearance("A", Vector3.Zero, 1), x => a = x);
        BubbleMgr.LoadBubbleTitle(BubbleWorld.Appearance("B", Vector3.Zero, 2), x => b = x);
        // The first request took the single pooled view, so the second has to load from the
        // template and needs steps to arrive.
        _w.World.StepUntil(() => b is not null);
        Assert.Same(t, a);
        Assert.NotSame(a, b);
    }

    /// <summary>Each title: depth index, target flag, distance from the camera along z; the names in sibling order after the refresh.</summary>
    public static TheoryData<string, (int Depth, bool Target, float Z)[], int[]> Orders() => new()
    {
        // Set indices first, the larger first; none (0) on top.
        { "indices 0, 2, 5", [(0, false, 0f), (2, false, 0f), (5, false, 0f)], [2, 1, 0] },
        // Equal indices: the farther entity first, the nearest on top.
        { "equal, by distance", [(3, false, 5f), (3, false, -5f), (3, false, 0f)], [1, 2, 0] },
        // The target over every other title with an index.
        { "target on top", [(5, true, -8f), (2, false, 5f), (9, false, 0f)], [2, 1, 0] },
        // The default index (int.MaxValue) goes back of smaller ones.
        { "default index", [(1, false, 0f), (int.MaxValue, false, 0f)], [1, 0] },
    };

    /// <summary>
    /// The expected numbers are creation indices listed from the rearmost sibling to the front. In
    /// "target on top", index 9 goes first, then index 2, and the target comes last despite its 5,
    /// giving [2, 1, 0]; by index alone it would be [2, 0, 1]. A larger z is nearer to the camera
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Every_half_second_the_titles_are_ordered_far_to_near(string name, (int Depth, bool Target, float Z)[] titles, int[] order)
    {
        _ = name;
        var made = new List<BubbleTittle>();
        for (var i = 0; i < titles.Length; i++)
        {
            // Ids start at 1. Depth and target flag are set after binding, so the refresh has to
            // read them when it runs.
            var (title, info, _) = _w.Bound((ulong)(i + 1), new Vector3(0f, 0f, titles[i].Z));
            info.DepthIndex = titles[i].Depth;
            info.IsTarget = titles[i].Target;
            made.Add(title);
        }

        // In creation order they sit as made, so only a refresh can give the expected order.
        _w.Step(60);
        var siblings = made.OrderBy(t => t.Transform.GetSiblingIndex()).Select(t => made.IndexOf(t)).ToArray();
        Assert.Equal(order, siblings);
    }

    [Fact]
    public void The_refresh_waits_half_a_second_and_then_repeats()
    {
        var (near, nearInfo, _) = _w.Bound(1, new Vector3(0f, 0f, 5f));
        var (far, farInfo, _) = _w.Bound(2, new Vector3(0f, 0f, -5f));
        nearInfo.DepthIndex = farInfo.DepthIndex = 1;
        Assert.True(near.Transform.GetSiblingIndex() < far.Transform.GetSiblingIndex());
        // Ten steps stay short of the half second, so the creation order must still stand; the
        // forty that follow go past it.
        _w.Step(10);
        Assert.True(near.Transform.GetSiblingIndex() < far.Transform.GetSiblingIndex());
        _w.Step(40);
        Assert.True(near.Transform.GetSiblingIndex() > far.Transform.GetSiblingIndex());
        // Only the entity is moved. At z = -9 it is now farther than the other at -5, so the order
        // turns back only if the refresh repeats and measures distance anew.
        near.Appearence!.Transform.Position = new Vector3(0f, 0f, -9f);
        _w.Step(50);
        Assert.True(near.Transform.GetSiblingIndex() < far.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// A single title leaves nothing to sort, but the refresh must still notice that its entity is
    /// gone.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_title_whose_appearance_is_gone_leaves_at_the_next_refresh(int count)
    {
        var bound = Enumerable.Range(1, count).Select(i => _w.Bound((ulong)i, Vector3.Zero)).ToList();
        foreach (var b in bound)
            b.Info.DepthIndex = 0;
        // Nobody frees the title here; the refresh has to find the dead appearance, remove the
        // entry and pool the view.
        EngineObject.DestroyImmediate(bound[0].Appearance.SceneObject);
        _w.Step(60);
        Assert.False(BubbleMgr.BubbleTitleDic.ContainsKey(1));
        Assert.Equal(count - 1, BubbleMgr.BubbleTitleDic.Count);
        Assert.Equal(1, Pooled);
    }

    [Fact]
    public void Without_a_ui_camera_world_points_map_to_the_parking_place_with_one_error()
    {
        EngineObject.DestroyImmediate(SceneObject.Find("#UICamera")!);
        // Clearing the log first means that the list below holds only what the two lookups add.
        _w.World.ClearLog();
        Assert.Equal(BubbleMgr.BigVector, BubbleMgr.GetWorld2UI(Vector3.Zero));
        Assert.Equal(BubbleMgr.BigVector, BubbleMgr.GetWorld2UI(Vector3.One));
        // Two lookups leave one error, so a missing camera does not fill the log on every call.
        // The text is compared whole.
        Assert.Equal([">>>UICamera doesn't exsit in current scene!"], _w.World.Errors);
    }

    [Fact]
    public void World_points_map_to_their_screen_point_and_points_behind_the_camera_park()
    {
        var p = new Vector3(1f, 2f, 0f);
        var screen = _w.Camera.WorldToScreenPoint(p);
        // Only x and y are taken from the projection; its depth is replaced by 0.
        Assert.Equal(new Vector3(screen.X, screen.Y, 0f), BubbleMgr.GetWorld2UI(p));
        Assert.Equal(BubbleMgr.BigVector, BubbleMgr.GetWorld2UI(new Vector3(0f, 1f, 20f)));
        EngineObject.DestroyImmediate(_w.Camera.SceneObject);
        // The same point was mapped a moment ago, so this also shows that no earlier answer is
        // reused once the scene camera is gone.
        Assert.Equal(BubbleMgr.BigVector, BubbleMgr.GetWorld2UI(p));
    }

    [Fact]
    public void Hiding_hp_for_all_hides_every_registered_bar_and_clearing_the_cache_keeps_them()
    {
        // The two styles use different bars, so the switch has to reach whichever bar each title
        // shows. The third title is freed to give the pool something to clear.
        var (t1, _, _) = _w.Bound(1, Vector3.Zero, eHpStyle.Hero);
        var (t2, _, _) = _w.Bound(2, Vector3.Zero, eHpStyle.PlayerFriend);
        var (t3, _, _) = _w.Bound(3, Vector3.Zero);
        t3.Free();
        BubbleMgr.RefreshBubbleTitleHpShow(false);
        Assert.False(t1.MyselfHpTitle!.background!.SceneObject.ActiveSelf);
        Assert.False(t2.MyTeamTitle!.background!.SceneObject.ActiveSelf);
        BubbleMgr.RefreshBubbleTitleHpShow(true);
        Assert.True(t1.MyselfHpTitle!.background!.SceneObject.ActiveSelf);

        // Clearing destroys pooled views only; registered titles stay alive and keep their
        // entries.
        BubbleMgr.ClearAllCache();
        _w.Step(1);
        Assert.Equal(0, Pooled);
        Assert.False(EngineObject.IsAlive(t3));
        Assert.True(EngineObject.IsAlive(t1));
        Assert.Equal(2, BubbleMgr.BubbleTitleDic.Count);
    }

    [Fact]
    public void The_bubble_controller_reports_within_the_call_and_comes_from_its_pool()
    {
        var a = BubbleWorld.Appearance("A", Vector3.Zero, 1);
        var made = AppearenceControllers.Bubble(a);
        var c = Assert.IsType<BubbleController>(made);
        Assert.Same(a, c.Appearence);
        Assert.True(c.NeedShowHUD);
        var codes = new List<int>();
        c.SetupBubble(codes.Add);
        // The code 0 is there without any step, so the callback runs before SetupBubble returns.
        Assert.Equal([0], codes);
        c.Dispose();
        // Disposal returns the controller to its pool and the next Alloc gives out the same
        // object, so a reference kept after Dispose may already serve another appearance.
        Assert.Same(c, BubbleController.Alloc(a));
    }
}
