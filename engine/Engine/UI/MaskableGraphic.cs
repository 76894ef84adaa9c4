namespace Engine.UI;

/// <summary>A graphic that a mask above it clips (masks clip every graphic below them; this one can say so).</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>Whether masks above it clip this graphic.</summary>
    public bool Maskable { get; set; } = true;
}
