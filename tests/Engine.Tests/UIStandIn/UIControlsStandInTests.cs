/*
 * Exercises the interactive controls from end to end: a test places them on a canvas, sets the
 * pointer on Host.Input, steps frames and reads back the controls' state and events. MakeScreen
 * supplies the event system that the pointer tests depend on, and Click plays a press and a
 * release. Dragging tests set the input by hand because the button must stay down over several
 * frames. The last two tests check rectangle conversions and sibling order without pointer input.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Toggles, dropdowns, scroll views, the rectangle conversions and sorting children, driven by a pointer on the headless host.</summary>
public sealed class UIControlsStandInTests : EngineTest
{
    private SceneObject MakeScreen()
    {
        new SceneObject("events", typeof(EventSystem));
        return new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
    }

    /// <summary>
    /// Press and release need a frame each; with both set before a single step, the press would be
    /// overwritten and not seen.
    /// </summary>
    private void Click(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Host.Input.SetPointerButton(0, true);
        Host.Step();
        Host.Input.SetPointerButton(0, false);
        Host.Step();
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_and_each_change_is_heard_once()
    {
        var canvas = MakeScreen();
        var group = canvas.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var heard = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var o = UIElements.AddGraphic<Image>("t" + i, canvas, new Rect(10 + 60 * i, 10, 50, 30));
            var t = toggles[i] = o.AddComponent<Toggle>();
            t.Group = group;
            var name = o.Name;
            t.OnValueChanged.AddListener(on => heard.Add(name + (on ? "+" : "-")));
        }

        // Set from code, not by a click, and still heard as "t0+".
        toggles[0].IsOn = true;
        // The toggles start at x 10, 70 and 130 and are 50 wide, so x 100 is on t1 and x 20 on t0.
        Click(new Vector2(100, 20));
        Click(new Vector2(100, 20));
        // Silences t1, so the switch back to t0 is heard as "t0+" without a "t1-" before it.
        toggles[1].OnValueChanged.RemoveAllListeners();
        Click(new Vector2(20, 20));

        // The group turns the old one off before the new one tells its listeners; a click on the one that is on changes nothing.
        Assert.Equal(["t0+", "t0-", "t1+", "t0+"], heard);
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void A_dropdown_opens_its_list_on_the_press_in_front_of_its_neighbours_and_a_row_click_chooses()
    {
        var canvas = MakeScreen();
        var obj = UIElements.AddGraphic<Image>("dropdown", canvas, new Rect(100, 400, 200, 40));
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.AddOptions(["Low", "Medium", "High"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        // A panel drawn after the dropdown, where the list opens.
        UIElements.AddGraphic<Image>("panel", canvas, new Rect(0, 0, 1280, 395));

        Host.Input.PointerPosition = new Vector2(150, 420);
        Host.Input.SetPointerButton(0, true);
        Host.Step();
        // Checked while the button is still down: the list opens on the press and does not wait
        // for the click.
        Assert.True(dropdown.IsExpanded);
        var list = obj.Transform.Find(Dropdown.ListName)!;
        Assert.True(list.SceneObject.GetComponent<Canvas>()!.OverrideSorting);
        Host.Input.SetPointerButton(0, false);
        Host.Step();

        var drawList = new UIDrawList();
        drawList.Build();
        // The list's canvas comes last, so it is drawn over the panel that covers the same place.
        // It is also still open after the release that ended the opening press.
        Assert.Equal("Dropdown List", drawList.Canvases[^1].Name);
        // Row 2 ("High") lies two rows below the dropdown's bottom edge.
        Click(new Vector2(150, 400 - 32 * 2 - 16));

        Assert.Equal([2], chosen);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void A_scroll_view_drags_its_content_and_keeps_it_over_the_viewport()
    {
        var canvas = MakeScreen();
        var view = UIElements.AddGraphic<Image>("view", canvas, new Rect(100, 100, 200, 200));
        view.AddComponent<RectMask2D>();
        // The content spans y -300 to 300, its top level with the viewport's top at 300, which
        // leaves 400 units to scroll upwards.
        var content = UIElements.AddGraphic<Image>("content", view, new Rect(100, -300, 200, 600));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        // The pointer also moves 30 to the right below, and the content must keep its x of 100.
        scroll.Horizontal = false;

        Host.Input.PointerPosition = new Vector2(150, 150);
        Host.Input.SetPointerButton(0, true);
        Host.Step();
        foreach (var y in new[] { 170f, 200f, 250f })
        {
            Host.Input.PointerPosition = new Vector2(180, y);
            Host.Step();
        }

        var moved = ((RectTransform)content.Transform).WorldRect;
        // The pointer rose from 150 to 250, so the content moves by the full 100, from -300 to
        // -200. The distance counts from the press, with nothing lost to the start of the drag.
        Assert.Equal(new Rect(100, -200, 200, 600), moved);
        // Pulls on to y 900, which unchecked would lift the content to 450.
        for (var y = 300f; y < 1000f; y += 100f)
        {
            Host.Input.PointerPosition = new Vector2(180, y);
            Host.Step();
        }

        // The content stops with its bottom edge on the viewport's bottom at y 100, so no gap
        // opens below it.
        Assert.Equal(new Rect(100, 100, 200, 600), ((RectTransform)content.Transform).WorldRect);
    }

    [Fact]
    public void Screen_points_go_into_a_rectangle_and_world_points_come_out_over_the_screen()
    {
        var canvas = MakeScreen();
        canvas.GetComponent<Canvas>()!.ScaleFactor = 2f;
        var panel = UIElements.AddGraphic<Image>("panel", canvas, new Rect(100, 100, 100, 50));
        var rt = (RectTransform)panel.Transform;

        // The panel's pivot (its lower-left corner) is at (200, 200) pixels; one canvas unit is two pixels.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(300, 250), null, out var local));
        // From the pivot, (300 - 200, 250 - 200) is (100, 50) pixels, halved by the scale to (50,
        // 25).
        Approx.Equal(new Vector2(50, 25), local, 1e-3f);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(340, 250), null, out local));
        // The rectangle is 200 pixels wide on the screen, and the conversion works the same across
        // it.
        Approx.Equal(new Vector2(70, 25), local, 1e-3f);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(390, 290), null));
        // The right edge is at 200 + 100 * 2 = 400 pixels, so x 390 is in and x 410 is out.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(410, 290), null));

        var cameraObj = new SceneObject("camera", typeof(Camera));
        var camera = cameraObj.GetComponent<Camera>()!;
        cameraObj.Transform.Position = new Vector3(0, 0, 10);
        var centre = RectTransformUtility.WorldToScreenPoint(camera, Vector3.Zero);
        Approx.Equal(new Vector2(640, 360), centre, 1e-2f);
        // A point on the camera's axis lands on the canvas centre: (640, 360) pixels are (320, 180) canvas units.
        Assert.True(RectTransformUtility.WorldToLocalPointInRectangle(camera, Vector3.Zero, ((RectTransform)canvas.Transform), null, out var onCanvas));
        Approx.Equal(Vector2.Zero, onCanvas, 1e-2f);
        // The camera at z 10 sees the origin, so z 20 is behind it and has no place on the screen:
        // the conversion returns false.
        Assert.False(RectTransformUtility.WorldToLocalPointInRectangle(camera, new Vector3(0, 0, 20), rt, null, out _));
    }

    [Fact]
    public void Sorting_children_reorders_siblings_stably_and_the_last_is_drawn_on_top()
    {
        var canvas = MakeScreen();
        var depths = new Dictionary<Transform, float>();
        foreach (var (name, depth) in new[] { ("a", 5f), ("b", 1f), ("c", 5f), ("d", 3f), ("e", 1f) })
            depths[UIElements.AddGraphic<Image>(name, canvas, new Rect(0, 0, 10, 10)).Transform] = depth;

        // Far ones first, so near ones are drawn over them.
        canvas.Transform.SortChildren(Comparer<Transform>.Create((x, y) => depths[y].CompareTo(depths[x])));

        var list = new UIDrawList();
        list.Build();
        Assert.Equal(["a", "c", "d", "b", "e"], list.Items.Select(i => i.Graphic.Name));
    }
}
