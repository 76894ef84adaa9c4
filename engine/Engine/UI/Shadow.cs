using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a copy of the graphic on its object behind it, moved by <see cref="EffectDistance"/> (UI units, y up) and
/// filled with <see cref="EffectColor"/>; with <see cref="UseGraphicAlpha"/> the copy's alpha is also multiplied by
/// the graphic's, so a fading graphic takes its shadow with it. Several effects on one object draw in component
/// order, all before the graphic.
/// </summary>
[RequiresRectTransform]
public class Shadow : Behaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>How many copies the effect draws.</summary>
    public virtual int CopyCount => 1;

    /// <summary>The offset of copy <paramref name="index"/> in UI units.</summary>
    public virtual Vector2 CopyOffset(int index) => EffectDistance;

    /// <summary>The colour the copies of <paramref name="graphic"/> are drawn in.</summary>
    public Color ColorFor(Graphic graphic)
    {
        var c = EffectColor;
        return UseGraphicAlpha ? new Color(c.R, c.G, c.B, c.A * graphic.Color.A) : c;
    }

    /// <summary>
    /// The shadow step on the vertices <paramref name="start"/> .. <paramref name="end"/> - 1 of a triangle stream:
    /// each is copied to the end of the list, and in its place comes the copy moved by (<paramref name="x"/>,
    /// <paramref name="y"/>) in <paramref name="color"/> (its alpha times the vertex's with
    /// <see cref="UseGraphicAlpha"/>). The originals thus end up after the shadow and are drawn over it.
    /// </summary>
    protected void ApplyShadowZeroAlloc(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var needed = verts.Count + end - start;
        if (verts.Capacity < needed)
            verts.Capacity = needed;
        for (var i = start; i < end; i++)
        {
            var vt = verts[i];
            verts.Add(vt);
            vt.Position = new Vector3(vt.Position.X + x, vt.Position.Y + y, vt.Position.Z);
            var a = UseGraphicAlpha ? (byte)(color.A * vt.Color.A / 255) : color.A;
            vt.Color = new Color32(color.R, color.G, color.B, a);
            verts[i] = vt;
        }
    }
}
