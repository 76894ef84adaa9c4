using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays a text out into quads: exactly one quad of four vertices (top left, top right, bottom right, bottom left) per
/// UTF-16 character of the text, markup included, followed by four unused vertices, so that the quad of the
/// character at index k is vertices 4k to 4k + 3. Markup characters, blanks, line breaks and zero-width characters
/// get quads of no size at the pen. With rich text on, "&lt;color=…&gt;" (a colour as "#RRGGBB", "#RRGGBBAA", bare
/// "RRGGBBAA" or "RRGGBB", or a name) … "&lt;/color&gt;" colours the characters between, and
/// "&lt;quad size=S width=R /&gt;" puts an empty quad of S high and S × R wide at the index of its "&lt;" (the
/// other characters of the tag get none). Lines break at blanks when they would grow wider than the rectangle
/// and at line breaks; a word wider than the rectangle keeps a line of its own. Positions are in the graphic's
/// local space: the rectangle of <see cref="TextGenerationSettings.Extents"/> around the pivot, y up. The instance
/// keeps its buffers between runs.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>U+2060, the word joiner: zero-width and never drawn; placed after a "[" or "&lt;" it keeps the pair from opening a tag.</summary>
    public const char WordJoiner = '\u2060';

    private static ITextMetrics s_metrics = MonospaceMetrics.Instance;

    private readonly List<UIVertex> _vertices = new();
    private readonly List<Item> _items = new();
    private readonly List<Line> _lines = new();
    private readonly List<Color32> _colors = new();

    /// <summary>The measures glyphs are laid out with; the desktop host puts in those of its fonts.</summary>
    public static ITextMetrics Metrics
    {
        get => s_metrics;
        set => s_metrics = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void ResetMetrics() => s_metrics = MonospaceMetrics.Instance;

    /// <summary>The vertices of the last <see cref="Populate"/>: four per character, then four unused ones.</summary>
    public IReadOnlyList<UIVertex> Verts => _vertices;

    public static bool IsZeroWidth(int codepoint) => codepoint is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF;

    public void Populate(string text, in TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        Classify(text, settings);
        BreakLines(settings.Extents.X, settings);
        Place(settings);
    }

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public float GetPreferredWidth(string text, in TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        Classify(text, settings);
        BreakLines(0f, settings);
        var width = 0f;
        foreach (var line in _lines)
            width = MathF.Max(width, line.Width);
        return width;
    }

    /// <summary>The height of all lines wrapped to the settings' width.</summary>
    public float GetPreferredHeight(string text, in TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        Classify(text, settings);
        BreakLines(settings.Extents.X, settings);
        var height = 0f;
        foreach (var line in _lines)
            height += line.Height;
        return height;
    }

    private void Classify(string text, in TextGenerationSettings s)
    {
        _items.Clear();
        _colors.Clear();
        Color32 color = s.Color;
        var metrics = s_metrics;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (s.RichText && c == '<' && TryMarkup(text, i, s, ref color, out var end, out var quad))
            {
                _items.Add(quad);
                for (var k = i + 1; k < end; k++)
                    _items.Add(new Item { Kind = ItemKind.Empty, Color = color });
                i = end - 1;
                continue;
            }

            if (c == '\n')
            {
                _items.Add(new Item { Kind = ItemKind.LineBreak, Color = color });
                continue;
            }

            int codepoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
            else if (char.IsSurrogate(c))
                codepoint = 0;
            var m = codepoint == 0 ? default : metrics.Glyph(s.Font, codepoint, s.FontSize);
            var kind = c is ' ' or '\t' ? ItemKind.Blank : m.InkWidth > 0f && m.InkHeight > 0f ? ItemKind.Glyph : ItemKind.Empty;
            _items.Add(new Item { Kind = kind, Codepoint = codepoint, Metrics = m, Advance = m.Advance, Color = color });
            if (codepoint > 0xFFFF)
            {
                _items.Add(new Item { Kind = ItemKind.Empty, Color = color });
                i++;
            }
        }
    }

    /// <summary>
    /// Reads the tag at <paramref name="start"/>: a colour change (its item is empty) or a quad; false for anything
    /// else, which then stays text.
    /// </summary>
    private bool TryMarkup(string text, int start, in TextGenerationSettings s, ref Color32 color, out int end, out Item item)
    {
        item = default;
        end = text.IndexOf('>', start + 1);
        if (end < 0)
            return false;
        end++;
        var tag = text.AsSpan(start + 1, end - start - 2);
        if (tag.SequenceEqual("/color"))
        {
            if (_colors.Count > 0)
            {
                color = _colors[^1];
                _colors.RemoveAt(_colors.Count - 1);
            }

            item = new Item { Kind = ItemKind.Empty, Color = color };
            return true;
        }

        if (tag.StartsWith("color="))
        {
            var value = tag["color=".Length..].Trim('"');
            if (!ColorUtility.TryParseHtmlString(value, out var parsed) && !ColorUtility.TryParseHex(value, out parsed))
                return false;
            _colors.Add(color);
            color = parsed;
            item = new Item { Kind = ItemKind.Empty, Color = color };
            return true;
        }

        if (tag.StartsWith("quad ") && tag.EndsWith("/"))
        {
            float size = s.FontSize, ratio = 1f;
            foreach (var range in tag[5..^1].Split(' '))
            {
                var attribute = tag[5..^1][range];
                if (attribute.StartsWith("size=") && !TryNumber(attribute[5..], out size))
                    return false;
                if (attribute.StartsWith("width=") && !TryNumber(attribute[6..], out ratio))
                    return false;
            }

            item = new Item { Kind = ItemKind.Quad, Advance = size * ratio, QuadWidth = size * ratio, QuadHeight = size, Color = color };
            return true;
        }

        return false;
    }

    private static bool TryNumber(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= 0f;

    private void BreakLines(float width, in TextGenerationSettings s)
    {
        _lines.Clear();
        var lineHeight = s_metrics.LineHeight(s.Font, s.FontSize);
        var start = 0;
        while (start <= _items.Count)
        {
            var pen = 0f;
            var lastBlank = -1;
            var end = start;
            var breakAt = -1;
            for (; end < _items.Count; end++)
            {
                var item = _items[end];
                if (item.Kind == ItemKind.LineBreak)
                {
                    breakAt = end;
                    break;
                }

                if (item.Kind == ItemKind.Blank)
                    lastBlank = end;
                else if (width > 0f && item.Advance > 0f && pen + item.Advance > width && lastBlank >= start)
                {
                    breakAt = lastBlank;
                    break;
                }

                pen += item.Advance;
            }

            var last = breakAt >= 0 ? breakAt : _items.Count;
            _lines.Add(Measure(start, last, lineHeight));
            if (breakAt < 0)
                break;
            start = breakAt + 1;
        }
    }

    // The line of the items [start, end): its width without trailing blanks, and its height.
    private Line Measure(int start, int end, float lineHeight)
    {
        var width = 0f;
        var pen = 0f;
        var height = lineHeight;
        for (var i = start; i < end; i++)
        {
            var item = _items[i];
            pen += item.Advance;
            if (item.Kind != ItemKind.Blank)
                width = pen;
            if (item.Kind == ItemKind.Quad)
                height = MathF.Max(height, item.QuadHeight);
        }

        return new Line(start, end, width, height);
    }

    private void Place(in TextGenerationSettings s)
    {
        _vertices.Clear();
        var (hx, vy) = AlignmentFactors(s.Alignment);
        var w = s.Extents.X;
        var h = s.Extents.Y;
        var left = 0f - s.Pivot.X * w;
        var blockHeight = 0f;
        foreach (var line in _lines)
            blockHeight += line.Height;
        var top = (1f - s.Pivot.Y) * h - (h - blockHeight) * vy;
        var fontLine = s_metrics.LineHeight(s.Font, s.FontSize);
        var next = 0;
        foreach (var line in _lines)
        {
            var pen = left + (w - line.Width) * hx;
            var bottom = top - line.Height;
            for (; next < line.End; next++)
            {
                var item = _items[next];
                switch (item.Kind)
                {
                    case ItemKind.Glyph:
                    {
                        var m = item.Metrics;
                        var x0 = pen + m.InkLeft;
                        var y0 = bottom + fontLine - m.InkTop;
                        AddQuad(x0, y0, x0 + m.InkWidth, y0 - m.InkHeight, item.Color, item.Codepoint);
                        break;
                    }
                    case ItemKind.Quad:
                        AddQuad(pen, bottom + item.QuadHeight, pen + item.QuadWidth, bottom, item.Color, 0);
                        break;
                    default:
                        AddQuad(pen, bottom, pen, bottom, item.Color, 0);
                        break;
                }

                pen += item.Advance;
            }

            // The blank or line break the line ended at.
            if (next < _items.Count && next == line.End)
            {
                AddQuad(pen, bottom, pen, bottom, _items[next].Color, 0);
                next++;
            }

            top = bottom;
        }

        for (var i = 0; i < 4; i++)
            _vertices.Add(default);
    }

    private void AddQuad(float x0, float y0, float x1, float y1, Color32 color, int glyph)
    {
        _vertices.Add(new UIVertex(new Vector3(x0, y0, 0f), color, new Vector2(0f, 1f), glyph));
        _vertices.Add(new UIVertex(new Vector3(x1, y0, 0f), color, new Vector2(1f, 1f), glyph));
        _vertices.Add(new UIVertex(new Vector3(x1, y1, 0f), color, new Vector2(1f, 0f), glyph));
        _vertices.Add(new UIVertex(new Vector3(x0, y1, 0f), color, new Vector2(0f, 0f), glyph));
    }

    /// <summary>Where an alignment puts a line across its rectangle (0 left, 1 right) and the block down it (0 top, 1 bottom).</summary>
    public static (float X, float Y) AlignmentFactors(TextAlignment alignment) => alignment switch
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

    private enum ItemKind : byte
    {
        Empty,
        Glyph,
        Blank,
        LineBreak,
        Quad,
    }

    private struct Item
    {
        public ItemKind Kind;
        public int Codepoint;
        public GlyphMetrics Metrics;
        public float Advance;
        public float QuadWidth;
        public float QuadHeight;
        public Color32 Color;
    }

    private readonly record struct Line(int Start, int End, float Width, float Height);
}
