/*
 * Checks that the layer names are resolved to numbers together at the first read and kept from
 * then on. Most tests first call LayerTable.Apply to fill the project's layer names and then read
 * LayerDefine; the last one leaves the table unfilled to see the error report. Each test starts
 * from a new EngineWorld, whose captured log supplies the errors.
 */
using Engine;

namespace Tessel.R9.Framework.Tests.core.engine;

[Collection("Static")]
public sealed class LayerDefineTests : IDisposable
{
    private readonly EngineWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_name_is_asked_once_and_the_numbers_stay()
    {
        LayerTable.Apply();
        var asked = new List<string>();
        // The replacement still resolves properly but records each name, so the list shows how
        // often and in what order names are asked for.
        LayerDefine.Resolve = name =>
        {
            asked.Add(name);
            return LayerMask.NameToLayer(name);
        };

        var first = LayerDefine.Obstacle;
        var again = LayerDefine.Obstacle;
        _ = LayerDefine.UI;

        Assert.Equal(first, again);
        // Three reads of two layers leave exactly the full list of names, in order: the first read
        // asks for all 24 and the later ones for none.
        Assert.Equal(LayerDefine.Names, asked);
        Assert.Equal(24, asked.Distinct().Count());
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// The layers are given as functions because the rows are built before the test body applies
    /// the table; a plain value would be read too early.
    /// </summary>
    public static TheoryData<string, Func<int>, int> Layers => new()
    {
        { "Default", () => LayerDefine.Default, 0 },
        { "the name with a blank", () => LayerDefine.IgnoreRaycast, 2 },
        { "UI", () => LayerDefine.UI, 5 },
        { "a project layer", () => LayerDefine.Obstacle, 15 },
        { "the last", () => LayerDefine.InvisibleArea, 26 },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Layers_resolve_to_the_numbers_of_the_project_table(string layerCase, Func<int> read, int expected)
    {
        _ = layerCase;
        LayerTable.Apply();
        Assert.Equal(expected, read());
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
    }

    [Fact]
    public void A_mask_of_two_layers_has_exactly_their_bits()
    {
        LayerTable.Apply();
        var mask = (1 << LayerDefine.Obstacle) | (1 << LayerDefine.Appearence);
        Assert.Equal(2, System.Numerics.BitOperations.PopCount((uint)mask));
        Assert.NotEqual(LayerDefine.Obstacle, LayerDefine.Appearence);
    }

    [Fact]
    public void Names_missing_from_the_table_are_reported_once_at_the_first_read()
    {
        Assert.Equal(-1, LayerDefine.Obstacle);
        // A second layer is read only to show that it adds no second error. Default is absent from
        // the message because it resolves even without the project table.
        _ = LayerDefine.Water;
        var error = Assert.Single(_w.Errors);
        Assert.Contains("Ignore Raycast", error);
        Assert.Contains("InvisibleArea", error);
        Assert.DoesNotContain("Default", error);
        Assert.Equal("MainCamera", TagDefine.MainCamera);
    }
}
