/*
 * Checks how a RectTransform turns anchors, pivot and offsets into a rectangle, and how a root
 * Canvas sizes its own rectangle to the screen. Anchors are fractions of the parent's rectangle,
 * offsets run from those anchor points to the child's corners, and the pivot is the child's
 * origin: Rect is measured from the child's pivot, LocalPosition from the parent's. Several
 * expected values rely on the defaults of a new rectangle, which is 100 x 100 with its anchors and
 * pivot in the centre.
 */
using System.Numerics;
using Engine.UI;
using FsCheck.Xunit;

namespace Engine.Tests;

public sealed class RectTransformTests : EngineTest
{
    /// <summary>
    /// Layouts inside a 200 x 100 parent whose pivot is its centre: anchors, pivot, the two offsets, and the
    /// expected rectangle in the child's own space and the expected pivot position in the parent's space.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        { "fill", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0), new(-100, -50, 200, 100), new(0, 0) },
        { "fill with margins", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(10, 20), new(-30, -40), new(-80, -20, 160, 40), new(-10, -10) },
        { "lower-left corner", new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(55, 35), new(0, 0, 50, 30), new(-95, -45) },
        { "upper-right corner, pivot there", new(1, 1), new(1, 1), new(1, 1), new(-40, -20), new(0, 0), new(-40, -20, 40, 20), new(100, 50) },
        { "stretched across the middle", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, -10), new(0, 10), new(-100, -10, 200, 20), new(0, 0) },
        { "right column, pivot left", new(0.75f, 0), new(1, 1), new(0, 0.5f), new(0, 0), new(0, 0), new(0, -50, 50, 100), new(50, 0) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_rectangle_follows_anchors_offsets_and_pivot(
        string layout, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offsetMin, Vector2 offsetMax, Rect expectedRect, Vector2 expectedPosition)
    {
        // The name only labels the row in the test results.
        _ = layout;
        var parent = NewRect("parent");
        parent.SizeDelta = new(200, 100);
        // Moves the parent off the origin, so that a mix-up of local and world values shows.
        parent.AnchoredPosition = new(300, 200);
        var child = NewRect("child");
        child.SetParent(parent, false);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.OffsetMin = offsetMin;
        child.OffsetMax = offsetMax;

        // For "fill with margins" the child's corners are -100 + 10 = -90 and -50 + 20 = -30, then
        // 100 - 30 = 70 and 50 - 40 = 10. That is 160 x 40 with its centre at (-10, -10), so seen
        // from the pivot the rectangle starts at (-80, -20).
        Approx.Equal(expectedRect, child.Rect);
        Approx.Equal(expectedPosition, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        Approx.Equal(offsetMin, child.OffsetMin);
        Approx.Equal(offsetMax, child.OffsetMax);
        // Nothing is scaled or turned, so the world rectangle is the local one shifted twice: by
        // the pivot's position and by the parent's. For "fill with margins" X is -80 - 10 + 300 =
        // 210.
        var world = new Rect(expectedRect.X + expectedPosition.X + 300, expectedRect.Y + expectedPosition.Y + 200, expectedRect.Width, expectedRect.Height);
        Approx.Equal(world, child.WorldRect);
    }

    /// <summary>
    /// The generated maximum can lie below the minimum, so negative sizes are covered too.
    /// </summary>
    [Property(MaxTest = 200)]
    public void Each_offset_can_be_set_without_moving_the_other(sbyte minX, sbyte minY, sbyte maxX, sbyte maxY, byte pivotX, byte pivotY)
    {
        var t = NewRect("t");
        // Maps 0..255 onto 0..1 with both ends included, so pivots on the edges can occur.
        t.Pivot = new(pivotX / 255f, pivotY / 255f);
        t.AnchoredPosition = new(7, -3);
        t.SizeDelta = new(40, 60);
        // With a centred pivot this would be 7 + 20 = 27 and -3 + 30 = 27. Setting the other
        // offset has to change both position and size to keep it there.
        var keptMax = t.OffsetMax;

        t.OffsetMin = new(minX, minY);
        Approx.Equal(new Vector2(minX, minY), t.OffsetMin, 1e-3f);
        Approx.Equal(keptMax, t.OffsetMax, 1e-3f);

        t.OffsetMax = new(maxX, maxY);
        Approx.Equal(new Vector2(minX, minY), t.OffsetMin, 1e-3f);
        Approx.Equal(new Vector2(maxX, maxY), t.OffsetMax, 1e-3f);
        Approx.Equal(new Vector2(maxX - minX, maxY - minY), t.SizeDelta, 1e-3f);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 2f)]
    [InlineData(1000, 500, 0.5f)]
    public void A_root_canvas_sizes_its_rectangle_to_the_screen(int width, int height, float scale)
    {
        // Set before the canvas exists, so the canvas has to pick up the current size when it is
        // created and not only on a resize.
        Host.SetScreenSize(width, height);
        var canvasObject = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.ScaleFactor = scale;
        var fill = NewRect("fill");
        fill.SetParent(canvas.Transform, false);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.OffsetMin = Vector2.Zero;
        fill.OffsetMax = Vector2.Zero;
        var corner = NewRect("corner");
        corner.SetParent(canvas.Transform, false);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.Zero;
        corner.SizeDelta = new(10, 10);
        corner.AnchoredPosition = new(5, 5);

        // The canvas measures in its own units: 800 x 600 at scale 2 gives a 400 x 300 rectangle,
        // and the local scale of 2 brings it back to 800 x 600 in world space.
        Approx.Equal(new Vector2(width, height) / scale, canvas.RectTransform.Rect.Size);
        Approx.Equal(new Vector3(scale), canvas.RectTransform.LocalScale);
        Approx.Equal(new Rect(0, 0, width, height), canvas.RectTransform.WorldRect);
        Approx.Equal(new Rect(0, 0, width, height), fill.WorldRect);
        Approx.Equal(new Rect(5 * scale, 5 * scale, 10 * scale, 10 * scale), corner.WorldRect);
        Assert.True(canvas.IsRootCanvas);
    }

    [Fact]
    public void A_canvas_follows_a_screen_resize_and_a_nested_canvas_is_not_driven()
    {
        var root = new SceneObject("root", typeof(RectTransform), typeof(Canvas));
        var nested = new SceneObject("nested", typeof(RectTransform), typeof(Canvas));
        var nestedRect = (RectTransform)nested.Transform;
        nestedRect.SetParent(root.Transform, false);
        // Set only after the move, when the canvas is no longer a root, so this size has to last
        // through the resize below.
        nestedRect.SizeDelta = new(30, 40);

        Host.SetScreenSize(640, 480);

        Approx.Equal(new Rect(0, 0, 640, 480), ((RectTransform)root.Transform).WorldRect);
        // Still 30 x 40 and centred in the new screen: 320 - 15 = 305 and 240 - 20 = 220.
        Approx.Equal(new Rect(305, 220, 30, 40), nestedRect.WorldRect);
        Assert.False(nested.GetComponent<Canvas>()!.IsRootCanvas);
    }

    [Fact]
    public void A_fill_layout_moved_under_a_parent_keeping_local_values_fills_it()
    {
        // The UI's pool root is set up this way: fill anchors, zero offsets, moved without keeping its world place.
        var parent = NewRect("parent");
        parent.SizeDelta = new(300, 200);
        parent.AnchoredPosition = new(50, 60);
        var pool = NewRect("pool");
        // A stale position that must not survive: the two offsets together fix both place and
        // size, so zeroing them wipes it out.
        pool.AnchoredPosition = new(999, 999);
        pool.AnchorMin = Vector2.Zero;
        pool.AnchorMax = Vector2.One;
        pool.OffsetMin = Vector2.Zero;
        pool.OffsetMax = Vector2.Zero;

        pool.SetParent(parent, false);

        Approx.Equal(parent.WorldRect, pool.WorldRect);
    }

    [Fact]
    public void Keeping_world_values_under_a_rectangle_parent_moves_the_anchored_position()
    {
        var parent = NewRect("parent");
        parent.AnchoredPosition = new(100, 100);
        var child = NewRect("child");
        child.AnchoredPosition = new(130, 90);

        child.SetParent(parent, true);

        // The parent's centre is at (100, 100), so staying at (130, 90) takes an anchored position
        // of (30, -10). Half the default size below that centre puts the world corner at (80, 40).
        Approx.Equal(new Vector2(30, -10), child.AnchoredPosition);
        Approx.Equal(new Rect(80, 40, 100, 100), child.WorldRect);
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(-1f, 1f, false)]
    [InlineData(1f, 1.5f, false)]
    [InlineData(0f, 0.5f, true)]
    [InlineData(2f, 0.5f, false)]
    public void Rect_contains_its_minimum_edges_but_not_its_maximum_edges(float x, float y, bool inside)
    {
        // The rectangle spans 0..2 in X and 0.5..1.5 in Y. Its corner (0, 0.5) is inside while X =
        // 2 and Y = 1.5 are outside, so of two rectangles side by side only one claims a point on
        // the shared edge.
        Assert.Equal(inside, new Rect(0, 0.5f, 2, 1).Contains(new Vector2(x, y)));
    }

    /// <summary>
    /// The cast works because naming RectTransform at creation makes it the object's Transform.
    /// </summary>
    private static RectTransform NewRect(string name) => (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
}
