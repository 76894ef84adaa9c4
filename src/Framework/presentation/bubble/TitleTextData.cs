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
        set
        {
            if (string.Equals(_text, value, StringComparison.Ordinal))
                return;
            _text = value;
            dirtyFlag |= TextBit;
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (Approx.Same(_color, value))
                return;
            _color = value;
            dirtyFlag |= ColorBit;
        }
    }

    public bool Outline
    {
        get => _outline;
        set
        {
            if (_outline == value)
                return;
            _outline = value;
            dirtyFlag |= OutlineBit;
        }
    }

    public Color OutlineColor
    {
        get => _outlineColor;
        set
        {
            if (Approx.Same(_outlineColor, value))
                return;
            _outlineColor = value;
            dirtyFlag |= OutlineColorBit;
        }
    }

    public Vector2 OutlineDistance
    {
        get => _outlineDistance;
        set
        {
            if (Approx.Same(_outlineDistance, value))
                return;
            _outlineDistance = value;
            dirtyFlag |= OutlineDistanceBit;
        }
    }

    public bool Gradient
    {
        get => _gradient;
        set
        {
            if (_gradient == value)
                return;
            _gradient = value;
            dirtyFlag |= GradientBit;
        }
    }

    public Color GradientTop
    {
        get => _gradientTop;
        set
        {
            if (Approx.Same(_gradientTop, value))
                return;
            _gradientTop = value;
            dirtyFlag |= GradientTopBit;
        }
    }

    public Color GradientBottom
    {
        get => _gradientBottom;
        set
        {
            if (Approx.Same(_gradientBottom, value))
                return;
            _gradientBottom = value;
            dirtyFlag |= GradientBottomBit;
        }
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
