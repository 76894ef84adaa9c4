using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Graphics whose mesh modifiers changed their mesh (mirrored, tinted per vertex, outlined, spaced) are drawn from
/// that mesh: every quad of it (six triangle-list places, its corners at places 0, 1, 2 and 4) in its vertices'
/// colours; a text's quad shows its character's glyph, an image's quad the sprite (or the plain colour without one).
/// </summary>
internal sealed partial class UIRenderer
{
    private bool DrawModified(Graphic graphic, int screenHeight)
    {
        switch (graphic)
        {
            case Text text:
                if (string.IsNullOrEmpty(text.Value))
                    return true;
                if (DeviceTextMetrics.Chosen(text.Font) is { } chosen)
                    _fonts.Get(chosen, text.Value);
                DrawModifiedQuads(text, screenHeight, (glyph, _) =>
                {
                    var font = _metrics.Device(text.Font, glyph);
                    return glyph == 0 ? null : (font.Texture, Raylib.GetGlyphAtlasRec(font, glyph));
                });
                return true;
            case RawImage or Slider:
                return false;
            case Engine.UI.Image image:
                var sprite = image.Sprite;
                var texture = sprite is { IsDestroyed: false } && sprite.Texture is { IsDestroyed: false } t ? t : null;
                DrawModifiedQuads(image, screenHeight, (_, _) =>
                {
                    if (texture is null)
                        return (White, new Rectangle(0f, 0f, 1f, 1f));
                    // Sprite rectangles count rows from the bottom; the texture's rows run from the top.
                    var r = sprite!.Rect;
                    return (_textures.Get(texture), new Rectangle(r.X, texture.Height - r.YMax, r.Width, r.Height));
                });
                return true;
            default:
                return false;
        }
    }

    // The one-pixel white texture every untextured drawing of the device uses.
    private static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static void DrawModifiedQuads(Graphic graphic, int screenHeight, Func<int, int, (Texture2D Texture, Rectangle Source)?> source)
    {
        var mesh = graphic.Mesh;
        var m = graphic.RectTransform.LocalToWorldMatrix;
        Span<Vector2> p = stackalloc Vector2[4];
        Span<RColor> c = stackalloc RColor[4];
        Span<int> places = [0, 1, 2, 4];
        for (var k = 0; k + 5 < mesh.CurrentIndexCount; k += 6)
        {
            var first = mesh.Vertex(mesh.Index(k));
            if (source(first.Glyph, k) is not { } from)
                continue;
            for (var q = 0; q < 4; q++)
            {
                var v = mesh.Vertex(mesh.Index(k + places[q]));
                var w = Vector3.Transform(v.Position, m);
                p[q] = new Vector2(w.X, screenHeight - w.Y);
                c[q] = new RColor(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            }

            Quad(from.Texture, from.Source, p, c);
        }
    }
}
