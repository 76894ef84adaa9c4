/*
 * Exercises the scene-object pool from loading a template to freeing the pool. The constructor
 * writes two templates into the world's temporary resources folder, Init starts a pool and steps
 * frames until its callback has come, and PoolOf reaches the pool's counters through the static
 * tables. Tests then allocate, recycle and free by asset path and compare the counts, the parents
 * and the captured errors. A pool must be initialised before anything is allocated from it, and
 * destroyed objects die only once a frame is stepped.
 */
using Engine;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.core.engine;

[Collection("Static")]
public sealed class SceneObjectPoolTests : IDisposable
{
    private const string Fire = "Effect/Fire";
    private const string Smoke = "Effect/Smoke";
    private readonly EngineWorld _w = new();

    /// <summary>
    /// Fire has a child so that a test can see whether the whole template tree is instantiated, not
    /// just its top object.
    /// </summary>
    public SceneObjectPoolTests()
    {
        _w.Resource("Effect/Fire.tpl", """{"name": "Fire", "children": [{"name": "Spark"}]}""");
        _w.Resource("Effect/Smoke.tpl", """{"name": "Smoke"}""");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Turns the callback form into a plain call. The code starts as null, not 0, because 0 is
    /// itself a result, the one for success; if no callback comes within 200 frames, StepUntil
    /// fails the test.
    /// </summary>
    private int Init(string path, int size, SceneObjectPoolInflationType inflation)
    {
        int? code = null;
        SceneObjectPool.InitPool(path, size, AssetFrom.Resource, LoaderMgr.Priority.EFFECT, LoaderMgr.Channel.Effect, inflation, c => code = c);
        _w.StepUntil(() => code is not null);
        return code!.Value;
    }

    private static SceneObjectPool.Pool PoolOf(string path) => SceneObjectPool.ID2Pool[SceneObjectPool.Path2ID[path]];

    /// <summary>Growth rules: the instances a new pool holds, and the count after allocations past them.</summary>
    public static TheoryData<SceneObjectPoolInflationType, int, int, int, int> Growth => new()
    {
        { SceneObjectPoolInflationType.Increment, 5, 1, 5, 5 },
        { SceneObjectPoolInflationType.Double, 5, 10, 10, 10 },
        { SceneObjectPoolInflationType.Double, 5, 10, 11, 20 },
        { SceneObjectPoolInflationType.Double, 1, 2, 3, 4 },
        // A size that makes no instances still hands one out instead of failing on the empty stack.
        { SceneObjectPoolInflationType.Double, 0, 0, 2, 2 },
    };

    /// <summary>
    /// Increment starts with one instance whatever the size and adds one at a time, so five
    /// allocations end at 5. Double starts with twice the size and doubles when empty: size 5 gives
    /// 10, and the eleventh allocation makes it 20; size 1 gives 2, and the third makes it 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Growth))]
    public void A_pool_starts_with_its_rule_s_instances_and_grows_as_they_run_out(SceneObjectPoolInflationType inflation, int size, int initial, int allocations, int total)
    {
        Assert.Equal(0, Init(Fire, size, inflation));
        var pool = PoolOf(Fire);
        Assert.Equal(initial, pool.TotalObjects);

        // ToList makes the allocations happen here. Left lazy, the query would not have run when
        // the counters are compared, and would allocate anew each time it was read.
        var handed = Enumerable.Range(0, allocations).Select(_ => SceneObjectPool.Allocate(Fire)!).ToList();

        Assert.Equal((total, allocations), (pool.TotalObjects, pool.ObjectsInUse));
        Assert.Equal(allocations, handed.Distinct().Count());
    }

    [Fact]
    public void Instances_carry_the_template_s_name_wait_hidden_under_the_pool_node_and_come_back_there()
    {
        Init(Fire, 2, SceneObjectPoolInflationType.Double);
        var pool = PoolOf(Fire);
        Assert.Equal("Fire_Pool", pool.SelfPoolRoot.Name);
        Assert.Same(SceneObjectPool.PoolRoot.Transform, pool.SelfPoolRoot.Transform.Parent);

        var fire = SceneObjectPool.Allocate(Fire)!;
        Assert.Equal("Fire", fire.Name);
        Assert.NotNull(fire.Transform.Find("Spark"));
        // Allocation does not move the instance: it stays under the inactive pool node and is
        // invisible until the caller attaches it elsewhere.
        Assert.Same(pool.SelfPoolRoot.Transform, fire.Transform.Parent);
        Assert.False(fire.ActiveInHierarchy);

        var stage = new SceneObject("stage");
        fire.Transform.Attach(stage.Transform);
        Assert.True(fire.ActiveInHierarchy);

        SceneObjectPool.Recycle(fire);
        Assert.Same(pool.SelfPoolRoot.Transform, fire.Transform.Parent);
        Assert.False(fire.ActiveInHierarchy);
        // Size 2 under the doubling rule made four instances, and after the give-back none of them
        // is in use.
        Assert.Equal((4, 0), (pool.TotalObjects, pool.ObjectsInUse));
        Assert.True(fire.GetComponent<SceneObjectPool.PoolObject>()!.isPooled);
    }

    [Fact]
    public void A_second_give_back_of_one_instance_is_refused_so_it_is_never_handed_out_twice()
    {
        Init(Fire, 1, SceneObjectPoolInflationType.Increment);
        var fire = SceneObjectPool.Allocate(Fire)!;
        SceneObjectPool.Recycle(fire);
        // The second call must leave the free instances unchanged. If it put fire back again, the
        // next two allocations would both return fire; instead the second has to create a new
        // instance.
        SceneObjectPool.Recycle(fire);

        var a = SceneObjectPool.Allocate(Fire);
        var b = SceneObjectPool.Allocate(Fire);

        Assert.NotSame(a, b);
        Assert.Single(_w.Errors, e => e.Contains("second give-back"));
        Assert.Equal(2, PoolOf(Fire).ObjectsInUse);
    }

    [Fact]
    public void A_foreign_object_and_an_instance_of_a_freed_pool_are_reported_and_destroyed()
    {
        Init(Fire, 1, SceneObjectPoolInflationType.Increment);
        var fire = SceneObjectPool.Allocate(Fire)!;
        var stranger = new SceneObject("stranger");

        SceneObjectPool.Recycle(stranger);
        // The pool is freed while fire is still handed out, so the later give-back finds no pool
        // for it and is treated like the stranger.
        SceneObjectPool.Free(Fire);
        SceneObjectPool.Recycle(fire);
        // Destruction takes effect at the end of the frame, so the checks for life need this step.
        _w.Host.Step();

        Assert.False(EngineObject.IsAlive(stranger));
        Assert.False(EngineObject.IsAlive(fire));
        Assert.Equal(2, _w.Errors.Count(e => e.Contains("not an instance from the scene-object pool")));
    }

    [Fact]
    public void After_free_the_path_has_no_pool_and_allocation_reports_it()
    {
        Init(Fire, 3, SceneObjectPoolInflationType.Double);
        // The node is fetched before the pool is freed, since afterwards the path no longer leads
        // to a pool.
        var node = PoolOf(Fire).SelfPoolRoot;
        var outside = SceneObjectPool.Allocate(Fire)!;
        // Moving the instance out from under the pool node is what lets it survive: freeing
        // destroys the node with whatever still hangs below it.
        outside.Transform.Attach(new SceneObject("stage").Transform);

        SceneObjectPool.Free(Fire);
        _w.Host.Step();

        Assert.False(SceneObjectPool.PoolIsInit(Fire));
        Assert.False(EngineObject.IsAlive(node));
        Assert.True(EngineObject.IsAlive(outside));
        Assert.Null(SceneObjectPool.Allocate(Fire));
        Assert.Contains(_w.Errors, e => e.Contains("pool is not Initial for assetPath Effect/Fire"));
        // Freeing a path that never had a pool must simply return.
        SceneObjectPool.Free("Effect/Unknown");
    }

    [Fact]
    public void A_second_init_of_a_path_keeps_its_pool()
    {
        Init(Fire, 1, SceneObjectPoolInflationType.Increment);
        var pool = PoolOf(Fire);
        // The second call reports success but ignores its own size and rule. Doubling with size 4
        // would have made eight instances, and the node still holds the single one from the first
        // call.
        Assert.Equal(0, Init(Fire, 4, SceneObjectPoolInflationType.Double));
        Assert.Same(pool, PoolOf(Fire));
        Assert.Equal(1, SceneObjectPool.PoolRoot.Transform.Find("Fire_Pool")!.ChildCount);
    }

    [Fact]
    public void A_missing_template_gives_the_loader_s_code_and_no_pool()
    {
        var code = Init("Effect/Nothing", 1, SceneObjectPoolInflationType.Increment);
        Assert.NotEqual(0, code);
        Assert.False(SceneObjectPool.PoolIsInit("Effect/Nothing"));
    }

    [Fact]
    public void The_array_form_reports_once_for_all_paths_and_an_empty_array_at_the_next_pass()
    {
        var codes = new List<int>();
        SceneObjectPool.InitPool([Fire, Smoke], 1, AssetFrom.Resource, LoaderMgr.Priority.EFFECT, LoaderMgr.Channel.Effect, SceneObjectPoolInflationType.Increment, codes.Add);
        _w.StepUntil(() => codes.Count > 0);
        // The extra frames give a wrong second callback, such as one per path, the time to show up
        // before the list is compared.
        _w.Host.Step(3);
        Assert.Equal([0], codes);
        Assert.True(SceneObjectPool.PoolIsInit(Fire) && SceneObjectPool.PoolIsInit(Smoke));

        var empty = new List<int>();
        SceneObjectPool.InitPool([], 1, AssetFrom.Resource, LoaderMgr.Priority.EFFECT, LoaderMgr.Channel.Effect, SceneObjectPoolInflationType.Increment, empty.Add);
        // Even with nothing to load, the callback does not run inside the call; a caller can rely
        // on InitPool returning first.
        Assert.Empty(empty);
        _w.Host.Step(2);
        Assert.Equal([0], empty);
    }

    [Fact]
    public void Statistics_give_one_line_per_pool()
    {
        Init(Fire, 2, SceneObjectPoolInflationType.Double);
        SceneObjectPool.Allocate(Fire);
        // Clears the lines logged while the pool was set up, so that Single finds just the
        // statistics.
        _w.ClearLog();

        SceneObjectPool.PrintPoolUsageStatistics();

        // The id is asked for by the template's name, not its full path, and matches the one
        // printed for the pool. The same name gives the same id again, and Smoke gets a different
        // one without having a pool here.
        var id = SceneObjectPool.IdOf("Fire");
        Assert.Contains($"Pool: {id}  TotalObjects: 4  ObjectsInUse: 1   \n", _w.Lines(Engine.Diagnostics.LogSeverity.Info).Single());
        Assert.Equal(id, SceneObjectPool.IdOf("Fire"));
        Assert.NotEqual(id, SceneObjectPool.IdOf("Smoke"));
    }
}
