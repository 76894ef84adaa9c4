/*
 * Checks that DropdownFix gives the opened dropdown list the sorting layer of the canvas the
 * dropdown is drawn by, and that it stays idle on an object without a Dropdown.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

[Collection("Static")]
public sealed class DropdownFixTests : IDisposable
{
    private readonly UIWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string, int> Chains => new()
    {
        // which canvas decides: the nearest that draws on its own
        { "root", 4 },
        { "overriding", 7 },
        { "nested only", 4 },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_opened_list_takes_the_layer_of_the_canvas_the_dropdown_draws_in(string chain, int layer)
    {
        // Layers 4 and 7 differ so that the result tells which canvas was chosen: 7 only when the
        // popup's canvas overrides sorting, 4 from the root for both other chains.
        _w.Root.GetComponent<Canvas>()!.SortingLayerID = 4;
        var popup = UIWorld.Add<Image>("popup", _w.Root, new Rect(0, 0, 1280, 720));
        var canvas = popup.AddComponent<Canvas>();
        canvas.SortingLayerID = 7;
        canvas.OverrideSorting = chain == "overriding";
        // Stays inactive until Dropdown and DropdownFix are both attached, so neither wakes
        // without the other.
        var obj = UIWorld.Add<Image>("dropdown", popup, new Rect(500, 500, 200, 40), active: false);
        obj.AddComponent<Dropdown>().AddOptions(["a", "b"]);
        var fix = obj.AddComponent<DropdownFix>();
        obj.SetActive(true);
        Assert.Equal(layer, fix.sortingLayerID);

        // (600, 520) lies inside the dropdown's box, x 500 to 700 and y 500 to 540, so the click
        // opens the list.
        _w.Press(new Vector2(600, 520));
        _w.Release();

        var list = obj.Transform.Find("Dropdown List")!.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal(layer, list.SortingLayerID);
        var draw = new UIDrawList();
        draw.Build();
        Assert.Same(list, draw.Canvases[^1]);
    }

    [Fact]
    public void Without_a_dropdown_the_fix_does_nothing()
    {
        var obj = UIWorld.Add<Image>("plain", _w.Root, new Rect(0, 0, 10, 10));
        obj.AddComponent<DropdownFix>();
        Assert.Null(obj.GetComponent<Tessel.R9.FirmWare.EventAdaptor>());
    }
}
