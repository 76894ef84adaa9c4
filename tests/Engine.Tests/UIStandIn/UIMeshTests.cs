/*
 * Checks VertexHelper as a buffer of vertices and triangle indices, then the meshes that Text and
 * Image build with it. Reading Mesh gives the current mesh, built again after a change to the
 * graphic. The Shift modifier counts its runs, which is how the tests tell a rebuild from a kept
 * mesh.
 */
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
        // The quad's corners 0 to 3 are unrolled as 0, 1, 2 and 2, 3, 0, so two corners appear
        // twice.
        Assert.Equal([(0f, 0f), (0f, 1f), (1f, 1f), (1f, 1f), (1f, 0f), (0f, 0f)], stream.Select(v => (v.Position.X, v.Position.Y)));

        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        // Corners shared in the quad are not merged again: six stream entries become six vertices,
        // indexed 0 to 5.
        Assert.Equal(6, vh.CurrentVertCount);
        Assert.Equal(Enumerable.Range(0, 6), Enumerable.Range(0, 6).Select(vh.Index));
    }

    [Fact]
    public void Triangles_outside_the_buffer_and_streams_of_broken_triangles_are_refused()
    {
        var vh = new VertexHelper();
        vh.AddVert(V(0, 0));
        // With one vertex in the buffer the highest valid index is 0, so index 1 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 0, 1));
        // Two vertices do not make up whole triangles of three.
        Assert.Throws<ArgumentException>(() => vh.AddUIVertexTriangleStream([V(0, 0), V(1, 1)]));
        // The refused calls must leave no partial triangles behind.
        Assert.Equal(0, vh.CurrentIndexCount);
    }

    [Fact]
    public void A_text_mesh_is_its_laid_out_glyphs_and_is_built_again_when_the_words_change()
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var text = UIElements.AddGraphic<Text>("t", canvas, new Rect(0, 0, 300, 40)).GetComponent<Text>()!;
        text.FontSize = 20;
        text.Value = "ab";

        var mesh = text.Mesh;
        // Two characters at four vertices and six indices apiece, so the second glyph starts at
        // vertex 4 and a third at 8.
        Assert.Equal(8, mesh.CurrentVertCount);
        Assert.Equal(12, mesh.CurrentIndexCount);
        Assert.Equal('a', mesh.Vertex(0).Glyph);
        Assert.Equal('b', mesh.Vertex(4).Glyph);

        text.Value = "abc";
        Assert.Equal(12, text.Mesh.CurrentVertCount);
        Assert.Equal('c', text.Mesh.Vertex(8).Glyph);
    }

    private sealed class Shift : Behaviour, IMeshModifier
    {
        public float By;
        public int Runs;

        public void ModifyMesh(VertexHelper vh)
        {
            // Counted once per call, not per vertex, so Runs equals the number of builds this
            // modifier took part in.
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
        // Vertex 2 is on the right edge at x 10, and 10 * 2 * 3 = 60. The disabled modifier would
        // have made it 6000.
        Assert.Equal(60f, image.Mesh.Vertex(2).Position.X);
        // A second read with nothing changed must not run the modifiers again.
        _ = image.Mesh;
        Assert.Equal(1, first.Runs);

        // A new colour makes the mesh stale, so the next read rebuilds it and runs the enabled
        // modifiers a second time.
        image.Color = Color.Red;
        Assert.Equal(new Color32(255, 0, 0), image.Mesh.Vertex(0).Color);
        Assert.Equal(2, first.Runs);
        Assert.Equal(0, off.Runs);
    }
}
