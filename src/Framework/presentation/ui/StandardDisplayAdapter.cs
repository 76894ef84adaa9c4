using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Adapts a landscape screen's left, centre and right panels to screens wider or narrower than the design and to a
/// cut-out (notch): once, when it is created, the left panel moves by half the extra width (less half the cut-out), the
/// centre and right panels by the cut-out's width, and the three intervals record which fractions of the logical
/// screen width the panels cover, left to right.
/// </summary>
/// <remarks>
/// The centre interval starts where the left one ends and spans the centre panel's width, the right one follows it
/// with the right panel's width; an absent panel has no width.
/// </remarks>
public sealed class StandardDisplayAdapter : LifecycleAdaptor
{
    /// <summary>The width of the screen's cut-out, logical units, set by the game logic; 0 without one.</summary>
    public static float RealStrangeWidth { get; set; }

    public RectTransform? leftPanel { get; set; }

    public RectTransform? centerPanel { get; set; }

    public RectTransform? rightPanel { get; set; }

    public float[] Interval4LeftLandscape { get; } = new float[2];

    public float[] Interval4CenterLandscape { get; } = new float[2];

    public float[] Interval4RightLandscape { get; } = new float[2];

    public bool IsAwake { get; private set; }

    internal static void Reset() => RealStrangeWidth = 0f;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsAwake)
            return;
        var offset = ScreenExtensions.HorizontalDiff * 0.5f;
        if (RealStrangeWidth > 0f)
            offset -= 0.5f * RealStrangeWidth;
        if (leftPanel is not null)
            leftPanel.AnchoredPosition = new Vector2(leftPanel.AnchoredPosition.X + offset, 0f);
        if (centerPanel is not null)
            centerPanel.AnchoredPosition = new Vector2(centerPanel.AnchoredPosition.X - RealStrangeWidth, 0f);
        if (rightPanel is not null)
            rightPanel.AnchoredPosition = new Vector2(rightPanel.AnchoredPosition.X - RealStrangeWidth, 0f);

        var w = ScreenExtensions.ScreenArea.X;
        var run = offset;
        run = Fill(Interval4LeftLandscape, run, Width(leftPanel), w);
        run = Fill(Interval4CenterLandscape, run, Width(centerPanel), w);
        Fill(Interval4RightLandscape, run, Width(rightPanel), w);
        IsAwake = true;
    }

    private static float Width(RectTransform? panel) => panel?.SizeDelta.X ?? 0f;

    private static float Fill(float[] interval, float start, float width, float screenWidth)
    {
        var end = start + width;
        interval[0] = screenWidth > 0f ? Math.Clamp(start / screenWidth, 0f, 1f) : 0f;
        interval[1] = screenWidth > 0f ? Math.Clamp(end / screenWidth, 0f, 1f) : 0f;
        return end;
    }
}
