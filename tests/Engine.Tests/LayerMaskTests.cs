/*
 * Checks the table of layer names in LayerMask: lookup both ways, naming a free layer, clearing a
 * name, and the refusals.
 */
namespace Engine.Tests;

public sealed class LayerMaskTests : EngineTest
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("ui", -1)]
    [InlineData("", -1)]
    [InlineData("Nothing", -1)]
    public void Built_in_layers_are_found_by_exact_name(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // Names that are not found give -1, which LayerToName would refuse, so only found layers
        // are looked up in reverse.
        if (layer >= 0)
            Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void A_project_names_more_layers()
    {
        LayerMask.SetLayerName(8, "Ground");
        Assert.Equal(8, LayerMask.NameToLayer("Ground"));
        Assert.Equal("Ground", LayerMask.LayerToName(8));
        Assert.Equal("", LayerMask.LayerToName(9));

        // An empty name frees the layer, after which the old name is no longer found.
        LayerMask.SetLayerName(8, "");
        Assert.Equal(-1, LayerMask.NameToLayer("Ground"));
    }

    [Fact]
    public void Built_in_names_duplicates_and_bad_numbers_are_refused()
    {
        LayerMask.SetLayerName(8, "Ground");
        // Layer 5 is the built-in "UI"; the next line fails because layer 8 already holds
        // "Ground".
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(5, "Other"));
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(9, "Ground"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "Far"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.LayerToName(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("a").Layer = 32);
    }
}
