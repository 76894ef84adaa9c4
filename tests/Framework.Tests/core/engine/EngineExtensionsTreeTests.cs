/*
 * Builds a small scene tree in a headless world and checks the extension methods that search,
 * extend, switch, copy and destroy parts of it. The constructor makes R/A/B and an inactive
 * R/Hidden/Deep before each test, because xUnit creates a new instance of the class per test, so a
 * test may change the tree freely. Lookups are compared by name or by reference, and the theories
 * turn names back into transforms through Named. Destruction is deferred while playing, so those
 * tests step the host before they expect an object to be dead.
 */
using Engine;

namespace Tessel.R9.Framework.Tests.core.engine;

/// <summary>
/// The engine world sets static state such as Application.ResourcesPath, so these tests must not
/// run beside others that do the same. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Static")]
public sealed class EngineExtensionsTreeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// first scene object is made.
    /// </summary>
    private readonly EngineWorld _w = new();
    private readonly SceneObject _r;
    private readonly Transform _a;
    private readonly Transform _b;
    private readonly Transform _hidden;

    // R / A / B, and R / Hidden (inactive) / Deep
    public EngineExtensionsTreeTests()
    {
        _r = new SceneObject("R");
        _a = Child(_r.Transform, "A");
        _b = Child(_a, "B");
        _hidden = Child(_r.Transform, "Hidden");
        Child(_hidden, "Deep");
        // Only Hidden is switched off. Deep is inactive merely through its parent, which is the
        // case the path and name lookups treat differently.
        _hidden.SceneObject.SetActive(false);
    }

    public void Dispose() => _w.Dispose();

    private static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>
    /// The number is how many names are dropped from the top of the path, the parent's own name
    /// counting as the first: R/A/B with 1 dropped is A/B, and with 3 or more it is empty. An empty
    /// string therefore means everything was culled, while null means the child does not lie below
    /// the given parent, which includes being that parent itself.
    /// </summary>
    public static TheoryData<string, string, string?, int, string?> Paths => new()
    {
        { "under R, one level culled", "B", "R", 1, "A/B" },
        { "under R, nothing culled", "B", "R", 0, "R/A/B" },
        { "to the top, one level culled", "B", null, 1, "A/B" },
        { "to the top, nothing culled", "B", null, 0, "R/A/B" },
        { "every name culled", "B", "R", 3, "" },
        { "more culled than names", "B", "R", 9, "" },
        { "its own parent", "B", "B", 0, null },
        { "outside the parent's subtree", "B", "Hidden", 0, null },
        { "a direct child", "A", "R", 0, "R/A" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void GetTransformPath_names_the_way_down_from_the_parent(string pathCase, string child, string? parent, int cull, string? expected)
    {
        _ = pathCase;
        Assert.Equal(expected, Named(child).GetTransformPath(parent is null ? null : Named(parent), cull));
    }

    /// <summary>
    /// Path queries start below R and pass through inactive objects. Name queries also consider R
    /// itself but leave out what is inactive in the hierarchy, so Deep is found by its path and not
    /// by its name.
    /// </summary>
    public static TheoryData<string, string, string?> Lookups => new()
    {
        { "FindByPath through an inactive object", "Hidden/Deep", "Deep" },
        { "FindByPath two levels", "A/B", "B" },
        { "FindByPath of a missing step", "A/X", null },
        { "FindByName finds active objects", "name:B", "B" },
        { "FindByName includes the object itself", "name:R", "R" },
        { "FindByName skips inactive objects", "name:Deep", null },
        { "FindByName matches whole names only", "name:De", null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookups_by_path_and_by_name(string lookupCase, string query, string? expected)
    {
        _ = lookupCase;
        // The prefix picks the method and is cut off by its length of five, so "name:B" asks
        // FindByName for "B" and "A/B" goes to FindByPath unchanged.
        var found = query.StartsWith("name:", StringComparison.Ordinal) ? _r.FindByName(query[5..]) : _r.FindByPath(query);
        Assert.Equal(expected, found?.Name);
    }

    [Fact]
    public void FindByType_gives_the_component_of_the_found_object_or_none()
    {
        Assert.Same(_b, _r.FindByType<Transform>("A/B"));
        // Null has two causes here: B exists but carries no Camera, and in the next line the path
        // itself leads nowhere.
        Assert.Null(_r.FindByType<Camera>("A/B"));
        Assert.Null(_r.FindByType<Transform>("A/X"));
        Assert.NotNull(_r.FindByType<Transform>("Hidden/Deep"));
    }

    [Fact]
    public void FindAll_collects_prefixed_descendants_in_order_and_appends_unless_asked_to_start_afresh()
    {
        // A2 sits at R/A/B/A2, so finding it from R shows that the search goes below the direct
        // children even with recursive false.
        Child(_b, "A2");
        var first = _r.Transform.FindAll("A", recursive: false, isFrist: true);
        Assert.Equal(["A", "A2"], first.Select(t => t.Name));
        var more = _r.Transform.FindAll("D", recursive: true, isFrist: false);
        // Without a fresh start the same list instance comes back with the new matches added. A
        // caller that keeps an earlier result sees it grow, which is why the names in first are
        // checked before this second call.
        Assert.Same(first, more);
        Assert.Equal(["A", "A2", "Deep"], more.Select(t => t.Name));
        Assert.Equal(["Deep"], _r.Transform.FindAll("D", false, true).Select(t => t.Name));
    }

    [Fact]
    public void CreatePath_makes_missing_steps_once_and_skips_empty_parts()
    {
        // R already has a child "A", yet the step "a" is made beside it, so names are matched with
        // case. The leading, doubled and trailing slashes give empty parts that create nothing.
        var made = _r.Transform.CreatePath("/a//b/");
        // Counted after the first call, so the later comparison shows that the repeated path added
        // no further child to R.
        var count = _r.Transform.ChildCount;
        var again = _r.Transform.CreatePath("a/b");

        Assert.Equal("b", made.Name);
        Assert.Same(made, again);
        Assert.Equal("a", made.Parent!.Name);
        Assert.Same(_r.Transform, made.Parent.Parent);
        Assert.Equal(count, _r.Transform.ChildCount);
        // A path with only empty parts has no step to take and returns the starting transform.
        Assert.Same(_r.Transform, _r.Transform.CreatePath("//"));
        Assert.Same(_b, _r.Transform.CreatePath("A/B"));
    }

    [Fact]
    public void SetActivate_only_changes_on_a_difference_and_GetOrAddComponent_adds_once()
    {
        _a.SceneObject.SetActivate(false);
        Assert.False(_a.SceneObject.GetActivate());
        _a.SceneObject.SetActivate(false);
        // B's own flag was not touched; it is inactive because A above it is.
        Assert.False(_b.SceneObject.ActiveInHierarchy);

        var camera = _r.GetOrAddComponent<Camera>();
        Assert.Same(camera, _r.GetOrAddComponent<Camera>());
    }

    [Fact]
    public void clearChild_while_playing_destroys_every_child_at_the_end_of_the_frame()
    {
        // ToList collects the children before the clearing. A lazy query would read the tree again
        // at each assertion, when the children are already gone.
        var children = Enumerable.Range(0, _r.Transform.ChildCount).Select(i => _r.Transform.GetChild(i).SceneObject).ToList();
        _r.Transform.clearChild();
        Assert.All(children, c => Assert.True(EngineObject.IsAlive(c)));
        _w.Host.Step();
        Assert.All(children, c => Assert.False(EngineObject.IsAlive(c)));
        Assert.Equal(0, _r.Transform.ChildCount);
        ((Transform?)null)!.clearChild();
    }

    [Fact]
    public void Destory_waits_for_its_delay_while_playing_and_ignores_absent_objects()
    {
        _a.SceneObject.Destory(0.05f);
        // Two frames of 10 ms make 0.02 s, short of the 0.05 s delay. The five that follow bring
        // it to 0.07 s, past the delay.
        _w.Host.Step(2, 0.01f);
        Assert.True(EngineObject.IsAlive(_a));
        _w.Host.Step(5, 0.01f);
        Assert.False(EngineObject.IsAlive(_a));
        // The object is already destroyed at this point, and the call must pass without throwing,
        // as must the one on null.
        _a.SceneObject.Destory(0f);
        ((EngineObject?)null).Destory(1f);
    }

    [Fact]
    public void Instantiate_copies_under_the_parent_keeping_the_local_placement()
    {
        _a.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var copy = _a.SceneObject.Instantiate(_hidden);
        // The copy takes the given parent although that parent is inactive. Its local position
        // stays (1, 2, 3) instead of being recalculated for the new parent, and A's child B is
        // copied along with it.
        Assert.Same(_hidden, copy.Transform.Parent);
        Assert.Equal(_a.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal("B", copy.Transform.GetChild(0).Name);
    }

    private Transform Named(string name) => name switch
    {
        "R" => _r.Transform,
        "A" => _a,
        "B" => _b,
        "Hidden" => _hidden,
        _ => throw new ArgumentException(name),
    };
}
