using System.Numerics;

namespace Engine.UI;

/// <summary>Runs the layout of one rectangle at once, for code that must read the sizes and places it makes in the same frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Sizes <paramref name="rect"/> by its <see cref="ContentSizeFitter"/> (when it has one) from what its layout
    /// group needs, then lets the group place the children. A rectangle without either is left as it is.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var group = rect.SceneObject.GetComponent<LayoutGroup>();
        if (group is null || !group.Enabled)
            return;
        var fitter = rect.SceneObject.GetComponent<ContentSizeFitter>();
        if (fitter is not null && fitter.Enabled)
        {
            var wanted = group.PreferredSize;
            var current = rect.Rect.Size;
            var delta = rect.SizeDelta;
            if (fitter.HorizontalFit == FitMode.PreferredSize)
                delta.X += wanted.X - current.X;
            if (fitter.VerticalFit == FitMode.PreferredSize)
                delta.Y += wanted.Y - current.Y;
            if (delta != rect.SizeDelta)
                rect.SizeDelta = delta;
        }

        group.SetLayout();
    }
}
