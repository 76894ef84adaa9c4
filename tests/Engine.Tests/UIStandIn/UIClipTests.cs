/*
 * Checks what UIDrawList lists for masked, shadowed and layered UI, what Image reports as its
 * drawn rectangle, and that raycasts agree with the clipping. The tests build canvases through
 * UIElements.AddGraphic, whose rectangles are measured from the screen corner even for nested
 * parents. Draw list tests set up the scene first and then call Build, since Items and Canvases
 * are read from its result. List order is drawing order, so an index in Items also says what lies
 * beneath what.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Masks, shadows, filled images and sorting layers as the draw list hands them to the renderer.</summary>
public sealed class UIClipTests : EngineTest
{
    public static TheoryData<string, float, float, float, float, bool, float, float, float, float> ChildCases => new()
    {
        // child rect (x, y, w, h) inside a viewport at (100, 100, 200, 100): in the list? clip rect
        { "inside", 120, 120, 50, 50, true, 100, 100, 200, 100 },
        { "straddling the right edge", 250, 120, 100, 50, true, 100, 100, 200, 100 },
        { "wholly outside", 400, 120, 50, 50, false, 0, 0, 0, 0 },
        { "touching the edge only", 300, 120, 50, 50, false, 0, 0, 0, 0 },
    };

    /// <summary>
    /// The expected clip is the whole viewport, not its overlap with the child: the child spanning
    /// x 250 to 350 still gets x 100 to 300. A child starting at x 300 shares just the edge, an
    /// overlap of zero width, and is left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChildCases))]
    public void A_rect_mask_clips_its_children_and_leaves_out_those_wholly_outside(string what, float x, float y, float w, float h, bool listed, float cx, float cy, float cw, float ch)
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var viewport = UIElements.AddGraphic<Image>("viewport", canvas, new Rect(100, 100, 200, 100));
        viewport.AddComponent<RectMask2D>();
        UIElements.AddGraphic<Image>("child", viewport, new Rect(x, y, w, h));

        var list = new UIDrawList();
        list.Build();

        var own = Assert.Single(list.Items, i => i.Graphic.Name == "viewport");
        // A mask clips what is below it in the hierarchy, not the graphic on its own object.
        Assert.False(own.IsClipped);
        var child = list.Items.Where(i => i.Graphic.Name == "child").ToList();
        Assert.True(listed == (child.Count == 1), what);
        if (listed)
        {
            Assert.True(child[0].IsClipped);
            Assert.Equal(new Rect(cx, cy, cw, ch), child[0].ClipRect);
        }
    }

    [Fact]
    public void Nested_masks_clip_to_what_both_cover_and_a_hidden_mask_graphic_still_clips()
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var outer = UIElements.AddGraphic<Image>("outer", canvas, new Rect(0, 0, 300, 300));
        // Hiding the mask's graphic takes "outer" out of the draw list, so Items[0] below is
        // "inner".
        outer.AddComponent<Mask>().ShowMaskGraphic = false;
        var inner = UIElements.AddGraphic<Image>("inner", outer, new Rect(200, 200, 300, 300));
        inner.AddComponent<RectMask2D>();
        UIElements.AddGraphic<Image>("deep", inner, new Rect(150, 150, 400, 400));

        var list = new UIDrawList();
        list.Build();

        Assert.Equal(["inner", "deep"], list.Items.Select(i => i.Graphic.Name));
        // The inner graphic is cut by the outer mask alone, as its own mask does not apply to
        // itself.
        Assert.Equal(new Rect(0, 0, 300, 300), list.Items[0].ClipRect);
        // Outer covers 0 to 300 and inner 200 to 500 on both axes, so the shared part starts at
        // 200 and is 100 wide and high.
        Assert.Equal(new Rect(200, 200, 100, 100), list.Items[1].ClipRect);
    }

    [Fact]
    public void The_pointer_hits_only_the_visible_part_of_a_clipped_graphic()
    {
        new SceneObject("events", typeof(EventSystem));
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var viewport = UIElements.AddGraphic<Image>("viewport", canvas, new Rect(100, 100, 200, 100));
        viewport.AddComponent<RectMask2D>();
        // The row runs from x 100 to 500, but the viewport ends at 300, so x 450 lies on the row's
        // rectangle and outside its visible part.
        UIElements.AddGraphic<Image>("row", viewport, new Rect(100, 150, 400, 40));
        var hits = new List<RaycastResult>();

        EventSystem.Current!.RaycastAll(new PointerEventData { Position = new Vector2(150, 160) }, hits);
        Assert.Equal(["row", "viewport"], hits.Select(h => h.SceneObject!.Name));
        // The list still holds the two earlier hits, so the empty result also shows that
        // RaycastAll replaces what it is given.
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = new Vector2(450, 160) }, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Shadows_and_outlines_add_their_copies_before_the_graphic_and_are_never_hit()
    {
        new SceneObject("events", typeof(EventSystem));
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        canvas.GetComponent<Canvas>()!.ScaleFactor = 2f;
        var label = UIElements.AddGraphic<Text>("label", canvas, new Rect(10, 10, 50, 20));
        label.GetComponent<Text>()!.Color = new Color(1, 1, 1, 0.5f);
        var shadow = label.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 1f);
        shadow.EffectDistance = new Vector2(2, -2);
        var outline = label.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(1, 1);
        // With this off, the outline keeps its own colour, whereas the shadow is faded by the
        // label's alpha.
        outline.UseGraphicAlpha = false;

        var list = new UIDrawList();
        list.Build();

        // One shadow copy, four outline copies and the graphic itself, in that order, as the
        // shadow was added before the outline.
        Assert.Equal(6, list.Items.Count);
        var graphic = list.Items[^1];
        Assert.Null(graphic.EffectColor);
        var r = graphic.ScreenRect;
        // Offsets are UI units: the canvas's scale of 2 doubles them on the screen.
        Assert.Equal(new Vector2(4, -4), list.Items[0].ScreenRect.Min - r.Min);
        // The shadow's alpha of 1 times the label's 0.5 gives 0.5.
        Assert.Equal(new Color(0, 0, 0, 0.5f), list.Items[0].EffectColor);
        // The outline draws one copy per diagonal, its distance of 1 doubled to 2 pixels by the
        // canvas scale.
        Assert.Equal(
            [new Vector2(2, 2), new Vector2(2, -2), new Vector2(-2, 2), new Vector2(-2, -2)],
            list.Items.Skip(1).Take(4).Select(i => i.ScreenRect.Min - r.Min));
        Assert.Equal(outline.EffectColor, list.Items[1].EffectColor);

        var hits = new List<RaycastResult>();
        // This point is inside the outline copy shifted by (-2, -2) but outside the label, so a
        // hit here could come from the copy alone.
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = r.Min + new Vector2(-1.5f, -1.5f) }, hits);
        Assert.Empty(hits);
    }

    /// <summary>
    /// The full image is (100, 50, 200, 40). A quarter of the width is 50, starting at x 100 for
    /// origin 0 and at 300 - 50 = 250 for origin 1. An amount of 2 is held to the full height of
    /// 40, and NaN fills nothing.
    /// </summary>
    public static TheoryData<FillMethod, int, float, float, float, float, float> FillCases => new()
    {
        { FillMethod.Horizontal, 0, 0.25f, 100, 50, 50, 40 },
        { FillMethod.Horizontal, 1, 0.25f, 250, 50, 50, 40 },
        { FillMethod.Vertical, 0, 0.5f, 100, 50, 200, 20 },
        { FillMethod.Vertical, 1, 0.5f, 100, 70, 200, 20 },
        { FillMethod.Vertical, 0, 2f, 100, 50, 200, 40 },
        { FillMethod.Vertical, 0, float.NaN, 100, 50, 200, 0 },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_filled_image_draws_its_filled_part_from_its_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var image = UIElements.AddGraphic<Image>("cd", canvas, new Rect(100, 50, 200, 40)).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        Assert.Equal(new Rect(x, y, w, h), image.DrawnRect);
        // The fill settings stay as they were, so the full rectangle shows that a simple image
        // ignores them.
        image.Type = ImageType.Simple;
        Assert.Equal(new Rect(100, 50, 200, 40), image.DrawnRect);
    }

    [Fact]
    public void Sorting_layers_order_canvases_before_sort_orders()
    {
        var high = new SceneObject("high layer", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        // Made first, with the highest layer and the lowest order: neither creation order nor
        // SortOrder alone would put it last.
        high.SortingLayerID = 2;
        high.SortOrder = -100;
        var low = new SceneObject("low layer", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        low.SortOrder = 500;
        var nested = new SceneObject("nested", typeof(RectTransform), typeof(Canvas));
        nested.Transform.SetParent(low.Transform, false);
        var n = nested.GetComponent<Canvas>()!;
        // Lets the nested canvas sort by its own layer 1, which places it between its parent and
        // the high layer.
        n.OverrideSorting = true;
        n.SortingLayerID = 1;

        var list = new UIDrawList();
        list.Build();

        Assert.Equal(["low layer", "nested", "high layer"], list.Canvases.Select(c => c.Name));
    }
}
