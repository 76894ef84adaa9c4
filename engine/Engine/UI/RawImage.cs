namespace Engine.UI;

/// <summary>
/// Draws a whole texture (an image or a render texture, for example a camera's target) over its rectangle,
/// the part given by <see cref="UvRect"/> (in 0..1 texture coordinates, origin at the lower left), tinted by its colour.
/// </summary>
public class RawImage : Graphic
{
    private EngineObject? _texture;

    public virtual EngineObject? Texture
    {
        get => _texture;
        set => _texture = Rendering.MaterialProperties.CheckTexture(value);
    }

    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
