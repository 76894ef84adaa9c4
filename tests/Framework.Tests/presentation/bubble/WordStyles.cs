using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>Styles and settings records for the floating-word tests, with curves whose values are easy to reckon.</summary>
internal static class WordStyles
{
    /// <summary>A straight-line curve from (0, <paramref name="from"/>) to (<paramref name="end"/>, <paramref name="to"/>).</summary>
    public static AnimationCurve Line(float from, float to, float end)
    {
        var slope = (to - from) / end;
        return new AnimationCurve(new Keyframe(0f, from, slope, slope), new Keyframe(end, to, slope, slope));
    }

    public static PosCurve Path(AnimationCurve? x, AnimationCurve? y) => new() { RelativeX = x, RelativeY = y };

    /// <summary>
    /// A complete style ending at <paramref name="end"/> seconds: x = 100 t, y = 200 t, scale 2, opacity from 1 down
    /// to 0, "-{0}" in red at size 24 with a stroke.
    /// </summary>
    public static BubbleConfig Complete(eBubbleType type, float end = 0.75f) => new()
    {
        BubbleType = type,
        Content = "-{0}",
        HaveValue = true,
        ContentColor = new Color(1f, 0f, 0f, 1f),
        FontSize = 24,
        HaveStroke = true,
        StrokeColor = new Color(0f, 0f, 0f, 1f),
        StrokePixel = new Vector2(2f, -2f),
        Scale = Line(2f, 2f, end),
        Gradient = Line(1f, 0f, end),
        PathList = [Path(Line(0f, 100f * end, end), Line(0f, 200f * end, end))],
    };

    public static BubbleSetting Setting(params BubbleConfig[] styles) => new()
    {
        ConfigList = [.. styles],
        RedHpSpeed = 0.5f,
    };
}
