using System.Numerics;

namespace Engine.UI;

/// <summary>An image to draw in the UI. For now it carries only its name and its size in pixels.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Vector2 size)
        : base(name)
    {
        if (!(size.X >= 0f) || !(size.Y >= 0f))
            throw new ArgumentOutOfRangeException(nameof(size), size, "A sprite's size cannot be negative.");
        Size = size;
    }

    public Vector2 Size { get; }

    public float Width => Size.X;

    public float Height => Size.Y;
}
