using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One vertex of a UI graphic's mesh: its place in the graphic's local space (the pivot at the origin, UI units, y
/// up), its colour and two texture channels. <see cref="Uv0"/> is the place within the sprite or glyph (0..1 from the
/// lower left); a text's glyph vertices carry their character's code point in <see cref="Uv1"/>.X.
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = uv1;
    }
}
