using System.Numerics;

namespace Engine.UI;

/// <summary>The text's quads: laid out by the text generator, shaped by a derived label's mesh hook.</summary>
public partial class Text
{
    private TextGenerator? _generator;

    /// <summary>
    /// Whether the host draws the text from its quads (<see cref="PopulateMesh"/>: per-character colours, inline
    /// quads, made-up shapes) instead of as plain lines of its <see cref="Value"/>.
    /// </summary>
    public virtual bool DrawsMesh => false;

    /// <summary>UI units per generated unit; the generator works in UI units here.</summary>
    public virtual float PixelsPerUnit => 1f;

    /// <summary>The label's own generator, kept between layouts.</summary>
    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>The width the text needs on one line per paragraph.</summary>
    public virtual float PreferredWidth => CachedTextGenerator.GetPreferredWidth(Value, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    /// <summary>The height the text needs wrapped to the label's width.</summary>
    public virtual float PreferredHeight =>
        CachedTextGenerator.GetPreferredHeight(Value, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0f))) / PixelsPerUnit;

    /// <summary>The settings the label lays out with in a rectangle of <paramref name="extents"/> around its pivot.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) =>
        new(Font ?? DefaultFont, FontSize, Color, extents, RectTransform.Pivot, Alignment);

    /// <summary>Where a local point lands once snapped to the screen's pixels; this engine places UI unsnapped.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point) => point;

    /// <summary>Fills <paramref name="vh"/> with the label's quads.</summary>
    public void PopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        OnPopulateMesh(vh);
    }

    /// <summary>The label's text laid out in its rectangle, one quad per character (the unused last four vertices left out).</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var generator = CachedTextGenerator;
        generator.Populate(Value, GetGenerationSettings(RectTransform.Rect.Size));
        var verts = generator.Verts;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i + 4 < verts.Count; i += 4)
        {
            for (var k = 0; k < 4; k++)
                quad[k] = verts[i + k];
            vh.AddUIVertexQuad(quad);
        }
    }
}
