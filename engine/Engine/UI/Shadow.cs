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
}
