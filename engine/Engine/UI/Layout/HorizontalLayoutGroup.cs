namespace Engine.UI;

/// <summary>Lines its active children up from the left.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override Axis Along => Axis.Horizontal;
}
