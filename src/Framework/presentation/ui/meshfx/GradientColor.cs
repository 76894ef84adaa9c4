using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>
/// Tints a graphic with a four-colour gradient: bottom to top and left to right over the bounds of its vertices
/// (or of every glyph alone, with <see cref="splitTextGradient"/>), multiplied into each vertex's own colour. The
/// offsets shift where each gradient sits.
/// </summary>
public class GradientColor : BaseMeshEffect
{
    /// <summary>Triangle-stream vertices of one glyph.</summary>
    public const int ONE_TEXT_VERTEX = 6;

    private Color _colorBottom = Color.White;
    private Color _colorLeft = Color.White;
    private Color _colorRight = Color.White;
    private Color _colorTop = Color.White;
    private float _gradientOffsetHorizontal;
    private float _gradientOffsetVertical;
    private bool _splitTextGradient;

    public Color colorTop
    {
        get => _colorTop;
        set => SetColor(ref _colorTop, value);
    }

    public Color colorBottom
    {
        get => _colorBottom;
        set => SetColor(ref _colorBottom, value);
    }

    public Color colorLeft
    {
        get => _colorLeft;
        set => SetColor(ref _colorLeft, value);
    }

    public Color colorRight
    {
        get => _colorRight;
        set => SetColor(ref _colorRight, value);
    }

    /// <summary>Shift of the bottom-to-top gradient, clamped to -1..1; a change of less than 0.1 is ignored.</summary>
    public float gradientOffsetVertical
    {
        get => _gradientOffsetVertical;
        set
        {
            if (MathF.Abs(_gradientOffsetVertical - value) < 0.1f)
                return;
            _gradientOffsetVertical = Math.Clamp(value, -1f, 1f);
            Refresh();
        }
    }

    /// <summary>Shift of the left-to-right gradient, clamped to -1..1; a change of 0.1 or less is ignored.</summary>
    public float gradientOffsetHorizontal
    {
        get => _gradientOffsetHorizontal;
        set
        {
            if (MathF.Abs(_gradientOffsetHorizontal - value) <= 0.1f)
                return;
            _gradientOffsetHorizontal = Math.Clamp(value, -1f, 1f);
            Refresh();
        }
    }

    /// <summary>One gradient per glyph (six stream vertices) instead of one over the whole graphic.</summary>
    public bool splitTextGradient
    {
        get => _splitTextGradient;
        set
        {
            if (_splitTextGradient == value)
                return;
            _splitTextGradient = value;
            Refresh();
        }
    }

    /// <summary>Rebuilds the graphic's mesh (when there is a graphic).</summary>
    public void Refresh() => Graphic?.SetVerticesDirty();

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActive())
            return;
        var list = MeshStream.Take(vh, vh.CurrentVertCount);
        ModifyVertices(list);
        MeshStream.PutBack(vh, list);
    }

    public void ModifyVertices(List<UIVertex> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!IsActive() || list.Count == 0)
            return;
        float minX = 0f, minY = 0f, width = 0f, height = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            if (i == 0 || (_splitTextGradient && i % ONE_TEXT_VERTEX == 0))
            {
                // A glyph is six vertices; a stream that ends part-way through one bounds only what is there.
                var end = i == 0 && !_splitTextGradient ? list.Count : Math.Min(i + ONE_TEXT_VERTEX, list.Count);
                Bounds(list, i, end, out minX, out minY, out width, out height);
            }

            var v = list[i];
            var vPos = height == 0f ? 0f : (v.Position.Y - minY) / height;
            var hPos = width == 0f ? 0f : (v.Position.X - minX) / width;
            var vertical = Color.Lerp(_colorBottom, _colorTop, Math.Clamp(vPos + _gradientOffsetVertical, 0f, 1f));
            var horizontal = Color.Lerp(_colorLeft, _colorRight, Math.Clamp(hPos + _gradientOffsetHorizontal, 0f, 1f));
            Color own = v.Color;
            v.Color = new Color(
                own.R * vertical.R * horizontal.R,
                own.G * vertical.G * horizontal.G,
                own.B * vertical.B * horizontal.B,
                own.A * vertical.A * horizontal.A);
            list[i] = v;
        }
    }

    /// <summary>The bounds of the vertices <paramref name="start"/> .. <paramref name="end"/> - 1: lower left corner, width and height.</summary>
    internal static void Bounds(List<UIVertex> list, int start, int end, out float minX, out float minY, out float width, out float height)
    {
        float maxX = float.MinValue, maxY = float.MinValue;
        minX = float.MaxValue;
        minY = float.MaxValue;
        for (var k = start; k < end; k++)
        {
            var p = list[k].Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }

        width = maxX - minX;
        height = maxY - minY;
    }

    private void SetColor(ref Color field, Color value)
    {
        if (field == value)
            return;
        field = value;
        Refresh();
    }
}
