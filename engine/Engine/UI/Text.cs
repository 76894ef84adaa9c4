namespace Engine.UI;

/// <summary>A text drawn in the rectangle of its object.</summary>
public partial class Text : Graphic
{
    private string _value = string.Empty;
    private int _fontSize = 14;

    public Text()
    {
        Color = Color.Black;
    }

    /// <summary>The words shown; a derived label may take them from elsewhere or shape them first.</summary>
    public virtual string Value
    {
        get => _value;
        set => _value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Height of the font in UI units; at least 1.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _fontSize = value;
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>The font to draw with; none (or an unloaded one) draws with <see cref="DefaultFont"/>.</summary>
    public Engine.Assets.Font? Font { get; set; }

    /// <summary>The font of every text without one of its own; none (or an unloaded one) draws with the host's built-in font.</summary>
    public static Engine.Assets.Font? DefaultFont { get; set; }
}
