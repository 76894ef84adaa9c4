/*
 * Checks what UIDrawList.Build collects from the scene and in which order, and how a slider
 * derives its fill rectangle. The helpers make canvases at the top of the scene and hang images
 * and texts below them, and a test then builds a list and reads its Canvases and Items. Items come
 * in drawing order, so later ones lie over earlier ones. A list does not follow the scene by
 * itself: after a change Build has to be called again.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public sealed class UIDrawListTests : EngineTest
{
    [Fact]
    public void Canvases_draw_by_sort_order_then_hierarchy_and_graphics_in_hierarchy_order()
    {
        // The canvases are made out of sort order on purpose. The two with order 0 are told apart
        // by their place among the scene's roots.
        var top = MakeCanvas("top", 10);
        var first = MakeCanvas("first", 0);
        var second = MakeCanvas("second", 0);
        var behind = MakeCanvas("behind", -5);
        AddImage("top.a", top);
        var panel = AddImage("first.panel", first);
        // A child draws after its parent but before the parent's next sibling, so the icon comes
        // between panel and label.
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
        // Switching the object off hides its child too, although the child itself was never
        // switched off.
        hidden.SetActive(false);
        AddImage("disabled", canvas).GetComponent<Image>()!.Enabled = false;
        // A nested canvas without its own sorting has no entry in Canvases; its image is listed at
        // its place under the outer canvas.
        var nested = new SceneObject("nested", typeof(RectTransform), typeof(Canvas));
        nested.Transform.SetParent(canvas.Transform, false);
        AddImage("in nested", nested);
        var offNested = new SceneObject("off nested", typeof(RectTransform), typeof(Canvas));
        offNested.Transform.SetParent(canvas.Transform, false);
        // Disabling a nested canvas leaves out the graphics below it, while its later sibling
        // "shown" still draws.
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
        // With anchors and pivot at the lower-left corner, the anchored position is that corner in
        // pixels, so position and size reappear unchanged in the screen rectangle.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new(10, 20);
        rect.SizeDelta = new(30, 40);
        var list = new UIDrawList();
        list.Build();
        Assert.Equal(new Rect(10, 20, 30, 40), list.Items[0].ScreenRect);

        image.SetActive(false);
        // The same list is built again, so entries from the first build must be cleared.
        list.Build();
        Assert.Empty(list.Items);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_on_its_own_by_its_order()
    {
        var root = MakeCanvas("root", 0);
        AddImage("root.before", root);
        var view = new SceneObject("view", typeof(RectTransform), typeof(Canvas));
        view.Transform.SetParent(root.Transform, false);
        var viewCanvas = view.GetComponent<Canvas>()!;
        // Overriding takes the view out of the root's order and sorts it among the canvases by its
        // own 10000, between 0 and 20000.
        viewCanvas.OverrideSorting = true;
        viewCanvas.SortOrder = 10000;
        AddImage("view.background", view);
        // This canvas does not override, so it draws inside the view that holds it and follows the
        // view wherever that is sorted.
        var inPlace = new SceneObject("in place", typeof(RectTransform), typeof(Canvas));
        inPlace.Transform.SetParent(view.Transform, false);
        AddImage("view.in place", inPlace);
        AddImage("root.after", root);
        var popup = MakeCanvas("popup", 20000);
        AddImage("popup.a", popup);

        var list = new UIDrawList();
        list.Build();
        Assert.Equal(["root", "view", "popup"], list.Canvases.Select(c => c.Name));
        // "root.after" now comes ahead of the view's images, although it stands later in the
        // hierarchy.
        Assert.Equal(["root.before", "root.after", "view.background", "view.in place", "popup.a"], list.Items.Select(i => i.Graphic.Name));
        // Having its own place in the order does not make the view a root canvas.
        Assert.False(viewCanvas.IsRootCanvas);

        // Turning the override off puts the view back in place; a disabled root hides the view as well.
        viewCanvas.OverrideSorting = false;
        // Without the override the view's two images return to their place between "root.before"
        // and "root.after".
        list.Build();
        Assert.Equal(["root.before", "view.background", "view.in place", "root.after", "popup.a"], list.Items.Select(i => i.Graphic.Name));
        viewCanvas.OverrideSorting = true;
        root.GetComponent<Canvas>()!.Enabled = false;
        list.Build();
        // The view is missing even though it sorts on its own and is enabled itself, because the
        // canvas above it is off.
        Assert.Equal(["popup"], list.Canvases.Select(c => c.Name));
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void A_slider_clamps_its_value_and_fills_that_part_of_its_rectangle_from_the_left(float value, float shown)
    {
        Host.SetScreenSize(800, 600);
        var canvas = MakeCanvas("canvas", 0);
        var bar = new SceneObject("bar", typeof(RectTransform), typeof(Slider));
        var rect = (RectTransform)bar.Transform;
        rect.SetParent(canvas.Transform, false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new(100, 50);
        rect.SizeDelta = new(400, 20);
        var slider = bar.GetComponent<Slider>()!;
        slider.Value = value;
        Assert.Equal(shown, slider.Value);
        // The fill keeps the left edge and the height and scales the width: 0.25 gives 400 * 0.25
        // = 100 pixels, and -3, clamped to 0, gives an empty width.
        Assert.Equal(new Rect(100, 50, 400 * shown, 20), slider.FillRect);
        // NaN is refused and not clamped, because it has no nearest value in the range from 0 to
        // 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = float.NaN);
    }

    /// <summary>
    /// The canvas object gets no parent and so is a root of the scene, which makes the order of
    /// calls decide between equal sort orders.
    /// </summary>
    private static SceneObject MakeCanvas(string name, int sortOrder)
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Canvas));
        obj.GetComponent<Canvas>()!.SortOrder = sortOrder;
        return obj;
    }

    /// <summary>
    /// Siblings draw in the order in which they are added, so the order of calls in a test matters.
    /// The object is returned so that a test can switch it off or put others below it.
    /// </summary>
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
