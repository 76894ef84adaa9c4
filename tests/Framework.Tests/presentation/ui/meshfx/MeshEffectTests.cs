/*
 * Checks what UI effects do to a graphic by attaching them to images and texts in a headless world
 * and reading back the mesh vertices. A typical test builds a graphic through the helpers, adds an
 * effect component, changes a setting and reads the mesh again, so a stale mesh shows up as wrong
 * numbers. Positions come out relative to the pivot, which the tests keep at the lower left. The
 * circle image tests share a static material, so static state is cleared before and after a test.
 * The last test drives the pointer instead, because its graphic has no vertices to read.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>The UI mesh effects against the vertices they leave in a graphic's mesh.</summary>
[Collection("Static")]
public sealed class MeshEffectTests : IDisposable
{
    private readonly UIWorld _w = new();

    /// <summary>
    /// The world in the field initializer exists before this body runs, so the static circle
    /// material is cleared inside a fresh world.
    /// </summary>
    public MeshEffectTests() => CircleImage.ResetForTests();

    public void Dispose()
    {
        // Static material state outlives the test instance, so it is cleared here, before the
        // world goes away; otherwise a material made by one test would be visible to the next.
        CircleImage.ResetForTests();
        ShareMaterials.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// The pivot is set after the element has been placed with a zero pivot. The callers here pass
    /// zero, so the rectangle stays where it was asked for; another pivot would shift it, since the
    /// anchored position is measured to the pivot.
    /// </summary>
    private T Graphic<T>(Rect rect, Vector2 pivot)
        where T : Graphic
    {
        var obj = UIWorld.Add<T>("g", _w.Root, rect);
        ((RectTransform)obj.Transform).Pivot = pivot;
        return obj.GetComponent<T>()!;
    }

    /// <summary>A white 20-unit text of <paramref name="value"/>, left aligned, its pivot at its lower left.</summary>
    private Text TextOf(string value)
    {
        var text = Graphic<Text>(new Rect(100, 100, 400, 20), Vector2.Zero);
        text.FontSize = 20;
        text.Color = Color.White;
        text.Alignment = TextAlignment.BottomLeft;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Reads the mesh anew on every call, so calling it after a setting has changed also tests that
    /// the change reached the mesh.
    /// </summary>
    private static List<UIVertex> Vertices(Graphic g)
    {
        var mesh = g.Mesh;
        return Enumerable.Range(0, mesh.CurrentVertCount).Select(mesh.Vertex).ToList();
    }

    public static TheoryData<bool, bool, float, float, float, float> FlipCases => new()
    {
        // a 100 x 50 image pivoted at its lower left corner: horizontal, vertical -> min x, max x, min y, max y
        { false, false, 0, 100, 0, 50 },
        { true, false, -100, 0, 0, 50 },
        { false, true, 0, 100, -50, 0 },
        { true, true, -100, 0, -50, 0 },
    };

    [Theory]
    [MemberData(nameof(FlipCases))]
    public void A_flip_mirrors_about_the_pivot_so_a_corner_pivot_puts_the_image_on_the_other_side(bool h, bool v, float minX, float maxX, float minY, float maxY)
    {
        var image = Graphic<Image>(new Rect(200, 200, 100, 50), Vector2.Zero);
        var flip = image.SceneObject.AddComponent<UIFlip>();
        flip.horizontal = h;
        flip.vertical = v;

        // The extremes are enough to tell the four cases apart. With a horizontal flip about x =
        // 0, the span 0 to 100 becomes -100 to 0, while y keeps 0 to 50.
        var p = Vertices(image).Select(x => x.Position).ToList();
        Assert.Equal((minX, maxX, minY, maxY), (p.Min(q => q.X), p.Max(q => q.X), p.Min(q => q.Y), p.Max(q => q.Y)));
        // The effect finds the graphic on its own object and reports that graphic's material as
        // its only one.
        Assert.Same(image, flip.graphic);
        Assert.Same(image.Material, Assert.Single(flip.materials));
    }

    [Fact]
    public void A_flip_change_rebuilds_the_mesh_and_a_flip_without_a_graphic_has_no_materials()
    {
        var image = Graphic<Image>(new Rect(200, 200, 100, 50), Vector2.Zero);
        var flip = image.SceneObject.AddComponent<UIFlip>();
        Assert.Equal(100f, Vertices(image).Max(x => x.Position.X));
        flip.horizontal = true;
        // The mirrored image spans -100 to 0, so its largest x drops from 100 to 0. The earlier
        // read built the unflipped mesh, so this passes only if setting the flag causes a rebuild.
        Assert.Equal(0f, Vertices(image).Max(x => x.Position.X));

        var bare = new SceneObject("bare", typeof(RectTransform)).AddComponent<UIFlip>();
        Assert.Empty(bare.materials);
        Assert.Null(bare.material);
    }

    [Fact]
    public void A_gradient_spans_the_whole_text_and_split_gives_every_glyph_the_whole_gradient()
    {
        var text = TextOf("AB");
        var gradient = text.SceneObject.AddComponent<GradientColor>();
        gradient.colorLeft = Color.Black;
        gradient.colorRight = Color.White;

        // Stream order of a glyph: upper left, upper right, lower right, lower right, lower left, upper left.
        var whole = Vertices(text).Select(v => v.Color.R).ToList();
        // The two glyphs are equally wide, so their shared edge is halfway: 0.5 × 255 rounds to
        // 128. A runs from 0 to 128 and B from 128 to 255.
        Assert.Equal([0, 128, 128, 128, 0, 0, 128, 255, 255, 255, 128, 128], whole.Select(b => (int)b));

        gradient.splitTextGradient = true;
        var split = Vertices(text).Select(v => v.Color.R).ToList();
        // With splitting on, the bounds are taken per glyph, so both run from 0 at the left edge
        // to 255 at the right.
        Assert.Equal([0, 255, 255, 255, 0, 0, 0, 255, 255, 255, 0, 0], split.Select(b => (int)b));
    }

    [Fact]
    public void The_four_colours_multiply_into_the_vertex_colour_and_a_flat_mesh_takes_the_start_colours()
    {
        var text = TextOf("A");
        text.Color = new Color(1f, 1f, 1f, 0.5f);
        var gradient = text.SceneObject.AddComponent<GradientColor>();
        gradient.colorBottom = Color.Red;
        gradient.colorTop = Color.Blue;

        // The left and right colours stay at their defaults, which leave the product unchanged.
        // The text's alpha of 0.5 becomes 128 in the vertices.
        var v = Vertices(text);
        // Lower right: red × white at half alpha; upper left: blue.
        Assert.Equal(new Color32(255, 0, 0, 128), v[2].Color);
        Assert.Equal(new Color32(0, 0, 255, 128), v[0].Color);

        // A split gradient over a stream that ends inside a glyph bounds only the vertices there.
        var list = new List<UIVertex>
        {
            new(new Vector3(0, 0, 0), new Color32(255, 255, 255), default),
            new(new Vector3(0, 10, 0), new Color32(255, 255, 255), default),
            new(new Vector3(10, 10, 0), new Color32(255, 255, 255), default),
        };
        // Three vertices are half of a six-vertex glyph. Their own heights, 0 and 10, set the
        // range, so the first is pure bottom red and the other two pure top blue.
        gradient.splitTextGradient = true;
        gradient.ModifyVertices(list);
        Assert.Equal([new Color32(255, 0, 0), new Color32(0, 0, 255), new Color32(0, 0, 255)], list.Select(x => x.Color));
    }

    /// <summary>
    /// A second value of 0 means that no second assignment is made. Offsets start at 0, so 0.05 is
    /// dropped, and 0.25 after 0.2 is dropped because it differs by only 0.05. The horizontal 0.1
    /// row shows that a step of a tenth itself is ignored too.
    /// </summary>
    public static TheoryData<bool, float, float, float> OffsetCases => new()
    {
        // vertical?, first value, second value -> stored
        { true, 0.05f, 0f, 0f },
        { true, 0.2f, 0f, 0.2f },
        { true, 1.5f, 0f, 1f },
        { true, -3f, 0f, -1f },
        { true, 0.2f, 0.25f, 0.2f },
        { false, 0.1f, 0f, 0f },
        { false, 0.15f, 0f, 0.15f },
        { false, 2f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(OffsetCases))]
    public void Offsets_are_clamped_and_changes_below_a_tenth_are_ignored(bool vertical, float first, float second, float stored)
    {
        var gradient = TextOf("A").SceneObject.AddComponent<GradientColor>();
        void Set(float x)
        {
            if (vertical)
                gradient.gradientOffsetVertical = x;
            else
                gradient.gradientOffsetHorizontal = x;
        }

        Set(first);
        if (second != 0f)
            Set(second);
        Assert.Equal(stored, vertical ? gradient.gradientOffsetVertical : gradient.gradientOffsetHorizontal, 5);
    }

    /// <summary>
    /// Offsets run from the start value up to 1 on both axes, skipping (0, 0), and the glyph itself
    /// is added. From -1 that is 3 × 3 - 1 = 8 copies plus the glyph, 9 × 6 = 54 vertices; from 0
    /// it is 3 copies plus one, 24. A start of 2 on either axis leaves no offsets, so only the
    /// glyph's 6 remain.
    /// </summary>
    public static TheoryData<int, int, int> OutlineCases => new()
    {
        // xStart, yStart -> stream vertices of one glyph after the outline
        { -1, -1, 54 },
        { 0, 0, 24 },
        { 1, 1, 12 },
        { 2, 2, 6 },
        { 2, -1, 6 },
    };

    [Theory]
    [MemberData(nameof(OutlineCases))]
    public void An_outline_adds_a_copy_per_offset_with_the_glyph_itself_last(int xStart, int yStart, int count)
    {
        // The plain glyph stream is taken before the outline is attached, as the reference for the
        // copies and for the final glyph.
        var text = TextOf("A");
        var original = new List<UIVertex>();
        text.Mesh.GetUIVertexStream(original);
        var outline = text.SceneObject.AddComponent<Outline8>();
        outline.EffectColor = new Color(1f, 0f, 0f, 1f);
        outline.EffectDistance = new Vector2(2f, -3f);
        outline.xStart = xStart;
        outline.yStart = yStart;
        // Marks the mesh for rebuilding once all settings are in, so the read below reflects them
        // together.
        text.SetVerticesDirty();

        var v = Vertices(text);
        Assert.Equal(count, v.Count);
        // The untouched glyph must be the last six vertices, because later triangles are drawn
        // over earlier ones and the copies would otherwise cover it.
        Assert.Equal(original, v.Skip(count - 6));
        // Every copy is the glyph moved by a whole multiple of the distance, in the effect colour; no two alike.
        var offsets = new HashSet<(float, float)>();
        // The first vertex of a copy stands for the whole copy. Dividing its shift by the distance
        // (2, -3) gives back the offset step; with only the glyph left, at 6 vertices, the loop
        // does not run.
        for (var c = 0; c < count / 6 - 1; c++)
        {
            var copy = v[c * 6];
            Assert.Equal(new Color32(255, 0, 0), copy.Color);
            var dx = (copy.Position.X - original[0].Position.X) / 2f;
            var dy = (copy.Position.Y - original[0].Position.Y) / -3f;
            Assert.InRange(dx, -1f, 1f);
            Assert.InRange(dy, -1f, 1f);
            Assert.True(offsets.Add((dx, dy)));
        }

        Assert.DoesNotContain((0f, 0f), offsets);
        // The renderer adds no copies of its own for it.
        var list = new UIDrawList();
        list.Build();
        Assert.Single(list.Items, i => ReferenceEquals(i.Graphic, text));
    }

    [Fact]
    public void Letter_spacing_moves_each_glyph_by_its_number_and_the_gradient_replaces_colours_bottom_to_top()
    {
        var text = TextOf("abc");
        var plain = Vertices(text).Select(v => v.Position.X).ToList();
        var ext = text.SceneObject.AddComponent<TextExtension>();
        ext.Use = false;
        ext.ChangetextSpacing(4f);

        var spaced = Vertices(text);
        // With the colouring off a glyph keeps four vertices, so i / 4 is the glyph number: the
        // three glyphs move by 0, 4 and 8 units.
        Assert.Equal(12, spaced.Count);
        for (var i = 0; i < 12; i++)
            Assert.Equal(plain[i] + 4f * (i / 4), spaced[i].Position.X);

        text.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        ext.Use = true;
        ext.ChangeColor(Color.White, Color.Black);
        var graded = Vertices(text);
        // Colouring turns the mesh into a six-vertex stream per glyph, hence 18 for three glyphs.
        Assert.Equal(18, graded.Count);
        // The text is mid-grey by now, yet the top reads 255 and the rest 0, which shows that the
        // colours are replaced rather than multiplied.
        Assert.All(graded, v => Assert.Equal(v.Position.Y == 20f ? (byte)255 : (byte)0, v.Color.R));
        // Vertex 12 of the six-vertex layout and vertex 8 of the four-vertex layout both start the
        // third glyph, so the spacing of 2 × 4 = 8 still holds.
        Assert.Equal(8f + plain[8], graded[12].Position.X);
    }

    [Fact]
    public void Circle_images_share_one_material_made_once_and_wait_for_the_shader()
    {
        var first = Graphic<CircleImage>(new Rect(0, 0, 50, 50), Vector2.Zero);
        // Without the shader no shared material is made, and the image falls back to its ordinary
        // one. That must not stick, as the same image has to pick up the shared material later.
        Assert.Null(CircleImage.CircleMat);
        Assert.Same(first.Material, first.material);

        Shader.RegisterBuiltIn(CircleImage.ShaderName);
        var second = Graphic<CircleImage>(new Rect(0, 0, 50, 50), Vector2.Zero);
        var third = Graphic<CircleImage>(new Rect(0, 0, 50, 50), Vector2.Zero);
        var shared = CircleImage.CircleMat;
        Assert.NotNull(shared);
        Assert.Equal(0.5f, shared!.GetFloat("Radius"));
        Assert.Same(shared, first.material);
        Assert.Same(shared, third.material);

        var other = new Material("other", CircleImage.ShaderName);
        // Assigning through one image replaces the material for the others too, including the one
        // created before the shader was registered.
        second.material = other;
        Assert.Same(other, first.material);
        Assert.Same(other, third.material);
    }

    /// <summary>
    /// Counts the clicks delivered to the object it sits on.
    /// </summary>
    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;

        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    [Fact]
    public void An_empty_raycast_graphic_draws_nothing_yet_takes_clicks_over_its_rectangle()
    {
        var hit = Graphic<Empty4Raycast>(new Rect(300, 300, 80, 40), Vector2.Zero);
        var clicks = hit.SceneObject.AddComponent<Clicks>();

        Assert.Equal(0, hit.Mesh.CurrentVertCount);
        // The point (340, 320) is the centre of the 80 x 40 rectangle at (300, 300). Press and
        // release each step a frame at that point, and together they make one click.
        _w.Press(new Vector2(340, 320));
        _w.Release();
        Assert.Equal(1, clicks.Count);
    }
}
