namespace Engine.UI;

/// <summary>The sizes elements ask their layout group for.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// A <see cref="LayoutElement"/>'s preferred size on the axis when it gives one, else what the element's own
    /// layout group needs, else the rectangle's current size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, Axis axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var element = rect.SceneObject.GetComponent<LayoutElement>();
        if (element is not null && element.Enabled)
        {
            var asked = axis == Axis.Horizontal ? element.PreferredWidth : element.PreferredHeight;
            if (asked >= 0f)
                return asked;
        }

        var group = rect.SceneObject.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled)
        {
            var size = group.PreferredSize;
            return axis == Axis.Horizontal ? size.X : size.Y;
        }

        var own = rect.Rect.Size;
        return axis == Axis.Horizontal ? own.X : own.Y;
    }

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, Axis.Horizontal);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, Axis.Vertical);
}
