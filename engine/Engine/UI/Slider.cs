namespace Engine.UI;

/// <summary>
/// A horizontal bar that shows a value between 0 and 1: the whole rectangle is the track, drawn in
/// <see cref="Graphic.Color"/>, and the part from the left edge up to <see cref="Value"/> of its width is the fill,
/// drawn in <see cref="FillColor"/> over it.
/// </summary>
public sealed class Slider : Graphic
{
    private float _value;

    public Slider()
    {
        Color = new Color(0.2f, 0.2f, 0.2f, 1f);
    }

    /// <summary>The shown fraction; values outside 0..1 are clamped, a value that is not a number is refused.</summary>
    public float Value
    {
        get => _value;
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A slider's value must be a number.");
            _value = Math.Clamp(value, 0f, 1f);
        }
    }

    public Color FillColor { get; set; } = Color.White;

    /// <summary>The filled part of <see cref="Graphic.ScreenRect"/>: its left edge, <see cref="Value"/> of its width.</summary>
    public Rect FillRect
    {
        get
        {
            var r = ScreenRect;
            return new Rect(r.X, r.Y, r.Width * _value, r.Height);
        }
    }
}
