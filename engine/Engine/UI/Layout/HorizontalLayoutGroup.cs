namespace Engine.UI;

/// <summary>Lines its active children up from the left (from the right when reversed).</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override Axis Along => Axis.Horizontal;
}
