using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text drawn in the rectangle of its object.
/// <para>
/// Its mesh has one quad per character, line breaks included (a break's quad has no size): every glyph is a cell
/// <see cref="GlyphAdvance"/> × font size wide and one font size high, lines one font size apart, placed in the
/// rectangle by <see cref="Alignment"/>. The desktop host draws each character's glyph in its cell when mesh
/// modifiers change a text.
/// </para>
/// </summary>
public class Text : Graphic
{
    /// <summary>The width of a glyph cell as a share of the font size.</summary>
    public const float GlyphAdvance = 0.55f;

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

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var text = Value;
        var r = RectTransform.Rect;
        var size = (float)FontSize;
        var advance = size * GlyphAdvance;
        var (hx, vy) = Anchor(Alignment);
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
                lines++;
        }

        // Top of the first line: the block of lines sits at the top, middle or bottom of the rectangle.
        var top = r.YMax - (r.Height - lines * size) * vy;
        Color32 c = Color;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        var lineStart = 0;
        var line = 0;
        while (lineStart <= text.Length)
        {
            var end = text.IndexOf('\n', lineStart);
            if (end < 0)
                end = text.Length;
            var left = r.XMin + (r.Width - (end - lineStart) * advance) * hx;
            var y1 = top - line * size;
            var y0 = y1 - size;
            for (var i = lineStart; i < end; i++)
            {
                var x0 = left + (i - lineStart) * advance;
                var code = new Vector2(text[i], 0f);
                quad[0] = new UIVertex(new Vector3(x0, y0, 0f), c, new Vector2(0f, 0f), code);
                quad[1] = new UIVertex(new Vector3(x0, y1, 0f), c, new Vector2(0f, 1f), code);
                quad[2] = new UIVertex(new Vector3(x0 + advance, y1, 0f), c, new Vector2(1f, 1f), code);
                quad[3] = new UIVertex(new Vector3(x0 + advance, y0, 0f), c, new Vector2(1f, 0f), code);
                vh.AddUIVertexQuad(quad);
            }

            if (end < text.Length)
            {
                // The line break's own quad, of no size, keeps one quad per character.
                var p = new Vector3(left + (end - lineStart) * advance, y0, 0f);
                var code = new Vector2('\n', 0f);
                for (var k = 0; k < 4; k++)
                    quad[k] = new UIVertex(p, c, default, code);
                vh.AddUIVertexQuad(quad);
            }

            lineStart = end + 1;
            line++;
        }
    }

    /// <summary>Where a block sits in its rectangle for an alignment: share of the free width left of it, share of the free height above it.</summary>
    public static (float X, float Y) Anchor(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft => (0f, 0f),
        TextAlignment.TopCenter => (0.5f, 0f),
        TextAlignment.TopRight => (1f, 0f),
        TextAlignment.MiddleLeft => (0f, 0.5f),
        TextAlignment.Center => (0.5f, 0.5f),
        TextAlignment.MiddleRight => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 1f),
        TextAlignment.BottomCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
