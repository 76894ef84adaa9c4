namespace Engine;

/// <summary>
/// A camera. The renderer draws the enabled cameras in <see cref="Depth"/> order, each clearing to
/// <see cref="ClearColor"/> and drawing the layers in <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>One bit per layer (bit n for layer n); all layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic { get; set; }
}
