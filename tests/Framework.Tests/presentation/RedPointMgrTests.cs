/*
 * Checks RedPointMgr, which keeps a tree of points that are lit by their own conditions or by lit
 * children, and passes changes on to bound images and observers. A test registers points, queues
 * events with Send and calls Settle so that they are evaluated and shown; it then reads Lit, the
 * image or w.Told, the record of what observers heard. Evaluating and showing are separate steps,
 * so a point's state can be ahead of its image.
 */
using Engine;
using static Tessel.R9.Framework.Tests.presentation.BadgeWorld;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>
/// The manager is static, so its tests must not overlap with others that use the same points,
/// bindings and observers.
/// </summary>
[Collection("Static")]
public sealed class RedPointMgrTests
{
    /// <summary>
    /// The text is compared whole with the logged error, so it has to match the manager's wording
    /// and punctuation exactly; {0} takes the point's id.
    /// </summary>
    private const string Unknown = "get redpoint object has exception，can't find the id:{0} redpoint object";

    /// <summary>
    /// Parents are registered before their children, so each point finds its parent already there:
    /// root holds tab, and tab holds leaf1 and leaf2.
    /// </summary>
    private static void Tree()
    {
        Point("root", null, []);
        Point("tab", "root", []);
        Point("leaf1", "tab", []);
        Point("leaf2", "tab", []);
    }

    private static string States() => string.Join(" ", new[] { "root", "tab", "leaf1", "leaf2" }.Select(id => Lit(id) ? "1" : "0"));

    // (point, value, states of root, tab, leaf1 and leaf2 afterwards, ids the observer of all four is told)
    public static TheoryData<(string Point, long Value, string States, string Told)[]> Sequences => new()
    {
        new[]
        {
            ("leaf1", 1L, "1 1 1 0", "leaf1 root tab"),
            ("leaf2", 1L, "1 1 1 1", "leaf2"),
            ("leaf1", 0L, "1 1 0 1", "leaf1"),
            ("leaf2", 0L, "0 0 0 0", "leaf2 root tab"),
        },
        new[]
        {
            ("tab", 1L, "1 1 0 0", "root tab"),
            ("leaf1", 1L, "1 1 1 0", "leaf1"),
            ("tab", 0L, "1 1 1 0", ""),
            ("leaf1", 0L, "0 0 0 0", "leaf1 root tab"),
        },
    };

    /// <summary>
    /// In the first sequence leaf2 lights while tab is already lit, so the change stops there and
    /// just leaf2 is told. In the second, tab is lit by its own condition; when that goes false,
    /// leaf1 still keeps tab lit, so no state changes and nobody is told.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_change_goes_up_the_tree_to_the_first_point_whose_state_stays(
        (string Point, long Value, string States, string Told)[] steps)
    {
        using var w = new BadgeWorld();
        Tree();
        w.Observe("root", "tab", "leaf1", "leaf2");
        foreach (var (point, value, states, told) in steps)
        {
            w.Told.Clear();
            Send(value, point);
            w.Settle();
            Assert.Equal(states, States());
            // The ids are sorted because the order within a notification is not part of the test;
            // "leaf1 root tab" is alphabetical, not the order of the climb.
            Assert.Equal(told, string.Join(" ", w.Told.SelectMany(t => t.Keys).Order(StringComparer.Ordinal)));
            // One settled event gives at most one notification, and none when no state changed.
            Assert.True(w.Told.Count <= 1);
            Assert.All(w.Told.SelectMany(t => t), t => Assert.Equal(Lit(t.Key), t.Value));
        }

        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_parent_made_without_a_child_list_is_lit_through_its_count()
    {
        using var w = new BadgeWorld();
        // The child list is null here, not empty as in Tree, so the parent learns of its leaf just
        // from the leaf naming it as parent.
        Point("tab", null, null);
        Point("leaf", "tab", null);

        Send(1, "leaf");
        w.Settle();
        Assert.True(Lit("tab"));
        Send(0, "leaf");
        w.Settle();
        Assert.False(Lit("tab"));
    }

    [Fact]
    public void A_point_that_adopts_a_lit_child_stays_unlit_and_the_old_parent_lets_it_go()
    {
        using var w = new BadgeWorld();
        Point("old", null, null);
        Point("child", "old", null);
        Send(1, "child");
        w.Settle();
        Assert.True(Lit("old"));

        // "elsewhere" is not registered, and adopting "child" does not carry its lit state over;
        // the new parent lights at the child's next change.
        Point("new", null, ["child", "elsewhere"]);
        Assert.False(Lit("new"));
        // The child now tells only its new parent when it goes out, so the old one must not stay lit for it.
        Assert.False(Lit("old"));

        // The child is already lit, so it has to go out first: sending 1 again would change
        // nothing and tell no parent.
        Send(0, "child");
        w.Settle();
        Send(1, "child");
        w.Settle();
        Assert.True(Lit("new"));
        Assert.False(Lit("old"));
    }

    [Fact]
    public void A_point_joins_the_tree_of_its_parent_or_else_of_its_first_registered_child()
    {
        using var w = new BadgeWorld();
        Point("a", null, []);
        Point("b", null, []);
        Point("c", "a", ["b"]); // b is in another tree: not linked
        // The parent "none" is not registered, and neither is "x", so d joins the tree of b and
        // becomes its parent. That is why b lights d, but neither c nor a.
        Point("d", "none", ["x", "b"]);

        Send(1, "b");
        w.Settle();
        Assert.False(Lit("c"));
        Assert.True(Lit("d"));
        Assert.False(Lit("a"));
        // Though its child was refused, c is still linked to its parent, so lighting it lights a.
        Send(1, "c");
        w.Settle();
        Assert.True(Lit("a"));
    }

    [Fact]
    public void A_point_does_not_take_its_parent_or_one_above_it_as_its_child()
    {
        using var w = new BadgeWorld();
        Point("root", null, []);
        Point("tab", "root", []);
        // Taking root or tab as a child would close a loop, in which points could keep one another
        // lit after the leaf went out. The second round, with value 0, checks that they all go
        // out.
        Point("leaf", "tab", ["root", "tab"]);

        Send(1, "leaf");
        w.Settle();
        Assert.Equal("1 1 1", string.Join(" ", new[] { "root", "tab", "leaf" }.Select(id => Lit(id) ? "1" : "0")));
        Send(0, "leaf");
        w.Settle();
        Assert.Equal("0 0 0", string.Join(" ", new[] { "root", "tab", "leaf" }.Select(id => Lit(id) ? "1" : "0")));
    }

    [Fact]
    public void Reset_of_a_lit_leaf_puts_it_and_its_parent_out_and_switches_its_image_at_the_next_finishing_step()
    {
        using var w = new BadgeWorld();
        Point("tab", null, []);
        Point("leaf", "tab", []);
        Point("other", null, null);
        var image = w.Image("Dot");
        RedPointMgr.Bind("leaf", image);
        Send(1, "leaf");
        w.Settle();
        Assert.True(image.Enabled);

        RedPointMgr.ResetSingle("leaf");
        Assert.False(Lit("leaf"));
        Assert.False(Lit("tab"));
        // ResetSingle changes the states at once but leaves the image alone. The event for the
        // unrelated point "other" sets off the pass that finally switches it.
        Assert.True(image.Enabled);
        Send(1, "other");
        w.Settle();
        Assert.False(image.Enabled);

        // The matcher was cleared too: its next value must hold on its own again.
        Send(1, "leaf");
        w.Settle();
        Assert.True(image.Enabled);
    }

    [Fact]
    public void Reset_of_a_point_that_a_lit_child_keeps_lit_leaves_it_lit_and_works_without_conditions()
    {
        using var w = new BadgeWorld();
        // tab is registered with Create and given no matchers, so the reset has no conditions to
        // clear and must cope with that.
        RedPointMgr.Create("tab", null, []);
        Point("leaf", "tab", []);
        Send(1, "leaf");
        w.Settle();

        RedPointMgr.ResetSingle("tab");
        // The leaf is still lit, so resetting tab's own state does not put it out.
        Assert.True(Lit("tab"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Events_queued_in_one_pass_give_one_image_switch_and_one_observer_entry_with_the_final_state()
    {
        using var w = new BadgeWorld();
        Point("a", null, null);
        Point("b", null, null);
        var image = w.Image("Dot");
        image.Enabled = false;
        RedPointMgr.Bind("a", image);
        w.Observe("a", "b");

        Send(1, "a");
        Send(0, "a");
        Send(1, "a");
        Send(1, "b");
        Send(0, "b");
        w.Settle();

        // Over the pass a goes 1, 0, 1 and ends lit, while b goes 1, 0 and ends where it began, so
        // the single notification holds a alone.
        Assert.Equal([new Dictionary<string, bool> { ["a"] = true }], w.Told);
        Assert.True(image.Enabled);
        Assert.False(Lit("b"));
    }

    [Fact]
    public void On_the_main_thread_an_event_is_evaluated_in_the_next_frame_and_shown_in_the_one_after()
    {
        using var w = new BadgeWorld();
        Point("a", null, null);
        var image = w.Image("Dot");
        image.Enabled = false;
        RedPointMgr.Bind("a", image);
        w.Observe("a");

        Send(1, "a");
        // Send just queues the event. The first step evaluates it and lights the point; the second
        // switches the image and tells the observer, after which Working is false again.
        Assert.False(Lit("a"));
        w.P.Step(1);
        Assert.True(Lit("a"));
        Assert.False(image.Enabled);
        Assert.Empty(w.Told);
        w.P.Step(1);
        Assert.True(image.Enabled);
        Assert.Single(w.Told);
        Assert.False(RedPointMgr.Working);
    }

    [Fact]
    public void On_the_worker_a_pass_comes_back_to_the_main_thread()
    {
        using var w = new BadgeWorld(worker: true);
        Point("tab", null, []);
        Point("leaf", "tab", []);
        var image = w.Image("Dot");
        image.Enabled = false;
        RedPointMgr.Bind("tab", image);
        // The observer notes the thread it is called on; one entry with the main thread's id shows
        // both that it was called once and that the result came back from the worker.
        var threads = new List<int>();
        RedPointMgr.RegisterObserver(_ => threads.Add(Environment.CurrentManagedThreadId), ["tab"]);

        Send(1, "leaf");
        w.Settle();
        Assert.True(image.Enabled);
        Assert.Equal([Application.MainThreadId], threads);
    }

    [Fact]
    public void An_observer_registered_twice_keeps_the_second_list_and_one_unregistered_hears_nothing()
    {
        using var w = new BadgeWorld();
        Point("a", null, null);
        Point("b", null, null);
        w.Observe("a");
        var ids = new List<string> { "b", "b" };
        // Registering the same callback again replaces its list, so a is no longer reported; the
        // doubled b still gives one entry.
        RedPointMgr.RegisterObserver(w.Record, ids);
        ids.Add("a"); // the manager keeps its own copy

        Send(1, "a", "b");
        w.Settle();
        Assert.Equal([new Dictionary<string, bool> { ["b"] = true }], w.Told);

        RedPointMgr.UnRegisterObserver(w.Record);
        Send(0, "a", "b");
        w.Settle();
        Assert.Single(w.Told);
    }

    [Fact]
    public void A_condition_that_cannot_be_evaluated_is_logged_and_the_rest_of_the_event_goes_on()
    {
        using var w = new BadgeWorld();
        Point("a", null, null);
        Point("b", null, null);
        RedPointMgr.Create("plain", null, null);
        w.Observe("a", "b", "plain");

        // In each triple the second number picks the point's matcher and the third the pair within
        // it. a has no matcher 3, "missing" is not registered, b has no pair 7 and plain has no
        // matchers. The last triple is valid and lights b, which shows that the event was not
        // dropped at the first error.
        RedPointMgr.AddRedpointEventData(Event(1, ("a", 3, 0), ("missing", 0, 0), ("b", 0, 7), ("plain", 5, 5), ("b", 0, 0)));
        w.Settle();

        Assert.False(Lit("a"));
        Assert.True(Lit("b"));
        Assert.False(Lit("plain"));
        Assert.Equal([new Dictionary<string, bool> { ["b"] = true }], w.Told);
        Assert.Contains("刷新红点 a 状态异常，指定匹配条件索引错误", w.Errors);
        Assert.Contains(string.Format(Unknown, "missing"), w.Errors);
        Assert.Contains("匹配时指定索引超出数组界限", w.Errors);
    }

    [Fact]
    public void An_observer_that_throws_is_logged_and_the_others_still_hear_of_their_changes()
    {
        using var w = new BadgeWorld();
        Point("a", null, null);
        // The throwing observer is registered first, so that the recording one is reached after
        // the failure.
        RedPointMgr.RegisterObserver(_ => throw new InvalidOperationException("observer broke"), ["a"]);
        w.Observe("a");

        Send(1, "a");
        w.Settle();
        Assert.Single(w.Told);
        Assert.Contains(w.Errors, e => e.Contains("observer broke", StringComparison.Ordinal));
        // A second change checks that the exception did not leave the manager stuck: the recording
        // observer hears this one too.
        Send(0, "a");
        w.Settle();
        Assert.Equal(2, w.Told.Count);
    }

    [Fact]
    public void A_destroyed_image_is_unbound_and_an_inactive_one_is_activated_and_switched()
    {
        using var w = new BadgeWorld();
        Point("gone", null, null);
        Point("hidden", null, null);
        var gone = w.Image("Gone");
        var hidden = w.Image("Hidden");
        hidden.Enabled = false;
        hidden.SceneObject.SetActive(false);
        RedPointMgr.Bind("gone", gone);
        RedPointMgr.Bind("hidden", hidden);
        // The image is destroyed while still bound, so the manager discovers it when it comes to
        // switch the image, logs it and drops the binding.
        EngineObject.Destroy(gone.SceneObject);

        Send(1, "gone", "hidden");
        w.Settle();
        Assert.False(RedPointMgr.RedPointIsBind("gone"));
        Assert.True(hidden.SceneObject.ActiveSelf);
        Assert.True(hidden.Enabled);
        Assert.Contains("the redpoint id :gone ,image has been destroyed ,please cancle bind point on destory your image", w.Errors);
        Assert.Contains(w.Errors, e => e.StartsWith("the redpoint id :hidden , image's object is inactive", StringComparison.Ordinal));
    }

    [Fact]
    public void Registration_errors_and_unknown_ids()
    {
        using var w = new BadgeWorld();
        RedPointMgr.Create("a", null, null);

        var twice = Assert.Throws<ArgumentException>(() => RedPointMgr.Create("a", null, null));
        Assert.StartsWith("create redpoint has Exception，ais already registered", twice.Message, StringComparison.Ordinal);
        Assert.StartsWith("添加红点至路径，红点ID为空", Assert.Throws<ArgumentException>(() => RedPointMgr.Create("", null, null)).Message, StringComparison.Ordinal);
        // The answer is a dictionary keyed by id, and a repeated id is refused with an exception.
        Assert.Throws<ArgumentException>(() => RedPointMgr.GetPointStatusByID(["a", "a"]));

        Assert.False(RedPointMgr.GetPointStatusByID("nope"));
        RedPointMgr.SetMatchers("nope", []);
        RedPointMgr.ResetSingle("nope");
        // The three errors come from the three calls above, one each. The count is taken before
        // the list query below, which asks for "nope" again.
        Assert.Equal(3, w.Errors.Count(e => e == string.Format(Unknown, "nope")));
        Assert.Equal(new Dictionary<string, bool> { ["a"] = false, ["nope"] = false }, RedPointMgr.GetPointStatusByID(["a", "nope"]));
        Assert.True(RedPointMgr.RedPointIsExist("a"));
        Assert.False(RedPointMgr.RedPointIsExist("nope"));
    }

    [Fact]
    public void Bindings_and_the_event_table_are_kept_as_given()
    {
        using var w = new BadgeWorld();
        var image = w.Image("Dot");
        // No point "a" has been registered: a binding is kept by id and does not need the point to
        // exist.
        RedPointMgr.Bind("a", image);
        Assert.True(RedPointMgr.RedPointIsBind("a"));
        RedPointMgr.CancelBind("a");
        Assert.False(RedPointMgr.RedPointIsBind("a"));

        var map = new Dictionary<string, Dictionary<ulong, List<(string, int, int)>>> { ["bag"] = new() { [7] = [("a", 0, 0)] } };
        RedPointMgr.SetMap(map);
        // The table is held by reference, so later changes to the caller's dictionary are visible
        // through Map.
        Assert.Same(map, RedPointMgr.Map);
    }
}
