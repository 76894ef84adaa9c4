using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One corner of a UI quad: its place in the graphic's local space (pivot at the origin, y up), its colour, its
/// texture coordinate and the character it draws (0 for none: markup, blanks, inline quads, or a made-up shape).
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public int Glyph;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, int glyph = 0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Glyph = glyph;
    }
}
