/*
 * Holds named rectangles of one shared texture and turns them into sprites on request. Decode
 * reads the JSON description, checks its shape and hands the result to the constructor, which
 * checks the rules on the sprites themselves: named, inside the texture, no name twice. Atlases
 * built directly in code therefore meet the same rules. The name table is filled during
 * construction and only read afterwards, so GetSprite relies on rectangles already checked.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Sprites packed into one texture, found by name. <see cref="GetSprite"/> makes a new sprite object at every call
/// (callers that want one object per name keep what they got). Stored as a UTF-8 JSON description
/// <c>{"name", "texture": base64 PNG, "sprites": [{"name", "rect": [x, y, w, h], "pivot": [x, y]}]}</c>, rectangles
/// in texture pixels from the lower-left corner.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    /// <summary>The most sprites one atlas description may list.</summary>
    public const int MaxSprites = 4096;

    /// <summary>
    /// Keys compare ordinally, so "Icon" and "icon" are two different sprites.
    /// </summary>
    private readonly Dictionary<string, (Rect Rect, Vector2 Pivot)> _sprites;

    public SpriteAtlas(string name, Texture texture, IEnumerable<(string Name, Rect Rect, Vector2 Pivot)> sprites)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        Texture = texture;
        _sprites = new Dictionary<string, (Rect, Vector2)>(StringComparer.Ordinal);
        foreach (var (spriteName, rect, pivot) in sprites)
        {
            if (string.IsNullOrEmpty(spriteName))
                throw new ArgumentException("A packed sprite needs a name.", nameof(sprites));
            // The comparisons are negated so that NaN, which fails every comparison, is refused
            // too. Touching the edge is allowed: in a texture 256 wide, x 200 with width 56 ends
            // at 256 and passes, while width 57 is refused.
            if (!(rect.X >= 0f) || !(rect.Y >= 0f) || !(rect.Width >= 0f) || !(rect.Height >= 0f) || rect.XMax > texture.Width || rect.YMax > texture.Height)
                throw new ArgumentException($"The sprite '{spriteName}' does not lie inside the {texture.Width} x {texture.Height} texture.", nameof(sprites));
            if (!_sprites.TryAdd(spriteName, (rect, pivot)))
                throw new ArgumentException($"The sprite '{spriteName}' is packed twice.", nameof(sprites));
        }
    }

    public Texture Texture { get; }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public bool Contains(string spriteName) => spriteName is not null && _sprites.ContainsKey(spriteName);

    /// <summary>A new sprite object for the packed sprite of that name, or none.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        if (spriteName is null || !_sprites.TryGetValue(spriteName, out var s))
            return null;
        // The sprite refers to the atlas's own texture rather than a copy, which is what IsPacked
        // tells its holder.
        return new Sprite(spriteName, Texture, s.Rect, s.Pivot, 100f) { IsPacked = true };
    }

    /// <summary>Reads an atlas description; any fault of it is an <see cref="InvalidDataException"/>.</summary>
    public static SpriteAtlas Decode(string name, byte[] data)
    {
        using var doc = Json.Parse(data, "sprite atlas");
        var root = doc.RootElement;
        // TryGetProperty throws InvalidOperationException on anything but an object, so the kind
        // is checked first.
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("a sprite atlas description must be a JSON object");
        var atlasName = Json.OptionalString(root, "name");
        // A missing or empty name falls back to the file name: "ui/icons.json" gives "icons", and
        // the texture is then named "icons.png".
        if (string.IsNullOrEmpty(atlasName))
            atlasName = Path.GetFileNameWithoutExtension(name);
        if (!root.TryGetProperty("texture", out var tex) || tex.ValueKind != JsonValueKind.String || !tex.TryGetBytesFromBase64(out var png))
            throw new InvalidDataException("a sprite atlas needs its \"texture\" as base64 PNG");
        var texture = Texture.Decode(atlasName + ".png", png);
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("a sprite atlas needs a \"sprites\" array");
        // Checked before the list is sized and any entry is read; exactly 4096 sprites still pass.
        if (list.GetArrayLength() > MaxSprites)
            throw new InvalidDataException($"a sprite atlas lists more than {MaxSprites} sprites");
        var sprites = new List<(string, Rect, Vector2)>(list.GetArrayLength());
        foreach (var item in list.EnumerateArray())
        {
            var spriteName = item.ValueKind == JsonValueKind.Object ? Json.OptionalString(item, "name") : null;
            if (string.IsNullOrEmpty(spriteName))
                throw new InvalidDataException("every sprite of an atlas needs a \"name\"");
            var r = Numbers(item, "rect", 4, spriteName);
            // Only an absent pivot means the centre; one that is present but malformed is an
            // error.
            var pivot = item.TryGetProperty("pivot", out _) ? Numbers(item, "pivot", 2, spriteName) : [0.5f, 0.5f];
            sprites.Add((spriteName, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1])));
        }

        // The constructor reports bad rectangles and repeated names as ArgumentException, turned
        // here into the exception that callers of Decode expect for bad data.
        try
        {
            return new SpriteAtlas(atlasName, texture, sprites);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>
    /// Returns exactly count values or throws, so the caller can index the result without checking
    /// its length.
    /// </summary>
    private static float[] Numbers(JsonElement item, string key, int count, string sprite)
    {
        if (!item.TryGetProperty(key, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count)
            throw new InvalidDataException($"the sprite '{sprite}' needs \"{key}\" as {count} numbers");
        var values = new float[count];
        var i = 0;
        foreach (var v in a.EnumerateArray())
        {
            // GetSingle throws on a non-number, hence the kind test first; a number too large for
            // a float, such as 1e99, can read as infinity and is refused.
            if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
                throw new InvalidDataException($"the sprite '{sprite}' has a \"{key}\" that is not {count} finite numbers");
            values[i++] = v.GetSingle();
        }

        return values;
    }
}
