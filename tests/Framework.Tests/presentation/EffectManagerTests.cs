/*
 * Exercises EffectManager and Effect: loading through the queue, playing, freeing into the cache,
 * reuse and clearing. EffectWorld supplies sample effects and a controllable frame cost; Made
 * returns an effect that is ready, while Create returns a record of how often the callback ran and
 * with which effect. A request is answered within the call if an idle instance of its path exists,
 * and otherwise waits in LoadEffectCacheQueue for a later frame. Freed effects leave
 * ActivateEffects and go to FreeCache, whose lists are keyed by the path's hash. The managers are
 * static, so each test gets its own world and disposes it.
 */
using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;
using static Tessel.R9.Framework.Tests.presentation.EffectWorld;

namespace Tessel.R9.Framework.Tests.presentation;

[Collection("Static")]
public sealed class EffectManagerTests : IDisposable
{
    private readonly EffectWorld _e = new();

    public void Dispose() => _e.Dispose();

    private void Step(int frames = 1) => _e.W.Step(frames);

    [Fact]
    public void A_loaded_effect_lives_under_the_root_plays_and_frees_itself_into_the_cache_when_its_particles_end()
    {
        var hit = _e.Made(Hit);

        Assert.Same(EffectRoot.Instance.Transform, hit.Transform.Parent);
        Assert.Equal(EffectManager.PathCode(Hit), hit.pathCode);
        Assert.Contains(hit, EffectManager.ActivateEffects);
        Assert.Single(hit.Particles);
        Assert.True(hit.Particles[0].IsPlaying);
        Assert.Equal(eEffectType.SCENE, hit.EffectType);

        // Thirty frames outlast the particles of Hit, after which the effect stops and frees
        // itself without being told to.
        Step(30);

        Assert.DoesNotContain(hit, EffectManager.ActivateEffects);
        Assert.True(hit.Cached);
        Assert.False(hit.SceneObject.ActiveSelf);
        Assert.Same(hit, Assert.Single(EffectManager.FreeCache[hit.pathCode]));
    }

    [Fact]
    public void A_request_with_an_idle_instance_is_answered_within_the_call_without_a_load_and_plays_again()
    {
        var hit = _e.Made(Hit);
        // Lets the first effect end and become idle, so the next request has an instance to take.
        Step(30);
        var references = LoaderMgr.ReferenceCount(Hit);

        var again = _e.Create(Hit, layer: 3);

        Assert.Equal(1, again.Calls);
        Assert.Same(hit, again.Effect);
        Assert.False(hit.Cached);
        Assert.True(hit.SceneObject.ActiveSelf);
        Assert.True(hit.Particles[0].IsPlaying);
        // The requested layer is applied to the children of a reused instance too, not just to its
        // top object.
        Assert.Equal(3, hit.Transform.Find("Sparks")!.SceneObject.Layer);
        // An unchanged loader count shows that the reuse asked for no further load.
        Assert.Equal(references, LoaderMgr.ReferenceCount(Hit));
        Assert.Empty(EffectManager.LoadEffectCacheQueue);
    }

    [Fact]
    public void A_value_for_the_callback_comes_with_a_loaded_effect_and_within_the_call_with_an_idle_one()
    {
        var seen = new List<(Effect? Effect, int Value)>();
        // The value travels as an argument of its own next to the callback and comes back as its
        // second parameter.
        void Ask(int value) => EffectManager.CreateEffect(Hit, 0, LoaderMgr.Priority.EFFECT, true, true, false, true, value, (e, v) => seen.Add((e, v)));

        Ask(7);
        _e.W.World.StepUntil(() => seen.Count == 1);
        var loaded = seen[0].Effect;
        Assert.NotNull(loaded);
        Assert.Equal(7, seen[0].Value);
        Step(30);

        Ask(8);

        // No frame lies between the request and this check, so the idle instance and its value
        // were delivered inside the call.
        Assert.Equal(2, seen.Count);
        Assert.Same(loaded, seen[1].Effect);
        Assert.Equal(8, seen[1].Value);
        Assert.True(loaded.Particles[0].IsPlaying);
        Assert.Empty(EffectManager.LoadEffectCacheQueue);
    }

    [Fact]
    public void Seven_frees_of_one_path_keep_six_idle_instances_and_destroy_the_seventh()
    {
        // With autoFree and autoStop off, all seven stay active at the same time until they are
        // freed by hand; otherwise an early one could be reused for a later request.
        var effects = Enumerable.Range(0, 7).Select(_ => _e.Made(Hit, autoFree: false, autoStop: false)).ToList();
        foreach (var effect in effects)
            effect.Free();
        Step();

        // The first six freed fill the list in that order. The seventh finds it full and is
        // destroyed instead.
        Assert.Equal(effects.Take(6), EffectManager.FreeCache[EffectManager.PathCode(Hit)]);
        Assert.False(EngineObject.IsAlive(effects[6]));
    }

    [Fact]
    public void Idle_instances_are_handed_out_last_freed_first_and_a_second_free_keeps_one_entry()
    {
        var a = _e.Made(Hit, autoStop: false);
        var b = _e.Made(Hit, autoStop: false);
        a.Free();
        b.Free();
        // Freeing an idle effect again must not list it twice, or two requests would be given the
        // same instance.
        b.Free();
        Assert.Equal(2, EffectManager.FreeCache[a.pathCode].Count);

        // The list works as a stack: b was freed last and comes out first, then a.
        Assert.Same(b, _e.Create(Hit).Effect);
        Assert.Same(a, _e.Create(Hit).Effect);
    }

    [Fact]
    public void After_slow_frames_the_queue_waits_then_one_load_starts_per_fast_frame_oldest_first()
    {
        _e.FrameWork = 0.02;
        // One slow frame has to lie behind the manager before the requests arrive, as the queue
        // goes by how slow the frames have been.
        Step();
        var answers = new[] { _e.Create(Hit), _e.Create(Aura), _e.Create(Empty) };
        Step(10);
        Assert.Equal(3, EffectManager.LoadEffectCacheQueue.Count);
        Assert.All(answers, a => Assert.Equal(0, a.Calls));

        _e.FrameWork = 0;
        var order = new List<int>();
        for (var frame = 0; frame < 10 && order.Count < 3; frame++)
        {
            var waiting = EffectManager.LoadEffectCacheQueue.Count;
            Step();
            // No frame may take more than one request from the queue, even with three waiting.
            Assert.InRange(waiting - EffectManager.LoadEffectCacheQueue.Count, 0, 1);
            for (var i = 0; i < 3; i++)
            {
                // Notes each request in the frame where its answer is first seen, so the list ends
                // up in order of arrival.
                if (answers[i].Calls > 0 && !order.Contains(i))
                    order.Add(i);
            }
        }

        Assert.Equal([0, 1, 2], order);
    }

    [Fact]
    public void Frames_far_apart_but_quick_to_work_still_load_so_a_slow_display_does_not_starve_the_queue()
    {
        var answer = _e.Create(Hit);
        // The frames are a thirtieth of a second apart but carry no added work. Loading goes by
        // the work done in a frame, not by the gap between frames, so the request is still served.
        _e.W.Step(5, 1f / 30f);
        Assert.Equal(1, answer.Calls);
    }

    [Fact]
    public void A_failed_load_calls_back_once_with_nothing_and_leaves_the_active_list_alone()
    {
        var answer = _e.Create("Effect/Missing.tpl");
        Step(10);
        // A failure is reported through the same callback, once and with null, so callers must
        // expect to get no effect.
        Assert.Equal((1, null), (answer.Calls, answer.Effect));
        Assert.Empty(EffectManager.ActivateEffects);
        Assert.Contains(_e.W.Errors, l => l.StartsWith("effect load error:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_effect_without_particles_stays_until_it_is_freed()
    {
        var empty = _e.Made(Empty);
        Step(100);
        // Without particles there is nothing whose end could be seen, so the cycle never counts as
        // done and only Free removes the effect.
        Assert.False(empty.CheckCycleDone());
        Assert.Contains(empty, EffectManager.ActivateEffects);
        empty.Free();
        Assert.Empty(EffectManager.ActivateEffects);
    }

    [Fact]
    public void A_looping_effect_never_ends_by_itself_and_one_that_stops_without_freeing_stays_active()
    {
        var aura = _e.Made(Aura);
        var kept = _e.Made(Hit, autoFree: false);
        Step(100);

        Assert.True(aura.SceneObject.ActiveSelf);
        // Stopping and freeing are separate steps: with autoFree off, the ended effect is
        // deactivated but stays in the active list until someone frees it.
        Assert.Contains(kept, EffectManager.ActivateEffects);
        Assert.False(kept.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_uncached_effect_is_destroyed_when_freed()
    {
        var hit = _e.Made(Hit, cache: false);
        Step(30);
        Assert.False(EngineObject.IsAlive(hit));
        // An effect made with cache off does not even create a free list for its path.
        Assert.False(EffectManager.FreeCache.ContainsKey(EffectManager.PathCode(Hit)));
    }

    [Fact]
    public void Quick_show_hides_by_scale_and_brings_back_the_scale_saved_first()
    {
        var aura = _e.Made(Aura);
        aura.Transform.LocalScale = new Vector3(2f);
        aura.QuickShow(false);
        // Hiding twice is the risky case: if the second call saved the current scale, it would
        // keep zero and the effect could not be brought back at 2.
        aura.QuickShow(false);
        Assert.Equal(Vector3.Zero, aura.Transform.LocalScale);
        aura.QuickShow(true);
        Assert.Equal(new Vector3(2f), aura.Transform.LocalScale);
        Assert.True(aura.SceneObject.ActiveSelf);
    }

    /// <summary>Paths and their free-list keys: 32-bit FNV-1a over the UTF-16 code units, fixed across runs and processes.</summary>
    public static TheoryData<string, int> Codes => new()
    {
        { "Effect/Hit.tpl", -445077226 },
        { "", -2128831035 },
        { "UI/Fx/Glow.tpl", -282718646 },
        { "特效/命中.tpl", 205706294 },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Path_codes_are_stable_hashes(string path, int code) => Assert.Equal(code, EffectManager.PathCode(path));

    [Fact]
    public void Two_paths_with_one_hash_share_a_list_but_never_each_other_s_instances()
    {
        // Makes sure that the two sample paths really collide; without that the rest would prove
        // nothing.
        Assert.Equal(EffectManager.PathCode(Twin1), EffectManager.PathCode(Twin2));
        var first = _e.Made(Twin1, autoStop: false);
        first.Free();

        var second = _e.Create(Twin2);
        // The shared list holds an idle instance, but of the other path, so the request has to
        // wait for a load.
        Assert.Equal(0, second.Calls);
        _e.W.World.StepUntil(() => second.Calls > 0);

        Assert.NotSame(first, second.Effect);
        Assert.Equal("Twin2", second.Effect!.Name);
        Assert.Same(first, _e.Create(Twin1).Effect);
    }

    [Fact]
    public void Idle_instances_destroyed_with_their_objects_neither_count_nor_block_reuse()
    {
        // Six is the most a list keeps, so freeing these fills it completely.
        var dead = Enumerable.Range(0, 6).Select(_ => _e.Made(Hit, autoStop: false)).ToList();
        var alive = _e.Made(Hit, autoStop: false);
        foreach (var effect in dead)
            effect.Free();
        // Destroys the objects behind the manager's back, while their entries are still in the
        // free list.
        foreach (var effect in dead)
            EngineObject.DestroyImmediate(effect.SceneObject);

        // If dead entries counted towards the six, this effect would be destroyed instead of kept.
        alive.Free();
        Assert.True(EngineObject.IsAlive(alive));
        Assert.Same(alive, _e.Create(Hit).Effect);
    }

    [Fact]
    public void Prealloc_makes_empty_lists_and_a_known_hash_is_an_argument_error()
    {
        var code = EffectManager.PathCode(Hit);
        // The value is the capacity to reserve, not a number of instances to make: the list starts
        // empty with room for at least 40.
        EffectManager.PreallocEffectCache(new Dictionary<int, int> { [code] = 40 });
        Assert.Empty(EffectManager.FreeCache[code]);
        Assert.True(EffectManager.FreeCache[code].Capacity >= 40);
        Assert.Throws<ArgumentException>(() => EffectManager.PreallocEffectCache(new Dictionary<int, int> { [code] = 8 }));
    }

    [Fact]
    public void The_filter_count_follows_the_enabled_effects_that_set_it_and_never_goes_wrong()
    {
        var a = _e.Made(Hit, doFilter: true, autoStop: false);
        var b = _e.Made(Hit, doFilter: false, autoStop: false);
        Assert.Equal(1, Effect.DoFilterCount);

        // Freeing b, which was never counted, must not lower the count. Only a takes it from 1 to
        // 0.
        b.Free();
        a.Free();
        Assert.Equal(0, Effect.DoFilterCount);

        // Handed out again with the flag, then without: each enable counts what its flag says now.
        var c = _e.Create(Hit, doFilter: true).Effect!;
        // Both instances come from the cache, and one of them was first made without the flag. The
        // count of 2 shows that the new request's flag replaces the old one.
        var d = _e.Create(Hit, doFilter: true).Effect!;
        Assert.Equal(2, Effect.DoFilterCount);
        c.DoFilter = false;
        Assert.Equal(1, Effect.DoFilterCount);
        // The flag was already cleared while c was enabled, which took the count to 1. Freeing c
        // must not subtract again, or d would bring it below zero.
        c.Free();
        d.Free();
        Assert.Equal(0, Effect.DoFilterCount);
    }

    [Fact]
    public void Clearing_frees_every_active_effect_and_drops_queued_requests_without_calling_them()
    {
        var made = Enumerable.Range(0, 4).Select(_ => _e.Made(Aura)).ToList();
        // No frame follows before the clearing, so this request is still in the queue when it is
        // dropped.
        var queued = _e.Create(Hit);

        EffectManager.ClearLoadQueue();
        EffectManager.ClearActivateEffects();
        Step(5);

        Assert.Empty(EffectManager.ActivateEffects);
        // Clearing frees the effects in the normal way, and four fit within the limit of six, so
        // all of them are kept as idle instances.
        Assert.All(made, m => Assert.True(m.Cached));
        Assert.Equal(0, queued.Calls);
        Assert.Empty(EffectManager.LoadEffectCacheQueue);
    }

    [Fact]
    public void Clearing_all_destroys_the_root_and_a_load_that_ends_afterwards_is_cancelled()
    {
        var hit = _e.Made(Hit);
        Step(30);
        var root = EffectRoot.Instance;
        var late = _e.Create(Aura);
        // Gives the queue one frame in which to start the load of Aura, which must not have
        // finished by the next check.
        Step();
        Assert.Equal(0, late.Calls);
        // Calls the loader directly, past the queue, so a second load is under way when everything
        // is cleared.
        EffectManager.LoadEffect(new LoadEffectCache { assetPath = Aura, priority = LoaderMgr.Priority.EFFECT, onFinishCallback = e => late.Effect = e });

        EffectManager.ClearAll();
        Step(10);

        Assert.False(EngineObject.IsAlive(hit));
        Assert.False(EngineObject.IsAlive(root));
        Assert.Empty(EffectManager.FreeCache);
        // Neither load may deliver an effect after the clearing, as its root and caches are gone.
        Assert.Null(late.Effect);
        Assert.DoesNotContain(_e.W.Errors, l => l.Contains("Exception"));
    }
}
