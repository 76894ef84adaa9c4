using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public sealed class UIDrawListTests : EngineTest
{
    [Fact]
    public void Canvases_draw_by_sort_order_then_hierarchy_and_graphics_in_hierarchy_order()
    {
        var top = MakeCanvas("top", 10);
        var first = MakeCanvas("first", 0);
        var second = MakeCanvas("second", 0);
        var behind = MakeCanvas("behind", -5);
        AddImage("top.a", top);
        var panel = AddImage("first.panel", first);
        AddImage("first.panel.icon", panel);
        AddText("first.label", first);
        AddImage("second.a", second);
        AddImage("behind.a", behind);

        var list = new UIDrawList();
        list.Build();

        Assert.Equal(["behind", "first", "second", "top"], list.Canvases.Select(c => c.Name));
        Assert.Equal(
            ["behind.a", "first.panel", "first.panel.icon", "first.label", "second.a", "top.a"],
            list.Items.Select(i => i.Graphic.Name));
        Assert.Equal(["behind", "first", "first", "first", "second", "top"], list.Items.Select(i => i.Canvas.Name));
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_disabled_canvases_are_left_out()
    {
        var canvas = MakeCanvas("canvas", 0);
        var hidden = AddImage("hidden", canvas);
        AddImage("under hidden", hidden);
        hidden.SetActive(false);
        AddImage("disabled", canvas).GetComponent<Image>()!.Enabled = false;
        var nested = new SceneObject("nested", typeof(RectTransform), typeof(Canvas));
        nested.Transform.SetParent(canvas.Transform, false);
        AddImage("in nested", nested);
        var offNested = new SceneObject("off nested", typeof(RectTransform), typeof(Canvas));
        offNested.Transform.SetParent(canvas.Transform, false);
        offNested.GetComponent<Canvas>()!.Enabled = false;
        AddImage("in off nested", offNested);
        AddImage("shown", canvas);
        var offCanvas = MakeCanvas("off canvas", 0);
        offCanvas.GetComponent<Canvas>()!.Enabled = false;
        AddImage("in off canvas", offCanvas);
        new SceneObject("plain").AddComponent<Probe>();

        var list = new UIDrawList();
        list.Build();

        Assert.Equal(["canvas"], list.Canvases.Select(c => c.Name));
        Assert.Equal(["in nested", "shown"], list.Items.Select(i => i.Graphic.Name));
    }

    [Fact]
    public void Items_carry_screen_rectangles_and_a_rebuild_follows_changes()
    {
        Host.SetScreenSize(800, 600);
        var canvas = MakeCanvas("canvas", 0);
        var image = AddImage("image", canvas);
        var rect = (RectTransform)image.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new(10, 20);
        rect.SizeDelta = new(30, 40);
        var list = new UIDrawList();
        list.Build();
        Assert.Equal(new Rect(10, 20, 30, 40), list.Items[0].ScreenRect);

        image.SetActive(false);
        list.Build();
        Assert.Empty(list.Items);
    }

    private static SceneObject MakeCanvas(string name, int sortOrder)
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Canvas));
        obj.GetComponent<Canvas>()!.SortOrder = sortOrder;
        return obj;
    }

    private static SceneObject AddImage(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Image));
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    private static void AddText(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Text));
        obj.Transform.SetParent(parent.Transform, false);
        obj.GetComponent<Text>()!.Value = name;
    }
}
