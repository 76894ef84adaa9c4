using System.Numerics;
using Engine.UI;
using Raylib_cs;
using EngineTexture = Engine.Assets.Texture;
using RFont = Raylib_cs.Font;

namespace Engine.Desktop;

/// <summary>
/// Draws the meshes of UI graphics that mesh modifiers have changed (mirrored, tinted per vertex, outlined,
/// spaced): every quad of the mesh (six triangle-list places, corners at places 0, 1, 2 and 4) in its vertices'
/// colours. A text's quad is one glyph cell: its character's glyph is drawn into it where the glyph sits within the
/// font's advance and line height, so moved or mirrored cells take their glyphs along; an image's quads show the
/// sprite at their texture places, or the plain colour without one.
/// </summary>
internal static class UIMeshRenderer
{
    public static void DrawText(Text text, RFont font, int screenHeight)
    {
        var mesh = text.Mesh;
        var m = text.RectTransform.LocalToWorldMatrix;
        var texture = font.Texture;
        float tw = texture.Width, th = texture.Height;
        float lineHeight = font.BaseSize;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var k = 0; k + 5 < mesh.CurrentIndexCount; k += 6)
        {
            var a = mesh.Vertex(mesh.Index(k));
            var code = (int)a.Uv1.X;
            if (code <= ' ')
                continue;
            var b = mesh.Vertex(mesh.Index(k + 1));
            var c = mesh.Vertex(mesh.Index(k + 2));
            var d = mesh.Vertex(mesh.Index(k + 4));
            var glyph = Raylib.GetGlyphInfo(font, code);
            var rec = Raylib.GetGlyphAtlasRec(font, code);
            var advance = glyph.AdvanceX > 0 ? glyph.AdvanceX : rec.Width;
            if (advance <= 0f || lineHeight <= 0f)
                continue;
            // The glyph's box within its cell, as shares of the advance (left to right) and the line (bottom up).
            var u0 = glyph.OffsetX / advance;
            var u1 = (glyph.OffsetX + rec.Width) / advance;
            var vTop = 1f - glyph.OffsetY / lineHeight;
            var vBottom = 1f - (glyph.OffsetY + rec.Height) / lineHeight;
            Rlgl.CheckRenderBatchLimit(4);
            Corner(a, b, c, d, u0, vTop, rec.X / tw, rec.Y / th, m, screenHeight);
            Corner(a, b, c, d, u0, vBottom, rec.X / tw, (rec.Y + rec.Height) / th, m, screenHeight);
            Corner(a, b, c, d, u1, vBottom, (rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th, m, screenHeight);
            Corner(a, b, c, d, u1, vTop, (rec.X + rec.Width) / tw, rec.Y / th, m, screenHeight);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void DrawImage(Engine.UI.Image image, Func<EngineTexture, Texture2D> device, int screenHeight)
    {
        var mesh = image.Mesh;
        var m = image.RectTransform.LocalToWorldMatrix;
        var sprite = image.Sprite;
        var texture = sprite is { IsDestroyed: false } && sprite.Texture is { IsDestroyed: false } t ? t : null;
        Rect uvRect = default;
        if (texture is not null)
        {
            Rlgl.SetTexture(device(texture).Id);
            // Sprite rectangles count rows from the bottom; the texture's rows run from the top.
            var r = sprite!.Rect;
            uvRect = new Rect(r.X / texture.Width, 1f - r.YMax / texture.Height, r.Width / texture.Width, r.Height / texture.Height);
        }

        Rlgl.Begin((int)DrawMode.Quads);
        for (var k = 0; k + 5 < mesh.CurrentIndexCount; k += 6)
        {
            Rlgl.CheckRenderBatchLimit(4);
            // Window order of a quad: upper left, lower left, lower right, upper right.
            foreach (var place in (ReadOnlySpan<int>)[1, 0, 4, 2])
            {
                var v = mesh.Vertex(mesh.Index(k + place));
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                if (texture is not null)
                    Rlgl.TexCoord2f(uvRect.X + v.Uv0.X * uvRect.Width, uvRect.Y + (1f - v.Uv0.Y) * uvRect.Height);
                var p = Vector3.Transform(v.Position, m);
                Rlgl.Vertex2f(p.X, screenHeight - p.Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // One corner of a glyph: the place (u, v) within the cell a-b-c-d (lower left, upper left, upper right, lower
    // right), its colour blended from the cell's corners the same way.
    private static void Corner(in UIVertex a, in UIVertex b, in UIVertex c, in UIVertex d, float u, float v, float s, float t, Matrix4x4 m, int screenHeight)
    {
        var bottom = Vector3.Lerp(a.Position, d.Position, u);
        var top = Vector3.Lerp(b.Position, c.Position, u);
        var p = Vector3.Transform(Vector3.Lerp(bottom, top, v), m);
        var color = Color.Lerp(Color.Lerp(a.Color, d.Color, u), Color.Lerp(b.Color, c.Color, u), v);
        Rlgl.Color4ub(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    private static byte Byte(float x) => (byte)Math.Clamp(MathF.Round(x * 255f), 0f, 255f);
}
