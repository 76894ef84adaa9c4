using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>
/// Letter spacing and a bottom-to-top two-colour gradient for a text: every glyph after the first moves right by
/// <see cref="textSpacing"/> times its number, then (with <see cref="Use"/>) each vertex takes the colour between
/// the bottom and top colours at its height, in place of its own.
/// </summary>
public class TextExtension : BaseMeshEffect
{
    /// <summary>Whether the gradient is applied.</summary>
    public bool Use = true;

    /// <summary>Extra room between glyphs, in UI units.</summary>
    public float textSpacing = 1f;

    private Color _buttomColor = Color.White;
    private Color _topColor = Color.White;

    // Added to every vertex's place in the gradient.
    private float _colorScale;

    /// <summary>Added to every vertex's place in the gradient (a view template sets it).</summary>
    public float colorScale
    {
        get => _colorScale;
        set => _colorScale = value;
    }

    /// <summary>Sets both gradient colours and rebuilds the text.</summary>
    public void ChangeColor(Color topColor, Color buttomColor)
    {
        _topColor = topColor;
        _buttomColor = buttomColor;
        Graphic?.SetVerticesDirty();
    }

    /// <summary>Sets the letter spacing and rebuilds the text.</summary>
    public void ChangetextSpacing(float textSpace)
    {
        textSpacing = textSpace;
        Graphic?.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActive() || vh.CurrentVertCount == 0)
            return;
        Spacing(vh);
        Gradient(vh);
    }

    /// <summary>
    /// Moves glyph g right by <see cref="textSpacing"/> × g in the buffer's own vertices (four per glyph): stream
    /// places 0, 1 and 2 of a glyph are its buffer vertices 0 to 2, stream place 4 its vertex 3 (places 3 and 5
    /// repeat vertices 2 and 0).
    /// </summary>
    public void Spacing(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        using var stream = MeshStream.Take(vh, vh.CurrentIndexCount);
        var count = vh.CurrentIndexCount;
        if (count <= 6)
            return;
        for (var k = 6; k < count; k++)
        {
            var g = k / 6;
            var place = k % 6;
            if (place is 3 or 5)
                continue;
            var v = stream[k];
            v.Position = new System.Numerics.Vector3(v.Position.X + textSpacing * g, v.Position.Y, v.Position.Z);
            var target = place == 4 ? 4 * g + 3 : k - 2 * g;
            if (target < vh.CurrentVertCount)
                vh.SetUIVertex(v, target);
        }
    }

    public void Gradient(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActive() || !Use)
            return;
        var stream = MeshStream.Take(vh, vh.CurrentIndexCount);
        ModifyVertices(stream);
        MeshStream.PutBack(vh, stream);
    }

    public void ModifyVertices(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Count == 0)
            return;
        GradientColor.Bounds(verts, 0, verts.Count, out _, out var minY, out _, out var height);
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var t = height == 0f ? 0f : (v.Position.Y - minY) / height + _colorScale;
            v.Color = Color.Lerp(_buttomColor, _topColor, Math.Clamp(t, 0f, 1f));
            verts[i] = v;
        }
    }
}
