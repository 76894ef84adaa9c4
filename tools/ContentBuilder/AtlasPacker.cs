/*
 * Draws sprites from their descriptions, packs them into one texture and wraps that texture in the
 * JSON atlas file. Pack runs the whole job: Side checks and reads the sizes, the sprites are laid
 * out on shelves from the top, Draw paints them into one RGBA buffer, and the rectangles are
 * written flipped to a lower-left origin. Nothing is kept between calls. A description that cannot
 * be packed ends in a BuildException naming the atlas.
 */
using System.Globalization;
using System.Text;
using Engine.Imaging;
using Newtonsoft.Json;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// Packs the sprites of an <see cref="AtlasDescription"/> into one texture (shelves, tallest first, names breaking
/// ties) and writes the atlas file the engine reads: UTF-8 JSON with the name, the texture as base64 PNG and each
/// sprite's rectangle in pixels from the texture's lower-left corner. The same description gives the same bytes.
/// </summary>
public static class AtlasPacker
{
    public const int MaxSide = 4096;

    public static byte[] Pack(string atlasName, AtlasDescription description)
    {
        ArgumentException.ThrowIfNullOrEmpty(atlasName);
        ArgumentNullException.ThrowIfNull(description);
        if (description.Sprites.Count == 0)
            throw new BuildException($"the atlas '{atlasName}' has no sprites");
        if (description.Padding is < 0 or > 64)
            throw new BuildException($"the atlas '{atlasName}' needs a padding of 0 to 64 pixels");
        var pad = description.Padding;
        // Side throws on a bad size, so past this point both sides are 1 to 4096. Tallest first
        // keeps the heights on one shelf close together, and the name order settles ties, so the
        // layout does not depend on the dictionary's order.
        var sprites = description.Sprites
            .Select(p => (Name: p.Key, Sprite: p.Value, W: Side(atlasName, p.Key, p.Value, 0), H: Side(atlasName, p.Key, p.Value, 1)))
            .OrderByDescending(s => s.H).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();

        // Summed as long: a padded sprite can reach 4224 x 4224 pixels, and enough of those
        // overflow an int.
        var area = sprites.Sum(s => (long)(s.W + 2 * pad) * (s.H + 2 * pad));
        var width = 64;
        // Doubles until the square holds the padded area and the widest padded sprite fits. Two 60
        // x 60 sprites with padding 2 need 2 x 64 x 64 = 8192 pixels, more than 64 x 64 = 4096, so
        // the width becomes 128 and both stand on one shelf.
        while (width < MaxSide && ((long)width * width < area || width < sprites.Max(s => s.W + 2 * pad)))
            width *= 2;

        var placed = new List<(string Name, SpriteDescription Sprite, int X, int Top, int W, int H)>(sprites.Count);
        int x = 0, top = 0, shelf = 0;
        foreach (var s in sprites)
        {
            int w = s.W + 2 * pad, h = s.H + 2 * pad;
            // The width stops short of the widest sprite only at 4096, so this means sprite plus
            // padding exceed that; with padding 2 the widest sprite that passes is 4092.
            if (w > width)
                throw new BuildException($"the sprite '{s.Name}' of the atlas '{atlasName}' is wider than {MaxSide} pixels");
            if (x + w > width)
            {
                top += shelf;
                x = 0;
                shelf = 0;
            }

            placed.Add((s.Name, s.Sprite, x + pad, top + pad, s.W, s.H));
            x += w;
            shelf = Math.Max(shelf, h);
        }

        var used = top + shelf;
        // Rounded up to a power of two like the width: 100 used rows give a height of 128.
        var height = 1;
        while (height < used)
            height *= 2;
        if (height > MaxSide)
            throw new BuildException($"the sprites of the atlas '{atlasName}' do not fit into {MaxSide} x {MaxSide} pixels");

        var rgba = new byte[width * height * 4];
        foreach (var p in placed)
            Draw(rgba, width, p.X, p.Top, p.W, p.H, p.Sprite, atlasName, p.Name);
        var png = PngEncoder.Encode(new DecodedImage(width, height, rgba));

        var json = new StringBuilder();
        using (var writer = new JsonTextWriter(new StringWriter(json, CultureInfo.InvariantCulture)))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("name");
            writer.WriteValue(atlasName);
            writer.WritePropertyName("texture");
            writer.WriteValue(Convert.ToBase64String(png));
            writer.WritePropertyName("sprites");
            writer.WriteStartArray();
            foreach (var p in placed.OrderBy(p => p.Name, StringComparer.Ordinal))
            {
                writer.WriteStartObject();
                writer.WritePropertyName("name");
                writer.WriteValue(p.Name);
                writer.WritePropertyName("rect");
                writer.WriteStartArray();
                writer.WriteValue(p.X);
                // Top counts rows down from the upper edge, the file counts up from the lower one:
                // height 128, top 2 and sprite height 60 give 128 - 2 - 60 = 66.
                writer.WriteValue(height - p.Top - p.H);
                writer.WriteValue(p.W);
                writer.WriteValue(p.H);
                writer.WriteEndArray();
                writer.WritePropertyName("pivot");
                writer.WriteStartArray();
                writer.WriteValue(Pivot(p.Sprite, 0));
                writer.WriteValue(Pivot(p.Sprite, 1));
                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return new UTF8Encoding(false).GetBytes(json.ToString());
    }

    private static int Side(string atlas, string name, SpriteDescription s, int axis)
    {
        if (s.Size is not { Length: 2 } || s.Size[axis] < 1 || s.Size[axis] > MaxSide)
            throw new BuildException($"the sprite '{name}' of the atlas '{atlas}' needs a \"size\" of two numbers from 1 to {MaxSide}");
        return s.Size[axis];
    }

    /// <summary>
    /// A missing pivot, or one without exactly two numbers, falls back to the centre instead of
    /// failing the build.
    /// </summary>
    private static float Pivot(SpriteDescription s, int axis) => s.Pivot is { Length: 2 } ? s.Pivot[axis] : 0.5f;

    private static void Draw(byte[] rgba, int stride, int x0, int y0, int w, int h, SpriteDescription s, string atlas, string name)
    {
        if (s.Color is not { Length: 3 or 4 })
            throw new BuildException($"the sprite '{name}' of the atlas '{atlas}' needs a \"color\" of three or four numbers");
        float r = s.Color[0], g = s.Color[1], b = s.Color[2], a = s.Color.Length == 4 ? s.Color[3] : 1f;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float k, alpha = a;
                switch (s.Shape)
                {
                    case "rect":
                        k = 1f;
                        break;
                    case "round":
                        // Pixel centres are mapped to -1..1 on each axis, so unequal sides give an
                        // ellipse. In a 4 x 4 sprite the corner pixel lands at (-0.75, -0.75);
                        // 0.5625 + 0.5625 is over 1, so it turns transparent.
                        float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                        k = 1f;
                        alpha = dx * dx + dy * dy <= 1f ? a : 0f;
                        break;
                    case "frame":
                        k = x == 0 || y == 0 || x == w - 1 || y == h - 1 ? 1f : 0.25f;
                        break;
                    case "bar":
                        // Fades from full colour on the left to half on the right: 1, 0.875, 0.75,
                        // 0.625, 0.5 at width 5. Max avoids a division by zero in a bar one pixel
                        // wide.
                        k = 1f - 0.5f * x / Math.Max(1, w - 1);
                        break;
                    default:
                        throw new BuildException($"the sprite '{name}' of the atlas '{atlas}' has the unknown shape '{s.Shape}' (rect, round, frame, bar)");
                }

                var at = ((y0 + y) * stride + x0 + x) * 4;
                rgba[at] = Byte(r * k);
                rgba[at + 1] = Byte(g * k);
                rgba[at + 2] = Byte(b * k);
                rgba[at + 3] = Byte(alpha);
            }
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
