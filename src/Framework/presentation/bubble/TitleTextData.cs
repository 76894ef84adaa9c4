using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

/// <summary>
/// One styled line of a head title. Every setter marks its field changed only when the value really differs, so the
/// game logic may write the whole record every frame and the title redraws only what changed.
/// </summary>
public sealed class TitleTextData
{
    internal const uint TextBit = 0x1;
    internal const uint ColorBit = 0x2;
    internal const uint OutlineBit = 0x4;
    internal const uint OutlineColorBit = 0x8;
    internal const uint OutlineDistanceBit = 0x10;
    internal const uint GradientBit = 0x20;
    internal const uint GradientTopBit = 0x40;
    internal const uint GradientBottomBit = 0x80;

    private string? _text;
    private Color _color;
    private bool _outline;
    private Color _outlineColor;
    private Vector2 _outlineDistance;
    private bool _gradient;
    private Color _gradientTop;
    private Color _gradientBottom;

    /// <summary>The change bits; all set on a new record.</summary>
    internal uint dirtyFlag = uint.MaxValue;

    public string? Text
    {
        get => _text;
        set => Track(ref _text, value, TextBit);
    }

    public Color Color
    {
        get => _color;
        set => Track(ref _color, value, ColorBit);
    }

    public bool Outline
    {
        get => _outline;
        set => Track(ref _outline, value, OutlineBit);
    }

    public Color OutlineColor
    {
        get => _outlineColor;
        set => Track(ref _outlineColor, value, OutlineColorBit);
    }

    public Vector2 OutlineDistance
    {
        get => _outlineDistance;
        set => Track(ref _outlineDistance, value, OutlineDistanceBit);
    }

    public bool Gradient
    {
        get => _gradient;
        set => Track(ref _gradient, value, GradientBit);
    }

    public Color GradientTop
    {
        get => _gradientTop;
        set => Track(ref _gradientTop, value, GradientTopBit);
    }

    public Color GradientBottom
    {
        get => _gradientBottom;
        set => Track(ref _gradientBottom, value, GradientBottomBit);
    }

    private void Track(ref string? field, string? value, uint bit)
    {
        if (string.Equals(field, value, StringComparison.Ordinal))
            return;
        field = value;
        dirtyFlag |= bit;
    }

    private void Track(ref bool field, bool value, uint bit)
    {
        if (field == value)
            return;
        field = value;
        dirtyFlag |= bit;
    }

    private void Track(ref Color field, Color value, uint bit)
    {
        if (Approx.Same(field, value))
            return;
        field = value;
        dirtyFlag |= bit;
    }

    private void Track(ref Vector2 field, Vector2 value, uint bit)
    {
        if (Approx.Same(field, value))
            return;
        field = value;
        dirtyFlag |= bit;
    }

    /// <summary>Copies every field of <paramref name="data"/> through the setters, so only differing fields are marked.</summary>
    public void SetData(TitleTextData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Text = data._text;
        Color = data._color;
        Outline = data._outline;
        OutlineColor = data._outlineColor;
        OutlineDistance = data._outlineDistance;
        Gradient = data._gradient;
        GradientTop = data._gradientTop;
        GradientBottom = data._gradientBottom;
    }

    /// <summary>Empty white text without outline; the outline and gradient values go back to white and (1, 1) unmarked.</summary>
    public void ClearData()
    {
        Text = string.Empty;
        Color = Color.White;
        Outline = false;
        _outlineColor = Color.White;
        _outlineDistance = Vector2.One;
        _gradient = false;
        _gradientTop = Color.White;
        _gradientBottom = Color.White;
    }
}
