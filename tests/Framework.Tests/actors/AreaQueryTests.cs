/*
 * Checks which logic handler ids the area queries return for a small fixed layout of units:
 * circle, rectangle, fan, line and nearest. The constructor places the units afresh for each case,
 * since xUnit builds a new instance per case, and Dispose tears the world down again. The shape
 * cases share one theory and compare the ids in order, so the order of placement matters. The line
 * and nearest tests add units of their own, set apart from the shared layout by distance or by an
 * id filter.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using static Tessel.R9.Framework.Tests.actors.CharacterWorld;

namespace Tessel.R9.Framework.Tests.actors;

[Collection("Static")]
public sealed class AreaQueryTests : IDisposable
{
    private readonly CharacterWorld _w = new();

    public AreaQueryTests()
    {
        // From the origin unit 2 is 3 away, unit 3 is 5 and unit 4 about 5.66, so a radius of 3
        // tests the rim and 100 takes in all four.
        Placed(1, new Vector3(0f, 0f, 0f));
        Placed(2, new Vector3(3f, 0f, 0f));
        Placed(3, new Vector3(0f, 0f, 5f));
        Placed(4, new Vector3(-4f, 0f, -4f));
        // No entity id: never found.
        Placed(0, new Vector3(1f, 0f, 1f));
        // Switched off: passed over.
        Placed(6, new Vector3(1f, 0f, 0f)).SceneObject.SetActive(false);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The queries are delegates because the data is built without a test instance; they run once
    /// the constructor has placed the units. The fan angle counts to each side of the direction:
    /// seen from (0, 0, -1), unit 2 lies about 71.6 degrees off, inside 80 but outside 30. With the
    /// direction (0, 0, 2) unit 3 projects to 12 instead of 6, past the length of 6, while unit 1
    /// projects to 2.
    /// </summary>
    public static TheoryData<string, Func<List<ulong>>, ulong[]> Shapes() => new()
    {
        { "circle, its rim included", () => Appearence.GetLogicHandlersInRound(Vector3.Zero, 3f), [1, 2] },
        { "circle, height ignored", () => Appearence.GetLogicHandlersInRound(new Vector3(0f, 10f, 0f), 3f), [1, 2] },
        { "circle, empty", () => Appearence.GetLogicHandlersInRound(new Vector3(20f, 0f, 20f), 1f), [] },
        { "rectangle, its far end included", () => Appearence.GetLogicHandlersInRect(new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 1f), 2f, 6f), [1, 3] },
        { "rectangle, the direction not normalised", () => Appearence.GetLogicHandlersInRect(new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 2f), 2f, 6f), [1] },
        { "rectangle, its start excluded", () => Appearence.GetLogicHandlersInRect(Vector3.Zero, new Vector3(0f, 0f, 1f), 2f, 6f), [3] },
        { "narrow fan", () => Appearence.GetLogicHandlersInFan(new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 1f), 7f, 30f), [1, 3] },
        { "wide fan", () => Appearence.GetLogicHandlersInFan(new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 1f), 7f, 80f), [1, 2, 3] },
        { "fan, short radius", () => Appearence.GetLogicHandlersInFan(new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 1f), 2f, 80f), [1] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_finds_the_shown_appearances_with_an_id_inside_it_in_the_order_found(string name, Func<List<ulong>> query, ulong[] expected)
    {
        _ = name;
        Assert.Equal(expected, query());
    }

    [Fact]
    public void Queries_hand_out_one_list_which_the_next_query_clears()
    {
        var first = Appearence.GetLogicHandlersInRound(Vector3.Zero, 100f);
        // Has to be checked before the next query, which refills this same list.
        Assert.Equal([1ul, 2, 3, 4], first);

        var second = Appearence.GetLogicHandlersInRect(new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f), 1f, 5f);

        Assert.Same(first, second);
        Assert.Equal([2ul], second);
    }

    [Fact]
    public void The_line_finds_an_appearance_only_through_a_collider_on_its_own_object_and_layer()
    {
        var own = Placed(20, new Vector3(10f, 0f, 0f));
        own.Layer = LayerDefine.Appearence;
        own.SceneObject.AddComponent<BoxCollider>();
        var child = Placed(21, new Vector3(12f, 0f, 0f));
        child.Layer = LayerDefine.Appearence;
        // The collider sits on a child object, so the object hit is not the one that carries the
        // appearance.
        var part = new SceneObject("Part", typeof(BoxCollider)) { Layer = LayerDefine.Appearence };
        part.Transform.SetParent(child.Transform, false);
        // Has a collider on its own object but is not moved to the appearance layer.
        var elsewhere = Placed(22, new Vector3(14f, 0f, 0f));
        elsewhere.SceneObject.AddComponent<BoxCollider>();
        _w.Step();

        var hits = Appearence.GetLogicHandlersInLine(new Vector3(5f, 0f, 0f), new Vector3(1f, 0f, 0f), 20f);

        Assert.Equal([20ul], hits);
        // A length of 4 from x = 5 ends at x = 9, short of unit 20 at x = 10.
        Assert.Empty(Appearence.GetLogicHandlersInLine(new Vector3(5f, 0f, 0f), new Vector3(1f, 0f, 0f), 4f));
    }

    /// <summary>
    /// Squared distances from the seeker at x = 100: unit 10 has 16, units 11 and 12 both have 4,
    /// and the switched-off 13 has 1. A fuzzy distance of 20 accepts unit 10 at once, since 16 &lt;
    /// 20; a limit of 3 leaves nobody and gives 0.
    /// </summary>
    public static TheoryData<string, float, float, ulong[]?, ulong[]?, ulong> Nearest() => new()
    {
        // case, max squared distance, fuzzy squared distance, include, exclude, found
        { "itself, at distance 0", 100f, 0f, null, null, 9 },
        { "the first of two equally near", 100f, 0f, null, [9], 11 },
        { "the first closer than the fuzzy distance, though a nearer one follows", 100f, 20f, null, [9], 10 },
        { "none within reach", 3f, 0f, null, [9], 0 },
        { "only the included", 100f, 0f, [10, 12], null, 12 },
        { "not the excluded", 100f, 0f, null, [9, 11], 12 },
    };

    [Theory]
    [MemberData(nameof(Nearest))]
    public void The_nearest_query_measures_cached_positions_and_keeps_to_its_lists(string name, float maxSqr, float fuzzySqr, ulong[]? include, ulong[]? exclude, ulong expected)
    {
        _ = name;
        var group = new SceneObject("Group");
        var seeker = Appearence.Create("Seeker", new Vector3(100f, 0f, 0f), Vector3.UnitZ, group, 0, 9);
        Appearence.Create("Far", new Vector3(104f, 0f, 0f), Vector3.UnitZ, group, 0, 10);
        Appearence.Create("Near", new Vector3(102f, 0f, 0f), Vector3.UnitZ, group, 0, 11);
        Appearence.Create("AsNear", new Vector3(100f, 0f, 2f), Vector3.UnitZ, group, 0, 12);
        Appearence.Create("Off", new Vector3(100f, 0f, 1f), Vector3.UnitZ, group, 0, 13).SceneObject.SetActive(false);
        _w.Step();

        Assert.Equal(expected, seeker.GetNearestAppearenceByLogicHandler(maxSqr, fuzzySqr, include, exclude, group));
    }

    [Fact]
    public void The_nearest_query_searches_the_appearance_root_by_default()
    {
        _w.Step();
        var one = Appearence.GetLogicHandlersInRound(Vector3.Zero, 0.5f);
        Assert.Equal([1ul], one);

        // The squared distance is 0.25 to unit 2 and 6.25 to unit 1. The probe has to exclude its
        // own id, or it would win at distance 0.
        var probe = Placed(30, new Vector3(2.5f, 0f, 0f));
        _w.Step();

        Assert.Equal(2ul, probe.GetNearestAppearenceByLogicHandler(100f, 0f, null, [30], null));
    }
}
