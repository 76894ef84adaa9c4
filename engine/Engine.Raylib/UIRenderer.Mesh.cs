using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Texts drawn from their quads: glyphs from the font's atlas with a colour per corner; inline quads from the cell of
/// the label material's sheet that their texture coordinates pick (10 units a cell: columns the emoji, rows their
/// frames), nothing without a sheet.
/// </summary>
internal sealed partial class UIRenderer
{
    // Texture-space units between two cells of an emoji sheet; what lies beyond the first unit square picks the cell.
    private const float EmojiCellStep = 10f;

    /// <summary>The material property with the pixel size of one emoji cell (the sheet's height when absent).</summary>
    public const string EmojiCellProperty = "_EmojiCell";

    private void DrawTextMesh(Text text, Rect drawn, int screenHeight, Engine.Color? tint)
    {
        if (string.IsNullOrEmpty(text.Value))
            return;
        if (DeviceTextMetrics.Chosen(text.Font) is { } chosen)
            _fonts.Get(chosen, text.Value);
        text.PopulateMesh(_mesh);
        var verts = _mesh.Vertices;
        if (verts.Count == 0)
            return;
        // Shadow and outline copies are the same quads moved and in one colour.
        var shift = drawn.Min - text.ScreenRect.Min;
        var m = text.RectTransform.LocalToWorldMatrix;
        Span<Vector2> p = stackalloc Vector2[4];
        Span<RColor> c = stackalloc RColor[4];
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                var w = Vector3.Transform(verts[i + k].Position, m);
                p[k] = new Vector2(w.X + shift.X, screenHeight - (w.Y + shift.Y));
                var col = tint is { } t ? ToWindow(t) : ToWindow(verts[i + k].Color);
                c[k] = col;
            }

            var glyph = verts[i].Glyph;
            var uv = verts[i + 3].Uv0;
            if (glyph != 0)
            {
                var font = _metrics.Device(text.Font, glyph);
                var rec = Raylib.GetGlyphAtlasRec(font, glyph);
                Quad(font.Texture, rec, p, c);
            }
            else if (MathF.Abs(p[1].X - p[0].X) > 0f && MathF.Abs(p[3].Y - p[0].Y) > 0f)
            {
                // An inline quad that kept its size: an emoji (a collapsed one is an image's place, markup has none).
                DrawEmoji(text, uv, p, c);
            }
        }
    }

    private void DrawEmoji(Text text, Vector2 uv, ReadOnlySpan<Vector2> p, ReadOnlySpan<RColor> c)
    {
        if (text.Material.MainTexture is not Engine.Assets.Texture { IsDestroyed: false } sheet)
            return;
        var cell = text.Material.HasProperty(EmojiCellProperty) ? text.Material.GetFloat(EmojiCellProperty) : sheet.Height;
        if (cell <= 0f)
            return;
        var column = MathF.Floor(uv.X / EmojiCellStep);
        var row = MathF.Floor(uv.Y / EmojiCellStep);
        // Cells count from the sheet's top left: columns the emoji, rows their frames.
        var source = new Rectangle(column * cell, row * cell, cell, cell);
        if (source.X + cell > sheet.Width || source.Y + cell > sheet.Height)
            return;
        var device = _textures.Get(sheet);
        Quad(device, source, p, c);
    }

    // One textured quad, corners top left, top right, bottom right, bottom left in window pixels.
    private static void Quad(Texture2D texture, Rectangle source, ReadOnlySpan<Vector2> p, ReadOnlySpan<RColor> c)
    {
        if (texture.Id == 0 || texture.Width == 0 || texture.Height == 0)
            return;
        var u0 = source.X / texture.Width;
        var u1 = (source.X + source.Width) / texture.Width;
        var v0 = source.Y / texture.Height;
        var v1 = (source.Y + source.Height) / texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Corner(c[0], u0, v0, p[0]);
        Corner(c[3], u0, v1, p[3]);
        Corner(c[2], u1, v1, p[2]);
        Corner(c[1], u1, v0, p[1]);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(RColor color, float u, float v, Vector2 at)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(at.X, at.Y);
    }
}
