namespace Engine.UI;

/// <summary>
/// A rectangle filled with <see cref="Graphic.Color"/>, or with a sprite tinted by it. An image stored with
/// <see cref="AtlasName"/> and <see cref="SpriteName"/> and no sprite asks <see cref="SpriteAtlasManager"/> for the
/// atlas when it wakes and takes its sprite once the atlas is there.
/// </summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>The atlas a stored view names for its sprite, or none.</summary>
    public string? AtlasName { get; set; }

    /// <summary>The sprite's name in <see cref="AtlasName"/>.</summary>
    public string? SpriteName { get; set; }

    protected override void Awake()
    {
        if (Sprite is null && !string.IsNullOrEmpty(AtlasName) && !string.IsNullOrEmpty(SpriteName))
        {
            SpriteAtlasManager.RequestAtlas(AtlasName, atlas =>
            {
                if (!IsDestroyed && Sprite is null)
                    Sprite = atlas.GetSprite(SpriteName!);
            });
        }
    }
}
