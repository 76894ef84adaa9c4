namespace Engine.UI;

/// <summary>The direction a filled image grows in: across (from the left or right edge) or up and down (from the bottom or top edge).</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
}
