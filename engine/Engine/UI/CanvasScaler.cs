using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sizes a root canvas to the screen from a design resolution: with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the canvas's scale factor follows the window, so a layout made for <see cref="ReferenceResolution"/> keeps its
/// proportions in every window size. <see cref="MatchWidthOrHeight"/> picks what is matched: 0 the width, 1 the
/// height, values between blend the two (on a log scale, so a window twice as wide and half as high is scale 1).
/// </summary>
[RequiresRectTransform]
public sealed class CanvasScaler : Behaviour
{
    private Vector2 _reference = new(1280f, 720f);
    private float _match = 0.5f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set => _reference = value.X > 0f && value.Y > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the reference resolution is above zero on both axes");
    }

    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The scale factor for a screen of that many pixels.</summary>
    public float ScaleFor(float width, float height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || width <= 0f || height <= 0f)
            return 1f;
        var logWidth = MathF.Log2(width / _reference.X);
        var logHeight = MathF.Log2(height / _reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _match);
    }
}
