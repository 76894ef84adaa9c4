namespace Engine.UI;

/// <summary>
/// A rectangle filled with <see cref="Graphic.Color"/>, or with a sprite tinted by it. An image stored with
/// <see cref="AtlasName"/> and <see cref="SpriteName"/> and no sprite asks <see cref="SpriteAtlasManager"/> for the
/// atlas when it wakes and takes its sprite once the atlas is there.
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public virtual Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The edge a filled image grows from: 0 the left (horizontal) or bottom (vertical) edge, 1 the opposite one.</summary>
    public int FillOrigin { get; set; }

    /// <summary>The filled fraction of a <see cref="ImageType.Filled"/> image, clamped to 0..1; not a number counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The part of <see cref="Graphic.ScreenRect"/> that is drawn: all of it for a simple image, the filled part for a
    /// filled one. The sprite is cut, not squeezed: the drawn part shows the same part of the sprite.
    /// </summary>
    public Rect DrawnRect
    {
        get
        {
            var r = ScreenRect;
            if (Type != ImageType.Filled)
                return r;
            var f = _fillAmount;
            if (FillMethod == FillMethod.Horizontal)
                return FillOrigin == 0 ? new Rect(r.X, r.Y, r.Width * f, r.Height) : new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height);
            return FillOrigin == 0 ? new Rect(r.X, r.Y, r.Width, r.Height * f) : new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f);
        }
    }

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
