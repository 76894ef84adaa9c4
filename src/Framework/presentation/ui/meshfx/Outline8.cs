using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>
/// An outline of up to eight copies of the graphic in the effect colour, one for every offset (effect distance x ×
/// i, effect distance y × j) with i from <see cref="xStart"/> to 1 and j from <see cref="yStart"/> to 1 but (0, 0):
/// -1 for both gives all eight neighbours, 0 the three towards positive offsets, and anything above 1 none. The
/// copies are built into the mesh, the graphic's own vertices last so that they are drawn over them.
/// </summary>
public class Outline8 : Shadow, IMeshModifier
{
    public int xStart = 2;
    public int yStart = 2;

    [NonSerialized]
    private Graphic? _graphic;

    /// <summary>The copies are in the mesh; the renderer adds none of its own.</summary>
    public override int CopyCount => 0;

    private Graphic? TargetGraphic
    {
        get
        {
            if (_graphic is null || _graphic.IsDestroyed)
                _graphic = SceneObject.GetComponent<Graphic>();
            return _graphic;
        }
    }

    public void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled)
            return;
        var list = MeshStream.Take(vh, vh.CurrentVertCount * 9);
        ModifyVertices(list);
        MeshStream.PutBack(vh, list);
    }

    public void ModifyVertices(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (!IsActiveAndEnabled || xStart > 1)
            return;
        var n = verts.Count;
        var start = 0;
        var distance = EffectDistance;
        Color32 color = EffectColor;
        for (var i = xStart; i <= 1; i++)
        {
            for (var j = yStart; j <= 1; j++)
            {
                if (i == 0 && j == 0)
                    continue;
                ApplyShadowZeroAlloc(verts, color, start, start + n, distance.X * i, distance.Y * j);
                start += n;
            }
        }
    }

    protected override void OnEnable() => TargetGraphic?.SetVerticesDirty();

    protected override void OnDisable() => TargetGraphic?.SetVerticesDirty();
}
