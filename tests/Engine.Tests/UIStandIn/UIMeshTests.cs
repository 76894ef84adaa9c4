using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The vertex buffer of UI graphics and the meshes graphics and texts build, with modifiers in component order.</summary>
public sealed class UIMeshTests : EngineTest
{
    private static UIVertex V(float x, float y) => new(new Vector3(x, y, 0f), new Color32(255, 255, 255), Vector2.Zero);

    [Fact]
    public void A_quad_is_four_vertices_and_its_stream_six_in_triangle_order_and_a_stream_comes_back_one_vertex_each()
    {
        var vh = new VertexHelper();
        vh.AddUIVertexQuad([V(0, 0), V(0, 1), V(1, 1), V(1, 0)]);
        Assert.Equal(4, vh.CurrentVertCount);
        Assert.Equal(6, vh.CurrentIndexCount);

        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal([(0f, 0f), (0f, 1f), (1f, 1f), (1f, 1f), (1f, 0f), (0f, 0f)], stream.Select(v => (v.Position.X, v.Position.Y)));

        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        Assert.Equal(6, vh.CurrentVertCount);
        Assert.Equal(Enumerable.Range(0, 6), Enumerable.Range(0, 6).Select(vh.Index));
    }

    [Fact]
    public void Triangles_outside_the_buffer_and_streams_of_broken_triangles_are_refused()
    {
        var vh = new VertexHelper();
        vh.AddVert(V(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 0, 1));
        Assert.Throws<ArgumentException>(() => vh.AddUIVertexTriangleStream([V(0, 0), V(1, 1)]));
        Assert.Equal(0, vh.CurrentIndexCount);
    }

    [Fact]
    public void A_text_has_one_cell_per_character_break_included_placed_by_its_alignment()
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var text = UIElements.AddGraphic<Text>("t", canvas, new Rect(0, 0, 100, 40)).GetComponent<Text>()!;
        text.FontSize = 20;
        text.Alignment = TextAlignment.Center;
        text.Value = "ab\nc";

        var mesh = text.Mesh;
        Assert.Equal(16, mesh.CurrentVertCount);
        // "ab" is 22 wide, centred in 100; two lines of 20 fill the 40 high rectangle.
        var a = mesh.Vertex(0).Position;
        Assert.Equal(new Vector3(39f, 20f, 0f), a);
        Assert.Equal('a', (char)mesh.Vertex(0).Uv1.X);
        Assert.Equal(new Vector3(39f + 11f, 40f, 0f), mesh.Vertex(2).Position);
        // The break's quad has no size; "c" starts the second line.
        Assert.Equal(mesh.Vertex(8).Position, mesh.Vertex(10).Position);
        Assert.Equal(new Vector3(44.5f, 0f, 0f), mesh.Vertex(12).Position);
    }

    private sealed class Shift : Behaviour, IMeshModifier
    {
        public float By;
        public int Runs;

        public void ModifyMesh(VertexHelper vh)
        {
            Runs++;
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.Vertex(i);
                v.Position = new Vector3(v.Position.X * By, v.Position.Y, 0f);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Enabled_modifiers_run_in_component_order_and_the_mesh_is_kept_until_the_graphic_changes()
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var obj = UIElements.AddGraphic<Image>("img", canvas, new Rect(0, 0, 10, 10));
        var image = obj.GetComponent<Image>()!;
        var first = obj.AddComponent<Shift>();
        first.By = 2f;
        var second = obj.AddComponent<Shift>();
        second.By = 3f;
        var off = obj.AddComponent<Shift>();
        off.By = 100f;
        off.Enabled = false;

        Assert.True(image.HasMeshModifiers);
        Assert.Equal(60f, image.Mesh.Vertex(2).Position.X);
        _ = image.Mesh;
        Assert.Equal(1, first.Runs);

        image.Color = Color.Red;
        Assert.Equal(new Color32(255, 0, 0), image.Mesh.Vertex(0).Color);
        Assert.Equal(2, first.Runs);
        Assert.Equal(0, off.Runs);
    }
}
