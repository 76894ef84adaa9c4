namespace Engine.UI;

/// <summary>A rectangle filled with <see cref="Graphic.Color"/>, or with a sprite tinted by it.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
}
