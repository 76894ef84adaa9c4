namespace Engine.UI;

/// <summary>A text drawn in the rectangle of its object.</summary>
public partial class Text : Graphic
{
    private string _value = string.Empty;
    private int _fontSize = 14;
    private TextAlignment _alignment = TextAlignment.TopLeft;

    public Text()
    {
        Color = Color.Black;
    }

    /// <summary>The words shown; a derived label may take them from elsewhere or shape them first.</summary>
    public virtual string Value
    {
        get => _value;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_value == value)
                return;
            _value = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Height of the font in UI units; at least 1.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (_fontSize == value)
                return;
            _fontSize = value;
            SetVerticesDirty();
        }
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value)
                return;
            _alignment = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font to draw with; none (or an unloaded one) draws with <see cref="DefaultFont"/>.</summary>
    public Engine.Assets.Font? Font { get; set; }

    /// <summary>The font of every text without one of its own; none (or an unloaded one) draws with the host's built-in font.</summary>
    public static Engine.Assets.Font? DefaultFont { get; set; }
}
