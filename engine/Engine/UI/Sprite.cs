using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// An image to draw in the UI: a rectangle of a texture (or, for a placeholder, only a name and a size). The
/// rectangle is in texture pixels with the origin at the texture's lower-left corner; the pivot is a fraction of it.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Vector2 size)
        : base(name)
    {
        if (!(size.X >= 0f) || !(size.Y >= 0f))
            throw new ArgumentOutOfRangeException(nameof(size), size, "A sprite's size cannot be negative.");
        Size = size;
        Rect = new Rect(Vector2.Zero, size);
        Pivot = new Vector2(0.5f, 0.5f);
        PixelsPerUnit = 100f;
    }

    /// <summary>A sprite showing <paramref name="rect"/> of <paramref name="texture"/>, which must lie inside it.</summary>
    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.X >= 0f) || !(rect.Y >= 0f) || !(rect.Width >= 0f) || !(rect.Height >= 0f)
            || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"A sprite's rectangle must lie inside its {texture.Width} x {texture.Height} texture.");
        if (!(pixelsPerUnit > 0f) || float.IsPositiveInfinity(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be above zero and finite.");
        Texture = texture;
        Rect = rect;
        Size = rect.Size;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>
    /// Whether the sprite was cut from an atlas: its texture is the atlas's, shared by every sprite of it, so whoever
    /// holds the sprite must not destroy that texture.
    /// </summary>
    public bool IsPacked { get; internal set; }

    /// <summary>The texture the sprite shows a part of; none for a placeholder.</summary>
    public Texture? Texture { get; }

    /// <summary>The part of the texture shown, in texture pixels from its lower-left corner.</summary>
    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Vector2 Size { get; }

    public float Width => Size.X;

    public float Height => Size.Y;
}
