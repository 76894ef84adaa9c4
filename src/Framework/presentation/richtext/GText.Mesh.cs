using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

public partial class GText
{
    // How far emoji and images sit below the line they are laid out on, as a share of the font size.
    private const float QuadDrop = 0.3f;

    // Texture-space units between two cells of the emoji sheet.
    private const float CellStep = 10f;

    // An underline segment is this much wider than its glyph, so neighbouring segments overlap.
    private const float UnderlineWidening = 1.35f;

    private readonly UIVertex[] _tempVerts = new UIVertex[4];
    private readonly VertexHelper _built = new();
    private readonly TextGenerator _underlineGenerator = new();
    private MeshKey _builtFor;
    private bool _imagesPending;

    /// <summary>
    /// The quads of the label: the output text laid out, emoji quads lowered and pointed at their sheet cell, image
    /// quads collapsed (their place recorded for the child images), link boxes measured, underlines added and links
    /// coloured. A build for the same text, settings and rectangle as the last one hands out the same quads again.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        EnsureMesh();
        toFill.Clear();
        var quad = _tempVerts;
        var built = _built.Vertices;
        for (var i = 0; i + 3 < built.Count; i += 4)
        {
            for (var k = 0; k < 4; k++)
                quad[k] = built[i + k];
            toFill.AddUIVertexQuad(quad);
        }
    }

    /// <summary>Lays the label out again when its text, look or rectangle changed since the last build.</summary>
    private void EnsureMesh()
    {
        var key = new MeshKey(Value, RectTransform.Rect, GetGenerationSettings(Vector2.Zero), NeedUnderLine, ShowLinkTarget, SpriteDict, SpriteDict?.Count ?? 0, Application.IsPlaying, TextGenerator.Metrics);
        if (_builtFor == key && _built.CurrentVertCount > 0)
            return;
        _builtFor = key;
        BuildMesh(_built);
    }

    private void BuildMesh(VertexHelper vh)
    {
        ParseText(Value);
        vh.Clear();
        var rect = RectTransform.Rect;
        var generator = CachedTextGenerator;
        generator.Populate(_outputText, GetGenerationSettings(rect.Size));
        var verts = generator.Verts;
        var count = verts.Count - 4;
        if (verts.Count <= 4)
            return;

        var unit = 1f / PixelsPerUnit;
        var first = new Vector2(verts[0].Position.X, verts[0].Position.Y) * unit;
        var offset = PixelAdjustPoint(first) - first;
        var shift = new Vector3(offset, 0f);
        var drop = new Vector3(0f, FontSize * QuadDrop, 0f);
        var quad = _tempVerts;
        for (var i = 0; i < count; i++)
        {
            var slot = i & 3;
            var v = verts[i];
            if (_emojiDict.TryGetValue(i / 4, out var info))
            {
                v.Position -= drop;
                if (info.Type == MatchType.Emoji && info.SprInfo is { } sprite)
                {
                    v.Uv0 += new Vector2(sprite.index * CellStep, sprite.frame * CellStep);
                }
                else if (info.Type == MatchType.Texture && info.TexInfo is { } tex)
                {
                    // The image draws the quad's place; the quad itself collapses onto its first corner.
                    if (slot == 3)
                        tex.position = v.Position * unit + shift;
                    v.Position = verts[i - slot].Position - drop;
                }
            }

            // Every vertex takes the snap, emoji, images and links included, so none of them drifts from the glyphs.
            v.Position = v.Position * unit + shift;
            quad[slot] = v;
            if (slot == 3)
                vh.AddUIVertexQuad(quad);
        }

        MeasureLinks(vh);
        if (NeedUnderLine)
            AddUnderlines(vh);
        ColourLinks(vh);
        _imagesPending = _emojiDict.Count > 0;
    }

    private void MeasureLinks(VertexHelper vh)
    {
        var count = vh.CurrentVertCount;
        var verts = vh.Vertices;
        foreach (var link in _underlineList)
        {
            link.boxes.Clear();
            link.VertPosList.Clear();
            link.UnderLineRectList.Clear();
            if (link.startIndex >= count || link.endIndex >= count)
                continue;
            var p = verts[link.startIndex].Position;
            var min = new Vector2(p.X, p.Y);
            var max = min;
            for (var j = link.startIndex; j < link.endIndex && j < count; j++)
            {
                var q = verts[j].Position;
                link.VertPosList.Add(q);
                if (q.X < min.X)
                {
                    // The link wrapped: its box on the line above is done.
                    link.boxes.Add(Rect.FromMinMax(min, max));
                    min = max = new Vector2(q.X, q.Y);
                }
                else
                {
                    min = Vector2.Min(min, new Vector2(q.X, q.Y));
                    max = Vector2.Max(max, new Vector2(q.X, q.Y));
                }
            }

            link.boxes.Add(Rect.FromMinMax(min, max));
            link.VertPosList.Add(verts[link.endIndex].Position);
            UnderlineRects(link);
        }
    }

    private static void UnderlineRects(UnderlineInfo link)
    {
        var v = link.VertPosList;
        if (v.Count < 4)
            return;
        var t = (v[1].Y - v[3].Y) / 5f;
        var c = v[3].Y - t / 2f;
        for (var g = 0; 4 * g + 3 < v.Count; g++)
        {
            var j = 4 * g + 3;
            if (g > 0 && MathF.Abs(v[j].Y - c) > 3f * t)
            {
                c = v[j].Y - t / 2f;
            }
            else if (g > 0 && v[j - 5].X < v[4 * g].X)
            {
                link.UnderLineRectList.Add(new Rect(v[j - 5].X, c, v[4 * g].X - v[j - 5].X, t));
            }

            link.UnderLineRectList.Add(new Rect(v[4 * g].X, c, v[4 * g + 1].X - v[j].X, t));
        }
    }

    private void AddUnderlines(VertexHelper vh)
    {
        if (_underlineList.Count == 0)
            return;
        _underlineGenerator.Populate("_", GetGenerationSettings(RectTransform.Rect.Size));
        var template = _underlineGenerator.Verts;
        // A font without the underscore gives no glyph to copy: the links go without underlines.
        if (template.Count < 8 || template[0].Glyph == 0)
            return;
        var quad = _tempVerts;
        foreach (var link in _underlineList)
        {
            if (!link.show)
                continue;
            foreach (var r in link.UnderLineRectList)
            {
                var h = r.Width * 0.5f * UnderlineWidening;
                var cx = r.X + r.Width * 0.5f;
                Span<Vector2> corners = [new(cx - h, r.YMax), new(cx + h, r.YMax), new(cx + h, r.YMin), new(cx - h, r.YMin)];
                for (var k = 0; k < 4; k++)
                {
                    var v = template[k];
                    v.Position = new Vector3(corners[k], 0f);
                    v.Color = link.gradientColor;
                    quad[k] = v;
                }

                vh.AddUIVertexQuad(quad);
            }
        }
    }

    private void ColourLinks(VertexHelper vh)
    {
        var count = vh.CurrentVertCount;
        var v = default(UIVertex);
        foreach (var link in _hrefList)
        {
            if (link.startIndex >= count)
                continue;
            Color32 top = link.color;
            Color32 bottom = link.gradientColor;
            for (var i = link.startIndex; i < link.endIndex && i + 3 < count; i += 4)
            {
                for (var k = 0; k < 4; k++)
                {
                    vh.PopulateUIVertex(ref v, i + k);
                    v.Color = k < 2 ? top : bottom;
                    vh.SetUIVertex(v, i + k);
                }
            }
        }
    }

    private readonly record struct MeshKey(
        string? Text,
        Rect Rect,
        TextGenerationSettings Settings,
        bool Underline,
        bool ShowTarget,
        object? Sprites,
        int SpriteCount,
        bool Playing,
        ITextMetrics? Metrics);
}
